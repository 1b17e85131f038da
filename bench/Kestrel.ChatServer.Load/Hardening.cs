/*
 * Runs three loads against a chat server process started afresh for each, and prints the findings
 * to the console. IdleFlood and Refusals hold their load for a set time: one cancellation token
 * ends both the flood tasks and the questions asked beside them, and a last set of questions
 * follows. ModelFlood instead hosts an endless upstream in this process and measures how much of
 * it reaches the player. Each question is encrypted by Body and its event stream read by AskAsync;
 * Asks collects the timings in a Result, which Report prints.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>
/// What a hostile client and a bad model do to the server, measured: an idle-connection flood at a low descriptor
/// limit, one address flooding undecodable bodies, and a model that never stops talking. Each run asks a real
/// question (as a player on another address, 127.0.0.2, where the flood's address limit does not reach) before,
/// during and after, and prints what it saw.
/// </summary>
internal static class Hardening
{
    /// <summary>
    /// Body encrypts with this pair, so the server under test has to decrypt with the same one. DES
    /// takes an 8-byte key and an 8-byte IV, hence eight ASCII characters each.
    /// </summary>
    private const string Key = "kestrel1";
    private const string Iv = "iv-12345";
    /// <summary>
    /// Asks counts a question as answered only if the joined pieces equal this text exactly, so a
    /// change to the server's reply to that question must be made here too.
    /// </summary>
    private const string Alibi = "I was in the cottage below the lighthouse, m-mending nets by the window, all evening.";

    /// <param name="reconnect">Each flood socket connects again once the server drops it; otherwise it connects once.</param>
    public static async Task IdleFlood(int descriptors, int flooders, TimeSpan duration, bool reconnect)
    {
        using var server = await ServerProcess.StartAsync(pieceDelayMs: 0, descriptorLimit: descriptors);
        using var player = Player();
        // The baseline, taken before any flood socket exists: 20 questions, one after another.
        var before = await Asks(player, server, 20, TimeSpan.FromMilliseconds(50), CancellationToken.None);

        // The clock starts here, so the one-second wait below comes out of the duration: a 10 s
        // run leaves about 9 s of questions during the flood.
        using var stop = new CancellationTokenSource(duration);
        long connects = 0, dropped = 0, failed = 0;
        var flood = Enumerable.Range(0, flooders).Select(_ => Task.Run(async () =>
        {
            var endPoint = IPEndPoint.Parse(server.Host);
            while (!stop.IsCancellationRequested)
            {
                // Scoped to one pass of the loop, so each new attempt has closed the socket before
                // it.
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(endPoint, stop.Token);
                }
                catch (SocketException)
                {
                    // A refused or failed connect is counted and tried again at once, even when
                    // reconnect is false.
                    Interlocked.Increment(ref failed);
                    continue;
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                Interlocked.Increment(ref connects);
                try
                {
                    // returns, or is reset, only when the server drops the connection
                    await socket.ReceiveAsync(new byte[1], SocketFlags.None, stop.Token);
                    // An orderly close completes the receive with 0 bytes, while a reset throws;
                    // both count as dropped.
                    Interlocked.Increment(ref dropped);
                }
                catch (SocketException)
                {
                    Interlocked.Increment(ref dropped);
                }
                catch (OperationCanceledException)
                {
                }

                // Waiting here keeps the socket in scope, and so open on this side, until the run
                // ends. Without it the loop would dispose the socket and connect again.
                if (!reconnect)
                {
                    // held until the end, or dropped: either way this one is done
                    try
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
            }
        })).ToArray();

        // Only the watch task writes this, and it is read after that task has been awaited, so it
        // needs no lock.
        var most = 0;
        var watch = Task.Run(async () =>
        {
            // Sampling also stops when the server process is gone, as there is then nothing to
            // count.
            while (!stop.IsCancellationRequested && server.Running)
            {
                most = Math.Max(most, server.OpenDescriptors());
                await Task.Delay(100);
            }
        });
        // Gives the flood a second to build up, so that the questions below meet it and not an
        // idle server.
        await Task.Delay(1000);
        // The count is out of reach on purpose: the token ends this series, together with the
        // flood.
        var during = await Asks(player, server, int.MaxValue, TimeSpan.FromMilliseconds(200), stop.Token);
        await Task.WhenAll(flood);
        await watch;
        var alive = server.Running;
        // A dead server is not asked again; the empty Result has no timings, which Report prints
        // as no question asked.
        var after = alive ? await Asks(player, server, 20, TimeSpan.FromMilliseconds(50), CancellationToken.None) : new Result();

        Console.WriteLine($"idle flood: {flooders} sockets sending nothing, {(reconnect ? "each connecting again when dropped" : "each connecting once")}, {duration.TotalSeconds:F0} s, server at ulimit -n {descriptors}");
        Console.WriteLine($"  server {(alive ? "alive" : "DEAD")}; {connects} connects ({connects / duration.TotalSeconds:F0}/s), {dropped} dropped by the server, {failed} connect failures; at most {most} descriptors open");
        Report("before", before);
        Report("during", during);
        Report("after", after);
    }

    /// <summary>
    /// Floods from the default loopback address while the player asks from its own, so the output
    /// shows both how soon the flood is refused and whether the player still gets through.
    /// </summary>
    public static async Task Refusals(int flooders, TimeSpan duration)
    {
        using var server = await ServerProcess.StartAsync(pieceDelayMs: 0, serve: ["--limits"]);
        using var player = Player();
        var before = await Asks(player, server, 20, TimeSpan.FromMilliseconds(50), CancellationToken.None);

        // valid Base64 of ciphertext-sized random bytes: every one fails to decrypt, or decrypts to garbage
        var garbage = Enumerable.Range(0, 64).Select(i =>
        {
            // 328 is 41 whole DES blocks of 8 bytes, so the length alone does not give the body
            // away. As Base64 it is 440 characters.
            var bytes = new byte[328];
            // Seeded by index, so the 64 bodies differ from one another but stay the same from run
            // to run.
            new Random(i).NextBytes(bytes);
            return Convert.ToBase64String(bytes);
        }).ToArray();
        // One connection allowed per flooder, so no request waits in the client for another's
        // connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = flooders }) { Timeout = TimeSpan.FromSeconds(30) };
        using var stop = new CancellationTokenSource(duration);
        // Answers counted by status code, with -1 standing for a request that got no response.
        var statuses = new Dictionary<int, long>();
        var first429 = -1.0;
        var clock = Stopwatch.StartNew();
        var flood = Enumerable.Range(0, flooders).Select(c => Task.Run(async () =>
        {
            // Each client starts at its own body: client 3 sends 3, 4, 5 and so on, wrapping after
            // 63.
            var i = c;
            while (!stop.IsCancellationRequested)
            {
                int status;
                try
                {
                    using var response = await http.PostAsync(server.Url, new StringContent(garbage[i++ % garbage.Length]), stop.Token);
                    status = (int)response.StatusCode;
                }
                catch (OperationCanceledException)
                {
                    // A request cut off by the end of the run is left out of the counts.
                    break;
                }
                catch (HttpRequestException)
                {
                    status = -1;
                }

                // All flooders share the dictionary and the time of the first 429, so both change
                // only under this lock.
                lock (statuses)
                {
                    statuses[status] = statuses.GetValueOrDefault(status) + 1;
                    if (status == 429 && first429 < 0)
                    {
                        first429 = clock.Elapsed.TotalSeconds;
                    }
                }
            }
        })).ToArray();
        await Task.Delay(500);
        var during = await Asks(player, server, int.MaxValue, TimeSpan.FromMilliseconds(200), stop.Token);
        await Task.WhenAll(flood);
        // Read once the flood has ended and before the last questions, so the rate covers the
        // flood alone.
        var seconds = clock.Elapsed.TotalSeconds;
        var after = await Asks(player, server, 20, TimeSpan.FromMilliseconds(50), CancellationToken.None);

        var total = statuses.Values.Sum();
        Console.WriteLine($"refusals: {flooders} clients on one address posting undecodable bodies for {duration.TotalSeconds:F0} s, production limits (1,200 a minute per address)");
        Console.WriteLine($"  {total} requests ({total / seconds:F0}/s): " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Value} x {s.Key}")) +
                          (first429 >= 0 ? $"; the first 429 after {first429:F2} s" : "; no 429"));
        Report("before", before);
        Report("during", during);
        Report("after", after);
    }

    /// <summary>
    /// The upstream never ends its stream, so a question finishes only because the server stops
    /// reading and closes the reply; the lengths printed show where it does so.
    /// </summary>
    public static async Task ModelFlood()
    {
        // Declared before the server and therefore disposed after it, so the upstream outlives the
        // process that calls it.
        await using var upstream = await FloodingModel.StartAsync();
        using var server = await ServerProcess.StartAsync(pieceDelayMs: 0, serve: ["--model", upstream.Endpoint]);
        using var player = Player();
        var sizes = new List<(int Items, int Chars, double Ms)>();
        for (var i = 0; i < 10; i++)
        {
            var sw = Stopwatch.StartNew();
            var (_, _, items, text) = await AskAsync(player, server.Url, Body("What did you do that night?"), CancellationToken.None);
            sizes.Add((items, text.Length, sw.Elapsed.TotalMilliseconds));
        }

        // The upstream learns of a hang-up through its aborted request, a little after the
        // player's answer ends; the wait lets the last one be counted.
        await Task.Delay(500);
        Console.WriteLine("model flood: an upstream that streams tokens without end, 10 questions");
        Console.WriteLine($"  reply: {sizes.Min(s => s.Chars)}-{sizes.Max(s => s.Chars)} characters in {sizes.Min(s => s.Items)}-{sizes.Max(s => s.Items)} items, " +
                          $"{sizes.Min(s => s.Ms):F0}-{sizes.Max(s => s.Ms):F0} ms a question; upstream hung up on {upstream.HangUps} of 10 times, " +
                          $"{upstream.Tokens} tokens written upstream in all");
    }

    private static void Report(string when, Result r)
    {
        // Also guards the lookups below, which would fail on empty arrays.
        if (r.Firsts.Count == 0)
        {
            Console.WriteLine($"  {when}: no question asked");
            return;
        }

        // Sorted so that the middle entry is the median and the last the maximum; with an even
        // count the upper of the two middle values is taken, so 20 timings give the 11th.
        var firsts = r.Firsts.Order().ToArray();
        var totals = r.Totals.Order().ToArray();
        Console.WriteLine($"  {when}: {r.Answered} of {r.Asked} questions answered; first item median {firsts[firsts.Length / 2]:F1} ms, " +
                          $"max {firsts[^1]:F1} ms; whole answer median {totals[totals.Length / 2]:F1} ms, max {totals[^1]:F1} ms");
    }

    /// <summary>A player asking on a fresh connection each time, every <paramref name="pause"/>, until <paramref name="count"/> or the token.</summary>
    private static async Task<Result> Asks(HttpClient player, ServerProcess server, int count, TimeSpan pause, CancellationToken until)
    {
        var result = new Result();
        for (var i = 0; i < count && !until.IsCancellationRequested; i++)
        {
            // Counted before the attempt, so a failed request or a wrong text shows as the gap
            // between asked and answered.
            result.Asked++;
            try
            {
                // Not given the token: a question under way when the flood ends is still read to
                // its end, not recorded as a failure.
                var (first, total, _, text) = await AskAsync(player, server.Url, Body("Where were you that night?"), CancellationToken.None);
                if (text == Alibi)
                {
                    result.Answered++;
                    result.Firsts.Add(first);
                    result.Totals.Add(total);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            try
            {
                // A cancelled pause is swallowed, and the loop condition then ends the series.
                await Task.Delay(pause, until);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return result;
    }

    /// <summary>
    /// Returns the time to the first item, the time to the end of the stream, and the number and
    /// joined text of the successful items. The first time stays -1 if no item came.
    /// </summary>
    private static async Task<(double FirstMs, double TotalMs, int Items, string Text)> AskAsync(HttpClient http, string url, string body,
        CancellationToken ct)
    {
        var start = Stopwatch.GetTimestamp();
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns at the headers; waiting for the buffered body would make the first item look as
        // late as the last.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        // An error status throws HttpRequestException, which Asks catches and leaves as
        // unanswered.
        response.EnsureSuccessStatusCode();
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        using var reader = new StreamReader(stream);
        var first = -1.0;
        var items = 0;
        var text = new StringBuilder();
        while (await reader.ReadLineAsync(ct) is { } line)
        {
            // Passes over the blank lines between events and the closing [DONE] line, which is not
            // JSON.
            if (!line.StartsWith("data: {", StringComparison.Ordinal))
            {
                continue;
            }

            if (first < 0)
            {
                first = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            using var doc = JsonDocument.Parse(line["data: ".Length..]);
            if (doc.RootElement.GetProperty("result").GetInt32() == 0)
            {
                items++;
                text.Append(doc.RootElement.GetProperty("data").GetProperty("content").GetString());
            }
        }

        return (first, Stopwatch.GetElapsedTime(start).TotalMilliseconds, items, text.ToString());
    }

    /// <summary>New connections from 127.0.0.2, another address than the flood's, each question on its own.</summary>
    private static HttpClient Player() => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.Zero,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before the connect sets the source address the server sees; port 0 lets
                // the system choose a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the stream takes ownership nobody else would close the socket, so a failed
                // bind or connect must do it here.
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Builds the encrypted request body. The question is pasted into the JSON unescaped, so it
    /// must hold no quotes or backslashes. Each call makes up a new device id, so no two questions
    /// share one.
    /// </summary>
    private static string Body(string question)
    {
        var json = "{\"client\":{\"gameCode\":\"bench\",\"versionName\":\"1.0\",\"versionCode\":10,\"deviceId\":\"player-" + Guid.NewGuid().ToString("N") +
                   "\",\"os\":\"android\"},\"data\":{\"levelId\":7,\"player\":\"Detective\",\"role\":\"x\",\"roleId\":1,\"content\":\"" + question +
                   "\",\"language\":\"English\",\"context\":[]},\"timestamp\":1700000000000}";
        using var des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(Key);
        // The padding fills up to the next 8-byte block and adds a whole block when the length
        // already fits: 400 bytes become 408.
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(json), Encoding.UTF8.GetBytes(Iv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// Each answered question adds one entry to both lists, so their lengths match Answered;
    /// unanswered ones leave no timing.
    /// </summary>
    private sealed class Result
    {
        public int Asked { get; set; }
        public int Answered { get; set; }
        public List<double> Firsts { get; } = [];
        public List<double> Totals { get; } = [];
    }

    /// <summary>An OpenAI-compatible endpoint that streams one sentence over and over until the caller hangs up.</summary>
    private sealed class FloodingModel : IAsyncDisposable
    {
        private readonly WebApplication _app;
        /// <summary>
        /// Both counters are raised by request handlers that may overlap, hence the interlocked
        /// writes and reads.
        /// </summary>
        private int _hangUps;
        private long _tokens;

        private FloodingModel(WebApplication app, string endpoint)
        {
            _app = app;
            Endpoint = endpoint;
        }

        public string Endpoint { get; }
        public int HangUps => Volatile.Read(ref _hangUps);
        public long Tokens => Interlocked.Read(ref _tokens);

        public static async Task<FloodingModel> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // The handler needs the instance, but the instance needs the port, known only after
            // the start. No caller has the endpoint until this method returns, by which time the
            // variable is set.
            FloodingModel? self = null;
            string[] words = ["I ", "mended ", "nets ", "by ", "the ", "window ", "in ", "the ", "cottage. "];
            app.MapPost("/v1/chat/completions", async (HttpContext ctx) =>
            {
                ctx.Response.ContentType = "text/event-stream";
                try
                {
                    // Has no end condition: only the exception from an aborted or broken
                    // connection leaves the loop.
                    for (var i = 0; ; i++)
                    {
                        var chunk = "{\"id\":\"c\",\"object\":\"chat.completion.chunk\",\"created\":1,\"model\":\"m\",\"choices\":[{\"index\":0,\"delta\":{\"content\":\"" +
                                    words[i % words.Length] + "\"},\"finish_reason\":null}]}";
                        await ctx.Response.WriteAsync("data: " + chunk + "\n\n", ctx.RequestAborted);
                        // Flushed a word at a time, so the server receives a steady stream of
                        // small chunks; a token counts once its flush has gone through.
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        Interlocked.Increment(ref self!._tokens);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    Interlocked.Increment(ref self!._hangUps);
                }
            });
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // Ends in /v1, so the caller has to append /chat/completions to reach the route above.
            self = new FloodingModel(app, address.TrimEnd('/') + "/v1");
            return self;
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }
}
