/*
 * Checks the dump and encode commands on the DramaConfig and GlobalConfig tables, and the tool's
 * argument errors, by running the tool in-process through ToolFixture. The bytes, JSON lines and
 * text forms are written by hand and describe the same rows, so the tool's own output is not the
 * reference. Good input goes from bytes to JSON and from text to bytes; broken files and arguments
 * must give exit code 1, an empty stdout and one stderr line. xUnit creates a new instance for
 * each test case, so each gets its own scratch folder, which Dispose deletes.
 */
using System.Text;

namespace Kestrel.Content.Tests;

public sealed class TableCommandTests : IDisposable
{
    private readonly ToolFixture _tool = new();

    public void Dispose() => _tool.Dispose();

    // Two case records laid down by hand: each a 7-bit length, then the row's fields in column order.
    internal static readonly byte[] HandWrittenCases =
    [
        0x1E,                                     // record 1: 30 bytes
        0x01,                                     // Id 1
        0x02, (byte)'T', (byte)'1',               // Title "T1"
        0x00,                                     // Desc ""
        0x05, 0xE6, 0xA1, 0x88, 0x20, 0x61,       // Content "案 a"
        0x01,                                     // IsUnlocked 1
        0xC8, 0x01,                               // Order 200 (two bytes)
        0x02, 0x01, (byte)'A', 0x03, 0xE5, 0xAB, 0x8C, // RoleName ["A", "嫌"]
        0x02, 0x03, 0xAC, 0x02,                   // RoleChatCount [3, 300]
        0x02,                                     // Answer 2
        0x03, (byte)'R', (byte)'"', (byte)'q',    // Reason R"q
        0x0E,                                     // record 2: 14 bytes
        0xFF, 0xFF, 0xFF, 0xFF, 0x0F,             // Id -1 (five bytes)
        0x00, 0x00, 0x00,                         // Title, Desc, Content ""
        0x00, 0x00,                               // IsUnlocked 0, Order 0
        0x00, 0x00,                               // RoleName [], RoleChatCount []
        0x00,                                     // Answer 0
        0x00,                                     // Reason ""
    ];

    /// <summary>
    /// Order 200 comes from 0xC8 0x01: seven bits a byte, lowest group first, so 72 + 1 * 128. In
    /// the same way 300 is 0xAC 0x02, 44 + 2 * 128. The quote in Reason is escaped while 案 and 嫌
    /// stay literal, and IsUnlocked stays a number.
    /// </summary>
    internal static readonly string[] HandWrittenCasesJson =
    [
        """{"Id":1,"Title":"T1","Desc":"","Content":"案 a","IsUnlocked":1,"Order":200,"RoleName":["A","嫌"],"RoleChatCount":[3,300],"Answer":2,"Reason":"R\"q"}""",
        """{"Id":-1,"Title":"","Desc":"","Content":"","IsUnlocked":0,"Order":0,"RoleName":[],"RoleChatCount":[],"Answer":0,"Reason":""}""",
    ];

    // The same two cases in the text form, with the comment header and the quotes an author leaves in.
    private const string CasesText =
        "#\tId\tTitle\tDesc\tContent\tIsUnlocked\tOrder\tRoleName\tRoleChatCount\tAnswer\tReason\r\n" +
        "1\t\"T1\"\t\t案 a\t1\t200\tA,嫌\t3,300\t2\tR\"q\r\n" +
        "\r\n" +
        "-1\t\t\t\t0\t0\t\t\t0\t\r\n";

    /// <summary>
    /// Record 1's 17 bytes are 1 for Id, 5 for Code and 11 for Sp, whose own prefix says 10. A
    /// changed field needs both its own length and the record's recounted.
    /// </summary>
    private static readonly byte[] HandWrittenGlobals =
    [
        0x11,                                                  // record 1: 17 bytes
        0x01,                                                  // Id 1
        0x04, (byte)'Z', (byte)'m', (byte)'9', (byte)'v',      // Code "Zm9v"
        0x0A, .. "{a,{b,c},}"u8,                               // Sp
        0x04, 0x02, 0x00, 0x01, (byte)'{',                     // record 2: Id 2, Code "", Sp "{"
    ];

    /// <summary>
    /// Nested braces become nested arrays, and the comma before a closing brace adds no empty
    /// element, so {a,{b,c},} has two elements. A lone { reads as an empty list, whereas BadFiles
    /// expects {a, to fail as unclosed.
    /// </summary>
    private static readonly string[] HandWrittenGlobalsJson =
    [
        """{"Id":1,"Code":"Zm9v","Sp":["a",["b","c"]]}""",
        """{"Id":2,"Code":"","Sp":[]}""",
    ];

