using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>A topic with its weighted triggers, the entities it speaks of and the words that corner it.</summary>
public sealed record TopicEntry(
    TopicKnowledge Topic,
    (TriggerMatcher Matcher, double Weight)[] Triggers,
    HashSet<string> Entities,
    TriggerMatcher[] CorneredTriggers);
