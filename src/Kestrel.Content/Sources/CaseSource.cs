namespace Kestrel.Content.Sources;

/// <summary>One case file as authored.</summary>
public sealed class CaseSource
{
    public int Id { get; set; }
    public int Order { get; set; }
    public bool Unlocked { get; set; }
    public BilingualText Title { get; set; } = new();
    public BilingualText Desc { get; set; } = new();
    public BilingualText Story { get; set; } = new();
    public int Culprit { get; set; }
    public BilingualText Explanation { get; set; } = new();
    public List<SuspectSource> Suspects { get; set; } = [];
    public List<ClueSource> Clues { get; set; } = [];
    public VictimSource? Victim { get; set; }

    /// <summary>Objects, places and times a player may name; people come from the suspects and the victim.</summary>
    public List<EntitySource> Lexicon { get; set; } = [];

    /// <summary>The file it came from, for problem lines; not part of the format.</summary>
    [YamlDotNet.Serialization.YamlIgnore]
    public string File { get; set; } = string.Empty;

    public SuspectSource? FindSuspect(int roleId) => roleId >= 1 && roleId <= Suspects.Count ? Suspects[roleId - 1] : null;
}
