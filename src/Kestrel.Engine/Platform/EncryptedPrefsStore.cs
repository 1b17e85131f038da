using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// The encrypted preference store: integers, floats and texts by name in "settings.db", with the installation's
/// secrets in "settings.key" beside it. A row is keyed by the HMAC-SHA256 of its name and holds its type and value
/// sealed with AES-GCM, the name's hash bound in as associated data so a sealed value cannot be moved to another
/// row. Every write is committed before it returns; values are served from memory once read. A store that cannot
/// be opened or read is set aside and a fresh one started, never thrown: the game must start.
/// </summary>
public sealed class EncryptedPrefsStore : IDisposable
{
    public const string FileName = "settings.db";
    public const string KeyFileName = "settings.key";

    private const string TableName = "settings";

    // not 64 hex digits, so no name's hash can ever equal it
    private const string CheckRowKey = "check";

    // the row's type column says nothing: the real type travels sealed with the value
    private const int RowType = 0;

    private const byte TypeInt = 1;
    private const byte TypeFloat = 2;
    private const byte TypeString = 3;

    private const int HashSize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int StackLimit = 512;

    // Commits go to the write-ahead log without a sync of their own (synchronous=NORMAL): once the call returns the
    // bytes are in the operating system's hands, so killing the process loses nothing; only a power cut can lose the
    // last writes, and Save() checkpoints (and syncs) them into the database file. A sync per write costs far more
    // than the game can spend on a counter update.
    private const bool SyncEveryCommit = false;

    private static readonly byte[] s_CheckPlain = "settings-check-1"u8.ToArray();

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly bool _syncEveryCommit;
    private SqliteKeyValueFile _file;
    private byte[] _nameKey;
    private AesGcm _aes;
    private bool _disposed;

