/*
 * Checks that CaseKnowledge.Load gets the same cases from a file on disk as CaseKnowledge.Parse
 * gets from its text, and that a truncated file in a folder fails with an error naming it. Both
 * tests start from the manor.json copied beside the test assembly. xUnit builds a new instance for
 * each test case, so each works in a folder of its own that Dispose removes.
 */
using System.Text;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Tests;

/// <summary>Knowledge files as authors save them: read as they stream from the disk, whatever editor wrote them.</summary>
public sealed class CaseKnowledgeFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "knowledge-files-" + Guid.NewGuid().ToString("N"));

    public CaseKnowledgeFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_with_or_without_a_byte_order_mark_loads_as_the_same_cases(bool bom)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "TestData", "manor.json"));
        var path = Path.Combine(_dir, "manor.json");
        File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: bom));

        var loaded = CaseKnowledge.Load(path);
        var parsed = CaseKnowledge.Parse(text);
        // Without this, two empty lists would compare equal below and the test would pass on
        // nothing.
        Assert.NotEmpty(loaded.Cases);
        Assert.Equal(parsed.Cases.Select(c => (c.Id, c.Suspects.Count)), loaded.Cases.Select(c => (c.Id, c.Suspects.Count)));
    }

    [Fact]
    public void A_file_cut_short_is_refused_by_name()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "TestData", "manor.json"));
        File.WriteAllText(Path.Combine(_dir, "a.json"), text);
        // Half the text leaves the outer JSON value unclosed. The whole a.json beside it makes the
        // error pick out the right file.
        File.WriteAllText(Path.Combine(_dir, "b.json"), text[..(text.Length / 2)]);

        var e = Assert.Throws<InvalidDataException>(() => CaseKnowledge.Load(_dir));
        Assert.Contains("'b.json' is not valid", e.Message, StringComparison.Ordinal);
    }
}
