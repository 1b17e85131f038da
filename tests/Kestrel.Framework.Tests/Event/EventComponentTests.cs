/*
 * Tests the event bus: queued and immediate delivery, changes to the handlers during delivery, and
 * the return of event records to the pool. Two small event kinds carry a text and a number, and
 * their handlers write to a shared log whose order the tests compare. Fire holds an event until
 * the world steps, while FireNow runs the handlers before it returns. In both cases the bus takes
 * over the record, so a test that keeps a reference sees it cleared afterwards.
 */
using Kestrel.Engine;
using Kestrel.Framework;

namespace Kestrel.Framework.Tests.Event;

public sealed class EventComponentTests : IDisposable
{
    private readonly World _world = new();
    private readonly EventComponent _bus;
    private readonly List<string> _log = new();

    public EventComponentTests()
    {
        _bus = new GameObject("Event").AddComponent<EventComponent>();
        _world.Step(0.016);
    }

    public void Dispose() => _world.Dispose();

    internal sealed class PingEventArgs : GameEventArgs
    {
        public static readonly int EventId = EventIds.Of<PingEventArgs>();

        public override int Id => EventId;

        public string? Text { get; private set; }

        /// <summary>
        /// The record comes from the pool, not from new, so the text must be set on each acquire;
        /// Clear drops it again when the record goes back.
        /// </summary>
        public static PingEventArgs Create(string text)
        {
            var e = ReferencePool.Acquire<PingEventArgs>();
            e.Text = text;
            return e;
        }

        public override void Clear() => Text = null;
    }

    internal sealed class PongEventArgs : GameEventArgs
    {
        public static readonly int EventId = EventIds.Of<PongEventArgs>();

        public override int Id => EventId;

        public int Value { get; private set; }

        public static PongEventArgs Create(int value)
        {
            var e = ReferencePool.Acquire<PongEventArgs>();
            e.Value = value;
            return e;
        }

        public override void Clear() => Value = 0;
    }

    [Fact]
    public void Queued_events_of_different_kinds_arrive_at_the_next_dispatch_in_firing_order()
    {
        _bus.Subscribe(PingEventArgs.EventId, (_, e) => _log.Add("ping " + ((PingEventArgs)e).Text));
        _bus.Subscribe(PongEventArgs.EventId, (_, e) => _log.Add("pong " + ((PongEventArgs)e).Value));

        _bus.Fire(this, PingEventArgs.Create("a"));
        _bus.Fire(this, PongEventArgs.Create(1));
        _bus.Fire(this, PingEventArgs.Create("b"));
        // Fire has only queued the three events so far; no handler runs before the step.
        Assert.Empty(_log);
        Assert.Equal(3, _bus.EventCount);

        _world.Step(0.016);
        Assert.Equal(new[] { "ping a", "pong 1", "ping b" }, _log);
    }

    [Fact]
    public void Immediate_event_fired_from_a_handler_runs_inside_it_and_queued_one_in_the_same_dispatch()
    {
        _bus.Subscribe(PingEventArgs.EventId, (s, e) =>
        {
            var text = ((PingEventArgs)e).Text;
            _log.Add("ping " + text + " start");
            // FireNow finishes before the next statement, which is why "pong 7" stands between the
            // start and end lines in the expected log.
            _bus.FireNow(s, PongEventArgs.Create(7));
            // Only the first ping fires another. An event queued by a handler is delivered in the
            // same dispatch, so without this condition each ping would queue the next and the step
            // would not end.
            if (text == "first")
            {
                _bus.Fire(s, PingEventArgs.Create("queued-from-handler"));
            }

            _log.Add("ping " + text + " end");
        });
        _bus.Subscribe(PongEventArgs.EventId, (_, e) => _log.Add("pong " + ((PongEventArgs)e).Value));

        _bus.Fire(this, PingEventArgs.Create("first"));
        _world.Step(0.016);
        Assert.Equal(new[]
        {
            "ping first start", "pong 7", "ping first end",
            "ping queued-from-handler start", "pong 7", "ping queued-from-handler end",
        }, _log);
    }

    [Fact]
    public void Records_return_to_the_pool_cleared_after_every_handler_ran()
    {
        PingEventArgs? seen = null;
        string? textInSecondHandler = null;
        // Keeps the record past its delivery on purpose, to see below that it was cleared. The
        // second handler still reads "x", so clearing waits until both have run.
        _bus.Subscribe(PingEventArgs.EventId, (_, e) => seen = (PingEventArgs)e);
        _bus.Subscribe(PingEventArgs.EventId, (_, e) => textInSecondHandler = ((PingEventArgs)e).Text);

        _bus.FireNow(this, PingEventArgs.Create("x"));
        Assert.Equal("x", textInSecondHandler);
        Assert.Null(seen!.Text);
        Assert.Same(seen, PingEventArgs.Create("y")); // the same record comes back from the pool
    }

    [Fact]
    public void Unsubscribing_during_delivery_takes_effect_at_once_and_double_subscribe_is_refused()
    {
        // Declared before the first handler because that lambda captures it; it gets its value
        // before any event is fired.
        EventHandler<GameEventArgs>? second = null;
        EventHandler<GameEventArgs> first = (_, _) =>
        {
            _log.Add("first");
            // On the second event the handler is already gone, and Unsubscribe throws for a
            // handler that is not subscribed, so the check must come first.
            if (_bus.Check(PingEventArgs.EventId, second!))
            {
                _bus.Unsubscribe(PingEventArgs.EventId, second!);
            }
        };
        second = (_, _) => _log.Add("second");
        _bus.Subscribe(PingEventArgs.EventId, first);
        _bus.Subscribe(PingEventArgs.EventId, second);
        Assert.Throws<InvalidOperationException>(() => _bus.Subscribe(PingEventArgs.EventId, first));

        _bus.FireNow(this, PingEventArgs.Create("x"));
        _bus.FireNow(this, PingEventArgs.Create("y"));
        // The second handler is missing even from the first delivery, so removing it takes effect
        // within the delivery already under way.
        Assert.Equal(new[] { "first", "first" }, _log);
        Assert.Equal(1, _bus.Count(PingEventArgs.EventId));
        Assert.Throws<InvalidOperationException>(() => _bus.Unsubscribe(PingEventArgs.EventId, second));
    }

    [Fact]
    public void A_handler_that_throws_still_returns_the_record()
    {
        _bus.Subscribe(PongEventArgs.EventId, (_, _) => throw new InvalidOperationException("boom"));
        var record = PongEventArgs.Create(1);
        // The handler's exception reaches the caller of FireNow, yet the record must still go back
        // to the pool.
        Assert.Throws<InvalidOperationException>(() => _bus.FireNow(this, record));
        // The value went from 1 to 0, which shows that Clear ran despite the exception.
        Assert.Equal(0, record.Value);
        Assert.Same(record, PongEventArgs.Create(2));
    }

    [Fact]
    public void Event_ids_differ_per_kind()
    {
        Assert.NotEqual(PingEventArgs.EventId, PongEventArgs.EventId);
        // Asking again for the same type gives the same id, so subscribers and records agree on
        // it.
        Assert.Equal(PingEventArgs.EventId, EventIds.Of<PingEventArgs>());
    }
}
