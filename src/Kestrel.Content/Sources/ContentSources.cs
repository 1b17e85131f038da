namespace Kestrel.Content.Sources;

/// <summary>Everything the build reads: the cases in file-name order and the user-interface texts.</summary>
public sealed class ContentSources
{
    public List<CaseSource> Cases { get; } = [];

    /// <summary>Key → text of the screens, from the interface file.</summary>
    public SortedDictionary<string, BilingualText> Interface { get; } = new(StringComparer.Ordinal);

    public string InterfaceFile { get; set; } = string.Empty;
}
