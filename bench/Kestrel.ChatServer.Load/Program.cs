using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Kestrel.ChatServer.Hosting;
using Kestrel.ChatServer.Knowledge;
using Microsoft.Extensions.Logging;

// Load run against the chat server in a child process, over loopback with a real HTTP client:
//   throughput  64 clients, no piece delay: answered questions per second and time to first item
//   streams     1000 streams held open at once with a long piece delay: the server's resident memory
//   cpu         the server's CPU a request and answered/s against a bare endpoint's, log on and off, same run
//   startup     the built standalone server started cold and warm: process start to the first question answered
//   hardening   idle-flood, refusals and model-flood: a hostile client and a bad model, with a player asking meanwhile
// Each phase is bounded to well under a minute. "startup" and "hardening" run only when asked for ("startup" wants
// the Release build of src/Kestrel.ChatServer).
const string Key = "kestrel1";
const string Iv = "iv-12345";

if (args.Length > 0 && args[0] == "--serve")
{
    // --serve DELAY_MS [--limits] [--model ENDPOINT] [--log] [--no-sentence-model] [--fixed-reply]: the production rate
    // limits, the language-model brain, the request log on (to standard output, as the standalone server logs), the
    // brain on words only, or no brain but the bare endpoint's fixed reply
    var delay = TimeSpan.FromMilliseconds(int.Parse(args[1]));
    var options = new ChatServerOptions
    {
        Key = Key,
        Iv = Iv,
        GlobalTablePath = null,
        Knowledge = CaseKnowledge.Load(Path.Combine(AppContext.BaseDirectory, "lighthouse.json")),
        PieceDelay = delay,
        RequestTimeout = TimeSpan.FromMinutes(5),
        RateLimits = args.Contains("--limits") ? new RateLimitOptions() : new RateLimitOptions { PerAddressPermits = 0, PerDevicePermits = 0 },
        SentenceModel = !args.Contains("--no-sentence-model"),
        CustomBrain = args.Contains("--fixed-reply") ? new FixedReplyBrain() : null,
    };
    if (Array.IndexOf(args, "--model") is var m and > 0)
    {
        options.Brain = BrainKind.LanguageModel;
        options.LanguageModel = new LanguageModelOptions { Endpoint = args[m + 1], Model = "bench", FallbackToEmbedded = true };
    }

    // the standalone server's log, to standard output
    Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = args.Contains("--log")
        ? l => l.AddProvider(new BatchedConsoleLoggerProvider())
        : null;
    await using var host = await ChatServerHost.StartAsync(options, default, logging);
    Console.WriteLine(host.Host);
    Console.In.ReadLine();
    return 0;
}

var phase = args.Length > 0 ? args[0] : "all";
if (phase is "all" or "throughput")
{
    await Throughput(clients: 64, duration: TimeSpan.FromSeconds(10));
}

if (phase is "all" or "streams")
{
    await Streams(count: 1000);
}

if (phase is "all" or "cpu")
{
    // cpu [ROUNDS] [--sentence-model]
    await Cpu.CompareAsync(Key, Iv, Questions(), rounds: args.Length > 1 && int.TryParse(args[1], out var rounds) ? rounds : 3,
        sentenceModel: args.Contains("--sentence-model"));
}

if (phase is "startup")
{
    await StartUp.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 7);
}

// the hardening runs: not in "all", each about half a minute
if (phase is "hardening" or "idle-flood")
{
    await Hardening.IdleFlood(descriptors: 1024, flooders: 3 * 1024, duration: TimeSpan.FromSeconds(20), reconnect: false);
    await Hardening.IdleFlood(descriptors: 1024, flooders: 3 * 1024, duration: TimeSpan.FromSeconds(20), reconnect: true);
}

if (phase is "hardening" or "refusals")
{
    await Hardening.Refusals(flooders: 32, duration: TimeSpan.FromSeconds(20));
}

if (phase is "hardening" or "model-flood")
{
    await Hardening.ModelFlood();
}

return 0;

