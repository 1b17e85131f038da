namespace Kestrel.Framework;

/// <summary>
/// Settings that live only as long as the process (tests, tools). Reading a setting as another kind than it was
/// written with gives the default, as the persistent stores do.
/// </summary>
public sealed class MemorySettingHelper : SettingHelperBase
{
    private readonly Dictionary<string, object> _settings = new(StringComparer.Ordinal);

    public override int Count => _settings.Count;

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    public override bool Load() => true;

    public override bool Save()
    {
        SaveCount++;
        return true;
    }

    public override void GetAllSettingNames(List<string> results)
    {
        CheckResults(results);
        results.Clear();
        results.AddRange(_settings.Keys);
    }

    public override bool HasSetting(string settingName) => _settings.ContainsKey(settingName);

    public override bool RemoveSetting(string settingName) => _settings.Remove(settingName);

    public override void RemoveAllSettings() => _settings.Clear();

    public override int GetInt(string settingName, int defaultValue)
        => _settings.TryGetValue(settingName, out var v) && v is int i ? i : defaultValue;

    public override void SetInt(string settingName, int value) => _settings[settingName] = value;

    public override float GetFloat(string settingName, float defaultValue)
        => _settings.TryGetValue(settingName, out var v) && v is float f ? f : defaultValue;

    public override void SetFloat(string settingName, float value) => _settings[settingName] = value;

    public override string? GetString(string settingName, string? defaultValue)
        => _settings.TryGetValue(settingName, out var v) && v is string s ? s : defaultValue;

    public override void SetString(string settingName, string? value) => _settings[settingName] = value ?? string.Empty;
}
