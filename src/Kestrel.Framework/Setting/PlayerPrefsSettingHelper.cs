using Kestrel.Engine;

namespace Kestrel.Framework;

/// <summary>
/// Keeps settings in the plain engine preferences, so the framework works before the game plugs in its own store.
/// The preferences cannot list or count their keys: <see cref="Count"/> is -1 and the name list stays empty.
/// </summary>
public sealed class PlayerPrefsSettingHelper : SettingHelperBase
{
    public override int Count => -1;

    public override bool Load() => true;

    public override bool Save()
    {
        PlayerPrefs.Save();
        return true;
    }

    public override string[]? GetAllSettingNames() => [];

    public override void GetAllSettingNames(List<string> results)
    {
        CheckResults(results);
        results.Clear();
    }

    public override bool HasSetting(string settingName) => PlayerPrefs.HasKey(settingName);

    public override bool RemoveSetting(string settingName)
    {
        if (!PlayerPrefs.HasKey(settingName))
        {
            return false;
        }

        PlayerPrefs.DeleteKey(settingName);
        return true;
    }

    public override void RemoveAllSettings() => PlayerPrefs.DeleteAll();

    public override int GetInt(string settingName, int defaultValue) => PlayerPrefs.GetInt(settingName, defaultValue);

    public override void SetInt(string settingName, int value) => PlayerPrefs.SetInt(settingName, value);

    public override float GetFloat(string settingName, float defaultValue) => PlayerPrefs.GetFloat(settingName, defaultValue);

    public override void SetFloat(string settingName, float value) => PlayerPrefs.SetFloat(settingName, value);

    public override string? GetString(string settingName, string? defaultValue)
    {
        // the preferences answer "" for a missing key; a setting tells missing from empty
        if (!PlayerPrefs.HasKey(settingName))
        {
            return defaultValue;
        }

        const string Sentinel = "\0not-a-string";
        string value = PlayerPrefs.GetString(settingName, Sentinel);
        return ReferenceEquals(value, Sentinel) ? defaultValue : value;
    }

    public override void SetString(string settingName, string? value) => PlayerPrefs.SetString(settingName, value);
}