static async Task Throughput(int clients, TimeSpan duration)
{
    using var server = await ServerProcess.StartAsync(pieceDelayMs: 0);
    using var http = LoadClient.Create(clients);
    var bodies = Questions();
    var firsts = new List<double>[clients];
    var answered = 0L;
    var failed = 0L;

    // warm up both sides before the clock starts
    await RunFor(TimeSpan.FromSeconds(2), record: false);
    var sw = Stopwatch.StartNew();
    await RunFor(duration, record: true);
    sw.Stop();

    var all = firsts.SelectMany(l => l).Order().ToArray();
    Console.WriteLine($"throughput: {clients} clients, {sw.Elapsed.TotalSeconds:F1} s, {answered} answered, {failed} failed");
    Console.WriteLine($"  {answered / sw.Elapsed.TotalSeconds:F0} answered questions/s");
    Console.WriteLine($"  time to first item: p50 {Pct(all, 0.50):F2} ms, p99 {Pct(all, 0.99):F2} ms, max {all[^1]:F2} ms");
    Console.WriteLine($"  server resident memory {server.ResidentMb():F0} MB");

    async Task RunFor(TimeSpan span, bool record)
    {
        var end = Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, clients).Select(async c =>
        {
            firsts[c] = new List<double>(100_000);
            var i = c;
            while (Stopwatch.GetTimestamp() < end)
            {
                var (ok, first, _) = await LoadClient.AskAsync(http, server.Url, bodies[i++ % bodies.Length]);
                if (!record)
                {
                    continue;
                }

                if (ok)
                {
                    Interlocked.Increment(ref answered);
                    firsts[c].Add(first);
                }
                else
                {
                    Interlocked.Increment(ref failed);
                }
            }
        });
        await Task.WhenAll(workers);
    }
}

static async Task Streams(int count)
{
    // 1 s between pieces: every stream stays open for the whole measurement
    using var server = await ServerProcess.StartAsync(pieceDelayMs: 1000);
    using var http = LoadClient.Create(count);
    var body = Questions()[0];
    var before = server.ResidentMb();
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(40));
    var opened = 0;
    var failures = new System.Collections.Concurrent.ConcurrentDictionary<string, int>(StringComparer.Ordinal);
    var tasks = Enumerable.Range(0, count).Select(async _ =>
    {
        try
        {
            await OpenAndHold();
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            failures.AddOrUpdate(e.GetType().Name + ": " + (e.InnerException?.Message ?? e.Message), 1, (_, n) => n + 1);
        }
    }).ToArray();

    async Task OpenAndHold()
    {
        using var request = LoadClient.Request(server.Url, body);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            failures.AddOrUpdate($"status {(int)response.StatusCode}", 1, (_, n) => n + 1);
            return;
        }

        await using var stream = await response.Content.ReadAsStreamAsync(stop.Token);
        var buffer = new byte[256];
        // a stream is open once its first piece came: a body that ends before one is a failure, not an open stream
        if (await stream.ReadAtLeastAsync(buffer, 8, throwOnEndOfStream: false, stop.Token) < 8)
        {
            failures.AddOrUpdate("ended before its first piece", 1, (_, n) => n + 1);
            return;
        }

        Interlocked.Increment(ref opened);
        // hold the stream open until the measurement is done
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    var sw = Stopwatch.StartNew();
    while (Volatile.Read(ref opened) + failures.Values.Sum() < count && sw.Elapsed < TimeSpan.FromSeconds(30))
    {
        await Task.Delay(100);
    }

    var openedAt = sw.Elapsed;
    await Task.Delay(2000);
    var peak = server.ResidentMb();
    Console.WriteLine($"streams: {Volatile.Read(ref opened)} of {count} open after {openedAt.TotalSeconds:F1} s");
    Console.WriteLine($"  server resident memory: {before:F0} MB idle, {peak:F0} MB with the streams open");
    foreach (var (why, n) in failures.OrderByDescending(f => f.Value))
    {
        Console.WriteLine($"  failed: {n} × {why}");
    }

    stop.Cancel();
    await Task.WhenAll(tasks.Select(t => t.ContinueWith(_ => { })));
}

static string[] Questions()
{
    var asks = new (int Role, string Q, string Lang)[]
    {
        (1, "Where were you that night?", "English"), (1, "你看见什么了吗", "Chinese"), (2, "Did you argue with Edgar about money?", "English"),
        (2, "凶器是那个铜望远镜吗", "Chinese"), (3, "Where did you find the body?", "English"), (1, "What is the capital of Peru?", "English"),
    };
    return asks.Select((a, i) => Encrypt(
        $"{{\"client\":{{\"gameCode\":\"bench\",\"versionName\":\"1.0\",\"versionCode\":10,\"deviceId\":\"d{i}\",\"os\":\"android\"}}," +
        $"\"data\":{{\"levelId\":7,\"player\":\"Detective\",\"role\":\"x\",\"roleId\":{a.Role},\"content\":\"{a.Q}\",\"language\":\"{a.Lang}\"," +
        "\"context\":[\"玩家:Hello\",\"Clara Moss:I d-don't know about that.\"]},\"timestamp\":1700000000000}")).ToArray();
}

static string Encrypt(string json)
{
    using var des = DES.Create();
    des.Key = Encoding.UTF8.GetBytes(Key);
    return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(json), Encoding.UTF8.GetBytes(Iv), PaddingMode.PKCS7));
}

static double Pct(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
