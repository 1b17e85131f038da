/*
 * Sends one encrypted question and times its streamed answer, for callers that run many at once
 * over a shared client from Create. The caller owns that client and supplies a body already
 * encoded.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

/// <summary>Asks the way the game does, over a pooled HTTP client, and reads the stream through its end.</summary>
internal static class LoadClient
{
    /// <summary>
    /// Reports any status but 200 as a plain failure with zeros, while connection errors and
    /// time-outs throw.
    /// </summary>
    public static async Task<(bool Ok, double FirstMs, int Bytes)> AskAsync(HttpClient http, string url, string body)
    {
        using var request = Request(url, body);
        var start = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            return (false, 0, 0);
        }

        await using var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[4096];
        var first = -1.0;
        var total = 0;
        var sawDone = false;
        int read;
        while ((read = await stream.ReadAsync(buffer)) > 0)
        {
            if (first < 0)
            {
                first = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            total += read;
            // Looks for the end marker in the raw bytes, sparing the load generator the cost of
            // parsing each event.
            sawDone |= buffer.AsSpan(0, read).IndexOf("[DONE]"u8) >= 0;
        }

        // A stream that closes without the marker was cut short, so it does not count as answered.
        return (sawDone && total > 0, first, total);
    }

    public static HttpRequestMessage Request(string url, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        request.Headers.Accept.ParseAdd("text/event-stream");
        return request;
    }

    /// <summary>
    /// Callers pass their number of clients, so each can hold a connection of its own.
    /// </summary>
    public static HttpClient Create(int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = TimeSpan.FromMinutes(2) };
}
