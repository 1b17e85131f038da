namespace Kestrel.Definition;

/// <summary>The version server's answer at launch.</summary>
public sealed class VersionInfo
{
    /// <summary>True: the player must install a new build; the launch stops at the forced-update popup.</summary>
    public bool ForceUpdateGame { get; set; }

    public string? LatestGameVersion { get; set; }

    public int InternalGameVersion { get; set; }

    /// <summary>The resource version offered; compared with the local version list.</summary>
    public int InternalResourceVersion { get; set; }

    /// <summary>The base address of the downloadable resources.</summary>
    public string? UpdatePrefixUri { get; set; }

    public int VersionListLength { get; set; }

    public int VersionListHashCode { get; set; }

    public int VersionListCompressedLength { get; set; }

    public int VersionListCompressedHashCode { get; set; }
}
