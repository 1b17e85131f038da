/*
 * Decides whether an ad may be shown, stores the caller's callbacks, and leaves the actual display
 * to the DoShow methods of a subclass. The short ShowFullScreenVideo and ShowRewardVideo overloads
 * funnel into the longest one, which checks, pushes the callbacks and then shows. A subclass takes
 * callbacks back off the stacks when its SDK reports a reward or a close. The display rules live
 * in two replaceable objects, one for interstitials and one for the splash, and UpdateAdCd swaps
 * both.
 */
namespace Kestrel.Ad;

/// <summary>
/// What every ad manager shares, whatever its SDK: the pending reward and close callbacks (last in, first out),
/// the show pipelines and the interstitial and splash display rules.
/// </summary>
public abstract class BaseAdManager
{
    /// <summary>
    /// Holds one callback only; the next ShowBanner overwrites it, with null too.
    /// </summary>
    public Action? OnBannerLoaded;

    protected InterstitialAdDisplayConditions interstitialAdDisplayCondition;
    protected SplashAdDisplayConditions splashAdDisplayCondition;
    /// <summary>
    /// Filled by ShowRewardVideo and emptied through GetCurrentCallBackAction. If A and then B are
    /// pending, the first reward reported runs B.
    /// </summary>
    protected readonly Stack<Action> actions = new();
    protected readonly Stack<Action> adClosedAction = new();
    /// <summary>
    /// Close callbacks of interstitials, kept apart from those of rewarded videos in
    /// adClosedAction. There is no public method to pop them, so a subclass takes them off itself.
    /// </summary>
    protected readonly Stack<Action> interstitialActions = new();
    protected readonly AdConfig adConfig;
    /// <summary>
    /// May be null, so a subclass has to check before reporting an event.
    /// </summary>
    protected readonly AdListener? adListener;
    protected readonly bool IsAutoFirstLoadAds;

    protected BaseAdManager(AdConfig adConfig, AdListener? adListener, bool isAutoFirstLoadAds)
    {
        this.adConfig = adConfig ?? new AdConfig();
        this.adListener = adListener;
        IsAutoFirstLoadAds = isAutoFirstLoadAds;
        // Starting rules that hold until UpdateAdCd is called: 10 seconds before the first
        // interstitial, 10 between later ones, or 2 games played.
        interstitialAdDisplayCondition = new InterstitialAdDisplayConditions(10, 10, 2);
        splashAdDisplayCondition = new SplashAdDisplayConditions(10);
#pragma warning disable CA2214 // the SDK is started last, once every field above is in place
        // Runs before the body of the subclass constructor, so an InitAd override may use the
        // fields above and its own field initialisers, but nothing its constructor body assigns.
        InitAd();
#pragma warning restore CA2214
    }

    public InterstitialAdDisplayConditions InterstitialAdDisplayCondition => interstitialAdDisplayCondition;

    public SplashAdDisplayConditions SplashAdDisplayCondition => splashAdDisplayCondition;

    public AdListener? Listener => adListener;

    /// <summary>Reward callbacks waiting for their video's reward.</summary>
    public int PendingRewardCount => actions.Count;

    public int PendingInterstitialCloseCount => interstitialActions.Count;

    public int PendingAdClosedCount => adClosedAction.Count;

    public virtual void LoadBannerAd(string adUnitId)
    {
    }

    public virtual void LoadFullScreenVideoAd(string adUnitId)
    {
    }

    public virtual void LoadRewardAd(string adUnitId)
    {
    }

    /// <summary>
    /// Only stores the callback; an override that skips the base call has to keep it some other
    /// way.
    /// </summary>
    public virtual void ShowBanner(string? bannerId, BannerPosition position, Action? onBannerLoaded)
    {
        OnBannerLoaded = onBannerLoaded;
    }

    public virtual void RemoveBannerAd(string? bannerId)
    {
    }

    public virtual void HideBannerAd(string? bannerId)
    {
    }

    public virtual void ReshowBannerAd()
    {
    }

    public virtual bool ShowFullScreenVideo(string adId, string? sceneId) => ShowFullScreenVideo(adId, null, null, sceneId);

    public virtual bool ShowFullScreenVideo(string adId, Action? onClose, string? sceneId) => ShowFullScreenVideo(adId, null, onClose, sceneId);

