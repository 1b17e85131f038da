/*
 * Measures start-up by launching the built server again and again, each time as a new process on
 * its own port, and timing one encrypted question to it. RunAsync builds the question once, then
 * hands it with a cache folder to OnceAsync for each start and prints the medians. Cold and warm
 * differ only in the state of that folder, so the order of the runs matters: the warm ones reuse
 * what the last cold one left. A missing build, a refused question or an incomplete reply throws
 * and ends the whole run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrel.Protocol;

/// <summary>
/// The built standalone server (<c>dotnet Kestrel.ChatServer.dll --urls ...</c>) from process start to its first
/// question answered, which waits for the brain's models. Cold: an empty brain cache, so the model file is copied
/// out, the dictionary trimmed and the authored lines embedded first; warm: the same cache again. The question is
/// sent as soon as the port takes connections and retried until it does. Target: 2 s or less, warm.
/// </summary>
internal static class StartUp
{
    /// <summary>
    /// Each cold run costs a full cache build. With 3 cold and 7 warm runs the server starts 10
    /// times.
    /// </summary>
    private const int ColdRuns = 3;

    /// <summary>
    /// warmRuns must be at least 1, since Min, Max and Median all throw on an empty list.
    /// </summary>
    public static async Task RunAsync(int warmRuns)
    {
        // The configuration and target framework are spelled out in this path, so a change of
        // framework in the server project has to be made here too.
        var dll = Path.Combine(RepositoryRoot(), "src", "Kestrel.ChatServer", "bin", "Release", "net10.0", "Kestrel.ChatServer.dll");
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException($"No server at {dll}: build it first (dotnet build -c Release src/Kestrel.ChatServer).");
        }

        var body = Question(dll);
        Console.WriteLine($"server start-up: process start to the first question answered, {Environment.ProcessorCount} cores");
        var cold = new List<double>();
        var warm = new List<double>();
        for (int i = 0; i < ColdRuns; i++)
        {
            // A new empty folder for each pass is what makes the run cold.
            var cache = Directory.CreateTempSubdirectory("kestrel-brain-cache-");
            try
            {
                cold.Add(await OnceAsync(dll, cache.FullName, body, $"cold {i + 1}"));
                // Warm runs sit inside the last cold pass because its folder is filled by then and
                // is deleted when the pass ends.
                if (i == ColdRuns - 1)
                {
                    for (int w = 0; w < warmRuns; w++)
                    {
                        warm.Add(await OnceAsync(dll, cache.FullName, body, $"warm {w + 1}"));
                    }
                }
            }
            finally
            {
                cache.Delete(recursive: true);
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  cold: median {Median(cold):F0} ms of {cold.Count}; warm: median {Median(warm):F0} ms of {warm.Count} (min {warm.Min():F0}, max {warm.Max():F0})"));
        // Tab-separated as marker, name, unit and value, with the same medians as the line above.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\tserver.start.cold\tms\t{Median(cold):F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\tserver.start.warm\tms\t{Median(warm):F0}"));
    }

    /// <summary>One start; the figure is the first reply item (the answer chosen and on its way), in ms.</summary>
    private static async Task<double> OnceAsync(string dll, string cache, string body, string name)
    {
        // Taken before the clock starts, so the search for a port is not counted.
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo("dotnet", [dll, "--urls", url, "--ChatServer:BrainCacheFolder=" + cache])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Both output streams are read on other threads, hence a concurrent queue. Reading them
        // also keeps a full pipe from blocking the server.
        var log = new ConcurrentQueue<string>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Read before Process.Start, so launching the process and its runtime counts in the
        // figure.
        long t0 = Stopwatch.GetTimestamp();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // -1 means not seen yet; first is set once and then kept.
            double listening = -1, first = -1, done;
            while (true)
            {
                // A request message can be sent only once, so each try builds a new one.
                using var request = new HttpRequestMessage(HttpMethod.Post, url + "/api/v2/detective/chat")
                {
                    Content = new StringContent(body, Encoding.UTF8, "text/plain"),
                };
                request.Headers.Accept.ParseAdd("text/event-stream");
                try
                {
                    // Returning at the headers lets the loop below time the first item; otherwise
                    // the call would wait for the whole body.
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    listening = Ms(t0);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        throw new InvalidOperationException($"The server answered {(int)response.StatusCode}.");
                    }

                    await using var stream = await response.Content.ReadAsStreamAsync();
                    var buffer = new byte[4096];
                    var text = new StringBuilder();
                    int read;
                    while ((read = await stream.ReadAsync(buffer)) > 0)
                    {
                        text.Append(Encoding.UTF8.GetString(buffer, 0, read));
                        // The search covers all text so far, so a marker split between two reads
                        // is still found. It is plain ASCII, so a character cut at a buffer's end
                        // cannot hide it.
                        if (first < 0 && text.ToString().Contains("\"content\"", StringComparison.Ordinal))
                        {
                            first = Ms(t0);
                        }
                    }

                    done = Ms(t0);
                    // A stream that closes early still ends the read loop normally, so the closing
                    // marker is what proves the reply whole.
                    if (first < 0 || !text.ToString().Contains("[DONE]", StringComparison.Ordinal))
                    {
                        throw new InvalidOperationException("The reply was incomplete: " + text);
                    }

                    break;
                }
                catch (HttpRequestException e) when (e.InnerException is SocketException && !process.HasExited)
                {
                    // not listening yet
                    await Task.Delay(5);
                }
            }

            var brain = log.FirstOrDefault(l => l.Contains("brain ", StringComparison.Ordinal))?.Trim() ?? "no brain line logged";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name}: first reply item {first:F0} ms (headers {listening:F0} ms, reply done {done:F0} ms); {brain}"));
            return first;
        }
        finally
        {
            // The server is never asked to stop, so it is killed. Waiting for its exit keeps it
            // from overlapping the next start or still using the cache folder when that is
            // deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>A question the way the game sends it, encrypted with the key the server reads from its global table.</summary>
    private static string Question(string dll)
    {
        // The table is read from the server's own build output, so the key matches the one that
        // build uses.
        var table = Path.Combine(Path.GetDirectoryName(dll)!, "assets", "Assets", "Project", "DataTables", "GlobalConfig.bytes");
        var code = GlobalTableReader.ReadCode(File.ReadAllBytes(table));
        if (code is null || !GlobalTableReader.TryDecodeCode(code, out var key, out var iv))
        {
            throw new InvalidOperationException($"No cipher key in {table}.");
        }

        const string json = "{\"client\":{\"gameCode\":\"bench\",\"versionName\":\"1.0\",\"versionCode\":10,\"deviceId\":\"start-up\",\"os\":\"android\"}," +
                            "\"data\":{\"levelId\":1,\"player\":\"Detective\",\"role\":\"Suspect\",\"roleId\":2,\"content\":\"Where were you when the storm hit?\"," +
                            "\"language\":\"English\",\"context\":[]},\"timestamp\":1700000000000}";
        return Convert.ToBase64String(new DesCipher(key, iv!).Encrypt(Encoding.UTF8.GetBytes(json)));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return, leaving the port for the
        // server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string RepositoryRoot()
    {
        // Walks up from the harness's binaries, not the working directory, until a folder holds
        // the solution file; passing the root leaves null and throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Run from inside the repository.");
    }

    private static double Ms(long since) => Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    /// <summary>
    /// The middle value once sorted: index 3 of 7. An even count takes the upper of the two middle
    /// values, index 2 of 4.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
