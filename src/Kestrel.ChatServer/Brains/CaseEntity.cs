using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>A person, object, place or time of the case with the matchers of its words.</summary>
public sealed record CaseEntity(EntityKnowledge Knowledge, TriggerMatcher[] Terms)
{
    public bool IsIn(QuestionText q)
    {
        foreach (var t in Terms)
        {
            if (t.Match(q, out _) >= 0.75)
            {
                return true;
            }
        }

        return false;
    }
}
