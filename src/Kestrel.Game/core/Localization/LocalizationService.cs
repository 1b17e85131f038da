using Kestrel.Engine;

namespace Kestrel.Localization;

/// <summary>
/// The game's translations: the current language by name ("English", "Chinese"), and key → text in it. Tables
/// come per language as text, one <c>key&lt;TAB&gt;text</c> line each ("\n" in a text stands for a line break;
/// empty lines and lines starting with "#" are skipped). The language is chosen from the system culture at the
/// first start and kept in a plain preference of its own.
/// </summary>
public static class LocalizationService
{
    public const string English = "English";
    public const string Chinese = "Chinese";
    public const string LanguagePrefKey = "kestrel_language";

    /// <summary>The key suffixes of a counted text: the form for exactly one, and the form for any other count.</summary>
    public const string PluralOne = "/One";
    public const string PluralOther = "/Other";

    private static readonly Dictionary<string, Dictionary<string, string>> s_Tables = new(StringComparer.Ordinal);
    private static string? s_Current;

    /// <summary>Raised on the main thread after <see cref="SetLanguage"/> changed the language.</summary>
    public static event Action<string>? LanguageChanged;

    /// <summary>The current language's name; on first use read from the preference, or chosen from the system.</summary>
    public static string CurrentLanguage
    {
        get
        {
            if (s_Current is null)
            {
                string stored = PlayerPrefs.HasKey(LanguagePrefKey) ? PlayerPrefs.GetString(LanguagePrefKey) : string.Empty;
                if (stored.Length == 0)
                {
                    stored = FromSystem(Application.SystemLanguage);
                    PlayerPrefs.SetString(LanguagePrefKey, stored);
                }

                s_Current = stored;
            }

            return s_Current;
        }
    }

    /// <summary>Simplified Chinese gives "Chinese"; everything else "English".</summary>
    public static string FromSystem(SystemLanguage language)
        => language == SystemLanguage.ChineseSimplified ? Chinese : English;

    /// <summary>Makes <paramref name="language"/> current and keeps it for later starts.</summary>
    public static void SetLanguage(string language)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        bool changed = !string.Equals(CurrentLanguage, language, StringComparison.Ordinal);
        s_Current = language;
        PlayerPrefs.SetString(LanguagePrefKey, language);
        if (changed)
        {
            LanguageChanged?.Invoke(language);
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public static string GetTranslation(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return key ?? string.Empty;
        }

        return s_Tables.TryGetValue(CurrentLanguage, out var table) && table.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>
    /// The form of a counted text for <paramref name="count"/>: <paramref name="key"/> + "/One" for exactly one,
    /// + "/Other" for every other count. A language without plurals (Chinese) gives both forms the same text.
    /// </summary>
    public static string GetPlural(string key, long count)
    {
        ArgumentNullException.ThrowIfNull(key);
        return GetTranslation(string.Concat(key, count == 1 ? PluralOne : PluralOther));
    }

    public static bool HasTable(string language) => s_Tables.ContainsKey(language);

    /// <summary>Adds the lines of <paramref name="asset"/> to the table of <paramref name="language"/>; later lines win.</summary>
    public static int LoadTable(string language, TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return LoadTable(language, asset.Text);
    }

    /// <summary>Adds the lines of <paramref name="text"/> to the table of <paramref name="language"/>; returns how many were read.</summary>
    public static int LoadTable(string language, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        ArgumentNullException.ThrowIfNull(text);
        if (!s_Tables.TryGetValue(language, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            s_Tables.Add(language, table);
        }

        int count = 0;
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab <= 0)
            {
                continue;
            }

            table[line[..tab]] = Unescape(line.AsSpan(tab + 1));
            count++;
        }

        return count;
    }

    /// <summary>Reads the escapes a table line may hold: a backslash before n is a line break, before t a tab, before a backslash one backslash.</summary>
    private static string Unescape(ReadOnlySpan<char> text)
    {
        if (text.IndexOf('\\') < 0)
        {
            return text.ToString();
        }

        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\\' && i + 1 < text.Length)
            {
                char n = text[++i];
                sb.Append(n switch { 'n' => '\n', 't' => '\t', '\\' => '\\', _ => n });
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>Forgets the tables and the language read; the next start of a world in tests begins afresh.</summary>
    public static void Reset()
    {
        s_Tables.Clear();
        s_Current = null;
    }
}
