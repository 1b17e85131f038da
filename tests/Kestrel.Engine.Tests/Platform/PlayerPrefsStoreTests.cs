/*
 * Exercises the SQLite-backed PlayerPrefsStore on real files in a temporary folder, then the
 * static PlayerPrefs in front of it. Most tests write through one store, dispose it and open
 * another on the same folder, so what they read back comes from disk and not from memory. Damaged
 * files must be moved aside with an error logged, which the MemoryLogSink added in the constructor
 * captures. Dispose undoes the static state (sink, current store, data folder override) before the
 * folder is deleted.
 */
using Microsoft.Data.Sqlite;

namespace Kestrel.Engine.Tests.Platform;

public sealed class PlayerPrefsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _log = new();

    public PlayerPrefsStoreTests()
    {
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        // The static store may still be using a file in the temporary folder, so it is dropped
        // before the folder is deleted.
        PlayerPrefs.Reset();
        DataFolder.ClearOverride();
        _folder.Dispose();
    }

    [Fact]
    public void Values_of_each_type_survive_reopening()
    {
        using (var store = PlayerPrefsStore.Open(_folder.Path))
        {
            store.SetInt("first_start", 1);
            store.SetInt("negative", int.MinValue);
            store.SetFloat("volume", 0.3f);
            store.SetFloat("zero", 0f);
            store.SetString("name", "侦探 \"quoted\"");
            store.SetString("empty", "");
        }

        using var reopened = PlayerPrefsStore.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("first_start"));
        // The default differs from the stored value here and below, so a lost key would show up as
        // 7, 9 or "default" instead of passing unnoticed.
        Assert.Equal(int.MinValue, reopened.GetInt("negative", 7));
        Assert.Equal(0.3f, reopened.GetFloat("volume"));
        Assert.Equal(0f, reopened.GetFloat("zero", 9f));
        Assert.Equal("侦探 \"quoted\"", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        // An ordinary reopening must not be mistaken for damage.
        Assert.Null(reopened.SetAsidePath);
    }

    [Fact]
    public void Missing_keys_and_other_types_give_the_default()
    {
        using var store = PlayerPrefsStore.Open(_folder.Path);
        store.SetString("text", "5");
        store.SetInt("int", 5);
        store.SetFloat("float", 5f);

        Assert.Equal(360, store.GetInt("bannerAdWidth", 360));
        Assert.Equal("", store.GetString("missing"));
        // Nothing is converted between types: the text "5" is not parsed and 5f is not cast to an
        // int, so the caller's default comes back.
        Assert.Equal(-1, store.GetInt("text", -1));
        Assert.Equal(-1, store.GetInt("float", -1));
        Assert.Equal(-1f, store.GetFloat("int", -1f));
        Assert.Equal(-1f, store.GetFloat("text", -1f));
        Assert.Equal("d", store.GetString("int", "d"));
    }

    [Fact]
    public void A_key_rewritten_as_another_type_takes_the_new_type()
    {
        using (var store = PlayerPrefsStore.Open(_folder.Path))
        {
            store.SetString("k", "text");
            // A key holds one value whatever its type, so this replaces the text; after reopening,
            // a string read falls back to its default.
            store.SetInt("k", 3);
        }

        using var reopened = PlayerPrefsStore.Open(_folder.Path);
        Assert.Equal(3, reopened.GetInt("k"));
        Assert.Equal("none", reopened.GetString("k", "none"));
    }

    [Fact]
    public void Deletes_are_durable()
    {
        using (var store = PlayerPrefsStore.Open(_folder.Path))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.DeleteKey("a");
            // Deleting an absent key must pass without an exception.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
        }

        // The second opening proves that the single delete reached the disk, and the third does
        // the same for DeleteAll.
        using (var store = PlayerPrefsStore.Open(_folder.Path))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
        }

        using var emptied = PlayerPrefsStore.Open(_folder.Path);
        Assert.False(emptied.HasKey("b"));
        Assert.False(emptied.HasKey("c"));
    }

    [Fact]
    public void Each_write_is_committed_before_the_call_returns()
    {
        // another connection sees the row while the store is still open: nothing waits for Save or Dispose,
        // so a process killed right after the call keeps the value
        using var store = PlayerPrefsStore.Open(_folder.Path);
        store.SetInt("Interstitial.FirstAppLaunch", 0);
        store.SetString("first_show_splash", "x");
        // Written and deleted again, so the reader below must find exactly one row: this checks
        // that deletes are committed at once too.
        store.DeleteKey("first_show_splash");

        // Without pooling, disposing this connection really closes the file instead of keeping it
        // open in a pool while the folder is being deleted.
        using var reader = new SqliteConnection($"Data Source={store.FilePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var cmd = reader.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs ORDER BY key";
        using var rows = cmd.ExecuteReader();
        Assert.True(rows.Read());
        Assert.Equal("Interstitial.FirstAppLaunch", rows.GetString(0));
        Assert.Equal(0L, rows.GetInt64(2));
        Assert.False(rows.Read());

        using var mode = reader.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        // WAL mode is kept in the database file itself, so this second connection reports what the
        // store has set.
        Assert.Equal("wal", mode.ExecuteScalar() as string);
    }

    /// <summary>
    /// Each case is a function from the database path to the bytes to put there; only the torn one
    /// uses the path, because it first builds a real database in that place.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> DamagedFiles => new()
    {
        { "not a database", _ => "this is not a database, just some text that ended up here"u8.ToArray() },
        { "zeroed header", path => new byte[8192] },
        { "torn in half", TornDatabase },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_a_fresh_store_works(string what, Func<string, byte[]> damage)
    {
        string path = Path.Combine(_folder.Path, PlayerPrefsStore.FileName);
        byte[] damaged = damage(path);
        File.WriteAllBytes(path, damaged);
        // The error count is static and is not reset in this class, so the test compares the
        // difference.
        int errorsBefore = Debug.ErrorCount;

        using (var store = PlayerPrefsStore.Open(_folder.Path))
        {
            Assert.True(store.SetAsidePath is not null, what);
            Assert.StartsWith(path + ".corrupt-", store.SetAsidePath);
            // The damaged file must survive byte for byte under its new name, so its contents can
            // still be examined.
            Assert.Equal(damaged, File.ReadAllBytes(store.SetAsidePath!));
            Assert.Equal(errorsBefore + 1, Debug.ErrorCount);
            Assert.Contains(_log.Lines(), l => l.Contains(store.SetAsidePath!, StringComparison.Ordinal));

            Assert.False(store.HasKey("kept"));
            store.SetInt("fresh", 42);
        }

        using var reopened = PlayerPrefsStore.Open(_folder.Path);
        // The replacement is a sound database, so the next opening keeps it and finds the value
        // written after the recovery.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(42, reopened.GetInt("fresh"));
    }

    /// <summary>
    /// Fills a store with 400 values of 200 characters, at least 80,000 bytes over many pages, so
    /// the first half keeps a valid header but lacks pages it refers to. The store is disposed
    /// before the file is read because in WAL mode recent writes can still sit in a side file until
    /// they are moved into the main one.
    /// </summary>
    private static byte[] TornDatabase(string path)
    {
        using (var store = PlayerPrefsStore.Open(Path.GetDirectoryName(path)!))
        {
            for (int i = 0; i < 400; i++)
            {
                store.SetString("kept" + i, new string('x', 200));
            }
        }

        byte[] whole = File.ReadAllBytes(path);
        File.Delete(path);
        return whole[..(whole.Length / 2)];
    }

    [Fact]
    public void The_static_preferences_open_in_the_data_folder_on_first_use()
    {
        // The override comes before the Reset, so the next use has no open store and must look up
        // the folder again.
        DataFolder.Override(_folder.File("data"));
        PlayerPrefs.Reset();

        PlayerPrefs.SetInt("first_start", 1);
        Assert.True(PlayerPrefs.HasKey("first_start"));
        Assert.Equal(Path.Combine(_folder.Path, "data", PlayerPrefsStore.FileName), PlayerPrefs.Store.FilePath);

        PlayerPrefs.Reset();
        // Reset drops the open store but not its file: this read opens the same folder again and
        // finds the 1 written before.
        Assert.Equal(1, PlayerPrefs.GetInt("first_start"));

        var other = PlayerPrefs.Open(_folder.File("other"));
        Assert.Same(other, PlayerPrefs.Store);
        // Open has switched the static preferences to another folder, where the key was never
        // written.
        Assert.False(PlayerPrefs.HasKey("first_start"));
    }
}
