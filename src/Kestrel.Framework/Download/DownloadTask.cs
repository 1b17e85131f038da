/*
 * Holds the request and the changing progress of one download, which DownloadComponent moves from
 * its waiting list to its running list and polls there.
 */
using Kestrel.Framework.WebRequest;

namespace Kestrel.Framework.Download;

/// <summary>One asked-for download: waiting, transferring, then writing its file off the main thread.</summary>
internal sealed class DownloadTask
{
    public required int SerialId { get; init; }

    public required string DownloadPath { get; init; }

    public required string DownloadUri { get; init; }

    public required DownloadCallbacks Callbacks { get; init; }

    public required object? UserData { get; init; }

    /// <summary>
    /// Null until the start callback has run and left the download in place.
    /// </summary>
    public WebRequestTransfer? Transfer { get; set; }

    public long ReportedLength { get; set; }

    public double LastProgressTime { get; set; }

    /// <summary>
    /// Once set, polling watches this task and no longer the transfer.
    /// </summary>
    public Task<string?>? Writing { get; set; }

    public long WrittenLength { get; set; }
}
