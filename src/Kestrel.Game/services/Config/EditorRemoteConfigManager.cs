/*
 * Answers typed reads straight from the default dictionary, falling back to the caller's value
 * when the key is missing or holds another type.
 */
namespace Kestrel.Config;

/// <summary>Serves the defaults alone; never fetches, never changes.</summary>
public sealed class EditorRemoteConfigManager : BaseRemoteConfigManager
{
    public EditorRemoteConfigManager(Dictionary<string, object> defaultConfig)
        : base(defaultConfig)
    {
    }

    /// <summary>
    /// Nothing to prepare, as reads go to DefaultConfig directly.
    /// </summary>
    public override void InitConfig()
    {
    }

    public override string GetStringValue(string key, string defaultValue)
        => DefaultConfig.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public override int GetIntValue(string key, int defaultValue)
        => DefaultConfig.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    /// <summary>
    /// Types must match exactly: a default stored as the int 5 is not converted, so the caller's
    /// value comes back.
    /// </summary>
    public override double GetDoubleValue(string key, double defaultValue)
        => DefaultConfig.TryGetValue(key, out object? v) && v is double d ? d : defaultValue;

    public override bool GetBooleanValue(string key, bool defaultValue)
        => DefaultConfig.TryGetValue(key, out object? v) && v is bool b ? b : defaultValue;
}
