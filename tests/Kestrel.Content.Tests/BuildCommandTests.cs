/*
 * Runs the content tool's build on a small copy of the real content and checks its exit code,
 * error text and output folder. The constructor makes the copy, a test damages one spot or
 * supplies cipher variables, and Run calls the tool with its environment reader replaced. Refused
 * builds must name the problem, and where the output folder is checked it must be empty. The
 * cipher tests also build successfully, reading the stored pair back through StoredCipher, and
 * test freshly generated pairs directly.
 */
using Kestrel.Content.Build;
using Kestrel.Protocol;

namespace Kestrel.Content.Tests;

/// <summary>The build refuses broken content with one line per problem and writes nothing.</summary>
public sealed class BuildCommandTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("kestrel-content-src-").FullName;
    private readonly string _out = Directory.CreateTempSubdirectory("kestrel-content-out-").FullName;

    /// <summary>
    /// Tests edit these copies, so the repository's content stays untouched. Two cases are the
    /// least that lets rules between cases, such as unique ids and order, be broken.
    /// </summary>
    public BuildCommandTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "cases"));
        File.Copy(Path.Combine(Repository.Content, "ui.yaml"), Path.Combine(_content, "ui.yaml"));
        foreach (var file in new[] { "case01.yaml", "case02.yaml" })
        {
            File.Copy(Path.Combine(Repository.Content, "cases", file), Path.Combine(_content, "cases", file));
        }
    }

    /// <summary>
    /// Columns are the file, the text to replace, its replacement and a fragment of the expected
    /// problem. A trailing newline in the search text ties the match to the end of a line, so "id:
    /// 2\n" cannot match "id: 20".
    /// </summary>
    [Theory]
    [InlineData("cases/case02.yaml", "id: 2\n", "id: 1\n", "id 1 is also the id of")]
    [InlineData("cases/case02.yaml", "order: 2\n", "order: 1\n", "order 1 is also the order of")]
    [InlineData("cases/case02.yaml", "unlocked: false", "unlocked: true", "only the first case in order is unlocked")]
    [InlineData("cases/case01.yaml", "unlocked: true", "unlocked: false", "the first case in order must be unlocked")]
    [InlineData("cases/case01.yaml", "culprit: 2", "culprit: 5", "culprit 5 is not between 1 and 3")]
    [InlineData("cases/case01.yaml", "kind: weapon", "kind: other", "suspect 1: no topic of kind 'weapon'")]
    [InlineData("cases/case01.yaml", "questions: 8", "questions: 2", "suspect 1 allows 2 questions")]
    [InlineData("cases/case01.yaml", "topic: heard\n", "topic: rumours\n", "clue 3: suspect 3 has no topic 'rumours'")]
    [InlineData("cases/case01.yaml", "\"Where were you that night?\"", "\"Tell me about the weather.\"", "clue 1 (en): \"Tell me about the weather.\" is not answered by topic 'alibi'")]
    [InlineData("cases/case01.yaml", "Elias was my uncle.", "Jonah killed Elias.", "suspect 1 topic 'relation': names the culprit as guilty")]
    [InlineData("cases/case01.yaml", "Secret? I've got nothing to hide.", "Fine, I did it.", "suspect 2 topic 'secret': names the culprit as guilty or confesses")]
    [InlineData("cases/case01.yaml", "    triggers:", "    trigers:", "trigers")]
    [InlineData("ui.yaml", "{en: \"Copied\", zh: \"已复制\"}", "{en: \"Copied\"}", "key 'UI/Chat/Copied': text lacks its zh text")]
    [InlineData("ui.yaml", "还可以向{1}提问{0}次", "还可以提问{0}次", "key 'UI/Chat/ChatTips/One' (zh) lacks the argument {1}")]
    [InlineData("ui.yaml", "\"UI/VideoLoading\":", "\"UI/Video\":", "the key 'UI/VideoLoading' that the screens use has no translation")]
    public void Broken_content_is_reported_and_nothing_is_written(string file, string from, string to, string expected)
    {
        string path = Path.Combine(_content, file);
        string text = File.ReadAllText(path);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // If the content is reworded and the search text disappears, the test stops here and says
        // so, instead of building undamaged content.
        Assert.True(at >= 0, $"fixture text not found in {file}: {from}");
        // Replaces only the first occurrence, because string.Replace would change them all and
        // could add faults the case does not mean to test.
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);

        var (code, stderr) = Run();

        Assert.Equal(ContentTool.Failure, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Looks for the problem on any line, since one edit may break several rules at once.
        Assert.Contains(lines, l => l.Contains(expected, StringComparison.Ordinal));
        // The closing statement must be the last line, and the next check confirms it against the
        // folder itself.
        Assert.EndsWith("nothing was written.", lines[^1].TrimEnd());
        Assert.Empty(Directory.GetFileSystemEntries(_out));
    }

    [Theory]
    // what the brain needs to listen; the problem names the line of the edit
    [InlineData("triggers: {en: [where, alibi, whereabouts, \"where were you\"]", "triggers: {en: [where, alibi, \"...\", \"where were you\"]",
        "suspect 1 topic 'alibi': the trigger \"...\" cannot match anything a player types")]
    [InlineData("        en: [\"Hello. I haven't slept, so forgive me if I'm slow.\", \"I'm holding up. Just about. Ask what you need to.\"]\n", "",
        "no 'greeting' lines in en")]
    [InlineData("        cornered:\n          triggers:\n            en: [boat,", "        corner:\n          triggers:\n            en: [boat,", "corner")]
    public void A_conversation_fault_names_its_line(string from, string to, string expected)
    {
        string path = Path.Combine(_content, "cases", "case01.yaml");
        string text = File.ReadAllText(path);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"fixture text not found: {from}");
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);

        var (code, stderr) = Run();

        Assert.Equal(ContentTool.Failure, code);
        // Picks the line with the expected text first, so that the line number is demanded of that
        // problem and not of some other one.
        var line = stderr.Split('\n').FirstOrDefault(l => l.Contains(expected, StringComparison.Ordinal));
        Assert.NotNull(line);
        Assert.Matches(@"case01\.yaml:\d+", line);
    }

    [Fact]
    public void A_lie_without_a_cornered_line_is_refused()
    {
        string path = Path.Combine(_content, "cases", "case01.yaml");
        string text = File.ReadAllText(path);
        // Finds the cornered block by its first trigger, which singles out one suspect's lie. If
        // the text is gone, start is -1 and the next search throws, so the test cannot pass by
        // mistake.
        int start = text.IndexOf("        cornered:\n          triggers:\n            en: [boat,", StringComparison.Ordinal);
        // The next topic's id line marks the end of the block, so the cut removes the whole
        // cornered entry and leaves the following topic intact.
        int end = text.IndexOf("      - id: ", start, StringComparison.Ordinal);
        File.WriteAllText(path, text[..start] + text[end..]);

        var (code, stderr) = Run();

        Assert.Equal(ContentTool.Failure, code);
        Assert.Contains("suspect 2 topic 'alibi': a lie needs a cornered line", stderr);
    }

    /// <summary>
    /// Each pair has one fault: a weak key of correct length, a key of 5 bytes, a missing IV, and
    /// an IV that has its 8 bytes but contains the four-asterisk separator, which would make the
    /// stored text ambiguous to split.
    /// </summary>
    [Theory]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", "iv-12345", "KESTREL_CHAT_KEY is a weak or semi-weak DES key")]
    [InlineData("short", "iv-12345", "KESTREL_CHAT_KEY is 5 UTF-8 bytes, not 8")]
    [InlineData("kestrel1", null, "KESTREL_CHAT_KEY and KESTREL_CHAT_IV are set together or not at all")]
    [InlineData("kestrel1", "iv-1****", "KESTREL_CHAT_IV holds the separator")]
    public void An_unusable_cipher_from_the_environment_stops_the_build(string key, string? iv, string expected)
    {
        var (code, stderr) = Run(new Dictionary<string, string?> { [CipherMaterial.KeyVariable] = key, [CipherMaterial.IvVariable] = iv });

        Assert.Equal(ContentTool.Failure, code);
        Assert.Contains(expected, stderr);
        Assert.Empty(Directory.GetFileSystemEntries(_out));
    }

    [Fact]
    public void The_cipher_comes_from_the_environment_then_stays_with_the_built_table()
    {
        var env = new Dictionary<string, string?> { [CipherMaterial.KeyVariable] = "kestrel1", [CipherMaterial.IvVariable] = "iv-12345" };
        // The first build must succeed with the variables set, because the second one relies on
        // the table it leaves in the output folder.
        Assert.Equal(ContentTool.Success, Run(env).Code);
        Assert.Equal(("kestrel1", "iv-12345"), StoredCipher());

        // a rebuild without the variables keeps the pair already built, so committed assets do not churn
        Assert.Equal(ContentTool.Success, Run().Code);
        Assert.Equal(("kestrel1", "iv-12345"), StoredCipher());
    }

    /// <summary>
    /// The pairs are generated afresh on each call, so 200 rounds make a rare bad one more likely
    /// to show.
    /// </summary>
    [Fact]
    public void A_fresh_cipher_is_printable_and_never_weak()
    {
        for (int i = 0; i < 200; i++)
        {
            var fresh = CipherMaterial.Fresh();
            foreach (var part in new[] { fresh.Key, fresh.Iv })
            {
                Assert.Equal(8, part.Length);
                // The range from '!' to '~' is printable ASCII without the space, so 8 characters
                // are also 8 UTF-8 bytes, the size DES needs.
                Assert.All(part, c => Assert.InRange(c, '!', '~'));
                // Without any asterisk, neither part can be confused with the separator or run
                // into it.
                Assert.DoesNotContain('*', part);
            }

            var key = System.Text.Encoding.ASCII.GetBytes(fresh.Key);
            Assert.False(System.Security.Cryptography.DES.IsWeakKey(key) || System.Security.Cryptography.DES.IsSemiWeakKey(key));
        }
    }

    /// <summary>
    /// Reads the pair from the built table and not from the tool's output. Single also fails the
    /// test if the table has no row or more than one.
    /// </summary>
    private (string Key, string? Iv) StoredCipher()
    {
        var rows = Tables.TableFile.Read<DRGlobalConfig>(Path.Combine(_out, ContentBuilder.DataTablesFolder, TableBuilder.GlobalFile));
        Assert.True(GlobalTableReader.TryDecodeCode(rows.Single().Row.Code, out var key, out var iv));
        return (key, iv);
    }

    /// <summary>
    /// Runs the build in this process and returns its exit code with everything written to the
    /// error stream; standard output is discarded.
    /// </summary>
    private (int Code, string Stderr) Run(Dictionary<string, string?>? env = null)
    {
        var previous = ContentTool.Environment;
        // A name that is not in the dictionary, or a missing dictionary, reads as unset. Variables
        // set on the machine therefore cannot affect the result.
        ContentTool.Environment = name => env?.GetValueOrDefault(name);
        try
        {
            var stderr = new StringWriter();
            int code = ContentTool.Run(["build", "--content", _content, "--out", _out], TextWriter.Null, stderr);
            return (code, stderr.ToString());
        }
        finally
        {
            // The reader is static, so it is put back even when the tool throws; otherwise later
            // tests would run with this test's variables.
            ContentTool.Environment = previous;
        }
    }

    public void Dispose()
    {
        Directory.Delete(_content, recursive: true);
        Directory.Delete(_out, recursive: true);
    }
}
