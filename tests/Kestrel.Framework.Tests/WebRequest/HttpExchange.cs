/*
 * Holds one parsed request and lets a handler write the reply straight onto the socket, so a test
 * controls each byte of it. RespondAsync sends a whole reply with its length; a chunked one is
 * WriteHeadAsync, then WriteChunkAsync calls, then EndChunksAsync. These all end in WriteAsync,
 * and the order of calls is the order of bytes on the wire.
 */
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Framework.Tests.WebRequest;

/// <summary>One request as the loopback server received it, and the means to answer it byte by byte.</summary>
internal sealed class HttpExchange
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    public HttpExchange(TcpClient client, NetworkStream stream, string method, string path, Dictionary<string, string> headers, byte[] body)
    {
        _client = client;
        _stream = stream;
        Method = method;
        Path = path;
        Headers = headers;
        Body = body;
    }

    public string Method { get; }

    public string Path { get; }

    public Dictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    public Task RespondAsync(int status, string reason, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        return WriteAsync($"HTTP/1.1 {status} {reason}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n", bytes);
    }

    /// <summary>
    /// The headers text is pasted in as it stands, so each header in it must end with its own \r\n;
    /// otherwise the Connection header would run into the last one.
    /// </summary>
    public Task WriteHeadAsync(int status, string reason, string headers)
        => WriteAsync($"HTTP/1.1 {status} {reason}\r\n{headers}Connection: close\r\n\r\n", []);

    /// <summary>
    /// The size line counts UTF-8 bytes in hex, not characters: "data: first\n\n" is 13 bytes and
    /// goes out as "d\r\n", the text, then "\r\n".
    /// </summary>
    public Task WriteChunkAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return WriteAsync($"{bytes.Length:x}\r\n", [.. bytes, (byte)'\r', (byte)'\n']);
    }

    public Task EndChunksAsync() => WriteAsync("0\r\n\r\n", []);

    public async Task WriteAsync(string ascii, byte[] then)
    {
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(ascii));
        await _stream.WriteAsync(then);
        await _stream.FlushAsync();
    }

    /// <summary>True when the client closes its end within the time given.</summary>
    public async Task<bool> WaitForClientCloseAsync(TimeSpan within)
    {
        using var cts = new CancellationTokenSource(within);
        var scratch = new byte[256];
        try
        {
            // What the client still sends is thrown away; a read of 0 bytes is its orderly close.
            while (await _stream.ReadAsync(scratch, cts.Token) > 0)
            {
            }

            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            // A connection reset surfaces as an IOException and counts as closed too.
            return true;
        }
    }

    /// <summary>Drops the connection at once, whatever has been sent.</summary>
    public void Drop() => _client.Client.Close(0);
}
