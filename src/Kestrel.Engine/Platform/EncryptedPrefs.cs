using System.Diagnostics.CodeAnalysis;

namespace Kestrel.Engine;

/// <summary>
/// The encrypted preferences, reached statically as game code expects. Forwards to <see cref="Store"/>, opened in
/// the data folder on first use; tests open their own with <see cref="Open"/> and drop it with <see cref="Reset"/>.
/// </summary>
public static class EncryptedPrefs
{
    private static readonly object s_Lock = new();
    private static EncryptedPrefsStore? s_Store;

    /// <summary>The current store; opened in <see cref="DataFolder"/> when none was set.</summary>
    public static EncryptedPrefsStore Store
    {
        get
        {
            lock (s_Lock)
            {
                return s_Store ??= EncryptedPrefsStore.Open(DataFolder.Path);
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_Lock)
            {
                if (!ReferenceEquals(s_Store, value))
                {
                    s_Store?.Dispose();
                }

                s_Store = value;
            }
        }
    }

    /// <summary>Opens the store in <paramref name="folder"/> and makes it current (the previous one is closed).</summary>
    public static EncryptedPrefsStore Open(string folder)
    {
        var store = EncryptedPrefsStore.Open(folder);
        Store = store;
        return store;
    }

    /// <summary>Closes the current store; the next call opens the one in the data folder again.</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Store?.Dispose();
            s_Store = null;
        }
    }

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string key, string? defaultValue = "") => Store.GetString(key, defaultValue);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static bool DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}
