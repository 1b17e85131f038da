namespace Kestrel.Ad;

/// <summary>Ignores every ad event; the component's listener until the launch installs the real one.</summary>
public sealed class DefaultAdListener : AdListener
{
    public void OnInitSuccess()
    {
    }

    public void OnAdRequest(AdInfo adInfo)
    {
    }

    public void OnAdLoaded(AdInfo adInfo)
    {
    }

    public void OnAdLoadedFailed(AdInfo adInfo)
    {
    }

    public void OnAdShow(AdInfo adInfo)
    {
    }

    public void OnAdShowError(AdInfo adInfo)
    {
    }

    public void OnAdShowCompleted(AdInfo adInfo)
    {
    }

    public void OnAdClicked(AdInfo adInfo)
    {
    }

    public void OnAdClosed(AdInfo adInfo)
    {
    }
}
