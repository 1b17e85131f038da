/*
 * Compares two sets of keys: those found as string literals in the game's C# files and those the
 * content sources translate. The literals are collected by a regular expression over the source
 * text, so a key has to appear whole in the code to count as named. Differences are gathered in
 * both directions, and incomplete translations separately, before anything is asserted.
 */
using System.Text.RegularExpressions;
using Kestrel.Content.Sources;

namespace Kestrel.Content.Tests;

/// <summary>The screens' texts: the keys the game's code names and the keys ui.yaml translates are the same set.</summary>
public sealed partial class InterfaceTextTests
{
    /// <summary>
    /// Only letters and slashes may follow UI/ up to the closing quote, so a literal with a digit
    /// or a placeholder in it is not collected.
    /// </summary>
    [GeneratedRegex("\"(UI/[A-Za-z/]+)\"")]
    private static partial Regex KeyLiteral();

    [Fact]
    public void Every_key_the_game_names_is_translated_into_both_languages_and_every_translation_is_named()
    {
        var problems = new List<string>();
        var translated = SourceReader.Read(Repository.Content, problems).Interface;
        Assert.Empty(problems);

        string game = Path.Combine(Repository.Root, "src", "Kestrel.Game");
        // The obj folder is skipped because what the build generates there is not the game's own
        // source.
        var named = Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => KeyLiteral().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet(StringComparer.Ordinal);

        // a counted text is named by its base key and translated as its two forms
        bool Counted(string k) => translated.ContainsKey(k + "/One") && translated.ContainsKey(k + "/Other");
        // Strips the count ending, so "UI/Left/One" and "UI/Left/Other" both lead back to
        // "UI/Left"; any other key is returned unchanged.
        string Base(string k) => k.EndsWith("/One", StringComparison.Ordinal) ? k[..^4] : k.EndsWith("/Other", StringComparison.Ordinal) ? k[..^6] : k;
        var untranslated = named.Where(k => !translated.ContainsKey(k) && !Counted(k)).Order(StringComparer.Ordinal).ToList();
        // Limited to UI/ keys because the pattern collects no others; the rest would all look
        // unused.
        var unused = translated.Keys.Where(k => k.StartsWith("UI/", StringComparison.Ordinal) && !named.Contains(k) && !named.Contains(Base(k))).ToList();
        var halfDone = translated.Where(t => !t.Value.IsComplete).Select(t => t.Key).ToList();
        Assert.True(untranslated.Count == 0, "named by the game but not in ui.yaml: " + string.Join(", ", untranslated));
        Assert.True(unused.Count == 0, "in ui.yaml but named nowhere in the game: " + string.Join(", ", unused));
        Assert.True(halfDone.Count == 0, "without both languages: " + string.Join(", ", halfDone));
    }
}
