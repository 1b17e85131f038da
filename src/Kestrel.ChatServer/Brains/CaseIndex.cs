using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// A case prepared for matching: every suspect's topics as weighted triggers, and the case's entities. A trigger's
/// weight is how plainly it names its topic times how specific it is across the case: "where" names alibis only,
/// "night" is in every kind of question and says little.
/// </summary>
public sealed class CaseIndex
{
    public const double TriggerWeight = 1.0;
    public const double SynonymWeight = 0.7;
    public const double KindWordWeight = 0.8;
    public const double UbiquitousShare = 0.35;
    public const double VictimShare = 0.5;

    private readonly Dictionary<int, SuspectIndex> _suspects = new();

    public CaseIndex(CaseEntry @case)
    {
        Case = @case;
        ChineseSegmenter.AddWords(ChineseWords(@case));
        foreach (var e in @case.Lexicon)
        {
            Entities.Add(new CaseEntity(e, e.Terms.En.Concat(e.Terms.Zh).Select(t => new TriggerMatcher(t)).Where(m => m.CanMatch).ToArray()));
        }

        // knowledge written by hand may carry no lexicon: every suspect is still found by name
        foreach (var s in @case.Suspects)
        {
            var id = "suspect:" + s.RoleId;
            if (Entities.All(e => e.Knowledge.Id != id))
            {
                var names = NameParts(s.Name).Concat(s.Aliases.En).Concat(s.Aliases.Zh);
                Entities.Add(new CaseEntity(new EntityKnowledge { Kind = EntityKnowledge.Person, Id = id },
                    names.Select(t => new TriggerMatcher(t)).Where(m => m.CanMatch).ToArray()));
            }
        }

        VictimKeys = new HashSet<string>(Entities.Where(e => e.Knowledge.Kind == EntityKnowledge.Victim)
            .SelectMany(e => e.Terms).Select(t => t.Key), StringComparer.Ordinal);

        // a suspect who shares the victim's surname is not named by it: "Calloway" means the dead man
        for (var i = 0; i < Entities.Count; i++)
        {
            var e = Entities[i];
            if (e.Knowledge.Kind == EntityKnowledge.Person && e.Terms.Any(t => VictimKeys.Contains(t.Key)))
            {
                Entities[i] = e with { Terms = e.Terms.Where(t => !VictimKeys.Contains(t.Key)).ToArray() };
            }
        }

        // how many kinds of topic, across the case, each trigger word is found in
        var kindsOf = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var s in @case.Suspects)
        {
            foreach (var t in s.Topics)
            {
                foreach (var (m, _) in RawTriggers(t))
                {
                    if (!kindsOf.TryGetValue(m.Key, out var kinds))
                    {
                        kindsOf[m.Key] = kinds = new HashSet<string>(StringComparer.Ordinal);
                    }

                    kinds.Add(t.Kind);
                }
            }
        }

        var kindCount = Math.Max(2, @case.Suspects.SelectMany(s => s.Topics).Select(t => t.Kind).Distinct().Count());
        foreach (var (key, kinds) in kindsOf)
        {
            Idf[key] = Math.Log(1.0 + (double)kindCount / kinds.Count);
        }

        foreach (var s in @case.Suspects)
        {
            _suspects[s.RoleId] = new SuspectIndex(this, s);
        }

        _read.Clear();
    }

    public CaseEntry Case { get; }

    private readonly Dictionary<string, QuestionText> _read = new(StringComparer.Ordinal);

    /// <summary>An authored text read once while the case is indexed (a line is often found by several topics).</summary>
    public QuestionText Read(string text)
    {
        if (!_read.TryGetValue(text, out var q))
        {
            _read[text] = q = new QuestionText(text);
        }

        return q;
    }

    public List<CaseEntity> Entities { get; } = [];

    /// <summary>Trigger keys that name the victim: every question is about the victim, so they say little.</summary>
    public HashSet<string> VictimKeys { get; }

    public Dictionary<string, double> Idf { get; } = new(StringComparer.Ordinal);

    public SuspectIndex? Suspect(int roleId) => _suspects.GetValueOrDefault(roleId);

    public IEnumerable<SuspectIndex> Suspects => _suspects.Values;

    /// <summary>A topic's own triggers and synonyms, then the general words for its kind, each with its base weight.</summary>
    public static IEnumerable<(TriggerMatcher Matcher, double Weight)> RawTriggers(TopicKnowledge t)
    {
        foreach (var w in t.Triggers.En.Concat(t.Triggers.Zh))
        {
            yield return (new TriggerMatcher(w), TriggerWeight);
        }

        foreach (var w in t.Synonyms.En.Concat(t.Synonyms.Zh))
        {
            yield return (new TriggerMatcher(w), SynonymWeight);
        }

        if (CueLexicon.KindWords.TryGetValue(t.Kind, out var cue))
        {
            foreach (var w in cue.En.Concat(cue.Zh))
            {
                yield return (new TriggerMatcher(w), KindWordWeight);
            }
        }
    }

    /// <summary>A name whole and in its parts: "Clara Moss", "Clara", "Moss"; "克拉拉·莫斯", "克拉拉", "莫斯".</summary>
    public static IEnumerable<string> NameParts(LocalizedText name)
    {
        yield return name.En.Trim();
        foreach (var part in name.En.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bare = part.TrimEnd('.');
            if (bare.Length >= 2 && !Titles.Contains(bare))
            {
                yield return bare;
            }
        }

        yield return name.Zh.Trim();
        foreach (var part in name.Zh.Split(['·', '•', '・', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part != name.Zh.Trim())
            {
                yield return part;
            }
        }
    }

    // "Mrs Finch" is found by "Finch"; nobody is found by "Mrs"
    private static readonly HashSet<string> Titles = new(StringComparer.OrdinalIgnoreCase)
    {
        "mr", "mrs", "ms", "miss", "dr", "sir", "madam", "mme", "mlle", "herr", "frau", "de", "van", "von", "the",
    };

    private static IEnumerable<string> ChineseWords(CaseEntry c)
    {
        foreach (var s in c.Suspects)
        {
            foreach (var n in NameParts(s.Name))
            {
                yield return n;
            }
        }

        foreach (var e in c.Lexicon)
        {
            foreach (var t in e.Terms.Zh)
            {
                yield return t;
            }
        }

        foreach (var s in c.Suspects)
        {
            foreach (var t in s.Topics)
            {
                foreach (var w in t.Triggers.Zh.Concat(t.Synonyms.Zh))
                {
                    yield return w;
                }

                if (t.Cornered is { } cornered)
                {
                    foreach (var w in cornered.Triggers.Zh)
                    {
                        yield return w;
                    }
                }
            }
        }

        foreach (var cue in CueLexicon.KindWords.Values)
        {
            foreach (var w in cue.Zh)
            {
                yield return w;
            }
        }
    }
}
