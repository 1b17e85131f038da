using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Checks a language model's reply against the case before a player sees it: testimony that contradicts the case
/// is the known flaw of model-driven suspects. A reply is refused when it names a person who is not in the case
/// (the case's people and victim, by name, alias or lexicon term), or a place or clock time that the suspect's own
/// lines never speak of. It is strict on purpose: a refused reply is answered by the embedded brain, which says only
/// authored lines, so a false alarm costs some colour and a miss costs the case.
/// </summary>
public sealed partial class FactGuard
{
    public const string UnknownName = "names a person or place that is not in the case";
    public const string UnknownPlace = "names a place the suspect does not speak of";
    public const string UnknownTime = "gives a clock time the suspect does not speak of";

    // capitalised words that name nobody
    private static readonly HashSet<string> Generic = new(StringComparer.Ordinal)
    {
        "i", "i'm", "i've", "i'd", "i'll", "mr", "mrs", "ms", "miss", "sir", "madam", "ma'am", "dr", "doctor", "detective",
        "inspector", "officer", "constable", "sergeant", "god", "lord", "heaven", "heavens", "christ", "ok", "okay", "oh",
        "ah", "eh", "mm", "hmm", "um", "uh", "yes", "no", "am", "pm", "monday", "tuesday", "wednesday", "thursday",
        "friday", "saturday", "sunday", "january", "february", "march", "april", "may", "june", "july", "august",
        "september", "october", "november", "december", "english", "christmas", "easter",
    };

    // what a sentence opens with, beyond the words the cases themselves use in lower case
    private static readonly HashSet<string> Openers = new(StringComparer.Ordinal)
    {
        "a", "after", "again", "ah", "all", "also", "although", "always", "and", "another", "any", "anyone", "anything",
        "anyway", "around", "as", "ask", "at", "because", "before", "being", "besides", "both", "but", "by", "certainly",
        "come", "could", "did", "do", "does", "don't", "each", "either", "even", "every", "everyone", "everything",
        "fine", "first", "for", "from", "frankly", "go", "good", "goodbye", "had", "has", "have", "he", "he'd", "he's",
        "hello", "her", "here", "hers", "him", "his", "honestly", "how", "however", "if", "in", "indeed", "is", "isn't",
        "it", "it's", "its", "just", "later", "let", "let's", "listen", "look", "maybe", "me", "mine", "more", "most",
        "much", "my", "naturally", "neither", "never", "next", "nobody", "none", "nor", "not", "nothing", "now", "of",
        "off", "often", "on", "once", "one", "only", "or", "other", "our", "out", "over", "perhaps",
        "please", "possibly", "probably", "quite", "rather", "really", "right", "said", "see", "she", "she'd", "she's",
        "since", "so", "some", "someone", "something", "sometimes", "sorry", "still", "sure", "surely", "tell", "than",
        "thank", "thanks", "that", "that's", "the", "their", "them", "then", "there", "there's", "these", "they",
        "they're", "this", "those", "though", "through", "to", "too", "truly", "truth", "twice", "under", "until", "up",
        "us", "very", "was", "wasn't", "we", "we'd", "we're", "well", "were", "what", "what's", "whatever", "when",
        "where", "whether", "which", "while", "who", "whoever", "why", "with", "without", "would", "yes", "yet", "you",
        "you're", "you've", "your", "yours",
    };

    // everyday places a model reaches for; a case's own places are in its lexicon
    private static readonly string[] EverydayPlacesEn =
    [
        "kitchen", "library", "garden", "attic", "cellar", "basement", "bedroom", "bathroom", "hallway",
        "ballroom", "conservatory", "garage", "stable", "stables", "barn", "chapel", "church", "pub", "tavern", "inn",
        "hotel", "station", "shop", "market", "harbour", "harbor", "beach", "park", "village", "town", "city",
        "restaurant", "cafe", "café", "bar", "office", "roof", "balcony", "terrace", "lounge", "parlour", "parlor",
        "dining room", "living room", "drawing room", "sitting room", "music room", "greenhouse", "orchard", "woods",
        "forest", "cliff", "cliffs", "lake", "river", "bridge", "pantry", "workshop", "studio", "gallery",
        "cottage", "farm", "mill", "docks", "pier", "quay", "jetty", "lighthouse", "tower", "train", "carriage",
        "cabin", "hut", "courtyard", "hospital", "police station", "school",
    ];

