namespace Kestrel.ChatServer.Brains;

/// <summary>What the brain decided to say and why: the kind of line, which topic or act, and the line itself.</summary>
public sealed record BrainChoice(BrainChoiceKind Kind, string Id, string Text, double Score)
{
    /// <summary>The label the question set uses: a topic id, "followup:id", "cornered:id", "act:name" or "deflect".</summary>
    public string Label => Kind switch
    {
        BrainChoiceKind.Topic => Id,
        BrainChoiceKind.Followup => "followup:" + Id,
        BrainChoiceKind.Cornered => "cornered:" + Id,
        BrainChoiceKind.Act => "act:" + Id,
        _ => "deflect",
    };
}
