namespace Kestrel.Framework.Resource;

/// <summary>One resource being brought up to its version-list entry during an update.</summary>
internal sealed class ResourceUpdateItem
{
    public required ResourceVersionEntry Entry { get; init; }

    public required string DownloadUri { get; init; }

    /// <summary>Where the compressed download lands before it is verified.</summary>
    public required string DownloadPath { get; init; }

    public required string FinalPath { get; init; }

    public int RetryCount { get; set; }

    public long CurrentLength { get; set; }
}
