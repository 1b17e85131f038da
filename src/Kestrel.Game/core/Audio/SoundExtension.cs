using System.Globalization;
using Kestrel.Definition;
using Kestrel.Framework.Sound;
using Kestrel.Utils;

namespace Kestrel.Audio;

/// <summary>Sound settings that are kept: each change of a group's mute flag or volume is written and saved at once.</summary>
public static class SoundExtension
{
    public const string UISoundGroupName = "UISound";

    public static void Mute(this SoundComponent soundComponent, string soundGroupName, bool mute)
    {
        var group = FindGroup(soundComponent, soundGroupName);
        if (group is null)
        {
            return;
        }

        group.Mute = mute;
        GameEntry.Setting.SetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, soundGroupName), mute);
        GameEntry.Setting.Save();
    }

    public static void SetVolume(this SoundComponent soundComponent, string soundGroupName, float volume)
    {
        var group = FindGroup(soundComponent, soundGroupName);
        if (group is null)
        {
            return;
        }

        group.Volume = volume;
        GameEntry.Setting.SetFloat(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, soundGroupName), volume);
        GameEntry.Setting.Save();
    }

    /// <summary>Plays a user-interface sound by its short name in the "UISound" group; returns the sound's serial id.</summary>
    public static int PlayUISound(this SoundComponent soundComponent, string soundAssetName, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        var playSoundParams = new PlaySoundParams
        {
            Loop = false,
            Priority = 0,
            VolumeInSoundGroup = 1f,
            SpatialBlend = 0f,
        };
        return soundComponent.PlaySound(AssetUtil.GetUISoundAsset(soundAssetName), UISoundGroupName, Constant.AssetPriority.UISoundAsset, playSoundParams, userData);
    }

    private static ISoundGroup? FindGroup(SoundComponent soundComponent, string soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        // an empty or unknown group is no error here: nothing is set and nothing is written
        return string.IsNullOrEmpty(soundGroupName) ? null : soundComponent.GetSoundGroup(soundGroupName);
    }
}
