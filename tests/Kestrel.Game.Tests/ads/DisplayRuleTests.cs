/*
 * Checks when interstitial and splash ads may show by moving a fake clock and comparing the state
 * the rules report. The constructor puts the clock and a temporary preference store into static
 * places, and Dispose puts the system clock back and resets the store. xUnit builds a new instance
 * for each test case, so a marker written in one case does not reach another. Tests that start
 * with a marker write it before building the rules object.
 */
using Kestrel.Ad;
using Kestrel.Engine;
using Kestrel.Game.Tests.core;
using Kestrel.Utils;
using Microsoft.Extensions.Time.Testing;
using State = Kestrel.Ad.InterstitialAdConditionState;

namespace Kestrel.Game.Tests.ads;

/// <summary>The interstitial and splash rules over a fake clock and a preference store of their own.</summary>
public sealed class DisplayRuleTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));

    public DisplayRuleTests()
    {
        DateUtil.Clock = _clock;
        PlayerPrefs.Open(_folder.Path);
    }

    public void Dispose()
    {
        DateUtil.Clock = TimeProvider.System;
        PlayerPrefs.Reset();
        _folder.Dispose();
    }

    /// <summary>
    /// Takes seconds counted from the start and advances the clock by the difference to the
    /// previous call, so 5 followed by 59 moves it 54 s. The seconds must not decrease, because the
    /// fake clock refuses to go back.
    /// </summary>
    private State StateAfter(InterstitialAdDisplayConditions rules, int secondsSinceStart, ref int elapsed)
    {
        _clock.Advance(TimeSpan.FromSeconds(secondsSinceStart - elapsed));
        elapsed = secondsSinceStart;
        return rules.GetCurrentConditionState();
    }

    /// <summary>
    /// The limits are probed one second before and at the exact second, and they are inclusive: at
    /// 4 s the start still counts as recent and at 5 s it does not, at 59 s it is too early and at
    /// 60 s ready.
    /// </summary>
    [Theory]
    // fresh install: the first 5 s count as just after a video, then too early for the first one until 60 s
    [InlineData(false, new[] { 0, 4, 5, 59, 60, 300 }, new[] { State.RewardedVideoWasPlayedRecently, State.RewardedVideoWasPlayedRecently, State.FirstInterstitialTooEarly, State.FirstInterstitialTooEarly, State.FirstInterstitialReadyToShow, State.FirstInterstitialReadyToShow })]
    // an interstitial was shown on this device before: the between-interstitials delay counts from start
    [InlineData(true, new[] { 0, 5, 59, 60 }, new[] { State.RewardedVideoWasPlayedRecently, State.InterstitialTooEarlyAndNotEnoughGamesPlayed, State.InterstitialTooEarlyAndNotEnoughGamesPlayed, State.InterstitialReadyToShow })]
    public void Interstitial_state_follows_the_clock_from_start(bool markerPresent, int[] seconds, State[] expected)
    {
        if (markerPresent)
        {
            // The stored value is 0, so it is the presence of the key that the second row depends
            // on.
            PlayerPrefs.SetInt(InterstitialAdDisplayConditions.FirstAppLaunchKey, 0);
        }

        var rules = new InterstitialAdDisplayConditions(60, 60, 2);
        int elapsed = 0;
        // Select is lazy, so ToArray makes the clock move through the seconds once and in order
        // before anything is compared.
        var seen = seconds.Select(s => StateAfter(rules, s, ref elapsed)).ToArray();

        Assert.Equal(expected, seen);
        Assert.Equal(expected[^1] is State.FirstInterstitialReadyToShow or State.InterstitialReadyToShow, rules.AreConditionsMet());
    }

    [Fact]
    public void Enough_games_allow_an_interstitial_before_the_delay()
    {
        PlayerPrefs.SetInt(InterstitialAdDisplayConditions.FirstAppLaunchKey, 0);
        var rules = new InterstitialAdDisplayConditions(60, 60, 2);
        // Ten seconds is past the 5 s window and short of the 60 s delay, so the third argument, 2
        // games, decides: one game is refused and the second lets the ad through.
        _clock.Advance(TimeSpan.FromSeconds(10));
        rules.GamePlayed();
        Assert.Equal(State.InterstitialTooEarlyAndNotEnoughGamesPlayed, rules.GetCurrentConditionState());

        rules.GamePlayed();
        Assert.Equal(State.EnoughGamesWerePlayed, rules.GetCurrentConditionState());
        Assert.True(rules.AreConditionsMet());

        // Showing an interstitial starts the game count again, so the two earlier games no longer
        // help.
        rules.InterstitialDisplayed();
        Assert.Equal(State.InterstitialTooEarlyAndNotEnoughGamesPlayed, rules.GetCurrentConditionState());
    }

    [Fact]
    public void A_rewarded_video_blocks_for_five_seconds_restarts_the_delay_and_writes_the_marker()
    {
        var rules = new InterstitialAdDisplayConditions(60, 60, 2);
        _clock.Advance(TimeSpan.FromSeconds(100));
        Assert.Equal(State.FirstInterstitialReadyToShow, rules.GetCurrentConditionState());
        Assert.False(PlayerPrefs.HasKey(InterstitialAdDisplayConditions.FirstAppLaunchKey));

        // what the mediation manager does on a reward
        rules.RewardedVideoDisplayed(true);
        rules.InterstitialDisplayed();

        Assert.True(PlayerPrefs.HasKey(InterstitialAdDisplayConditions.FirstAppLaunchKey));
        // Counted from the reward, the steps reach 4, 5 and 60 s: blocked, then merely too early,
        // then ready again.
        _clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(State.RewardedVideoWasPlayedRecently, rules.GetCurrentConditionState());
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(State.InterstitialTooEarlyAndNotEnoughGamesPlayed, rules.GetCurrentConditionState());
        _clock.Advance(TimeSpan.FromSeconds(55));
        Assert.Equal(State.InterstitialReadyToShow, rules.GetCurrentConditionState());

        // the next run on this device no longer waits for a "first" interstitial
        Assert.Equal(State.RewardedVideoWasPlayedRecently, new InterstitialAdDisplayConditions(60, 60, 2).GetCurrentConditionState());
    }

    [Fact]
    public void Splash_refuses_the_first_evaluation_on_a_fresh_install_then_waits_its_delay()
    {
        var rules = new SplashAdDisplayConditions(10);
        // Reading the state has a side effect here: it writes the marker as 1, and later readings
        // go by the 10 s delay.
        Assert.Equal(SplashAdConditionState.FirstSplashAdToShow, rules.GetCurrentConditionState());
        Assert.Equal(1, PlayerPrefs.GetInt(SplashAdDisplayConditions.FirstShowSplashKey));

        _clock.Advance(TimeSpan.FromSeconds(3));
        Assert.False(rules.AreConditionsMet());
        Assert.Equal(SplashAdConditionState.SplashAdTooEarly, rules.GetCurrentConditionState());

        _clock.Advance(TimeSpan.FromSeconds(7));
        Assert.Equal(SplashAdConditionState.SplashAdReadyToShow, rules.GetCurrentConditionState());

        rules.OtherAdsDisplayed();
        Assert.Equal(SplashAdConditionState.SplashAdTooEarly, rules.GetCurrentConditionState());

        // a later run with the marker and no ad yet
        Assert.Equal(SplashAdConditionState.SplashAdReadyToShow, new SplashAdDisplayConditions(10).GetCurrentConditionState());
    }
}
