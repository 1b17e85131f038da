using Microsoft.Data.Sqlite;

namespace Kestrel.Engine;

/// <summary>
/// A small key-value table in its own SQLite file, in WAL mode, every row cached in memory once read at open.
/// Each write is committed (and synced) before it returns, so a process killed at any moment keeps everything
/// that had been written. A file that cannot be opened as a database is moved aside and a fresh one started:
/// losing preferences is bad, not starting at all is worse. Shared by the plain and the encrypted stores.
/// </summary>
internal sealed class SqliteKeyValueFile : IDisposable
{
    // the result codes (primary part) of a file that is torn or not a database at all
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _lock = new();
    private readonly Dictionary<string, StoredValue> _cache = new(StringComparer.Ordinal);
    private readonly string _tableName;
    private readonly bool _syncEveryCommit;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _disposed;

    /// <param name="syncEveryCommit">
    /// True: every commit is synced to the disk (survives power loss). False: every commit still reaches the
    /// write-ahead log before the call returns, so it survives the process being killed, and reaches the disk at
    /// the next checkpoint (<see cref="Flush"/>) or when the operating system writes it back.
    /// </param>
    public SqliteKeyValueFile(string filePath, string tableName = "prefs", bool syncEveryCommit = true)
        : this(filePath, tableName, syncEveryCommit, open: true)
    {
    }

    private SqliteKeyValueFile(string filePath, string tableName, bool syncEveryCommit, bool open)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        if (!IsPlainIdentifier(tableName))
        {
            throw new ArgumentException($"'{tableName}' is not a plain table name.", nameof(tableName));
        }

