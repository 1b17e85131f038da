namespace Kestrel.Content.Sources;

/// <summary>One thing a suspect can be asked about.</summary>
public sealed class TopicSource
{
    public string Id { get; set; } = string.Empty;
    public string Kind { get; set; } = string.Empty;
    public BilingualList Triggers { get; set; } = new();
    public BilingualList? Synonyms { get; set; }
    public BilingualList Answers { get; set; } = new();
    public bool Lie { get; set; }

    /// <summary>admits, denies or deflects: how the answer meets the question, for the check that no stance is a tell.</summary>
    public string? Stance { get; set; }

    /// <summary>Lines that go deeper when the player follows this topic up ("which door?", "然后呢？").</summary>
    public BilingualList? Followups { get; set; }

    public CorneredSource? Cornered { get; set; }

    /// <summary>Questions a player might ask for this topic, besides its triggers: help for the matcher, never shown.</summary>
    public BilingualList? Examples { get; set; }
}
