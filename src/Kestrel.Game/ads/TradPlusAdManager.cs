/*
 * Connects the game to the TradPlus SDK: it loads, shows and hides ads by ad unit id, and turns
 * SDK events into AdInfo objects for the ad listener. InitAd starts the SDK and subscribes the
 * handlers; OnInitFinish then starts the first loads if automatic loading is on. A show call goes
 * to the SDK and tells the listener at once, while the impression event later brings the parsed
 * revenue. Reward and interstitial close events post the game's callbacks and the display-rule
 * updates to the main thread. The show calls and the SDK's thread share _sceneId.
 */
using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Sdk.TradPlus;

namespace Kestrel.Ad;

/// <summary>
/// The ad manager over the mediation SDK. Its event handlers run on the SDK's thread: they turn each event into an
/// <see cref="AdInfo"/> for the listener, keep the display rules current, and post the pending reward and close
/// callbacks to the main-thread dispatcher.
/// </summary>
public sealed class TradPlusAdManager : BaseAdManager
{
    public static readonly string ADS_TYPE_BANNER = "banner";
    /// <summary>
    /// The analytics listeners have no case for "interstitial", so interstitial events are sent as
    /// ADS_TYPE_FULLSCREEN; with this value they would go unreported.
    /// </summary>
    public static readonly string ADS_TYPE_INTERSTITIAL = "interstitial";
    public static readonly string ADS_TYPE_REWARDED = "rewardVideo";
    public static readonly string ADS_TYPE_FULLSCREEN = "fullScreenVideo";
    public static readonly string ADS_TYPE_SPLASH = "splash";

    public const string BannerWidthKey = "bannerAdWidth";
    public const string BannerHeightKey = "bannerAdHeight";
    public const string ReceiverObjectName = "TradPlusEventReceiver";
    /// <summary>
    /// Prefix for any failure caught in ParseAdInfo, so it also appears for impressions and
    /// interstitial closes.
    /// </summary>
    public const string ParseWarning = "TradPlus OnRewardedVideoAdReward TPAdInfo parse error:";

    /// <summary>
    /// Written by the show calls and cleared by the SDK's rewarded close event; volatile lets a
    /// handler on the SDK's thread see the latest scene.
    /// </summary>
    private volatile string _sceneId = string.Empty;

    public TradPlusAdManager(AdConfig adConfig, AdListener? adListener, bool isAutoLoadAds)
        : base(adConfig, adListener, isAutoLoadAds)
    {
        // The base constructor has already run InitAd by now, so InitAd cannot rely on Receiver,
        // which is still null there.
        var go = new GameObject(ReceiverObjectName);
        Receiver = go.AddComponent<TradPlusEventReceiver>();
    }

    public TradPlusEventReceiver Receiver { get; }

    /// <summary>The ad scene of the video being shown.</summary>
    public string SceneId => _sceneId;

    protected override void InitAd()
    {
        TradPlusSdk.InitializeSdk(adConfig.AppId);
        TradPlusEvents.OnInitFinish += OnInitFinish;
        foreach (string id in adConfig.BannerAdIds)
        {
            TradPlusSdk.LoadBannerPluginsForAdUnits(id);
        }

        foreach (string id in adConfig.RewardAdIds)
        {
            TradPlusSdk.LoadRewardedVideoPluginsForAdUnits(id);
        }

        foreach (string id in adConfig.FullscreenAdIds)
        {
            TradPlusSdk.LoadInterstitialPluginsForAdUnits(id);
        }

        // A second run of InitAd would add these handlers again and double the reports, so it must
        // run once per manager.
        TradPlusEvents.OnBannerLoaded += OnBannerLoadedEvent;
        TradPlusEvents.OnBannerLoadFailed += OnBannerLoadFailed;
        TradPlusEvents.OnBannerOneLayerLoadFailed += OnBannerOneLayerLoadFailed;
        TradPlusEvents.OnBannerImpression += OnBannerImpression;
        TradPlusEvents.OnBannerShowFailed += OnBannerShowFailed;
        TradPlusEvents.OnBannerClicked += OnBannerClicked;
        TradPlusEvents.OnBannerClosed += OnBannerClosed;
        TradPlusEvents.OnRewardedVideoLoaded += OnRewardedVideoLoaded;
        TradPlusEvents.OnRewardedVideoLoadFailed += OnRewardedVideoLoadFailed;
        TradPlusEvents.OnRewardedVideoImpression += OnRewardedVideoImpression;
        TradPlusEvents.OnRewardedVideoPlayError += OnRewardedVideoPlayError;
        TradPlusEvents.OnRewardedVideoClicked += OnRewardedVideoClicked;
        TradPlusEvents.OnRewardedVideoClosed += OnRewardedVideoClosed;
        TradPlusEvents.OnRewardedVideoReward += OnRewardedVideoReward;
        TradPlusEvents.OnRewardedVideoAllLoaded += OnRewardedVideoAllLoaded;
        TradPlusEvents.OnInterstitialLoaded += OnInterstitialLoaded;
        TradPlusEvents.OnInterstitialLoadFailed += OnInterstitialLoadFailed;
        TradPlusEvents.OnInterstitialImpression += OnInterstitialImpression;
        TradPlusEvents.OnInterstitialClicked += OnInterstitialClicked;
        TradPlusEvents.OnInterstitialClosed += OnInterstitialClosed;
        TradPlusEvents.OnInterstitialAllLoaded += OnInterstitialAllLoaded;
        TradPlusEvents.OnInterstitialVideoError += OnInterstitialVideoError;
    }

