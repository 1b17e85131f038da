/*
 * Splits setting storage into a small core that an adapter writes and conveniences derived from
 * it. Reads without a default call the overload with one, passing false, 0, 0f or null. A bool
 * travels through HasSetting, GetInt and SetInt, and an object through GetString and SetString, so
 * an adapter that implements the abstract members gets both kinds. The base holds no state; Load
 * and Save are left wholly to the adapter.
 */
namespace Kestrel.Framework;

/// <summary>
/// Base of the storage adapters: an adapter supplies integers, floats and texts; booleans (1 or 0), objects (JSON
/// text through <see cref="FrameworkJson"/>) and the overloads without a default are built on those here.
/// </summary>
public abstract class SettingHelperBase : ISettingHelper
{
    public abstract int Count { get; }

    public abstract bool Load();

    public abstract bool Save();

    /// <summary>
    /// Lets the adapter's list overload fill a new list and copies that into an array. The nullable
    /// return type leaves an override free to answer null, so callers must allow for it.
    /// </summary>
    public virtual string[]? GetAllSettingNames()
    {
        var results = new List<string>();
        GetAllSettingNames(results);
        return results.ToArray();
    }

    public abstract void GetAllSettingNames(List<string> results);

    public abstract bool HasSetting(string settingName);

    public abstract bool RemoveSetting(string settingName);

    public abstract void RemoveAllSettings();

    public bool GetBool(string settingName) => GetBool(settingName, false);

    /// <summary>
    /// A missing name yields the default without reading a value. A stored integer counts as true
    /// unless it is 0, so 1 and 2 both read as true.
    /// </summary>
    public virtual bool GetBool(string settingName, bool defaultValue)
        => HasSetting(settingName) ? GetInt(settingName, defaultValue ? 1 : 0) != 0 : defaultValue;

    public virtual void SetBool(string settingName, bool value) => SetInt(settingName, value ? 1 : 0);

    public int GetInt(string settingName) => GetInt(settingName, 0);

    public abstract int GetInt(string settingName, int defaultValue);

    public abstract void SetInt(string settingName, int value);

    public float GetFloat(string settingName) => GetFloat(settingName, 0f);

    public abstract float GetFloat(string settingName, float defaultValue);

    public abstract void SetFloat(string settingName, float value);

    public string? GetString(string settingName) => GetString(settingName, null);

    public abstract string? GetString(string settingName, string? defaultValue);

    public abstract void SetString(string settingName, string? value);

    public T? GetObject<T>(string settingName) => GetObject(settingName, default(T));

    /// <summary>
    /// Null text stands for "not stored" and selects the default; other text, even empty, goes to
    /// the JSON reader. Through the overload without a default, a missing int gives 0.
    /// </summary>
    public virtual T? GetObject<T>(string settingName, T? defaultObj)
    {
        string? json = GetString(settingName, null);
        return json is null ? defaultObj : FrameworkJson.ToObject<T>(json);
    }

    public object? GetObject(Type objectType, string settingName) => GetObject(objectType, settingName, null);

    /// <summary>
    /// Checks the type before the store is read, so a null type throws even when the setting is
    /// missing.
    /// </summary>
    public virtual object? GetObject(Type objectType, string settingName, object? defaultObj)
    {
        ArgumentNullException.ThrowIfNull(objectType);
        string? json = GetString(settingName, null);
        return json is null ? defaultObj : FrameworkJson.ToObject(objectType, json);
    }

    public virtual void SetObject<T>(string settingName, T? obj) => SetString(settingName, FrameworkJson.ToJson(obj));

    public virtual void SetObject(string settingName, object? obj) => SetString(settingName, FrameworkJson.ToJson(obj));

    /// <summary>The check every adapter makes of a results list.</summary>
    protected static void CheckResults(List<string>? results)
    {
        if (results is null)
        {
            throw new FrameworkException("Results is invalid.");
        }
    }
}
