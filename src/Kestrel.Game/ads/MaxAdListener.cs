/*
 * Turns ad callbacks into analytics events, choosing the event by the ad's type, and adds a
 * revenue event for shown full-screen and rewarded ads. Load, failure, show, click and close
 * callbacks funnel into Report, which picks the event id on the calling thread and hands the
 * sending to the shared gate. GameEntry.Analysis is looked up only when the gated work runs, so
 * with no analytics at that moment the event is dropped. OnAdRequest and OnAdShow report nothing;
 * a shown ad is counted at OnAdShowCompleted.
 */
using Kestrel.Analysis;
using Kestrel.Collections;
using Kestrel.Definition;

namespace Kestrel.Ad;

/// <summary>Reports ad events to analytics for a build on the other mediation SDK; ad revenue as it reports it.</summary>
public sealed class MaxAdListener : AdListener
{
    /// <summary>
    /// The three type strings must equal the AdInfo.Type values the managers set, since Report
    /// matches on them; a type such as "splash" matches none and is ignored.
    /// </summary>
    public const string Banner = "banner";
    public const string FullScreenVideo = "fullScreenVideo";
    public const string RewardVideo = "rewardVideo";
    public const string AppLovinAd = "AppLovin";
    public const string CurrencyCode = "USD";

    private readonly MainThreadGate _gate = new();

    public void OnInitSuccess() => _gate.Run(static () =>
    {
        GameEntry.Analysis?.OnCustomEvent(Constant.Analysis.AdFullScreenRequested);
        GameEntry.Analysis?.OnCustomEvent(Constant.Analysis.AdRewardRequested);
    });

    public void OnAdRequest(AdInfo adInfo)
    {
    }

    public void OnAdLoaded(AdInfo adInfo)
        => Report(adInfo, Constant.Analysis.AdFullScreenLoaded, Constant.Analysis.AdRewardLoaded, Constant.Analysis.AdBannerLoaded, false);

    public void OnAdLoadedFailed(AdInfo adInfo)
        => Report(adInfo, Constant.Analysis.AdFullScreenLoadFailed, Constant.Analysis.AdRewardLoadFailed, Constant.Analysis.AdBannerLoadFailed, true);

    public void OnAdShow(AdInfo adInfo)
    {
    }

    public void OnAdShowError(AdInfo adInfo)
        => Report(adInfo, Constant.Analysis.AdFullScreenShowFailed, Constant.Analysis.AdRewardShowFailed, Constant.Analysis.AdBannerShowFailed, true);

    public void OnAdShowCompleted(AdInfo adInfo)
    {
        // Report goes first: it also rejects a null adInfo, so the type test below can read it.
        Report(adInfo, Constant.Analysis.AdFullScreenShown, Constant.Analysis.AdRewardShown, Constant.Analysis.AdBannerShown, false);
        if (adInfo.Type is not (FullScreenVideo or RewardVideo))
        {
            return;
        }

        _gate.Run(() =>
        {
            var analysis = GameEntry.Analysis;
            if (analysis is null)
            {
                return;
            }

            var revenue = ReferencableDictionary<string, object>.Acquire();
            revenue.Add(Constant.Analysis.AdPlatform, AppLovinAd);
            revenue.Add(Constant.Analysis.CurrencyCode, CurrencyCode);
            // Revenue is passed on undivided, whereas TradPlusAdListener divides by 1000: 0.02
            // here is reported as 0.02.
            revenue.Add(Constant.Analysis.AdEcpm, adInfo.Revenue);
            revenue.Add(Constant.Analysis.AdPlacementId, adInfo.Id ?? string.Empty);
            revenue.Add(Constant.Analysis.AdNetworkname, adInfo.Platform ?? string.Empty);
            analysis.OnAdRevenueEvent(revenue);
            // OnAdRevenueEvent has returned by now; the dictionary must not be used after its
            // release.
            revenue.Release();
        });
    }

    public void OnAdClicked(AdInfo adInfo)
        => Report(adInfo, Constant.Analysis.AdFullScreenClicked, Constant.Analysis.AdRewardClicked, Constant.Analysis.AdBannerClicked, false);

    public void OnAdClosed(AdInfo adInfo)
        => Report(adInfo, Constant.Analysis.AdFullScreenClosed, Constant.Analysis.AdRewardClosed, Constant.Analysis.AdBannerClosed, false);

    private void Report(AdInfo adInfo, string fullScreen, string reward, string banner, bool withError)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        string? eventId = adInfo.Type switch
        {
            FullScreenVideo => fullScreen,
            RewardVideo => reward,
            Banner => banner,
            _ => null,
        };
        if (eventId is null)
        {
            return;
        }

        // Null means no error entry at all, while a failure without a message still sends one with
        // an empty string, so the key is present on failure events.
        string? error = withError ? adInfo.ErrMsg ?? string.Empty : null;
        _gate.Run(() =>
        {
            var analysis = GameEntry.Analysis;
            if (analysis is null)
            {
                return;
            }

            var param = ReferencableDictionary<string, string>.Acquire();
            if (error is not null)
            {
                param.Add(Constant.Analysis.AdErrMsg, error);
            }

            analysis.OnCustomEvent(eventId, param);
        });
    }
}