    public override void LoadBannerAd(string adUnitId)
    {
        // The size comes from stored preferences, 360 by 56 when none are saved. The parameters
        // are set before the banner is created, and it is hidden straight away so that it appears
        // only when ShowBanner asks for it.
        int width = PlayerPrefs.GetInt(BannerWidthKey, 360);
        int height = PlayerPrefs.GetInt(BannerHeightKey, 56);
        TradPlusSdk.SetBannerCustomParams(adUnitId, new Dictionary<string, object> { ["width"] = width, ["height"] = height });
        TradPlusSdk.CreateBanner(adUnitId, TradPlusAdPosition.BottomCenter);
        TradPlusSdk.ShowBanner(adUnitId, false);
    }

    public override void LoadFullScreenVideoAd(string adUnitId) => TradPlusSdk.RequestInterstitialAd(adUnitId, true);

    public override void LoadRewardAd(string adUnitId) => TradPlusSdk.RequestRewardedVideo(adUnitId, true);

    /// <summary>
    /// No ad appears and the state is discarded; the call matters for its side effect. On a fresh
    /// install the first evaluation stores the marker and starts the delay; later calls change
    /// nothing.
    /// </summary>
    public override void ShowSplash() => splashAdDisplayCondition.GetCurrentConditionState();

    public override void ShowBanner(string? bannerId, BannerPosition position, Action? onBannerLoaded)
    {
        // Only null falls back to the first configured banner; an empty id stays empty. The base
        // method runs even when no id is found, but the SDK is called only with a usable one.
        string? id = bannerId ?? FirstBannerId();
        base.ShowBanner(id, position, onBannerLoaded);
        if (!string.IsNullOrEmpty(id))
        {
            TradPlusSdk.ShowBanner(id, true);
        }
    }

    public override void HideBannerAd(string? bannerId)
    {
        string? id = bannerId ?? FirstBannerId();
        if (!string.IsNullOrEmpty(id))
        {
            TradPlusSdk.ShowBanner(id, false);
        }
    }

    public override void RemoveBannerAd(string? bannerId)
    {
        // the SDK keeps its banner; only the id is resolved
        _ = bannerId ?? FirstBannerId();
    }

    public override bool ShowRewardVideo(string adId, Action? onAdRewarded)
    {
        // A video that is not ready returns false before anything is pushed, so no callback is
        // left waiting for a show that never began.
        if (!IsRewardLoaded(adId))
        {
            return false;
        }

        DoShowRewardAd(adId);
        if (onAdRewarded is not null)
        {
            actions.Push(onAdRewarded);
        }

        // True means the show was requested, not that a reward was earned.
        return true;
    }

    public override bool IsRewardLoaded(string adId) => !string.IsNullOrEmpty(adId) && TradPlusSdk.HasRewardedVideo(adId);

    public override bool IsFullscreenLoaded(string adId) => !string.IsNullOrEmpty(adId) && TradPlusSdk.IsInterstialReady(adId);

    protected override void DoShowRewardAd(string adId)
    {
        if (string.IsNullOrEmpty(adId))
        {
            return;
        }

        TradPlusSdk.ShowRewardedVideo(adId);
        // Marks the request to show; the shown event and the revenue come later from the
        // impression handler.
        adListener?.OnAdShow(new AdInfo { Id = adId, Type = ADS_TYPE_REWARDED });
    }

    protected override void DoShowRewardAd(string adId, string sceneId)
    {
        // Stored before the SDK call, since a play error may arrive on another thread and reads
        // it; it is stored even if the id turns out empty.
        _sceneId = sceneId;
        if (string.IsNullOrEmpty(adId))
        {
            return;
        }

        TradPlusSdk.ShowRewardedVideo(adId, sceneId);
        adListener?.OnAdShow(new AdInfo { Id = adId, Type = ADS_TYPE_REWARDED });
    }

