namespace Kestrel.Framework;

/// <summary>
/// The event bus. Handlers subscribe by event id. <see cref="Fire"/> queues a record for the next dispatch
/// (this component's update, early in the frame), <see cref="FireNow"/> calls the handlers before it returns.
/// Records come from the reference pool and go back to it, cleared, once every handler has run.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly Dictionary<int, HandlerList> _handlers = new();
    private readonly Queue<(object? Sender, GameEventArgs Args)> _queue = new(64);
    private readonly object _queueLock = new();

    public override int ExecutionOrder => FrameworkOrder.Event;

    /// <summary>Events waiting for the next dispatch.</summary>
    public int EventCount
    {
        get
        {
            lock (_queueLock)
            {
                return _queue.Count;
            }
        }
    }

    public int Count(int id) => _handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public bool Check(int id, EventHandler<GameEventArgs> handler)
        => _handlers.TryGetValue(id, out var list) && list.Contains(handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list))
        {
            list = new HandlerList();
            _handlers.Add(id, list);
        }

        if (list.Contains(handler))
        {
            throw new InvalidOperationException($"The handler is already subscribed to event {id}.");
        }

        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list) || !list.Remove(handler))
        {
            throw new InvalidOperationException($"The handler is not subscribed to event {id}.");
        }
    }

    /// <summary>Queues the record; it is delivered at the next dispatch, after everything queued before it.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_queueLock)
        {
            _queue.Enqueue((sender, e));
        }
    }

    /// <summary>Calls every handler now, then returns the record to the pool.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e);
    }

    protected override void Update() => Dispatch();

    /// <summary>Delivers every queued record, including those queued by handlers during this dispatch.</summary>
    internal void Dispatch()
    {
        while (true)
        {
            (object? Sender, GameEventArgs Args) item;
            lock (_queueLock)
            {
                if (!_queue.TryDequeue(out item))
                {
                    return;
                }
            }

            Deliver(item.Sender, item.Args);
        }
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        try
        {
            if (_handlers.TryGetValue(e.Id, out var list))
            {
                list.Invoke(sender, e);
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    /// <summary>
    /// Handlers of one id. Subscribing or unsubscribing from inside a handler is allowed: the running delivery
    /// sees a removed handler no more and an added one not yet.
    /// </summary>
    private sealed class HandlerList
    {
        private readonly List<EventHandler<GameEventArgs>?> _items = new(4);
        private int _depth;
        private bool _dirty;

        public int Count
        {
            get
            {
                int n = 0;
                foreach (var h in _items)
                {
                    if (h is not null)
                    {
                        n++;
                    }
                }

                return n;
            }
        }

        public bool Contains(EventHandler<GameEventArgs> handler) => _items.Contains(handler);

        public void Add(EventHandler<GameEventArgs> handler) => _items.Add(handler);

        public bool Remove(EventHandler<GameEventArgs> handler)
        {
            int i = _items.IndexOf(handler);
            if (i < 0)
            {
                return false;
            }

            if (_depth > 0)
            {
                _items[i] = null;
                _dirty = true;
            }
            else
            {
                _items.RemoveAt(i);
            }

            return true;
        }

        public void Invoke(object? sender, GameEventArgs e)
        {
            _depth++;
            try
            {
                int count = _items.Count;
                for (int i = 0; i < count; i++)
                {
                    _items[i]?.Invoke(sender, e);
                }
            }
            finally
            {
                _depth--;
                if (_depth == 0 && _dirty)
                {
                    _items.RemoveAll(static h => h is null);
                    _dirty = false;
                }
            }
        }
    }
}
