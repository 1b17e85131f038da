using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>One suspect's topics, ready to score a question against.</summary>
public sealed class SuspectIndex
{
    /// <summary>A mention of another suspect points at what this one says of them.</summary>
    public const double PersonBonus = 2.2;

    /// <summary>An object, place or time the question names points at the topics that speak of it.</summary>
    public const double EntityWeight = 0.9;

    /// <summary>The word right after "did you", or the first word of the question, is what is asked.</summary>
    public const double FocusBoost = 1.4;

    private static readonly HashSet<string> Subjects = new(StringComparer.Ordinal)
    {
        "you", "anyone", "anybody", "someone", "somebody", "he", "she", "they", "elias", "we",
    };

    private static readonly HashSet<string> Auxiliaries = new(StringComparer.Ordinal)
    {
        "did", "do", "does", "have", "has", "had", "could", "can", "were", "was", "would", "will", "are", "is",
    };

    /// <summary>Words shared with a topic's own lines add a little each, by rarity; never more than this.</summary>
    public const double LineWordCap = 1.5;

    private readonly Dictionary<string, double> _entityIdf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _wordIdf = new(StringComparer.Ordinal);

    public SuspectIndex(CaseIndex @case, SuspectKnowledge suspect)
    {
        Case = @case;
        Suspect = suspect;
        Topics = suspect.Topics.Select(t => new TopicEntry(t, Prepare(@case, t), Mentions(@case, t),
            t.Cornered?.Triggers.En.Concat(t.Cornered.Triggers.Zh).Select(w => new TriggerMatcher(w)).Where(m => m.CanMatch).ToArray() ?? [],
            t.Cornered is null ? [] : Mentions(@case, t.Cornered.Triggers.En.Concat(t.Cornered.Triggers.Zh)),
            LineWords(@case, t))).ToArray();
        foreach (var word in Topics.SelectMany(t => t.LineWords).Distinct())
        {
            var df = Topics.Count(t => t.LineWords.Contains(word));
            _wordIdf[word] = Math.Log((double)Topics.Length / df);
        }

        foreach (var e in @case.Entities)
        {
            var df = Topics.Count(t => t.Entities.Contains(e.Knowledge.Id));
            _entityIdf[e.Knowledge.Id] = Math.Log(1.0 + (double)Topics.Length / (1 + df));
        }
    }

    public CaseIndex Case { get; }

    public SuspectKnowledge Suspect { get; }

    public TopicEntry[] Topics { get; }

    /// <summary>Word score of every topic, position for position with <see cref="Topics"/>.</summary>
    public double[] Score(QuestionText q, IReadOnlyList<CaseEntity> mentioned)
    {
        // "Henrik says you came through first class": the question is about the suspect's account, not Henrik
        var personBonus = CueLexicon.CitesSomeone(q.Lower, q.Raw) ? PersonBonus * 0.4 : PersonBonus;
        var scores = new double[Topics.Length];
        var terms = q.ContentTerms();

        // a phrase one topic finds ("see the body") claims its words from the others ("see")
        var claimed = new Dictionary<int, int>();
        for (var i = 0; i < Topics.Length; i++)
        {
            foreach (var (m, _) in Topics[i].Triggers)
            {
                if (!m.IsChinese && m.Key.Contains(' ') && m.Match(q, out var at) >= 0.75)
                {
                    for (var k = 0; k <= m.Key.Count(ch => ch == ' '); k++)
                    {
                        claimed.TryAdd(at + k, i);
                    }
                }
            }
        }

        var share = q.IsChinese ? 0.35 : 0.15;
        for (var i = 0; i < Topics.Length; i++)
        {
            var entry = Topics[i];
            scores[i] = TriggerScore(entry.Triggers, q, claimed, i);
            var shared = 0.0;
            foreach (var t in terms)
            {
                if (t.Length >= 2 && entry.LineWords.Contains(t))
                {
                    shared += share * _wordIdf[t];
                }
            }

            scores[i] += Math.Min(LineWordCap, shared);
            foreach (var e in mentioned)
            {
                var id = e.Knowledge.Id;
                if (e.Knowledge.Kind == EntityKnowledge.Person)
                {
                    if (entry.Topic.Kind == id)
                    {
                        scores[i] += personBonus;
                    }
                }
                else if (e.Knowledge.Kind != EntityKnowledge.Victim && entry.Entities.Contains(id))
                {
                    scores[i] += EntityWeight * _entityIdf[id];
                }
            }
        }

        return scores;
    }

    /// <summary>How plainly the question puts the fact that breaks this topic's account; 0 when it has none.</summary>
    public static double CorneredScore(TopicEntry entry, QuestionText q)
    {
        var sum = 0.0;
        foreach (var m in entry.CorneredTriggers)
        {
            sum += m.Match(q, out _);
        }

        return sum;
    }