    private static readonly string[] EverydayPlacesZh =
    [
        "厨房", "图书馆", "书房", "花园", "阁楼", "地下室", "酒窖", "卧室", "浴室", "大厅", "走廊", "舞厅", "温室", "车库",
        "马厩", "谷仓", "教堂", "酒吧", "酒馆", "旅馆", "酒店", "车站", "商店", "市场", "港口", "海滩", "公园", "村子",
        "镇上", "城里", "餐厅", "咖啡馆", "办公室", "屋顶", "阳台", "露台", "客厅", "起居室", "会客室", "音乐室", "果园",
        "树林", "森林", "悬崖", "湖边", "河边", "桥上", "食品储藏室", "储藏室", "洗衣房", "工作室", "画廊", "小屋", "农场",
        "磨坊", "码头", "灯塔", "塔楼", "火车", "车厢", "棚子", "院子", "广场", "医院", "警察局", "学校",
    ];

    // what comes before a title without a name: "那位先生", "老先生", "侦探先生"
    private static readonly string[] ZhUnnamed = ["位", "个", "这", "那", "老", "该", "此", "某", "哪", "每", "侦探", "警探", "探长", "警官", "年轻",
        // a title after a verb or a preposition is someone already named ("陪夫人", "跟先生说")
        "陪", "跟", "和", "同", "给", "对", "向", "找", "见", "问", "等", "请", "叫", "让", "替", "帮", "被", "把", "与", "的"];

    private readonly ConcurrentDictionary<(int Case, int Role), SuspectFacts> _facts = new();
    private readonly HashSet<string> _commonWords = new(StringComparer.Ordinal);