    /// <summary>
    /// Uses bare \n line ends where CasesText has \r\n, so both kinds are read. Both texts are
    /// const because InlineData accepts only constants.
    /// </summary>
    private const string GlobalsText = "1\tZm9v\t{a,{b,c},}\n2\t\t{\n";

    public static TheoryData<string, byte[], string[]> HandWrittenTables => new()
    {
        { "DramaConfig", HandWrittenCases, HandWrittenCasesJson },
        { "GlobalConfig", HandWrittenGlobals, HandWrittenGlobalsJson },
    };

    [Theory]
    [MemberData(nameof(HandWrittenTables))]
    public void Dump_of_a_hand_written_binary_table_prints_each_row_as_json_in_field_order(string table, byte[] bytes, string[] json)
    {
        var file = _tool.Write(table + ".bytes", bytes);

        var result = _tool.Run("dump", table, file);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("", result.Stderr);
        Assert.Equal(json, result.StdoutLines);
    }

    /// <summary>
    /// The bytes match only if encode drops the quotes around T1 but keeps the one inside R"q, and
    /// skips the # header and the blank line. Dump must then print the same text from either form.
    /// </summary>
    [Theory]
    [InlineData("DramaConfig", CasesText)]
    [InlineData("GlobalConfig", GlobalsText)]
    public void Encoding_the_text_form_gives_the_hand_written_bytes_and_dumps_the_same(string table, string text)
    {
        var source = _tool.Write(table + ".txt", Encoding.UTF8.GetBytes(text));
        var target = _tool.Path(table + ".bytes");
        // A byte array field cannot be an attribute argument, so the expected bytes are picked by
        // table name here.
        var expected = table == "DramaConfig" ? HandWrittenCases : HandWrittenGlobals;

        var encoded = _tool.Run("encode", table, source, target);

        Assert.Equal(0, encoded.ExitCode);
        Assert.Equal("", encoded.Stderr);
        Assert.Equal(expected, File.ReadAllBytes(target));
        var fromText = _tool.Run("dump", table, source);
        var fromBinary = _tool.Run("dump", table, target);
        Assert.Equal(0, fromText.ExitCode);
        Assert.Equal(fromText.Stdout, fromBinary.Stdout);
        // Two empty dumps would also be equal; the count proves that both rows were printed.
        Assert.Equal(2, fromBinary.StdoutLines.Length);
    }

