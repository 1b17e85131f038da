/*
 * Plays the chat server for the benchmarks, over plain sockets so that callers control when each
 * chunk leaves. The constructor starts listening and launches AcceptLoop, which gives each
 * connection to Handle on a task of its own. Handle reads the request, sends the response headers
 * and awaits OnStream; when that returns, the connection is closed. One cancellation source,
 * cancelled in Dispose, ends the accepting, the reads and any OnStream that honours its token.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Bench.Chat;

/// <summary>
/// A raw HTTP server on loopback that answers each request with a chunked event stream and then hands the open
/// stream to <see cref="OnStream"/>, which writes chunks when it likes.
/// </summary>
internal sealed class LoopbackSseServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Host reads the real one after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();

    public LoopbackSseServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Host => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Read once the headers are sent, so set it before the client asks. The default leaves the
    /// stream open and silent until Dispose.
    /// </summary>
    public Func<Stream, CancellationToken, Task> OnStream { get; set; } = (_, token) => Task.Delay(Timeout.Infinite, token);

    public CancellationToken Stopping => _cts.Token;

    /// <summary>
    /// The blank line at the end closes the event. The content is inserted as it stands, so it must
    /// already be valid inside a JSON string.
    /// </summary>
    public static string Item(string content)
        => "data: {\"result\":0,\"message\":\"\",\"data\":{\"content\":\"" + content + "\",\"created\":0}}\n\n";

    /// <summary>Writes one HTTP chunk and returns the stopwatch time right after it was flushed.</summary>
    public static async Task<long> WriteChunkAsync(Stream stream, string text, CancellationToken token)
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        // The size line counts bytes in hexadecimal, not characters: a body of 26 bytes is
        // announced as 1a.
        byte[] frame = [.. Encoding.ASCII.GetBytes(body.Length.ToString("x") + "\r\n"), .. body, (byte)'\r', (byte)'\n'];
        await stream.WriteAsync(frame, token);
        await stream.FlushAsync(token);
        return Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// The zero-length chunk marks the end of the body; without it the client would see a reply cut
    /// short.
    /// </summary>
    public static Task EndAsync(Stream stream, CancellationToken token) => stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token).AsTask();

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
            // A client hanging up or the server being disposed is a normal end of a stream, so
            // those exceptions stop here.
            try
            {
                // Without this, small chunks could be held back to be merged, which would add to
                // the measured delay.
                client.NoDelay = true;
                var stream = client.GetStream();
                await SkipRequest(stream);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nTransfer-Encoding: chunked\r\n\r\n"), _cts.Token);
                await stream.FlushAsync(_cts.Token);
                await OnStream(stream, _cts.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Reads one byte at a time so as to stop exactly at the blank line, leaving the body to be
    /// read by its length.
    /// </summary>
    private async Task SkipRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, _cts.Token) == 0)
            {
                throw new IOException("closed before the headers ended");
            }

            head.Append((char)one[0]);
        }

        int length = 0;
        foreach (var line in head.ToString().Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                // "Content-Length:" is 15 characters long, so the slice leaves only the number.
                // Without that header the length stays 0 and no body is read.
                length = int.Parse(line[15..].Trim());
            }
        }

        await stream.ReadExactlyAsync(new byte[length], _cts.Token);
    }
}
