/*
 * Checks how SceneSettings.Load combines a JSON scene file, environment variables and command-line
 * overrides into sections of typed settings. Each test writes its JSON into a temporary folder of
 * its own, loads it with a hand-built environment, and reads values back through GetSection. Two
 * kinds of trouble are kept apart: a value that can't be read as its type gives the default and a
 * warning, while a broken file, a malformed override or a failed Bind throws
 * SceneSettingsException. Warnings are read from the memory log sink, which the constructor
 * registers and Dispose removes.
 */
using System.Collections;
using Kestrel.Engine;

namespace Kestrel.Framework.Tests.Config;

public sealed class SceneSettingsTests : IDisposable
{
    /// <summary>
    /// The comment and the trailing commas are not strict JSON, so each test that loads this text
    /// also needs the reader to accept both.
    /// </summary>
    private const string SceneJson = """
        {
          // shipped with the game
          "Chat": { "ReleaseHost": "chat.example.com", "SimulatedReply": false, "TimeoutSeconds": 30.5 },
          "WebRequest": { "AgentCount": 4, "Timeout": 20 },
          "Ad": { "Placements": { "Rewarded": "r-1" }, "Enabled": true },
        }
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-scene-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public SceneSettingsTests()
    {
        Directory.CreateDirectory(_folder);
        Debug.AddSink(_log);
    }

    /// <summary>
    /// Debug holds its sinks statically, so a sink left in place would go on collecting lines from
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        Debug.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    private string WriteScene(string json)
    {
        string path = Path.Combine(_folder, SceneSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Builds the environment by hand so that the machine's real variables can't change a result.
    /// The two starting entries lack the KESTREL_SCENE__Section__Key shape, so each load also has
    /// to pass over names that are not settings.
    /// </summary>
    private static IDictionary Env(params (string Name, string Value)[] vars)
    {
        var env = new Hashtable { ["PATH"] = "/usr/bin", ["KESTREL_SCENE"] = "not ours" };
        foreach (var (name, value) in vars)
        {
            env[name] = value;
        }

        return env;
    }

    [Fact]
    public void Components_read_typed_values_from_their_section()
    {
        var scene = SceneSettings.Load(WriteScene(SceneJson), [], Env());
        var chat = scene.GetSection("Chat");

        Assert.Equal("chat.example.com", chat.GetString("ReleaseHost"));
        Assert.False(chat.GetBool("SimulatedReply", true));
        Assert.Equal(30.5f, chat.GetFloat("TimeoutSeconds"));
        Assert.Equal(4, scene.GetSection("WebRequest").GetInt("AgentCount", 1));
        Assert.Equal("r-1", scene.GetSection("Ad").GetString("Placements:Rewarded"));
        // The file spells these "Ad" and "Enabled", so section and key lookups must ignore case.
        Assert.True(scene.GetSection("ad").GetBool("enabled"));

        // A section that isn't there is still an object, so callers can chain reads on it and get
        // their defaults without a null check.
        var missing = scene.GetSection("Sound");
        Assert.False(missing.Exists);
        Assert.Equal("default", missing.GetString("Anything", "default"));
        Assert.Equal(7, chat.GetInt("NotThere", 7));
    }

    [Fact]
    public void The_environment_overrides_the_file_and_the_command_line_overrides_both()
    {
        // AgentCount is 4 in the file, 6 in the environment and 8 on the command line, so 8 wins;
        // Timeout goes from 20 to 45 because only the environment overrides it. An override splits
        // at its first equals sign, which leaves "r=2" whole as the value.
        var scene = SceneSettings.Load(
            WriteScene(SceneJson),
            ["WebRequest.AgentCount=8", "Chat.DebugHost=127.0.0.1:5080", "Ad.Placements.Rewarded=r=2"],
            Env(("KESTREL_SCENE__WebRequest__AgentCount", "6"),
                ("KESTREL_SCENE__WebRequest__Timeout", "45"),
                ("KESTREL_SCENE__Chat__ReleaseHost", "env.example.com")));

        var web = scene.GetSection("WebRequest");
        Assert.Equal(8, web.GetInt("AgentCount"));
        Assert.Equal(45, web.GetInt("Timeout"));
        Assert.Equal("env.example.com", scene.GetSection("Chat").GetString("ReleaseHost"));
        Assert.Equal("127.0.0.1:5080", scene.GetSection("Chat").GetString("DebugHost"));
        Assert.Equal("r=2", scene.GetSection("Ad").GetString("Placements:Rewarded"));
    }

    /// <summary>
    /// Kind has no key in the file, so it shows that binding leaves a property's initial value
    /// alone when the setting is absent.
    /// </summary>
    private sealed class WebRequestOptions
    {
        public int AgentCount { get; set; } = 1;
        public float Timeout { get; set; } = 30f;
        public string Kind { get; set; } = "default";
    }

    [Fact]
    public void A_section_binds_into_an_options_class()
    {
        var scene = SceneSettings.Load(WriteScene(SceneJson), ["WebRequest.Timeout=12.5"], Env());

        var options = scene.GetSection("WebRequest").Bind<WebRequestOptions>();

        Assert.Equal(4, options.AgentCount);
        Assert.Equal(12.5f, options.Timeout);
        Assert.Equal("default", options.Kind);

        // Bind is stricter than GetInt: text that is not a number throws here instead of falling
        // back to a default.
        var broken = SceneSettings.Load(WriteScene(SceneJson), ["WebRequest.AgentCount=many"], Env());
        var e = Assert.Throws<SceneSettingsException>(() => broken.GetSection("WebRequest").Bind<WebRequestOptions>());
        Assert.Contains("WebRequest", e.Message);
    }

    [Fact]
    public void A_value_that_does_not_read_gives_the_default_and_a_warning()
    {
        // The unreadable overrides hide the file's good values: AgentCount gives the caller's
        // default 2, not the file's 4, and SimulatedReply gives true, not the file's false.
        var scene = SceneSettings.Load(WriteScene(SceneJson), ["WebRequest.AgentCount=four", "Chat.SimulatedReply=maybe"], Env());

        Assert.Equal(2, scene.GetSection("WebRequest").GetInt("AgentCount", 2));
        Assert.True(scene.GetSection("Chat").GetBool("SimulatedReply", true));
        Assert.Contains(_log.Lines(), l => l.Contains("WebRequest.AgentCount", StringComparison.Ordinal) && l.Contains("four", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_means_every_default_and_says_so_once()
    {
        string path = Path.Combine(_folder, "absent.json");
        var scene = SceneSettings.Load(path, ["Chat.ReleaseHost=cli.example.com"], Env());

        Assert.Null(scene.FilePath);
        Assert.Equal(4, scene.GetSection("WebRequest").GetInt("AgentCount", 4));
        Assert.Equal("cli.example.com", scene.GetSection("Chat").GetString("ReleaseHost"));
        // Exactly one logged line may name the path, although several reads follow the load.
        Assert.Single(_log.Lines(), l => l.Contains(path, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\n  \"Chat\": {\n    \"ReleaseHost\" \"x\"\n  }\n}", 3, 19)]
    [InlineData("{\n  \"Chat\": { \"ReleaseHost\": \"x\" }\n", 3, 1)]
    [InlineData("{ \"Chat\": { \"AgentCount\": 4 } } trailing", 1, 33)]
    public void A_malformed_file_names_the_file_and_where_it_broke(string json, int line, int position)
    {
        string path = WriteScene(json);

        var e = Assert.Throws<SceneSettingsException>(() => SceneSettings.Load(path, [], Env()));

        Assert.Equal(path, e.FilePath);
        Assert.Equal(line, e.LineNumber);
        Assert.Equal(position, e.Position);
        Assert.Contains($"'{path}'", e.Message);
        Assert.Contains($"line {line}, position {position}", e.Message);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Chat\": \"chat.example.com\" }")]
    public void A_file_that_is_not_sections_of_settings_is_refused(string json)
    {
        string path = WriteScene(json);
        var e = Assert.Throws<SceneSettingsException>(() => SceneSettings.Load(path, [], Env()));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// In order: no equals sign, no section before the key, an empty name, and a section with an
    /// empty key.
    /// </summary>
    [Theory]
    [InlineData("Chat.ReleaseHost")]
    [InlineData("ReleaseHost=x")]
    [InlineData("=x")]
    [InlineData("Chat.=x")]
    public void A_malformed_override_is_refused(string item)
    {
        var e = Assert.Throws<SceneSettingsException>(() => SceneSettings.Load(WriteScene(SceneJson), [item], Env()));
        Assert.Contains(item, e.Message);
    }
}