    protected override void DoShowFullScreenVideoAd(string adId)
    {
        if (string.IsNullOrEmpty(adId))
        {
            return;
        }

        TradPlusSdk.ShowInterstitialAd(adId);
        adListener?.OnAdShow(new AdInfo { Id = adId, Type = ADS_TYPE_FULLSCREEN });
    }

    protected override void DoShowFullScreenVideoAd(string adId, string sceneId)
    {
        _sceneId = sceneId;
        if (string.IsNullOrEmpty(adId))
        {
            return;
        }

        TradPlusSdk.ShowInterstitialAd(adId, sceneId);
        adListener?.OnAdShow(new AdInfo { Id = adId, Type = ADS_TYPE_FULLSCREEN });
    }

    protected override void DoShowSplash()
    {
        // this manager has no splash ad
    }

    public override void InterstitialEntryAdScene(string adId, string sceneId) => TradPlusSdk.InterstitialEntryAdScenario(adId, sceneId);

    public override void RewardedVideoEntryAdScenario(string adId, string sceneId) => TradPlusSdk.RewardedVideoEntryAdScenario(adId, sceneId);

    public override void OnPauseChanged(bool pauseStatus)
    {
    }

    /// <summary>
    /// Reads what the game needs of the SDK's ad information: the eCPM, and unless only the revenue is asked for,
    /// the ad unit and the serving network. What was read before a failure stays filled.
    /// </summary>
    internal static void ParseAdInfo(string? text, AdInfo info, bool revenueOnly)
    {
        // Members are read in order, and a missing one throws and ends the reading. With
        // {"ecpm":"12.5","adUnitId":"u1"} Revenue becomes 12.5, CurrencyType "USD" and Id "u1";
        // then adSourceName is missing, a warning is logged and Platform stays as it was. A null
        // text is parsed as an empty one, which is not valid JSON and ends the same way with
        // nothing filled.
        try
        {
            using var doc = JsonDocument.Parse(text ?? string.Empty);
            var root = doc.RootElement;
            // "NaN" and "Infinity" parse as numbers but are no revenue the analytics could add up
            if (double.TryParse(MemberText(root, "ecpm"), NumberStyles.Float, CultureInfo.InvariantCulture, out double ecpm)
                && double.IsFinite(ecpm))
            {
                info.Revenue = ecpm;
                info.CurrencyType = "USD";
            }

            // Id keeps what the caller put there, and a text lacking the other two members raises
            // no warning.
            if (revenueOnly)
            {
                return;
            }

            info.Id = MemberText(root, "adUnitId");
            info.Platform = MemberText(root, "adSourceName");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogWarning(ParseWarning + e.Message);
        }
    }

