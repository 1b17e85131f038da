using Kestrel.Engine;
using Kestrel.Framework;

namespace Kestrel.Base;

/// <summary>
/// The game's settings adapter over the encrypted preferences. The store hashes its names, so it can neither count
/// nor list them. Every write is committed at once; <see cref="Save"/> only makes it safe against a power cut too.
/// Holds no state: the store is <see cref="EncryptedPrefs"/>.
/// </summary>
public sealed class EncryptedPrefsSettingHelper : SettingHelperBase
{
    public override int Count => -1;

    // values are read per name on demand
    public override bool Load() => true;

    public override bool Save()
    {
        EncryptedPrefs.Save();
        return true;
    }

    public override string[]? GetAllSettingNames() => null;

    public override void GetAllSettingNames(List<string> results)
    {
        CheckResults(results);
        results.Clear();
    }

    public override bool HasSetting(string settingName) => EncryptedPrefs.HasKey(settingName);

    public override bool RemoveSetting(string settingName) => EncryptedPrefs.DeleteKey(settingName);

    public override void RemoveAllSettings() => EncryptedPrefs.DeleteAll();

    public override int GetInt(string settingName, int defaultValue) => EncryptedPrefs.GetInt(settingName, defaultValue);

    public override void SetInt(string settingName, int value) => EncryptedPrefs.SetInt(settingName, value);

    public override float GetFloat(string settingName, float defaultValue) => EncryptedPrefs.GetFloat(settingName, defaultValue);

    public override void SetFloat(string settingName, float value) => EncryptedPrefs.SetFloat(settingName, value);

    public override string? GetString(string settingName, string? defaultValue) => EncryptedPrefs.GetString(settingName, defaultValue);

    public override void SetString(string settingName, string? value) => EncryptedPrefs.SetString(settingName, value);
}
