/*
 * Stands in for a real ad manager by reporting ads as loaded and answering show requests without
 * displaying anything. The show overloads overridden here bypass the base pipeline: they invoke
 * the callback directly and leave the pending stacks untouched.
 */
namespace Kestrel.Ad;

/// <summary>An ad manager without any SDK, for development: every ad is ready and every callback runs at once.</summary>
public sealed class EditorAdManager : BaseAdManager
{
    /// <summary>
    /// Passes false because there is no SDK that could load ads at start.
    /// </summary>
    public EditorAdManager(AdConfig adConfig, AdListener? adListener)
        : base(adConfig, adListener, false)
    {
    }

    protected override void InitAd()
    {
    }

    protected override void DoShowSplash()
    {
    }

    protected override void DoShowFullScreenVideoAd(string adId)
    {
    }

    protected override void DoShowFullScreenVideoAd(string adId, string sceneId)
    {
    }

    protected override void DoShowRewardAd(string adId)
    {
    }

    public override bool ShowFullScreenVideo(string adId, string? sceneId) => true;

    public override bool ShowFullScreenVideo(string adId, Action? onClose, string? sceneId)
    {
        // Runs before the method returns, so the caller's close code executes before it sees true.
        onClose?.Invoke();
        return true;
    }

    public override bool ShowRewardVideo(string adId, Action? onAdRewarded)
    {
        onAdRewarded?.Invoke();
        return true;
    }

    public override bool ShowRewardVideo(string adId, Action? onAdRewarded, string? sceneId)
    {
        onAdRewarded?.Invoke();
        return true;
    }

    public override bool IsFullscreenLoaded(string adId) => true;

    public override bool IsRewardLoaded(string adId) => true;

    /// <summary>
    /// Ignores the delays and game counts, so interstitials can be tried repeatedly.
    /// </summary>
    public override bool CanShowFullScreenVideo() => true;
}
