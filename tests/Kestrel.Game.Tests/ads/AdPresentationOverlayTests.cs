/*
 * Plays one simulated rewarded ad from loading to closing and checks the overlay and the reward
 * along the way. The WindowSdk settings make the ad run 5 seconds, and scene.Advance moves the
 * time, so the checks form one timeline: just started, about halfway, last second, finished,
 * closed. Their order matters, because each one counts on the time advanced before it.
 */
using Kestrel.Engine;
using Kestrel.Sdk.TradPlus;
using Kestrel.UI;
using Kestrel.UI.Ads;

namespace Kestrel.Game.Tests.ads;

/// <summary>The simulated ad on screen: shown while it runs, closable only once it has granted its reward.</summary>
public sealed class AdPresentationOverlayTests
{
    /// <summary>
    /// WaitForCloseTap keeps the finished ad on screen until the close button is pressed, which the
    /// last part of the test relies on.
    /// </summary>
    private const string WindowSdk = """{"Ad": {"Simulation": {"InitLatencySeconds": 0.1, "LoadLatencySeconds": 1, "PresentationSeconds": 5, "Seed": 7, "WaitForCloseTap": true}}}""";

    [Fact]
    public void The_overlay_shows_the_advertiser_counts_down_and_closes_on_its_button_after_the_reward()
    {
        using var scene = new AdScene(WindowSdk);
        // The localization service is static, so it is reset before the test loads its own table
        // and again at the end.
        Kestrel.Localization.LocalizationService.Reset();
        Kestrel.Localization.LocalizationService.LoadTable(Kestrel.Localization.LocalizationService.CurrentLanguage, string.Join("\n",
            "UI/Ad/RewardIn/One\tReward in {0} second", "UI/Ad/RewardIn/Other\tReward in {0} seconds", "UI/Ad/Rewarded\tReward earned", "UI/Ad/Sponsor\tNight Owl Cabs"));
        var listener = new RecordingAdListener();
        scene.Ad.RegisterAdListener(listener);
        scene.Ad.Init(60, 60, 2, 10);
        var overlay = AdPresentationOverlay.Create(GameObject.CreateUI("Forms").Transform);
        string id = scene.Ad.GetRewardAdId(0);
        scene.AdvanceUntil(() => scene.Ad.IsShowRewardVideo(id), "a rewarded video is ready", maxSeconds: 5);

        int rewards = 0;
        Assert.True(scene.Ad.ShowRewardVideo(id, () => rewards++, "AskTimeAdd"));
        scene.Advance(0.1);
        Assert.True(overlay.Panel.ActiveSelf, "the ad covers the screen");
        Assert.Equal("Night Owl Cabs", overlay.SponsorText.Content); // the advertiser, never the network's name
        // After 0.1 seconds 4.9 remain, and the countdown rounds up to 5.
        Assert.Equal("5", overlay.CountdownText.Content);
        Assert.Equal("Reward in 5 seconds", overlay.RewardText.Content);
        // Measured against 60 ticks, 4.9 of 5 seconds is 58.8; the range leaves room for rounding.
        Assert.InRange(overlay.TicksLit, 58, 60);
        Assert.False(overlay.CloseButton.GameObject.ActiveSelf, "no close button while the ad runs");

        scene.Advance(2.5);
        // 2.6 seconds have run and 2.4 remain, shown as 3; 2.4 of 5 seconds is 28.8 of 60 ticks.
        Assert.Equal("3", overlay.CountdownText.Content);
        Assert.InRange(overlay.TicksLit, 27, 30); // the ring has emptied as far as the video has run
        scene.Advance(2);
        // 0.4 seconds remain and round up to 1, which takes the singular text from the table.
        Assert.Equal("Reward in 1 second", overlay.RewardText.Content);

        scene.Advance(1);
        // 5.6 seconds have passed, more than the ad's 5, so the reward is due before any tap on
        // the close button.
        Assert.Equal(1, rewards); // the reward came when the ad had run its time
        Assert.True(overlay.Panel.ActiveSelf, "the finished ad waits for the player");
        Assert.True(overlay.CloseButton.GameObject.ActiveSelf, "the close button appears");
        Assert.Equal(("Reward earned", 0), (overlay.RewardText.Content, overlay.TicksLit));
        Assert.NotNull(TradPlusSdk.CurrentPresentation);

        overlay.CloseButton.Press();
        scene.Advance(0.1);
        scene.Advance(0.1);
        Assert.Null(TradPlusSdk.CurrentPresentation);
        Assert.False(overlay.Panel.ActiveSelf, "closing returns to the screen that asked");
        // Closing must not grant the reward a second time.
        Assert.Equal(1, rewards);
        Kestrel.Localization.LocalizationService.Reset();
    }
}
