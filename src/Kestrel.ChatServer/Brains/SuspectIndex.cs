using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// One suspect's topics as weighted terms. A term's weight is how strongly it names a topic (trigger or synonym)
/// times its rarity over this suspect's topics, so "knife" outweighs "night" when every alibi mentions the night.
/// </summary>
public sealed class SuspectIndex
{
    public const double TriggerWeight = 1.0;
    public const double SynonymWeight = 0.7;

    private readonly Dictionary<string, double>[] _topicTerms;
    private readonly Dictionary<string, double> _idf = new(StringComparer.Ordinal);

    public SuspectIndex(CaseEntry @case, SuspectKnowledge suspect)
    {
        Suspect = suspect;
        _topicTerms = new Dictionary<string, double>[suspect.Topics.Count];
        var scratch = new List<string>();
        for (var i = 0; i < suspect.Topics.Count; i++)
        {
            var topic = suspect.Topics[i];
            var terms = new Dictionary<string, double>(StringComparer.Ordinal);
            AddAll(terms, topic.Triggers.En, TriggerWeight, scratch);
            AddAll(terms, topic.Triggers.Zh, TriggerWeight, scratch);
            AddAll(terms, topic.Synonyms.En, SynonymWeight, scratch);
            AddAll(terms, topic.Synonyms.Zh, SynonymWeight, scratch);

            // a topic about another suspect is also found by that suspect's name
            if (topic.Kind.StartsWith("suspect:", StringComparison.Ordinal)
                && int.TryParse(topic.Kind.AsSpan("suspect:".Length), out var other)
                && @case.FindSuspect(other) is { } named)
            {
                AddAll(terms, [named.Name.En, named.Name.Zh], TriggerWeight, scratch);
            }

            _topicTerms[i] = terms;
        }

        var df = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var terms in _topicTerms)
        {
            foreach (var t in terms.Keys)
            {
                df[t] = df.GetValueOrDefault(t) + 1;
            }
        }

        var n = Math.Max(1, _topicTerms.Length);
        foreach (var (t, count) in df)
        {
            _idf[t] = Math.Log(1.0 + (double)n / count);
        }
    }

    public SuspectKnowledge Suspect { get; }

    /// <summary>Score of every topic for the question's terms, position for position with the suspect's topics.</summary>
    public void Score(HashSet<string> questionTerms, double[] scores)
    {
        for (var i = 0; i < _topicTerms.Length; i++)
        {
            var terms = _topicTerms[i];
            var score = 0.0;
            foreach (var q in questionTerms)
            {
                if (terms.TryGetValue(q, out var w))
                {
                    score += w * _idf[q];
                }
            }

            scores[i] = score;
        }
    }

    private static void AddAll(Dictionary<string, double> terms, IEnumerable<string> words, double weight, List<string> scratch)
    {
        foreach (var word in words)
        {
            if (string.IsNullOrWhiteSpace(word))
            {
                continue;
            }

            scratch.Clear();
            TextTerms.OfTrigger(word, scratch);
            foreach (var t in scratch)
            {
                terms[t] = Math.Max(terms.GetValueOrDefault(t), weight);
            }
        }
    }
}
