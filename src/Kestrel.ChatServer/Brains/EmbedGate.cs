namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Keeps the sentence model from running while the process ends: native code still running when the runtime tears
/// down takes the process with it. Work enters and leaves; at exit new work is refused and running work is awaited.
/// </summary>
public sealed class EmbedGate
{
    private readonly object _lock = new();
    private int _busy;
    private bool _stopping;

    public EmbedGate()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAndWait(TimeSpan.FromSeconds(2));
    }

    /// <summary>False once the process is ending: the caller does not run the model.</summary>
    public bool Enter()
    {
        lock (_lock)
        {
            if (_stopping)
            {
                return false;
            }

            _busy++;
            return true;
        }
    }

    public void Exit()
    {
        lock (_lock)
        {
            _busy--;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Refuses new work and waits, up to <paramref name="bound"/>, for the work running now.</summary>
    public void StopAndWait(TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        lock (_lock)
        {
            _stopping = true;
            while (_busy > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return;
                }

                Monitor.Wait(_lock, left);
            }
        }
    }
}
