/*
 * Checks how analytics calls travel from the analysis component to its back-ends: the wait for
 * initialisation, the common parameters added on the way, the off switch, failures, ad revenue and
 * the level events raised by case progress. Each test builds an AdScene, attaches a
 * RecordingAnalysisManager or the real back-ends, raises events and reads back what arrived.
 * Queued events leave only while the scene advances, so tests of the queue step the scene between
 * raising and asserting. Tests that compare log lines open a LogCapture before the calls that
 * should log.
 */
using System.Text.Json;
using Kestrel.Ad;
using Kestrel.Analysis;
using Kestrel.Collections;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Game.Tests.ads;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay.Drama;

namespace Kestrel.Game.Tests.analytics;

public sealed class AnalysisComponentTests
{
    private static ReferencableDictionary<string, string> Map(params (string Key, string Value)[] pairs)
    {
        var map = ReferencableDictionary<string, string>.Acquire();
        foreach (var (k, v) in pairs)
        {
            map.Add(k, v);
        }

        return map;
    }

    [Fact]
    public void Events_logged_before_the_back_ends_are_ready_leave_once_in_order_with_their_parameters()
    {
        using var scene = new AdScene();
        // This back-end starts out not ready, and that alone holds the queue, although the
        // back-ends joined by Init are ready at once.
        var backEnd = new RecordingAnalysisManager(initialized: false);
        scene.Analysis.AddAnalysisManager(backEnd);
        scene.Analysis.Init(); // the build's own back-ends join too; they are ready at once

        scene.Analysis.OnCustomEvent("first", Map(("k", "1")));
        scene.Analysis.OnCustomEvent("second");
        // Gives the component a chance to flush; both events must stay queued because one back-end
        // is still not initialised.
        scene.Advance(1);
        Assert.Empty(backEnd.Events);
        Assert.Equal(2, scene.Analysis.QueuedEventCount);

        backEnd.MarkInitialized();
        // MarkInitialized only sets a flag on the back-end, so the queue needs another advance of
        // the scene to be sent.
        scene.Advance(1);
        Assert.Equal(["first", "second"], backEnd.EventIds());
        // The event's own "k" arrives with two common parameters. CountRound is "0" because no
        // round was started in this scene, and LifetimeDay is "1" on the install day.
        Assert.Equal(new Dictionary<string, string> { ["k"] = "1", ["CountRound"] = "0", ["LifetimeDay"] = "1" }, backEnd.Events[0].Param);

        // With every back-end ready the event is delivered inside the call: no advance stands
        // between this line and the assertion.
        scene.Analysis.OnCustomEvent("third");
        Assert.Equal(["first", "second", "third"], backEnd.EventIds());
        Assert.Equal(0, scene.Analysis.QueuedEventCount);
    }

    [Fact]
    public void Sending_switched_off_drops_events_without_queueing_and_warns_once()
    {
        using var scene = new AdScene();
        // Opened after the scene, so that lines logged while the scene is built stay out of the
        // exact comparison at the end.
        using var log = new LogCapture();
        scene.Analysis.EventEnabled = false;
        var backEnd = new RecordingAnalysisManager();
        scene.Analysis.AddAnalysisManager(backEnd);

        scene.Analysis.OnCustomEvent("dropped");
        scene.Analysis.OnAdRevenueEvent(new Dictionary<string, object> { ["ad_ecpm"] = 1.0 });

        Assert.Empty(backEnd.Events);
        Assert.Empty(backEnd.Revenues);
        Assert.Equal(0, scene.Analysis.QueuedEventCount);
        // Being switched off is separate from being initialised: the component still counts as
        // ready while it drops events.
        Assert.True(scene.Analysis.IsInitialized);
        // Two calls were dropped, a custom event and a revenue event, yet the whole log holds one
        // line. Comparing the full list also rules out any other message.
        Assert.Equal(["KestrelLogger - KestrelAnalysis - analysis event log is disabled!"], log.Lines);
    }

