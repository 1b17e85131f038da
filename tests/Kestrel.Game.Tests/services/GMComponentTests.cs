/*
 * Tests when the developer console is on and what brings up its tools. Developer mode follows from
 * the scene's GM settings or the stored user setting, while the debugger window and the developer
 * view wait for an answer to the console's own version request. The tests build a ServicesScene,
 * add a GMComponent, call Init, and then step frames until the awaited event or object appears.
 * The last two tests use a CaseScene instead, because they need dramas whose locks and chat counts
 * can be changed and listed.
 */
using Kestrel.ChatServer.Development;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;
using Kestrel.Game.Tests.cases;

namespace Kestrel.Game.Tests.services;

public sealed class GMComponentTests
{
    /// <summary>
    /// The address is pasted into the JSON without escaping, so pass plain host or host:port text.
    /// </summary>
    private static string GMScene(bool enable, string address)
        => "{\"GM\": {\"Enable\": " + (enable ? "true" : "false") + ", \"ServerAddress\": \"" + address + "\"}}";

    /// <summary>
    /// The user setting is written before the component is added and the scene started, so it is
    /// already stored at whatever point the component reads it. Init is left to the caller, since
    /// it is the step that may send the version request.
    /// </summary>
    private static (ServicesScene Scene, GMComponent GM) Start(bool enable, string address, bool gmUser = false)
    {
        var scene = new ServicesScene(GMScene(enable, address));
        if (gmUser)
        {
            scene.Scene.Settings.SetBool(GMComponent.GMUserKey, true);
        }

        var gm = scene.Add<GMComponent>();
        scene.Started();
        return (scene, gm);
    }

    [Fact]
    public void The_development_server_is_asked_on_its_port_unless_the_address_names_one()
    {
        using var scene = new ServicesScene(GMScene(true, "10.1.2.3"));
        var gm = scene.Add<GMComponent>();
        Assert.True(gm.Enable);
        Assert.Equal("http://10.1.2.3:18090/version", gm.VersionUrl);
        // The URL follows a later change of address. A bare host gets port 18090, while an address
        // with its own port, here 5000, keeps it.
        gm.ServerAddress = "127.0.0.1:5000";
        Assert.Equal("http://127.0.0.1:5000/version", gm.VersionUrl);
    }

    [Fact]
    public void A_developer_user_on_a_build_without_tools_is_in_developer_mode_but_asks_nothing()
    {
        var (scene, gm) = Start(enable: false, "127.0.0.1", gmUser: true);
        using var _ = scene;

        gm.Init();
        scene.Scene.Step();

        Assert.True(gm.IsOpenGM);
        // Waiting and working requests are added together, so a request counts whether or not an
        // agent has picked it up.
        Assert.Equal(0, scene.WebRequest.WaitingTaskCount + scene.WebRequest.WorkingAgentCount);
        Assert.False(scene.Debugger.ActiveWindow);
        Assert.Null(gm.View);
    }

    /// <summary>
    /// Init is not called here, so the mode must already be known after the start, without any
    /// request.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void Developer_mode_is_the_build_switch_or_the_user_setting(bool enable, bool gmUser, bool expected)
    {
        var (scene, gm) = Start(enable, ServicesScene.DeadHost(), gmUser);
        using var _ = scene;
        Assert.Equal(expected, gm.IsOpenGM);
    }

    [Fact]
    public void An_unreachable_development_server_opens_no_tools()
    {
        var (scene, gm) = Start(enable: true, ServicesScene.DeadHost());
        using var _ = scene;
        bool failed = false;
        // The failure event is shared by the whole scene, so the handler compares UserData with
        // this component to pick out its own request. The |= keeps the flag set if another failure
        // follows.
        scene.Scene.Event.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => failed |= ((WebRequestFailureEventArgs)e).UserData == gm);

        gm.Init();
        scene.StepUntil(() => failed, "the version request failed");
        scene.Scene.Step();

