/*
 * Drives an Android ad SDK through static calls on its Java proxy class and receives its callbacks
 * through a listener object. InitAd, run from the base constructor, wires the nested listener to
 * this manager and then registers it with the SDK. Callbacks become AdInfo objects handed to the
 * ad listener on the thread they arrive on, while close and reward work is posted to the main
 * thread, where it runs handleAdClosed and updates the display rules. The ready checks and show
 * calls send no ad id to the SDK.
 */
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Ad;

/// <summary>
/// An ad manager over a second ad SDK reached through its Java proxy class. Not made by this build; kept for
/// builds on that SDK. Its listener proxy receives the SDK's callbacks on the SDK's thread.
/// </summary>
public sealed class QuillonAdManager : BaseAdManager
{
    /// <summary>
    /// The values "banner", "rewardVideo" and "fullScreenVideo" are the types the analytics
    /// listeners match on; changing one of them makes the listeners skip that ad's events.
    /// </summary>
    public static readonly string ADS_TYPE_BANNER = "banner";
    public static readonly string ADS_TYPE_INTERSTITIAL = "interstitial";
    public static readonly string ADS_TYPE_REWARDED = "rewardVideo";
    public static readonly string ADS_TYPE_FULLSCREEN = "fullScreenVideo";
    public static readonly string ADS_TYPE_SPLASH = "splash";

    public const string ProxyClassName = "com.qnsdk.plugin.QNSDKProxy";
    public const string ListenerInterfaceName = "com.qnsdk.plugin.listener.QNProxyADListener";

    // made before the base constructor runs InitAd
    private readonly AndroidJavaClass client = new(ProxyClassName);

    public QuillonAdManager(AdConfig adConfig, AdListener? adListener)
        : base(adConfig, adListener, false)
    {
    }

    public delegate void AdClosedHandler(string type, string adId);

    public QuillonSDKListener? SdkListener { get; private set; }

    protected override void InitAd()
    {
        // The manager and both handlers are set before the listener is registered, because
        // callbacks may come on the SDK's thread from then on, and they drop their work while
        // those fields are null.
        var listener = new QuillonSDKListener();
        listener.SetManager(this);
        listener.interAdClosed = handleAdClosed;
        listener.rewardAdClosed = handleAdClosed;
        SdkListener = listener;
        client.CallStatic("setProxyADListener", listener);
    }

    /// <summary>
    /// The SDK call takes no id, so the answer is the same whatever adId is, even an empty one.
    /// </summary>
    public override bool IsFullscreenLoaded(string adId) => client.CallStatic<bool>("isInterReady");

    public override bool IsRewardLoaded(string adId) => client.CallStatic<bool>("isRewardVideoReady");

    protected override void DoShowFullScreenVideoAd(string adId) => client.CallStatic("showInter");

    protected override void DoShowFullScreenVideoAd(string adId, string sceneId) => client.CallStatic("showInter");

    protected override void DoShowRewardAd(string adId) => client.CallStatic("showRewardVideo");

    protected override void DoShowSplash()
    {
    }

    /// <summary>
    /// Target of both close handlers; the type check lets only rewarded ads run the pending
    /// callback. onClosedInter passes "fullScreenVideo", which invokes nothing; onRewarded passes
    /// "rewardVideo", which runs the callback if there is one.
    /// </summary>
    public void handleAdClosed(string adType, string placementId)
    {
        if (adType == ADS_TYPE_REWARDED)
        {
            GetCurrentCallBackAction()?.Invoke();
        }
    }

    /// <summary>The Java listener interface of the SDK, forwarded method by method.</summary>
    public sealed class QuillonSDKListener : AndroidJavaProxy
    {
        public AdClosedHandler? interAdClosed;
        public AdClosedHandler? rewardAdClosed;
        private QuillonAdManager? adManager;

        /// <summary>
        /// Ties the object to the Java interface; the lower-case method names mirror that interface
        /// and must stay matched to it.
        /// </summary>
        public QuillonSDKListener()
            : base(ListenerInterfaceName)
        {
        }

        public void SetManager(QuillonAdManager manager) => adManager = manager;

        public void onRequestBannerSuccess() => Loaded(ADS_TYPE_BANNER, 2000);

        public void onRequestBannerFailure(string code, string message) => Loaded(ADS_TYPE_BANNER, ParseCode(code));

        public void onShowBannerSuccess() => Tell(l => l.OnAdShow(Info(ADS_TYPE_BANNER)));

