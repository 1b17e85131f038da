using Kestrel.Engine;
using Kestrel.Framework.Download;
using Kestrel.Framework.WebRequest;

namespace Kestrel.Framework;

/// <summary>
/// The download manager: a few transfers side by side, the rest waiting in the order added. Each download is read
/// into memory and written to its path (through a temporary file, so the path holds a whole body or nothing) off the
/// main thread; progress and outcome are reported from this component's update. A download that gets no new byte for
/// <see cref="Timeout"/> seconds of real time fails. Nothing here retries: the caller decides.
/// </summary>
public sealed class DownloadComponent : FrameworkComponent
{
    private const double SpeedWindowSeconds = 1.0;

    private readonly List<DownloadTask> _waiting = new(16);
    private readonly List<DownloadTask> _running = new(4);
    private int _agentCount = 3;
    private int _serialId;
    private long _windowBytes;
    private double _windowStart = -1;
    private float _currentSpeed;

    /// <summary>How many downloads run at the same time.</summary>
    public int AgentCount
    {
        get => _agentCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _agentCount = value;
        }
    }

    /// <summary>Seconds of real time a download may go without a new byte; zero or less means no limit.</summary>
    public float Timeout { get; set; } = 30f;

    /// <summary>Bytes per second received by the downloads under way, measured over the last second.</summary>
    public float CurrentSpeed => _currentSpeed;

    public int WaitingTaskCount => _waiting.Count;

    public int WorkingAgentCount => _running.Count;

    /// <summary>Queues a download of <paramref name="downloadUri"/> into <paramref name="downloadPath"/>; returns its serial id.</summary>
    public int AddDownload(string downloadPath, string downloadUri, DownloadCallbacks callbacks, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(downloadPath);
        ArgumentException.ThrowIfNullOrEmpty(downloadUri);
        ArgumentNullException.ThrowIfNull(callbacks);
        var task = new DownloadTask
        {
            SerialId = ++_serialId,
            DownloadPath = Path.GetFullPath(downloadPath),
            DownloadUri = downloadUri,
            Callbacks = callbacks,
            UserData = userData,
        };
        _waiting.Add(task);
        return task.SerialId;
    }

    /// <summary>Drops a waiting or running download; nothing more is reported for it.</summary>
    public bool RemoveDownload(int serialId)
    {
        for (int i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].SerialId == serialId)
            {
                _waiting.RemoveAt(i);
                return true;
            }
        }

        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].SerialId == serialId)
            {
                _running[i].Transfer?.Dispose();
                _running.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    public void RemoveAllDownloads()
    {
        _waiting.Clear();
        foreach (var task in _running)
        {
            task.Transfer?.Dispose();
        }

        _running.Clear();
    }

    protected override void Update()
    {
        double now = World.Current?.Clock.RealtimeSinceStartup ?? 0;
        for (int i = 0; i < _running.Count;)
        {
            var task = _running[i];
            if (Poll(task, now))
            {
                _running.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }

        while (_running.Count < _agentCount && _waiting.Count > 0)
        {
            var task = _waiting[0];
            _waiting.RemoveAt(0);
            Begin(task, now);
        }

        MeasureSpeed(now);
    }

    protected override void OnDestroy()
    {
        RemoveAllDownloads();
        base.OnDestroy();
    }

    private void Begin(DownloadTask task, double now)
    {
        _running.Add(task);
        task.LastProgressTime = now;
        task.Callbacks.Start?.Invoke(task.SerialId, task.DownloadPath, task.DownloadUri, task.UserData);
        // a start listener may have removed it
        if (_running.Contains(task))
        {
            task.Transfer = WebRequestTransfer.Get(task.DownloadUri);
        }
    }

    /// <summary>Advances one download; true when it has been reported for the last time.</summary>
    private bool Poll(DownloadTask task, double now)
    {
        if (task.Writing is { } writing)
        {
            if (!writing.IsCompleted)
            {
                return false;
            }

            string? error = writing.IsFaulted ? writing.Exception!.GetBaseException().Message : writing.Result;
            if (error is null)
            {
                task.Callbacks.Success(task.SerialId, task.DownloadPath, task.WrittenLength, task.UserData);
            }
            else
            {
                task.Callbacks.Failure(task.SerialId, task.DownloadUri, error, task.UserData);
            }

            return true;
        }

        var transfer = task.Transfer!;
        var snapshot = transfer.Snapshot();
        long received = snapshot.ReceivedLength;
        if (received != task.ReportedLength)
        {
            _windowBytes += Math.Max(0, received - task.ReportedLength);
            task.ReportedLength = received;
            task.LastProgressTime = now;
            task.Callbacks.Update?.Invoke(task.SerialId, received, task.UserData);
        }

        if (!transfer.IsDone)
        {
            if (Timeout > 0 && now - task.LastProgressTime > Timeout)
            {
                transfer.Dispose();
                task.Callbacks.Failure(task.SerialId, task.DownloadUri, $"No data for {Timeout:0.#} seconds.", task.UserData);
                return true;
            }

            return false;
        }

        byte[]? body = transfer.GetBody();
        if (body is null)
        {
            task.Callbacks.Failure(task.SerialId, task.DownloadUri, transfer.Error ?? transfer.Result.ToString(), task.UserData);
            return true;
        }

        task.WrittenLength = body.Length;
        string path = task.DownloadPath;
        task.Writing = Task.Run(() => WriteWhole(path, body));
        return false;
    }

    private static string? WriteWhole(string path, byte[] body)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Cannot write '{path}': {e.Message}";
        }
    }

    private void MeasureSpeed(double now)
    {
        if (_windowStart < 0)
        {
            _windowStart = now;
            return;
        }

        double elapsed = now - _windowStart;
        if (elapsed >= SpeedWindowSeconds)
        {
            _currentSpeed = (float)(_windowBytes / elapsed);
            _windowBytes = 0;
            _windowStart = now;
        }
    }
}
