/*
 * Checks how the case row and the global row are parsed from tab-separated text and from their
 * binary form, without a scene or table loader. Good rows are compared column by column, and the
 * case row is also written back to bytes. Bad rows must throw a FormatException whose message
 * names the reason, so the tests pin parts of those messages or their full text.
 */
using System.Text;
using Kestrel;
using Kestrel.Protocol;

namespace Kestrel.Game.Tests.cases;

public sealed class CaseTableRowTests
{
    /// <summary>
    /// For rows that should parse. Malformed rows throw instead of returning false, so the failure
    /// tests call ParseDataRow directly.
    /// </summary>
    private static DRDramaConfig Text(string line)
    {
        var row = new DRDramaConfig();
        Assert.True(row.ParseDataRow(line, null));
        return row;
    }

    private static string Line(params string[] cells) => string.Join('\t', cells);

    [Fact]
    public void Text_row_trims_quotes_and_reads_every_column()
    {
        // Title has one pair of quotes and Reason two; both must be gone after parsing.
        var row = Text(Line("3", "\"The Title\"", "Case/3/Desc", "Case/3/Content", "1", "30", "A,B,C", "5,6,7", "2", "\"\"Case/3/Reason\"\""));
        Assert.Equal(3, row.Id);
        Assert.Equal("The Title", row.Title);
        Assert.Equal(1, row.IsUnlocked);
        Assert.Equal(30, row.Order);
        Assert.Equal(new[] { "A", "B", "C" }, row.RoleName);
        Assert.Equal(new[] { 5, 6, 7 }, row.RoleChatCount);
        Assert.Equal(2, row.Answer);
        Assert.Equal("Case/3/Reason", row.Reason);
    }

    [Fact]
    public void Empty_role_column_gives_no_suspects_and_double_comma_gives_an_empty_name()
    {
        // An empty cell means no entries at all, not a single entry with an empty name.
        Assert.Empty(Text(Line("1", "t", "d", "c", "2", "1", "", "", "1", "r")).RoleName);
        Assert.Equal(new[] { "A", "", "B" }, Text(Line("1", "t", "d", "c", "1", "1", "A,,B", "1,2,3", "1", "r")).RoleName);
    }

    /// <summary>
    /// An empty entry is allowed among names but not among numbers, so "1,,3" fails. The message
    /// names the offending column, or mentions the columns when the row has too few.
    /// </summary>
    [Theory]
    [InlineData("1\tt\td\tc\t1\t1\tA,,B\t1,,3\t1\tr", "RoleChatCount")]
    [InlineData("x\tt\td\tc\t1\t1\tA\t1\t1\tr", "Id")]
    [InlineData("1\tt\td", "columns")]
    public void Bad_text_rows_fail_with_the_reason(string line, string reasonPart)
    {
        var e = Assert.Throws<FormatException>(() => new DRDramaConfig().ParseDataRow(line, null));
        Assert.Contains(reasonPart, e.Message);
    }

    // A case row written out by hand, byte by byte, as the binary form lays it down.
    private static readonly byte[] HandWrittenCase =
    {
        0x81, 0x01,                   // Id 129 (two-byte 7-bit integer)
        0x01, (byte)'T',              // Title "T"
        0x00,                         // Desc ""
        0x02, (byte)'h', (byte)'i',   // Content "hi"
        0x01,                         // IsUnlocked 1
        0xFF, 0xFF, 0xFF, 0xFF, 0x0F, // Order -1
        0x02, 0x01, (byte)'a', 0x00,  // RoleName ["a", ""]
        0x02, 0x05, 0x7F,             // RoleChatCount [5, 127]
        0x02,                         // Answer 2
        0x03, 0xE6, 0xA1, 0x88,       // Reason "案"
    };

    [Fact]
    public void Binary_row_written_by_hand_reads_back()
    {
        var bytes = HandWrittenCase;
        // Two spare bytes lie on each side of the row, so a parser ignoring the start offset would
        // read the wrong bytes.
        var padded = new byte[bytes.Length + 4];
        bytes.CopyTo(padded, 2); // the row sits inside a larger buffer, as in a table file

        var row = new DRDramaConfig();
        Assert.True(row.ParseDataRow(padded, 2, bytes.Length, null));
        Assert.Equal(129, row.Id);
        Assert.Equal("T", row.Title);
        Assert.Equal("", row.Desc);
        Assert.Equal("hi", row.Content);
        Assert.Equal(-1, row.Order);
        Assert.Equal(new[] { "a", "" }, row.RoleName);
        Assert.Equal(new[] { 5, 127 }, row.RoleChatCount);
        Assert.Equal(2, row.Answer);
        Assert.Equal("案", row.Reason);
        // Writing the row back must reproduce the input exactly, which ties the writer to the same
        // layout as the reader.
        Assert.Equal(bytes, row.ToBytes());
    }

    /// <summary>
    /// An integer that runs on past five bytes is reported as invalid. The other rows end too
    /// early: the second announces a five-byte title but holds one byte of it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, "7 bit encoded int is invalid.")]
    [InlineData(new byte[] { 0x01, 0x05, (byte)'a' }, "Data is shorter than announced.")]
    [InlineData(new byte[] { 0x01 }, "Data is shorter than announced.")]
    [InlineData(new byte[] { 0x80 }, "Data is shorter than announced.")]
    public void Broken_binary_rows_fail_with_the_reason(byte[] bytes, string message)
    {
        var e = Assert.Throws<FormatException>(() => new DRDramaConfig().ParseDataRow(bytes, 0, bytes.Length, null));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Seven_bit_integer_of_five_bytes_is_negative_one()
    {
        var row = new DRGlobalConfig();
        row.ParseDataRow(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x00, 0x00 }, 0, 7, null);
        Assert.Equal(-1, row.Id);
    }

    /// <summary>
    /// An empty cell, an empty pair and a lone opening brace all read as an empty list, while inner
    /// braces become nested lists.
    /// </summary>
    [Theory]
    [InlineData("{}", "[]")]
    [InlineData("{", "[]")]
    [InlineData("", "[]")]
    [InlineData("{a,{b,c}}", """["a",["b","c"]]""")]
    public void Global_row_reads_the_brace_column(string sp, string expected)
    {
        var row = new DRGlobalConfig();
        row.ParseDataRow($"1\tcode\t{sp}", null);
        // Serialising to JSON lets nested lists of any depth be compared as one string.
        Assert.Equal(expected, System.Text.Json.JsonSerializer.Serialize(row.Sp));
    }

    [Fact]
    public void Global_row_with_an_unclosed_brace_fails()
    {
        // Once there is content after the brace, a missing closing brace is an error, unlike the
        // lone "{" accepted above.
        Assert.Throws<FormatException>(() => new DRGlobalConfig().ParseDataRow("1\tcode\t{a,b", null));
    }
}