    [Fact]
    public void A_failing_back_end_is_logged_under_its_class_name_and_the_others_still_receive()
    {
        using var scene = new AdScene();
        using var log = new LogCapture();
        var failing = new RecordingAnalysisManager { Throws = true };
        var healthy = new RecordingAnalysisManager();
        // Registered ahead of the healthy one, so a delivery loop running in that order and
        // stopping at the first exception would leave the healthy back-end empty.
        scene.Analysis.AddAnalysisManager(failing);
        scene.Analysis.AddAnalysisManager(healthy);

        scene.Analysis.OnCustomEvent("e");

        Assert.Equal(["e"], healthy.EventIds());
        // The prefix is the back-end's class name and the rest is the message of the exception
        // thrown by its OnEvent.
        Assert.Contains("KestrelLogger - RecordingAnalysisManager - back-end is down", log.Lines);
    }

    [Theory]
    // installed at 23:30 local time (UTC+8): day 1 until local midnight, day 2 just after it
    [InlineData(0, 1)]
    [InlineData(29 * 60, 1)]
    [InlineData(30 * 60 + 1, 2)]
    [InlineData((30 * 60) + (24 * 3600), 3)]
    public void LifetimeDay_counts_local_days_from_the_install_day(int secondsAfterInstall, int expected)
    {
        // The clock starts at 15:30 UTC, which is 23:30 in this zone. After 30 minutes and 1
        // second it is 00:00:01 local, so day 2, while the UTC date has not changed; counting UTC
        // days would still give 1. The last row lands exactly on the second local midnight and
        // already counts as day 3.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 15, 30, 0, TimeSpan.Zero));
        // The zone belongs to the fake clock, so the result does not depend on the zone of the
        // machine running the tests.
        clock.SetLocalTimeZone(zone);
        // Must be read before the clock is advanced, as it is the install moment the days are
        // counted from.
        long installed = clock.GetUtcNow().ToUnixTimeSeconds();
        clock.Advance(TimeSpan.FromSeconds(secondsAfterInstall));

        Assert.Equal(expected, AnalysisExtension.LifetimeDay(installed, clock));
    }

