/*
 * Produces name and text pairs for the settings it knows, reading each value from the store only
 * if it is present. GetSettings appends in a fixed order: the listed game settings, the keys
 * formatted for each drama and its roles, then the plain preferences. Add handles the first two
 * groups through SettingComponent, while the plain group is read from PlayerPrefs directly. A
 * setting stored under a name that is in neither table nor among the drama keys does not appear.
 */
using System.Globalization;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.GamePlay.Drama;
using Kestrel.User;

namespace Kestrel;

/// <summary>
/// The settings the game keeps, by name and kind, so the debugger window can show them although the encrypted
/// store cannot list its keys. Per-case keys are named for the cases the case progress knows; the plain engine
/// preferences are listed after them, marked "(plain)".
/// </summary>
public sealed class GMSettingCatalog : ISettingCatalog
{
    /// <summary>
    /// Selects the typed getter used to read a value, so an entry's kind has to match the type it
    /// was stored as.
    /// </summary>
    private enum Kind
    {
        Bool,
        Int,
        Float,
        Text,
    }

    private static readonly (string Name, Kind Kind)[] s_Fixed =
    [
        (Constant.Setting.QualityLevel, Kind.Int),
        (Constant.Setting.MusicMuted, Kind.Bool),
        (Constant.Setting.MusicVolume, Kind.Float),
        (Constant.Setting.SoundMuted, Kind.Bool),
        (Constant.Setting.SoundVolume, Kind.Float),
        (Constant.Setting.UISoundMuted, Kind.Bool),
        (Constant.Setting.UISoundVolume, Kind.Float),
        (Constant.Setting.Vibrate, Kind.Bool),
        (GMComponent.GMUserKey, Kind.Bool),
        (GameComponent.UUIDKey, Kind.Text),
        (GameComponent.UserPlayCountKey, Kind.Int),
        (GameComponent.UserInstalledTimeKey, Kind.Text),
        (GameComponent.GameStartFlagKey, Kind.Bool),
        (UserComponent.UserInfoKey, Kind.Text),
    ];

    /// <summary>
    /// Only Int is told apart when these are read; an entry of another kind goes through
    /// PlayerPrefs.GetString.
    /// </summary>
    private static readonly (string Name, Kind Kind)[] s_Plain =
    [
        ("first_start", Kind.Int),
        ("Interstitial.FirstAppLaunch", Kind.Int),
        ("first_show_splash", Kind.Int),
        ("bannerAdWidth", Kind.Int),
        ("bannerAdHeight", Kind.Int),
    ];

    public void GetSettings(SettingComponent setting, List<KeyValuePair<string, string>> results)
    {
        ArgumentNullException.ThrowIfNull(setting);
        ArgumentNullException.ThrowIfNull(results);
        foreach (var (name, kind) in s_Fixed)
        {
            Add(setting, name, kind, results);
        }

        // Null when no drama component is registered; the plain preferences are still listed then.
        var dramas = FrameworkRegistry.GetComponent<DramaComponent>()?.GetAllDramas();
        if (dramas is not null)
        {
            foreach (var drama in dramas)
            {
                Add(setting, Format(DramaComponent.DramaStateKey, drama.Id), Kind.Int, results);
                Add(setting, Format(DramaComponent.DramaStartFlagKey, drama.Id), Kind.Bool, results);
                Add(setting, Format(DramaComponent.DramaStartCountKey, drama.Id), Kind.Int, results);
                // Role numbers in the keys start at 1: three roles give keys for 1, 2 and 3, and
                // an empty role list gives none.
                for (int role = 1; role <= drama.RoleList.Count; role++)
                {
                    Add(setting, Format(DramaComponent.DramaRoleChatCountKey, drama.Id, role), Kind.Int, results);
                }
            }
        }

        foreach (var (name, kind) in s_Plain)
        {
            if (PlayerPrefs.HasKey(name))
            {
                string value = kind == Kind.Int
                    ? PlayerPrefs.GetInt(name).ToString(CultureInfo.InvariantCulture)
                    : PlayerPrefs.GetString(name);
                results.Add(new(name + " (plain)", value));
            }
        }
    }

    private static void Add(SettingComponent setting, string name, Kind kind, List<KeyValuePair<string, string>> results)
    {
        // Skipping absent names keeps a getter's default from being shown as if it had been
        // stored.
        if (!setting.HasSetting(name))
        {
            return;
        }

        // Numbers use the invariant culture, so a volume of 0.5 reads "0.5" even where the system
        // writes a decimal comma.
        string value = kind switch
        {
            Kind.Bool => setting.GetBool(name) ? "true" : "false",
            Kind.Int => setting.GetInt(name).ToString(CultureInfo.InvariantCulture),
            Kind.Float => setting.GetFloat(name).ToString(CultureInfo.InvariantCulture),
            _ => setting.GetString(name) ?? string.Empty,
        };
        results.Add(new(name, value));
    }

    /// <summary>
    /// The drama id fills placeholder 0 and the role number placeholder 1.
    /// </summary>
    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
