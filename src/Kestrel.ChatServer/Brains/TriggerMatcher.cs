namespace Kestrel.ChatServer.Brains;

/// <summary>
/// One trigger word or phrase, prepared once, and how strongly it is found in a question: whole (1), misspelt or
/// cut differently (less), or not at all (0). A trigger counts once however often it appears.
/// </summary>
public sealed class TriggerMatcher
{
    private readonly string[] _stems = [];
    private readonly string[] _words = [];

    public TriggerMatcher(string text)
    {
        Text = text.Trim();
        IsChinese = Text.Any(TextTerms.IsCjk);
        if (IsChinese)
        {
            Key = new string(Text.Where(TextTerms.IsCjk).ToArray());
        }
        else
        {
            var words = TextTerms.Words(Text);
            _stems = words.Select(w => w.Stem).ToArray();
            _words = words.Select(w => w.Word).ToArray();
            Key = string.Join(' ', _stems);
        }
    }

    public string Text { get; }

    /// <summary>The normalised form: the stems joined by spaces, or the Chinese characters.</summary>
    public string Key { get; }

    public bool IsChinese { get; }

    /// <summary>False when nothing a player types can match it (no letters or characters left after normalising).</summary>
    public bool CanMatch => Key.Length > 0 && Key.Any(char.IsLetterOrDigit);

    /// <summary>How well the question holds this trigger, 0 to 1; <paramref name="position"/> is where it starts in the English words.</summary>
    public double Match(QuestionText q, out int position)
    {
        position = -1;
        if (!CanMatch)
        {
            return 0;
        }

        return IsChinese ? MatchChinese(q) : MatchEnglish(q, out position);
    }

    private double MatchEnglish(QuestionText q, out int position)
    {
        position = -1;
        var words = q.Words;
        var best = 0.0;
        for (var i = 0; i + _stems.Length <= words.Count; i++)
        {
            var score = 1.0;
            for (var k = 0; k < _stems.Length && score > 0; k++)
            {
                var (word, stem) = words[i + k];
                if (stem == _stems[k])
                {
                    // "can" typed is a stop word even though "cane" stems to it; the trigger's own stop words still count
                    if (TextTerms.IsStopWord(word) && word != _words[k])
                    {
                        score = 0;
                    }
                }
                else if (_stems[k].Length >= 6 && !TextTerms.IsStopWord(word) && word.Length >= 5
                         && TextTerms.Distance(stem, _stems[k], _stems[k].Length >= 9 ? 2 : 1) <= (_stems[k].Length >= 9 ? 2 : 1))
                {
                    score *= 0.8;
                }
                else
                {
                    score = 0;
                }
            }

            if (score > best)
            {
                best = score;
                position = i;
            }
        }

        return best;
    }

    private double MatchChinese(QuestionText q)
    {
        var zh = q.Zh;
        if (zh.Length == 0)
        {
            return 0;
        }

        var best = 0.0;
        var at = zh.IndexOf(Key, StringComparison.Ordinal);
        while (at >= 0)
        {
            var whole = q.IsZhBoundary(at) && q.IsZhBoundary(at + Key.Length);
            var score = whole || !ChineseSegmenter.IsLoaded ? 1.0 : Key.Length >= 3 ? 0.75 : Key.Length == 2 ? 0.5 : 0.0;
            if (Key is "时候" or "时" && at > 0 && zh[at - 1] == '的')
            {
                // "看到尸体的时候" places the question in time; it does not ask for one
                score *= 0.3;
            }

            best = Math.Max(best, score);
            at = zh.IndexOf(Key, at + 1, StringComparison.Ordinal);
        }

        if (best > 0 || Key.Length < 3)
        {
            return best;
        }

        // a longer trigger typed differently ("在哪里" for "去哪了"): the share of its character pairs present
        var pairs = 0;
        var found = 0;
        for (var i = 0; i + 1 < Key.Length; i++)
        {
            pairs++;
            if (zh.Contains(Key.AsSpan(i, 2), StringComparison.Ordinal))
            {
                found++;
            }
        }

        var share = (double)found / pairs;
        return share >= 0.5 ? 0.4 * share : 0;
    }
}
