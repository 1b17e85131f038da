/*
 * Checks the encrypted settings store against real files: values and deletes that survive
 * reopening, unreadable contents, damaged rows, damaged files, and folders or files that cannot be
 * written. Most tests close the store, sometimes alter the database or key file behind its back,
 * then open it again and look at what it reports. SetAsidePath tells whether an old database was
 * moved away, and IsPersistent whether writes reach the disk. EditRows and Damage do the altering
 * and need the store closed first. A memory sink records the log lines that failures must produce.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kestrel.Engine.Tests.Platform;

public sealed class EncryptedPrefsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _log = new();

    public EncryptedPrefsStoreTests()
    {
        Debug.AddSink(_log);
    }

    private string DbPath => _folder.File(EncryptedPrefsStore.FileName);

    private string KeyPath => _folder.File(EncryptedPrefsStore.KeyFileName);

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        // The static store may have files open in the temporary folder, and pooled SQLite
        // connections can hold the database open after Dispose. Both are let go before the folder
        // is deleted.
        EncryptedPrefs.Reset();
        DataFolder.ClearOverride();
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    [Fact]
    public void Values_of_each_type_survive_reopening()
    {
        // 14 characters repeated 200 times, 2800 in all and partly multi-byte, to cover values far
        // longer than a usual setting.
        string longText = string.Concat(Enumerable.Repeat("长文本 long text ", 200));
        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            store.SetInt("user_play_count", 3);
            store.SetInt("negative", int.MinValue);
            store.SetFloat("Setting.MusicVolume", 0.3f);
            store.SetString("game_uuid", "0f8fad5b-d9cb-469f-a165-70867728950e");
            store.SetString("chat_draft_1_2", "侦探 \"quoted\"");
            store.SetString("empty", "");
            store.SetString("long", longText);
            store.SetString("k", "text");
            // Writing a name again with another type replaces the old value; the int must be what
            // is found after reopening too.
            store.SetInt("k", 7);
            Assert.Equal(7, store.GetInt("k"));
        }

        using var reopened = EncryptedPrefsStore.Open(_folder.Path);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(3, reopened.GetInt("user_play_count"));
        Assert.Equal(int.MinValue, reopened.GetInt("negative", 5));
        Assert.Equal(0.3f, reopened.GetFloat("Setting.MusicVolume"));
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", reopened.GetString("game_uuid"));
        Assert.Equal("侦探 \"quoted\"", reopened.GetString("chat_draft_1_2"));
        // An empty string is a stored value, not an absent one: HasKey is true and the null
        // default is not used.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", null));
        Assert.Equal(longText, reopened.GetString("long"));
        Assert.Equal(7, reopened.GetInt("k"));
        Assert.Equal(0, _log.Lines().Count(l => l.Contains("failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Absent_names_and_other_types_give_the_default()
    {
        using var store = EncryptedPrefsStore.Open(_folder.Path);
        store.SetInt("int", 5);
        store.SetFloat("float", 5f);
        store.SetString("text", "5");

        Assert.False(store.HasKey("drama_state_9"));
        Assert.Equal(-1, store.GetInt("drama_state_9", -1));
        Assert.Null(store.GetString("missing", null));
        // Without an explicit default, an absent string reads as empty, not null.
        Assert.Equal("", store.GetString("missing"));
        // Types are not converted: the text "5" is not the int 5, and a float is not readable as
        // an int or the other way round.
        Assert.Equal(-1, store.GetInt("text", -1));
        Assert.Equal(-1, store.GetInt("float", -1));
        Assert.Equal(-1f, store.GetFloat("int", -1f));
        Assert.Equal("d", store.GetString("int", "d"));
        // names are case-sensitive
        Assert.False(store.HasKey("INT"));
    }

    [Fact]
    public void Deletes_are_durable_and_report_whether_the_name_was_there()
    {
        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            Assert.True(store.DeleteKey("a"));
            Assert.False(store.DeleteKey("a"));
            Assert.False(store.DeleteKey("never-there"));
            Assert.False(store.HasKey("a"));
        }

        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            // Clearing must leave a store that still opens with its key; the null SetAsidePath
            // after reopening shows this, and "after" shows that writes go on working.
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            store.SetInt("after", 4);
        }

        using var emptied = EncryptedPrefsStore.Open(_folder.Path);
        Assert.Null(emptied.SetAsidePath);
        Assert.False(emptied.HasKey("b"));
        Assert.False(emptied.HasKey("c"));
        Assert.Equal(4, emptied.GetInt("after"));
    }

    [Fact]
    public void Nothing_of_a_name_or_a_value_is_readable_in_the_files()
    {
        const string Name = "drama_role_chat_count_3_2";
        const string Value = "the butler hid the candlestick 管家";
        // Fragments are searched for as well as the whole texts, so a partly readable name or
        // value is caught too. The comparison is on UTF-8 bytes.
        byte[][] secrets = [.. new[] { Name, Value, "butler", "管家", "drama_role" }.Select(Encoding.UTF8.GetBytes)];

        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            store.SetString(Name, Value);
            // This row's name contains Name, so the same search covers it.
            store.SetInt(Name + "_int", 1234567);
            // while open the rows sit in the write-ahead log; after Save in the database itself
            AssertNoneReadable(secrets);
            store.Save();
            AssertNoneReadable(secrets);
        }

        // Searched once more after closing, when the set of files in the folder may have changed.
        AssertNoneReadable(secrets);
        using var reopened = EncryptedPrefsStore.Open(_folder.Path);
        Assert.Equal(Value, reopened.GetString(Name));
    }

    private void AssertNoneReadable(byte[][] secrets)
    {
        var files = Directory.GetFiles(_folder.Path);
        // Makes sure the search has the database to look at and does not pass on an empty folder.
        Assert.Contains(DbPath, files);
        foreach (string file in files)
        {
            byte[] bytes = ReadShared(file);
            foreach (byte[] secret in secrets)
            {
                Assert.True(bytes.AsSpan().IndexOf(secret) < 0, $"'{Encoding.UTF8.GetString(secret)}' readable in {Path.GetFileName(file)}");
            }
        }
    }

    private static byte[] ReadShared(string path)
    {
        // The store may still have the file open, so sharing must allow its reads, writes and
        // deletes; a narrower mode can fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void The_key_file_is_made_once_and_only_the_owner_can_read_it()
    {
        byte[] first;
        using (EncryptedPrefsStore.Open(_folder.Path))
        {
            first = File.ReadAllBytes(KeyPath);
        }

        Assert.Equal(64, first.Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
            // a key restored with loose permissions is tightened again
            File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        // Opening again must keep the same key bytes, since a new key would make the stored values
        // unreadable, while narrowing the permissions just loosened.
        using (EncryptedPrefsStore.Open(_folder.Path))
        {
            Assert.Equal(first, File.ReadAllBytes(KeyPath));
        }

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        }

        using var other = new TempFolder();
        using (EncryptedPrefsStore.Open(other.Path))
        {
            // Keys are made per folder, so a second folder must not end up with the same one.
            Assert.NotEqual(first, File.ReadAllBytes(other.File(EncryptedPrefsStore.KeyFileName)));
        }
    }

    [Fact]
    public void One_damaged_row_reads_as_absent_and_spares_the_rest()
    {
        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetString("c", "three");
        }

        // Flips the lowest bit of the last byte of one value. Rows are sorted by their stored key,
        // which does not show the name, so the test cannot know whether a, b or c was hit.
        EditRows(rows => rows[0].Value[^1] ^= 0x01);
        int errorsBefore = Debug.ErrorCount;

        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            Assert.Null(store.SetAsidePath);
            // Finds out which setting was lost, and the checks below follow from it. If b was hit,
            // this is true, false, true, and b then reads as its default of -1 while a gives 1 and
            // c gives "three".
            bool[] present = [store.HasKey("a"), store.HasKey("b"), store.HasKey("c")];
            Assert.Equal(2, present.Count(p => p));
            Assert.Equal(present[0] ? 1 : -1, store.GetInt("a", -1));
            Assert.Equal(present[1] ? 2 : -1, store.GetInt("b", -1));
            Assert.Equal(present[2] ? "three" : null, store.GetString("c", null));
            // logged once, not on every read
            Assert.Equal(errorsBefore + 1, Debug.ErrorCount);
            Assert.Contains(_log.Lines(), l => l.Contains("failed authentication", StringComparison.Ordinal));

            // All three are written again, so the damaged one is among them whichever it was, and
            // a new write must make it readable.
            store.SetInt("a", 10);
            store.SetInt("b", 20);
            store.SetString("c", "thirty");
        }

        using var repaired = EncryptedPrefsStore.Open(_folder.Path);
        Assert.Equal(10, repaired.GetInt("a"));
        Assert.Equal(20, repaired.GetInt("b"));
        Assert.Equal("thirty", repaired.GetString("c"));
    }

    [Fact]
    public void A_value_moved_to_another_row_does_not_open_there()
    {
        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            store.SetInt("drama_state_1", 2);
            store.SetInt("drama_state_2", 1);
        }

        // Both values are intact in themselves but sit in each other's rows. Were a value not tied
        // to its row, the two settings would silently trade places.
        EditRows(rows => (rows[0].Value, rows[1].Value) = (rows[1].Value, rows[0].Value));

        using var swapped = EncryptedPrefsStore.Open(_folder.Path);
        Assert.Null(swapped.SetAsidePath);
        Assert.False(swapped.HasKey("drama_state_1"));
        Assert.False(swapped.HasKey("drama_state_2"));
        // The two lost rows must not keep the store from taking new writes.
        swapped.SetInt("drama_state_3", 0);
        Assert.True(swapped.HasKey("drama_state_3"));
    }

    /// <summary>Rewrites the value column of the setting rows (the check row left alone) straight in the file.</summary>
    private void EditRows(Action<List<Row>> edit)
    {
        // Drops idle pooled connections to the file; the connection below is unpooled, so
        // disposing it really closes the file before the store opens it again.
        SqliteConnection.ClearAllPools();
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        var rows = new List<Row>();
        using (var select = connection.CreateCommand())
        {
            // The length filter picks out the setting rows, and the sort gives a repeatable order
            // for callers that use rows[0] and rows[1].
            select.CommandText = "SELECT key, value FROM settings WHERE length(key) = 64 ORDER BY key";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                rows.Add(new Row(reader.GetString(0), (byte[])reader.GetValue(1)));
            }
        }

        edit(rows);
        // Each row is written back, changed or not, found by its key, so an edit should alter
        // values and leave the list's rows in place.
        foreach (var row in rows)
        {
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE settings SET value = $value WHERE key = $key";
            update.Parameters.AddWithValue("$key", row.Key);
            update.Parameters.AddWithValue("$value", row.Value);
            // Fails loudly if a key matches no row, since the test would otherwise go on with an
            // unedited file.
            Assert.Equal(1, update.ExecuteNonQuery());
        }
    }

    /// <summary>
    /// A class, not a struct, so that an edit can assign Value through the list as well as change
    /// bytes inside the array.
    /// </summary>
    private sealed class Row(string key, byte[] value)
    {
        public string Key { get; } = key;

        public byte[] Value { get; set; } = value;
    }

    /// <summary>
    /// Works on the raw files, so the store must be closed and the pools cleared. The case name is
    /// also the theory's argument, and an unknown one throws instead of testing an undamaged store.
    /// </summary>
    private static void Damage(string what, string db, string key)
    {
        switch (what)
        {
            case "not a database":
                File.WriteAllText(db, "this is not a database, just some text that ended up here");
                break;
            case "torn in half":
                // Keeps the first half, so the file still begins like a database but lacks much of
                // its content.
                File.WriteAllBytes(db, File.ReadAllBytes(db)[..(int)(new FileInfo(db).Length / 2)]);
                break;
            case "key missing":
                File.Delete(key);
                break;
            case "key too short":
                // Leaves 31 of the 64 bytes, a key that can be rejected by its length.
                File.WriteAllBytes(key, File.ReadAllBytes(key)[..31]);
                break;
            case "key replaced":
                // The length is right but the bytes are new, so the mistake shows up only when the
                // key is tried on the stored data.
                File.WriteAllBytes(key, RandomNumberGenerator.GetBytes(64));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    /// <summary>
    /// The flag says whether a key file is left after the damage, and so whether one can be set
    /// aside along with the database.
    /// </summary>
    [Theory]
    [InlineData("not a database", true)]
    [InlineData("torn in half", true)]
    [InlineData("key missing", false)]
    [InlineData("key too short", true)]
    [InlineData("key replaced", true)]
    public void A_damaged_store_is_set_aside_and_a_fresh_one_works(string what, bool keyRemains)
    {
        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            // 300 values of 200 characters make at least 60,000 characters, so the database spans
            // many pages and cutting it in half loses real content.
            for (int i = 0; i < 300; i++)
            {
                store.SetString("kept" + i, new string('x', 200));
            }
        }

        SqliteConnection.ClearAllPools();
        Damage(what, DbPath, KeyPath);
        // Taken after the damage, because the file set aside must match the damaged one byte for
        // byte: it is kept as found, not repaired or rewritten.
        byte[] damagedDb = File.ReadAllBytes(DbPath);
        byte[]? damagedKey = File.Exists(KeyPath) ? File.ReadAllBytes(KeyPath) : null;
        int errorsBefore = Debug.ErrorCount;

        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            Assert.True(store.IsPersistent, what);
            Assert.NotNull(store.SetAsidePath);
            Assert.StartsWith(DbPath + ".corrupt-", store.SetAsidePath);
            Assert.Equal(damagedDb, File.ReadAllBytes(store.SetAsidePath!));
            if (keyRemains)
            {
                // Cutting off DbPath leaves the suffix that starts with ".corrupt-". The key must
                // carry the same suffix, so that a database and its key can be matched up later.
                Assert.Equal(KeyPath + store.SetAsidePath![DbPath.Length..], store.KeySetAsidePath);
                Assert.Equal(damagedKey, File.ReadAllBytes(store.KeySetAsidePath!));
            }
            else
            {
                Assert.Null(store.KeySetAsidePath);
            }

            Assert.True(Debug.ErrorCount > errorsBefore, what);
            // The log must name the new location, which is how someone can find the old data.
            Assert.Contains(_log.Lines(), l => l.Contains(store.SetAsidePath!, StringComparison.Ordinal));
            // The replacement starts empty; nothing is carried over from the damaged store.
            Assert.False(store.HasKey("kept0"));
            store.SetInt("fresh", 42);
        }

        using var reopened = EncryptedPrefsStore.Open(_folder.Path);
        // The fresh store must open cleanly the next time, or settings would be lost again at each
        // start.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(42, reopened.GetInt("fresh"));
        Assert.Equal(64, new FileInfo(KeyPath).Length);
    }

    [Fact]
    public void A_folder_that_cannot_hold_files_keeps_settings_in_memory()
    {
        // a file where the folder should be
        string blocked = _folder.File("blocked");
        File.WriteAllText(blocked, "");
        int errorsBefore = Debug.ErrorCount;

        using var store = EncryptedPrefsStore.Open(blocked);
        // Opening does not throw here: the failure is logged, and the store goes on to serve reads
        // and writes from memory.
        Assert.False(store.IsPersistent);
        Assert.True(Debug.ErrorCount > errorsBefore);
        store.SetInt("user_play_count", 1);
        Assert.Equal(1, store.GetInt("user_play_count"));
    }

    [Fact]
    public void The_static_store_opens_in_the_data_folder_on_first_use()
    {
        DataFolder.Override(_folder.File("data"));
        // Drops any static store already open, so the next access opens one in the folder just
        // set.
        EncryptedPrefs.Reset();

        EncryptedPrefs.SetFloat("Setting.SoundVolume", 1f);
        Assert.Equal(Path.Combine(_folder.Path, "data", EncryptedPrefsStore.FileName), EncryptedPrefs.Store.FilePath);

        // Forces the next read to open the files again, which proves that the value was on disk
        // and not just in memory.
        EncryptedPrefs.Reset();
        Assert.Equal(1f, EncryptedPrefs.GetFloat("Setting.SoundVolume"));

        // An explicit Open replaces the static store, so the volume written in the first folder is
        // no longer visible.
        var other = EncryptedPrefs.Open(_folder.File("other"));
        Assert.Same(other, EncryptedPrefs.Store);
        Assert.False(EncryptedPrefs.HasKey("Setting.SoundVolume"));
    }

    [Fact]
    public void A_read_only_store_still_reads_and_keeps_later_writes_in_memory()
    {
        using (var store = EncryptedPrefsStore.Open(_folder.Path))
        {
            store.SetInt("user_play_count", 3);
            store.SetString("game_uuid", "kept");
        }

        SqliteConnection.ClearAllPools();
        Unprivileged.OpenToAll(_folder.Path);
        Unprivileged.MakeReadOnly(DbPath);
        Unprivileged.MakeReadOnly(KeyPath);
        // Compared at the end: the writes, the delete and the Save below must leave the database
        // file exactly as it was.
        byte[] before = File.ReadAllBytes(DbPath);
        Unprivileged.Run(() =>
        {
            using var store = EncryptedPrefsStore.Open(_folder.Path);
            Assert.False(store.IsPersistent);
            Assert.Null(store.SetAsidePath); // nothing is wrong with the file itself: it stays where it is
            Assert.Equal(3, store.GetInt("user_play_count"));
            Assert.Equal("kept", store.GetString("game_uuid"));
            store.SetInt("user_play_count", 4);
            store.SetFloat("Setting.MusicVolume", 0.5f);
            // The name was loaded from the file, so the delete reports true, but it takes effect
            // in memory alone.
            Assert.True(store.DeleteKey("game_uuid"));
            // Save has nowhere to write here and must neither throw nor drop the values held in
            // memory.
            store.Save();
            Assert.Equal(4, store.GetInt("user_play_count"));
            Assert.Equal(0.5f, store.GetFloat("Setting.MusicVolume"));
            Assert.False(store.HasKey("game_uuid"));
        });

        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Contains(_log.Lines(), l => l.Contains("memory only", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_a_memory_only_store()
    {
        string folder = _folder.File("locked");
        Directory.CreateDirectory(folder);
        Unprivileged.MakeReadOnly(folder);
        Unprivileged.Run(() =>
        {
            using var store = EncryptedPrefsStore.Open(folder);
            Assert.False(store.IsPersistent);
            store.SetInt("user_play_count", 2);
            Assert.Equal(2, store.GetInt("user_play_count"));
        });

        // A failed opening must leave no half-made database or key behind.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_value_reads_back_as_its_own_type()
    {
        using var store = EncryptedPrefsStore.Open(_folder.Path);
        store.SetInt("Setting.MusicMuted", 1);
        store.SetFloat("Setting.MusicVolume", 0.3f);
        store.SetString("game_uuid", "id");
        // GetValue returns an object holding the type that was stored, and null for an absent
        // name, so callers can tell the types apart without knowing them beforehand.
        Assert.Equal(new object?[] { 1, 0.3f, "id", null },
            new[] { "Setting.MusicMuted", "Setting.MusicVolume", "game_uuid", "absent" }.Select(store.GetValue));
    }
}
