namespace Kestrel.Content.Validation;

/// <summary>Finds where a text stands in its source file, so a problem line points an author at the right line.</summary>
internal static class SourceLines
{
    private static readonly Dictionary<string, string[]> Files = new(StringComparer.Ordinal);

    /// <summary>The 1-based line at or after <paramref name="from"/> holding <paramref name="text"/>; 0 when none does.</summary>
    public static int Find(string file, string text, int from = 1)
    {
        string[] lines;
        lock (Files)
        {
            if (!Files.TryGetValue(file, out lines!))
            {
                lines = File.Exists(file) ? File.ReadAllLines(file) : [];
                Files[file] = lines;
            }
        }

        for (var i = Math.Max(0, from - 1); i < lines.Length; i++)
        {
            if (lines[i].Contains(text, StringComparison.Ordinal))
            {
                return i + 1;
            }
        }

        return from > 1 ? Find(file, text) : 0;
    }

    /// <summary>"file:line" when the line is known, else the file alone.</summary>
    public static string At(string file, int line) => line > 0 ? $"{file}:{line}" : file;

    public static void Forget()
    {
        lock (Files)
        {
            Files.Clear();
        }
    }
}
