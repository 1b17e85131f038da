using Kestrel.Engine;

namespace Kestrel.Framework.Resource;

/// <summary>
/// The resource manager in packaged mode: assets are files under <see cref="ReadOnlyPath"/>, named by their asset
/// path ("Assets/Project/DataTables/DramaConfig.bytes"), plus code-built templates registered under their path.
/// Files are read on the thread pool; every result is reported on the main thread, in a later frame than the
/// request, from this component's update. Waiting loads start by priority, highest first. In the updatable modes a
/// verified downloaded copy under <see cref="ReadWritePath"/> is read before the packaged one.
/// </summary>
public sealed partial class ResourceComponent : FrameworkComponent, IResourceLoader
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    // pictures decoded, by file, while something holds them
    private readonly Dictionary<string, WeakReference<Texture2D>> _pictures = new(StringComparer.Ordinal);
    private readonly List<LoadAssetTask> _waiting = new(16);
    private readonly List<LoadAssetTask> _running = new(8);
    private readonly List<(Action Callback, int Frame)> _initRequests = new(1);
    private string _readOnlyPath = AppContext.BaseDirectory;
    private int _loadAgentCount = 3;

    // after the dispatcher, before the game's components, so that a finished load is seen in the same frame
    public override int ExecutionOrder => FrameworkOrder.MainThreadDispatcher + 10;

    public ResourceMode ResourceMode { get; set; } = ResourceMode.Package;

    /// <summary>The folder of packaged assets; an asset path is a file relative to it.</summary>
    public string ReadOnlyPath
    {
        get => _readOnlyPath;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _readOnlyPath = Path.GetFullPath(value);
        }
    }

    /// <summary>How many files are read at the same time; the rest wait, by priority.</summary>
    public int LoadAgentCount
    {
        get => _loadAgentCount;
        set => _loadAgentCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "At least one load agent is needed.");
    }

    public bool IsResourcesInitialized { get; private set; }

    /// <summary>Loads asked for and not yet started.</summary>
    public int WaitingTaskCount => _waiting.Count;

    /// <summary>Loads started and not yet reported.</summary>
    public int LoadingTaskCount => _running.Count;

    public void RegisterTemplate(string assetPath, ObjectTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(template);
        _templates[assetPath] = template;
    }

    public bool HasTemplate(string assetPath) => _templates.ContainsKey(assetPath);

    /// <summary>Whether the asset exists: a registered template, or a file inside the packaged folder.</summary>
    public bool HasAsset(string assetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        return _templates.ContainsKey(assetName)
            || TryDownloadedCopy(assetName, out _)
            || (TryResolve(_readOnlyPath, assetName, out var full) && File.Exists(full));
    }

    /// <summary>
    /// The file an asset is read from: the verified downloaded copy in the updatable modes, else the packaged one;
    /// null for a name that lies outside both folders or names no file. For readers that are not the loader (the
    /// translations, the chat server's knowledge).
    /// </summary>
    public string? ResolveAssetFile(string assetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        if (TryDownloadedCopy(assetName, out var downloaded))
        {
            return downloaded;
        }

        return TryResolve(_readOnlyPath, assetName, out var packaged) && (File.Exists(packaged) || Directory.Exists(packaged)) ? packaged : null;
    }

    /// <summary>Prepares the packaged resources; <paramref name="onComplete"/> runs in a later frame.</summary>
    public void InitResources(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (ResourceMode is not (ResourceMode.Package or ResourceMode.Unspecified))
        {
            throw new InvalidOperationException($"InitResources is the packaged route; the resource mode is {ResourceMode}.");
        }

        _initRequests.Add((onComplete, CurrentFrame));
    }

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks)
        => LoadAsset(assetName, null, 0, callbacks, null);

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData)
        => LoadAsset(assetName, null, 0, callbacks, userData);

    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData)
        => LoadAsset(assetName, null, priority, callbacks, userData);

    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks callbacks, object? userData = null)
        => LoadAsset(assetName, assetType, 0, callbacks, userData);

    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(callbacks);

        object? ready = null;
        AssetKind kind = AssetKind.Unknown;
        string? full = null;
        LoadResourceStatus refused = LoadResourceStatus.Success;
        string reason = string.Empty;

        if (_templates.TryGetValue(assetName, out var template))
        {
            ready = template;
            if (assetType is not null && assetType != typeof(object) && assetType != typeof(ObjectTemplate))
            {
                refused = LoadResourceStatus.TypeError;
                reason = $"'{assetName}' is a template, not a {assetType.Name}.";
            }
        }
        else if (TryDownloadedCopy(assetName, out full))
        {
            kind = AssetDecoder.KindOf(assetName);
        }
        else if (!TryResolve(_readOnlyPath, assetName, out full))
        {
            refused = LoadResourceStatus.NotExist;
            reason = $"'{assetName}' lies outside the packaged assets.";
        }
        else
        {
            kind = AssetDecoder.KindOf(assetName);
        }

        var task = new LoadAssetTask
        {
            AssetName = assetName,
            AssetType = assetType,
            Priority = priority,
            Callbacks = callbacks,
            UserData = userData,
            RequestFrame = CurrentFrame,
            RequestTime = World.Current?.Clock.RealtimeSinceStartup ?? 0,
            Ready = ready,
            Kind = kind,
            FullPath = full,
            // a refusal is still reported later, never inside this call
            Reading = refused == LoadResourceStatus.Success ? null : Task.FromResult(new ReadResult(null, refused, reason)),
        };

        // after every waiting load of the same or a higher priority
        int at = _waiting.Count;
        while (at > 0 && _waiting[at - 1].Priority < priority)
        {
            at--;
        }

        _waiting.Insert(at, task);
    }

    /// <summary>Packaged assets are not reference counted: there is nothing to give back.</summary>
    public void UnloadAsset(object? asset)
    {
    }

    protected override void Update()
    {
        int frame = CurrentFrame;
        UpdateUpdatable(frame);
        for (int i = 0; i < _initRequests.Count;)
        {
            var (callback, asked) = _initRequests[i];
            if (asked >= frame)
            {
                i++;
                continue;
            }

            _initRequests.RemoveAt(i);
            IsResourcesInitialized = true;
            callback();
        }

        DeliverFinished();
        for (int i = 0; i < _waiting.Count;)
        {
            var task = _waiting[i];
            // a template or a known refusal reads no file, so it needs no agent and never waits behind reads
            bool reads = task.Reading is null && task.Ready is null;
            if (task.RequestFrame >= frame || (reads && FileReads() >= _loadAgentCount))
            {
                i++;
                continue;
            }

            _waiting.RemoveAt(i);
            Begin(task);
        }

        DeliverFinished();
    }

    private int FileReads()
    {
        int n = 0;
        foreach (var t in _running)
        {
            if (t.Ready is null && t.FullPath is not null && t.Reading is { IsCompleted: false })
            {
                n++;
            }
        }

        return n;
    }

    private static int CurrentFrame => World.Current?.Clock.FrameCount ?? 0;

    private void Begin(LoadAssetTask task)
    {
        if (task.Reading is null && task.Ready is null)
        {
            string path = task.FullPath!;
            task.Reading = Task.Run(() => Read(path));
        }

        _running.Add(task);
    }

    private void DeliverFinished()
    {
        for (int i = 0; i < _running.Count;)
        {
            var task = _running[i];
            if (task.Reading is { IsCompleted: false })
            {
                i++;
                continue;
            }

            _running.RemoveAt(i);
            Report(task);
        }
    }

    private void Report(LoadAssetTask task)
    {
        float duration = (float)((World.Current?.Clock.RealtimeSinceStartup ?? 0) - task.RequestTime);
        if (task.Reading is null)
        {
            task.Callbacks.Success(task.AssetName, task.Ready!, duration, task.UserData);
            return;
        }

        var read = task.Reading.Result;
        if (read.Bytes is null)
        {
            Fail(task, read.Status, read.ErrorMessage);
            return;
        }

        // the type is checked after the read so that a missing file reads as missing whatever was asked for
        if (!AssetDecoder.Accepts(task.Kind, task.AssetType))
        {
            string wanted = task.AssetType?.Name ?? "asset";
            Fail(task, LoadResourceStatus.TypeError, $"'{task.AssetName}' cannot be loaded as {wanted}.");
            return;
        }

        object? asset = SharedPicture(task, read.Bytes);
        if (asset is null)
        {
            asset = AssetDecoder.Decode(task.AssetName, task.Kind, task.AssetType, read.Bytes, out string error);
            if (asset is null)
            {
                Fail(task, LoadResourceStatus.AssetError, error);
                return;
            }

            if (task.Kind == AssetKind.Image && task.FullPath is { } path && (asset as Texture2D ?? (asset as Sprite)?.Texture) is { } decoded)
            {
                _pictures[path] = new WeakReference<Texture2D>(decoded);
            }
        }

        task.Callbacks.Success(task.AssetName, asset, duration, task.UserData);
    }

    /// <summary>
    /// The picture already decoded from the same file with the same bytes, while anything still holds it: a picture
    /// several screens show (the case's story picture on its page, in the chat's header, on the result) is then one
    /// texture rather than one a screen. Null when there is none and the bytes are decoded anew.
    /// </summary>
    private object? SharedPicture(LoadAssetTask task, byte[] bytes)
    {
        if (task.Kind != AssetKind.Image || task.FullPath is not { } path || !_pictures.TryGetValue(path, out var weak))
        {
            return null;
        }

        if (!weak.TryGetTarget(out var texture) || texture.Encoded is not { } encoded || !encoded.AsSpan().SequenceEqual(bytes))
        {
            _pictures.Remove(path);
            return null;
        }

        return AssetDecoder.AsRequested(texture, task.AssetType);
    }

    private static void Fail(LoadAssetTask task, LoadResourceStatus status, string message)
        => task.Callbacks.Failure?.Invoke(task.AssetName, status, message, task.UserData);

    private static ReadResult Read(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return new ReadResult(null, LoadResourceStatus.NotExist, $"'{path}' does not exist.");
            }

            return new ReadResult(File.ReadAllBytes(path), LoadResourceStatus.Success, string.Empty);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadResult(null, LoadResourceStatus.NotExist, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, LoadResourceStatus.AssetError, e.Message);
        }
    }

    /// <summary>The file of an asset path, refusing rooted paths and anything that climbs out of the folder.</summary>
    internal static bool TryResolve(string root, string assetName, out string fullPath)
    {
        fullPath = string.Empty;
        if (assetName.Contains('\0') || Path.IsPathRooted(assetName) || assetName[0] is '/' or '\\')
        {
            return false;
        }

        foreach (var part in assetName.Split('/', '\\'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string candidate = Path.GetFullPath(Path.Combine(rootFull, assetName));
        if (!candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        fullPath = candidate;
        return true;
    }
}
