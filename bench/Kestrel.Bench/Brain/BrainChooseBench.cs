using BenchmarkDotNet.Attributes;
using Kestrel.ChatServer.Brains;

namespace Kestrel.Bench.Brain;

/// <summary>
/// Choosing an answer on one core: one question of the mix per operation, cycling through it, so the figure is the
/// mix's mean; one language alone, or both shuffled together as the latency harness asks them (a Chinese question
/// after an English one finds the caches full of the model). Target: p99 15 ms or less a question (the p99 itself
/// comes from "--brain-latency").
/// </summary>
[MemoryDiagnoser]
public class BrainChooseBench
{
    private BrainQuestionMix _mix = null!;
    private ChatQuestion[] _questions = [];
    private int _next;

    [Params("English", "Chinese", "Both")]
    public string Language { get; set; } = "English";

    [GlobalSetup]
    public void Setup()
    {
        // the benchmark runs on the thread that sets it up
        BrainLatencyHarness.PinToFirstCore();
        _mix = BrainQuestionMix.Create();
        _questions = Language switch
        {
            "English" => _mix.EnglishQuestions,
            "Chinese" => _mix.ChineseQuestions,
            _ => _mix.Mixed,
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _mix.Dispose();

    [Benchmark]
    public BrainChoice Choose()
    {
        var q = _questions[_next];
        _next = (_next + 1) % _questions.Length;
        // unseen questions only: the server's cache of asked questions would make the mix look cheaper than play
        _mix.ForgetQuestions();
        return _mix.Brain.Choose(q);
    }
}
