/*
 * Drives the ad component through a scene in which the simulated SDK loads, shows and fails ads as
 * the fake clock moves. Most tests begin with Started, advance time until a video is ready, show
 * it and then check the recorded listener calls and the pending rewards. The SDK reports on its
 * own thread, while reward callbacks wait for the next frame of the scene. Where a test needs a
 * particular report, it raises the event through TradPlusEvents itself.
 */
using Kestrel.Ad;
using Kestrel.Game.Tests.core;
using Kestrel.Sdk.TradPlus;

namespace Kestrel.Game.Tests.ads;

/// <summary>The ad component over the mediation manager and the simulated SDK, in a headless scene.</summary>
public sealed class TradPlusAdManagerTests
{
    /// <summary>
    /// Times are in simulated seconds: a video can be ready after about 0.1 + 1 s, well inside the
    /// 5 s the tests allow, and then plays for 10 s. The fixed seed makes the simulated outcomes
    /// repeat.
    /// </summary>
    private const string FastSdk = """{"Ad": {"Simulation": {"InitLatencySeconds": 0.1, "LoadLatencySeconds": 1, "PresentationSeconds": 10, "Seed": 7}}}""";

    /// <summary>
    /// Registers the listener before Init so that the SDK start and the first requests are
    /// recorded. The caller owns the scene and must dispose it, because the scene changes static
    /// state.
    /// </summary>
    private static (AdScene Scene, RecordingAdListener Listener) Started(string json = FastSdk)
    {
        var scene = new AdScene(json);
        var listener = new RecordingAdListener();
        scene.Ad.RegisterAdListener(listener);
        scene.Ad.Init(60, 60, 2, 10);
        return (scene, listener);
    }

    [Fact]
    public void Without_a_manager_lookups_warn_and_answer_empty_and_an_index_outside_answers_empty_silently()
    {
        using var scene = new AdScene(FastSdk);
        using var log = new LogCapture();
        Assert.Equal(string.Empty, scene.Ad.GetRewardAdId(0));
        Assert.False(scene.Ad.ShowRewardVideo("sim-rewarded-1", () => { }, "scene"));
        Assert.False(scene.Ad.CanShowNativeIntersAd());
        // Three calls were made and two warnings are expected, so one of the calls answers without
        // a warning.
        Assert.Equal(2, log.Lines.Count(l => l == "KestrelLogger - " + AdComponent.DisabledWarning));

        scene.Ad.Init(60, 60, 2, 10);
        // Counted after Init, so that its own output is not mistaken for a warning from the
        // lookups.
        int before = log.Lines.Length;
        Assert.Equal("sim-rewarded-1", scene.Ad.GetRewardAdId(0));
        Assert.Equal(string.Empty, scene.Ad.GetRewardAdId(2));
        Assert.Equal(string.Empty, scene.Ad.GetRewardAdId(-1));
        Assert.Equal(before, log.Lines.Length);
    }

    [Fact]
    public void Switched_off_in_the_scene_the_component_makes_no_manager()
    {
        using var scene = new AdScene("""{"Ad": {"Enabled": false}}""");
        scene.Ad.Init(60, 60, 2, 10);
        Assert.False(scene.Ad.Enabled);
        Assert.Null(scene.Ad.AdManager);
    }

    [Fact]
    public void Sdk_start_requests_every_unit_and_rewarded_videos_become_ready()
    {
        var (scene, listener) = Started();
        // This is a real local and not a discard, so it disposes the scene when the test ends.
        using var _ = scene;
        string id = scene.Ad.GetRewardAdId(0);
        // No time has passed since Init: the unit is already prepared in the SDK, but its video is
        // not ready.
        Assert.False(scene.Ad.IsShowRewardVideo(id));
        Assert.True(TradPlusSdk.IsUnitPrepared(id));

        scene.AdvanceUntil(() => scene.Ad.IsShowRewardVideo(id), "the first rewarded video is ready", maxSeconds: 5);

        var calls = listener.Calls;
        Assert.Equal(nameof(AdListener.OnInitSuccess), calls[0].Call);
        Assert.Contains(calls, c => c.Call == nameof(AdListener.OnAdLoaded) && c.Info!.Id == id && c.Info.Code == 2000 && c.Info.Type == "rewardVideo");
        Assert.Equal(new Dictionary<string, object> { ["width"] = 360, ["height"] = 56 }, TradPlusSdk.GetBannerCustomParams("sim-banner-1"));
        Assert.False(TradPlusSdk.IsBannerVisible("sim-banner-1"));
    }

