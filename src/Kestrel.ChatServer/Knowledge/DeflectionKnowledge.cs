namespace Kestrel.ChatServer.Knowledge;

/// <summary>What a suspect says to a question outside their knowledge, optionally pointing at one of their topics.</summary>
public sealed class DeflectionKnowledge
{
    public LocalizedText Text { get; set; } = new();

    /// <summary>Id of the topic this deflection hints at; such a deflection is preferred while that topic is untold.</summary>
    public string? Hint { get; set; }
}
