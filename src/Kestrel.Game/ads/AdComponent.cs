/*
 * Reads the scene's ad settings, configures the TradPlus SDK with them, and later builds the one
 * ad manager that the remaining methods forward to. Awake has to run before Init, which relies on
 * the flags read there and on the SDK being configured, because the manager's base constructor
 * already starts it. A custom listener also has to be registered before Init, since the manager
 * receives its listener at construction. With no manager, calls do nothing or return false or an
 * empty string; those that go through Manager() or IdAt log a warning as well.
 */
using Kestrel.Framework;
using Kestrel.Sdk.TradPlus;
using Kestrel.Utils;

namespace Kestrel.Ad;

/// <summary>
/// The game's one way to ads: ad-unit ids, whether a rewarded video is ready, and showing one. Everything is
/// forwarded to the ad manager made at <see cref="Init"/>; without one the component answers with neutral values.
/// </summary>
public sealed class AdComponent : FrameworkComponent
{
    public const string SceneSectionName = "Ad";
    public const string DisabledWarning = "Ad Component Disabled!";

    private bool enabled = true;
    private bool _isAutoFirstLoadAds = true;
    /// <summary>
    /// Stays null until Init succeeds, and for good when ads are switched off; the other methods
    /// use this null as their test for "no ads".
    /// </summary>
    private BaseAdManager? adManager;
    private AdListener adListener = new DefaultAdListener();
    private string[]? _bannerIds;
    private string[]? _fullScreenIds;
    private string[]? _rewardVideoIds;

    /// <summary>False when the scene switches ads off: <see cref="Init"/> then makes no manager.</summary>
    public new bool Enabled => enabled;

    public bool IsAutoFirstLoadAds => _isAutoFirstLoadAds;

    /// <summary>
    /// Turns true from the callback that ShowBanner hands to the manager, not at the moment
    /// ShowBanner is called.
    /// </summary>
    public bool IsBannerLoaded { get; private set; }

    /// <summary>
    /// Null until Init has filled it, so callers must tell "not initialised" from an empty list.
    /// </summary>
    public IReadOnlyList<string>? BannerIds => _bannerIds;

    public IReadOnlyList<string>? FullScreenIds => _fullScreenIds;

    public IReadOnlyList<string>? RewardVideoIds => _rewardVideoIds;

    /// <summary>The manager, or null before <see cref="Init"/> (or when ads are switched off).</summary>
    public BaseAdManager? AdManager => adManager;

    public AdListener AdListener => adListener;

    protected override void Awake()
    {
        base.Awake();
        var section = SceneSettings.Current.GetSection(SceneSectionName);
        enabled = section.GetBool("Enabled", true);
        _isAutoFirstLoadAds = section.GetBool("IsAutoFirstLoadAds", true);
        // A fresh settings object supplies the fallbacks, so a key missing from the scene keeps
        // the SDK's own default instead of zero.
        var defaults = new TradPlusSimulationSettings();
        var sim = new TradPlusSimulationSettings
        {
            InitLatencySeconds = section.GetFloat("Simulation:InitLatencySeconds", (float)defaults.InitLatencySeconds),
            LoadLatencySeconds = section.GetFloat("Simulation:LoadLatencySeconds", (float)defaults.LoadLatencySeconds),
            RetryDelaySeconds = section.GetFloat("Simulation:RetryDelaySeconds", (float)defaults.RetryDelaySeconds),
            FillRate = section.GetFloat("Simulation:FillRate", (float)defaults.FillRate),
            PresentationSeconds = section.GetFloat("Simulation:PresentationSeconds", (float)defaults.PresentationSeconds),
            LoadFailureRate = section.GetFloat("Simulation:LoadFailureRate", (float)defaults.LoadFailureRate),
            ShowFailureRate = section.GetFloat("Simulation:ShowFailureRate", (float)defaults.ShowFailureRate),
            MinEcpm = section.GetFloat("Simulation:MinEcpm", (float)defaults.MinEcpm),
            MaxEcpm = section.GetFloat("Simulation:MaxEcpm", (float)defaults.MaxEcpm),
            Seed = section.HasKey("Simulation:Seed") ? section.GetInt("Simulation:Seed") : null,
            WaitForCloseTap = section.GetBool("Simulation:WaitForCloseTap", defaults.WaitForCloseTap),
            TimeProvider = DateUtil.Clock,
        };
        // Runs even when ads are disabled; it only stores the simulation set-up, and whether a
        // manager exists is decided in Init.
        TradPlusSdk.Configure(sim);
    }

    public void Init(int adDelay, int adCd, int adMaxGames, int splashAdCd)
    {
        // Leaves the manager and the id arrays null, which makes later calls take their neutral
        // paths.
        if (!enabled)
        {
            return;
        }

        // A build without this section gets an empty AdConfig, so the manager is still created.
        var adConfig = BuildConfig.Load().MarmotI18n?.AdConfig ?? new AdConfig();
        _bannerIds = adConfig.BannerAdIds?.ToArray();
        _fullScreenIds = adConfig.FullscreenAdIds?.ToArray();
        _rewardVideoIds = adConfig.RewardAdIds?.ToArray();
        adManager = new TradPlusAdManager(adConfig, adListener, _isAutoFirstLoadAds);
        // Must follow construction: the base constructor sets its own rules of 10, 10 and 2 for
        // interstitials and 10 for the splash, and this call replaces them with the caller's
        // numbers.
        adManager.UpdateAdCd(adDelay, adCd, adMaxGames, splashAdCd);
    }

