using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Sound;

namespace Kestrel.Game.Tests.core;

/// <summary>
/// A headless scene with the entry and the real components the app pieces lean on: the event bus, the settings
/// store over an in-memory adapter, the sound manager with the game's three groups, and the three app components.
/// A new scene over the same adapter is the next start of the same installation.
/// </summary>
internal sealed class GameScene : IDisposable
{
    public GameScene(MemorySettingHelper? settings = null, bool withSoundGroups = true)
    {
        Settings = settings ?? new MemorySettingHelper();
        World = new World();
        Root = new GameObject("Kestrel");
        Root.AddComponent<GameEntry>();
        Event = Root.AddComponent<EventComponent>();
        Setting = Root.AddComponent<SettingComponent>();
        Setting.SetSettingHelper(Settings);
        Sound = Root.AddComponent<SoundComponent>();
        if (withSoundGroups)
        {
            Sound.AddSoundGroup("Music");
            Sound.AddSoundGroup("Sound");
            Sound.AddSoundGroup("UISound");
        }

        App = Root.AddComponent<AppComponent>();
        BuiltinData = Root.AddComponent<BuiltinDataComponent>();
        Game = Root.AddComponent<GameComponent>();
    }

    public MemorySettingHelper Settings { get; }

    public World World { get; }

    public GameObject Root { get; }

    public EventComponent Event { get; }

    public SettingComponent Setting { get; }

    public SoundComponent Sound { get; }

    public AppComponent App { get; }

    public BuiltinDataComponent BuiltinData { get; }

    public GameComponent Game { get; }

    /// <summary>The first frame: the entry fills its slots, then every component starts.</summary>
    public GameScene Started()
    {
        Step();
        return this;
    }

    public void Step() => World.Step(1 / 60.0);

    /// <summary>Steps frames until the condition holds; fails after a few seconds of real time.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            Step();
            Thread.Sleep(1);
        }
    }

    public string[] SettingNames()
    {
        var names = new List<string>();
        Settings.GetAllSettingNames(names);
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    public void Dispose() => World.Dispose();
}
