namespace Kestrel.Framework;

/// <summary>
/// The storage adapter behind <see cref="SettingComponent"/>. Names arrive checked (never null or empty).
/// Getters without a default give false, 0, 0 and null for a missing setting. A boolean is kept as the integer
/// 1 or 0, so it also reads through <see cref="GetInt(string)"/>; an object is kept as its JSON text.
/// </summary>
public interface ISettingHelper
{
    /// <summary>How many settings are stored, or -1 when the store cannot tell.</summary>
    int Count { get; }

    bool Load();

    bool Save();

    /// <summary>The stored names, or null when the store cannot list them.</summary>
    string[]? GetAllSettingNames();

    /// <summary>Clears <paramref name="results"/> and fills it with the stored names the store can list.</summary>
    void GetAllSettingNames(List<string> results);

    bool HasSetting(string settingName);

    /// <summary>False when the setting was absent; otherwise removes it.</summary>
    bool RemoveSetting(string settingName);

    void RemoveAllSettings();

    bool GetBool(string settingName);

    bool GetBool(string settingName, bool defaultValue);

    void SetBool(string settingName, bool value);

    int GetInt(string settingName);

    int GetInt(string settingName, int defaultValue);

    void SetInt(string settingName, int value);

    float GetFloat(string settingName);

    float GetFloat(string settingName, float defaultValue);

    void SetFloat(string settingName, float value);

    string? GetString(string settingName);

    string? GetString(string settingName, string? defaultValue);

    void SetString(string settingName, string? value);

    T? GetObject<T>(string settingName);

    T? GetObject<T>(string settingName, T? defaultObj);

    object? GetObject(Type objectType, string settingName);

    object? GetObject(Type objectType, string settingName, object? defaultObj);

    void SetObject<T>(string settingName, T? obj);

    void SetObject(string settingName, object? obj);
}
