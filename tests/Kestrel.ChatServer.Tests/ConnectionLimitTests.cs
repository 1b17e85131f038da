using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrel.ChatServer.Hosting;

namespace Kestrel.ChatServer.Tests;

/// <summary>The connection bound in one process, with small numbers; the flood at a real descriptor limit is a fault test.</summary>
public sealed class ConnectionLimitTests
{
    private const string ClaraAlibi = "I was in the cottage below the lighthouse, m-mending nets by the window, all evening.";

    [Fact]
    public async Task Silent_connections_past_their_share_or_their_time_go_and_a_question_still_gets_in()
    {
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.MaxConnections = 32;
            o.MaxSilentConnections = 8; // at most 4 from one address
            o.KeepAliveTimeout = TimeSpan.FromMilliseconds(800);
        }));
        var bystander = await ConnectAsync(host, "127.0.0.2");
        var flood = new List<Socket>();
        for (var i = 0; i < 6; i++)
        {
            flood.Add(await ConnectAsync(host, "127.0.0.1"));
        }

        // one address past its share pushes out its own oldest, never another address's
        var closed = await Task.WhenAll(flood.Select(s => ClosedWithinAsync(s, TimeSpan.FromMilliseconds(300))));
        Assert.Equal([true, true, false, false, false, false], closed);
        Assert.False(await ClosedWithinAsync(bystander, TimeSpan.FromMilliseconds(100)));

        // past the share of all, the oldest of anyone's goes: 1 + 4 held, three more fill it, the fourth pushes out the bystander
        var others = new List<Socket>();
        for (var i = 0; i < 4; i++)
        {
            others.Add(await ConnectAsync(host, "127.0.0.3"));
        }

        Assert.True(await ClosedWithinAsync(bystander, TimeSpan.FromMilliseconds(300)), "the oldest of all went");
        using var client = new TestChatClient(host.Host);
        Assert.Equal(ClaraAlibi, (await client.AskAsync(7, 1, "Where were you that night?")).Text);

        // those left go once they have been silent for the first-byte time-out
        Assert.All(await Task.WhenAll(flood.Skip(2).Concat(others).Select(s => ClosedWithinAsync(s, TimeSpan.FromSeconds(3)))), Assert.True);
        flood.Concat(others).Append(bystander).ToList().ForEach(s => s.Dispose());
    }

    [Fact]
    public async Task A_burst_from_one_address_is_held_while_the_silent_pool_has_room_and_sheds_its_own_once_half_is_full()
    {
        // a thousand players opening at once from one address were reset here while the pool was nearly empty
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.MaxConnections = 64;
            o.MaxSilentConnections = 32; // a share of 4 from one address, once 16 are silent
        }));
        var burst = new List<Socket>();
        for (var i = 0; i < 17; i++)
        {
            burst.Add(await ConnectAsync(host, "127.0.0.1"));
        }

        // the seventeenth finds half the pool silent, all of it this address's: only then its oldest goes
        var closed = await Task.WhenAll(burst.Select(s => ClosedWithinAsync(s, TimeSpan.FromMilliseconds(300))));
        Assert.Equal([true, .. Enumerable.Repeat(false, 16)], closed);

        // and the held ones are players: each asks and is answered
        var answer = await RequestAsync(burst[16], "Where were you that night?");
        Assert.Contains("cottage", answer);
        Assert.Contains("[DONE]", answer);
        burst.ForEach(s => s.Dispose());
    }

    [Fact]
    public async Task At_the_limit_a_connection_idle_between_requests_makes_room_and_a_new_one_is_refused_only_when_all_are_busy()
    {
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.MaxConnections = 3;
            o.PieceDelay = TimeSpan.FromMilliseconds(50);
        }));

        // three kept-alive connections, each asked once and now idle
        var kept = new List<Socket>();
        for (var i = 0; i < 3; i++)
        {
            var s = await ConnectAsync(host);
            Assert.Contains("[DONE]", await RequestAsync(s, "Where were you that night?"));
            kept.Add(s);
        }

        // the transport counts them too, so the hard bound on sockets is in force: three held, one for the waiting accept
        Assert.Equal(4, ((BoundedListenerFactory)host.Services.GetService(typeof(BoundedListenerFactory))!).Held);
        using var client = new TestChatClient(host.Host);
        Assert.Equal(ClaraAlibi, (await client.AskAsync(7, 1, "Where were you that night?")).Text);
        Assert.True(await ClosedWithinAsync(kept[0], TimeSpan.FromSeconds(1)), "the one idle longest made room");
        kept.ForEach(s => s.Dispose());
        client.Dispose();
        await Task.Delay(200);

        // three answers streaming: a fourth connection finds no room
        var busy = new List<Socket>();
        for (var i = 0; i < 3; i++)
        {
            var s = await ConnectAsync(host);
            await s.SendAsync(Request("Where were you that night?"));
            busy.Add(s);
        }

        await Task.Delay(100);
        using var refused = await ConnectAsync(host);
        try
        {
            await refused.SendAsync(Request("Where were you that night?"));
        }
        catch (SocketException)
        {
            // refused before the request was out
        }

        Assert.True(await ClosedWithinAsync(refused, TimeSpan.FromSeconds(1)), "refused while every connection was busy");
        Assert.All(await Task.WhenAll(busy.Select(s => ReadToDoneAsync(s))), a => Assert.Contains("[DONE]", a));
        busy.ForEach(s => s.Dispose());
    }

    /// <summary>
    /// A connection from a loopback address of its own (any of 127.0.0.0/8 reaches the server on 127.0.0.1), given a
    /// moment to reach the guard, so connections arrive there in the order they were made.
    /// </summary>
    private static async Task<Socket> ConnectAsync(ChatServerHost host, string from = "127.0.0.1")
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(IPAddress.Loopback, int.Parse(host.Host.Split(':')[1]));
        await Task.Delay(40);
        return socket;
    }

    private static byte[] Request(string question)
    {
        var body = TestCipher.Encrypt(TestChatClient.Envelope(7, 1, question));
        return Encoding.ASCII.GetBytes($"POST /api/v2/detective/chat HTTP/1.1\r\nHost: x\r\nContent-Length: {body.Length}\r\n\r\n{body}");
    }

    private static async Task<string> RequestAsync(Socket socket, string question)
    {
        await socket.SendAsync(Request(question));
        return await ReadToDoneAsync(socket);
    }

    private static async Task<string> ReadToDoneAsync(Socket socket)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = new StringBuilder();
        var buffer = new byte[4096];
        while (!text.ToString().Contains("[DONE]", StringComparison.Ordinal))
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            if (read == 0)
            {
                break;
            }

            text.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }

        return text.ToString();
    }

    /// <summary>True when the server closed or reset the connection within the time; what was left to read is skipped.</summary>
    private static async Task<bool> ClosedWithinAsync(Socket socket, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            var buffer = new byte[4096];
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }

            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
