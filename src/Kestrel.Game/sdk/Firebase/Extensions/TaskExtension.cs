using Kestrel.Common;

namespace Kestrel.Sdk.Firebase.Extensions;

/// <summary>Runs a task's continuation on the main thread, through the scene's main-thread dispatcher.</summary>
public static class TaskExtension
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return task.ContinueWith(t => Post(() => continuation(t)), TaskScheduler.Default);
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return task.ContinueWith(t => Post(() => continuation(t)), TaskScheduler.Default);
    }

    private static void Post(Action action)
    {
        // the game is gone when there is no dispatcher; nobody is left to hear the result
        if (MainThreadDispatcher.Exists())
        {
            MainThreadDispatcher.Instance().Enqueue(action);
        }
    }
}
