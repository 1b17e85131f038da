using System.Diagnostics;
using System.Net;
using System.Text;
using Kestrel.ChatServer.Hosting;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Util;

namespace Kestrel.Soak;

/// <summary>
/// Mixed traffic against a chat server on loopback with its production limits: good questions, garbage, oversized
/// and over-long requests, and one device flooding. Each kind may get only its own answers; the server's managed
/// heap is sampled so a leak shows as growth between the middle and the last third of the run.
/// </summary>
public static class LoadSoak
{
    private const string Key = "soakkey1";
    private const string Iv = "soak-iv1";
    private const int Clients = 32;

    /// <summary>Runs the traffic for <paramref name="duration"/>, writes the tally to <paramref name="output"/>.</summary>
    public static async Task<LoadReport> RunAsync(TimeSpan duration, TextWriter output)
    {
        var knowledge = CaseKnowledge.Load(Path.Combine(KillSoak.RepositoryRoot(), "assets", "Assets", "Project", "ChatKnowledge"));
        await using var server = await ChatServerHost.StartAsync(new ChatServerOptions
        {
            Key = Key,
            Iv = Iv,
            GlobalTablePath = null,
            Knowledge = knowledge,
            PieceDelay = TimeSpan.Zero,
            // every client of this run shares 127.0.0.1, as players behind one gateway would: only the device limit
            RateLimits = new RateLimitOptions { PerAddressPermits = 0 },
        });
        string url = $"http://{server.Host}/api/v2/detective/chat";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var counts = new int[Kinds.Length, 2]; // [kind, 0 = as asked, 1 = unexpected]
        var unexpected = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var samples = new List<long>();
        long sequence = 0;
        var sw = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(duration);

        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(1, duration.TotalSeconds / 30)), CancellationToken.None);
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                lock (samples)
                {
                    samples.Add(heap);
                }

                output.WriteLine($"  {sw.Elapsed.TotalSeconds,5:F0} s: managed heap {heap / 1e6:F1} MB");
            }
        });

        var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            var r = new Random(c);
            while (!stop.IsCancellationRequested)
            {
                int kind = r.Next(Kinds.Length);
                long n = Interlocked.Increment(ref sequence);
                var (body, allowed) = Kinds[kind](n, r);
                int status;
                try
                {
                    using var response = await http.PostAsync(url, new ByteArrayContent(body), CancellationToken.None);
                    await response.Content.ReadAsStringAsync(CancellationToken.None);
                    status = (int)response.StatusCode;
                }
                catch (HttpRequestException e)
                {
                    status = -1;
                    unexpected.Enqueue(Innermost(e));
                }

                bool ok = allowed.Contains(status);
                Interlocked.Increment(ref counts[kind, ok ? 0 : 1]);
                if (!ok)
                {
                    unexpected.Enqueue($"{Names[kind]}: {status}");
                }
            }
        })).ToArray();

        await Task.WhenAll(clients);
        await sampler;
        int bad = 0;
        for (int k = 0; k < Kinds.Length; k++)
        {
            output.WriteLine($"{Names[k],-18} {counts[k, 0],8} as asked {counts[k, 1],6} unexpected");
            bad += counts[k, 1];
        }

        foreach (var u in unexpected.Take(10))
        {
            output.WriteLine("  " + u);
        }

        // the first third is warm-up: the device limiter keeps a window per new device id until it has been idle a
        // while, so the heap climbs for about a window and then holds; a leak keeps climbing after that
        int third = Math.Max(1, samples.Count / 3);
        double middle = samples.Count == 0 ? 0 : samples.Skip(third).Take(third).DefaultIfEmpty(samples[^1]).Average() / 1e6;
        double last = samples.Count == 0 ? 0 : samples.TakeLast(third).Average() / 1e6;
        bool steady = last <= middle * 1.25 + 20;
        output.WriteLine($"{sw.Elapsed.TotalSeconds:F0} s, {sequence} requests ({sequence / sw.Elapsed.TotalSeconds:F0}/s); " +
            $"managed heap {middle:F1} MB in the middle third, {last:F1} MB in the last: {(steady ? "steady" : "GROWING")}");
        return new LoadReport(sequence, bad, [.. unexpected.Take(10)], middle, last, steady);
    }

    private static readonly string[] Names = ["good question", "garbage", "not Base64", "oversized", "question too long", "flooding device", "wrong key"];

    private static readonly Func<long, Random, (byte[] Body, int[] Allowed)>[] Kinds =
    [
        (n, _) => (Encrypt(Envelope("Where were you at ten?", $"device-{n}")), [200]),
        (_, r) => (RandomBytes(r, 1 + r.Next(2000)), [400]),
        (_, r) => (Encoding.UTF8.GetBytes("%%%not base64%%%" + r.Next()), [400]),
        (_, _) => (new byte[70 * 1024], [413]),
        (n, _) => (Encrypt(Envelope(new string('x', 400), $"device-{n}")), [400]),
        (_, _) => (Encrypt(Envelope("Who did it?", "flooder")), [200, 429]),
        (n, _) => (Encoding.UTF8.GetBytes(EncryptorUtil.DesEncrypt(Envelope("hi", $"device-{n}"), "otherkey", Iv)), [400]),
    ];

    private static string Innermost(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += " <- " + inner.GetType().Name + ": " + inner.Message;
        }

        return text;
    }

    private static byte[] RandomBytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    private static byte[] Encrypt(string json) => Encoding.UTF8.GetBytes(EncryptorUtil.DesEncrypt(json, Key, Iv));

    private static string Envelope(string content, string deviceId) =>
        "{\"client\":{\"gameCode\":\"com.kestrel.detective\",\"versionName\":\"1.0\",\"versionCode\":1,\"deviceId\":\"" + deviceId +
        "\",\"os\":\"linux\"},\"data\":{\"levelId\":1,\"player\":\"Detective\",\"role\":\"Suspect\",\"roleId\":2,\"content\":\"" + content +
        "\",\"language\":\"English\",\"context\":[]},\"timestamp\":1700000000000}";
}
