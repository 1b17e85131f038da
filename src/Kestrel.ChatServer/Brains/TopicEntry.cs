using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// A topic with its weighted triggers, the entities it speaks of, the words that corner it and the words of
/// everything it says and is asked by (its lines, examples and triggers), which a question may share.
/// </summary>
public sealed record TopicEntry(
    TopicKnowledge Topic,
    (TriggerMatcher Matcher, double Weight)[] Triggers,
    HashSet<string> Entities,
    TriggerMatcher[] CorneredTriggers,
    HashSet<string> CorneredEntities,
    HashSet<string> LineWords)
{
    private readonly HashSet<string> _stems = Topic.Answers.En.Concat(Topic.Followups.En)
        .SelectMany(TextTerms.Words).Where(w => !TextTerms.IsStopWord(w.Word) && w.Word.Length >= 3)
        .Select(w => w.Stem).ToHashSet(StringComparer.Ordinal);

    private readonly string _zh = string.Concat(Topic.Answers.Zh.Concat(Topic.Followups.Zh));

    /// <summary>How many of the question's words the topic's own lines use: "the lawn" after a line about the lawn.</summary>
    public int SharedWords(QuestionText q)
    {
        var n = 0;
        foreach (var (word, stem) in q.Words)
        {
            if (word.Length >= 3 && !TextTerms.IsStopWord(word) && _stems.Contains(stem))
            {
                n++;
            }
        }

        foreach (var w in q.ZhWords)
        {
            if (w.Length >= 2 && _zh.Contains(w, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }
}