    /// <summary>
    /// Before Init this does nothing and the numbers are not kept; Init needs to be given its own.
    /// </summary>
    public void UpdateAdCd(int adDelay, int adCd, int adMaxGames, int splashAdCd)
        => adManager?.UpdateAdCd(adDelay, adCd, adMaxGames, splashAdCd);

    /// <summary>
    /// Only changes the field that Init reads. A manager that already exists keeps the listener it
    /// was built with.
    /// </summary>
    public void RegisterAdListener(AdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        adListener = listener;
    }

    public string GetRewardAdId(int index) => IdAt(_rewardVideoIds, index);

    public string GetBannerAdId(int index) => IdAt(_bannerIds, index);

    public string GetFullScreenAdId(int index) => IdAt(_fullScreenIds, index);

    public void ShowSplash()
    {
        if (Manager() is { } m)
        {
            m.ShowSplash();
        }
    }

    public void LoadBannerAd(string adUnitId) => Manager()?.LoadBannerAd(adUnitId);

    public void LoadFullScreenVideoAd(string adUnitId) => Manager()?.LoadFullScreenVideoAd(adUnitId);

    public void LoadRewardAd(string adUnitId) => Manager()?.LoadRewardAd(adUnitId);

    public void ShowBanner(string? adId, BannerPosition position, Action? onBannerLoaded)
    {
        // The caller's callback is wrapped so that IsBannerLoaded is already true by the time the
        // callback runs.
        Manager()?.ShowBanner(adId, position, () =>
        {
            IsBannerLoaded = true;
            onBannerLoaded?.Invoke();
        });
    }

    public void HideBanner(string? adId) => Manager()?.HideBannerAd(adId);

    public void DestroyBanner(string? adBannerId) => Manager()?.RemoveBannerAd(adBannerId);

    /// <summary>
    /// The manager's true or false is dropped here; a caller that must know whether an ad can
    /// appear asks IsShowFullScreenVideo first.
    /// </summary>
    public void ShowFullScreenVideo(string adId, string? sceneId) => Manager()?.ShowFullScreenVideo(adId, sceneId);

    public void ShowFullScreenVideo(string adId, Action? onAdClose, string? sceneId) => Manager()?.ShowFullScreenVideo(adId, onAdClose, sceneId);

    /// <summary>
    /// False means that no manager exists or that the manager refused to show, so the caller should
    /// not wait for a reward.
    /// </summary>
    public bool ShowRewardVideo(string adId, Action? onAdRewarded) => Manager()?.ShowRewardVideo(adId, onAdRewarded) ?? false;

    public bool ShowRewardVideo(string adId, Action? onAdRewarded, string? sceneId) => Manager()?.ShowRewardVideo(adId, onAdRewarded, sceneId) ?? false;

    public bool ShowRewardVideo(string adId, Action? onAdRewarded, Action? onAdClosed, string? sceneId)
        => Manager()?.ShowRewardVideo(adId, onAdRewarded, onAdClosed, sceneId) ?? false;

    /// <summary>
    /// Despite its name this shows nothing and does not tell whether a video is on screen; it asks
    /// whether one is loaded.
    /// </summary>
    public bool IsShowRewardVideo(string adId) => Manager()?.IsRewardLoaded(adId) ?? false;

    /// <summary>
    /// Checks the display rules only, not whether an ad is loaded, and stays silent when there is
    /// no manager.
    /// </summary>
    public bool CanShowNativeIntersAd() => adManager?.CanShowFullScreenVideo() ?? false;

    public bool IsShowFullScreenVideo(string adId)
    {
        var m = Manager();
        // Both are required: the display rules must allow an interstitial now, and this ad unit
        // must have one loaded.
        return m is not null && m.CanShowFullScreenVideo() && m.IsFullscreenLoaded(adId);
    }

    public void InterstitialEntryAdScene(string adId, string sceneId) => adManager?.InterstitialEntryAdScene(adId, sceneId);

    public void RewardedVideoEntryAdScenario(string adId, string sceneId) => adManager?.RewardedVideoEntryAdScenario(adId, sceneId);

    /// <summary>The host tells the component when the application goes to the background and comes back.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        // Only the return to the foreground matters. The null test comes first so that resuming
        // with ads off does not log a warning each time.
        if (pauseStatus || adManager is null)
        {
            return;
        }

        // The splash is tried before the manager hears of the resume, and it still has to pass the
        // manager's splash rule.
        ShowSplash();
        adManager.OnPauseChanged(false);
    }

    /// <summary>
    /// Gives the manager to forward to and logs when there is none. The warning says "Disabled",
    /// but it also appears when Init has simply not run yet.
    /// </summary>
    private BaseAdManager? Manager()
    {
        if (adManager is null)
        {
            KestrelLogger.LogWarning(DisabledWarning);
        }

        return adManager;
    }

    private string IdAt(string[]? ids, int index)
    {
        if (adManager is null || ids is null)
        {
            KestrelLogger.LogWarning(DisabledWarning);
            return string.Empty;
        }

        // An index out of range gives an empty string without a warning: with two ids, 0 and 1
        // return an id, while -1 and 2 return the empty string.
        return index < 0 || index >= ids.Length ? string.Empty : ids[index];
    }
}
