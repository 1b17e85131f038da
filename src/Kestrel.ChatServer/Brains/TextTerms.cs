namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Turns text into match terms: English words lower-cased and lightly stemmed, stop words dropped; Chinese as
/// single characters and bigrams, since Chinese is written without spaces.
/// </summary>
public static class TextTerms
{
    private static readonly HashSet<string> StopWords = new(StringComparer.Ordinal)
    {
        "a", "an", "the", "is", "are", "am", "be", "been", "do", "doe", "did", "you", "your", "yourself", "i", "me",
        "my", "to", "of", "and", "or", "it", "that", "this", "have", "ha", "had", "about", "tell", "please", "can",
        "could", "would", "will", "for", "so", "any", "anything", "just", "there", "us", "we", "he", "she", "they",
        "what", "how", "has", "was", "wer", "mr", "mrs", "miss", "ms",
    };

    public static bool IsCjk(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF';

    /// <summary>Terms of a question: English stems, Chinese characters and Chinese bigrams.</summary>
    public static void OfQuestion(string text, HashSet<string> terms)
    {
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (IsCjk(c))
            {
                var start = i;
                while (i < text.Length && IsCjk(text[i]))
                {
                    i++;
                }

                for (var k = start; k < i; k++)
                {
                    terms.Add(text.Substring(k, 1));
                    if (k + 1 < i)
                    {
                        terms.Add(text.Substring(k, 2));
                    }
                }
            }
            else if (char.IsLetterOrDigit(c))
            {
                var start = i;
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) && !IsCjk(text[i]) || text[i] == '\''))
                {
                    i++;
                }

                var stem = Stem(text.AsSpan(start, i - start));
                if (stem.Length > 0 && !StopWords.Contains(stem))
                {
                    terms.Add(stem);
                }
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>
    /// Terms of one trigger word or phrase. A Chinese trigger of one character stays one; a longer one becomes its
    /// bigrams, so "在哪里" matches "你在哪" and "去了哪里" alike.
    /// </summary>
    public static void OfTrigger(string trigger, List<string> terms)
    {
        var cjk = new HashSet<string>(StringComparer.Ordinal);
        OfQuestion(trigger, cjk);
        foreach (var t in cjk)
        {
            var isSingleCjk = t.Length == 1 && IsCjk(t[0]);
            var wholeIsSingle = trigger.Trim().Length == 1;
            if (!isSingleCjk || wholeIsSingle)
            {
                terms.Add(t);
            }
        }
    }

    /// <summary>A light English stemmer: the same for question and trigger, which matters more than being right.</summary>
    public static string Stem(ReadOnlySpan<char> word)
    {
        Span<char> buf = stackalloc char[Math.Min(word.Length, 64)];
        var n = 0;
        foreach (var c in word)
        {
            if (n == buf.Length)
            {
                break;
            }

            if (c != '\'')
            {
                buf[n++] = char.ToLowerInvariant(c);
            }
            else if (n > 0 && word.EndsWith("'s"))
            {
                break;
            }
        }

        var w = buf[..n];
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
            w = w[..^1];
        }

        if (w.Length > 3 && w[^1] == 'e')
        {
            w = w[..^1];
        }

        return new string(w);
    }
}
