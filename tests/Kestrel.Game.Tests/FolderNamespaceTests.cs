/*
 * Checks that the C# files under the game's project, apart from obj and bin, declare exactly one
 * namespace and that it fits their folder. The first folder is mapped to a root namespace through
 * Subsystems, the deeper folder names are appended, and the result is compared with what
 * NamespaceLine finds in the text. Mismatches are collected and reported together, so one run
 * shows them all.
 */
using System.Text.RegularExpressions;

namespace Kestrel.Game.Tests;

/// <summary>
/// In the game's project a folder is a namespace. The subsystem folders keep their names and each stands for one
/// namespace; below them a folder is named after the next part of its namespace. The event records' folder is
/// named after their namespace of their own, "KS".
/// </summary>
public sealed partial class FolderNamespaceTests
{
    /// <summary>
    /// A new top-level folder needs an entry here or its files are reported. Keys are
    /// case-sensitive, so "Chat" does not match "chat".
    /// </summary>
    private static readonly Dictionary<string, string> Subsystems = new(StringComparer.Ordinal)
    {
        ["core"] = "Kestrel",
        ["cases"] = "Kestrel",
        ["chat"] = "Kestrel",
        ["services"] = "Kestrel",
        ["host"] = "Kestrel.Hosting",
        ["ui"] = "Kestrel.UI",
        ["ads"] = "Kestrel.Ad",
        ["analytics"] = "Kestrel.Analysis",
        ["sdk"] = "Kestrel.Sdk",
    };

    /// <summary>
    /// Multiline lets ^ match at the start of any line. The brace may stand on the next line,
    /// because \s* also spans line breaks.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [Fact]
    public void Every_source_file_has_the_namespace_of_its_folder()
    {
        string game = Path.Combine(RepositoryRoot(), "src", "Kestrel.Game");
        var wrong = new List<string>();
        int files = 0;
        foreach (var file in Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // A file directly in the project folder yields ".", which is no subsystem, so it is
            // reported.
            var folders = Path.GetRelativePath(game, Path.GetDirectoryName(file)!).Split(Path.DirectorySeparatorChar);
            if (folders[0] is "obj" or "bin")
            {
                continue;
            }

            files++;
            string rel = Path.GetRelativePath(game, file);
            if (!Subsystems.TryGetValue(folders[0], out var root))
            {
                wrong.Add($"{rel}: '{folders[0]}' is no subsystem folder");
                continue;
            }

            // For example, ui/Ads gives Kestrel.UI.Ads, while a KS folder at any depth gives plain
            // KS.
            string expected = folders.Contains("KS") ? "KS" : string.Join('.', folders.Skip(1).Where(f => f != ".").Prepend(root));
            var declared = NamespaceLine().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count != 1 || declared[0] != expected)
            {
                wrong.Add($"{rel}: {(declared.Count == 0 ? "no namespace" : string.Join(", ", declared))}, expected {expected}");
            }
        }

        // Guards against a pass on an empty or wrong folder, where nothing would be compared.
        Assert.True(files > 100, $"only {files} source files found under {game}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Not inside the repository.");
    }
}
