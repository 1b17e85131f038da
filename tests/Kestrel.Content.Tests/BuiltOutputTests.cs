/*
 * Compares a finished build with the sources it came from, reading the output back through the
 * readers for tables, translations and knowledge. The fixture supplies both sides: the built
 * folder and the parsed sources. The escape test needs no built file and works on literals alone.
 */
using Kestrel.Content.Build;
using Kestrel.Content.Tables;

namespace Kestrel.Content.Tests;

/// <summary>What the game and the server read from a build: tables, translations and knowledge agree with the sources.</summary>
public sealed class BuiltOutputTests(BuiltContentFixture built) : IClassFixture<BuiltContentFixture>
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines", @"two\nlines")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData(@"back\slash\n", @"back\\slash\\n")]
    [InlineData("中文\n\n段落", @"中文\n\n段落")]
    public void Translation_texts_are_escaped_onto_one_line_and_read_back_unchanged(string text, string escaped)
    {
        // A line break becomes a backslash and an n, and a backslash already in the text is
        // doubled. So typed \n turns into \\n and cannot be mistaken for a real line break when
        // read back.
        Assert.Equal(escaped, LocalizationTable.Escape(text));
        var file = System.Text.Encoding.UTF8.GetString(LocalizationTable.Write("English", [new("Some/Key", text)]));
        Assert.Equal(text, LocalizationTable.Read(file)["Some/Key"]);
    }

    [Fact]
    public void Every_key_the_case_table_names_is_translated_in_both_languages()
    {
        var english = Table(LocalizationTable.EnglishFile);
        var chinese = Table(LocalizationTable.ChineseFile);
        var rows = TableFile.Read<DRDramaConfig>(Path.Combine(built.Folder, ContentBuilder.DataTablesFolder, TableBuilder.DramaFile));
        // Equal counts, together with the Single lookup by id below, catch a case that was dropped
        // as well as a row without a source.
        Assert.Equal(built.Sources.Cases.Count, rows.Count);
        foreach (var row in rows.Select(r => r.Row))
        {
            var source = built.Sources.Cases.Single(c => c.Id == row.Id);
            // Compared as sequences, so the counts must also stand in the order of the suspects.
            Assert.Equal(source.Suspects.Select(s => s.Questions), row.RoleChatCount);
            Assert.Equal(source.Culprit, row.Answer);
            Assert.Equal(source.Unlocked ? 1 : 0, row.IsUnlocked);
            foreach (var key in new[] { row.Title, row.Desc, row.Content, row.Reason }.Concat(row.RoleName))
            {
                // GetValueOrDefault yields null for an absent key, so a missing text and a blank
                // one both fail here with the key's name.
                Assert.False(string.IsNullOrWhiteSpace(english.GetValueOrDefault(key)), $"no English text for {key}");
                Assert.False(string.IsNullOrWhiteSpace(chinese.GetValueOrDefault(key)), $"no Chinese text for {key}");
            }

            // Ties a key to its actual text: the checks above would also pass if names were
            // swapped between keys.
            Assert.Equal(source.Suspects[0].Name.Zh, chinese[row.RoleName[0]]);
            Assert.Contains("\n\n", english[row.Content]);
        }

        foreach (var key in Validation.ContentValidator.RequiredInterfaceKeys())
        {
            Assert.True(english.ContainsKey(key) && chinese.ContainsKey(key), $"{key} is not translated");
        }

        Assert.Contains("{1}", chinese[Definition.Constant.I18N.ChatTipsOther]);
    }

    [Fact]
    public void The_built_knowledge_loads_in_the_server_and_names_no_culprit_and_no_lie()
    {
        var folder = Path.Combine(built.Folder, ContentBuilder.KnowledgeFolder);
        var knowledge = ChatServer.Knowledge.CaseKnowledge.Load(folder);
        // Both sides are sorted because only the set of ids matters, not the order of loading.
        Assert.Equal(built.Sources.Cases.Select(c => c.Id).Order(), knowledge.Cases.Select(c => c.Id).Order());
        Assert.All(knowledge.Cases, c => Assert.Null(c.Culprit));
        Assert.All(knowledge.Cases.SelectMany(c => c.Suspects).SelectMany(s => s.Topics), t => Assert.Null(t.Lie));
        // The raw file is searched too, since a null after loading does not show that the property
        // was left out. The quotes make the search match a property name, not the word inside a
        // sentence.
        var text = File.ReadAllText(Path.Combine(folder, KnowledgeBuilder.FileName));
        Assert.DoesNotContain("\"culprit\"", text);
        Assert.DoesNotContain("\"lie\"", text);
    }

    private Dictionary<string, string> Table(string file)
        => LocalizationTable.Read(File.ReadAllText(Path.Combine(built.Folder, ContentBuilder.LocalizationFolder, file)));
}
