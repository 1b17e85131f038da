/*
 * Brings the downloaded resources in line with a published version list and tells whether a
 * downloaded copy of an asset can be used. The usual order is CheckVersionList, UpdateVersionList
 * if needed, CheckResources, then UpdateResources, which needs the _toUpdate list a check leaves
 * behind. Verifying, installing and comparing files run on worker threads through RunInBackground,
 * in static methods that return results instead of touching the component's fields.
 * UpdateUpdatable later runs the matching completions, and these change the fields, raise events
 * and call back.
 */
using Kestrel.Engine;
using Kestrel.Framework.Download;

namespace Kestrel.Framework.Resource;

/// <summary>
/// The updatable modes. The read-write folder holds the local version list and the downloaded resources under their
/// asset paths; it belongs to this component, which deletes what the list no longer names. Nothing enters it that
/// has not matched the list's length and hash, and nothing is written in place: a file is whole or absent.
/// Downloaded bytes are only ever read as assets, never run.
/// </summary>
public sealed partial class ResourceComponent
{
    private const string ReadWriteFolderName = "Resources";
    private const string DownloadSuffix = ".download";

    /// <summary>
    /// Work in progress on a worker, paired with the step that UpdateUpdatable runs once the task
    /// is complete.
    /// </summary>
    private readonly List<(Task Work, Action Done)> _background = new(4);
    /// <summary>
    /// Callbacks held back until a frame later than the one stored with them.
    /// </summary>
    private readonly List<(Action Callback, int Frame)> _deferred = new(2);
    /// <summary>
    /// Resources of the running update that are neither installed nor given up, by entry name. A
    /// resource stays here through its retries, and the update is over when this is empty.
    /// </summary>
    private readonly Dictionary<string, ResourceUpdateItem> _updating = new(StringComparer.Ordinal);
    private string? _readWritePath;
    private string? _updatePrefixUri;
    private int _updateRetryCount = 3;
    private VersionList? _localVersionList;
    /// <summary>
    /// Tells "not looked for yet" from "looked for and found none", since _localVersionList is null
    /// in both cases.
    /// </summary>
    private bool _localVersionListRead;
    private bool _versionListUpdating;
    private bool _checkingResources;
    /// <summary>
    /// Null until a check has finished and again after a new version list is installed; an empty
    /// list means that everything matched. An entry leaves when its file is installed.
    /// </summary>
    private List<ResourceVersionEntry>? _toUpdate;
    /// <summary>
    /// Doubles as the flag for a running update: IsUpdatingResources is true exactly while this is
    /// set.
    /// </summary>
    private UpdateResourcesCompleteCallback? _updateComplete;
    private int _updateFailedCount;
    private DownloadCallbacks? _downloadCallbacks;

