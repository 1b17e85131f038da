/*
 * Translates ad callbacks into analytics events chosen by ad type, and sends revenue for completed
 * full-screen and rewarded shows. Load, failure, click and close callbacks go through Report,
 * which settles the event id and error text on the calling thread and then leaves the sending to
 * the gate. OnAdShowCompleted instead does its switch inside the gated action, so the shown event
 * and the revenue follow each other in one run. Analytics is looked up at sending time, and with
 * none present nothing is sent.
 */
using System.Globalization;
using Kestrel.Analysis;
using Kestrel.Collections;
using Kestrel.Definition;

namespace Kestrel.Ad;

/// <summary>
/// Reports every ad event as an analytics event, and every full-screen or rewarded impression as ad revenue.
/// Calls from the SDK's thread are reported at the main-thread dispatcher's next update.
/// </summary>
public sealed class TradPlusAdListener : AdListener
{
    public const string Banner = "banner";
    public const string FullScreenVideo = "fullScreenVideo";
    public const string RewardVideo = "rewardVideo";
    public const string TradPlusAd = "tradplusad";

    private readonly MainThreadGate _gate = new();

    /// <summary>
    /// Requests are counted here, one for full-screen and one for rewarded at each initialisation;
    /// OnAdRequest itself sends nothing.
    /// </summary>
    public void OnInitSuccess() => _gate.Run(static () =>
    {
        Log(Constant.Analysis.AdFullScreenRequested);
        Log(Constant.Analysis.AdRewardRequested);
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
        // Checked before the gate, so a null throws to the caller and not later inside the gated
        // action.
        ArgumentNullException.ThrowIfNull(adInfo);
        _gate.Run(() =>
        {
            switch (adInfo.Type)
            {
                case FullScreenVideo:
                    Log(Constant.Analysis.AdFullScreenShown);
                    ReportRevenue(adInfo);
                    break;
                case RewardVideo:
                    Log(Constant.Analysis.AdRewardShown);
                    ReportRevenue(adInfo);
                    break;
                // Banners are counted as shown but bring no revenue event; a type outside the
                // three cases sends nothing.
                case Banner:
                    Log(Constant.Analysis.AdBannerShown);
                    break;
            }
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

        // Null leaves the error entry out; a failure with no message still sends the key with an
        // empty text.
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

    private static void Log(string eventId) => GameEntry.Analysis?.OnCustomEvent(eventId);

    private static void ReportRevenue(AdInfo adInfo)
    {
        var analysis = GameEntry.Analysis;
        if (analysis is null)
        {
            return;
        }

        var revenue = ReferencableDictionary<string, object>.Acquire();
        revenue.Add(Constant.Analysis.AdPlatform, TradPlusAd);
        revenue.Add(Constant.Analysis.CurrencyCode, adInfo.CurrencyType ?? string.Empty);
        // An eCPM is the price of a thousand impressions, so one impression is worth a thousandth:
        // 12.5 is reported as 0.0125.
        revenue.Add(Constant.Analysis.AdEcpm, adInfo.Revenue / 1000);
        revenue.Add(Constant.Analysis.AdPlacementId, adInfo.Id ?? string.Empty);
        revenue.Add(Constant.Analysis.AdNetworkname, adInfo.Platform ?? string.Empty);
        analysis.OnAdRevenueEvent(revenue);
        // Released only after the revenue call has returned; the check event below uses a
        // dictionary of its own.
        revenue.Release();

        var check = ReferencableDictionary<string, string>.Acquire();
        check.Add(Constant.Analysis.AdGroupId, adInfo.Id ?? string.Empty);
        check.Add(Constant.Analysis.AdNetworkName, adInfo.Platform ?? string.Empty);
        // Sends the raw and the divided figure side by side, such as 12.5 and 0.0125; the
        // invariant culture keeps the decimal point on devices set to a decimal comma.
        check.Add(Constant.Analysis.TpEcpm, adInfo.Revenue.ToString(CultureInfo.InvariantCulture));
        check.Add(Constant.Analysis.SingularEcpm, (adInfo.Revenue / 1000).ToString(CultureInfo.InvariantCulture));
        analysis.OnCustomEvent(Constant.Analysis.EcpmCheck, check);
    }
}