    public FactGuard(CaseKnowledge knowledge)
    {
        // words the cases use in lower case are ordinary words wherever they stand
        foreach (var c in knowledge.Cases)
        {
            foreach (var s in c.Suspects)
            {
                foreach (var (en, _) in Texts(s))
                {
                    foreach (var (word, _, _) in EnglishWords(en))
                    {
                        if (char.IsLower(word[0]))
                        {
                            _commonWords.Add(word);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Null when the reply holds to the case; otherwise why not, in words safe to log (no quoting).</summary>
    public string? Check(ChatQuestion question, string reply)
    {
        var facts = _facts.GetOrAdd((question.Case.Id, question.Suspect.RoleId), _ => new SuspectFacts(question.Case, question.Suspect));
        if (!ClockTimes.In(reply).IsSubsetOf(facts.Times))
        {
            return UnknownTime;
        }

        if (NamesSomeoneUnknown(reply, facts))
        {
            return UnknownName;
        }

        return MentionsUnknownPlace(reply, facts) ? UnknownPlace : null;
    }

    private bool NamesSomeoneUnknown(string reply, SuspectFacts facts)
    {
        foreach (var (word, original, initial) in EnglishWords(reply))
        {
            if (!char.IsUpper(original[0]) || Generic.Contains(word) || facts.Names.Contains(word) || facts.Capitalised.Contains(word))
            {
                continue;
            }

            // a capital at the start of a sentence says nothing when the word is an ordinary one
            if (initial && (Openers.Contains(word) || _commonWords.Contains(word) || TextTerms.IsStopWord(word)))
            {
                continue;
            }

            return true;
        }

        foreach (Match m in ZhDottedName().Matches(reply))
        {
            var parts = m.Value.Split(['·', '•', '・']);
            var known = parts.Length > 1
                        && facts.ZhNameParts.Any(p => parts[0].EndsWith(p, StringComparison.Ordinal))
                        && facts.ZhNameParts.Any(p => parts[^1].StartsWith(p, StringComparison.Ordinal))
                        && parts[1..^1].All(facts.ZhNameParts.Contains);
            if (!known && !facts.ZhText.Contains(m.Value, StringComparison.Ordinal))
            {
                return true;
            }
        }

        foreach (Match m in ZhTitled().Matches(reply))
        {
            var before = m.Groups["x"].Value;
            var title = m.Groups["t"].Value;
            if (ZhUnnamed.Any(u => before.EndsWith(u, StringComparison.Ordinal))
                || facts.ZhNameParts.Any(p => before.EndsWith(p, StringComparison.Ordinal))
                || Enumerable.Range(2, Math.Max(0, before.Length - 1))
                    .Any(n => facts.ZhText.Contains(before[^n..] + title, StringComparison.Ordinal)))
            {
                continue;
            }

            return true;
        }

        return false;
    }

    private static bool MentionsUnknownPlace(string reply, SuspectFacts facts)
    {
        var lower = reply.ToLowerInvariant();
        foreach (var place in facts.CasePlaces)
        {
            if (!place.Held && (place.En.Any(t => ContainsPhrase(lower, t)) || place.Zh.Any(t => reply.Contains(t, StringComparison.Ordinal))))
            {
                return true;
            }
        }

        foreach (var p in EverydayPlacesEn)
        {
            if (!facts.HeldEverydayEn.Contains(p) && (ContainsPhrase(lower, p) || ContainsPhrase(lower, p + "s")))
            {
                return true;
            }
        }

        foreach (var p in EverydayPlacesZh)
        {
            if (!facts.HeldEverydayZh.Contains(p) && reply.Contains(p, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The phrase as whole words of a lower-cased text.</summary>
    internal static bool ContainsPhrase(string lowerText, string phrase)
    {
        var p = phrase.ToLowerInvariant();
        for (var at = lowerText.IndexOf(p, StringComparison.Ordinal); at >= 0; at = lowerText.IndexOf(p, at + 1, StringComparison.Ordinal))
        {
            var before = at == 0 || !char.IsLetterOrDigit(lowerText[at - 1]);
            var end = at + p.Length;
            var after = end == lowerText.Length || !char.IsLetterOrDigit(lowerText[end]);
            if (before && after)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// English words as (lower-cased word, as written, first of its sentence). Hyphens split a word, and one-letter
    /// parts are dropped, so a stammer ("W-well", "I-I") is no name; a possessive "'s" is dropped.
    /// </summary>
    internal static IEnumerable<(string Word, string Original, bool Initial)> EnglishWords(string text)
    {
        var initial = true;
        foreach (Match m in EnglishToken().Matches(text))
        {
            if (m.Groups["end"].Success)
            {
                initial = true;
                continue;
            }

            foreach (var part in m.Value.Split('-'))
            {
                var w = part.Replace('’', '\'');
                if (w.EndsWith("'s", StringComparison.Ordinal))
                {
                    w = w[..^2];
                }

                w = w.Trim('\'');
                if (w.Length > 1 || w is "I")
                {
                    yield return (w.ToLowerInvariant(), w, initial);
                }
            }

            initial = false;
        }
    }

    /// <summary>Every line of a suspect in English and Chinese: what the suspect knows and says.</summary>
    internal static IEnumerable<(string En, string Zh)> Texts(SuspectKnowledge s)
    {
        yield return (s.Persona.En, s.Persona.Zh);
        if (s.Reminder is { } reminder)
        {
            yield return (reminder.En, reminder.Zh);
        }

        foreach (var t in s.Topics)
        {
            foreach (var list in new[] { t.Answers, t.Followups, t.Cornered?.Answers })
            {
                if (list is not null)
                {
                    yield return (string.Join(" \n", list.En), string.Join("\n", list.Zh));
                }
            }
        }

        foreach (var act in s.Acts.Values)
        {
            yield return (string.Join(" \n", act.En), string.Join("\n", act.Zh));
        }

        foreach (var d in s.Deflections)
        {
            yield return (d.Text.En, d.Text.Zh);
        }
    }

    [GeneratedRegex(@"[A-Za-z][A-Za-z'’-]*|(?<end>[.!?…]+)")]
    private static partial Regex EnglishToken();

    [GeneratedRegex(@"[\u4e00-\u9fff]{1,6}(?:[·•・][\u4e00-\u9fff]{1,6})+")]
    private static partial Regex ZhDottedName();

    [GeneratedRegex(@"(?<x>[\u4e00-\u9fff]{1,4}?)(?<t>先生|太太|小姐|夫人|女士)")]
    private static partial Regex ZhTitled();

    /// <summary>What one suspect may name: the case's people, and the places and times of the suspect's own lines.</summary>
    private sealed class SuspectFacts
    {
        public SuspectFacts(CaseEntry @case, SuspectKnowledge suspect)
        {
            var en = string.Join("\n", Texts(suspect).Select(t => t.En));
            ZhText = string.Join("\n", Texts(suspect).Select(t => t.Zh));
            var lowerEn = en.ToLowerInvariant();

            void AddName(string text)
            {
                foreach (var (word, _, _) in EnglishWords(text))
                {
                    Names.Add(word);
                }
            }

            void AddZhName(string text)
            {
                if (text.Length == 0)
                {
                    return;
                }

                ZhNameParts.Add(text);
                var parts = text.Split(['·', '•', '・']);
                foreach (var p in parts.Where(p => p.Length > 0))
                {
                    ZhNameParts.Add(p);
                }

                // a Chinese name of two or three characters: its surname alone ("王先生")
                if (parts.Length == 1 && text.Length is 2 or 3 && text.All(TextTerms.IsCjk))
                {
                    ZhNameParts.Add(text[..1]);
                }
            }

            foreach (var s in @case.Suspects)
            {
                AddName(s.Name.En);
                AddZhName(s.Name.Zh);
                s.Aliases.En.ForEach(AddName);
                s.Aliases.Zh.ForEach(AddZhName);
            }

            if (@case.Victim is { } victim)
            {
                AddName(victim.Name.En);
                AddZhName(victim.Name.Zh);
                victim.Aliases.En.ForEach(AddName);
                victim.Aliases.Zh.ForEach(AddZhName);
            }

            foreach (var e in @case.Lexicon)
            {
                if (e.Kind is EntityKnowledge.Person or EntityKnowledge.Victim)
                {
                    e.Terms.En.ForEach(AddName);
                    e.Terms.Zh.ForEach(AddZhName);
                }
                else if (e.Kind == "place")
                {
                    var held = e.Terms.En.Any(t => ContainsPhrase(lowerEn, t)) || e.Terms.Zh.Any(t => ZhText.Contains(t, StringComparison.Ordinal));
                    CasePlaces.Add(new CasePlace(e.Terms.En, e.Terms.Zh, held));
                }
                else
                {
                    // the case's objects and times may be named by anyone ("the Emperor clock", "Delacroix")
                    e.Terms.En.ForEach(AddName);
                }
            }

            foreach (var (word, original, _) in EnglishWords(en))
            {
                if (char.IsUpper(original[0]))
                {
                    Capitalised.Add(word);
                }
            }

            foreach (var p in EverydayPlacesEn)
            {
                // "the pantry" said by a suspect whose lines hold it, or a case place that is held and says it
                if (ContainsPhrase(lowerEn, p) || ContainsPhrase(lowerEn, p + "s")
                    || CasePlaces.Any(c => c.Held && c.En.Any(t => ContainsPhrase(t.ToLowerInvariant(), p))))
                {
                    HeldEverydayEn.Add(p);
                }
            }

            foreach (var p in EverydayPlacesZh)
            {
                if (ZhText.Contains(p, StringComparison.Ordinal) || CasePlaces.Any(c => c.Held && c.Zh.Any(t => t.Contains(p, StringComparison.Ordinal))))
                {
                    HeldEverydayZh.Add(p);
                }
            }

            Times = ClockTimes.In(en);
            Times.UnionWith(ClockTimes.In(ZhText));
        }

        public HashSet<string> Names { get; } = new(StringComparer.Ordinal);
        public HashSet<string> ZhNameParts { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Capitalised { get; } = new(StringComparer.Ordinal);
        public string ZhText { get; }
        public List<CasePlace> CasePlaces { get; } = [];
        public HashSet<string> HeldEverydayEn { get; } = new(StringComparer.Ordinal);
        public HashSet<string> HeldEverydayZh { get; } = new(StringComparer.Ordinal);
        public HashSet<int> Times { get; }
    }

    private sealed record CasePlace(List<string> En, List<string> Zh, bool Held);
}