        public void onShowBannerFailure(string a, string b)
        {
        }

        public void onRefreshBannerSuccess()
        {
        }

        public void onRefreshBannerFailure(string a, string b)
        {
        }

        public void onClickBanner(string id) => Tell(l => l.OnAdClicked(new AdInfo { Id = id, Type = ADS_TYPE_BANNER }));

        public void onRequestInterSuccess() => Loaded(ADS_TYPE_FULLSCREEN, 2000);

        public void onRequestInterFailure(string code, string message) => Loaded(ADS_TYPE_FULLSCREEN, ParseCode(code));

        public void onShowInterSuccess() => Tell(l => l.OnAdShow(Info(ADS_TYPE_FULLSCREEN)));

        public void onShowInterFailure(string a, string b)
        {
        }

        public void onShowInterVideoSuccess() => Completed(ADS_TYPE_FULLSCREEN, ShowResult.Complete);

        public void onShowInterVideoFailure(string a, string b) => Completed(ADS_TYPE_FULLSCREEN, ShowResult.Error);

        public void onClosedInter(bool closed)
        {
            // Handler and manager are copied to locals so the posted action uses the values that
            // passed the null check. On the main thread the handler runs first, then the display
            // rules are told; the splash rule takes the current time and so restarts its delay.
            var handler = interAdClosed;
            var manager = adManager;
            if (handler is not null && manager is not null)
            {
                MainThreadGate.Post(() =>
                {
                    handler(ADS_TYPE_FULLSCREEN, string.Empty);
                    manager.interstitialAdDisplayCondition.InterstitialDisplayed();
                    manager.splashAdDisplayCondition.OtherAdsDisplayed();
                });
            }

            Tell(l => l.OnAdClosed(Info(ADS_TYPE_FULLSCREEN)));
        }

        public void onClickInter() => Tell(l => l.OnAdClicked(Info(ADS_TYPE_FULLSCREEN)));

        public void onShowVideoSuccess() => Tell(l => l.OnAdShow(Info(ADS_TYPE_REWARDED)));

        public void onShowVideoFailure(string a, string b) => Completed(ADS_TYPE_REWARDED, ShowResult.Error);

        public void onShowVideoEnd() => Completed(ADS_TYPE_REWARDED, ShowResult.Complete);

        public void onRequestVideoSuccess() => Loaded(ADS_TYPE_REWARDED, 2000);

        public void onRequestVideoFailure(string code, string message) => Loaded(ADS_TYPE_REWARDED, ParseCode(code));

        public void onRewarded(bool isReward)
        {
            var handler = rewardAdClosed;
            var manager = adManager;
            // With isReward false neither the callback nor the display rules are touched, though
            // the listener still hears of a close.
            if (handler is not null && isReward && manager is not null)
            {
                MainThreadGate.Post(() =>
                {
                    handler(ADS_TYPE_REWARDED, string.Empty);
                    manager.interstitialAdDisplayCondition.RewardedVideoDisplayed(true);
                    manager.interstitialAdDisplayCondition.InterstitialDisplayed();
                    manager.splashAdDisplayCondition.OtherAdsDisplayed();
                });
            }

            Tell(l => l.OnAdClosed(Info(ADS_TYPE_REWARDED)));
        }

        public void onVideoClosed()
        {
        }

        public void onVideoClick() => Tell(l => l.OnAdClicked(Info(ADS_TYPE_REWARDED)));

        private static AdInfo Info(string type) => new() { Id = string.Empty, Type = type };

        /// <summary>
        /// Null, non-numeric or out-of-range text gives 0: "1001" becomes 1001, "E5" becomes 0.
        /// </summary>
        private static int ParseCode(string? code)
            => int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

        private void Loaded(string type, int code) => Tell(l => l.OnAdLoaded(new AdInfo { Id = string.Empty, Type = type, Code = code }));

        private void Completed(string type, ShowResult result)
            => Tell(l => l.OnAdShowCompleted(new AdInfo { Id = string.Empty, Type = type, ShowResult = result }));

        private void Tell(Action<AdListener> call)
        {
            // Until SetManager has run, or with no ad listener given, the event is dropped. The
            // call runs on the thread the callback came on, so the listener has to move to the
            // main thread itself.
            var listener = adManager?.adListener;
            if (listener is not null)
            {
                call(listener);
            }
        }
    }
}
