using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Game.Tests.core;
using Kestrel.Hosting;
using Kestrel.Procedure;

namespace Kestrel.Game.Tests.host;

/// <summary>The whole launch, headless, over the shipped scene settings and the built tables.</summary>
public sealed class LaunchTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly World _world;
    private readonly KestrelScene _scene;

    public LaunchTests()
    {
        DataFolder.Override(_data.Path);
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        Application.Reset();
        // the shipped file, with the simulated ad SDK quick so the launch does not wait on it
        SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath, new[] { "Ad.Simulation.InitLatencySeconds=0" });
        _world = new World();
        _scene = KestrelScene.Build(_world, Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    public void Dispose()
    {
        _world.Dispose();
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        DataFolder.ClearOverride();
        _data.Dispose();
    }

    private string[] RunUntilMain()
    {
        var entered = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (GameEntry.Procedure?.CurrentProcedure is not ProcedureMain)
        {
            Assert.True(DateTime.UtcNow < deadline, "the launch reached the case list within 15 s; it stopped at " + entered.LastOrDefault());
            _world.Step(1 / 60.0);
            var name = GameEntry.Procedure?.CurrentProcedure?.GetType().Name;
            if (name is not null && (entered.Count == 0 || entered[^1] != name))
            {
                entered.Add(name);
            }

            Thread.Sleep(1);
        }

        return entered.ToArray();
    }

    [Fact]
    public void The_launch_walks_its_procedures_in_order_and_ends_on_the_case_list()
    {
        var entered = RunUntilMain();
        // the data-initialising step changes state inside its enter step, so no frame ever ends in it
        Assert.Equal(new[] { "ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureInitResources", "ProcedurePreload", "ProcedureMain" },
            entered.Where(n => n != "ProcedureInitData"));
        Assert.DoesNotContain("ProcedureInitData", entered);
        Assert.True(GameEntry.Drama.Initialized);
        Assert.Equal(6, GameEntry.Drama.GetAllDramas().Count);
        Assert.True(GameEntry.Drama.Select(1)!.IsUnlocked);
    }

    [Fact]
    public void A_first_start_records_itself_once_and_writes_the_sound_settings()
    {
        RunUntilMain();
        Assert.Equal(1, PlayerPrefs.GetInt("first_start"));
        foreach (var key in new[] { "Setting.MusicMuted", "Setting.SoundMuted", "Setting.UISoundMuted", "Setting.MusicVolume", "Setting.SoundVolume", "Setting.UISoundVolume" })
        {
            Assert.True(GameEntry.Setting.HasSetting(key), key);
        }

        Assert.Equal(0.3f, GameEntry.Setting.GetFloat("Setting.MusicVolume"), 3);
        Assert.False(GameEntry.Setting.HasSetting("Setting.QualityLevel")); // only ever read
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.False(Debug.Enabled); // no developer console: log output off
        Assert.True(GameEntry.Analysis.EventEnabled);

        // the sinks are written as events leave the queue; FirstStart is among them exactly once
        var deadline = DateTime.UtcNow.AddSeconds(5);
        string sink = Path.Combine(_data.Path, "analytics", "firebase.jsonl");
        while (!(File.Exists(sink) && File.ReadAllText(sink).Contains("FirstStart")) && DateTime.UtcNow < deadline)
        {
            _world.Step(1 / 60.0);
        }

        Assert.Single(File.ReadAllLines(sink), l => l.Contains("\"FirstStart\""));
    }
}
