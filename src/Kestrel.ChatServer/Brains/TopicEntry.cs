using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>A topic with its weighted triggers, the entities it speaks of and the words that corner it.</summary>
public sealed record TopicEntry(
    TopicKnowledge Topic,
    (TriggerMatcher Matcher, double Weight)[] Triggers,
    HashSet<string> Entities,
    TriggerMatcher[] CorneredTriggers,
    HashSet<string> CorneredEntities)
{
    private readonly HashSet<string> _stems = Topic.Answers.En.Concat(Topic.Followups.En)
        .SelectMany(TextTerms.Words).Where(w => !TextTerms.IsStopWord(w.Word) && w.Word.Length >= 3)
        .Select(w => w.Stem).ToHashSet(StringComparer.Ordinal);

    private readonly string _zh = string.Concat(Topic.Answers.Zh.Concat(Topic.Followups.Zh));

    /// <summary>
    /// The words of everything the topic says and is asked by: its lines, examples and triggers, English stems and
    /// Chinese words. A question that shares the rarer of them is likely about this topic.
    /// </summary>
    public HashSet<string> LineWords { get; } = Words(Topic);

    private static HashSet<string> Words(TopicKnowledge t)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var text in t.Answers.En.Concat(t.Answers.Zh).Concat(t.Followups.En).Concat(t.Followups.Zh)
                     .Concat(t.Examples.En).Concat(t.Examples.Zh).Concat(t.Triggers.En).Concat(t.Triggers.Zh))
        {
            set.UnionWith(new QuestionText(text).ContentTerms().Where(w => w.Length >= 2));
        }

        return set;
    }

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
