/*
 * Works out from stored times and a game counter whether an interstitial may be shown now.
 * GetCurrentConditionState tests the rules in a fixed order and AreConditionsMet reduces its
 * answer to yes or no; neither changes any state. The owner must report what happened through
 * InterstitialDisplayed, RewardedVideoDisplayed and GamePlayed, or the rules go on judging by old
 * values.
 */
using Kestrel.Engine;
using Kestrel.Utils;

namespace Kestrel.Ad;

/// <summary>
/// When an interstitial may be shown: not too soon after start (the first one on a device), after a rewarded video,
/// or after the last interstitial, unless enough games were played since.
/// </summary>
public sealed class InterstitialAdDisplayConditions
{
    /// <summary>
    /// Only the presence of this key counts, so the 0 stored under it still means the first
    /// interstitial has been shown.
    /// </summary>
    public const string FirstAppLaunchKey = "Interstitial.FirstAppLaunch";

    /// <summary>How long a rewarded video keeps interstitials away.</summary>
    public const int RewardedVideoDelaySeconds = 5;

    private readonly int _delayInSecondsBeforeFirstInterstitialAd;
    private readonly int _delayInSecondsBetweenInterstitialAds;
    private readonly int _maxGamesPlayedBetweenInterstitials;
    private bool _firstInterstitialDisplayed;
    private int _gamesPlayedSinceLastInterstitial;
    /// <summary>
    /// Starts as the construction time, so the first delay is measured from there; afterwards it is
    /// the time of the last interstitial.
    /// </summary>
    private long _lastInterstitialTime;
    private readonly bool _rewardedVideosDelayFullscreen;
    private long _lastRewardedVideoTime;

    public InterstitialAdDisplayConditions()
        : this(100, 100, 2)
    {
    }

    public InterstitialAdDisplayConditions(int delayInSecondsBeforeFirstInterstitialAd, int delayInSecondsBetweenInterstitialAds, int maxGamesPlayedBetweenInterstitials)
    {
        _delayInSecondsBeforeFirstInterstitialAd = delayInSecondsBeforeFirstInterstitialAd;
        _delayInSecondsBetweenInterstitialAds = delayInSecondsBetweenInterstitialAds;
        _maxGamesPlayedBetweenInterstitials = maxGamesPlayedBetweenInterstitials;
        _firstInterstitialDisplayed = PlayerPrefs.HasKey(FirstAppLaunchKey);
        _gamesPlayedSinceLastInterstitial = 0;
        long now = DateUtil.GetTimeStamp(true);
        _lastInterstitialTime = now;
        // Treated as if a video had just ended, so nothing is allowed in the first 5 seconds. With
        // a first delay of 10, a new device gets RewardedVideoWasPlayedRecently at 3 seconds,
        // FirstInterstitialTooEarly at 7 and FirstInterstitialReadyToShow at 10.
        _lastRewardedVideoTime = now;
        _rewardedVideosDelayFullscreen = true;
    }

    public int GamesPlayedSinceLastInterstitial => _gamesPlayedSinceLastInterstitial;

    public bool AreConditionsMet()
    {
        var state = GetCurrentConditionState();
        return state is InterstitialAdConditionState.FirstInterstitialReadyToShow
            or InterstitialAdConditionState.EnoughGamesWerePlayed
            or InterstitialAdConditionState.InterstitialReadyToShow;
    }

    public InterstitialAdConditionState GetCurrentConditionState()
    {
        long now = DateUtil.GetTimeStamp(true);
        // Tested first, so a recent rewarded video blocks even when enough time has passed or
        // enough games were played.
        if (_rewardedVideosDelayFullscreen && now - _lastRewardedVideoTime < RewardedVideoDelaySeconds)
        {
            return InterstitialAdConditionState.RewardedVideoWasPlayedRecently;
        }

        if (_firstInterstitialDisplayed)
        {
            if (now - _lastInterstitialTime >= _delayInSecondsBetweenInterstitialAds)
            {
                return InterstitialAdConditionState.InterstitialReadyToShow;
            }

            // Reached only while the delay is still running. With a limit of 2, the second game
            // lifts the wait; a limit of 0 lifts it at once.
            return _gamesPlayedSinceLastInterstitial >= _maxGamesPlayedBetweenInterstitials
                ? InterstitialAdConditionState.EnoughGamesWerePlayed
                : InterstitialAdConditionState.InterstitialTooEarlyAndNotEnoughGamesPlayed;
        }

        // Games played do not shorten the wait for the first interstitial.
        return now - _lastInterstitialTime < _delayInSecondsBeforeFirstInterstitialAd
            ? InterstitialAdConditionState.FirstInterstitialTooEarly
            : InterstitialAdConditionState.FirstInterstitialReadyToShow;
    }

    /// <summary>
    /// Restarts both the delay and the game count; call it when an interstitial was really shown,
    /// not when it was merely requested.
    /// </summary>
    public void InterstitialDisplayed()
    {
        if (!_firstInterstitialDisplayed)
        {
            _firstInterstitialDisplayed = true;
            PlayerPrefs.SetInt(FirstAppLaunchKey, 0);
        }

        _gamesPlayedSinceLastInterstitial = 0;
        _lastInterstitialTime = DateUtil.GetTimeStamp(true);
    }

    /// <summary>
    /// The wait restarts whether or not the video was watched to the end.
    /// </summary>
    public void RewardedVideoDisplayed(bool completed)
    {
        if (_rewardedVideosDelayFullscreen)
        {
            _lastRewardedVideoTime = DateUtil.GetTimeStamp(true);
        }
    }

    public void GamePlayed() => _gamesPlayedSinceLastInterstitial++;
}
