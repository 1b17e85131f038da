using System.Globalization;
using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel;

/// <summary>
/// The installation's identity and counters: the device identifier, the number of games started and the time of
/// the first start. All three are loaded when the component starts, before the first procedure enters.
/// </summary>
public sealed class GameComponent : FrameworkComponent
{
    public const string UUIDKey = "game_uuid";
    public const string UserPlayCountKey = "user_play_count";
    public const string UserInstalledTimeKey = "user_installed_time";
    public const string GameStartFlagKey = "game_start_flag";

    /// <summary>The device identifier of this installation: 36 characters, lowercase hexadecimal, 8-4-4-4-12.</summary>
    public string Uuid { get; private set; } = string.Empty;

    /// <summary>Games started on this installation.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Seconds since 1970-01-01 UTC at the first start.</summary>
    public long InstalledTime { get; private set; }

    protected override void Start()
    {
        var setting = GameEntry.Setting;
        if (setting.HasSetting(UUIDKey))
        {
            Uuid = setting.GetString(UUIDKey) ?? string.Empty;
        }
        else
        {
            Uuid = Guid.NewGuid().ToString("D");
            setting.SetString(UUIDKey, Uuid);
        }

        PlayCount = setting.GetInt(UserPlayCountKey, 0);
        InstalledTime = DateUtil.GetTimeStamp(true);
        if (setting.HasSetting(UserInstalledTimeKey))
        {
            InstalledTime = long.TryParse(setting.GetString(UserInstalledTimeKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out long stored)
                ? stored
                : 0;
        }
        else
        {
            setting.SetString(UserInstalledTimeKey, InstalledTime.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Counts a started game, unless one is already running (its flag still stored).</summary>
    public void GameStart()
    {
        var setting = GameEntry.Setting;
        if (setting.HasSetting(GameStartFlagKey))
        {
            return;
        }

        PlayCount++;
        setting.SetInt(UserPlayCountKey, PlayCount);
        setting.SetBool(GameStartFlagKey, true);
    }

    public void GameEnd() => GameEntry.Setting.RemoveSetting(GameStartFlagKey);
}
