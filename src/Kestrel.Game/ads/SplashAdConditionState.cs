/*
 * Outcomes of the splash display check; only SplashAdReadyToShow permits showing.
 */
namespace Kestrel.Ad;

public enum SplashAdConditionState
{
    FirstSplashAdToShow = 0,
    SplashAdTooEarly = 1,
    SplashAdReadyToShow = 2,
}
