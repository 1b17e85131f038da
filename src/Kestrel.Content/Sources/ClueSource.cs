namespace Kestrel.Content.Sources;

/// <summary>One step of the chain that proves the culprit: the question to put, to whom, and the topic that answers it.</summary>
public sealed class ClueSource
{
    public int Suspect { get; set; }
    public BilingualText Ask { get; set; } = new();
    public string Topic { get; set; } = string.Empty;
    public string Reveals { get; set; } = string.Empty;
}
