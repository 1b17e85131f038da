/*
 * Measures the time and allocated bytes of single calls into the preference store, the settings
 * component, the reachability query and the log. Setup fills a store in a temporary folder and
 * leaves the world, the component and the log switch ready for the benchmarks. Cleanup takes these
 * down again, the folder last.
 */
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Framework;

namespace Kestrel.Bench.Platform;

/// <summary>Reads the game makes every frame or every screen: they must not allocate once warm.</summary>
[MemoryDiagnoser]
public class PlatformBenchmarks
{
    private string _folder = "";
    private SettingComponent _setting = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        PlayerPrefs.Open(_folder);
        for (int i = 0; i < 1000; i++)
        {
            PlayerPrefs.SetInt("drama_state_" + i, i);
        }

        PlayerPrefs.SetString("chat_draft_1_1", "draft");
        _world = new World();
        _setting = new GameObject("Setting").AddComponent<SettingComponent>();
        // The value is thrown away: reading it once here keeps any first-call cost out of
        // Reachability's figures.
        _ = Application.InternetReachability;
        Debug.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        PlayerPrefs.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int PrefsGetInt() => PlayerPrefs.GetInt("drama_state_500");

    [Benchmark]
    public string PrefsGetString() => PlayerPrefs.GetString("chat_draft_1_1");

    [Benchmark]
    public bool SettingGetBool() => _setting.GetBool("drama_state_7");

    [Benchmark]
    public NetworkReachability Reachability() => Application.InternetReachability;

    [Benchmark]
    public void LogWhileSwitchedOff() => Debug.Log("KestrelLogger - hidden");

    /// <summary>
    /// The key isn't among those Setup stores, so the first call adds it and later calls write the
    /// same 3 over itself.
    /// </summary>
    [Benchmark]
    public void PrefsSetInt() => PlayerPrefs.SetInt("user_play_count", 3);
}
