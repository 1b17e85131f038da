/*
 * Times one SetInt and one SetString on an EncryptedPrefsStore kept in a temporary folder with a
 * random name, with SyncEveryCommit off and on. Setup writes 1000 integer keys first, so the timed
 * writes go to a store that already holds data. Cleanup disposes the store before it deletes the
 * folder the store was opened on.
 */
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;

namespace Kestrel.Bench.Settings;

/// <summary>Committed writes of the encrypted store, with and without a sync of every commit.</summary>
[MemoryDiagnoser]
public class EncryptedPrefsWriteBenchmarks
{
    private string _folder = "";
    private EncryptedPrefsStore _store = null!;
    private string _message = "";
    /// <summary>
    /// Incremented before each write, so successive SetInt calls store different values under the
    /// same key.
    /// </summary>
    private int _n;

    [Params(false, true)]
    public bool SyncEveryCommit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Enabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        _store = EncryptedPrefsStore.Open(_folder, SyncEveryCommit);
        for (int i = 0; i < 1000; i++)
        {
            _store.SetInt("drama_state_" + i, i);
        }

        // about the size of one stored chat message
        _message = "{\"Id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"DramaId\":3,\"RoleId\":2,\"State\":3,\"Content\":\"" + new string('x', 200) + "\"}";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SetInt() => _store.SetInt("user_play_count", ++_n);

    [Benchmark]
    public void SetString() => _store.SetString("chat_msg_0f8fad5b-d9cb-469f-a165-70867728950e", _message);
}
