/*
 * Checks the validate command, which reads a case table and a global table together. Small
 * builders make text rows, and CleanCases and CleanGlobals form a pair that breaks no rule; the
 * failing tests swap or add rows so that known rules break. Rule violations are expected on stdout
 * with exit code 1 and an empty stderr, unlike unreadable files, which are reported on stderr.
 */
using System.Text;

namespace Kestrel.Content.Tests;

public sealed class ValidateCommandTests : IDisposable
{
    private readonly ToolFixture _tool = new();

    public void Dispose() => _tool.Dispose();

    /// <summary>
    /// Gives the ten DramaConfig columns in table order; roles and counts are comma-separated lists
    /// that should have the same length.
    /// </summary>
    private static string[] Case(int id, int unlocked, int order, string roles, string counts, int answer)
        => [$"{id}", $"Case/{id}/Title", $"Case/{id}/Desc", $"Case/{id}/Content", $"{unlocked}", $"{order}", roles, counts, $"{answer}", $"Case/{id}/Reason"];

    /// <summary>
    /// The Code column holds Base64 of the UTF-8 text key****vector, with 8 bytes on each side of
    /// the separator.
    /// </summary>
    private static string Code(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static string[] Global(int id, string code) => [$"{id}", code, "{}"];

    /// <summary>
    /// Ids and orders are unique, one case is open, and the second case's Answer 3 equals its
    /// number of roles, the highest value allowed. The summary test expects "2 cases (1 open)" from
    /// these rows, so a change here must be carried over there.
    /// </summary>
    private static readonly string[][] CleanCases = [Case(1, 1, 10, "A,B", "3,3", 2), Case(2, 0, 20, "A,B,C", "2,2,2", 3)];

    private static readonly string[][] CleanGlobals = [Global(1, Code("k3y!Ab#9****iv12345x"))];

    [Theory]
    [InlineData("k3y!Ab#9****iv12345x")]
    [InlineData("密钥ab****向量xy")] // 8 bytes each in UTF-8, though fewer characters
    public void A_clean_pair_of_binary_tables_passes_with_a_summary(string code)
    {
        var drama = _tool.Path("DramaConfig.bytes");
        var global = _tool.Path("GlobalConfig.bytes");
        Assert.Equal(0, _tool.Run("encode", "DramaConfig", _tool.WriteText("d.txt", CleanCases), drama).ExitCode);
        Assert.Equal(0, _tool.Run("encode", "GlobalConfig", _tool.WriteText("g.txt", Global(1, Code(code))), global).ExitCode);

        var result = _tool.Run("validate", drama, global);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("", result.Stderr);
        Assert.Equal([$"OK: 2 cases (1 open) in {drama}; {global} row 1 holds a usable cipher key and initialization vector."], result.StdoutLines);
    }

    /// <summary>
    /// Each entry breaks one rule only, as the test expects exactly one line; a new entry must keep
    /// everything else valid. IsUnlocked 2 does not count as open. Answer is checked against the
    /// number of roles, not of chat counts, so the length mismatch gives no second message. Lengths
    /// are in UTF-8 bytes: 密钥abcdef is 3 + 3 + 6 = 12. The two DES entries use characters below
    /// 0x80, one byte each, so they pass the length check and reach the key check.
    /// </summary>
    public static TheoryData<string[][], string[][], string> BrokenRules => new()
    {
        { [.. CleanCases, Case(1, 0, 30, "A", "1", 1)], CleanGlobals, "{D}: line 3: case 1: the id is already used at line 1." },
        { [Case(1, 1, 10, "A,B", "3", 2), CleanCases[1]], CleanGlobals, "{D}: line 1: case 1: RoleName and RoleChatCount differ in length (2 and 1)." },
        { [Case(1, 1, 10, "A,B", "3,3", 0), CleanCases[1]], CleanGlobals, "{D}: line 1: case 1: Answer 0 is not between 1 and 2." },
        { [CleanCases[0], Case(2, 0, 20, "A,B,C", "2,2,2", 4)], CleanGlobals, "{D}: line 2: case 2: Answer 4 is not between 1 and 3." },
        { [CleanCases[0], Case(2, 0, 20, "", "", 1)], CleanGlobals, "{D}: line 2: case 2: Answer 1 names no suspect: the case has none." },
        { [Case(1, 2, 10, "A,B", "3,3", 2), CleanCases[1]], CleanGlobals, "{D}: no case has IsUnlocked 1, so none is open at the first start." },
        { [CleanCases[0], Case(2, 0, 10, "A,B,C", "2,2,2", 3)], CleanGlobals, "{D}: line 2: case 2: Order 10 is also the order of case 1 at line 1." },
        { CleanCases, [Global(2, Code("k3y!Ab#9****iv12345x"))], "{G}: no row has Id 1, so the chat has no cipher key." },
        { CleanCases, [.. CleanGlobals, Global(1, Code("other!!8****iv12345x"))], "{G}: line 2: the id 1 is already used at line 1." },
        { CleanCases, [Global(1, "not Base64!")], "{G}: line 1: Code is not Base64." },
        { CleanCases, [Global(1, Code("k3y!Ab#9"))], "{G}: line 1: Code has no \"****\" separator, so there is no initialization vector." },
        { CleanCases, [Global(1, Code("k3y!Ab#****iv12345x"))], "{G}: line 1: Code: the key is 7 UTF-8 bytes, not 8." },
        { CleanCases, [Global(1, Code("密钥abcdef****iv12345x"))], "{G}: line 1: Code: the key is 12 UTF-8 bytes, not 8." },
        { CleanCases, [Global(1, Code("k3y!Ab#9****iv12345xy"))], "{G}: line 1: Code: the initialization vector is 9 UTF-8 bytes, not 8." },
        { CleanCases, [Global(1, Code("\u001f\u001f\u001f\u001f\u000e\u000e\u000e\u000e****iv12345x"))], "{G}: line 1: Code: the key is a weak DES key." },
        { CleanCases, [Global(1, Code("\u0001\u001f\u0001\u001f\u0001\u000e\u0001\u000e****iv12345x"))], "{G}: line 1: Code: the key is a semi-weak DES key." },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void Each_broken_rule_is_one_line_on_stdout_and_exit_1(string[][] cases, string[][] globals, string expected)
    {
        var drama = _tool.WriteText("DramaConfig.txt", cases);
        var global = _tool.WriteText("GlobalConfig.txt", globals);

        var result = _tool.Run("validate", drama, global);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal("", result.Stderr);
        Assert.Equal([expected.Replace("{D}", drama).Replace("{G}", global)], result.StdoutLines);
    }

    /// <summary>
    /// The order of the lines is part of the check: problems row by row, then the table-wide one,
    /// and cases before globals. Row 1 has one role, so Answer 3 is outside 1 to 1, and row 2
    /// repeats both its id and its order. "short" and "iv" are 5 and 2 bytes, and a bad key must
    /// not hide the bad vector.
    /// </summary>
    [Fact]
    public void Every_problem_in_both_tables_is_reported_not_just_the_first()
    {
        var drama = _tool.WriteText("DramaConfig.txt", Case(1, 0, 5, "A", "1,2", 3), Case(1, 0, 5, "A", "1", 1));
        var global = _tool.WriteText("GlobalConfig.txt", Global(1, Code("short****iv")));

        var result = _tool.Run("validate", drama, global);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal(
            [
                $"{drama}: line 1: case 1: RoleName and RoleChatCount differ in length (1 and 2).",
                $"{drama}: line 1: case 1: Answer 3 is not between 1 and 1.",
                $"{drama}: line 2: case 1: the id is already used at line 1.",
                $"{drama}: line 2: case 1: Order 5 is also the order of case 1 at line 1.",
                $"{drama}: no case has IsUnlocked 1, so none is open at the first start.",
                $"{global}: line 1: Code: the key is 5 UTF-8 bytes, not 8.",
                $"{global}: line 1: Code: the initialization vector is 2 UTF-8 bytes, not 8.",
            ],
            result.StdoutLines);
    }
}