    private EncryptedPrefsStore(string folder, bool syncEveryCommit)
    {
        FilePath = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, FileName));
        KeyFilePath = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, KeyFileName));
        _syncEveryCommit = syncEveryCommit;
        _file = null!;
        _nameKey = null!;
        _aes = null!;
    }

    public string FilePath { get; }

    public string KeyFilePath { get; }

    /// <summary>Where a damaged database found at open was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Where a key file that went with a damaged store was moved, or null.</summary>
    public string? KeySetAsidePath { get; private set; }

    /// <summary>False when the folder could not hold a store; values then live in memory only.</summary>
    public bool IsPersistent => _file.IsPersistent;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>. Damage is set aside and logged, never thrown.</summary>
    public static EncryptedPrefsStore Open(string folder) => Open(folder, SyncEveryCommit);

    internal static EncryptedPrefsStore Open(string folder, bool syncEveryCommit)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var store = new EncryptedPrefsStore(folder, syncEveryCommit);
        store.OpenOrRecover(folder);
        return store;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.OfInteger(TypeInt, value));

    public int GetInt(string key, int defaultValue = 0)
    {
        var v = Lookup(key);
        return v.Type == TypeInt ? (int)v.Integer : defaultValue;
    }

    public void SetFloat(string key, float value) => Set(key, StoredValue.OfReal(TypeFloat, value));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var v = Lookup(key);
        return v.Type == TypeFloat ? (float)v.Real : defaultValue;
    }

    public void SetString(string key, string? value) => Set(key, StoredValue.OfText(TypeString, value ?? string.Empty));

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the name holds no text.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = "")
    {
        var v = Lookup(key);
        return v.Type == TypeString ? v.Text : defaultValue;
    }

    /// <summary>
    /// Every text value that opens, whatever its name: rows are keyed by a hash, so this is the only way to find
    /// records whose index was lost. For repair at load, not for frame work.
    /// </summary>
    public List<string> ReadableTexts()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            var texts = new List<string>();
            foreach (var (rowKey, row) in _file.Rows())
            {
                if (rowKey != CheckRowKey && TryUnseal(rowKey, row, out var value) && value.Type == TypeString)
                {
                    texts.Add(value.Text!);
                }
            }

            return texts;
        }
    }

    /// <summary>The stored value as its own type (int, float or string), or null when the name holds none.</summary>
    public object? GetValue(string key)
    {
        var v = Lookup(key);
        return v.Type switch
        {
            TypeInt => (int)v.Integer,
            TypeFloat => (float)v.Real,
            TypeString => v.Text,
            _ => null,
        };
    }

    public bool HasKey(string key) => Lookup(key).Kind != StoredValue.ValueKind.Null;

    /// <summary>Removes the name; false when it held no readable value.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            var entry = Find(key);
            // an unreadable row goes too, though it counted as absent
            _file.Delete(entry.RowKey);
            _values[key] = new Entry(entry.RowKey, default);
            return entry.Value.Kind != StoredValue.ValueKind.Null;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            _file.DeleteAll();
            _values.Clear();
            WriteCheckRow();
        }
    }

    /// <summary>
    /// Every write already survives the process being killed; this folds the write-ahead log into the database and
    /// syncs it, so it survives a power cut too.
    /// </summary>
    public void Save()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            _file.Flush();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _file.Dispose();
            _aes.Dispose();
            CryptographicOperations.ZeroMemory(_nameKey);
            _values.Clear();
        }
    }

    private StoredValue Lookup(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            return Find(key).Value;
        }
    }

    private void Set(string key, in StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            string rowKey = _values.TryGetValue(key, out var known) ? known.RowKey : RowKeyOf(key);
            _file.Set(rowKey, StoredValue.OfBlob(RowType, Seal(rowKey, value)));
            // memory follows the file only once the write has committed
            _values[key] = new Entry(rowKey, value);
        }
    }

    // Every name asked for once stays in memory with its answer, absent ones too: the file's rows are all known
    // since open, so a later read never needs the hash or the cipher again.
    private Entry Find(string key)
    {
        if (_values.TryGetValue(key, out var entry))
        {
            return entry;
        }

        string rowKey = RowKeyOf(key);
        StoredValue value = default;
        if (_file.TryGet(rowKey, out var row) && !TryUnseal(rowKey, row, out value))
        {
            Debug.LogError($"The setting '{key}' in '{FilePath}' failed authentication; it reads as absent.");
            value = default;
        }

        entry = new Entry(rowKey, value);
        _values[key] = entry;
        return entry;
    }

    private string RowKeyOf(string key)
    {
        int max = Encoding.UTF8.GetMaxByteCount(key.Length);
        byte[]? rented = max > StackLimit ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> utf8 = rented ?? stackalloc byte[StackLimit];
        try
        {
            int length = Encoding.UTF8.GetBytes(key, utf8);
            Span<byte> hash = stackalloc byte[HashSize];
            HMACSHA256.HashData(_nameKey, utf8[..length], hash);
            return Convert.ToHexStringLower(hash);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    // sealed row: nonce | tag | ciphertext of (type byte | payload)
    private byte[] Seal(string rowKey, in StoredValue value)
    {
        int payloadLength = value.Type == TypeString ? Encoding.UTF8.GetByteCount(value.Text!) : sizeof(int);
        int plainLength = 1 + payloadLength;
        byte[]? rented = plainLength > StackLimit ? ArrayPool<byte>.Shared.Rent(plainLength) : null;
        Span<byte> plain = (rented ?? stackalloc byte[StackLimit])[..plainLength];
        try
        {
            plain[0] = (byte)value.Type;
            switch (value.Type)
            {
                case TypeInt:
                    BinaryPrimitives.WriteInt32LittleEndian(plain[1..], (int)value.Integer);
                    break;
                case TypeFloat:
                    BinaryPrimitives.WriteSingleLittleEndian(plain[1..], (float)value.Real);
                    break;
                default:
                    Encoding.UTF8.GetBytes(value.Text!, plain[1..]);
                    break;
            }

            return SealBytes(rowKey, plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private byte[] SealBytes(string rowKey, ReadOnlySpan<byte> plain)
    {
        var sealedRow = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedRow.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        Span<byte> associated = stackalloc byte[HashSize];
        AssociatedData(rowKey, associated);
        _aes.Encrypt(nonce, plain, sealedRow.AsSpan(NonceSize + TagSize), sealedRow.AsSpan(NonceSize, TagSize), associated);
        return sealedRow;
    }

    private bool TryUnseal(string rowKey, in StoredValue row, out StoredValue value)
    {
        value = default;
        if (!TryUnsealBytes(rowKey, row, out byte[]? plain))
        {
            return false;
        }

        try
        {
            var payload = plain.AsSpan(1);
            switch (plain[0])
            {
                case TypeInt when payload.Length == sizeof(int):
                    value = StoredValue.OfInteger(TypeInt, BinaryPrimitives.ReadInt32LittleEndian(payload));
                    return true;
                case TypeFloat when payload.Length == sizeof(float):
                    value = StoredValue.OfReal(TypeFloat, BinaryPrimitives.ReadSingleLittleEndian(payload));
                    return true;
                case TypeString:
                    value = StoredValue.OfText(TypeString, Encoding.UTF8.GetString(payload));
                    return true;
                default:
                    return false;
            }
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private bool TryUnsealBytes(string rowKey, in StoredValue row, [NotNullWhen(true)] out byte[]? plain)
    {
        plain = null;
        if (row.Kind != StoredValue.ValueKind.Blob || row.Blob is not { Length: > NonceSize + TagSize } blob)
        {
            return false;
        }

        Span<byte> associated = stackalloc byte[HashSize];
        AssociatedData(rowKey, associated);
        var result = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            _aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), result, associated);
        }
        catch (CryptographicException)
        {
            return false;
        }

        plain = result;
        return true;
    }

    // the name's hash itself, or for the check row its fixed text
    private static void AssociatedData(string rowKey, Span<byte> destination)
    {
        if (rowKey.Length == 2 * HashSize && Convert.FromHexString(rowKey, destination, out _, out int written) == OperationStatus.Done && written == HashSize)
        {
            return;
        }

        destination.Clear();
        Encoding.ASCII.GetBytes(rowKey, destination);
    }

    private void WriteCheckRow() => _file.Set(CheckRowKey, StoredValue.OfBlob(RowType, SealBytes(CheckRowKey, s_CheckPlain)));

    // The key is right when the check row opens, or, should that one row be damaged, any other row does.
    private bool KeyOpensStore()
    {
        var rows = _file.Rows();
        if (rows.Count == 0)
        {
            return true;
        }

        if (KeyCheckOpens())
        {
            return true;
        }

        foreach (var (rowKey, row) in rows)
        {
            if (rowKey != CheckRowKey && TryUnsealBytes(rowKey, row, out byte[]? opened))
            {
                CryptographicOperations.ZeroMemory(opened);
                Debug.LogError($"The check row of '{FilePath}' is damaged; the other settings open and are kept.");
                return true;
            }
        }

        return false;
    }

    private void OpenOrRecover(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"The settings folder '{folder}' cannot be used ({e.Message}); settings are kept in memory only.");
            StartInMemory();
            return;
        }

        try
        {
            EncryptedPrefsKey? key = EncryptedPrefsKey.Read(KeyFilePath, out string? problem);
            if (key is null && problem is null && HasData(FilePath))
            {
                problem = "its key file is missing";
            }

            if (problem is not null)
            {
                SetAside(problem);
            }

            key ??= EncryptedPrefsKey.Create(KeyFilePath);
            _file = new SqliteKeyValueFile(FilePath, TableName, _syncEveryCommit);
            if (_file.SetAsidePath is not null)
            {
                // the database was damaged and moved by the file itself; its key goes with it, for whoever tries to save it
                SetAsidePath = _file.SetAsidePath;
                KeySetAsidePath = SetAsideFiles.MoveFile(KeyFilePath, SetAsidePath[FilePath.Length..]);
                Debug.LogWarning($"The key of the damaged settings store was moved to '{KeySetAsidePath ?? "(no key)"}'.");
                key = EncryptedPrefsKey.Create(KeyFilePath);
            }

            UseKey(key);
            if (!KeyOpensStore())
            {
                _file.Dispose();
                _aes.Dispose();
                SetAside("its values fail authentication under its key");
                UseKey(EncryptedPrefsKey.Create(KeyFilePath));
                _file = new SqliteKeyValueFile(FilePath, TableName, _syncEveryCommit);
            }

            if (!KeyCheckOpens())
            {
                WriteCheckRow();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or Microsoft.Data.Sqlite.SqliteException)
        {
            Debug.LogError($"The settings store '{FilePath}' cannot be used ({e.Message}); settings are kept in memory only.");
            _file?.Dispose();
            _aes?.Dispose();
            StartInMemory();
        }
    }

    private bool KeyCheckOpens()
    {
        if (!_file.TryGet(CheckRowKey, out var check) || !TryUnsealBytes(CheckRowKey, check, out byte[]? plain))
        {
            return false;
        }

        return plain.AsSpan().SequenceEqual(s_CheckPlain);
    }

    private void UseKey(EncryptedPrefsKey key)
    {
        _nameKey = key.NameKey;
        _aes = new AesGcm(key.ValueKey, TagSize);
        CryptographicOperations.ZeroMemory(key.ValueKey);
    }

    private void StartInMemory()
    {
        _file = SqliteKeyValueFile.MemoryOnly(FilePath, TableName);
        UseKey(EncryptedPrefsKey.InMemory());
    }

    private void SetAside(string problem)
    {
        string suffix = SetAsideFiles.Suffix();
        SetAsidePath = SetAsideFiles.MoveDatabase(FilePath, suffix);
        KeySetAsidePath = SetAsideFiles.MoveFile(KeyFilePath, suffix);
        Debug.LogError($"The settings store '{FilePath}' could not be read: {problem}. It was moved to '{SetAsidePath ?? "(no database)"}' with its key at '{KeySetAsidePath ?? "(no key)"}', and a fresh store started.");
    }

    private static bool HasData(string databasePath)
        => (File.Exists(databasePath) && new FileInfo(databasePath).Length > 0)
           || (File.Exists(databasePath + "-wal") && new FileInfo(databasePath + "-wal").Length > 0);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private readonly record struct Entry(string RowKey, StoredValue Value);
}
