using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Engine;
using Kestrel.Framework;

namespace Kestrel.Sdk.Firebase.RemoteConfig;

/// <summary>
/// The desktop stand-in for the remote-configuration client. Defaults live in memory; a fetch asks the development
/// services' configuration address (scene setting <c>RemoteConfig.ConfigUrl</c>) for a document
/// <c>{"entries": {"key": "value", ...}}</c> and keeps it aside until it is activated. Activated values survive
/// restarts in "remote_config/config.json" of the data folder, as the phone client keeps its own cache.
/// </summary>
public sealed class FirebaseRemoteConfig
{
    public const string SceneSectionName = "RemoteConfig";
    public const string ConfigUrlKey = "ConfigUrl";
    public const string CacheFileName = "remote_config/config.json";

    private static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private static readonly object s_InstanceLock = new();
    private static FirebaseRemoteConfig? s_DefaultInstance;

    private readonly object _lock = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _activated = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private bool _cacheLoaded;

    static FirebaseRemoteConfig()
    {
        // a new world is a new run of the game: the client starts again from its cache
        World.Created += static _ =>
        {
            lock (s_InstanceLock)
            {
                s_DefaultInstance = null;
            }
        };
    }

    public FirebaseRemoteConfig(string? configUrl, string cacheFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheFilePath);
        ConfigUrl = configUrl;
        CacheFilePath = cacheFilePath;
    }

    /// <summary>The client of this run, configured from the scene settings and the data folder.</summary>
    public static FirebaseRemoteConfig DefaultInstance
    {
        get
        {
            lock (s_InstanceLock)
            {
                return s_DefaultInstance ??= new FirebaseRemoteConfig(
                    SceneSettings.Current.GetSection(SceneSectionName).GetString(ConfigUrlKey),
                    DataFolder.Combine(CacheFileName));
            }
        }
    }

    /// <summary>The configuration document's address; none means every fetch fails.</summary>
    public string? ConfigUrl { get; }

    public string CacheFilePath { get; }

    public ConfigInfo Info { get; } = new();

    /// <summary>Keys of the activated values and the defaults.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            lock (_lock)
            {
                EnsureCache();
                return _activated.Keys.Union(_defaults.Keys).ToArray();
            }
        }
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        try
        {
            var texts = defaults.ToDictionary(p => p.Key, p => ToText(p.Value), StringComparer.Ordinal);
            lock (_lock)
            {
                _defaults.Clear();
                foreach (var (key, value) in texts)
                {
                    _defaults[key] = value;
                }
            }

            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>
    /// Fetches unless a successful fetch is younger than <paramref name="cacheExpiration"/>. The task faults when the
    /// fetch fails; <see cref="Info"/> says how it ended either way.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_lock)
        {
            if (Info.LastFetchStatus == LastFetchStatus.Success && cacheExpiration > TimeSpan.Zero
                && DateTime.UtcNow - Info.FetchTime < cacheExpiration)
            {
                return Task.CompletedTask;
            }

            Info.LastFetchStatus = LastFetchStatus.Pending;
        }

        return Task.Run(FetchCoreAsync);
    }

    /// <summary>Makes the last fetched values the active ones; true when there were fetched values to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        try
        {
            lock (_lock)
            {
                EnsureCache();
                if (_fetched is null)
                {
                    return Task.FromResult(false);
                }

                _activated = _fetched;
                _fetched = null;
                SaveCache();
                return Task.FromResult(true);
            }
        }
        catch (Exception e)
        {
            return Task.FromException<bool>(e);
        }
    }

    /// <summary>The activated value, else the default, else an empty static value.</summary>
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureCache();
            if (_activated.TryGetValue(key, out string? remote))
            {
                return new ConfigValue(remote, ValueSource.RemoteValue);
            }

            return _defaults.TryGetValue(key, out string? fallback)
                ? new ConfigValue(fallback, ValueSource.DefaultValue)
                : new ConfigValue(string.Empty, ValueSource.StaticValue);
        }
    }

    private async Task FetchCoreAsync()
    {
        try
        {
            if (string.IsNullOrEmpty(ConfigUrl))
            {
                throw new InvalidOperationException("No remote configuration address is configured.");
            }

            string text = await s_Http.GetStringAsync(ConfigUrl).ConfigureAwait(false);
            var entries = ParseDocument(text);
            lock (_lock)
            {
                EnsureCache();
                _fetched = entries;
                Info.FetchTime = DateTime.UtcNow;
                Info.LastFetchFailureReason = string.Empty;
                Info.LastFetchStatus = LastFetchStatus.Success;
                SaveCache();
            }
        }
        catch (Exception e)
        {
            lock (_lock)
            {
                Info.LastFetchFailureReason = e.Message;
                Info.LastFetchStatus = LastFetchStatus.Failure;
            }

            throw;
        }
    }

    internal static Dictionary<string, string> ParseDocument(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject
            ?? throw new FormatException("The remote configuration is not a JSON object.");
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root["entries"] is JsonObject values)
        {
            foreach (var (key, value) in values)
            {
                entries[key] = value switch
                {
                    null => string.Empty,
                    JsonValue v when v.TryGetValue(out string? s) => s,
                    _ => value.ToJsonString(),
                };
            }
        }

        return entries;
    }

    private static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    // under _lock
    private void EnsureCache()
    {
        if (_cacheLoaded)
        {
            return;
        }

        _cacheLoaded = true;
        try
        {
            if (!File.Exists(CacheFilePath))
            {
                return;
            }

            var cache = JsonSerializer.Deserialize<CacheFile>(File.ReadAllText(CacheFilePath));
            if (cache is not null)
            {
                _activated = new Dictionary<string, string>(cache.Activated ?? new(), StringComparer.Ordinal);
                _fetched = cache.Fetched is null ? null : new Dictionary<string, string>(cache.Fetched, StringComparer.Ordinal);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // a damaged cache is as good as none; the next fetch writes a fresh one
            Debug.LogWarning($"The remote configuration cache cannot be read: {e.Message}");
        }
    }

    // under _lock
    private void SaveCache()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(CacheFilePath)!);
            string temp = CacheFilePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new CacheFile { Activated = _activated, Fetched = _fetched }));
            File.Move(temp, CacheFilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The remote configuration cache cannot be written: {e.Message}");
        }
    }

    private sealed class CacheFile
    {
        public Dictionary<string, string>? Activated { get; set; }

        public Dictionary<string, string>? Fetched { get; set; }
    }
}
