using BenchmarkDotNet.Attributes;
using Kestrel.Base;
using Kestrel.Engine;

namespace Kestrel.Bench.Settings;

/// <summary>Reads of values already read once: served from memory, they must not allocate.</summary>
[MemoryDiagnoser]
public class EncryptedPrefsReadBenchmarks
{
    private string _folder = "";
    private readonly EncryptedPrefsSettingHelper _helper = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.Enabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        EncryptedPrefs.Open(_folder);
        for (int i = 0; i < 1000; i++)
        {
            EncryptedPrefs.SetInt("drama_state_" + i, i);
        }

        EncryptedPrefs.SetString("chat_draft_1_1", "who was in the library?");
        EncryptedPrefs.SetInt("game_start_flag", 1);

        // reopened, so the reads below start from sealed rows and are warmed by the first benchmark call
        EncryptedPrefs.Reset();
        EncryptedPrefs.Open(_folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EncryptedPrefs.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int GetInt() => EncryptedPrefs.GetInt("drama_state_500");

    [Benchmark]
    public string? GetString() => EncryptedPrefs.GetString("chat_draft_1_1");

    [Benchmark]
    public bool GetAbsent() => EncryptedPrefs.HasKey("drama_start_flag_7");

    [Benchmark]
    public bool HelperGetBool() => _helper.GetBool("game_start_flag");
}
