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
    HashSet<string> LineWords);
