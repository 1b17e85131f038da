using System.Globalization;
using Kestrel.Audio;
using Kestrel.Definition;
using Kestrel.Engine.UI;
using Kestrel.Localization;

namespace Kestrel.UI.Popups;

/// <summary>
/// The player's settings, opened from the case list: the language (switched at once, every open screen relabels),
/// and the sound and music volumes in steps of a tenth, applied to the audio as they change. All of it is kept
/// for the next start.
/// </summary>
public sealed class SettingsPopup : BasePopup
{
    public const string PopupName = "SettingsPopup";

    /// <summary>The sound groups each volume row drives: effects and interface sounds together, music alone.</summary>
    public static readonly string[] SoundGroups = ["Sound", "UISound"];
    public static readonly string[] MusicGroups = ["Music"];

    public const float Step = 0.1f;

    // the volumes a first start plays at, before the player has chosen any
    public const float DefaultSound = 1f;
    public const float DefaultMusic = 0.3f;

    internal Button _english = null!;
    internal Button _chinese = null!;
    internal VolumeRow _sound = null!;
    internal VolumeRow _music = null!;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Refresh();
    }

    /// <summary>Makes <paramref name="language"/> current: texts change at once and the choice is kept.</summary>
    public void ChooseLanguage(string language)
    {
        LocalizationService.SetLanguage(language);
        Refresh();
    }

    /// <summary>Moves the sound (or music) volume a step up or down, applies it and keeps it.</summary>
    public void ChangeVolume(bool music, int steps)
    {
        var row = music ? _music : _sound;
        float volume = Math.Clamp(MathF.Round((Volume(row.Groups[0], row.Default) + (steps * Step)) * 10f) / 10f, 0f, 1f);
        foreach (var group in row.Groups)
        {
            if (GameEntry.Sound is { } sound && sound.GetSoundGroup(group) is not null)
            {
                sound.SetVolume(group, volume);
            }
            else
            {
                GameEntry.Setting?.SetFloat(VolumeKey(group), volume);
                GameEntry.Setting?.Save();
            }
        }

        Refresh();
    }

    /// <summary>The volume of a sound group: what the audio plays at, else what is kept, else the first-start value.</summary>
    public static float Volume(string group, float fallback)
    {
        if (GameEntry.Sound?.GetSoundGroup(group) is { } g)
        {
            return g.Volume;
        }

        return GameEntry.Setting is { } setting ? setting.GetFloat(VolumeKey(group), fallback) : fallback;
    }

    private static string VolumeKey(string group) => string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, group);

    private void Refresh()
    {
        bool chinese = string.Equals(LocalizationService.CurrentLanguage, LocalizationService.Chinese, StringComparison.Ordinal);
        Choice(_english, !chinese);
        Choice(_chinese, chinese);
        _sound.Show(Volume(_sound.Groups[0], _sound.Default));
        _music.Show(Volume(_music.Groups[0], _music.Default));
    }

    // the chosen language is the lamp-amber pill with dark text; the other a quiet panel
    private static void Choice(Button button, bool chosen)
    {
        if (button.TargetGraphic is Image image)
        {
            image.Color = chosen ? Theme.Lamp : Theme.Panel;
        }

        if (button.GameObject.GetComponentInChildren<Text>() is { } caption)
        {
            caption.Color = chosen ? Theme.Ink : Theme.TextPrimary;
        }
    }

    /// <summary>One volume: its bar, its percentage and its two step buttons.</summary>
    internal sealed class VolumeRow
    {
        public required string[] Groups { get; init; }

        public required float Default { get; init; }

        public required Slider Bar { get; init; }

        public required Text Percent { get; init; }

        public required Button Down { get; init; }

        public required Button Up { get; init; }

        public void Show(float volume)
        {
            Bar.Value = volume;
            int percent = (int)MathF.Round(volume * 100f);
            Percent.Content = percent.ToString(CultureInfo.InvariantCulture) + "%";
            Down.Interactable = percent > 0;
            Up.Interactable = percent < 100;
        }
    }
}
