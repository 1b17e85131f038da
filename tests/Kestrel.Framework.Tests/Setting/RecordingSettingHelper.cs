/*
 * Wraps a MemorySettingHelper so that tests can see which names reached the adapter: operations
 * that take a setting name pass it through Seen, and the inner helper does the storing.
 */
namespace Kestrel.Framework.Tests.Setting;

/// <summary>An adapter over memory that writes down every name it is handed.</summary>
public sealed class RecordingSettingHelper : SettingHelperBase
{
    private readonly MemorySettingHelper _inner = new();

    public List<string> Names { get; } = new();

    public int LoadCount { get; private set; }

    public override int Count => _inner.Count;

    /// <summary>
    /// Loading is only counted and reported as a success; the inner helper is not asked to load.
    /// </summary>
    public override bool Load()
    {
        LoadCount++;
        return true;
    }

    public override bool Save() => _inner.Save();

    public override void GetAllSettingNames(List<string> results) => _inner.GetAllSettingNames(results);

    public override bool HasSetting(string settingName) => _inner.HasSetting(Seen(settingName));

    public override bool RemoveSetting(string settingName) => _inner.RemoveSetting(Seen(settingName));

    /// <summary>
    /// Clears the stored values only; Names and LoadCount keep their history.
    /// </summary>
    public override void RemoveAllSettings() => _inner.RemoveAllSettings();

    public override int GetInt(string settingName, int defaultValue) => _inner.GetInt(Seen(settingName), defaultValue);

    public override void SetInt(string settingName, int value) => _inner.SetInt(Seen(settingName), value);

    public override float GetFloat(string settingName, float defaultValue) => _inner.GetFloat(Seen(settingName), defaultValue);

    public override void SetFloat(string settingName, float value) => _inner.SetFloat(Seen(settingName), value);

    public override string? GetString(string settingName, string? defaultValue) => _inner.GetString(Seen(settingName), defaultValue);

    public override void SetString(string settingName, string? value) => _inner.SetString(Seen(settingName), value);

    /// <summary>
    /// Runs while the arguments are evaluated, so the name is logged before the inner call. Repeats
    /// are kept, in call order.
    /// </summary>
    private string Seen(string name)
    {
        Names.Add(name);
        return name;
    }
}