    [Fact]
    public void Common_parameters_carry_the_cases_once_the_progress_is_initialised()
    {
        using var scene = new AdScene();
        var backEnd = new RecordingAnalysisManager();
        scene.Analysis.AddAnalysisManager(backEnd);
        scene.Game.GameStart();

        scene.Analysis.OnCustomEvent("before");
        Assert.Equal(["CountRound", "LifetimeDay"], backEnd.Events[0].Param.Keys.ToArray());
        // One GameStart gives "1"; without one the parameter is "0", as the queueing test shows.
        Assert.Equal("1", backEnd.Events[0].Param["CountRound"]);

        var drama = scene.Drama;
        // From here on the common parameters gain MaxLevel and LevelId; the "before" event above
        // had only the first two.
        drama.Init();
        drama.StartDrama(4);
        var levelStart = backEnd.Events.Last();
        Assert.Equal(Constant.Analysis.LevelStart, levelStart.Id);
        // The event's own parameters come first, then the common ones. The comparison is by
        // position, so changing the order in which parameters are added breaks it.
        Assert.Equal(["EnterCount", "NetworkState", "CountRound", "LifetimeDay", "MaxLevel", "LevelId"], levelStart.Param.Keys.ToArray());
        Assert.Equal(("1", "4"), (levelStart.Param["EnterCount"], levelStart.Param["LevelId"]));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "1")]
    [InlineData(NetworkReachability.NotReachable, "0")]
    public void A_case_start_and_end_report_level_events(NetworkReachability reachability, string networkState)
    {
        using var scene = new AdScene();
        // The override is static and outlives the scene, so the finally block clears it even when
        // an assertion fails.
        Application.ReachabilityOverride = reachability;
        try
        {
            var backEnd = new RecordingAnalysisManager();
            scene.Analysis.AddAnalysisManager(backEnd);
            var drama = scene.Drama;

            // The progress is deliberately used without Init here, which is why the key lists
            // below contain neither MaxLevel nor LevelId.
            drama.StartDrama(3);
            drama.StartDrama(3); // already running: not counted again
            var info = new DramaInfo { Id = 3 };
            for (int i = 1; i <= 3; i++)
            {
                // The counts become 9, 8 and 7, all different, so a mix-up between suspects would
                // show in Suspects1 to Suspects3.
                info.RoleList.Add(new DramaRoleInfo { RoleId = i, DramaId = 3, ChatCount = 10 - i });
            }

            drama.EndDrama(info, result: true, option: 2);
            // The case has ended, so this start is a new entry and reports EnterCount "2".
            drama.StartDrama(3);

            // StartDrama ran three times but only two LevelStart events arrive: the repeated start
            // of a running case sends nothing.
            Assert.Equal(["LevelStart", "LevelEnd", "LevelStart"], backEnd.EventIds());
            Assert.Equal(networkState, backEnd.Events[0].Param["NetworkState"]);
            Assert.Equal(["1", "2"], new[] { backEnd.Events[0].Param["EnterCount"], backEnd.Events[2].Param["EnterCount"] });
            var end = backEnd.Events[1].Param;
            Assert.Equal(["Answer", "Result", "Suspects1", "Suspects2", "Suspects3", "CountRound", "LifetimeDay"], end.Keys.ToArray());
            // The first five values are the event's own: option 2 as Answer, a true result as "1",
            // then the three chat counts. Take(5) leaves out the common parameters.
            Assert.Equal(["2", "1", "9", "8", "7"], end.Values.Take(5).ToArray());
        }
        finally
        {
            Application.ReachabilityOverride = null;
        }
    }

    [Fact]
    public void Ad_impressions_become_revenue_and_an_ecpm_check_with_the_right_figures()
    {
        using var scene = new AdScene();
        var backEnd = new RecordingAnalysisManager();
        scene.Analysis.AddAnalysisManager(backEnd);

        // One completed impression should yield two custom events and one revenue record. The
        // revenue of 12.5 is divided by 1000, giving 0.0125.
        new TradPlusAdListener().OnAdShowCompleted(new AdInfo { Type = "rewardVideo", ShowResult = ShowResult.Complete, Revenue = 12.5, CurrencyType = "USD", Id = "u1", Platform = "net" });

        Assert.Equal([Constant.Analysis.AdRewardShown, Constant.Analysis.EcpmCheck], backEnd.EventIds());
        var revenue = Assert.Single(backEnd.Revenues);
        Assert.Equal(new Dictionary<string, object> { ["ad_platform"] = "tradplusad", ["currency_code"] = "USD", ["ad_ecpm"] = 0.0125, ["ad_platformId"] = "u1", ["ad_networkName"] = "net" }, revenue);
        var check = backEnd.Events[1].Param;
        // The check event carries both figures as text: the one reported by the ad and the
        // thousandth that was sent as revenue.
        Assert.Equal(("u1", "net", "12.5", "0.0125"), (check["ad_group_id"], check["ad_network_name"], check["tp_ecpm"], check["singular_ecpm"]));
    }

    [Fact]
    public void The_real_back_ends_write_their_sinks_ecpm_check_to_both_level_start_to_firebase_only()
    {
        using var scene = new AdScene();
        using var log = new LogCapture();
        // The credentials contain distinctive markers, so the search at the end of the test can
        // find them in any output.
        scene.Analysis.Init(new BuildConfig { MarmotI18n = new AndroidMarmotI18nConfig { SingularConfig = new SingularConfig { APIKey = "key-SECRETA", APISecret = "secret-SECRETB" } } });
        Assert.True(scene.Analysis.IsInitialized);
        Assert.Equal(["FIREBASE", "Singular"], scene.Analysis.EnabledSdkList.Select(b => b.SDKName).ToArray());
        Assert.NotNull(GameObject.Find("SingularSDKObject"));

        scene.Analysis.OnCustomEvent(Constant.Analysis.LevelStart, Map(("EnterCount", "1")));
        scene.Analysis.OnCustomEvent(Constant.Analysis.EcpmCheck, Map(("tp_ecpm", "12.5")));
        scene.Analysis.OnParamRealTypeEvent("typed", new Dictionary<string, object> { ["d"] = 0.5, ["n"] = 3, ["s"] = "x" });
        scene.Analysis.OnAdRevenueEvent(new Dictionary<string, object> { ["ad_platform"] = "tradplusad", ["currency_code"] = "EUR", ["ad_ecpm"] = 0.0125, ["ad_platformId"] = "u1", ["ad_networkName"] = "net" });
        // Leaves out currency_code on purpose: the call is logged but still sent, with the
        // currency of the previous revenue event.
        scene.Analysis.OnAdRevenueEvent(new Dictionary<string, object> { ["ad_platform"] = "tradplusad", ["ad_ecpm"] = 0.002, ["ad_platformId"] = "u1", ["ad_networkName"] = "net" });

        var firebase = scene.FirebaseLines().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["LevelStart", "ecpm_check", "typed"], firebase.Select(e => e.GetProperty("event").GetString()!).ToArray());
        var levelParams = firebase[0].GetProperty("params").EnumerateArray().Select(p => (p.GetProperty("name").GetString(), p.GetProperty("type").GetString())).ToArray();
        // Custom event parameters are written as strings, unlike those of the typed event below.
        Assert.Equal([("EnterCount", "string"), ("CountRound", "string"), ("LifetimeDay", "string")], levelParams);
        // GetRawText keeps the JSON form, so the string value keeps its quotes. The int 3 is
        // expected under the type name "long".
        var typed = firebase[2].GetProperty("params").EnumerateArray().Select(p => (p.GetProperty("type").GetString(), p.GetProperty("value").GetRawText())).ToArray();
        Assert.Equal([("double", "0.5"), ("long", "3"), ("string", "\"x\"")], typed);

        string[] singular = scene.SingularLines();
        var records = singular.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // LevelStart and the typed event are missing here: of the three events raised above, only
        // the ecpm check reaches this sink, followed by both revenue records.
        Assert.Equal(["init", "event", "ad_revenue", "ad_revenue"], records.Select(r => r.GetProperty("type").GetString()!).ToArray());
        Assert.Equal("ecpm_check", records[1].GetProperty("name").GetString());
        Assert.Equal(("EUR", 0.0125), (records[2].GetProperty("currency").GetString(), records[2].GetProperty("revenue").GetDouble()));
        Assert.Equal("EUR", records[3].GetProperty("currency").GetString()); // the last currency stays in force
        Assert.Contains("KestrelLogger - SingularAnalysisManager OnAdRevenueEvent parameter not contains key 'currency_code' !", log.Lines);

        // the credentials reach neither a sink nor a log line
        string everything = string.Join("\n", singular.Concat(scene.FirebaseLines()).Concat(log.Lines));
        Assert.DoesNotContain("SECRETA", everything, StringComparison.Ordinal);
        Assert.DoesNotContain("SECRETB", everything, StringComparison.Ordinal);
    }

    [Fact]
    public void Singular_without_configuration_stays_uninitialised_and_keeps_the_component_waiting()
    {
        using var scene = new AdScene();
        using var log = new LogCapture();
        // A null configuration is logged rather than thrown, and the back-end never reports itself
        // initialised, so the event below stays in the queue.
        var singular = new SingularAnalysisManager(null);
        scene.Analysis.AddAnalysisManager(singular);

        scene.Analysis.OnCustomEvent("waits");

        Assert.False(scene.Analysis.IsInitialized);
        Assert.Equal(1, scene.Analysis.QueuedEventCount);
        Assert.Contains("KestrelLogger - SingularAnalysisManager singularConfig is null!", log.Lines);
    }
}
