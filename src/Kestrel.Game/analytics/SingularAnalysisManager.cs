/*
 * Starts the Singular SDK and forwards two kinds of call to it. The constructor creates the SDK
 * object, hands it the keys, starts it and only then sets the filter and the ready flag. OnEvent
 * sends what the filter lets through; OnAdRevenueEvent skips the filter and builds a revenue
 * record from the map. Without a configuration the ready flag stays false and both methods return
 * without doing anything.
 */
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Sdk.Singular;
using Kestrel.Utils;

namespace Kestrel.Analysis;

/// <summary>Sends ad revenue, and the one event its filter lets through, to the attribution SDK.</summary>
public sealed class SingularAnalysisManager : BaseAnalysisManager
{
    public const string AD_PLATFORM = "ad_platform";
    public const string AD_PLATFORMID = "ad_platformId";
    public const string CURRENCY_CODE = "currency_code";
    public const string AD_ECPM = "ad_ecpm";
    public const string AD_NETWORKNAME = "ad_networkName";

    public const string SdkObjectName = "SingularSDKObject";

    public SingularAnalysisManager(SingularConfig? singularConfig)
    {
        if (singularConfig is null)
        {
            KestrelLogger.LogError("SingularAnalysisManager singularConfig is null!");
            return;
        }

        var go = new GameObject(SdkObjectName);
        var sdk = go.AddComponent<SingularSDK>();
        // The keys go onto the component before InitializeSingularSDK, which is static and takes
        // no arguments.
        sdk.SingularAPIKey = singularConfig.APIKey;
        sdk.SingularAPISecret = singularConfig.APISecret;
        SingularSDK.InitializeSingularSDK();

        eventFilter = new SingularAnalysisEventFilter();
        IsInitialized = true;
    }

    public override string SDKName => "Singular";

    public override void OnEvent(string eventId, Dictionary<string, string>? param)
    {
        if (!IsInitialized)
        {
            return;
        }

        Dictionary<string, object>? args = null;
        if (param is not null)
        {
            // The SDK takes object values, and a string map cannot be passed as an object map, so
            // the entries are copied.
            args = new Dictionary<string, object>(param.Count);
            foreach (var pair in param)
            {
                args[pair.Key] = pair.Value;
            }
        }

        string name = eventId;
        if (eventFilter is not null)
        {
            // The filter returns the name to send under, so its result and not eventId goes to the
            // SDK; an empty result drops the event.
            name = eventFilter.FilterEvent(eventId, param);
            if (string.IsNullOrEmpty(name))
            {
                return;
            }
        }

        if (args is null)
        {
            SingularSDK.Event(name);
        }
        else
        {
            SingularSDK.Event(args, name);
        }
    }

    /// <summary>
    /// A missing key is logged but does not stop the report: texts fall back to empty, revenue to 0
    /// and the currency to the last one seen.
    /// </summary>
    public override void OnAdRevenueEvent(Dictionary<string, object> param)
    {
        if (!IsInitialized || param is null)
        {
            return;
        }

        string adPlatform = string.Empty;
        if (param.TryGetValue(AD_PLATFORM, out object? platform))
        {
            adPlatform = Text(platform);
        }
        else
        {
            KestrelLogger.LogError("SingularAnalysisManager OnAdRevenueEvent parameter not contains key 'ad_platform' !");
        }

        if (param.TryGetValue(CURRENCY_CODE, out object? currency))
        {
            // Kept in the property, so a later report without this key uses it again; before the
            // first one it is USD.
            CurrencyCode = Text(currency);
        }
        else
        {
            KestrelLogger.LogWarning("SingularAnalysisManager OnAdRevenueEvent parameter not contains key 'currency_code' !");
        }

        double revenue = 0;
        if (param.TryGetValue(AD_ECPM, out object? ecpm))
        {
            // Text that is not a number leaves revenue at 0: "1.25" gives 1.25, "n/a" gives 0.
            // Parsing uses the same invariant culture as Text, so a decimal comma on the device
            // does not matter.
            double.TryParse(Text(ecpm), NumberStyles.Float, CultureInfo.InvariantCulture, out revenue);
        }
        else
        {
            KestrelLogger.LogError("SingularAnalysisManager OnAdRevenueEvent parameter not contains key 'ad_ecpm' !");
        }

        string adGroupId = string.Empty;
        if (param.TryGetValue(AD_PLATFORMID, out object? groupId))
        {
            adGroupId = Text(groupId);
        }
        else
        {
            KestrelLogger.LogError("SingularAnalysisManager OnAdRevenueEvent parameter not contains key 'ad_platformId' !");
        }

        string networkName = string.Empty;
        if (param.TryGetValue(AD_NETWORKNAME, out object? network))
        {
            networkName = Text(network);
        }
        else
        {
            KestrelLogger.LogError("SingularAnalysisManager OnAdRevenueEvent parameter not contains key 'ad_networkName' !");
        }

        SingularSDK.AdRevenue(new SingularAdData(adPlatform, CurrencyCode, revenue).WithAdGroupId(adGroupId).WithNetworkName(networkName));
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
