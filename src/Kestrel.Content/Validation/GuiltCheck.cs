using Kestrel.Content.Sources;

namespace Kestrel.Content.Validation;

/// <summary>
/// Finds sentences that give the solution away: the culprit's name beside a word of guilt, or a confession. It is
/// deliberately blunt: a sentence like "Tom is no killer" is flagged too, and the author rephrases it, because a
/// matcher that answers out of context must never be one word away from naming the murderer.
/// </summary>
public static class GuiltCheck
{
    private static readonly string[] GuiltEn = ["killed", "killer", "murder", "did it", "guilty", "kill"];
    private static readonly string[] GuiltZh = ["凶手", "杀了", "杀死", "杀的", "害死", "干的", "有罪"];
    private static readonly string[] ConfessionEn = ["i killed", "i murdered", "i did it", "i poisoned", "i pushed him", "i pushed her"];
    private static readonly string[] ConfessionZh = ["我杀了", "是我杀", "是我干的", "我害死", "人是我"];
    private static readonly char[] SentenceEnds = ['.', '!', '?', '。', '！', '？', '\n'];

    /// <summary>The name forms a player would read as naming the culprit: the full name and its longer parts.</summary>
    public static List<string> NameForms(SuspectSource culprit)
    {
        var forms = new List<string>();
        void Add(string form)
        {
            form = form.Trim();
            if (form.Length > 0 && !forms.Contains(form, StringComparer.OrdinalIgnoreCase))
            {
                forms.Add(form);
            }
        }

        Add(culprit.Name.En);
        foreach (var part in culprit.Name.En.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Length >= 3)
            {
                Add(part);
            }
        }

        Add(culprit.Name.Zh);
        foreach (var part in culprit.Name.Zh.Split('·', '・', ' '))
        {
            if (part.Length >= 2)
            {
                Add(part);
            }
        }

        return forms;
    }

    /// <summary>The sentence of <paramref name="text"/> that names the culprit as guilty or confesses, or null.</summary>
    public static string? Find(string text, IReadOnlyList<string> culpritNames)
    {
        foreach (var raw in text.Split(SentenceEnds, StringSplitOptions.RemoveEmptyEntries))
        {
            string sentence = raw.Trim();
            string lower = sentence.ToLowerInvariant();
            if (ConfessionEn.Any(lower.Contains) || ConfessionZh.Any(sentence.Contains))
            {
                return sentence;
            }

            bool names = culpritNames.Any(n => sentence.Contains(n, StringComparison.OrdinalIgnoreCase));
            if (names && (GuiltEn.Any(lower.Contains) || GuiltZh.Any(sentence.Contains)))
            {
                return sentence;
            }
        }

        return null;
    }
}