    private static string MemberText(JsonElement root, string name)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var member))
        {
            throw new KeyNotFoundException($"The ad information has no '{name}'.");
        }

        // Strings and numbers give the same text, so "12.5" and 12.5 both read as 12.5. A JSON
        // null gives the text null, which is no number and leaves the revenue untouched.
        return member.ValueKind == JsonValueKind.String ? member.GetString() ?? string.Empty : member.GetRawText();
    }

    private string? FirstBannerId() => adConfig.BannerAdIds.Count > 0 ? adConfig.BannerAdIds[0] : null;

    private void OnInitFinish(string msg)
    {
        // The listener hears of the finished start before this method begins any load. Without
        // automatic loading the load methods have to be called from elsewhere.
        adListener?.OnInitSuccess();
        if (!IsAutoFirstLoadAds)
        {
            return;
        }

        foreach (string id in adConfig.BannerAdIds)
        {
            LoadBannerAd(id);
        }

        foreach (string id in adConfig.RewardAdIds)
        {
            LoadRewardAd(id);
        }

        foreach (string id in adConfig.FullscreenAdIds)
        {
            LoadFullScreenVideoAd(id);
        }
    }

    private void OnBannerLoadedEvent(string adUnitId, float seconds)
    {
        // Copied once, so a change on another thread between the test and the post cannot hand on
        // a null.
        var onLoaded = OnBannerLoaded;
        if (onLoaded is not null)
        {
            // game code: on the main thread
            MainThreadGate.Post(onLoaded);
        }

        adListener?.OnAdLoaded(new AdInfo { Id = adUnitId, Type = ADS_TYPE_BANNER, Code = 2000 });
    }

    private void OnBannerLoadFailed(string adUnitId, string error)
        => adListener?.OnAdLoadedFailed(new AdInfo { Id = adUnitId, Type = ADS_TYPE_BANNER, ErrMsg = error });

    private void OnBannerOneLayerLoadFailed(string adUnitId, string error)
    {
    }

    private void OnBannerImpression(string adUnitId) => adListener?.OnAdShow(new AdInfo { Id = adUnitId, Type = ADS_TYPE_BANNER });

    private void OnBannerShowFailed(string adUnitId, string error) => adListener?.OnAdShowError(new AdInfo { Id = adUnitId, Type = ADS_TYPE_BANNER });

    private void OnBannerClicked(string adUnitId) => adListener?.OnAdClicked(new AdInfo { Id = adUnitId, Type = ADS_TYPE_BANNER });

    private void OnBannerClosed(string adUnitId) => adListener?.OnAdClosed(new AdInfo { Id = adUnitId, Type = ADS_TYPE_BANNER });

    private void OnRewardedVideoLoaded(string adUnitId) => adListener?.OnAdLoaded(new AdInfo { Id = adUnitId, Type = ADS_TYPE_REWARDED, Code = 2000 });

    private void OnRewardedVideoLoadFailed(string adUnitId, string error)
        => adListener?.OnAdLoadedFailed(new AdInfo { Id = adUnitId, Type = ADS_TYPE_REWARDED, ErrMsg = error });

    private void OnRewardedVideoImpression(string adInfoText) => OnImpression(adInfoText, ADS_TYPE_REWARDED);

    private void OnRewardedVideoPlayError(string adInfoText, string error)
        => adListener?.OnAdShowError(new AdInfo { SceneId = _sceneId, Type = ADS_TYPE_REWARDED });

    private void OnRewardedVideoClicked(string adUnitId) => adListener?.OnAdClicked(new AdInfo { Id = adUnitId, Type = ADS_TYPE_REWARDED });

    /// <summary>
    /// Cleared so that a later play error does not carry the scene of this finished video.
    /// </summary>
    private void OnRewardedVideoClosed(string adUnitId) => _sceneId = string.Empty;

    private void OnRewardedVideoReward(string adInfoText)
    {
        var info = new AdInfo { Id = adInfoText, Type = ADS_TYPE_REWARDED };
        ParseAdInfo(adInfoText, info, revenueOnly: true);
        // The callback is looked up inside the posted action, so the pending callbacks are touched
        // on the main thread and not on the SDK's.
        MainThreadGate.Post(() => GetCurrentCallBackAction()?.Invoke());
        adListener?.OnAdClosed(info);
        // the display rules are read on the main thread: their times are written there too
        MainThreadGate.Post(() =>
        {
            // A rewarded video is also recorded as an interstitial display, so the interstitial
            // rule is told of both.
            interstitialAdDisplayCondition.RewardedVideoDisplayed(true);
            interstitialAdDisplayCondition.InterstitialDisplayed();
        });
    }

    private void OnRewardedVideoAllLoaded(bool success, string adUnitId)
    {
    }

    private void OnInterstitialLoaded(string adUnitId) => adListener?.OnAdLoaded(new AdInfo { Id = adUnitId, Type = ADS_TYPE_FULLSCREEN, Code = 2000 });

    private void OnInterstitialLoadFailed(string adUnitId, string error)
        => adListener?.OnAdLoadedFailed(new AdInfo { Id = adUnitId, Type = ADS_TYPE_FULLSCREEN, ErrMsg = error });

    private void OnInterstitialImpression(string adInfoText) => OnImpression(adInfoText, ADS_TYPE_FULLSCREEN);

    private void OnInterstitialClicked(string adUnitId) => adListener?.OnAdClicked(new AdInfo { Id = adUnitId, Type = ADS_TYPE_FULLSCREEN });

    private void OnInterstitialClosed(string adInfoText)
    {
        var info = new AdInfo { Id = adInfoText, Type = ADS_TYPE_FULLSCREEN };
        ParseAdInfo(adInfoText, info, revenueOnly: true);
        MainThreadGate.Post(() =>
        {
            // Pop on an empty stack would throw, as when the ad was shown without a callback. The
            // entry is removed before it is invoked, so a callback that pushes a new one does not
            // disturb it.
            if (interstitialActions.Count > 0)
            {
                interstitialActions.Pop()();
            }
        });
        adListener?.OnAdClosed(info);
        MainThreadGate.Post(interstitialAdDisplayCondition.InterstitialDisplayed);
    }

    private void OnInterstitialAllLoaded(bool success, string adUnitId)
    {
    }

    private void OnInterstitialVideoError(string adUnitId, string error)
        => adListener?.OnAdShowError(new AdInfo { Id = adUnitId, Type = ADS_TYPE_FULLSCREEN, ErrMsg = error });

    private void OnImpression(string adInfoText, string type)
    {
        // Id is not set here because this text, unlike that of the click and load events, carries
        // the unit id inside. The listener is told even if parsing failed, so the show is still
        // counted; with an eCPM of 12.5 TradPlusAdListener then reports 0.0125.
        var info = new AdInfo { Type = type, ShowResult = ShowResult.Complete };
        ParseAdInfo(adInfoText, info, revenueOnly: false);
        adListener?.OnAdShowCompleted(info);
    }
}
