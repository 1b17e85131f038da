namespace Kestrel.Content.Sources;

/// <summary>The dead: the name and the other ways the suspects and the player refer to them.</summary>
public sealed class VictimSource
{
    public BilingualText Name { get; set; } = new();
    public BilingualList? Aliases { get; set; }
}
