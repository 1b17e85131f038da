using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Fault.Tests;

/// <summary>
/// A TCP relay on loopback between the game and the chat server that plays a bad network. The fault is read at every
/// chunk, so changing it reaches connections already open as well as new ones.
/// </summary>
internal sealed class FaultProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Socket, byte> _open = new();
    private readonly Task _accepting;
    private volatile NetworkFault _fault;

    public FaultProxy(IPEndPoint target)
    {
        _target = target;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>"127.0.0.1:PORT", for the game's chat host.</summary>
    public string Host => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public NetworkFault Fault
    {
        get => _fault;
        set => _fault = value;
    }

    /// <summary>The pause before each small piece is passed on while <see cref="NetworkFault.Slow"/>.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromMilliseconds(30);

    /// <summary>Reply bytes a connection passes on while <see cref="NetworkFault.Cut"/> before it is reset.</summary>
    public int CutAfterReplyBytes { get; set; } = 200;

    /// <summary>Connections accepted so far.</summary>
    public int Accepted { get; private set; }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            Accepted++;
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        _open[client] = 0;
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (_fault == NetworkFault.Refuse)
            {
                Reset(client);
                return;
            }

            await server.ConnectAsync(_target, _stop.Token);
            _open[server] = 0;
            using var pair = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            var up = PumpAsync(client, server, reply: false, pair.Token);
            var down = PumpAsync(server, client, reply: true, pair.Token);
            await Task.WhenAny(up, down);
            // one side is gone or the fault cut it: drop both, as a broken network would
            pair.Cancel();
            Reset(client);
            Reset(server);
            await Task.WhenAll(up, down);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            Reset(client);
        }
        finally
        {
            _open.TryRemove(client, out _);
            _open.TryRemove(server, out _);
            client.Dispose();
        }
    }

    private async Task PumpAsync(Socket from, Socket to, bool reply, CancellationToken ct)
    {
        var buffer = new byte[8192];
        int replyBytes = 0;
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, ct);
                if (n == 0)
                {
                    return;
                }

                int sent = 0;
                while (sent < n)
                {
                    switch (_fault)
                    {
                        case NetworkFault.Stall:
                            // hold the bytes and the connection, pass on nothing
                            await Task.Delay(20, ct);
                            continue;
                        case NetworkFault.Cut when reply && replyBytes >= CutAfterReplyBytes:
                        case NetworkFault.Refuse:
                            return;
                    }

                    int piece = n - sent;
                    if (_fault == NetworkFault.Slow)
                    {
                        piece = Math.Min(piece, 64);
                        await Task.Delay(SlowDelay, ct);
                    }
                    else if (_fault == NetworkFault.Cut && reply)
                    {
                        piece = Math.Min(piece, Math.Max(1, CutAfterReplyBytes - replyBytes));
                    }

                    await to.SendAsync(buffer.AsMemory(sent, piece), SocketFlags.None, ct);
                    sent += piece;
                    if (reply)
                    {
                        replyBytes += piece;
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Closes with a reset rather than an orderly end, the way a dropped link looks to the other side.</summary>
    private static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in _open.Keys)
        {
            Reset(s);
        }

        await _accepting;
        _stop.Dispose();
    }
}
