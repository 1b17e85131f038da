/*
 * Starts the whole game without a display and checks what a launch leaves behind. LaunchRun points
 * the static stores, settings and data folder at one test's folder, builds the scene and steps it;
 * its Dispose resets that shared state, so one run must be disposed before the next begins.
 * LaunchTests reuses a folder across runs to play a later start of the same installation. Its
 * cases cover the procedure order, first-start records, the developer console, unwritable or
 * damaged stores, pausing, and a data table that fails to load.
 */
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Game.Tests.core;
using Kestrel.Hosting;
using Kestrel.Engine.Tests.Platform;
using Kestrel.Procedure;
using Kestrel.UI;
using Kestrel.UI.Popups;

namespace Kestrel.Game.Tests.host;

/// <summary>One start of the game, headless, over the shipped scene settings and the built tables, in a data folder.</summary>
internal sealed class LaunchRun : IDisposable
{
    public LaunchRun(string dataFolder, bool developerConsole = false, string? assetsRoot = null)
    {
        // The folder is redirected before the stores are reset, so that what they open afterwards
        // lies in this run's folder and not in the one used before.
        DataFolder.Override(dataFolder);
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        Application.Reset();
        // the shipped file, with the simulated ad SDK quick so the launch does not wait on it
        var overrides = new List<string> { "Ad.Simulation.InitLatencySeconds=0" };
        if (developerConsole)
        {
            // a developer build; its development server is not there, so only the switch itself takes effect
            overrides.Add("GM.Enable=true");
            overrides.Add("GM.ServerAddress=127.0.0.1:9");
        }

        // Has to be in place before Build, so that the scene is built with the overrides.
        SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath, overrides);
        World = new World();
        KestrelScene.Build(World, assetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    public World World { get; }

    /// <summary>Steps frames until the case list; returns the procedures a frame ended in, in order.</summary>
    public string[] RunUntilMain()
    {
        // A name is added when it differs from the last one, so a procedure lasting many frames
        // appears once. One that is entered and left within a single step is not seen. The name is
        // read after the step, so ProcedureMain itself ends the list.
        var entered = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (GameEntry.Procedure?.CurrentProcedure is not ProcedureMain)
        {
            Assert.True(DateTime.UtcNow < deadline, "the launch reached the case list within 15 s; it stopped at " + entered.LastOrDefault());
            World.Step(1 / 60.0);
            var name = GameEntry.Procedure?.CurrentProcedure?.GetType().Name;
            if (name is not null && (entered.Count == 0 || entered[^1] != name))
            {
                entered.Add(name);
            }

            // Frames advance game time by 1/60 s, but the deadline is real time; the pause lets
            // work on other threads get on between frames.
            Thread.Sleep(1);
        }

        return entered.ToArray();
    }

    /// <summary>Steps until the condition holds or a few seconds have passed.</summary>
    public void StepWhile(Func<bool> condition)
    {
        // Stepping goes on while the condition is true, so callers pass the opposite of what they
        // wait for. Running out of time raises no failure here; the caller has to assert the
        // outcome afterwards.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (condition() && DateTime.UtcNow < deadline)
        {
            World.Step(1 / 60.0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a number of frames, for a check that something did not happen.</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(1 / 60.0);
        }
    }

    public void Dispose()
    {
        // The world goes first, while the stores and the folder override it may still use are in
        // place. The override is cleared last, after the stores have been reset.
        World.Dispose();
        Debug.Enabled = false;
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        DataFolder.ClearOverride();
    }
}

/// <summary>The whole launch, headless.</summary>
public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// Shared by the runs within one test, which is how a later start finds what the first one
    /// saved. xUnit creates the class anew per test, so nothing carries over between tests.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_launch_walks_its_procedures_in_order_and_ends_on_the_case_list()
    {
        using var run = new LaunchRun(_data.Path);
        var entered = run.RunUntilMain();
        // the data-initialising step changes state inside its enter step, so no frame ever ends in it
        Assert.Equal(new[] { "ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureInitResources", "ProcedurePreload", "ProcedureMain" },
            entered.Where(n => n != "ProcedureInitData"));
        Assert.DoesNotContain("ProcedureInitData", entered);
        Assert.True(GameEntry.Drama.Initialized);
        Assert.Equal(12, GameEntry.Drama.GetAllDramas().Count);
        Assert.True(GameEntry.Drama.Select(1)!.IsUnlocked);
        Assert.All(
            new[] { Native.JavaPlayer.ClassName, Utils.NativeUtil.JavaClassName, Native.MarmotToolboxSDKAndroid.JavaClassName, Native.MrmFeedbackAndroid.JavaClassName },
            name => Assert.True(JavaBridge.IsRegistered(name), name));
    }

    [Fact]
    public void A_first_start_records_itself_once_writes_the_sound_settings_and_a_later_start_does_neither_again()
    {
        string sink = Path.Combine(_data.Path, "analytics", "firebase.jsonl");
        // Counts the lines of the analytics file that hold the quoted event name; a file not yet
        // written counts as 0, so this can be polled from the start.
        int FirstStarts() => File.Exists(sink) ? File.ReadAllLines(sink).Count(l => l.Contains("\"FirstStart\"")) : 0;
        // The block disposes the first run before the later one is built, as both use the same
        // static stores.
        using (var first = new LaunchRun(_data.Path))
        {
            first.RunUntilMain();
            Assert.Equal(1, PlayerPrefs.GetInt("first_start"));
            foreach (var key in new[] { "Setting.MusicMuted", "Setting.SoundMuted", "Setting.UISoundMuted", "Setting.MusicVolume", "Setting.SoundVolume", "Setting.UISoundVolume" })
            {
                Assert.True(GameEntry.Setting.HasSetting(key), key);
            }

            // Compared to three decimals, since 0.3 has no exact binary form.
            Assert.Equal(0.3f, GameEntry.Setting.GetFloat("Setting.MusicVolume"), 3);
            Assert.False(GameEntry.Setting.HasSetting("Setting.QualityLevel")); // only ever read
            Assert.Equal(5, QualitySettings.GetQualityLevel());
            Assert.False(Debug.Enabled); // no developer console: log output off
            Assert.True(GameEntry.Analysis.EventEnabled);

            // the sinks are written as events leave the queue
            first.StepWhile(() => FirstStarts() == 0);
            Assert.Equal(1, FirstStarts());
        }

        // Same folder, new run: the stored first_start value must keep the event from being sent
        // again, so the file still holds one line at the end.
        using var later = new LaunchRun(_data.Path);
        later.RunUntilMain();
        for (int i = 0; i < 60; i++)
        {
            later.World.Step(1 / 60.0); // a second of frames for anything queued to reach the sink
        }

        Assert.Equal(1, FirstStarts());
        Assert.Equal(1, PlayerPrefs.GetInt("first_start"));
    }

    [Fact]
    public void With_the_developer_console_open_logging_is_on_and_analytics_off()
    {
        // The switch turns both settings round compared with a normal start: log output on,
        // analytics events off.
        using var developer = new LaunchRun(_data.Path, developerConsole: true);
        developer.RunUntilMain();
        Assert.True(GameEntry.GM.IsOpenGM);
        Assert.True(Debug.Enabled);
        Assert.False(GameEntry.Analysis.EventEnabled);
    }

    [Fact]
    public void A_read_only_settings_store_or_data_folder_still_starts_the_game_and_plays_on_in_memory()
    {
        // as an ordinary user: first a normal start, then the settings file is made read-only
        Unprivileged.OpenToAll(_data.Path);
        // Permissions do not hold back a privileged user, so the runs are made as an ordinary one.
        // This first run creates the settings file that is locked next, and shows that no notice
        // appears while the store can be written.
        Unprivileged.Run(() =>
        {
            using var first = new LaunchRun(_data.Path);
            first.RunUntilMain();
            Assert.True(EncryptedPrefs.Store.IsPersistent);
            first.StepFrames(30);
            Assert.False(GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName)); // nothing to tell on a sound store
        });

        string settings = Path.Combine(_data.Path, EncryptedPrefsStore.FileName);
        Unprivileged.MakeReadOnly(settings);
        // Kept to prove below that play on a read-only store leaves the file untouched, byte for
        // byte, even though a value is set and Save is called.
        byte[] before = File.ReadAllBytes(settings);
        Unprivileged.Run(() =>
        {
            using var run = new LaunchRun(_data.Path);
            run.RunUntilMain();
            Assert.False(EncryptedPrefs.Store.IsPersistent);
            AssertNoticeShownOnce(run, "Progress can't be saved on this device right now. You can keep playing, but it will be lost when you quit.");
            Assert.Equal(0.3f, GameEntry.Setting.GetFloat("Setting.MusicVolume"), 3); // what the file held still reads
            // Reading 2 back after Save shows that the store goes on working from memory when it
            // cannot write.
            GameEntry.Setting.SetInt("Setting.QualityLevel", 2); // and play goes on writing, in memory
            GameEntry.Setting.Save();
            Assert.Equal(2, GameEntry.Setting.GetInt("Setting.QualityLevel"));
        });

        Assert.Equal(before, File.ReadAllBytes(settings));

        // a data folder nothing can be written in, from the first start
        string locked = Path.Combine(_data.Path, "locked");
        Directory.CreateDirectory(locked);
        Unprivileged.MakeReadOnly(locked);
        Unprivileged.Run(() =>
        {
            using var run = new LaunchRun(locked);
            run.RunUntilMain();
            // Here neither store can create its file, so both fall back to memory, and the player
            // still gets a single notice.
            Assert.False(EncryptedPrefs.Store.IsPersistent);
            Assert.False(PlayerPrefs.Store.IsPersistent);
            AssertNoticeShownOnce(run, "Progress can't be saved on this device right now. You can keep playing, but it will be lost when you quit.");
        });

        // The launch must not have left a single file or folder behind, the analytics output
        // included.
        Assert.Empty(Directory.GetFileSystemEntries(locked));
    }

