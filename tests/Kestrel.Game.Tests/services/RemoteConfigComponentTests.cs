/*
 * Tests remote configuration from the defaults in the scene to values fetched over HTTP and kept
 * for the next start. Before Init there is no manager and reads give neutral values. After Init
 * the defaults are served, and a successful fetch replaces them and raises the change event.
 * Fetching runs while the scene is stepped, so tests step until a result shows and then a little
 * longer to catch extra events. Failed fetches use an address where nothing listens, and
 * successful ones a local development server.
 */
using Kestrel.ChatServer.Development;
using Kestrel.Config;
using Kestrel.Game.Tests.core;
using Kestrel.Sdk.Firebase.RemoteConfig;

namespace Kestrel.Game.Tests.services;

public sealed class RemoteConfigComponentTests
{
    /// <summary>
    /// Values are written as text and DataType decides how they are read, so "3" becomes an int and
    /// "TRUE" a true boolean.
    /// </summary>
    private const string Defaults = """
        [
          {"Key": "welcome_text", "DataType": "String", "Value": "hi"},
          {"Key": "max_hints", "DataType": "Int", "Value": "3"},
          {"Key": "ratio", "DataType": "Double", "Value": "0.5"},
          {"Key": "show_banner", "DataType": "Boolean", "Value": "TRUE"}
        ]
        """;

    private static string SceneJson(string configUrl) =>
        "{\"RemoteConfig\": {\"ConfigUrl\": \"" + configUrl + "\", \"Defaults\": " + Defaults + "}}";

    private static (ServicesScene Scene, RemoteConfigComponent Config, int[] Changes) Start(string configUrl, TempFolder? dataFolder = null)
    {
        var scene = new ServicesScene(SceneJson(configUrl), dataFolder: dataFolder);
        var config = scene.Add<RemoteConfigComponent>();
        scene.Started();
        // A one-element array lets the listener and the caller share one counter. A plain int in
        // the returned tuple would be a copy that stays at 0.
        var changes = new int[1];
        config.OnConfigChanged.AddListener(() => changes[0]++);
        return (scene, config, changes);
    }

    /// <summary>
    /// Text that does not fit its type gives that type's neutral value instead of an exception.
    /// 4294967297 is 2^32 + 1, too large for an int, so as a default it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(ConfigValueDataType.Int, "42", 42)]
    [InlineData(ConfigValueDataType.Int, "abc", 0)]
    [InlineData(ConfigValueDataType.Int, "4294967297", 0)]
    [InlineData(ConfigValueDataType.Double, "2.5", 2.5)]
    [InlineData(ConfigValueDataType.Double, "two", 0.0)]
    [InlineData(ConfigValueDataType.Boolean, "TRUE", true)]
    [InlineData(ConfigValueDataType.Boolean, "false", false)]
    [InlineData(ConfigValueDataType.Boolean, "yes", false)]
    [InlineData(ConfigValueDataType.String, "12", "12")]
    public void Defaults_are_typed_by_their_data_type(ConfigValueDataType type, string text, object expected)
    {
        using var scene = new ServicesScene();
        var config = scene.Add<RemoteConfigComponent>();
        config.DefaultConfigItemList = [new RemoteConfigItem { Key = "k", DataType = type, Value = text }];

        var values = config.GetDefaultValues();

        Assert.Equal(expected, values["k"]);
        // The values are boxed in a dictionary of objects, so the exact type matters: an int
        // default has to be an int and not, say, a long.
        Assert.IsType(expected.GetType(), values["k"]);
    }

    [Fact]
    public void Reads_are_neutral_before_Init_and_the_scene_defaults_after_it()
    {
        var (scene, config, _) = Start("http://" + ServicesScene.DeadHost() + "/api/remote-config");
        using var _scene = scene;

        Assert.Equal(4, config.DefaultConfigItemList.Count);
        // The four defaults are already in the list, yet reads stay neutral because they go
        // through the manager that Init creates.
        Assert.Equal(("", 0, 0.0, false), (config.GetStringValue("welcome_text"), config.GetIntValue("max_hints"),
            config.GetDoubleValue("ratio"), config.GetBooleanValue("show_banner")));
        config.FetchConfig(); // no manager yet: nothing happens

        config.Init();
        scene.Scene.Step();

        Assert.IsType<FirebaseRemoteConfigManager>(config.RemoteConfigManager);
        Assert.Equal(("hi", 3, 0.5, true), (config.GetStringValue("welcome_text"), config.GetIntValue("max_hints"),
            config.GetDoubleValue("ratio"), config.GetBooleanValue("show_banner")));
        // Unknown keys give the same neutral values after Init as every key gave before it.
        Assert.Equal(("", 0, 0.0, false), (config.GetStringValue("absent"), config.GetIntValue("absent"),
            config.GetDoubleValue("absent"), config.GetBooleanValue("absent")));
    }