    /// <summary>Sum over the triggers found, each once; of overlapping finds only the longest counts.</summary>
    public static double TriggerScore((TriggerMatcher Matcher, double Weight)[] triggers, QuestionText q,
        IReadOnlyDictionary<int, int>? claimed = null, int topic = -1)
    {
        var found = new List<(TriggerMatcher M, double Score, int Position, double Match)>();
        foreach (var (m, w) in triggers)
        {
            var match = m.Match(q, out var position);
            if (match > 0)
            {
                var focus = m.IsChinese ? 1.0 : StartsWithWh(m) ? WhFactor(m, q, position) : IsFocus(q, position) ? FocusBoost : 1.0;
                if (claimed is not null && !m.IsChinese && !m.Key.Contains(' ')
                    && claimed.TryGetValue(position, out var owner) && owner != topic)
                {
                    focus *= 0.5;
                }

                found.Add((m, w * match * focus, position, match));
            }
        }

        var score = 0.0;
        for (var i = 0; i < found.Count; i++)
        {
            var (m, s, p, _) = found[i];
            var covered = false;
            for (var j = 0; j < found.Count && !covered; j++)
            {
                if (i == j || found[j].M.Key.Length <= m.Key.Length)
                {
                    continue;
                }

                var other = found[j];
                if (other.Match < 0.75)
                {
                    // a longer trigger only half found covers nothing
                    continue;
                }

                covered = m.IsChinese
                    ? other.M.IsChinese && other.M.Key.Contains(m.Key, StringComparison.Ordinal)
                    : !other.M.IsChinese && p >= other.Position && p < other.Position + other.M.Key.Count(c => c == ' ') + 1;
            }

            if (!covered)
            {
                score += s;
            }
        }

        return score;
    }

    // the stems, as the matcher keeps them ("where" is "wher")
    private static readonly HashSet<string> WhWords = new[] { "where", "when", "why", "who", "how" }.Select(w => TextTerms.Stem(w)).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// A question word counts when it asks the question ("When did you last see him?") and little in a clause
    /// ("Where were you when it happened?": the "when" only places the question).
    /// </summary>
    private static double WhFactor(TriggerMatcher m, QuestionText q, int position)
    {
        if (!StartsWithWh(m) || position < 0)
        {
            return 1.0;
        }

        return position == q.HeadIndex ? 1.25 : 0.5;
    }

    /// <summary>"where", or a phrase led by it ("where were you"): asks only where it heads the question.</summary>
    private static bool StartsWithWh(TriggerMatcher m)
    {
        var space = m.Key.IndexOf(' ');
        return WhWords.Contains(space < 0 ? m.Key : m.Key[..space]);
    }

    private static bool IsFocus(QuestionText q, int position)
    {
        return position >= 2 && Subjects.Contains(q.Words[position - 1].Word) && Auxiliaries.Contains(q.Words[position - 2].Word);
    }

    private static (TriggerMatcher, double)[] Prepare(CaseIndex @case, TopicKnowledge t)
    {
        var byKey = new Dictionary<string, (TriggerMatcher M, double W)>(StringComparer.Ordinal);
        foreach (var (m, weight) in CaseIndex.RawTriggers(t))
        {
            if (!m.CanMatch)
            {
                continue;
            }

            var w = weight * @case.Idf.GetValueOrDefault(m.Key, 1.0);
            if (CueLexicon.Ubiquitous.Contains(m.IsChinese ? m.Key : m.Text.ToLowerInvariant()))
            {
                w *= CaseIndex.UbiquitousShare;
            }

            if (@case.VictimKeys.Contains(m.Key))
            {
                w *= CaseIndex.VictimShare;
            }

            if (!byKey.TryGetValue(m.Key, out var had) || had.W < w)
            {
                byKey[m.Key] = (m, w);
            }
        }

        return byKey.Values.Select(v => (v.M, v.W)).ToArray();
    }

    /// <summary>The entities a topic speaks of: named in its triggers, answers or follow-ups, in either language.</summary>
    private static HashSet<string> Mentions(CaseIndex @case, TopicKnowledge t) => Mentions(@case,
        t.Triggers.En.Concat(t.Triggers.Zh).Concat(t.Synonyms.En).Concat(t.Synonyms.Zh)
            .Concat(t.Answers.En).Concat(t.Answers.Zh).Concat(t.Followups.En).Concat(t.Followups.Zh)
            .Concat(t.Examples.En).Concat(t.Examples.Zh));

    private static HashSet<string> LineWords(CaseIndex @case, TopicKnowledge t)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var text in t.Answers.En.Concat(t.Answers.Zh).Concat(t.Followups.En).Concat(t.Followups.Zh)
                     .Concat(t.Examples.En).Concat(t.Examples.Zh).Concat(t.Triggers.En).Concat(t.Triggers.Zh))
        {
            set.UnionWith(@case.Read(text).ContentTerms().Where(w => w.Length >= 2));
        }

        return set;
    }

    private static HashSet<string> Mentions(CaseIndex @case, IEnumerable<string> texts)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var text in texts)
        {
            var q = @case.Read(text);
            foreach (var e in @case.Entities)
            {
                if (e.Knowledge.Kind is not (EntityKnowledge.Person or EntityKnowledge.Victim) && e.IsIn(q))
                {
                    ids.Add(e.Knowledge.Id);
                }
            }
        }

        return ids;
    }
}