    /// <summary>The folder of the local version list and the downloaded resources; "Resources" in the data folder unless set.</summary>
    public string ReadWritePath
    {
        get => _readWritePath ??= Path.Combine(DataFolder.Path, ReadWriteFolderName);
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _readWritePath = Path.GetFullPath(value);
            // The cached list came from the old folder, so it is dropped and read again from the
            // new one on next use.
            _localVersionList = null;
            _localVersionListRead = false;
        }
    }

    /// <summary>The base address of the published resources.</summary>
    public string? UpdatePrefixUri
    {
        get => _updatePrefixUri;
        // Addresses are joined with a "/" of their own, so "base/" is kept as "base" to avoid a
        // double slash.
        set => _updatePrefixUri = string.IsNullOrEmpty(value) ? null : value.TrimEnd('/');
    }

    /// <summary>How many times one resource may fail in an update before it is given up.</summary>
    public int UpdateRetryCount
    {
        get => _updateRetryCount;
        set => _updateRetryCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "At least one try is needed.");
    }

    /// <summary>The local version list, once read or updated; null when there is none.</summary>
    public VersionList? LocalVersionList
    {
        get
        {
            EnsureLocalVersionList();
            return _localVersionList;
        }
    }

    public bool IsUpdatingResources => _updateComplete is not null;

    /// <summary>Resources the last check found out of date and not yet put in place.</summary>
    public int UpdateWaitingCount => _toUpdate?.Count ?? 0;

    /// <summary>Whether the local version list is the one of <paramref name="latestInternalResourceVersion"/>.</summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        RequireUpdatable(nameof(CheckVersionList));
        EnsureLocalVersionList();
        // Only equality counts: with local version 12, a latest version of 11 also gives
        // NeedUpdate, as does having no local list.
        return _localVersionList is { } local && local.InternalResourceVersion == latestInternalResourceVersion
            ? CheckVersionListResult.Updated
            : CheckVersionListResult.NeedUpdate;
    }

    /// <summary>
    /// Downloads the published version list with the given hash, checks its compressed and plain length and hash,
    /// and replaces the local copy. Reported through <paramref name="callbacks"/> in a later frame.
    /// </summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength,
        int versionListCompressedHashCode, UpdateVersionListCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        RequireUpdatable(nameof(UpdateVersionList));
        string prefix = RequirePrefix();
        if (_versionListUpdating)
        {
            throw new InvalidOperationException("The version list is already being updated.");
        }

        string uri = prefix + "/" + VersionList.RemoteFileNameOf(versionListHashCode);
        string finalPath = Path.Combine(ReadWritePath, VersionList.LocalFileName);
        // The download goes to a name of its own, so the current list stays usable until the new
        // one has been verified.
        string downloadPath = finalPath + DownloadSuffix;
        _versionListUpdating = true;
        Download.AddDownload(downloadPath, uri, new DownloadCallbacks(null, null,
            (_, path, _, _) => RunInBackground(
                () => InstallVersionList(path, finalPath, versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode),
                result =>
                {
                    // Cleared before the callbacks run, so that a callback may start another list
                    // update at once.
                    _versionListUpdating = false;
                    if (result.List is { } list)
                    {
                        _localVersionList = list;
                        // Marks the list as read, so that EnsureLocalVersionList does not load it
                        // from disk again.
                        _localVersionListRead = true;
                        // The old differences were worked out against the previous list. Dropping
                        // them makes UpdateResources throw until CheckResources has run again.
                        _toUpdate = null;
                        callbacks.Success(finalPath, uri);
                    }
                    else
                    {
                        callbacks.Failure?.Invoke(uri, result.Error);
                    }
                }),
            (_, _, error, _) =>
            {
                _versionListUpdating = false;
                callbacks.Failure?.Invoke(uri, error);
            }));
    }

    /// <summary>
    /// Compares the downloaded and packaged copies with the local version list (off the main thread), deletes
    /// downloaded files that are stale or no longer listed, and reports in a later frame. Nothing is ever moved
    /// in this layout, so the moved count is 0.
    /// </summary>
    public void CheckResources(CheckResourcesCompleteCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireUpdatable(nameof(CheckResources));
        if (_checkingResources || IsUpdatingResources)
        {
            throw new InvalidOperationException("Resources are already being checked or updated.");
        }

        EnsureLocalVersionList();
        var list = _localVersionList ?? throw new InvalidOperationException("There is no local version list to check the resources against.");
        // The paths and the list are taken here, so the worker uses one fixed set of values and
        // does not call the component's properties.
        string readWrite = ReadWritePath;
        string readOnly = ReadOnlyPath;
        _checkingResources = true;
        RunInBackground(() => Check(list, readWrite, readOnly), result =>
        {
            // Cleared before the callback, so that the callback can go straight on to
            // UpdateResources.
            _checkingResources = false;
            _toUpdate = result.ToUpdate;
            // The sums are long because several files can pass the int range: two of 1,500,000,000
            // bytes make 3,000,000,000, above int.MaxValue at 2,147,483,647.
            long length = 0;
            long compressed = 0;
            foreach (var entry in result.ToUpdate)
            {
                length += entry.Length;
                compressed += entry.CompressedLength;
            }

            callback(0, result.RemovedCount, result.ToUpdate.Count, length, compressed);
        });
    }

    /// <summary>
    /// Downloads every resource the last check found out of date, through the download manager, each retried up to
    /// <see cref="UpdateRetryCount"/> times, each verified before it replaces the old copy. Reports the four
    /// resource-update events on the event bus and then, in a later frame, the result. Resources that failed stay
    /// waiting, so a second call tries them again.
    /// </summary>
    public void UpdateResources(UpdateResourcesCompleteCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireUpdatable(nameof(UpdateResources));
        if (IsUpdatingResources || _checkingResources)
        {
            throw new InvalidOperationException("Resources are already being checked or updated.");
        }

        var toUpdate = _toUpdate ?? throw new InvalidOperationException("Check the resources before updating them.");
        string prefix = RequirePrefix();
        // Set before the first download starts, so that IsUpdatingResources already blocks a
        // second check or update.
        _updateComplete = callback;
        _updateFailedCount = 0;
        _downloadCallbacks ??= new DownloadCallbacks(null, OnResourceDownloadUpdate, OnResourceDownloadSuccess, OnResourceDownloadFailure);
        // Walks _toUpdate itself. Entries are removed from it only in a background completion,
        // which UpdateUpdatable runs later, so the loop is not disturbed.
        foreach (var entry in toUpdate)
        {
            string finalPath = Path.Combine(ReadWritePath, entry.Name);
            var item = new ResourceUpdateItem
            {
                Entry = entry,
                DownloadUri = prefix + "/" + EscapePath(VersionList.RemoteNameOf(entry)),
                DownloadPath = finalPath + DownloadSuffix,
                FinalPath = finalPath,
            };
            _updating[entry.Name] = item;
            StartResourceDownload(item);
        }

        // Needed when the check found nothing to update: no download will ever report back, so the
        // successful result is queued here.
        FinishUpdateIfDone();
    }

    private DownloadComponent Download
        => FrameworkRegistry.GetComponent<DownloadComponent>() ?? throw new InvalidOperationException("The updatable modes need the download manager.");

    /// <summary>
    /// Used for the first try and for each retry. The item travels as the download's user data,
    /// which is how the shared callbacks know their resource.
    /// </summary>
    private void StartResourceDownload(ResourceUpdateItem item)
    {
        // A retry counts its progress from zero, not from where the failed try stopped.
        item.CurrentLength = 0;
        Raise(ResourceUpdateStartEventArgs.Create(item.Entry.Name, item.DownloadPath, item.DownloadUri, 0, item.Entry.CompressedLength, item.RetryCount, _updateRetryCount));
        Download.AddDownload(item.DownloadPath, item.DownloadUri, _downloadCallbacks!, item);
    }

    private void OnResourceDownloadUpdate(int serialId, long currentLength, object? userData)
    {
        var item = (ResourceUpdateItem)userData!;
        item.CurrentLength = currentLength;
        Raise(ResourceUpdateChangedEventArgs.Create(item.Entry.Name, item.DownloadPath, item.DownloadUri, currentLength, item.Entry.CompressedLength, item.RetryCount, _updateRetryCount));
    }

    private void OnResourceDownloadSuccess(int serialId, string downloadPath, long length, object? userData)
    {
        var item = (ResourceUpdateItem)userData!;
        // A finished download is not yet a success: the item stays in _updating until its bytes
        // have been verified and put in place.
        RunInBackground(() => InstallResource(item), error =>
        {
            if (error is null)
            {
                _updating.Remove(item.Entry.Name);
                // _toUpdate can be null here, because a version list installed during the update
                // clears it.
                _toUpdate?.Remove(item.Entry);
                Raise(ResourceUpdateSuccessEventArgs.Create(item.Entry.Name, item.FinalPath, item.DownloadUri, item.Entry.CompressedLength, item.Entry.CompressedLength, item.RetryCount, _updateRetryCount));
                FinishUpdateIfDone();
            }
            else
            {
                // A refused or unwritable file uses up a try just like a failed download.
                ResourceFailed(item, error);
            }
        });
    }

    private void OnResourceDownloadFailure(int serialId, string downloadUri, string errorMessage, object? userData)
        => ResourceFailed((ResourceUpdateItem)userData!, errorMessage);

    private void ResourceFailed(ResourceUpdateItem item, string error)
    {
        item.RetryCount++;
        Raise(ResourceUpdateFailureEventArgs.Create(item.Entry.Name, item.DownloadPath, item.DownloadUri, item.CurrentLength, item.Entry.CompressedLength, item.RetryCount, _updateRetryCount, error));
        // The count was raised above, so it includes this failure. With a limit of 3, failures 1
        // and 2 start the download again and failure 3 gives the resource up: three tries in all.
        if (item.RetryCount < _updateRetryCount)
        {
            StartResourceDownload(item);
            return;
        }

        // Only the in-flight record goes. The entry stays in _toUpdate, which is what lets a later
        // UpdateResources try it again.
        _updating.Remove(item.Entry.Name);
        _updateFailedCount++;
        FinishUpdateIfDone();
    }

    private void FinishUpdateIfDone()
    {
        // Called after each resource settles, so it returns early while others are still in flight
        // or when no update is running.
        if (_updating.Count > 0 || _updateComplete is not { } complete)
        {
            return;
        }

        bool result = _updateFailedCount == 0;
        // a frame later, so that the bus has delivered every event of this update first
        _deferred.Add((() =>
        {
            // Until this runs the update still counts as running, even with no downloads left.
            // Clearing it before the callback lets the callback start a new check or update.
            _updateComplete = null;
            complete(result);
        }, CurrentFrame));
    }

    /// <summary>
    /// Takes over the event: callers must not use it afterwards, since without a bus it is cleared
    /// and pooled at once.
    /// </summary>
    private void Raise(GameEventArgs e)
    {
        var bus = FrameworkRegistry.GetComponent<EventComponent>();
        if (bus is null)
        {
            ReferencePool.Release(e);
            return;
        }

        bus.Fire(this, e);
    }

    private void RunInBackground<T>(Func<T> work, Action<T> done)
    {
        var task = Task.Run(work);
        // Reading Result does not block, because UpdateUpdatable calls this only after the task
        // has completed.
        _background.Add((task, () => done(task.Result)));
    }

    /// <summary>
    /// Runs what is due from both lists. Deferred callbacks go first, so one queued by a background
    /// completion below waits for a later call.
    /// </summary>
    private void UpdateUpdatable(int frame)
    {
        for (int i = 0; i < _deferred.Count;)
        {
            var (callback, asked) = _deferred[i];
            // A callback queued in frame 10 is passed over by a call for frame 10 and runs in the
            // call for frame 11.
            if (asked >= frame)
            {
                i++;
                continue;
            }

            // Removed before it is called, so it cannot run twice and may itself add entries. The
            // index stays put because the next entry moves into this slot.
            _deferred.RemoveAt(i);
            callback();
        }

        for (int i = 0; i < _background.Count;)
        {
            var (work, done) = _background[i];
            // A slow task does not hold up those behind it, so completions can run in another
            // order than the work was started.
            if (!work.IsCompleted)
            {
                i++;
                continue;
            }

            _background.RemoveAt(i);
            done();
        }
    }

    /// <summary>
    /// Goes by the list and the file's presence and does not hash the bytes; Check and
    /// InstallResource do that. A file that the list does not name is ignored even if it exists.
    /// </summary>
    private bool TryDownloadedCopy(string assetName, out string fullPath)
    {
        fullPath = string.Empty;
        if (ResourceMode is not (ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying))
        {
            return false;
        }

        EnsureLocalVersionList();
        return _localVersionList is { } list
            && list.TryGetResource(assetName, out _)
            && TryResolve(ReadWritePath, assetName, out fullPath)
            && File.Exists(fullPath);
    }

    private void EnsureLocalVersionList()
    {
        if (_localVersionListRead)
        {
            return;
        }

        // Set before the read, so a missing, unreadable or malformed file is tried once and not on
        // every call. Setting ReadWritePath allows another read.
        _localVersionListRead = true;
        string path = Path.Combine(ReadWritePath, VersionList.LocalFileName);
        try
        {
            if (File.Exists(path) && VersionList.TryParse(File.ReadAllBytes(path), out var list, out _))
            {
                _localVersionList = list;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable list is no list: the next check asks for a fresh one
        }
    }

    private void RequireUpdatable(string operation)
    {
        if (ResourceMode is not (ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying))
        {
            throw new InvalidOperationException($"{operation} is the updatable route; the resource mode is {ResourceMode}.");
        }
    }

    private string RequirePrefix()
        => _updatePrefixUri ?? throw new InvalidOperationException("Set the update prefix address first.");

    /// <summary>
    /// Escapes each segment by itself so that the slashes survive: "ui/my icon.png" becomes
    /// "ui/my%20icon.png".
    /// </summary>
    private static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// Runs on a worker. A null list means failure, with the reason in Error.
    /// </summary>
    private static (VersionList? List, string Error) InstallVersionList(string downloaded, string finalPath, int length, int hashCode, int compressedLength, int compressedHashCode)
    {
        try
        {
            byte[]? raw = Verify(File.ReadAllBytes(downloaded), length, hashCode, compressedLength, compressedHashCode, out string error);
            if (raw is null)
            {
                return (null, $"The version list was refused: {error}");
            }

            // Parsed before anything is written, so a list that matches its hash but cannot be
            // read does not replace the local one.
            if (!VersionList.TryParse(raw, out var list, out error))
            {
                return (null, $"The version list was refused: {error}");
            }

            // The unpacked bytes are stored, because EnsureLocalVersionList parses the file as it
            // is.
            ResourcePublisher.WriteAtomically(finalPath, raw);
            return (list, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        finally
        {
            // The compressed download is of no use after either outcome; a failure to delete it
            // does not change the result.
            TryDelete(downloaded);
        }
    }

    /// <summary>
    /// Runs on a worker and returns null on success or the reason for failure. The old copy is left
    /// alone unless both the compressed and the plain bytes match the entry.
    /// </summary>
    private static string? InstallResource(ResourceUpdateItem item)
    {
        var entry = item.Entry;
        try
        {
            byte[]? raw = Verify(File.ReadAllBytes(item.DownloadPath), entry.Length, entry.HashCode, entry.CompressedLength, entry.CompressedHashCode, out string error);
            if (raw is null)
            {
                return $"'{entry.Name}' was refused: {error}";
            }

            ResourcePublisher.WriteAtomically(item.FinalPath, raw);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            TryDelete(item.DownloadPath);
        }
    }

    /// <summary>The plain bytes when the compressed and the plain bytes both have the announced length and hash.</summary>
    private static byte[]? Verify(byte[] compressed, int length, int hashCode, int compressedLength, int compressedHashCode, out string error)
    {
        // Tested before unpacking, so that damaged or wrong bytes are refused without reaching the
        // decompressor. The length is compared first, which spares the hash when it already
        // differs.
        if (compressed.Length != compressedLength || ResourceHash.Compute(compressed) != compressedHashCode)
        {
            error = $"the download has {compressed.Length} bytes and hash {ResourceHash.Compute(compressed)}, not {compressedLength} and {compressedHashCode}.";
            return null;
        }

        byte[]? raw = ResourceCompression.Decompress(compressed, length);
        if (raw is null || raw.Length != length || ResourceHash.Compute(raw) != hashCode)
        {
            error = "the unpacked bytes do not match the list.";
            return null;
        }

        error = string.Empty;
        return raw;
    }

    /// <summary>
    /// Runs on a worker in two passes: first it decides for each listed entry whether a good copy
    /// exists, then it clears unlisted files out of the read-write folder.
    /// </summary>
    private static ResourceCheckResult Check(VersionList list, string readWrite, string readOnly)
    {
        var toUpdate = new List<ResourceVersionEntry>();
        foreach (var entry in list.Resources)
        {
            if (TryResolve(readWrite, entry.Name, out var downloaded) && File.Exists(downloaded))
            {
                if (Matches(downloaded, entry))
                {
                    continue;
                }

                // a stale copy must not be loaded in place of the packaged one
                TryDelete(downloaded);
            }

            // Also reached after a stale download was deleted: if the list names the packaged
            // version again, that copy serves and nothing is fetched.
            if (TryResolve(readOnly, entry.Name, out var packaged) && File.Exists(packaged) && Matches(packaged, entry))
            {
                continue;
            }

            toUpdate.Add(entry);
        }

        int removed = 0;
        if (Directory.Exists(readWrite))
        {
            foreach (var file in Directory.EnumerateFiles(readWrite, "*", SearchOption.AllDirectories))
            {
                // Brought to the form of the list's names, with forward slashes: "ui\a.png" is
                // looked up as "ui/a.png".
                string name = Path.GetRelativePath(readWrite, file).Replace('\\', '/');
                // The version list lives in this folder without being one of its own resources, so
                // it has to be spared by name.
                if (name == VersionList.LocalFileName || list.TryGetResource(name, out _))
                {
                    continue;
                }

                // TryDelete must stay first in the condition: leftover ".download" and ".tmp"
                // files are deleted too, and the later tests only keep them out of the removed
                // count.
                if (TryDelete(file) && !name.EndsWith(DownloadSuffix, StringComparison.Ordinal) && !name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    removed++;
                }
            }
        }

        return new ResourceCheckResult(toUpdate, removed);
    }

    private static bool Matches(string path, ResourceVersionEntry entry)
    {
        try
        {
            var info = new FileInfo(path);
            // Comparing the length first avoids reading and hashing a file that cannot match.
            return info.Length == entry.Length && ResourceHash.Compute(File.ReadAllBytes(path)) == entry.HashCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read counts as not matching, so Check looks for another copy
            // or lists the resource for download.
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            // File.Delete does not throw for a file that is already gone, so true means the file
            // is absent now, not that this call removed it.
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
