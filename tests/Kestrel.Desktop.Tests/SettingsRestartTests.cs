/*
 * Plays two scripted headless runs in one process over one temporary data folder, and checks that
 * the language and volumes picked in the first are in force in the second. The constructor points
 * DataFolder at that folder, and Start builds a scene, runs a script to its end and returns the
 * exit code and output. Fresh clears the static state between the runs, so the second has to read
 * the choices back from the folder.
 */
using Kestrel.Desktop.Hosting;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Hosting;
using Kestrel.Localization;

namespace Kestrel.Desktop.Tests;

/// <summary>Two headless starts over one data folder: what the player set in the settings popup holds at the second.</summary>
public sealed class SettingsRestartTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-settings-").FullName;

    public SettingsRestartTests()
    {
        DataFolder.Override(_data);
        Fresh();
    }

    public void Dispose()
    {
        Fresh();
        DataFolder.ClearOverride();
        // Deleted last, once the override no longer points at it.
        Directory.Delete(_data, recursive: true);
    }

    // what a new process starts from: nothing read yet, and an English system
    private static void Fresh()
    {
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        Application.Reset();
        LocalizationService.Reset();
        Application.CultureName = "en-US";
    }

    private static (int Code, string Output, string Error) Start(string script)
    {
        SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath, new[] { "Ad.Simulation.InitLatencySeconds=0" });
        using var world = new World();
        var scene = KestrelScene.Build(world, Path.Combine(AppContext.BaseDirectory, "assets"));
        var output = new StringWriter();
        var error = new StringWriter();
        // A script that never reaches its quit is bounded at 30 seconds.
        int code = HeadlessHost.Run(scene, script, output, error, TimeSpan.FromSeconds(30));
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Chinese_and_a_lower_sound_chosen_in_one_start_are_the_language_and_volume_of_the_next()
    {
        // Waiting for 设置 proves the language switched while the popup was open; waiting for 80%
        // holds back the quit until both SoundDown taps have shown.
        var first = Start("""
            wait-procedure ProcedureMain
            wait-object MainView/BtnSettings
            wait-real 1.5
            tap MainView/BtnSettings
            wait-text Settings
            wait-real 0.5
            tap-text 中文
            wait-text 设置
            tap SettingsPopup/Mask/Panel/SoundRow/SoundDown
            tap SettingsPopup/Mask/Panel/SoundRow/SoundDown
            tap SettingsPopup/Mask/Panel/MusicRow/MusicUp
            wait-text 80%
            quit
            """);
        Assert.True(first.Code == 0, first.Error);
        // Without this the statics would still hold the first run's choices, and the asserts below
        // could pass with nothing read from disk.
        Fresh();

        var second = Start("""
            wait-procedure ProcedureMain
            wait-text 灯塔看守人
            wait-real 1
            print-labels
            print-settings
            quit
            """);
        Assert.True(second.Code == 0, second.Error);

        // the system says English, the kept choice says Chinese: the choice wins
        Assert.Equal(LocalizationService.Chinese, LocalizationService.CurrentLanguage);
        // A printed label row is tab-separated and ends in state and text, so this matches the
        // title only where its state is ok.
        Assert.Contains("\tok\t灯塔看守人", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("The Lighthouse Keeper", second.Output, StringComparison.Ordinal);

        // the volumes were kept, and the start applied them to the audio
        Assert.Contains("Setting.SoundVolume = 0.8", second.Output, StringComparison.Ordinal);
        Assert.Contains("Setting.MusicVolume = 0.4", second.Output, StringComparison.Ordinal);
        // The one sound setting reaches both the Sound and UISound groups, while Music keeps its
        // own level.
        Assert.Equal(0.8f, GameEntry.Sound.GetSoundGroup("Sound")!.Volume, 3);
        Assert.Equal(0.8f, GameEntry.Sound.GetSoundGroup("UISound")!.Volume, 3);
        Assert.Equal(0.4f, GameEntry.Sound.GetSoundGroup("Music")!.Volume, 3);
    }
}
