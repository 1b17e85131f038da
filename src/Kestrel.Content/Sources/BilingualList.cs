namespace Kestrel.Content.Sources;

/// <summary>Words or answer variants in both languages.</summary>
public sealed class BilingualList
{
    public List<string> En { get; set; } = [];
    public List<string> Zh { get; set; } = [];
}
