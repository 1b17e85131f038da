/*
 * Carries ad events from a manager to the game; a manager keeps one listener for its lifetime, and
 * only OnInitSuccess comes without an AdInfo.
 */
namespace Kestrel.Ad;

/// <summary>Receives every ad event of the ad manager.</summary>
public interface AdListener
{
    void OnInitSuccess();

    void OnAdRequest(AdInfo adInfo);

    void OnAdLoaded(AdInfo adInfo);

    void OnAdLoadedFailed(AdInfo adInfo);

    void OnAdShow(AdInfo adInfo);

    void OnAdShowError(AdInfo adInfo);

    void OnAdShowCompleted(AdInfo adInfo);

    void OnAdClicked(AdInfo adInfo);

    void OnAdClosed(AdInfo adInfo);
}
