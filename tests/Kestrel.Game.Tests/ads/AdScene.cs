using Kestrel.Ad;
using Kestrel.Analysis;
using Kestrel.Common;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay.Drama;
using Kestrel.Sdk.Firebase;
using Kestrel.Sdk.Singular;
using Kestrel.Sdk.TradPlus;
using Kestrel.Utils;
using Microsoft.Extensions.Time.Testing;

namespace Kestrel.Game.Tests.ads;

/// <summary>
/// A headless scene with the real ad and analytics components, the dispatcher and the app counters, over a fake
/// clock that the game and the simulated ad SDK share, and a data folder and preference store of its own.
/// </summary>
internal sealed class AdScene : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);

    private readonly TempFolder _folder = new();

    public AdScene(string sceneJson = "{}", TimeZoneInfo? zone = null)
    {
        Clock = new FakeTimeProvider(Start);
        Clock.SetLocalTimeZone(zone ?? TimeZoneInfo.Utc);
        DateUtil.Clock = Clock;
        DataFolder.Override(_folder.Path);
        PlayerPrefs.Open(_folder.Path);
        SceneSettings.Current = SceneSettings.FromJson(sceneJson);

        World = new World();
        TradPlusSdk.Reset();
        Root = new GameObject("Kestrel");
        Root.AddComponent<GameEntry>();
        Root.AddComponent<EventComponent>();
        var setting = Root.AddComponent<SettingComponent>();
        setting.SetSettingHelper(new MemorySettingHelper());
        Root.AddComponent<Kestrel.Framework.DataTable.DataTableComponent>();
        Game = Root.AddComponent<GameComponent>();
        Root.AddComponent<MainThreadDispatcher>();
        Analysis = Root.AddComponent<AnalysisComponent>();
        Ad = Root.AddComponent<AdComponent>();
        Drama = Root.AddComponent<DramaComponent>();
        World.Step(1 / 60.0);
    }

    public FakeTimeProvider Clock { get; }

    public World World { get; }

    public GameObject Root { get; }

    public GameComponent Game { get; }

    public AnalysisComponent Analysis { get; }

    public AdComponent Ad { get; }

    /// <summary>The case progress, not initialised until a test says so.</summary>
    public DramaComponent Drama { get; }

    public string DataPath => _folder.Path;

    /// <summary>Moves the shared clock, lets the SDK's thread deliver what fell due, then runs one frame.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Assert.True(TradPlusSdk.WaitForIdle(TimeSpan.FromSeconds(5)), "the SDK's callbacks finish");
        World.Step(seconds);
    }

    /// <summary>Advances in steps until the condition holds; fails after the given simulated time.</summary>
    public void AdvanceUntil(Func<bool> condition, string what, double maxSeconds = 60, double step = 0.25)
    {
        for (double t = 0; !condition(); t += step)
        {
            Assert.True(t <= maxSeconds, $"within {maxSeconds} simulated seconds: {what}");
            Advance(step);
        }
    }

    public string[] FirebaseLines() => ReadLines(FirebaseAnalytics.SinkFileName);

    public string[] SingularLines() => ReadLines(SingularSDK.SinkFileName);

    private string[] ReadLines(string relative)
    {
        string path = Path.Combine(_folder.Path, relative);
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        TradPlusSdk.Reset();
        World.Dispose();
        FirebaseAnalytics.Sink.Close();
        SingularSDK.Sink.Close();
        PlayerPrefs.Reset();
        DataFolder.ClearOverride();
        DateUtil.Clock = TimeProvider.System;
        SceneSettings.Current = SceneSettings.FromJson("{}");
        _folder.Dispose();
    }
}
