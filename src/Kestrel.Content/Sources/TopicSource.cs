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
}