    [Fact]
    public void A_damaged_settings_store_is_set_aside_and_the_player_told_once()
    {
        // Placed before the launch, so the store meets an unreadable file when it first opens.
        File.WriteAllText(Path.Combine(_data.Path, EncryptedPrefsStore.FileName), "not a database at all, a torn file");
        using var run = new LaunchRun(_data.Path);
        run.RunUntilMain();
        // Unlike the read-only case, the store stays persistent: the damaged file is moved out of
        // the way and a new one takes its place, which is why the notice has a different text.
        Assert.NotNull(EncryptedPrefs.Store.SetAsidePath);
        Assert.True(EncryptedPrefs.Store.IsPersistent);
        AssertNoticeShownOnce(run, "Your saved progress could not be read, so it was put aside and the game starts afresh.");
    }

    // the notice is up on the case list with its own text; dismissed and back on the list, it does not come again
    private static void AssertNoticeShownOnce(LaunchRun run, string english)
    {
        // Waits for the popup to appear; if it does not come in time, the type check on the next
        // line fails.
        run.StepWhile(() => !GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName));
        var popup = Assert.IsType<NetworkErrorPopup>(GameEntry.UI.GetPopup(NetworkErrorPopup.PopupName));
        Assert.Equal(english, popup.message!.Content);
        GameEntry.UI.ClosePopup(NetworkErrorPopup.PopupName);
        run.StepWhile(() => GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName));
        Assert.False(GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName));
        // Asks for the notice again directly, then gives it half a second of frames (30 at 1/60 s)
        // in which it must stay away.
        StorageNotice.ShowIfDue();
        run.StepFrames(30);
        Assert.False(GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName));
    }

    [Fact]
    public void Going_to_the_background_and_back_reaches_every_analytics_back_end()
    {
        using var run = new LaunchRun(_data.Path);
        run.RunUntilMain();
        var heard = new PauseRecorder();
        // Added after the launch has finished, so the recorder hears just the two changes made
        // below, in their order.
        GameEntry.Analysis.AddAnalysisManager(heard);

        KestrelScene.ApplicationPause(true);
        KestrelScene.ApplicationPause(false);

        Assert.Equal(new[] { true, false }, heard.Pauses);
    }

    private sealed class PauseRecorder : Analysis.BaseAnalysisManager
    {
        public List<bool> Pauses { get; } = [];

        public override void OnPauseChanged(bool pauseStatus) => Pauses.Add(pauseStatus);
    }

    [Fact]
    public void A_table_that_does_not_load_asks_to_retry_or_quit_and_a_retry_goes_on()
    {
        // The test damages a table, so it works on a copy and leaves the assets used by the other
        // launches intact. Declared before the run, the copy is deleted after the run is disposed.
        using var assets = new TempFolder();
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets.Path);
        var table = Path.Combine(assets.Path, "Assets", "Project", "DataTables", "DramaConfig.bytes");
        var good = File.ReadAllBytes(table);
        File.WriteAllBytes(table, [1, 2, 3]);
        using var run = new LaunchRun(_data.Path, assetsRoot: assets.Path);

        // The expression is also null while an earlier procedure is current, so this steps through
        // the start of the launch as well as the wait for the prompt.
        run.StepWhile(() => (GameEntry.Procedure?.CurrentProcedure as ProcedurePreload)?.Prompt is null);
        var prompt = ((ProcedurePreload)GameEntry.Procedure!.CurrentProcedure!).Prompt;
        Assert.NotNull(prompt);
        Assert.Equal(Localization.LocalizationService.GetTranslation(ProcedurePreload.TableErrorKey), prompt.Message);
        Assert.Equal(2, prompt.Buttons.Count);

        // The good bytes go back before the button is pressed, because the retry reads the table
        // again. The first button is the retry; the launch then goes on to the case list within
        // the same run.
        File.WriteAllBytes(table, good);
        prompt.Buttons[0].OnClick.Invoke();
        run.StepWhile(() => GameEntry.Procedure?.CurrentProcedure is not ProcedureMain);
        Assert.IsType<ProcedureMain>(GameEntry.Procedure!.CurrentProcedure);
    }

    /// <summary>
    /// Folders are created first, so that each file has a place to go. Swapping the root in the
    /// full path keeps the layout: from/Assets/a.bytes becomes to/Assets/a.bytes. The target root
    /// must already exist if files lie directly in the source root.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), overwrite: true);
        }
    }
}
