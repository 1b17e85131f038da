namespace Kestrel.Definition;

/// <summary>The engine's quality levels, from the fastest to the best looking.</summary>
public enum QualityLevelType : byte
{
    Fastest = 0,
    Fast = 1,
    Simple = 2,
    Good = 3,
    Beautiful = 4,
    Fantastic = 5,
}
