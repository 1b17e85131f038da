using System.Diagnostics;
using System.Globalization;

/// <summary>
/// The chat server's CPU a request against the bare endpoint's (bench/Kestrel.ChatServer.Bare: the same body read,
/// decoded and decrypted, a fixed reply streamed), under the same load in the same run: 64 clients, no piece delay.
/// The server answers with the bare endpoint's fixed reply (so the two send the same bytes and differ only in the request
/// path: limits, the decoder, the log, the time-out), with its request log on (to standard output, as standalone) and
/// off; then once more with its own brain on words alone, for what choosing the answer adds (the sentence model's cost
/// is the brain's, measured apart). The runs take turns, round after round, so a busy machine weighs on each alike;
/// the figures are the medians of the rounds.
/// </summary>
internal static class Cpu
{
    private const int Clients = 64;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(8);

    public static async Task CompareAsync(string key, string iv, string[] bodies, int rounds, bool sentenceModel)
    {
        var model = sentenceModel ? Array.Empty<string>() : ["--no-sentence-model"];
        var runs = new (string Name, Func<Task<ServerProcess>> Start)[]
        {
            ("bare", () => ServerProcess.StartBareAsync(key, iv)),
            ("server, log on", () => ServerProcess.StartAsync(0, ["--log", "--fixed-reply"])),
            ("server, log off", () => ServerProcess.StartAsync(0, ["--fixed-reply"])),
            ("server, its brain, log on", () => ServerProcess.StartAsync(0, ["--log", .. model])),
        };
        var results = runs.Select(_ => new List<(double CpuUs, double PerSecond, double Bytes)>()).ToArray();
        Console.WriteLine($"cpu: {Clients} clients, {Measured.TotalSeconds:F0} s a run, {rounds} rounds, {Environment.ProcessorCount} cores, sentence model {(sentenceModel ? "on" : "off")}");
        for (var round = 0; round < rounds; round++)
        {
            for (var r = 0; r < runs.Length; r++)
            {
                using var server = await runs[r].Start();
                var result = await MeasureAsync(server, bodies);
                results[r].Add(result);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  round {round + 1}, {runs[r].Name}: {result.CpuUs:F1} us CPU a request, {result.PerSecond:F0} answered/s, {result.Bytes:F0} bytes an answer"));
            }
        }

        var bare = Median(results[0]);
        var on = Median(results[1]);
        var off = Median(results[2]);
        var brain = Median(results[3]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
              bare endpoint:   {bare.CpuUs:F1} us CPU a request, {bare.PerSecond:F0} answered/s
              server, log on:  {on.CpuUs:F1} us CPU a request, {on.PerSecond:F0} answered/s; {on.CpuUs / bare.CpuUs:F2}x the CPU, {on.PerSecond / bare.PerSecond:F2}x the answered/s
              server, log off: {off.CpuUs:F1} us CPU a request, {off.PerSecond:F0} answered/s; {off.CpuUs / bare.CpuUs:F2}x the CPU, {off.PerSecond / bare.PerSecond:F2}x the answered/s
              server with its brain (words), log on: {brain.CpuUs:F1} us CPU a request, {brain.PerSecond:F0} answered/s; {brain.CpuUs / bare.CpuUs:F2}x the CPU, {brain.PerSecond / bare.PerSecond:F2}x the answered/s
            figure	server.cpu.bare	us	{bare.CpuUs:F1}
            figure	server.cpu.log	us	{on.CpuUs:F1}
            figure	server.cpu.nolog	us	{off.CpuUs:F1}
            figure	server.cpu.ratio.log	x	{on.CpuUs / bare.CpuUs:F2}
            figure	server.cpu.ratio.nolog	x	{off.CpuUs / bare.CpuUs:F2}
            figure	server.answered.bare	per_s	{bare.PerSecond:F0}
            figure	server.answered.log	per_s	{on.PerSecond:F0}
            figure	server.answered.ratio.log	x	{on.PerSecond / bare.PerSecond:F2}
            figure	server.cpu.brain	us	{brain.CpuUs:F1}
            figure	server.answered.brain	per_s	{brain.PerSecond:F0}
            """));
    }

    private static async Task<(double CpuUs, double PerSecond, double Bytes)> MeasureAsync(ServerProcess server, string[] bodies)
    {
        using var http = LoadClient.Create(Clients);
        await RunFor(WarmUp);
        var cpu = server.CpuTime();
        var sw = Stopwatch.StartNew();
        var (answered, bytes) = await RunFor(Measured);
        sw.Stop();
        var used = server.CpuTime() - cpu;
        return (used.TotalMicroseconds / Math.Max(1, answered), answered / sw.Elapsed.TotalSeconds, (double)bytes / Math.Max(1, answered));

        async Task<(long Answered, long Bytes)> RunFor(TimeSpan span)
        {
            var end = Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency);
            long answered = 0, bytes = 0, failed = 0;
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
            {
                var i = c;
                while (Stopwatch.GetTimestamp() < end)
                {
                    var (ok, _, n) = await LoadClient.AskAsync(http, server.Url, bodies[i++ % bodies.Length]);
                    if (ok)
                    {
                        Interlocked.Increment(ref answered);
                        Interlocked.Add(ref bytes, n);
                    }
                    else
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
            }));
            if (failed > 0)
            {
                throw new InvalidOperationException($"{failed} questions were not answered: the comparison needs every one answered.");
            }

            return (answered, bytes);
        }
    }

    private static (double CpuUs, double PerSecond, double Bytes) Median(List<(double CpuUs, double PerSecond, double Bytes)> runs)
    {
        var cpu = runs.Select(r => r.CpuUs).Order().ToArray();
        var rate = runs.Select(r => r.PerSecond).Order().ToArray();
        var bytes = runs.Select(r => r.Bytes).Order().ToArray();
        return (cpu[cpu.Length / 2], rate[rate.Length / 2], bytes[bytes.Length / 2]);
    }
}