        FilePath = Path.GetFullPath(filePath);
        _tableName = tableName;
        _syncEveryCommit = syncEveryCommit;
        if (open)
        {
            OpenOrRecover();
        }
    }

    /// <summary>A file that never touches the disk: for when the folder cannot be used at all.</summary>
    public static SqliteKeyValueFile MemoryOnly(string filePath, string tableName) => new(filePath, tableName, syncEveryCommit: false, open: false);

    public string FilePath { get; }

    /// <summary>Where a file that could not be opened was moved, or null when the file opened fine.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False when not even a fresh file could be created; values then live in memory only.</summary>
    public bool IsPersistent => _connection is not null;

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _cache.Count;
            }
        }
    }

    public bool TryGet(string key, out StoredValue value)
    {
        lock (_lock)
        {
            return _cache.TryGetValue(key, out value);
        }
    }

    /// <summary>Every row as it is cached; for checks made at open, not for frame work.</summary>
    public List<KeyValuePair<string, StoredValue>> Rows()
    {
        lock (_lock)
        {
            return [.. _cache];
        }
    }

    public bool Contains(string key)
    {
        lock (_lock)
        {
            return _cache.ContainsKey(key);
        }
    }

    public void Set(string key, in StoredValue value)
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            if (_upsert is not null)
            {
                try
                {
                    _upsert.Parameters[0].Value = key;
                    _upsert.Parameters[1].Value = value.Type;
                    _upsert.Parameters[2].Value = ValueOf(value);
                    _upsert.ExecuteNonQuery();
                }
                catch (Exception e) when (IsWriteFailure(e))
                {
                    LoseFile(e);
                }
            }

            // the cache follows the file only once the write has committed
            _cache[key] = value;
        }
    }

    public bool Delete(string key)
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            if (!_cache.ContainsKey(key))
            {
                return false;
            }

            if (_delete is not null)
            {
                try
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
                catch (Exception e) when (IsWriteFailure(e))
                {
                    LoseFile(e);
                }
            }

            _cache.Remove(key);
            return true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            if (_connection is not null)
            {
                try
                {
                    Execute(_connection, $"DELETE FROM {_tableName}");
                }
                catch (Exception e) when (IsWriteFailure(e))
                {
                    LoseFile(e);
                }
            }

            _cache.Clear();
        }
    }

    /// <summary>Moves the write-ahead log into the main file. Every write is already durable; this keeps the log short.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            if (_connection is not null)
            {
                try
                {
                    Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE)");
                }
                catch (Exception e) when (IsWriteFailure(e))
                {
                    LoseFile(e);
                }
            }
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
            CloseConnection();
        }
    }

    private void OpenOrRecover()
    {
        string? directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        try
        {
            OpenAndLoad();
            return;
        }
        catch (Exception e) when (IsDamaged(e))
        {
            CloseConnection();
            _cache.Clear();
            try
            {
                SetAsidePath = SetAside();
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The preference file '{FilePath}' is damaged ({e.Message}) and could not be moved aside ({moveError.Message}); preferences are kept in memory only.");
                return;
            }

            Debug.LogError($"The preference file '{FilePath}' could not be opened ({e.Message}); it was moved to '{SetAsidePath}' and a fresh one started.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // locked by another process, no permission, disk trouble: the file may be fine, so it stays where it is
            CloseConnection();
            _cache.Clear();
            Debug.LogError($"The preference file '{FilePath}' could not be opened ({e.Message}); preferences are kept in memory only.");
            return;
        }

        try
        {
            OpenAndLoad();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _cache.Clear();
            Debug.LogError($"A fresh preference file '{FilePath}' could not be created ({e.Message}); preferences are kept in memory only.");
        }
    }

    private static bool IsWriteFailure(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    // A file that stops taking writes (made read-only, disk full, folder gone) must not stop the game: from here on
    // the values live in memory only, the ones already read and the one that just failed included.
    private void LoseFile(Exception e)
    {
        CloseConnection();
        Debug.LogError($"The preference file '{FilePath}' no longer takes writes ({e.Message}); preferences are kept in memory only from now on.");
    }

    private static bool IsDamaged(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase,
        _ => false,
    };

    private void OpenAndLoad()
    {
        // one long-lived connection; pooling would only keep the file open after Dispose
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection = connection;
        connection.Open();
        Execute(connection, "PRAGMA journal_mode=WAL");
        Execute(connection, _syncEveryCommit ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            string? result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"integrity check failed: {result}");
            }
        }

        Execute(connection, $"CREATE TABLE IF NOT EXISTS {_tableName} (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)");
        using (var select = connection.CreateCommand())
        {
            select.CommandText = $"SELECT key, type, value FROM {_tableName}";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                string key = reader.GetString(0);
                int type = reader.GetInt32(1);
                _cache[key] = reader.IsDBNull(2) ? new StoredValue(type, StoredValue.ValueKind.Null, 0, 0, null, null) : ReadValue(reader, type);
            }
        }

        _upsert = connection.CreateCommand();
        _upsert.CommandText = $"INSERT INTO {_tableName} (key, type, value) VALUES ($key, $type, $value) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$type", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Blob);
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = $"DELETE FROM {_tableName} WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();

        // a file that opens but cannot be written (read-only, on a read-only disk) is known now, not at the first write
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
        {
            LoseFile(new IOException("the file is read-only"));
        }
    }

    private static StoredValue ReadValue(SqliteDataReader reader, int type)
    {
        var kind = reader.GetFieldType(2);
        if (kind == typeof(long))
        {
            return StoredValue.OfInteger(type, reader.GetInt64(2));
        }

        if (kind == typeof(double))
        {
            return StoredValue.OfReal(type, reader.GetDouble(2));
        }

        if (kind == typeof(byte[]))
        {
            return StoredValue.OfBlob(type, (byte[])reader.GetValue(2));
        }

        return StoredValue.OfText(type, reader.GetString(2));
    }

    // the parameter's declared type is only a hint: SQLite keeps each value in the storage class of the object
    private static object ValueOf(in StoredValue value) => value.Kind switch
    {
        StoredValue.ValueKind.Integer => value.Integer,
        StoredValue.ValueKind.Real => value.Real,
        StoredValue.ValueKind.Text => value.Text ?? string.Empty,
        StoredValue.ValueKind.Blob => value.Blob ?? [],
        _ => DBNull.Value,
    };

    private string SetAside() => SetAsideFiles.MoveDatabase(FilePath, SetAsideFiles.Suffix())!;

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _delete = null;
        _connection = null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsPlainIdentifier(string name)
    {
        if (string.IsNullOrEmpty(name) || !(char.IsAsciiLetter(name[0]) || name[0] == '_'))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                return false;
            }
        }

        return true;
    }
}
