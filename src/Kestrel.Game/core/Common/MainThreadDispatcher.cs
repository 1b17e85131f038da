using System.Collections;
using Kestrel.Engine;
using Kestrel.Framework;

namespace Kestrel.Common;

/// <summary>
/// Hands work from other threads (ad SDK callbacks and the like) to the main thread. Any thread may enqueue;
/// the one dispatcher in the scene drains the queue once per frame, early in the frame.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    private static readonly Queue<Action> s_ExecutionQueue = new();
    private static readonly object s_Lock = new();
    private static MainThreadDispatcher? s_Instance;

    // swapped in under the lock, run outside it, so a queued action can never dead-lock a thread that enqueues
    private readonly Queue<Action> _running = new();

    public override int ExecutionOrder => FrameworkOrder.MainThreadDispatcher;

    public static bool Exists() => s_Instance is not null && s_Instance.IsAlive;

    public static MainThreadDispatcher Instance()
    {
        if (!Exists())
        {
            throw new InvalidOperationException("The MainThreadDispatcher object is missing from the scene: add one to the scene before using it.");
        }

        return s_Instance!;
    }

    /// <summary>Queues a routine to be started on the main thread.</summary>
    public void Enqueue(IEnumerator action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_Lock)
        {
            s_ExecutionQueue.Enqueue(() => StartCoroutine(action));
        }
    }

    /// <summary>Queues an action to run on the main thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(ActionWrapper(action));
    }

    private static IEnumerator ActionWrapper(Action a)
    {
        a();
        yield break;
    }

    protected override void Awake()
    {
        if (s_Instance is null || !s_Instance.IsAlive)
        {
            s_Instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this)
        {
            s_Instance = null;
            lock (s_Lock)
            {
                s_ExecutionQueue.Clear();
            }
        }
    }

    protected override void Update()
    {
        if (s_Instance != this)
        {
            return;
        }

        // actions queued while draining (from the main thread) run in this same frame
        while (true)
        {
            // whatever a throwing action left behind runs first
            while (_running.TryDequeue(out var run))
            {
                run();
            }

            lock (s_Lock)
            {
                if (s_ExecutionQueue.Count == 0)
                {
                    return;
                }

                while (s_ExecutionQueue.TryDequeue(out var a))
                {
                    _running.Enqueue(a);
                }
            }
        }
    }
}
