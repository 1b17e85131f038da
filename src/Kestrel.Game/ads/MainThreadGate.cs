using Kestrel.Common;
using Kestrel.Engine;

namespace Kestrel.Ad;

/// <summary>
/// Runs work on the thread that made the gate (the main thread): at once when already there, otherwise through
/// the main-thread dispatcher at its next update. Ad SDKs call back on their own threads; the analytics they feed
/// are main-thread only.
/// </summary>
internal sealed class MainThreadGate
{
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Run(Action work)
    {
        if (OnMainThread)
        {
            work();
            return;
        }

        Post(work);
    }

    public static void Post(Action work)
    {
        if (!MainThreadDispatcher.Exists())
        {
            Debug.LogWarning("No MainThreadDispatcher in the scene: an ad callback was dropped.");
            return;
        }

        MainThreadDispatcher.Instance().Enqueue(work);
    }
}
