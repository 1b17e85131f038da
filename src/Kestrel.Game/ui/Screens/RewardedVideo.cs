using Kestrel.Analysis;
using Kestrel.Collections;
using Kestrel.Definition;
using Kestrel.Framework;

namespace Kestrel.UI.Screens;

/// <summary>
/// The screens' way to a rewarded video: the first rewarded ad id of the ad component, the analytics event that
/// a video was asked for, and the "video loading" tip when none can be shown.
/// </summary>
public static class RewardedVideo
{
    public const string VideoLoadingTipKey = "UI/VideoLoading";

    /// <summary>Stands in for the ad component where a test drives the videos; null in the game.</summary>
    internal static Func<Action, string, bool>? ShowOverride { get; set; }

    /// <summary>Stands in for the ad component's readiness where a test drives the videos; null in the game.</summary>
    internal static Func<bool>? ReadyOverride { get; set; }

    /// <summary>Whether a rewarded video is loaded for the first rewarded ad id.</summary>
    public static bool IsReady()
    {
        if (ReadyOverride is not null)
        {
            return ReadyOverride();
        }

        var ad = GameEntry.Ad;
        return ad is not null && ad.IsShowRewardVideo(ad.GetRewardAdId(0));
    }

    /// <summary>Logs the request, shows a video for <paramref name="sceneId"/>; false (after the tip) when none can be shown.</summary>
    public static bool Show(Action onAdRewarded, string sceneId)
    {
        var param = ReferencableDictionary<string, string>.Acquire();
        param.Add(Constant.Analysis.RewardAdId, sceneId);
        GameEntry.Analysis?.OnCustomEvent(Constant.Analysis.ShowAdReward, param);

        bool shown;
        if (ShowOverride is not null)
        {
            shown = ShowOverride(onAdRewarded, sceneId);
        }
        else
        {
            var ad = GameEntry.Ad;
            shown = ad is not null && ad.ShowRewardVideo(ad.GetRewardAdId(0), onAdRewarded, sceneId);
        }

        if (!shown)
        {
            GameEntry.UI.OpenPopup("TipsPopup", VideoLoadingTipKey);
        }

        return shown;
    }
}
