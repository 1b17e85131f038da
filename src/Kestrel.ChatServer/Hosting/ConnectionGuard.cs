using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// Bounds the connections the server holds, so a flood of them cannot run it out of file descriptors (which kills
/// the process), and keeps room for real clients while it lasts.
/// <list type="bullet">
/// <item>A connection that has not sent its first byte (silent) waits here, not in the server: at most
/// <see cref="MaxSilent"/> of them, each for at most the first-byte time-out, and while the silent ones fill half of
/// that or more, <see cref="MaxSilentPerAddress"/> from one address. One more then drops the oldest silent one of its
/// own address when that address is at its share, else the oldest of all; so a new client always gets in, and a
/// flood of idle sockets from one address only churns itself and never pushes out another address's connection
/// while the other half of the pool is free for the rest.</item>
/// <item>Past <see cref="MaxConnections"/> in all, a new connection drops the oldest silent one, else the one idle
/// longest between requests, and is refused only when every connection is busy with a request.</item>
/// </list>
/// </summary>
internal sealed class ConnectionGuard
{
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly LinkedList<Entry> _silent = new();
    private readonly Dictionary<string, LinkedList<Entry>> _silentByAddress = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _idle = new();
    private readonly ConcurrentDictionary<string, Entry> _byId = new(StringComparer.Ordinal);
    private readonly TimeSpan _firstByte;
    private readonly CancellationToken _stopping;
    private readonly ILogger _logger;
    private int _open;
    private long _dropped;
    private long _refused;
    private long _lastReport = Stopwatch.GetTimestamp() - (long)(ReportEvery.TotalSeconds * Stopwatch.Frequency);

    /// <param name="stopping">Ends every silent wait, so stopping the server does not wait on clients that never spoke.</param>
    public ConnectionGuard(int maxConnections, int maxSilent, TimeSpan firstByte, CancellationToken stopping, ILogger logger)
    {
        MaxConnections = maxConnections;
        MaxSilent = Math.Clamp(maxSilent, 1, maxConnections);
        MaxSilentPerAddress = Math.Max(4, MaxSilent / 8);
        _firstByte = firstByte;
        _stopping = stopping;
        _logger = logger;
    }

    public int MaxConnections { get; }

    public int MaxSilent { get; }

    /// <summary>Silent connections held from one address once half the pool is silent: an eighth of <see cref="MaxSilent"/>, at least 4.</summary>
    public int MaxSilentPerAddress { get; }

    /// <summary>Connections dropped to make room, or for staying silent past the first-byte time-out.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Connections refused because every one of the <see cref="MaxConnections"/> was busy.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => connection => OnConnectionAsync(connection, next);

    /// <summary>A request began on the connection: it is not idle while any request of it runs.</summary>
    public void RequestStarted(string connectionId)
    {
        if (_byId.TryGetValue(connectionId, out var e))
        {
            lock (_gate)
            {
                e.Requests++;
                Unlist(e);
            }
        }
    }

    public void RequestEnded(string connectionId)
    {
        if (_byId.TryGetValue(connectionId, out var e))
        {
            lock (_gate)
            {
                if (--e.Requests == 0 && !e.Closed)
                {
                    e.Node = List(_idle, e);
                }
            }
        }
    }

    private async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = (connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address.ToString() ?? "-";
        var self = new Entry(connection, address, _stopping);
        Entry? evict = null;
        var refused = false;
        lock (_gate)
        {
            if (_open >= MaxConnections)
            {
                evict = OldestSilent(address) ?? OldestSilent(null) ?? Oldest(_idle);
                refused = evict is null;
            }

            if (!refused)
            {
                _open++;
                if (evict is null)
                {
                    // over its own share an address pushes out its own, but only once room is short: while the pool
                    // is less than half full nobody needs the room, and a burst of players behind one address (or
                    // first bytes the server has not read yet under a burst) is not a flood; over the whole, the
                    // oldest of anyone's goes
                    evict = SilentFrom(address) >= MaxSilentPerAddress && _silent.Count >= MaxSilent / 2 ? OldestSilent(address)
                        : _silent.Count >= MaxSilent ? OldestSilent(null)
                        : null;
                }

                ListSilent(self);
            }
        }

        if (refused)
        {
            Interlocked.Increment(ref _refused);
            Report();
            connection.Abort(new ConnectionAbortedException("every connection is busy"));
            return;
        }

        if (evict is not null)
        {
            Interlocked.Increment(ref _dropped);
            Report();
            evict.Drop();
        }

        _byId[connection.ConnectionId] = self;
        try
        {
            if (await SpokeAsync(connection, self).ConfigureAwait(false))
            {
                await next(connection).ConfigureAwait(false);
            }
        }
        finally
        {
            _byId.TryRemove(connection.ConnectionId, out _);
            lock (_gate)
            {
                _open--;
                self.Closed = true;
                Unlist(self);
            }

            self.Dispose();
        }
    }

