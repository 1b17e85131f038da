namespace Kestrel.Framework.Resource;

/// <summary>A resource has been downloaded, verified and put in place.</summary>
public sealed class ResourceUpdateSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateSuccessEventArgs>();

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

    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, long currentLength,
        int compressedLength, int retryCount, int totalRetryCount, string? errorMessage = null)
    {
        var e = ReferencePool.Acquire<ResourceUpdateSuccessEventArgs>();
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
