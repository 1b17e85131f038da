/*
 * Holds the fixed strings that name analytics events and their parameters; nothing is computed
 * here, and only Suspects needs formatting before use. The ad events form three families,
 * full-screen, reward and banner, whose values mostly join a stage word to the kind of ad. Being
 * constants, the strings are compiled into the code that uses them, so a changed value reaches
 * another assembly only when that one is rebuilt.
 */
namespace Kestrel.Definition;

public static partial class Constant
{
    /// <summary>Names of the analytics events and their parameters.</summary>
    public static class Analysis
    {
        public const string AdFullScreenRequested = "gt_ad_requestfullScreen";
        public const string AdFullScreenLoaded = "gt_ad_sendfullScreen";
        public const string AdFullScreenLoadFailed = "gt_ad_failedfullScreen";
        public const string AdFullScreenShown = "gt_ad_showCompletedfullScreen";
        /// <summary>
        /// The stage word is "errord" here but "error" in the reward and banner events, so this
        /// value cannot be derived from theirs by swapping the ending.
        /// </summary>
        public const string AdFullScreenShowFailed = "gt_ad_errordfullScreen";
        public const string AdFullScreenClicked = "gt_ad_clickfullScreen";
        public const string AdFullScreenClosed = "gt_ad_closefullScreen";
        /// <summary>
        /// This value and the next start with "mrm_sdk_ad_" and carry no ad kind, unlike
        /// "gt_ad_showreward" and "gt_ad_showbanner".
        /// </summary>
        public const string ShowAdFullScreen = "mrm_sdk_ad_toshow";
        public const string AdFullScreenIsReady = "mrm_sdk_ad_check";

        public const string AdRewardRequested = "gt_ad_requestreward";
        public const string AdRewardLoaded = "gt_ad_sendreward";
        public const string AdRewardLoadFailed = "gt_ad_failedreward";
        /// <summary>
        /// Differs from ShowAdReward only by "Completed" in the value; using one for the other
        /// would count two separate events as one.
        /// </summary>
        public const string AdRewardShown = "gt_ad_showCompletedreward";
        public const string AdRewardShowFailed = "gt_ad_errorreward";
        public const string AdRewardClicked = "gt_ad_clickreward";
        public const string AdRewardClosed = "gt_ad_closereward";
        public const string ShowAdReward = "gt_ad_showreward";

        public const string AdBannerRequested = "gt_ad_requestbanner";
        public const string AdBannerLoaded = "gt_ad_sendbanner";
        public const string AdBannerLoadFailed = "gt_ad_failedbanner";
        public const string AdBannerShown = "gt_ad_showCompletedbanner";
        public const string AdBannerShowFailed = "gt_ad_errorbanner";
        public const string AdBannerClicked = "gt_ad_clickbanner";
        public const string AdBannerClosed = "gt_ad_closebanner";
        public const string ShowAdBanner = "gt_ad_showbanner";

        public const string EcpmCheck = "ecpm_check";
        public const string LevelStart = "LevelStart";
        public const string LevelEnd = "LevelEnd";

        public const string AdErrMsg = "add_err_msg";
        public const string AdPlatform = "ad_platform";
        /// <summary>
        /// The value is AdPlatform's "ad_platform" with "Id" added, so a text search for that key
        /// finds both.
        /// </summary>
        public const string AdPlacementId = "ad_platformId";
        public const string CurrencyCode = "currency_code";
        public const string AdEcpm = "ad_ecpm";

        /// <summary>Network name in the revenue map.</summary>
        public const string AdNetworkname = "ad_networkName";

        public const string AdGroupId = "ad_group_id";

        /// <summary>Network name in the eCPM check event; not the same key as <see cref="AdNetworkname"/>.</summary>
        public const string AdNetworkName = "ad_network_name";

        public const string TpEcpm = "tp_ecpm";
        public const string SingularEcpm = "singular_ecpm";
        public const string RewardAdId = "Rewardadid";
        public const string CountRound = "CountRound";
        public const string LifetimeDay = "LifetimeDay";
        public const string MaxLevel = "MaxLevel";
        public const string LevelId = "LevelId";
        public const string EnterCount = "EnterCount";
        public const string NetworkState = "NetworkState";
        public const string Answer = "Answer";
        public const string Result = "Result";

        /// <summary>Format: {0} is the suspect's position, from 1.</summary>
        public const string Suspects = "Suspects{0}";
    }
}