    /// <summary>Waits for the first bytes without taking them, so the server reads them next.</summary>
    private async Task<bool> SpokeAsync(ConnectionContext connection, Entry self)
    {
        self.CancelAfter(_firstByte);
        try
        {
            var read = await connection.Transport.Input.ReadAsync(self.Token).ConfigureAwait(false);
            connection.Transport.Input.AdvanceTo(read.Buffer.Start);
            if (read.Buffer.IsEmpty)
            {
                return false;
            }

            lock (_gate)
            {
                // dropped in the moment the bytes came: it goes all the same
                if (self.Node?.List != _silent)
                {
                    return false;
                }

                Unlist(self);
                self.Node = List(_idle, self);
            }

            return true;
        }
        catch (IOException)
        {
            // reset before it spoke
            return false;
        }
        catch (OperationCanceledException)
        {
            if (!self.Dropped)
            {
                // silent past the time-out, not pushed out by another
                Interlocked.Increment(ref _dropped);
            }

            connection.Abort(new ConnectionAbortedException("no request"));
            return false;
        }
    }

    /// <summary>Puts a connection last in a list on its own node: a request's end lists it again, and a new node a request was garbage.</summary>
    private static LinkedListNode<Entry> List(LinkedList<Entry> list, Entry e)
    {
        e.Link.List?.Remove(e.Link);
        list.AddLast(e.Link);
        return e.Link;
    }

    private int SilentFrom(string address) => _silentByAddress.TryGetValue(address, out var list) ? list.Count : 0;

    private void ListSilent(Entry e)
    {
        e.Node = List(_silent, e);
        if (!_silentByAddress.TryGetValue(e.Address, out var mine))
        {
            _silentByAddress[e.Address] = mine = new LinkedList<Entry>();
        }

        e.AddressNode = mine.AddLast(e);
    }

    /// <summary>The oldest silent connection of an address, or of all when null; taken off the lists.</summary>
    private Entry? OldestSilent(string? address)
    {
        var oldest = address is null ? _silent.First?.Value
            : _silentByAddress.TryGetValue(address, out var mine) ? mine.First?.Value : null;
        if (oldest is not null)
        {
            Unlist(oldest);
        }

        return oldest;
    }

    private Entry? Oldest(LinkedList<Entry> list)
    {
        var oldest = list.First?.Value;
        if (oldest is not null)
        {
            Unlist(oldest);
        }

        return oldest;
    }

    private void Unlist(Entry e)
    {
        if (e.Node?.List is { } list)
        {
            list.Remove(e.Node);
        }

        e.Node = null;
        if (e.AddressNode?.List is { } mine)
        {
            mine.Remove(e.AddressNode);
            if (mine.Count == 0)
            {
                _silentByAddress.Remove(e.Address);
            }
        }

        e.AddressNode = null;
    }

    /// <summary>At most one line every ten seconds while connections are being shed, not one per connection.</summary>
    private void Report()
    {
        var last = Interlocked.Read(ref _lastReport);
        if (Stopwatch.GetElapsedTime(last) < ReportEvery
            || Interlocked.CompareExchange(ref _lastReport, Stopwatch.GetTimestamp(), last) != last)
        {
            return;
        }

        ChatLog.ConnectionsShed(_logger, Dropped, Refused, MaxSilent, MaxConnections);
    }

    private sealed class Entry : IDisposable
    {
        private readonly ConnectionContext _connection;
        private readonly CancellationTokenSource _firstByte;
        private bool _disposed;

        public Entry(ConnectionContext connection, string address, CancellationToken stopping)
        {
            _connection = connection;
            Address = address;
            _firstByte = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            Link = new LinkedListNode<Entry>(this);
        }

        /// <summary>The node that lists it as silent or idle; in one list at most.</summary>
        public LinkedListNode<Entry> Link { get; }

        public string Address { get; }

        /// <summary>In the silent or the idle list, or neither while busy; guarded by the guard's lock.</summary>
        public LinkedListNode<Entry>? Node { get; set; }

        /// <summary>In its address's silent list while silent.</summary>
        public LinkedListNode<Entry>? AddressNode { get; set; }

        public int Requests { get; set; }

        public bool Closed { get; set; }

        public bool Dropped { get; private set; }

        public CancellationToken Token => _firstByte.Token;

        public void CancelAfter(TimeSpan delay) => _firstByte.CancelAfter(delay);

        /// <summary>Ends a silent wait, or aborts an idle connection.</summary>
        public void Drop()
        {
            lock (_firstByte)
            {
                if (_disposed)
                {
                    return;
                }

                Dropped = true;
                if (!_firstByte.IsCancellationRequested)
                {
                    _firstByte.Cancel();
                }
            }

            _connection.Abort(new ConnectionAbortedException("dropped to make room"));
        }

        public void Dispose()
        {
            lock (_firstByte)
            {
                _disposed = true;
                _firstByte.Dispose();
            }
        }
    }
}
