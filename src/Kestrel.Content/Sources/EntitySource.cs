namespace Kestrel.Content.Sources;

/// <summary>A thing, place or time of the case a player may name, with the words they would use for it.</summary>
public sealed class EntitySource
{
    /// <summary>object, place or time.</summary>
    public string Kind { get; set; } = string.Empty;

    public string Id { get; set; } = string.Empty;
    public BilingualList Terms { get; set; } = new();
}
