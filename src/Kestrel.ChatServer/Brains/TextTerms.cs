/*
 * Reduces English text to words and stems that can be compared, and measures how far two strings
 * differ. Words cuts the text, lower-cases each word, replaces typed shorthand and hands the
 * result to Stem, so each pair holds the expanded written form and its stem. TriggerMatcher
 * compares stems first and turns to Distance for a near miss, while IsStopWord judges the written
 * form. The two lookup tables are only read, so no call affects another.
 */
namespace Kestrel.ChatServer.Brains;

/// <summary>
/// English words lower-cased and lightly stemmed, the same for questions and triggers. Stop words are dropped from
/// questions by their written form, never by their stem, so a trigger such as "cane" (stem "can") still matches.
/// </summary>
public static class TextTerms
{
    private static readonly HashSet<string> StopWords = new(StringComparer.Ordinal)
    {
        "a", "an", "the", "is", "are", "am", "be", "been", "being", "do", "does", "did", "you", "your", "yours",
        "yourself", "i", "me", "my", "to", "of", "and", "or", "it", "its", "that", "this", "have", "has", "had", "about",
        "tell", "please", "can", "could", "would", "will", "for", "so", "any", "anything", "just", "there", "us", "we",
        "he", "she", "they", "him", "her", "them", "his", "their", "what", "how", "was", "were", "mr", "mrs", "miss",
        "ms", "in", "on", "at", "with", "by", "from", "up", "out", "into", "then", "than", "as", "if", "but", "not", "no",
        "yes", "all", "some", "should", "shall", "may", "might", "must", "our", "ok", "okay", "well", "oh", "now",
        "here", "very", "really", "who", "whom", "which", "whose", "also", "too", "again", "ever", "even", "one",
    };

    // what players type for speed
    private static readonly Dictionary<string, string> Shorthand = new(StringComparer.Ordinal)
    {
        ["u"] = "you", ["ur"] = "your", ["r"] = "are", ["wat"] = "what", ["wot"] = "what", ["y"] = "why",
        ["cuz"] = "because", ["coz"] = "because", ["nite"] = "night", ["tho"] = "though", ["abt"] = "about",
        ["whos"] = "who's", ["wheres"] = "where's", ["whats"] = "what's", ["dont"] = "don't", ["didnt"] = "didn't",
    };

    /// <summary>
    /// Tests a single char against two ranges, so Chinese punctuation and either half of a
    /// surrogate pair give false.
    /// </summary>
    public static bool IsCjk(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF';

    /// <summary>
    /// The set compares ordinally, so "The" is not found; pass the Word that Words returns, already
    /// lower-cased and with "u" turned into "you".
    /// </summary>
    public static bool IsStopWord(string lowerWord) => StopWords.Contains(lowerWord);

    /// <summary>The English words of a text in order, lower-cased, with their stems; Chinese and marks are skipped.</summary>
    public static List<(string Word, string Stem)> Words(string text)
    {
        var words = new List<(string, string)>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsLetterOrDigit(c) && !IsCjk(c))
            {
                var start = i;
                // Digits and inner apostrophes stay in the word, so "10pm" and "didn't" are one
                // word each; a Chinese character ends it even without a space.
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) && !IsCjk(text[i]) || text[i] is '\'' or '’'))
                {
                    i++;
                }

                // Closing quotes were taken in by the loop above and come off here: 'lawn' in
                // single quotes gives "lawn".
                var span = text.AsSpan(start, i - start).TrimEnd("'’");
                if (span.Length > 0)
                {
                    var word = span.ToString().ToLowerInvariant().Replace('’', '\'');
                    // Must follow the lower-casing, because the table's keys are lower case, and
                    // precede Stem, so that "whats" becomes "what's" and then the stem "what".
                    word = Shorthand.GetValueOrDefault(word, word);
                    words.Add((word, Stem(word)));
                }
            }
            else
            {
                i++;
            }
        }

        return words;
    }

    /// <summary>A light English stemmer: the same for question and trigger, which matters more than being right.</summary>
    public static string Stem(ReadOnlySpan<char> word)
    {
        // Bounds the stack use whatever the player types; letters past the 64th are ignored.
        Span<char> buf = stackalloc char[Math.Min(word.Length, 64)];
        var n = 0;
        foreach (var c in word)
        {
            if (n == buf.Length)
            {
                break;
            }

            if (c is not ('\'' or '’'))
            {
                buf[n++] = char.ToLowerInvariant(c);
            }
            else if (n > 0 && (word.EndsWith("'s") || word.EndsWith("’s")))
            {
                // A final 's is dropped with its mark, so "butler's" and "butler" share a stem.
                break;
            }
            else
            {
                // "didn't", "o'clock": keep the letters after the mark
            }
        }

        var w = buf[..n];
        // At most one ending comes off, and the length limits keep short words whole: "stories"
        // becomes "story", while "ring" and "shed" stay as they are.
        if (w.Length > 4 && w.EndsWith("ies"))
        {
            w[^3] = 'y';
            w = w[..^2];
        }
        else if (w.Length > 5 && w.EndsWith("ing"))
        {
            w = w[..^3];
        }
        else if (w.Length > 4 && w.EndsWith("ed"))
        {
            w = w[..^2];
        }
        else if (w.Length > 3 && w.EndsWith("s") && !w.EndsWith("ss") && !w.EndsWith("us"))
        {
            w = w[..^1];
        }

        // "stopped" and "stop", "running" and "run"
        if (w.Length > 3 && w[^1] == w[^2] && w[^1] is not ('l' or 's' or 'e' or 'o'))
        {
            // A double l, s, e or o is left alone, so "falling" ends as "fall", just as "fall"
            // does.
            w = w[..^1];
        }

        // Runs after the endings are off, so that "making" and "make" meet at "mak".
        if (w.Length > 3 && w[^1] == 'e')
        {
            w = w[..^1];
        }

        return new string(w);
    }

    /// <summary>Edit distance with adjacent swaps, stopping early once it is over <paramref name="max"/>.</summary>
    public static int Distance(string a, string b, int max)
    {
        // Each extra letter costs at least one edit, so a larger length difference settles the
        // answer without the table.
        if (Math.Abs(a.Length - b.Length) > max)
        {
            return max + 1;
        }

        // Three rows are enough: a swap looks two rows back, the other edits one. They are reused
        // in turn.
        var prev2 = new int[b.Length + 1];
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            prev[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            var rowMin = cur[0];
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                var v = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    // For "lwan" and "lawn" this counts the swapped pair as one edit, where two
                    // substitutions would cost 2.
                    v = Math.Min(v, prev2[j - 2] + 1);
                }

                cur[j] = v;
                rowMin = Math.Min(rowMin, v);
            }

            // No later row can fall below this row's minimum, not even through a swap, so the
            // result is already settled.
            if (rowMin > max)
            {
                return max + 1;
            }

            (prev2, prev, cur) = (prev, cur, prev2);
        }

        // The rows have rotated, so the last one filled is in prev. The value may exceed max + 1
        // ("abcd" and "cdef" with max 2 give 4), so test it with <= max.
        return prev[b.Length];
    }
}
