/*
 * Checks that MainThreadDispatcher collects actions from other threads and runs them on the thread
 * that steps the world. Each test gets its own World, as xUnit builds a new instance of the class
 * per test, and disposes it afterwards, so a dispatcher from one test is not found by the next.
 */
using Kestrel.Common;
using Kestrel.Engine;

namespace Kestrel.Game.Tests.core;

public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Missing_dispatcher_is_a_clear_error()
    {
        Assert.False(MainThreadDispatcher.Exists());
        var e = Assert.Throws<InvalidOperationException>(() => MainThreadDispatcher.Instance());
        Assert.Contains("missing from the scene", e.Message);
    }

    [Fact]
    public void Actions_from_other_threads_run_on_the_main_thread_in_order_at_the_next_frame()
    {
        var dispatcher = new GameObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        Assert.Same(dispatcher, MainThreadDispatcher.Instance());
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Producer, int Seq, int Thread)>();

        const int producers = 4, perProducer = 250;
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < perProducer; i++)
            {
                // A copy per turn: the lambda runs after the loop has ended, and capturing i
                // itself would make each action report 250.
                int seq = i;
                MainThreadDispatcher.Instance().Enqueue(() => seen.Add((p, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // With the producers joined, 4 x 250 = 1000 actions are queued, yet none has run before a
        // frame.
        Assert.Empty(seen);

        _world.Step(0.016);
        Assert.Equal(producers * perProducer, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        // Grouping keeps the order of the list, so this checks order within a producer and leaves
        // interleaving between producers free.
        foreach (var group in seen.GroupBy(s => s.Producer))
        {
            Assert.Equal(Enumerable.Range(0, perProducer), group.Select(s => s.Seq)); // each producer's order is kept
        }
    }

    [Fact]
    public void An_action_queued_while_draining_runs_in_the_same_frame()
    {
        new GameObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        var log = new List<string>();
        MainThreadDispatcher.Instance().Enqueue(() =>
        {
            log.Add("outer");
            MainThreadDispatcher.Instance().Enqueue(() => log.Add("inner"));
        });
        // One step has to run both actions.
        _world.Step(0.016);
        Assert.Equal(new[] { "outer", "inner" }, log);
    }
}
