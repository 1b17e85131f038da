namespace Kestrel.Framework;

/// <summary>Names the settings the game knows and reads each as text, for a store that cannot list its keys.</summary>
public interface ISettingCatalog
{
    /// <summary>Adds the present settings, name and value as text, to <paramref name="results"/>.</summary>
    void GetSettings(SettingComponent setting, List<KeyValuePair<string, string>> results);
}
