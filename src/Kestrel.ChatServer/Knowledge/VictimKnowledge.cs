namespace Kestrel.ChatServer.Knowledge;

/// <summary>The dead, and how people refer to them.</summary>
public sealed class VictimKnowledge
{
    public LocalizedText Name { get; set; } = new();
    public LocalizedList Aliases { get; set; } = new();
}