    /// <summary>
    /// Returns false without side effects when a check fails. True means the show was requested,
    /// not that the ad was seen or closed.
    /// </summary>
    public virtual bool ShowFullScreenVideo(string adId, Func<bool>? onBefore, Action? onClose, string? sceneId)
    {
        // A caller's own check replaces the display rules entirely; only null falls back to them.
        // The loaded check below applies in either case.
        onBefore ??= CanShowFullScreenVideo;
        if (!onBefore())
        {
            return false;
        }

        if (!IsFullscreenLoaded(adId))
        {
            return false;
        }

        // Pushed only after both checks, so a refused show leaves no stale callback, and before
        // the show, so an SDK that closes at once still finds it.
        if (onClose is not null)
        {
            interstitialActions.Push(onClose);
        }

        if (string.IsNullOrEmpty(sceneId))
        {
            DoShowFullScreenVideoAd(adId);
        }
        else
        {
            DoShowFullScreenVideoAd(adId, sceneId);
        }

        return true;
    }

    public virtual bool ShowRewardVideo(string adId, Action? onAdRewarded) => ShowRewardVideo(adId, onAdRewarded, null);

    public virtual bool ShowRewardVideo(string adId, Action? onAdRewarded, string? sceneId) => ShowRewardVideo(adId, onAdRewarded, null, sceneId);

    /// <summary>
    /// Rewarded videos are not held back by the interstitial rules; being loaded is the only
    /// condition.
    /// </summary>
    public virtual bool ShowRewardVideo(string adId, Action? onAdRewarded, Action? onAdClosed, string? sceneId)
    {
        if (!IsRewardLoaded(adId))
        {
            return false;
        }

        // Both pushes come before the show for the same reason as with interstitials. Each stack
        // grows only when its callback is given, so the two pending counts can differ.
        if (onAdRewarded is not null)
        {
            actions.Push(onAdRewarded);
        }

        if (onAdClosed is not null)
        {
            adClosedAction.Push(onAdClosed);
        }

        if (string.IsNullOrEmpty(sceneId))
        {
            DoShowRewardAd(adId);
        }
        else
        {
            DoShowRewardAd(adId, sceneId);
        }

        return true;
    }

    /// <summary>
    /// The only gate is the splash rule; whether a splash ad is loaded is left to DoShowSplash.
    /// </summary>
    public virtual void ShowSplash()
    {
        if (splashAdDisplayCondition.AreConditionsMet())
        {
            DoShowSplash();
        }
    }

    public abstract bool IsFullscreenLoaded(string adId);

    public abstract bool IsRewardLoaded(string adId);

    protected abstract void DoShowSplash();

    protected abstract void DoShowFullScreenVideoAd(string adId);

    protected abstract void DoShowFullScreenVideoAd(string adId, string sceneId);

    protected abstract void DoShowRewardAd(string adId);

    /// <summary>
    /// Does nothing here, unlike the abstract overload, so a subclass that supports ad scenes must
    /// override it for ShowRewardVideo with a sceneId to display anything.
    /// </summary>
    protected virtual void DoShowRewardAd(string adId, string sceneId)
    {
    }

    protected abstract void InitAd();

    public virtual bool CanShowFullScreenVideo() => interstitialAdDisplayCondition.AreConditionsMet();

    public virtual void OnPauseChanged(bool pauseStatus)
    {
    }

    public virtual void InterstitialEntryAdScene(string adId, string sceneId)
    {
    }

    public virtual void RewardedVideoEntryAdScenario(string adId, string sceneId)
    {
    }

    /// <summary>The most recent pending reward callback, taken off the stack; null when none is pending.</summary>
    public Action? GetCurrentCallBackAction() => actions.Count > 0 ? actions.Pop() : null;

    /// <summary>
    /// Removes what it returns, so call it once per closed video and keep the result.
    /// </summary>
    public Action? GetAdClosedAction() => adClosedAction.Count > 0 ? adClosedAction.Pop() : null;

    /// <summary>New rules from these numbers; counters and times start afresh.</summary>
    public void UpdateAdCd(int adDelay, int adCd, int adMaxGames, int splashAdCd)
    {
        // New objects rather than changed ones: a reference taken earlier from
        // InterstitialAdDisplayCondition goes on pointing at the old rules, so read the property
        // again after this call.
        interstitialAdDisplayCondition = new InterstitialAdDisplayConditions(adDelay, adCd, adMaxGames);
        splashAdDisplayCondition = new SplashAdDisplayConditions(splashAdCd);
    }

    /// <summary>
    /// Counts towards adMaxGames, which can allow an interstitial before adCd seconds have passed.
    /// </summary>
    public void GamePlayed() => interstitialAdDisplayCondition.GamePlayed();
}