        Assert.True(gm.IsOpenGM);
        Assert.False(scene.Debugger.ActiveWindow);
        Assert.Null(gm.View);
    }

    [Fact]
    public async Task An_answer_from_the_development_server_opens_the_debugger_and_the_developer_view_and_no_other_answer_does()
    {
        await using var server = await DevelopmentServicesHost.StartAsync(new DevelopmentOptions { Version = "dev" });
        var (scene, gm) = Start(enable: true, server.Host);
        using var _ = scene;
        int answers = 0;
        // Counts successes for any sender, so the wait below ends on the other component's answer.
        scene.Scene.Event.Subscribe(WebRequestSuccessEventArgs.EventId, (_, _) => answers++);

        // the same address asked by someone else (the chat, say) is not the console's request
        scene.WebRequest.AddWebRequest(gm.VersionUrl, "another component");
        scene.StepUntil(() => answers == 1, "the other request answered");
        // One more frame gives a wrong reaction to that answer time to show before the checks.
        scene.Scene.Step();
        Assert.False(scene.Debugger.ActiveWindow);
        Assert.Null(gm.View);

        gm.Init();
        scene.StepUntil(() => gm.View is not null, "the developer view exists");
        scene.Scene.Step();

        Assert.True(scene.Debugger.ActiveWindow);
        Assert.NotNull(gm.View!.GetComponent<GMView>());
        Assert.Equal([GMView.UnlockAllLevelName], scene.Debugger.Buttons.Select(b => b.Label));
    }

    [Fact]
    public void The_developer_view_unlocks_every_case_from_its_button_and_from_the_debugger()
    {
        // The third number of the rows, 1, 0 and 0, matches the first drama starting unlocked and
        // the other two locked.
        using var cases = new CaseScene([CaseScene.Row(1, 1, 1), CaseScene.Row(2, 2, 0), CaseScene.Row(3, 3, 0)]);
        var debugger = cases.Scene.Root.AddComponent<DebuggerComponent>();
        var view = GameObject.Instantiate(GMView.Template);
        cases.Scene.Step();
        Assert.Equal([true, false, false], cases.Drama.GetAllDramas().Select(d => d.IsUnlocked));

        Assert.True(debugger.Press(GMView.UnlockAllLevelName));
        Assert.All(cases.Drama.GetAllDramas(), d => Assert.True(d.IsUnlocked));

        // the button on the view is bound to the same operation
        cases.Settings.RemoveSetting("drama_state_3");
        // Both the stored state and the flag in memory are put back, so the checks after the press
        // show that the button sets the flag and writes the setting again.
        cases.Drama.GetAllDramas()[2].IsUnlocked = false;
        view.Transform.GetChild(0).GameObject.GetComponent<Button>()!.Press();
        Assert.True(cases.Drama.GetAllDramas()[2].IsUnlocked);
        Assert.True(cases.Settings.HasSetting("drama_state_3"));

        EngineObject.Destroy(view);
        // The button list is checked one frame after Destroy, once the view's removal has been
        // processed.
        cases.Scene.Step();
        Assert.Empty(debugger.Buttons);
    }

    [Fact]
    public void The_debugger_holds_the_log_lines_the_frame_rate_and_the_known_settings_with_their_values()
    {
        using var cases = new CaseScene([CaseScene.Row(4, 1, 1, counts: "2,5"), CaseScene.Row(5, 2, 0)]);
        var debugger = cases.Scene.Root.AddComponent<DebuggerComponent>();
        cases.Scene.Root.AddComponent<GMComponent>();
        // Debug.Enabled is static, so the old value is restored in the finally block even if a
        // step throws.
        bool wasEnabled = Debug.Enabled;
        Debug.Enabled = true;
        try
        {
            // Sixty frames give the frame-rate counter something to measure. The warning comes
            // after them, so no line logged by a frame can follow it in the sink.
            for (int i = 0; i < 60; i++)
            {
                cases.Scene.Step();
            }

            Debug.LogWarning("a line for the window");
        }
        finally
        {
            Debug.Enabled = wasEnabled;
        }

        cases.Settings.SetBool(GMComponent.GMUserKey, true);
        cases.Settings.SetFloat("Setting.MusicVolume", 0.25f);
        cases.Drama.DecreaseChatCount(4, 2);
        cases.Drama.UnlockAllDramas();
        var rows = new List<KeyValuePair<string, string>>();
        debugger.GetSettings(rows);
        // ToDictionary throws on a repeated key, so this also proves that no setting is listed
        // twice.
        var settings = rows.ToDictionary(r => r.Key, r => r.Value);

        Assert.Contains("a line for the window", debugger.LogSink.Lines().Last(), StringComparison.Ordinal);
        Assert.InRange(debugger.FramesPerSecond, 59f, 61f);
        Assert.Equal("true", settings["GMUser"]);
        Assert.Equal("0.25", settings["Setting.MusicVolume"]);
        Assert.Equal("0", settings["drama_state_5"]);
        // The row's counts "2,5" start at 5, and one DecreaseChatCount(4, 2) leaves 4.
        Assert.Equal("4", settings["drama_role_chat_count_4_2"]);
        // A GUID written with hyphens has 36 characters: 32 hexadecimal digits and 4 hyphens.
        Assert.Equal(36, settings["game_uuid"].Length);
        Assert.False(settings.ContainsKey("Setting.Vibrate"), "an absent setting is not listed");
    }
}
