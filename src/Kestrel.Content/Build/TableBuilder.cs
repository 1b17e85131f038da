using Kestrel.Content.Sources;
using Kestrel.Content.Tables;
using Kestrel.Content.Validation;
using Kestrel.Framework.DataTable;
using Kestrel.Protocol;

namespace Kestrel.Content.Build;

/// <summary>
/// Writes the two tables with the game's row writer and reads them back with the loader the game uses, so a table
/// that the game would refuse is never written.
/// </summary>
public static class TableBuilder
{
    public const string DramaFile = "DramaConfig.bytes";
    public const string GlobalFile = "GlobalConfig.bytes";

    /// <summary>The free-form nested list of the global row; nothing reads it.</summary>
    public const string SpText = "{}";

    public static byte[] DramaTable(IEnumerable<CaseSource> cases)
        => TableFraming.Frame(cases.OrderBy(c => c.Order).Select(DramaRow));

    public static byte[] GlobalTable(CipherMaterial cipher)
    {
        var w = new BinaryRowWriter();
        w.Write7BitEncodedInt32(1);
        w.WriteString(cipher.Code);
        w.WriteString(SpText);
        var row = new DRGlobalConfig();
        var bytes = w.TakeRow();
        row.ParseDataRow(bytes, 0, bytes.Length, null);
        return TableFraming.Frame([row.ToBytes()]);
    }

    /// <summary>Reads both tables back and checks them as the "validate" command does; one line per problem.</summary>
    public static List<string> ReadBack(byte[] drama, byte[] global, IReadOnlyList<CaseSource> cases)
    {
        var problems = new List<string>();
        var dramaRows = Read<DRDramaConfig>(drama, DramaFile, problems);
        var globalRows = Read<DRGlobalConfig>(global, GlobalFile, problems);
        if (problems.Count > 0)
        {
            return problems;
        }

        problems.AddRange(CaseTableValidator.Validate(DramaFile, dramaRows, GlobalFile, globalRows));
        foreach (var c in cases)
        {
            var row = dramaRows.Select(r => r.Row).FirstOrDefault(r => r.Id == c.Id);
            if (row is null || row.Title != CaseKeys.Title(c.Id) || row.Answer != c.Culprit || row.Order != c.Order
                || !row.RoleChatCount.SequenceEqual(c.Suspects.Select(s => s.Questions)))
            {
                problems.Add($"{DramaFile}: case {c.Id} does not read back as it was written.");
            }
        }

        return problems;
    }

    private static byte[] DramaRow(CaseSource c)
    {
        var w = new BinaryRowWriter();
        w.Write7BitEncodedInt32(c.Id);
        w.WriteString(CaseKeys.Title(c.Id));
        w.WriteString(CaseKeys.Desc(c.Id));
        w.WriteString(CaseKeys.Content(c.Id));
        w.Write7BitEncodedInt32(c.Unlocked ? 1 : 0);
        w.Write7BitEncodedInt32(c.Order);
        w.WriteStringList(Enumerable.Range(1, c.Suspects.Count).Select(n => CaseKeys.RoleName(c.Id, n)).ToList());
        w.WriteInt32List(c.Suspects.Select(s => s.Questions).ToList());
        w.Write7BitEncodedInt32(c.Culprit);
        w.WriteString(CaseKeys.Reason(c.Id));
        var bytes = w.TakeRow();

        // through the row class, so the bytes are the ones the game itself writes for this row
        var row = new DRDramaConfig();
        row.ParseDataRow(bytes, 0, bytes.Length, null);
        return row.ToBytes();
    }

    private static List<TableRow<T>> Read<T>(byte[] bytes, string file, List<string> problems) where T : DataRowBase, new()
    {
        var rows = new List<TableRow<T>>();
        string? error = DataTableRecordReader.ReadBinary<T>(bytes, null, (row, record) =>
        {
            rows.Add(new TableRow<T>(row, $"record {record}"));
            return null;
        });
        if (error is not null)
        {
            problems.Add($"{file}: {error}");
        }

        return rows;
    }
}
