using Kestrel.Engine;
using Kestrel.Utils;

namespace Kestrel.Ad;

/// <summary>When a splash ad may be shown: never at the very first evaluation on a device, then at most once per delay.</summary>
public sealed class SplashAdDisplayConditions
{
    public const string FirstShowSplashKey = "first_show_splash";

    private readonly int _delayInSecondsBetweenVideoAds;
    private long _lastAdTime;
    private bool _firstSplashAdDisplayed;

    public SplashAdDisplayConditions()
        : this(10)
    {
    }

    public SplashAdDisplayConditions(int delayInSecondsBetweenVideoAds)
    {
        _delayInSecondsBetweenVideoAds = delayInSecondsBetweenVideoAds;
        _lastAdTime = 0;
        _firstSplashAdDisplayed = !PlayerPrefs.HasKey(FirstShowSplashKey);
    }

    public bool AreConditionsMet() => GetCurrentConditionState() == SplashAdConditionState.SplashAdReadyToShow;

    /// <summary>The first evaluation on a fresh install writes the marker and starts the delay.</summary>
    public SplashAdConditionState GetCurrentConditionState()
    {
        if (_firstSplashAdDisplayed)
        {
            _firstSplashAdDisplayed = false;
            PlayerPrefs.SetInt(FirstShowSplashKey, 1);
            _lastAdTime = DateUtil.GetTimeStamp(true);
            return SplashAdConditionState.FirstSplashAdToShow;
        }

        if (_lastAdTime == 0)
        {
            return SplashAdConditionState.SplashAdReadyToShow;
        }

        return DateUtil.GetTimeStamp(true) - _lastAdTime >= _delayInSecondsBetweenVideoAds
            ? SplashAdConditionState.SplashAdReadyToShow
            : SplashAdConditionState.SplashAdTooEarly;
    }

    public void OtherAdsDisplayed() => _lastAdTime = DateUtil.GetTimeStamp(true);

    public void SplashAdDisplayed() => _lastAdTime = DateUtil.GetTimeStamp(true);
}
