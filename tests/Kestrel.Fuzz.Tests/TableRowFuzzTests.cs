/*
 * Damages rows and whole tables of the drama and global configuration, in binary and in text, and
 * checks that they are accepted or refused in the defined way. Row tests call ParseDataRow through
 * TryParse, which turns a FormatException into false and lets other exceptions fail the case.
 * Table tests go through DataTableRecordReader, which returns null or an error that names the
 * record or line. The binary row samples come from parsing a valid text line and calling ToBytes,
 * so they follow the row classes when the format changes.
 */
using FsCheck.Fluent;
using Kestrel.Framework.DataTable;
using Kestrel.Protocol;

namespace Kestrel.Fuzz.Tests;

/// <summary>Damaged table files and rows end in the table errors (FormatException, a refused record), never a crash.</summary>
public class TableRowFuzzTests
{
    /// <summary>
    /// The fields cover the awkward forms: quoted and unquoted text, a comma and braces inside
    /// text, and a list with an empty item between two commas.
    /// </summary>
    private const string DramaLine =
        "7\t\"Case/7/Title\"\tCase/7/Desc\t灯塔 keeper, {stairs}\t1\t3\tRole/1,Role/2,,Role/4\t3,3,2,5\t2\t\"Reason\"";

    private const string GlobalLine = "1\tazNzdHIzbCEqKioqaXYtMTIzNDU=\t{a,b,{c,d},e}";

    private const string TextSpecials = "\t\t,,\"{}-+0123456789\r\n#\u00A0灯";

    [Fact]
    public void Binary_case_rows_parse_or_fail_with_FormatException_and_what_parses_writes_back_the_same()
    {
        var seed = new DRDramaConfig();
        Assert.True(seed.ParseDataRow(DramaLine, null));
        var origin = seed.ToBytes();

        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Bytes(origin, s)), bytes =>
        {
            var row = new DRDramaConfig();
            if (TryParse(() => row.ParseDataRow(bytes, 0, bytes.Length, null)))
            {
                var again = new DRDramaConfig();
                var written = row.ToBytes();
                // What a row writes must be readable and must write the same bytes again. The
                // damaged input is no use for the comparison, since it may hold the same values in
                // another form.
                Assert.True(again.ParseDataRow(written, 0, written.Length, null));
                Assert.Equal(written, again.ToBytes());
            }
        });
    }

    [Fact]
    public void Binary_global_rows_parse_or_fail_with_FormatException()
    {
        var seed = new DRGlobalConfig();
        Assert.True(seed.ParseDataRow(GlobalLine, null));
        var origin = seed.ToBytes();

        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Bytes(origin, s)), bytes =>
        {
            var row = new DRGlobalConfig();
            if (TryParse(() => row.ParseDataRow(bytes, 0, bytes.Length, null)))
            {
                // The outcome is ignored, as a damaged code may or may not decode. The call stands
                // outside TryParse, so even a FormatException from it fails the case.
                GlobalTableReader.TryDecodeCode(row.Code, out _, out _);
            }
        });
    }

    [Fact]
    public void Text_rows_of_both_tables_parse_or_fail_with_FormatException()
    {
        // Parity picks the table, and the row class below must follow the same rule: seed 6 gives
        // a drama line and a drama row, seed 7 the global pair.
        FuzzRun.Check(FuzzRun.Seeds.Select(s => (s, Mutator.Text(s % 2 == 0 ? DramaLine : GlobalLine, s, TextSpecials))), c =>
        {
            DataRowBase row = c.s % 2 == 0 ? new DRDramaConfig() : new DRGlobalConfig();
            TryParse(() => row.ParseDataRow(c.Item2, null));
        });
    }

    public static TheoryData<string> CommittedTables => new() { "DramaConfig.bytes", "GlobalConfig.bytes" };

    [Theory]
    [MemberData(nameof(CommittedTables))]
    public void Damaged_committed_tables_load_or_name_the_record_that_fails(string file)
    {
        var origin = File.ReadAllBytes(Repository.Asset("DataTables", file));
        // Runs 500 cases, not the default 2000, because every case reads a whole table.
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Bytes(origin, s)), bytes =>
        {
            string? error = file.StartsWith("Drama", StringComparison.Ordinal)
                ? DataTableRecordReader.ReadBinary<DRDramaConfig>(bytes, null, (_, _) => null)
                : DataTableRecordReader.ReadBinary<DRGlobalConfig>(bytes, null, (_, _) => null);
            Assert.True(error is null || error.StartsWith("record ", StringComparison.Ordinal), error);
        }, cases: 500);
    }

    [Fact]
    public void Damaged_text_tables_load_or_name_the_line_that_fails()
    {
        // Comment, blank line and both kinds of line ending are mixed on purpose. "7" followed by
        // a tab occurs only at the start of the line, so the replacement changes the first field
        // to 8 and leaves the titles alone.
        var origin = "# comment\r\n" + DramaLine + "\n\n" + DramaLine.Replace("7\t", "8\t", StringComparison.Ordinal) + "\r\n";
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Text(origin, s, TextSpecials)), text =>
        {
            string? error = DataTableRecordReader.ReadText<DRDramaConfig>(text, null, (_, _) => null);
            Assert.True(error is null || error.StartsWith("line ", StringComparison.Ordinal), error);
        });
    }

    /// <summary>True when parsed; a FormatException is the row's defined refusal; anything else fails the case.</summary>
    private static bool TryParse(Func<bool> parse)
    {
        try
        {
            return parse();
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
