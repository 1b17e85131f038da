using System.Text;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// A question read once for every matcher: its English words with stems, and its Chinese runs cut into words, with
/// the positions where words begin and end so a Chinese trigger is found whole and counted once.
/// </summary>
public sealed class QuestionText
{
    private readonly HashSet<int> _zhBounds = [];

    public QuestionText(string text)
    {
        Raw = text.Trim();
        Lower = Raw.ToLowerInvariant().Replace('’', '\'');
        Words = TextTerms.Words(Raw);
        var zh = new StringBuilder();
        var i = 0;
        while (i < Raw.Length)
        {
            if (!TextTerms.IsCjk(Raw[i]))
            {
                i++;
                continue;
            }

            var start = i;
            while (i < Raw.Length && TextTerms.IsCjk(Raw[i]))
            {
                i++;
            }

            if (zh.Length > 0)
            {
                zh.Append('|');
            }

            _zhBounds.Add(zh.Length);
            foreach (var word in ChineseSegmenter.Cut(Raw[start..i]))
            {
                ZhWords.Add(word);
                zh.Append(word);
                _zhBounds.Add(zh.Length);
            }
        }

        Zh = zh.ToString();
        HeadIndex = Words.FindIndex(w => Heads.Contains(w.Word) || HeadStems.Contains(w.Stem));
    }

    private static readonly HashSet<string> Heads = new(StringComparer.Ordinal)
    {
        "who", "what", "where", "when", "why", "how", "which", "whose", "did", "do", "does", "have", "has", "had", "can",
        "could", "were", "was", "are", "is", "would", "will",
    };

    // "wher" typed for "where" is still the head of the question
    private static readonly HashSet<string> HeadStems = Heads.Where(h => h.Length >= 4).Select(h => TextTerms.Stem(h)).ToHashSet(StringComparer.Ordinal);

    /// <summary>The English question word or auxiliary that starts the question proper; -1 when there is none.</summary>
    public int HeadIndex { get; }

    public string Raw { get; }

    /// <summary>Lower case, with typographic apostrophes made plain, for the act patterns.</summary>
    public string Lower { get; }

    public List<(string Word, string Stem)> Words { get; }

    /// <summary>The Chinese runs joined with '|', as cut.</summary>
    public string Zh { get; }

    public List<string> ZhWords { get; } = [];

    public bool IsChinese => Zh.Length > 0;

    /// <summary>How many words a player typed: English words plus Chinese words.</summary>
    public int Length => Words.Count + ZhWords.Count;

    public bool IsZhBoundary(int position) => _zhBounds.Contains(position);

    /// <summary>The stems of the words that are not stop words, for comparing two questions.</summary>
    public HashSet<string> ContentTerms()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (word, stem) in Words)
        {
            if (!TextTerms.IsStopWord(word))
            {
                set.Add(stem);
            }
        }

        foreach (var w in ZhWords)
        {
            if (!ChineseFunctionWords.Contains(w))
            {
                set.Add(w);
            }
        }

        return set;
    }

    private static readonly HashSet<string> ChineseFunctionWords = new(StringComparer.Ordinal)
    {
        "你", "我", "他", "她", "的", "了", "吗", "呢", "吧", "啊", "是", "在", "有", "和", "就", "都", "也", "这", "那", "么", "什",
        "什么", "怎么", "为什么", "哪里", "这个", "那个", "我们", "你们", "他们", "她们", "自己", "没有", "知道", "觉得", "就是",
        "还是", "可以", "一个", "现在", "当时", "时候", "一下", "一点", "这么", "那么", "怎么样", "是不是", "有没有", "喜欢", "平时",
        "您", "呀", "嘛", "哦", "嗯", "跟", "对", "把", "被", "给", "让", "说", "看", "去", "来", "到", "会", "要", "想", "能",
    };
}
