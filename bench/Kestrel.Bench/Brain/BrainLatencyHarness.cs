using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.Bench.Brain;

/// <summary>
/// Latency of choosing an answer, one question at a time on one core: the embedded brain's Choose over the question
/// mix (English and Chinese, each mid-conversation), p50, p99 and max per language. BenchmarkDotNet gives the mean
/// (<see cref="BrainChooseBench"/>) but no p99. Run with "--brain-latency [questions]", the whole process under
/// "taskset -c 0" so the runtime's own threads share the core too; the thread that asks is pinned here besides.
/// </summary>
public static class BrainLatencyHarness
{
    public const string Switch = "--brain-latency";

    public static void Run(string[] args)
    {
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4000;
        PinToFirstCore();
        using var mix = BrainQuestionMix.Create();
        var questions = mix.Mixed;

        // past the first runs of the code, then a pause for the background compiler to finish on the shared core
        foreach (var q in questions.Concat(questions))
        {
            mix.Brain.Choose(q);
        }

        Thread.Sleep(1000);
        var english = new List<double>(count);
        var chinese = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            var q = questions[i % questions.Length];
            // each question as if never asked before: the cost of the sentence model, not of its cache
            mix.ForgetQuestions();
            long start = Stopwatch.GetTimestamp();
            mix.Brain.Choose(q);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            (q.Language == ReplyLanguage.English ? english : chinese).Add(ms);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"brain choose: {Environment.ProcessorCount} core(s), sentence model on 1 thread, {questions.Length} questions in the mix ({mix.EnglishQuestions.Length} English, {mix.ChineseQuestions.Length} Chinese), {count} timed"));
        Report("English", english);
        Report("Chinese", chinese);
        Report("all", english.Concat(chinese).ToList());
    }

    private static void Report(string name, List<double> ms)
    {
        ms.Sort();
        double p50 = ms[ms.Count / 2];
        double p99 = ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(ms.Count * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name}: {ms.Count} questions, p50 {p50:F2} ms, p99 {p99:F2} ms, max {ms[^1]:F2} ms, mean {ms.Average():F2} ms"));
        // for the report: figure NAME METRIC VALUE
        string key = name.ToLowerInvariant();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\tbrain.choose.{key}.p50\tms\t{p50:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\tbrain.choose.{key}.p99\tms\t{p99:F2}"));
    }

    /// <summary>
    /// Pins the calling thread (the one that asks; the model runs on it, with one intra-op thread) to the first core
    /// it may run on: core 0, or the core "taskset" gave the process.
    /// </summary>
    internal static void PinToFirstCore()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            Pin();
        }
    }

    [SupportedOSPlatform("linux")]
    [SupportedOSPlatform("windows")]
    private static void Pin()
    {
        using var process = Process.GetCurrentProcess();
        long allowed = process.ProcessorAffinity;
        process.ProcessorAffinity = (nint)(allowed & -allowed);
    }
}
