namespace Kestrel.Content.Sources;

/// <summary>What a suspect says to a question outside what they know.</summary>
public sealed class DeflectionSource
{
    public BilingualText Text { get; set; } = new();
    public string? Hint { get; set; }
}
