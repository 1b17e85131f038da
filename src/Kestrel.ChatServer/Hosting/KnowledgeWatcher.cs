using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// Reloads the case knowledge when its folder (or file) changes, without a restart. A publish writes its files one
/// after another, each truncated and then filled, so nothing is read until the folder has been quiet for the settle
/// time; then the whole set is loaded, checked and indexed, and only a set that passes replaces the one in use, in
/// one step. A set that does not load (a file cut short, a case that fails its checks) leaves the old one answering
/// and is logged; the next change tries again.
/// </summary>
internal sealed class KnowledgeWatcher : IHostedService, IDisposable
{
    private readonly KnowledgeStore _store;
    private readonly string _path;
    private readonly Func<CaseKnowledge, (IChatBrain Brain, Task Ready)> _brainFor;
    private readonly TimeSpan _settle;
    private readonly ILogger _logger;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stopping = new();
    private FileSystemWatcher? _watcher;
    private Timer? _timer;
    private Task _reload = Task.CompletedTask;
    private bool _dirty;
    private bool _folder;

    public KnowledgeWatcher(KnowledgeStore store, string path, Func<CaseKnowledge, (IChatBrain Brain, Task Ready)> brainFor,
        TimeSpan settle, ILogger logger)
    {
        _store = store;
        _path = Path.GetFullPath(path);
        _brainFor = brainFor;
        _settle = settle > TimeSpan.Zero ? settle : TimeSpan.FromMilliseconds(1);
        _logger = logger;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _folder = Directory.Exists(_path);
        var watched = _folder ? _path : Path.GetDirectoryName(_path)!;
        _timer = new Timer(_ => Settled(), null, Timeout.Infinite, Timeout.Infinite);
        // no filter: a publish that writes "x.json.tmp" and renames it must still count, and the rename is checked below
        _watcher = new FileSystemWatcher(watched)
        {
            IncludeSubdirectories = false,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += (_, e) => Touched(e.FullPath);
        _watcher.Created += (_, e) => Touched(e.FullPath);
        _watcher.Deleted += (_, e) => Touched(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Touched(e.OldFullPath);
            Touched(e.FullPath);
        };
        _watcher.Error += (_, e) =>
        {
            // events were lost (the system's queue overflowed): read the folder again rather than trust what came
            KnowledgeLog.WatchError(_logger, e.GetException().Message);
            Touched(null);
        };
        _watcher.EnableRaisingEvents = true;
        KnowledgeLog.Watching(_logger, _path, _settle.TotalMilliseconds);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stopping.Cancel();
        if (_watcher is not null)
        {
            _watcher.EnableRaisingEvents = false;
        }

        _timer?.Change(Timeout.Infinite, Timeout.Infinite);
        Task running;
        lock (_gate)
        {
            running = _reload;
        }

        await running.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _timer?.Dispose();
        _stopping.Dispose();
    }

    /// <summary>The reload in progress or last done; for tests that wait for a publish to be taken.</summary>
    internal Task Reload
    {
        get
        {
            lock (_gate)
            {
                return _reload;
            }
        }
    }

    private void Touched(string? file)
    {
        if (file is not null && !Counts(file))
        {
            return;
        }

        // every event pushes the read back: it happens once the folder has been still for the settle time
        _timer?.Change(_settle, Timeout.InfiniteTimeSpan);
    }

    private bool Counts(string file)
    {
        var full = Path.GetFullPath(file);
        return _folder
            ? full.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            : string.Equals(full, _path, StringComparison.Ordinal);
    }

    private void Settled()
    {
        if (_stopping.IsCancellationRequested)
        {
            return;
        }

        lock (_gate)
        {
            if (!_reload.IsCompleted)
            {
                // a load is running: the one after it reads what changed meanwhile
                _dirty = true;
                return;
            }

            _reload = Task.Run(ReloadAsync);
        }
    }

    private async Task ReloadAsync()
    {
        while (true)
        {
            await LoadOnceAsync().ConfigureAwait(false);
            lock (_gate)
            {
                if (!_dirty || _stopping.IsCancellationRequested)
                {
                    return;
                }

                _dirty = false;
            }
        }
    }

    private async Task LoadOnceAsync()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        CaseKnowledge knowledge;
        try
        {
            // Load reads every file and checks the merged set; it throws on anything short of a complete one
            knowledge = CaseKnowledge.Load(_path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            KnowledgeLog.Refused(_logger, _path, e.Message);
            return;
        }

        IChatBrain brain;
        try
        {
            var (made, ready) = _brainFor(knowledge);
            // indexed before it answers anyone, so the first question after the swap does not wait for it
            await ready.WaitAsync(_stopping.Token).ConfigureAwait(false);
            brain = made;
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            KnowledgeLog.Refused(_logger, _path, "the brain could not index it: " + e.Message);
            return;
        }

        _store.Swap(new ServedKnowledge(knowledge, brain));
        KnowledgeLog.Reloaded(_logger, knowledge.Cases.Count, _store.Generation,
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}

/// <summary>The watcher's log lines.</summary>
internal static partial class KnowledgeLog
{
    [LoggerMessage(EventId = 20, Level = LogLevel.Information,
        Message = "watching the case knowledge at {Path}; a change is read after {SettleMs:F0}ms of quiet")]
    public static partial void Watching(ILogger logger, string path, double settleMs);

    [LoggerMessage(EventId = 21, Level = LogLevel.Information,
        Message = "case knowledge reloaded: {Cases} case(s), set {Generation}, loaded and indexed in {LoadMs:F0}ms")]
    public static partial void Reloaded(ILogger logger, int cases, int generation, double loadMs);

    [LoggerMessage(EventId = 22, Level = LogLevel.Warning,
        Message = "the changed case knowledge at {Path} was not taken; the cases in use stay: {Reason}")]
    public static partial void Refused(ILogger logger, string path, string reason);

    [LoggerMessage(EventId = 23, Level = LogLevel.Warning,
        Message = "the knowledge watcher lost events ({Problem}); the folder is read again")]
    public static partial void WatchError(ILogger logger, string problem);
}
