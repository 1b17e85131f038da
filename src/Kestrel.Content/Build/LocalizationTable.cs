/*
 * Writes and reads translation tables, with Escape and Unescape as a pair that restores a text
 * except that its line ends come back as "\n". Read splits the content into lines before it
 * unescapes, so a break inside a text cannot cut its line in two. Keys are written unescaped: they
 * must be non-empty, hold no tab or line break, and not start with "#".
 */
using System.Text;

namespace Kestrel.Content.Build;

/// <summary>
/// A translation table file: UTF-8, one "key TAB text" line per key in key order, "\n", "\t" and "\\" escaped in
/// the text, lines starting with "#" ignored by the reader.
/// </summary>
public static class LocalizationTable
{
    public const string EnglishFile = "English.txt";
    public const string ChineseFile = "Chinese.txt";

    public static byte[] Write(string language, IEnumerable<KeyValuePair<string, string>> texts)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(language).Append(" texts of the game, built from the content sources; edit those, not this file.\n");
        foreach (var (key, text) in texts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(key).Append('\t').Append(Escape(text)).Append('\n');
        }

        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>
    /// Going character by character keeps a typed backslash and n apart from a real line break: the
    /// first becomes \\n, the second \n.
    /// </summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text.ReplaceLineEndings("\n"))
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\t': sb.Append(@"\t"); break;
                default: sb.Append(c); break;
            }
        }

        return sb.ToString();
    }

    /// <summary>Reads a table back the way the game's translation service does.</summary>
    public static Dictionary<string, string> Read(string content)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in content.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            int tab = line.IndexOf('\t');
            // The first tab ends the key. A line with no tab or an empty key is skipped, and a
            // repeated key keeps its last text.
            if (tab > 0)
            {
                texts[line[..tab]] = Unescape(line[(tab + 1)..].TrimEnd('\r'));
            }
        }

        return texts;
    }

    public static string Unescape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\\' && i + 1 < text.Length)
            {
                char next = text[++i];
                // An unknown escape loses its backslash, so \q gives q. A lone backslash at the
                // end of the text takes the else branch and is kept.
                sb.Append(next switch { 'n' => '\n', 't' => '\t', '\\' => '\\', _ => next });
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