    [Fact]
    public void Json_escapes_what_it_must_and_keeps_the_rest_as_written()
    {
        // a tab cannot stand in a text cell, so the awkward characters come in through the binary form
        string content = "a\\b\u0001\n😀中";
        byte[] utf8 = Encoding.UTF8.GetBytes(content);
        // Id 7, empty Title and Desc, Content, then six zero bytes for IsUnlocked to Reason. The
        // casts give a one-byte length, which is valid only below 128: Content takes 12 bytes and
        // the row 22.
        byte[] row = [0x07, 0x00, 0x00, (byte)utf8.Length, .. utf8, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        var file = _tool.Write("odd.bytes", [(byte)row.Length, .. row]);

        var result = _tool.Run("dump", "DramaConfig", file);

        Assert.Equal(0, result.ExitCode);
        // Pins the raw text, since a parser would accept an escaped emoji just as well; the parse
        // below then shows that the escapes lead back to the same string.
        Assert.Contains("\"Content\":\"a\\\\b\\u0001\\n😀中\"", result.Stdout);
        using var parsed = System.Text.Json.JsonDocument.Parse(result.StdoutLines[0]);
        Assert.Equal(content, parsed.RootElement.GetProperty("Content").GetString());
        Assert.Equal(7, parsed.RootElement.GetProperty("Id").GetInt32());
    }

    /// <summary>
    /// Text errors count physical lines, header included; binary errors count records from 1. The
    /// slice [..31] is all of record 1, its length byte plus 30, so the fault falls in record 2. A
    /// 7-bit encoded int has at most five bytes, so the run of 0x80 is invalid: as a record's
    /// length it fails before any row is read, as an Id it fails inside the row and the message
    /// names the row type.
    /// </summary>
    public static TheoryData<string, string, byte[], string> BadFiles => new()
    {
        { "DramaConfig", "cases.txt", "x\tT\tD\tC\t1\t1\tA\t1\t1\tR"u8.ToArray(),
            "{file}: line 1: the DRDramaConfig row was not parsed: Column Id: 'x' is not a decimal integer." },
        { "DramaConfig", "cases.txt", "# header\n1\tT\tD"u8.ToArray(),
            "{file}: line 2: the DRDramaConfig row was not parsed: Expected 10 columns, found 3." },
        { "DramaConfig", "cases.txt", "1\tT\tD\tC\t1\t1\tA,B\t1,,2\t1\tR"u8.ToArray(),
            "{file}: line 1: the DRDramaConfig row was not parsed: Column RoleChatCount: '1,,2' is not a list of decimal integers." },
        { "DramaConfig", "cases.bytes", [.. HandWrittenCases[..31], 0x05, 0x01, 0x02],
            "{file}: record 2: the record is truncated: 5 bytes announced, 2 left." },
        { "DramaConfig", "cases.bytes", [0x03, 0x01, 0x05, (byte)'T'],
            "{file}: record 1: the DRDramaConfig row was not parsed: Data is shorter than announced." },
        { "DramaConfig", "cases.bytes", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01],
            "{file}: record 1: 7 bit encoded int is invalid." },
        { "DramaConfig", "cases.bytes", [0x06, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01],
            "{file}: record 1: the DRDramaConfig row was not parsed: 7 bit encoded int is invalid." },
        { "GlobalConfig", "global.txt", "1\tZm9v\t{a,{b}"u8.ToArray(),
            "{file}: line 1: the DRGlobalConfig row was not parsed: Unclosed brace: the value ends before its closing '}'." },
        { "GlobalConfig", "global.bytes", [0x06, 0x01, 0x00, 0x03, .. "{a,"u8],
            "{file}: record 1: the DRGlobalConfig row was not parsed: Unclosed brace: the value ends before its closing '}'." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_every_reading_command_with_one_line_naming_file_row_and_reason(string table, string name, byte[] bytes, string expected)
    {
        var file = _tool.Write(name, bytes);
        var target = _tool.Path("out.bytes");
        // The scratch folder is known only at run time, so the expected text carries a placeholder
        // for the path.
        string line = expected.Replace("{file}", file);

        foreach (var result in new[] { _tool.Run("dump", table, file), _tool.Run("encode", table, file, target) })
        {
            Assert.Equal(1, result.ExitCode);
            Assert.Equal([line], result.StderrLines);
            Assert.Equal("", result.Stdout);
        }

        // Encode must not leave an output file behind when its source cannot be read.
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// Table names must match in full, so "drama" is refused. The "cannot write" text stops at the
    /// colon because the reason after it comes from the run, which is why the test compares only
    /// the start of the line.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["dump", "DramaConfig", "{dir}/nowhere.bytes"], "{dir}/nowhere.bytes: the file does not exist." },
        { ["encode", "GlobalConfig", "{dir}/nowhere.txt", "{dir}/out.bytes"], "{dir}/nowhere.txt: the file does not exist." },
        { ["validate", "{dir}/nowhere.bytes", "{dir}/global.txt"], "{dir}/nowhere.bytes: the file does not exist." },
        { ["dump", "CaseConfig", "{dir}/global.txt"], "Unknown table 'CaseConfig': use DramaConfig or GlobalConfig." },
        { ["encode", "drama", "{dir}/global.txt", "{dir}/out.bytes"], "Unknown table 'drama': use DramaConfig or GlobalConfig." },
        { ["dump", "GlobalConfig"], ContentTool.DumpUsage },
        { ["encode", "GlobalConfig", "{dir}/global.txt"], ContentTool.EncodeUsage },
        { ["validate", "{dir}/global.txt", "{dir}/global.txt", "extra"], ContentTool.ValidateUsage },
        { [], ContentTool.Usage },
        { ["pack", "x"], "Unknown command 'pack'. " + ContentTool.Usage },
        { ["encode", "GlobalConfig", "{dir}/global.txt", "{dir}/missing/out.bytes"], "{dir}/missing/out.bytes: cannot write: " },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_exit_1_with_one_line_on_stderr(string[] args, string expected)
    {
        // With a valid global.txt in place, the rows on table names, argument counts and the
        // missing output folder fail for their own reason and not for a missing input.
        _tool.Write("global.txt", Encoding.UTF8.GetBytes(GlobalsText));
        string dir = _tool.Folder;

        var result = _tool.Run(args.Select(a => a.Replace("{dir}", dir)).ToArray());

        Assert.Equal(1, result.ExitCode);
        Assert.Equal("", result.Stdout);
        var line = Assert.Single(result.StderrLines);
        Assert.StartsWith(expected.Replace("{dir}", dir), line);
        // Takes the expected text out first, so that a path or usage wording cannot match, then
        // checks that the rest holds no " at ", as a stack trace would.
        Assert.DoesNotContain(" at ", line.Replace(expected.Replace("{dir}", dir), ""));
    }
}
