using Kestrel.Desktop.Hosting;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Hosting;

namespace Kestrel.Desktop.Tests;

/// <summary>A scripted headless run: launch, one case through the game-play procedures, one question to the real server.</summary>
public sealed class HeadlessScriptTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-headless-").FullName;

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
        DataFolder.ClearOverride();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task A_script_plays_a_question_against_the_real_server_and_prints_the_stored_reply()
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        await using var server = await Kestrel.ChatServer.Hosting.ChatServerHost.StartAsync(new Kestrel.ChatServer.Hosting.ChatServerOptions
        {
            GlobalTablePath = Path.Combine(assets, "Assets", "Project", "DataTables", "GlobalConfig.bytes"),
            KnowledgePath = Path.Combine(assets, "Assets", "Project", "ChatKnowledge"),
            PieceDelay = TimeSpan.Zero,
        });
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
        Assert.Equal("script failed at line 3: tap Nowhere/Button: no active object at Nowhere/Button", error.ToString().Trim());
    }
}
