/*
 * Drives the settings popup and the case list through a full screen scene, clicking real buttons
 * and reading back labels, sound group volumes and stored settings. Each test starts from the
 * Scene helper, which loads small English and Chinese tables, registers the popup's template, adds
 * the sound groups and only then starts the procedures. OpenSettings goes from the main view to
 * the open popup. The tests then click and compare what is shown with what the sound component and
 * the settings hold.
 */
using Kestrel.Audio;
using Kestrel.Framework.Sound;
using Kestrel.Localization;
using Kestrel.Procedure;
using Kestrel.UI;
using Kestrel.UI.Popups;
using Kestrel.UI.Screens;
using Kestrel.UI.Templates;
using Kestrel.UI.Templates.Screens;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.ui.Screens;

/// <summary>The settings popup over the real case list: the language switch relabels at once and is kept, the volumes reach the audio and are kept.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>
    /// Two rows, because the tests read both Items[0] and Items[1] of the list; the last test needs
    /// the second one to be locked behind the first.
    /// </summary>
    private static readonly string[] Cases =
    {
        ScreenScene.CaseRow(1, 1, 1, "2,2", 2),
        ScreenScene.CaseRow(2, 2, 0, "2,2", 1),
    };

    /// <summary>
    /// Everything the screens look up has to be in place before StartProcedures, so a new table,
    /// template or sound group belongs above that call.
    /// </summary>
    private static ScreenScene Scene(out SoundComponent sound)
    {
        // The component is caught in the callback, so the null-forgiving hand-over below holds
        // only while the ScreenScene constructor runs that callback before it returns.
        SoundComponent? added = null;
        var scene = new ScreenScene(Cases, addComponents: root => added = root.AddComponent<SoundComponent>());
        sound = added!;
        // There is no Case/1/Title among these English lines, yet the tests expect "The
        // Lighthouse" for the first case, so that title has to come from elsewhere. The Chinese
        // lines name both cases.
        LocalizationService.LoadTable(LocalizationService.English, string.Join("\n",
            "Case/2/Title\tThe Gallery", "UI/Main/Tagline\tCASE FILES", "UI/Settings/Title\tSettings",
            "UI/Main/Locked\tName the culprit in \"{0}\" to open this case."));
        LocalizationService.LoadTable(LocalizationService.Chinese, string.Join("\n",
            "Case/1/Title\t灯塔", "Case/2/Title\t画廊", "UI/Main/Tagline\t探案集", "UI/Settings/Title\t设置"));
        scene.Resource.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + SettingsPopup.PopupName), SettingsPopupTemplate.Template);
        foreach (var group in new[] { "Music", "Sound", "UISound" })
        {
            // Each group starts at the popup's own default, which the volume test then sees as 30%
            // for music and 100% for both effect groups.
            sound.AddSoundGroup(group, false, false, group == "Music" ? SettingsPopup.DefaultMusic : SettingsPopup.DefaultSound, 1);
        }

        scene.StartProcedures();
        return scene;
    }

    private static SettingsPopup OpenSettings(ScreenScene scene)
    {
        // The popup is asked for only after the scene has settled, and IsType demands exactly
        // SettingsPopup, not a derived class.
        scene.Click(scene.Screen<MainView>()._btnSettings!);
        scene.Settle();
        return Assert.IsType<SettingsPopup>(scene.UI.GetPopup(SettingsPopup.PopupName));
    }

    [Fact]
    public void Choosing_chinese_relabels_the_popup_and_the_case_list_at_once_and_is_kept_for_the_next_start()
    {
        using var scene = Scene(out _);
        var list = scene.Screen<MainView>();
        var popup = OpenSettings(scene);
        // Both labels are fetched before the language changes, so the later checks look at the
        // same objects and would fail if only a rebuilt screen were translated.
        var title = popup.Transform.Find("Mask/Panel/Title")!.GameObject.GetComponent<Kestrel.Engine.UI.Text>()!;
        var tagline = list.Transform.Find("Tagline/TxtTagline")!.GameObject.GetComponent<Kestrel.Engine.UI.Text>()!;
        Assert.Equal(("Settings", "CASE FILES", "The Lighthouse"), (title.Content, tagline.Content, list.Items[0]._txtTitle.Content));

        scene.Click(popup._chinese);

        // the template's words, the case titles the list fills itself, and the popup itself: all at once, no reopening
        Assert.Equal(("设置", "探案集", "灯塔", "画廊"), (title.Content, tagline.Content, list.Items[0]._txtTitle.Content, list.Items[1]._txtTitle.Content));
        scene.Current<ProcedureMain>();

        // Going back to English shows that the switch works both ways; ending on Chinese makes the
        // kept choice the last of three.
        scene.Click(popup._english);
        Assert.Equal(("Settings", "The Lighthouse"), (title.Content, list.Items[0]._txtTitle.Content));
        scene.Click(popup._chinese);

        // the next start reads the kept choice before it would ask the system
        LocalizationService.Reset();
        Assert.Equal(LocalizationService.Chinese, LocalizationService.CurrentLanguage);
    }

    [Fact]
    public void Volume_steps_reach_the_sound_groups_at_once_stop_at_the_ends_and_are_kept()
    {
        using var scene = Scene(out var sound);
        var popup = OpenSettings(scene);
        Assert.Equal(("100%", "30%"), (popup._sound.Percent.Content, popup._music.Percent.Content));
        Assert.False(popup._sound.Up.Interactable); // already at full

        // One click is a step of 0.1: two down take the effects from 1.0 to 0.8, one up takes the
        // music from 0.3 to 0.4.
        scene.Click(popup._sound.Down);
        scene.Click(popup._sound.Down);
        scene.Click(popup._music.Up);

        // effects and interface sounds move together; the music alone
        Assert.Equal(0.8f, sound.GetSoundGroup("Sound")!.Volume, 3);
        Assert.Equal(0.8f, sound.GetSoundGroup("UISound")!.Volume, 3);
        Assert.Equal(0.4f, sound.GetSoundGroup("Music")!.Volume, 3);
        Assert.Equal(("80%", "40%"), (popup._sound.Percent.Content, popup._music.Percent.Content));
        Assert.Equal(0.8f, popup._sound.Bar.Value, 3);

        // what the next start applies (the launch reads these keys back into the groups)
        Assert.Equal(0.8f, scene.Settings.GetFloat("Setting.SoundVolume", -1f), 3);
        // The fallback of -1 is no possible volume, so a key that was not written fails the check
        // instead of matching by chance.
        Assert.Equal(0.8f, scene.Settings.GetFloat("Setting.UISoundVolume", -1f), 3);
        Assert.Equal(0.4f, scene.Settings.GetFloat("Setting.MusicVolume", -1f), 3);

        // From 0.4 four clicks reach zero; the other eight press at the end of the range and must
        // not push the volume below it.
        for (int i = 0; i < 12; i++)
        {
            scene.Click(popup._music.Down);
        }

        Assert.Equal(0f, sound.GetSoundGroup("Music")!.Volume, 3);
        Assert.Equal("0%", popup._music.Percent.Content);
        Assert.False(popup._music.Down.Interactable);
    }

    [Fact]
    public void Tapping_a_locked_case_tells_which_case_opens_it()
    {
        using var scene = Scene(out _);
        var list = scene.Screen<MainView>();

        scene.Click(list.Items[1]._btnView);

        scene.Current<ProcedureMain>();
        // Exactly one popup entry may start with the tip's name. The entry's text carries both the
        // message key and its argument, which the next two checks look for.
        string tip = Assert.Single(scene.Popups, p => p.StartsWith(TipsPopup.PopupName, StringComparison.Ordinal));
        Assert.Contains(MainView.LockedKey, tip, StringComparison.Ordinal);
        Assert.Contains("The Lighthouse", tip, StringComparison.Ordinal); // the case before it, by its title
    }
}
