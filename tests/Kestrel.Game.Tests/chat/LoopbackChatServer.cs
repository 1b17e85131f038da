using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrel.Game.Tests.chat;

/// <summary>One request as the loopback server read it, its body decrypted with the test's own DES set-up.</summary>
internal sealed record ReceivedRequest(string RequestLine, Dictionary<string, string> Headers, string Body, string Json);

/// <summary>
/// A raw HTTP/1.1 server on loopback whose replies the test scripts chunk by chunk (chunked transfer encoding, so a
/// dropped connection is an error to the client, not an end). Each request is decrypted on arrival.
/// </summary>
internal sealed class LoopbackChatServer : IDisposable
{
    private static readonly JsonSerializerOptions s_ItemJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    private readonly byte[] _key;
    private readonly byte[] _iv;
    private readonly SemaphoreSlim _gate = new(0);

    public LoopbackChatServer(string key, string iv)
    {
        _key = Encoding.UTF8.GetBytes(key);
        _iv = Encoding.UTF8.GetBytes(iv);
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Host => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Stopwatch ticks at which each chunk was written, in order.</summary>
    public ConcurrentQueue<long> ChunkWrittenAt { get; } = new();

    /// <summary>How the server answers each request; a plain two-piece reply unless the test sets one.</summary>
    public Func<Exchange, Task> Script { get; set; } = async ex =>
    {
        await ex.StartAsync();
        await ex.ChunkAsync(Item(" Hello") + Item(" there."));
        await ex.EndAsync();
    };

    public CancellationToken Stopping => _cts.Token;

    /// <summary>One SSE event carrying a reply item.</summary>
    public static string Item(string content, int result = 0)
        => "data: " + JsonSerializer.Serialize(new { result, message = "", data = new { content, created = 1700000000000L } }, s_ItemJson) + "\n\n";

    /// <summary>Lets a script waiting in <see cref="Exchange.GateAsync"/> go on.</summary>
    public void Release() => _gate.Release();

    public string Decrypt(string body)
    {
        using var des = DES.Create();
        des.Key = _key;
        return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(body), _iv, PaddingMode.PKCS7));
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_cts.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                Requests.Enqueue(request);
                await Script(new Exchange(this, client, stream, request));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, _cts.Token) == 0)
            {
                throw new IOException("closed before the headers ended");
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, _cts.Token);
        string text = Encoding.UTF8.GetString(body);
        return new ReceivedRequest(lines[0], headers, text, Decrypt(text));
    }

    /// <summary>The reply side of one request.</summary>
    internal sealed class Exchange(LoopbackChatServer server, TcpClient client, NetworkStream stream, ReceivedRequest request)
    {
        public ReceivedRequest Request => request;

        public Task StartAsync() => WriteAsync(Encoding.ASCII.GetBytes(
            "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nCache-Control: no-cache\r\nTransfer-Encoding: chunked\r\n\r\n"));

        /// <summary>A whole response without a body, for error statuses.</summary>
        public Task StatusAsync(int code, string reason) => WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {code} {reason}\r\nContent-Length: 0\r\n\r\n"));

        public Task ChunkAsync(string text) => ChunkAsync(Encoding.UTF8.GetBytes(text));

        public async Task ChunkAsync(byte[] bytes)
        {
            var frame = new List<byte>(Encoding.ASCII.GetBytes(bytes.Length.ToString("x") + "\r\n"));
            frame.AddRange(bytes);
            frame.AddRange("\r\n"u8.ToArray());
            await WriteAsync(frame.ToArray());
            server.ChunkWrittenAt.Enqueue(Stopwatch.GetTimestamp());
        }

        public Task EndAsync() => WriteAsync("0\r\n\r\n"u8.ToArray());

        /// <summary>Waits until the test calls <see cref="LoopbackChatServer.Release"/>.</summary>
        public Task GateAsync() => server._gate.WaitAsync(TimeSpan.FromSeconds(10), server.Stopping);

        /// <summary>Holds the connection open until the server stops.</summary>
        public Task StallAsync() => Task.Delay(Timeout.Infinite, server.Stopping);

        /// <summary>Cuts the connection with a reset, mid-body.</summary>
        public void Drop()
        {
            client.Client.LingerState = new LingerOption(true, 0);
            client.Close();
        }

        private async Task WriteAsync(byte[] bytes)
        {
            await stream.WriteAsync(bytes, server.Stopping);
            await stream.FlushAsync(server.Stopping);
        }
    }
}
