/*
 * Wraps an in-memory settings store and logs the calls made on it, so that tests can assert which
 * settings were touched and in what order. Setters and RemoveSetting add their entry and then
 * delegate. Getters and HasSetting pass the fetched value through Read, which adds the entry.
 * Count, Load, Save, GetAllSettingNames and RemoveAllSettings go straight to the inner store and
 * leave no entry.
 */
using Kestrel.Framework;

namespace Kestrel.Game.Tests.chat;

/// <summary>
/// A settings adapter in memory that records every call that reaches the store: writes and removals as
/// "set NAME" and "remove NAME", reads as "read NAME". On the device each of these is an encrypted database access.
/// </summary>
internal sealed class CountingSettingHelper : SettingHelperBase
{
    private readonly MemorySettingHelper _inner = new();

    /// <summary>
    /// One list for reads and writes alike, in call order. A test can clear it to start counting
    /// from a chosen moment without losing the stored values.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Whatever is not a read, so removals count as writes. The filter is lazy: enumerating it
    /// again after more calls gives a longer result.
    /// </summary>
    public IEnumerable<string> Writes => Calls.Where(c => !c.StartsWith("read ", StringComparison.Ordinal));

    public IEnumerable<string> Reads => Calls.Where(c => c.StartsWith("read ", StringComparison.Ordinal));

    public override int Count => _inner.Count;

    public override bool Load() => _inner.Load();

    public override bool Save() => _inner.Save();

    public override void GetAllSettingNames(List<string> results) => _inner.GetAllSettingNames(results);

    public override bool HasSetting(string settingName) => Read(settingName, _inner.HasSetting(settingName));

    public override bool RemoveSetting(string settingName)
    {
        Calls.Add("remove " + settingName);
        return _inner.RemoveSetting(settingName);
    }

    public override void RemoveAllSettings() => _inner.RemoveAllSettings();

    public override int GetInt(string settingName, int defaultValue) => Read(settingName, _inner.GetInt(settingName, defaultValue));

    public override void SetInt(string settingName, int value)
    {
        Calls.Add("set " + settingName);
        _inner.SetInt(settingName, value);
    }

    public override float GetFloat(string settingName, float defaultValue) => Read(settingName, _inner.GetFloat(settingName, defaultValue));

    public override void SetFloat(string settingName, float value)
    {
        Calls.Add("set " + settingName);
        _inner.SetFloat(settingName, value);
    }

    public override string? GetString(string settingName, string? defaultValue) => Read(settingName, _inner.GetString(settingName, defaultValue));

    public override void SetString(string settingName, string? value)
    {
        Calls.Add("set " + settingName);
        _inner.SetString(settingName, value);
    }

    /// <summary>
    /// The argument is evaluated before this body runs, so the inner store has already answered
    /// when the entry is added.
    /// </summary>
    private T Read<T>(string settingName, T value)
    {
        Calls.Add("read " + settingName);
        return value;
    }
}
