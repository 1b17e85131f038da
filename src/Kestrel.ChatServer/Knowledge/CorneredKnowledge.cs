namespace Kestrel.ChatServer.Knowledge;

/// <summary>The fact that breaks a topic's account, as a player would put it, and what the suspect says to it.</summary>
public sealed class CorneredKnowledge
{
    public LocalizedList Triggers { get; set; } = new();
    public LocalizedList Answers { get; set; } = new();
}
