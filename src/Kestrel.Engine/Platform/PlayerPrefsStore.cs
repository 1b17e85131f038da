namespace Kestrel.Engine;

/// <summary>
/// The plain (unencrypted) preference store: integers, floats and texts by key in "prefs.db". Reading a key as
/// another kind than it was written with gives the caller's default.
/// </summary>
public sealed class PlayerPrefsStore : IDisposable
{
    public const string FileName = "prefs.db";

    private const int TypeInt = 1;
    private const int TypeFloat = 2;
    private const int TypeString = 3;

    private readonly SqliteKeyValueFile _file;

    private PlayerPrefsStore(SqliteKeyValueFile file)
    {
        _file = file;
    }

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>. A damaged file is set aside, never thrown.</summary>
    public static PlayerPrefsStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        return new PlayerPrefsStore(new SqliteKeyValueFile(Path.Combine(folder, FileName)));
    }

    public string FilePath => _file.FilePath;

    /// <summary>Where a damaged file found at open was moved, or null.</summary>
    public string? SetAsidePath => _file.SetAsidePath;

    /// <summary>False when the file could not be opened or stopped taking writes; values then live in memory only.</summary>
    public bool IsPersistent => _file.IsPersistent;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _file.Set(key, StoredValue.OfInteger(TypeInt, value));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _file.TryGet(key, out var v) && v.Type == TypeInt && v.Kind == StoredValue.ValueKind.Integer ? (int)v.Integer : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _file.Set(key, StoredValue.OfReal(TypeFloat, value));
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_file.TryGet(key, out var v) || v.Type != TypeFloat)
        {
            return defaultValue;
        }

        // a whole number written as an integer (by hand, by a tool) still reads as the number it is
        return v.Kind switch
        {
            StoredValue.ValueKind.Real => (float)v.Real,
            StoredValue.ValueKind.Integer => v.Integer,
            _ => defaultValue,
        };
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _file.Set(key, StoredValue.OfText(TypeString, value ?? string.Empty));
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _file.TryGet(key, out var v) && v.Type == TypeString && v.Text is not null ? v.Text : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _file.Contains(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _file.Delete(key);
    }

    public void DeleteAll() => _file.DeleteAll();

    /// <summary>Every write is durable when it returns; this only folds the write-ahead log into the file.</summary>
    public void Save() => _file.Flush();

    public void Dispose() => _file.Dispose();
}
