namespace Kestrel.Framework.Resource;

/// <summary>
/// What the four resource-update events carry: the resource, where it downloads from and to, how far it got and
/// how often it failed. Each event is its own record type (and so its own event id) over this one payload.
/// </summary>
public abstract class ResourceUpdateEventArgs<TSelf> : GameEventArgs
    where TSelf : ResourceUpdateEventArgs<TSelf>, new()
{
    public static readonly int EventId = EventIds.Of<TSelf>();

    public override int Id => EventId;

    /// <summary>The resource's asset path.</summary>
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Compressed bytes received so far.</summary>
    public long CurrentLength { get; private set; }

    public int CompressedLength { get; private set; }

    /// <summary>Failures of this resource so far in this update.</summary>
    public int RetryCount { get; private set; }

    public int TotalRetryCount { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static TSelf Create(string name, string downloadPath, string downloadUri, long currentLength,
        int compressedLength, int retryCount, int totalRetryCount, string? errorMessage = null)
    {
        var e = ReferencePool.Acquire<TSelf>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.CompressedLength = compressedLength;
        e.RetryCount = retryCount;
        e.TotalRetryCount = totalRetryCount;
        e.ErrorMessage = errorMessage ?? string.Empty;
        return e;
    }

    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        CompressedLength = 0;
        RetryCount = 0;
        TotalRetryCount = 0;
        ErrorMessage = string.Empty;
    }
}
