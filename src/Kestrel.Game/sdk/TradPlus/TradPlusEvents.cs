/*
 * Relays ad callbacks to subscribers through static events, each paired with an internal method
 * that raises it. A raising method first asks TradPlusEventReceiver whether a live receiver
 * exists; without one the message is dropped, not queued for later. Otherwise the handlers run
 * synchronously on the calling thread, in the order they subscribed, with the arguments passed
 * through unchanged. Subscriptions are shared by the whole process and last until a handler is
 * removed or ClearAll empties the lists.
 */
namespace Kestrel.Sdk.TradPlus;

/// <summary>
/// The SDK's callbacks as events. They are raised on the SDK's own thread, as a native SDK calls back, so a
/// handler that touches the game must hand its work to the main thread.
/// </summary>
public static class TradPlusEvents
{
    /// <summary>
    /// Being static, this and the events below keep their subscribers reachable, so an object with
    /// a shorter life must unsubscribe its handlers.
    /// </summary>
    public static event Action<string>? OnInitFinish;

    /// <summary>
    /// The arguments are the id and a time in seconds, as BannerLoaded receives them.
    /// </summary>
    public static event Action<string, float>? OnBannerLoaded;
    public static event Action<string, string>? OnBannerLoadFailed;
    /// <summary>
    /// Raised separately from OnBannerLoadFailed; neither triggers the other, so a handler
    /// interested in both must subscribe to both.
    /// </summary>
    public static event Action<string, string>? OnBannerOneLayerLoadFailed;
    public static event Action<string>? OnBannerImpression;
    public static event Action<string, string>? OnBannerShowFailed;
    public static event Action<string>? OnBannerClicked;
    public static event Action<string>? OnBannerClosed;

    public static event Action<string>? OnRewardedVideoLoaded;
    public static event Action<string, string>? OnRewardedVideoLoadFailed;

    /// <summary>Argument: the ad information (JSON).</summary>
    public static event Action<string>? OnRewardedVideoImpression;

    /// <summary>Arguments: the ad information (JSON) and the error text.</summary>
    public static event Action<string, string>? OnRewardedVideoPlayError;
    public static event Action<string>? OnRewardedVideoClicked;
    /// <summary>
    /// Carries an id, unlike OnInterstitialClosed, whose argument is the ad information; a handler
    /// shared by both must tell them apart.
    /// </summary>
    public static event Action<string>? OnRewardedVideoClosed;

    /// <summary>Argument: the ad information (JSON).</summary>
    public static event Action<string>? OnRewardedVideoReward;
    /// <summary>
    /// The success flag comes first and the id second. False is delivered as well, so a handler
    /// must test the flag before treating the ad as ready.
    /// </summary>
    public static event Action<bool, string>? OnRewardedVideoAllLoaded;

    public static event Action<string>? OnInterstitialLoaded;
    public static event Action<string, string>? OnInterstitialLoadFailed;

    /// <summary>Argument: the ad information (JSON).</summary>
    public static event Action<string>? OnInterstitialImpression;
    public static event Action<string>? OnInterstitialClicked;

    /// <summary>Argument: the ad information (JSON).</summary>
    public static event Action<string>? OnInterstitialClosed;
    public static event Action<bool, string>? OnInterstitialAllLoaded;
    /// <summary>
    /// The arguments are an id and the error text, whereas OnRewardedVideoPlayError passes the ad
    /// information first.
    /// </summary>
    public static event Action<string, string>? OnInterstitialVideoError;

    // a native SDK reaches the game only through its receiver object; without one its messages go nowhere
    internal static void ClearAll()
    {
        // Assigning null drops all handlers at once, which only the declaring class may do. The
        // list names every event above; a newly added event needs its own line here, or its
        // subscribers would outlive the clearing.
        OnInitFinish = null;
        OnBannerLoaded = null;
        OnBannerLoadFailed = null;
        OnBannerOneLayerLoadFailed = null;
        OnBannerImpression = null;
        OnBannerShowFailed = null;
        OnBannerClicked = null;
        OnBannerClosed = null;
        OnRewardedVideoLoaded = null;
        OnRewardedVideoLoadFailed = null;
        OnRewardedVideoImpression = null;
        OnRewardedVideoPlayError = null;
        OnRewardedVideoClicked = null;
        OnRewardedVideoClosed = null;
        OnRewardedVideoReward = null;
        OnRewardedVideoAllLoaded = null;
        OnInterstitialLoaded = null;
        OnInterstitialLoadFailed = null;
        OnInterstitialImpression = null;
        OnInterstitialClicked = null;
        OnInterstitialClosed = null;
        OnInterstitialAllLoaded = null;
        OnInterstitialVideoError = null;
    }