    [Fact]
    public void A_failed_fetch_keeps_the_values_and_raises_nothing()
    {
        var (scene, config, changes) = Start("http://" + ServicesScene.DeadHost() + "/api/remote-config");
        using var _scene = scene;
        config.Init();

        config.FetchConfig();
        // The status belongs to the static default instance, which reports the failure even though
        // the component raises no event.
        scene.StepUntil(() => FirebaseRemoteConfig.DefaultInstance.Info.LastFetchStatus == LastFetchStatus.Failure, "the fetch failed");
        // A change raised late, after the failure was noted, would still be counted within these
        // 100 milliseconds.
        scene.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal(0, changes[0]);
        Assert.Equal("hi", config.GetStringValue("welcome_text"));
        Assert.Equal(3, config.GetIntValue("max_hints"));
    }

    [Fact]
    public async Task A_successful_fetch_activates_the_served_values_raises_the_change_once_and_survives_a_restart()
    {
        // show_banner is left out on purpose, to show that fetched values are laid over the
        // defaults key by key.
        var served = new DevelopmentOptions();
        served.RemoteConfig["welcome_text"] = "hello";
        served.RemoteConfig["max_hints"] = "4294967297";
        // This does not fall back to the default of 0.5. The served text wins and, being no
        // number, reads as 0.0.
        served.RemoteConfig["ratio"] = "not a number";
        await using var server = await DevelopmentServicesHost.StartAsync(served);
        string url = $"http://{server.Host}{DevelopmentServices.RemoteConfigPath}";
        // The test owns the folder, so disposing the first scene leaves it on disk for the second
        // start to read.
        using var dataFolder = new TempFolder();

        var (scene, config, changes) = Start(url, dataFolder);
        using (scene)
        using (var log = new LogCapture())
        {
            config.Init();
            config.FetchConfig();
            scene.StepUntil(() => changes[0] > 0, "the fetched values are active");
            // The wait above ends at the first change, so the extra frames are what could reveal a
            // second one.
            scene.StepFor(TimeSpan.FromMilliseconds(100));

            Assert.Equal(1, changes[0]);
            Assert.Equal("hello", config.GetStringValue("welcome_text"));
            Assert.Equal(1, config.GetIntValue("max_hints")); // the low 32 bits of 2^32 + 1
            Assert.True(config.GetBooleanValue("show_banner"), "a key the service leaves out keeps its default");
            Assert.Equal(0.0, config.GetDoubleValue("ratio"));
            Assert.Contains(log.Lines, l => l.StartsWith("KestrelLogger - Config - ", StringComparison.Ordinal));
        }

        // the next run starts from the activated values, before any fetch
        var (next, nextConfig, _) = Start(url, dataFolder);
        using (next)
        {
            // No fetch follows, so "hello" can only come from what the first run stored. The scene
            // default would be "hi".
            nextConfig.Init();
            Assert.Equal("hello", nextConfig.GetStringValue("welcome_text"));
        }
    }

    [Fact]
    public void The_editor_manager_serves_the_defaults_and_never_changes()
    {
        var manager = new EditorRemoteConfigManager(new Dictionary<string, object> { ["n"] = 7, ["s"] = "x", ["b"] = true, ["d"] = 1.5 });
        bool changed = false;
        manager.OnConfigChanged.AddListener(() => changed = true);

        manager.FetchConfig();

        Assert.Equal((7, "x", true, 1.5), (manager.GetIntValue("n", -1), manager.GetStringValue("s", "-"),
            manager.GetBooleanValue("b", false), manager.GetDoubleValue("d", -1)));
        // The second argument is returned for a missing key and also for a value of another type:
        // "n" holds the int 7, so asking for it as a string gives "-".
        Assert.Equal((-1, "-"), (manager.GetIntValue("missing", -1), manager.GetStringValue("n", "-")));
        Assert.False(changed);
    }
}
