using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrel.Game.Tests.chat;
using Kestrel.Game.Tests.core;
using Kestrel.Util;

namespace Kestrel.Fault.Tests;

/// <summary>
/// Idle TCP connections, never a byte sent, against the server in its own process at a low descriptor limit: it
/// drops what it cannot hold and goes on answering a player on another address. Without the bound such a flood ran
/// the process out of descriptors and killed it ("Out of memory.", exit 134).
/// </summary>
public sealed class IdleFloodTests
{
    private const int Descriptors = 1024;
    private const string Alibi = "I was grinding flour all night, every sack of it, until the bell rang twice.";

    [Fact]
    public async Task A_flood_of_idle_connections_at_1024_descriptors_is_shed_and_questions_are_answered_during_and_after()
    {
        using var folder = new TempFolder();
        using var server = new ChatServerProcess(folder.Path, TimeSpan.Zero) { DescriptorLimit = Descriptors };
        server.Start();
        Assert.Equal(Descriptors, SoftDescriptorLimit(server.ProcessId));
        using var http = Player();
        Assert.Equal(Alibi, await AskAsync(http, server));

        // three times the descriptor limit, held open and opened again whenever the server drops one, for 8 s
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(8));
        var connects = 0;
        var dropped = 0;
        var flood = Enumerable.Range(0, 3 * Descriptors).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(server.EndPoint, stop.Token);
                    Interlocked.Increment(ref connects);
                    // silent; this returns only when the server closes or resets the connection
                    await socket.ReceiveAsync(new byte[1], SocketFlags.None, stop.Token);
                    Interlocked.Increment(ref dropped);
                }
                catch (SocketException)
                {
                    Interlocked.Increment(ref dropped);
                }
                catch (OperationCanceledException)
                {
                }
            }
        })).ToArray();

        var during = new List<double>();
        var mostDescriptors = 0;
        await Task.Delay(1000);
        while (!stop.IsCancellationRequested)
        {
            var sw = Stopwatch.StartNew();
            Assert.Equal(Alibi, await AskAsync(http, server));
            during.Add(sw.Elapsed.TotalMilliseconds);
            mostDescriptors = Math.Max(mostDescriptors, OpenDescriptors(server.ProcessId));
            await Task.Delay(250);
        }

        await Task.WhenAll(flood);
        Assert.True(server.Running, "the server survived the flood");
        Assert.True(during.Count >= 10, $"questions answered during the flood: {during.Count}");
        // more connections came than the server can hold, and it shed them rather than run out
        Assert.True(connects > 2 * Descriptors && dropped > Descriptors, $"{connects} connects, {dropped} dropped");
        Assert.InRange(mostDescriptors, 1, Descriptors - 64);
        Assert.Equal(Alibi, await AskAsync(http, server));
    }

    private static async Task<string> AskAsync(HttpClient http, ChatServerProcess server)
    {
        var json = "{\"client\":{\"gameCode\":\"flood\",\"versionName\":\"1.0\",\"versionCode\":10,\"deviceId\":\"player\",\"os\":\"android\"}," +
                   "\"data\":{\"levelId\":3,\"player\":\"Detective\",\"role\":\"Mr Alder\",\"roleId\":1,\"content\":\"Where were you that night?\"," +
                   "\"language\":\"English\",\"context\":[]},\"timestamp\":1700000000000}";
        using var response = await http.PostAsync($"http://{server.Host}/api/v2/detective/chat",
            new StringContent(EncryptorUtil.DesEncrypt(json, ChatScene.Key, ChatScene.Iv), Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = new StringBuilder();
        foreach (var line in (await response.Content.ReadAsStringAsync()).Split('\n'))
        {
            const string marker = "\"content\":\"";
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (line.StartsWith("data: {\"result\":0", StringComparison.Ordinal) && at > 0)
            {
                var start = at + marker.Length;
                text.Append(line[start..line.IndexOf('"', start)]);
            }
        }

        return text.ToString();
    }

    /// <summary>A player on another address than the flood's (any of 127.0.0.0/8 reaches the server on 127.0.0.1).</summary>
    private static HttpClient Player() => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(10) };

    private static int OpenDescriptors(int pid) => Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length;

    private static int SoftDescriptorLimit(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        return int.Parse(line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]);
    }
}
