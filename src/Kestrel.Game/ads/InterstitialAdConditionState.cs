/*
 * Lists the answers of GetCurrentConditionState; AreConditionsMet accepts 0, 3 and 5.
 */
namespace Kestrel.Ad;

public enum InterstitialAdConditionState
{
    FirstInterstitialReadyToShow = 0,
    FirstInterstitialTooEarly = 1,
    InterstitialTooEarlyAndNotEnoughGamesPlayed = 2,
    EnoughGamesWerePlayed = 3,
    RewardedVideoWasPlayedRecently = 4,
    InterstitialReadyToShow = 5,
}