    /// <summary>
    /// The shape of this method repeats for the other events. The receiver is checked on each call,
    /// so messages start flowing as soon as one wakes and stop once it is destroyed.
    /// </summary>
    internal static void InitFinish(string msg)
    {
        if (TradPlusEventReceiver.Exists)
        {
            // The conditional call reads the handler list once, so a handler unsubscribing on
            // another thread cannot turn it null between test and call. With no subscribers
            // nothing happens. An exception from one handler skips the remaining ones and reaches
            // the caller.
            OnInitFinish?.Invoke(msg);
        }
    }

    internal static void BannerLoaded(string id, float seconds)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnBannerLoaded?.Invoke(id, seconds);
        }
    }

    internal static void BannerLoadFailed(string id, string error)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnBannerLoadFailed?.Invoke(id, error);
        }
    }

    internal static void BannerOneLayerLoadFailed(string id, string error)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnBannerOneLayerLoadFailed?.Invoke(id, error);
        }
    }

    internal static void BannerClosed(string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnBannerClosed?.Invoke(id);
        }
    }

    internal static void BannerImpression(string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnBannerImpression?.Invoke(id);
        }
    }

    internal static void BannerShowFailed(string id, string error)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnBannerShowFailed?.Invoke(id, error);
        }
    }

    internal static void BannerClicked(string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnBannerClicked?.Invoke(id);
        }
    }

    internal static void RewardedVideoLoaded(string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnRewardedVideoLoaded?.Invoke(id);
        }
    }

    internal static void RewardedVideoLoadFailed(string id, string error)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnRewardedVideoLoadFailed?.Invoke(id, error);
        }
    }

    /// <summary>
    /// Takes the ad information rather than a bare id, as do the play-error and reward methods; the
    /// loaded, clicked and closed methods for rewarded videos take an id.
    /// </summary>
    internal static void RewardedVideoImpression(string adInfo)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnRewardedVideoImpression?.Invoke(adInfo);
        }
    }

    internal static void RewardedVideoPlayError(string adInfo, string error)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnRewardedVideoPlayError?.Invoke(adInfo, error);
        }
    }

    internal static void RewardedVideoClicked(string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnRewardedVideoClicked?.Invoke(id);
        }
    }

    internal static void RewardedVideoClosed(string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnRewardedVideoClosed?.Invoke(id);
        }
    }

    /// <summary>
    /// Independent of RewardedVideoClosed: neither calls the other, and no order between them is
    /// enforced here, so the caller's sequence is what handlers see.
    /// </summary>
    internal static void RewardedVideoReward(string adInfo)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnRewardedVideoReward?.Invoke(adInfo);
        }
    }

    internal static void RewardedVideoAllLoaded(bool success, string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnRewardedVideoAllLoaded?.Invoke(success, id);
        }
    }

    internal static void InterstitialLoaded(string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnInterstitialLoaded?.Invoke(id);
        }
    }

    internal static void InterstitialLoadFailed(string id, string error)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnInterstitialLoadFailed?.Invoke(id, error);
        }
    }

    internal static void InterstitialImpression(string adInfo)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnInterstitialImpression?.Invoke(adInfo);
        }
    }

    internal static void InterstitialClicked(string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnInterstitialClicked?.Invoke(id);
        }
    }

    /// <summary>
    /// Expects the ad information, not the id that InterstitialLoaded and InterstitialClicked take.
    /// Both are strings, so the compiler will not catch a mix-up.
    /// </summary>
    internal static void InterstitialClosed(string adInfo)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnInterstitialClosed?.Invoke(adInfo);
        }
    }

    internal static void InterstitialAllLoaded(bool success, string id)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnInterstitialAllLoaded?.Invoke(success, id);
        }
    }

    internal static void InterstitialVideoError(string id, string error)
    {
        if (TradPlusEventReceiver.Exists)
        {
            OnInterstitialVideoError?.Invoke(id, error);
        }
    }
}
