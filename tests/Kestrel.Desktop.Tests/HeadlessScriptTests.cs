/*
 * Builds the real scene without a window and drives it through HeadlessHost.Run, which takes a
 * script of one step a line and returns 0 when the script played through. Each test loads its
 * settings into SceneSettings.Current before KestrelScene.Build, runs its script, then reads the
 * text writers for printed results or the failure. Preferences and the data folder are static
 * state, so the constructor and Dispose reset them around each test.
 */
using Kestrel.Desktop.Hosting;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Hosting;

namespace Kestrel.Desktop.Tests;

/// <summary>A scripted headless run: launch, one case through the game-play procedures, one question to the real server.</summary>
public sealed class HeadlessScriptTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-headless-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with its own empty folder and
    /// cleared preferences.
    /// </summary>
    public HeadlessScriptTests()
    {
        DataFolder.Override(_data);
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        Application.Reset();
    }

    public void Dispose()
    {
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        // The override is cleared first, so the static data folder does not point at a directory
        // that is already deleted.
        DataFolder.ClearOverride();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task A_script_plays_a_question_against_the_real_server_and_prints_the_stored_reply()
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // The server reads its tables and knowledge from the same assets folder as the game, and a
        // zero PieceDelay takes out the pause between reply pieces.
        await using var server = await Kestrel.ChatServer.Hosting.ChatServerHost.StartAsync(new Kestrel.ChatServer.Hosting.ChatServerOptions
        {
            GlobalTablePath = Path.Combine(assets, "Assets", "Project", "DataTables", "GlobalConfig.bytes"),
            KnowledgePath = Path.Combine(assets, "Assets", "Project", "ChatKnowledge"),
            PieceDelay = TimeSpan.Zero,
        });
        // Both host settings name the same local server, so the question reaches it whichever of
        // the two is used.
        SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath,
            new[] { "Ad.Simulation.InitLatencySeconds=0", $"Chat.ReleaseHost={server.Host}", $"Chat.TestHost={server.Host}" });
        using var world = new World();
        var scene = KestrelScene.Build(world, assets);
        var output = new StringWriter();
        var error = new StringWriter();
        const string script = """
            # the case list, case 1, its second suspect, one question
            wait-procedure ProcedureMain
            call ProcedureMain.SelectDrama 1
            wait-procedure ProcedureDramaDetail
            call ProcedureDramaDetail.StartInterrogating
            call ProcedureInterrogate.SelectRole 2 Case/1/Role/2/Name
            wait-procedure ProcedureChat
            ask Where were you last night?
            wait-chat
            print-chat 1 2
            quit
            """;
        int code = HeadlessHost.Run(scene, script, output, error, TimeSpan.FromSeconds(30));
        Assert.True(code == 0, error.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Q [Received] Where were you last night?", lines[0].TrimEnd());
        Assert.StartsWith("A [Received] ", lines[1]);
        Assert.Contains("nine", lines[1]); // the suspect's authored alibi, streamed and stored
    }

    [Fact]
    public void A_failing_step_ends_the_run_with_exit_code_1_naming_the_step()
    {
        SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath, new[] { "Ad.Simulation.InitLatencySeconds=0" });
        using var world = new World();
        var scene = KestrelScene.Build(world, Path.Combine(AppContext.BaseDirectory, "assets"));
        var error = new StringWriter();
        int code = HeadlessHost.Run(scene, "timeout 1\nwait-procedure ProcedureMain\ntap Nowhere/Button\n", TextWriter.Null, error, TimeSpan.FromSeconds(20));
        Assert.Equal(1, code);
        // The message counts script lines from 1 and repeats the failed step: the tap is the third
        // line, after timeout and wait-procedure.
        Assert.Equal("script failed at line 3: tap Nowhere/Button: no active object at Nowhere/Button", error.ToString().Trim());
    }

    [Fact]
    public void The_wheel_over_the_story_scrolls_it_to_its_last_line_and_the_more_hint_goes()
    {
        SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath, new[] { "Ad.Simulation.InitLatencySeconds=0" });
        using var world = new World();
        var scene = KestrelScene.Build(world, Path.Combine(AppContext.BaseDirectory, "assets"));
        var output = new StringWriter();
        var error = new StringWriter();
        // The labels are printed three times: before scrolling, after a turn of 400, and after one
        // of 100000, meant to be far more than the text has, so that it must stop at its end.
        const string script = """
            wait-procedure ProcedureMain
            wait-real 2
            call ProcedureMain.SelectDrama 1
            wait-procedure ProcedureDramaDetail
            wait 0.5
            print-labels
            scroll DramaDetailView/Paper/Viewport 400
            wait 0.2
            print-labels
            scroll DramaDetailView/Paper/Viewport 100000
            wait 0.2
            print-labels
            quit
            """;
        int code = HeadlessHost.Run(scene, script, output, error, TimeSpan.FromSeconds(30));
        Assert.True(code == 0, error.ToString());

        // (the loading page has faded by then: the wheel goes to what is on top, as a player's would)
        // one box per print-labels run in which the label is visible
        var story = Boxes(output.ToString(), "DramaDetailView/Paper/Viewport/Content/TxtContent");
        var hint = Boxes(output.ToString(), "DramaDetailView/Paper/Indicator/Arrow");
        Assert.Equal(3, story.Count);
        // Y grows downward, so scrolling on makes it smaller: 300 would become -100. The last
        // argument is one decimal place of precision, not a tolerance of 1.
        Assert.Equal(story[0].Y - 400, story[1].Y, 1); // the wheel over the text moved it by what was asked
        Assert.Equal(2, hint.Count); // shown at the first opening and after the first turn, gone at the end
        // The hint is gone by the third print, so its first box supplies the paper's lower edge,
        // and the end of the story must fall between the arrow's top and bottom.
        float paperBottom = hint[0].Y + hint[0].H;
        Assert.True(story[2].Y + story[2].H <= paperBottom, $"the last line stays below the paper's edge: {story[2]}");
        Assert.True(story[2].Y + story[2].H > hint[0].Y, "scrolled to the end, the last line sits at the bottom of the paper");
    }

    /// <summary>
    /// Picks the printed lines whose first tab-separated field is exactly path and reads the second
    /// as x,y,w,h, so 10,20,300,400 gives (10, 20, 300, 400); lines with fewer than three fields
    /// are passed over. Results keep print order, so index 0 is the first print that shows the
    /// label. Invariant culture keeps the point as decimal sign on any machine.
    /// </summary>
    private static List<(float X, float Y, float W, float H)> Boxes(string printed, string path)
        => printed.Split('\n')
            .Select(l => l.Split('\t'))
            .Where(f => f.Length >= 3 && f[0] == path)
            .Select(f => f[1].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .Select(v => (v[0], v[1], v[2], v[3]))
            .ToList();
}