    [Fact]
    public void Without_auto_first_load_the_start_is_reported_and_nothing_is_requested()
    {
        var (scene, listener) = Started("""{"Ad": {"IsAutoFirstLoadAds": false, "Simulation": {"InitLatencySeconds": 0.1, "LoadLatencySeconds": 1}}}""");
        using var _ = scene;
        // 20 steps of 0.5 s make 10 s, far beyond the 0.1 s and 1 s latencies, so a request would
        // have been recorded by then.
        for (int i = 0; i < 20; i++)
        {
            scene.Advance(0.5);
        }

        Assert.Equal([nameof(AdListener.OnInitSuccess)], listener.Calls.Select(c => c.Call).ToArray());
        Assert.False(scene.Ad.IsShowRewardVideo(scene.Ad.GetRewardAdId(0)));
    }

    [Fact]
    public void A_video_not_ready_is_refused_and_records_nothing()
    {
        var (scene, _) = Started();
        using var __ = scene;
        Assert.False(scene.Ad.ShowRewardVideo(scene.Ad.GetRewardAdId(0), () => { }, "scene"));
        // A refusal leaves no callback behind that a later reward could run.
        Assert.Equal(0, scene.Ad.AdManager!.PendingRewardCount);
    }

    [Fact]
    public void The_reward_callback_runs_on_the_main_thread_at_the_dispatchers_next_update()
    {
        var (scene, listener) = Started();
        using var _ = scene;
        string id = scene.Ad.GetRewardAdId(0);
        scene.AdvanceUntil(() => scene.Ad.IsShowRewardVideo(id), "ready", maxSeconds: 5);

        int sdkThread = 0;
        TradPlusEvents.OnRewardedVideoReward += _ => sdkThread = Environment.CurrentManagedThreadId;
        int rewardedOn = 0;
        Assert.True(scene.Ad.ShowRewardVideo(id, () => rewardedOn = Environment.CurrentManagedThreadId, "scene-a"));
        Assert.Equal("rewardVideo", listener.Last(nameof(AdListener.OnAdShow))!.Type);
        Assert.NotNull(TradPlusSdk.CurrentPresentation);

        // the presentation runs its 10 s; the SDK calls back on its thread, the dispatcher waits for the next frame
        scene.Clock.Advance(TimeSpan.FromSeconds(10));
        // The clock is moved directly because scene.Advance would also run a frame; stopping
        // before the frame shows that the SDK has reported while the reward still waits.
        Assert.True(TradPlusSdk.WaitForIdle(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(0, sdkThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, sdkThread);
        Assert.Equal(0, rewardedOn);
        // The close report is not passed on to the main thread, so a listener must cope with calls
        // on the SDK's thread.
        Assert.Equal(sdkThread, listener.Calls.Last(c => c.Call == nameof(AdListener.OnAdClosed)).Thread);

        scene.World.Step(1 / 60.0);
        Assert.Equal(Environment.CurrentManagedThreadId, rewardedOn);
        Assert.Null(TradPlusSdk.CurrentPresentation);
        Assert.Equal(InterstitialAdConditionState.RewardedVideoWasPlayedRecently, scene.Ad.AdManager!.InterstitialAdDisplayCondition.GetCurrentConditionState());
    }

    [Fact]
    public void Two_pending_shows_are_rewarded_last_in_first_out()
    {
        var (scene, _) = Started();
        using var __ = scene;
        string first = scene.Ad.GetRewardAdId(0), second = scene.Ad.GetRewardAdId(1);
        scene.AdvanceUntil(() => scene.Ad.IsShowRewardVideo(first) && scene.Ad.IsShowRewardVideo(second), "both ready", maxSeconds: 5);

        var order = new List<string>();
        Assert.True(scene.Ad.ShowRewardVideo(first, () => order.Add("first"), "s"));
        // The shows start 2 s apart and last 10 s, so they end at 10 s and 12 s, one in each of
        // the two steps below.
        scene.Advance(2);
        Assert.True(scene.Ad.ShowRewardVideo(second, () => order.Add("second"), "s"));
        Assert.Equal(2, scene.Ad.AdManager!.PendingRewardCount);

        // the first video's reward comes first and runs the most recent callback
        scene.Advance(8);
        Assert.Equal(["second"], order);
        scene.Advance(2);
        Assert.Equal(["second", "first"], order);
    }

    [Fact]
    public void An_injected_show_failure_reports_the_scene_and_keeps_the_callback_pending()
    {
        var (scene, listener) = Started("""{"Ad": {"Simulation": {"InitLatencySeconds": 0.1, "LoadLatencySeconds": 1, "ShowFailureRate": 1}}}""");
        using var _ = scene;
        string id = scene.Ad.GetRewardAdId(0);
        scene.AdvanceUntil(() => scene.Ad.IsShowRewardVideo(id), "ready", maxSeconds: 5);
        bool rewarded = false;
        // True means the show was accepted; with a failure rate of 1 the error follows afterwards,
        // and the callback stays pending.
        Assert.True(scene.Ad.ShowRewardVideo(id, () => rewarded = true, "retry-scene"));
        scene.Advance(0.1);

        var error = listener.Last(nameof(AdListener.OnAdShowError));
        Assert.NotNull(error);
        Assert.Equal("retry-scene", error.SceneId);
        Assert.Null(error.Id);
        Assert.False(rewarded);
        Assert.Equal(1, scene.Ad.AdManager!.PendingRewardCount);
    }

    /// <summary>
    /// What was read before an error is kept. Without adSourceName the revenue 3 and the id u3
    /// survive; without ecpm, which is read first, even the id u4 is lost. The currency USD does
    /// not come from the text and stays null when ecpm cannot be read.
    /// </summary>
    [Theory]
    [InlineData("""{"ecpm":"12.5","adUnitId":"u1","adSourceName":"net"}""", 12.5, "USD", "u1", "net", null)]
    [InlineData("""{"ecpm":7.25,"adUnitId":"u2","adSourceName":"other"}""", 7.25, "USD", "u2", "other", null)]
    [InlineData("not json", 0.0, null, null, null, "TradPlus OnRewardedVideoAdReward TPAdInfo parse error:")]
    [InlineData("""{"ecpm":"3","adUnitId":"u3"}""", 3.0, "USD", "u3", null, "TradPlus OnRewardedVideoAdReward TPAdInfo parse error:")]
    [InlineData("""{"adUnitId":"u4"}""", 0.0, null, null, null, "TradPlus OnRewardedVideoAdReward TPAdInfo parse error:")]
    public void Impressions_read_the_ad_information_and_are_reported_even_when_it_is_broken(string text, double revenue, string? currency, string? id, string? platform, string? warning)
    {
        var (scene, listener) = Started();
        using var _ = scene;
        using var log = new LogCapture();

        // Raised on the test thread, so the listener has been called when this returns and no time
        // needs to pass.
        TradPlusEvents.RewardedVideoImpression(text);

        var info = listener.Last(nameof(AdListener.OnAdShowCompleted));
        Assert.NotNull(info);
        Assert.Equal(("rewardVideo", ShowResult.Complete), (info.Type, info.ShowResult));
        Assert.Equal((revenue, currency, id, platform), (info.Revenue, info.CurrencyType, info.Id, info.Platform));
        if (warning is null)
        {
            Assert.DoesNotContain(log.Entries, e => e.Level == Kestrel.Engine.LogLevel.Warning);
        }
        else
        {
            // The message must be longer than the prefix, so that some detail of the failure
            // follows it.
            Assert.Contains(log.Entries, e => e.Level == Kestrel.Engine.LogLevel.Warning && e.Message.StartsWith(warning, StringComparison.Ordinal) && e.Message.Length > warning.Length);
        }
    }

    [Fact]
    public void A_null_banner_id_means_the_first_banner_and_every_load_runs_the_callback_again()
    {
        var (scene, _) = Started();
        using var __ = scene;
        scene.Advance(2); // the banner is created hidden by the first load
        Assert.False(TradPlusSdk.IsBannerVisible("sim-banner-1"));
        int loaded = 0;
        scene.Ad.ShowBanner(null, BannerPosition.Bottom, () => loaded++);
        Assert.True(TradPlusSdk.IsBannerVisible("sim-banner-1"));

        // Two loads are raised by hand to show that the callback stays registered after its first
        // run.
        TradPlusEvents.BannerLoaded("sim-banner-1", 1f);
        TradPlusEvents.BannerLoaded("sim-banner-1", 1f);
        scene.Advance(0.1);
        Assert.Equal(2, loaded);
        Assert.True(scene.Ad.IsBannerLoaded);

        scene.Ad.HideBanner(null);
        Assert.False(TradPlusSdk.IsBannerVisible("sim-banner-1"));
    }
}
