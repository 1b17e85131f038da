using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Framework;

namespace Kestrel.Bench;

/// <summary>Firing a queued event and delivering it must not allocate once the pool is warm.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EventBench
{
    private const int EventsPerOp = 1000;
    private World _world = null!;
    private EventComponent _bus = null!;
    private long _sum;

    public sealed class BenchEventArgs : GameEventArgs
    {
        public static readonly int EventId = EventIds.Of<BenchEventArgs>();

        public override int Id => EventId;

        public int Value { get; set; }

        public override void Clear() => Value = 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _bus = new GameObject("Event").AddComponent<EventComponent>();
        _bus.Subscribe(BenchEventArgs.EventId, OnEvent);
        _world.Step(1 / 60.0);
        FireAndDispatch(); // warms the pool and the queue's capacity
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void OnEvent(object? sender, GameEventArgs e) => _sum += ((BenchEventArgs)e).Value;

    /// <summary>One operation fires 1,000 queued events and dispatches them.</summary>
    [Benchmark(OperationsPerInvoke = EventsPerOp)]
    public long FireAndDispatch()
    {
        for (int i = 0; i < EventsPerOp; i++)
        {
            var e = ReferencePool.Acquire<BenchEventArgs>();
            e.Value = i;
            _bus.Fire(this, e);
        }

        _bus.Dispatch();
        return _sum;
    }
}
