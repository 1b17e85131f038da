/*
 * Listens on a loopback port from construction on and serves connections until disposed. The
 * accept loop hands each connection to its own task, which reads one request, queues it in
 * Requests, and runs the handler mapped to its path or answers 404. The connection closes when
 * that handler returns. Handlers run on pool threads beside the test, hence the concurrent
 * collections. Dispose ends the accepting but does not wait for handlers still running.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Framework.Tests.WebRequest;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 whose handlers write the raw response themselves, so a test can choose
/// status lines, chunked or slow bodies and connections that drop halfway. One request per connection.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _cts = new();
    private readonly ConcurrentDictionary<string, Func<HttpExchange, Task>> _routes = new();

    public LoopbackHttpServer()
    {
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public ConcurrentQueue<HttpExchange> Requests { get; } = new();

    public string Uri(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Keys are matched exactly, with case and without a query; mapping a path again replaces its
    /// handler.
    /// </summary>
    public void Map(string path, Func<HttpExchange, Task> handler) => _routes[path] = handler;

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_cts.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener ends a pending accept with an
                // exception, which is how the loop normally finishes.
                return;
            }

            // Not awaited, so a handler that stalls does not keep the next connection from being
            // accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var exchange = await ReadRequestAsync(client, stream);
                if (exchange is null)
                {
                    return;
                }

                // Queued before the handler runs, so a test can inspect a request whose answer is
                // still under way.
                Requests.Enqueue(exchange);
                string path = exchange.Path;
                // Only the lookup loses the query: "/one?n=2" finds the handler for "/one", while
                // exchange.Path keeps the full text for it to read.
                int q = path.IndexOf('?');
                if (q >= 0)
                {
                    path = path[..q];
                }

                if (_routes.TryGetValue(path, out var handler))
                {
                    await handler(exchange);
                }
                else
                {
                    await exchange.RespondAsync(404, "Not Found", "no route");
                }
            }
            catch (Exception)
            {
                // the client went away: nothing to do here
            }
        }
    }

    private static async Task<HttpExchange?> ReadRequestAsync(TcpClient client, NetworkStream stream)
    {
        var head = new List<byte>(1024);
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, so the first bytes of the
        // body stay in the stream for the read below.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = Array.Empty<byte>();
        // Without a Content-Length, or with one of 0, the body stays empty and nothing more is
        // read.
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.Parse(lengthText) is > 0 and var length)
        {
            body = new byte[length];
            await stream.ReadExactlyAsync(body);
        }

        return new HttpExchange(client, stream, requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
