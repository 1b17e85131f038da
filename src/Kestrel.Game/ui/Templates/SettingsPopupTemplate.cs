/*
 * Builds the settings popup's object tree and connects it to a SettingsPopup component. The
 * delegate in Template adds that component to the root first, because later steps store the pills,
 * volume rows and done button in its fields and the click handlers capture it. Private helpers
 * build the captions, pills and rows, placing them by distance from the panel's top. The handlers
 * only forward clicks to the popup's ChooseLanguage and ChangeVolume.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.UI.Popups;

namespace Kestrel.UI.Templates;

/// <summary>The settings: the two languages as a pair of pills, the sound and music volumes as bars with step buttons, and "done".</summary>
public static class SettingsPopupTemplate
{
    public const string TitleKey = "UI/Settings/Title";
    public const string LanguageKey = "UI/Settings/Language";
    public const string EnglishKey = "UI/Settings/English";
    public const string ChineseKey = "UI/Settings/Chinese";
    public const string SoundKey = "UI/Settings/Sound";
    public const string MusicKey = "UI/Settings/Music";
    public const string DoneKey = "UI/Settings/Done";

    /// <summary>
    /// Margin at both sides of the panel; at a panel width of 880 it leaves 880 - 2 * 56 = 768 for
    /// a row.
    /// </summary>
    private const float Side = 56f;

    public static ObjectTemplate Template { get; } = new("SettingsPopup", root =>
    {
        var popup = root.AddComponent<SettingsPopup>();
        TemplateKit.PopupAnimator(root);
        var mask = TemplateKit.Backdrop(root.Transform).GameObject;
        var panel = TemplateKit.RaisedPanel(mask.Transform, new Vector2(880f, 1010f)).Transform;

        TemplateKit.Label(TemplateKit.Top("Title", panel, 44, 90, Side), TitleKey, Theme.Heading, Theme.TextPrimary, TextAnchor.MiddleCenter);

        Caption(panel, "LanguageCaption", LanguageKey, 170);
        popup._english = LanguagePill(panel, "BtnEnglish", EnglishKey, left: true);
        popup._english.OnClick.AddListener(() => popup.ChooseLanguage(LocalizationService.English));
        popup._chinese = LanguagePill(panel, "BtnChinese", ChineseKey, left: false);
        popup._chinese.OnClick.AddListener(() => popup.ChooseLanguage(LocalizationService.Chinese));

        Caption(panel, "SoundCaption", SoundKey, 390);
        popup._sound = VolumeRow(panel, "Sound", 460, SettingsPopup.SoundGroups, SettingsPopup.DefaultSound);
        // Both rows share one popup method: the flag tells sound from music, and the sign gives
        // the direction of the step.
        popup._sound.Down.OnClick.AddListener(() => popup.ChangeVolume(music: false, -1));
        popup._sound.Up.OnClick.AddListener(() => popup.ChangeVolume(music: false, 1));

        Caption(panel, "MusicCaption", MusicKey, 610);
        popup._music = VolumeRow(panel, "Music", 680, SettingsPopup.MusicGroups, SettingsPopup.DefaultMusic);
        popup._music.Down.OnClick.AddListener(() => popup.ChangeVolume(music: true, -1));
        popup._music.Up.OnClick.AddListener(() => popup.ChangeVolume(music: true, 1));

        // the way out is the popup's close button, so Escape closes it like the other popups
        popup.closeBtn = TemplateKit.PillButton(panel, "BtnDone", DoneKey, true, new Vector2(0.5f, 0f), new Vector2(520f, 100f), new Vector2(0f, 100f));
    });

    /// <summary>
    /// A caption is 56 high and its controls start 70 below its top, which leaves a gap of 14:
    /// captions at 170, 390 and 610 go with controls at 240, 460 and 680.
    /// </summary>
    private static void Caption(Transform panel, string name, string key, float below)
        => TemplateKit.Label(TemplateKit.Top(name, panel, below, 56, Side), key, Theme.Small, Theme.TextSecondary, TextAnchor.MiddleLeft);

    /// <summary>
    /// Each pill is anchored to one half of the panel and is Side + 12 narrower than it. At 880
    /// wide the left one spans 56 to 428 and the right one 452 to 824, a gap of 24.
    /// </summary>
    private static Button LanguagePill(Transform panel, string name, string key, bool left)
    {
        var rt = left
            ? TemplateKit.Rect(name, panel, new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(Side, -240), new Vector2(-Side - 12, 100))
            : TemplateKit.Rect(name, panel, new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Side, -240), new Vector2(-Side - 12, 100));
        var image = TemplateKit.Picture(rt, ThemePictures.Pill, Theme.Panel, sliced: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        TemplateKit.LabelIn(rt.Transform, "Text", key, Theme.Body, Theme.TextPrimary);
        return button;
    }

    private static SettingsPopup.VolumeRow VolumeRow(Transform panel, string name, float below, string[] groups, float fallback)
    {
        var row = TemplateKit.Top(name + "Row", panel, below, 100, Side).Transform;
        var down = RoundButton(row, name + "Down", "\u2212", new Vector2(0, 0.5f), Vector2.Zero);
        var up = RoundButton(row, name + "Up", "+", new Vector2(1, 0.5f), new Vector2(-150, 0));
        // Glyph rejects letters but accepts an empty string, so the percentage starts blank.
        var percent = TemplateKit.Glyph(
            TemplateKit.Rect(name + "Percent", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(136, 60)),
            string.Empty, Theme.Body, Theme.TextPrimary, TextAnchor.MiddleRight);

        // The bar stretches between the buttons: 124 is the down button's 100 plus a gap of 24,
        // and 274 is the up button's offset of 150, its width of 100 and the same gap. In a 768
        // row it spans 124 to 494.
        var track = TemplateKit.Rect(name + "Bar", row, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(-124 - 274, 14));
        TemplateKit.Picture(track, ThemePictures.White, Theme.Panel).RaycastTarget = false;
        var fill = TemplateKit.Fill("Fill", track.Transform);
        TemplateKit.Picture(fill, ThemePictures.White, Theme.Lamp).RaycastTarget = false;
        var bar = track.GameObject.AddComponent<Slider>();
        // The bar only displays the volume; the step buttons change it.
        bar.Interactable = false;
        bar.FillRect = fill;
        // With zero offsets the fill's edges lie exactly on its anchors, so no margin distorts the
        // displayed share.
        fill.OffsetMin = fill.OffsetMax = Vector2.Zero;
        return new SettingsPopup.VolumeRow { Groups = groups, Default = fallback, Bar = bar, Percent = percent, Down = down, Up = up };
    }

    private static Button RoundButton(Transform row, string name, string glyph, Vector2 anchor, Vector2 position)
    {
        // The anchor doubles as the pivot, so position moves the button from the matching edge of
        // the row: x = 1 with -150 puts its right edge 150 inside.
        var rt = TemplateKit.Rect(name, row, anchor, anchor, anchor, position, new Vector2(100, 100));
        var image = TemplateKit.Picture(rt, ThemePictures.Circle128, Theme.Panel);
        image.PreserveAspect = true;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // White has luminance 1, so Grey gives 0.6 per channel and a disabled button is dimmed.
        button.Colors = ColorBlock.Default with { DisabledColor = Theme.Grey(Color.White) };
        TemplateKit.Glyph(TemplateKit.Fill("Caption", rt.Transform), glyph, Theme.Heading, Theme.TextPrimary);
        return button;
    }
}
