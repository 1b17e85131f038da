using BenchmarkDotNet.Attributes;
using Kestrel.Analysis;
using Kestrel.Collections;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Sdk.Firebase;

namespace Kestrel.Bench.Analytics;

/// <summary>
/// One custom event with a pooled map, through the extension, the common parameters and the component, to a
/// back-end that only reads the map ("none") and to the Firebase back-end writing its file ("firebase").
/// </summary>
[MemoryDiagnoser]
public class CustomEventBench
{
    private World _world = null!;
    private AnalysisComponent _analysis = null!;
    private string _folder = null!;

    [Params("none", "firebase")]
    public string BackEnd { get; set; } = "none";

    private sealed class ReadingBackEnd : BaseAnalysisManager
    {
        public int Seen;

        public ReadingBackEnd() => IsInitialized = true;

        public override void OnEvent(string eventId, Dictionary<string, string>? param)
        {
            foreach (var pair in param!)
            {
                Seen += pair.Value.Length;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(_folder);
        _world = new World();
        var root = new GameObject("Kestrel");
        root.AddComponent<GameEntry>();
        root.AddComponent<SettingComponent>().SetSettingHelper(new MemorySettingHelper());
        root.AddComponent<GameComponent>();
        _analysis = root.AddComponent<AnalysisComponent>();
        _world.Step(1 / 60.0);
        _analysis.AddAnalysisManager(BackEnd == "firebase" ? new FirebaseAnalysisManager(null) : new ReadingBackEnd());
        LogOne(); // warms the pool and the number texts
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        FirebaseAnalytics.Sink.Close();
        DataFolder.ClearOverride();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Benchmark]
    public void LogOne()
    {
        var param = ReferencableDictionary<string, string>.Acquire();
        param.Add("EnterCount", "1");
        param.Add("NetworkState", "1");
        _analysis.OnCustomEvent("LevelStart", param);
    }
}
