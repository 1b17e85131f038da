namespace Kestrel.Framework.Download;

/// <summary>
/// What the download manager tells the caller of one download, always on the main thread: started (again after
/// every restart), bytes received so far, the file written, or why it failed.
/// </summary>
public sealed class DownloadCallbacks
{
    public DownloadCallbacks(Action<int, string, string, object?>? start, Action<int, long, object?>? update,
        Action<int, string, long, object?> success, Action<int, string, string, object?> failure)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        Start = start;
        Update = update;
        Success = success;
        Failure = failure;
    }

    /// <summary>(serial id, download path, download address, user data).</summary>
    public Action<int, string, string, object?>? Start { get; }

    /// <summary>(serial id, bytes received so far, user data).</summary>
    public Action<int, long, object?>? Update { get; }

    /// <summary>(serial id, download path, length written, user data).</summary>
    public Action<int, string, long, object?> Success { get; }

    /// <summary>(serial id, download address, error message, user data).</summary>
    public Action<int, string, string, object?> Failure { get; }
}
