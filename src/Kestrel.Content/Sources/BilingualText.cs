namespace Kestrel.Content.Sources;

/// <summary>One text written in both of the game's languages.</summary>
public sealed class BilingualText
{
    public string En { get; set; } = string.Empty;
    public string Zh { get; set; } = string.Empty;

    public bool IsComplete => !string.IsNullOrWhiteSpace(En) && !string.IsNullOrWhiteSpace(Zh);
}
