/*
 * Carries the fields of one ad-revenue record, with null texts stored as empty so that they are
 * written as empty strings.
 */
namespace Kestrel.Sdk.Singular;

/// <summary>One ad-revenue record: who served the ad, in which currency, for how much.</summary>
public sealed class SingularAdData
{
    public SingularAdData(string adPlatform, string currency, double revenue)
    {
        AdPlatform = adPlatform ?? string.Empty;
        Currency = currency ?? string.Empty;
        Revenue = revenue;
    }

    public string AdPlatform { get; }

    public string Currency { get; }

    public double Revenue { get; }

    public string AdGroupId { get; private set; } = string.Empty;

    public string NetworkName { get; private set; } = string.Empty;

    /// <summary>
    /// Changes this object and returns it for chaining; no copy is made, so other holders of the
    /// same record see the new id too.
    /// </summary>
    public SingularAdData WithAdGroupId(string adGroupId)
    {
        AdGroupId = adGroupId ?? string.Empty;
        return this;
    }

    public SingularAdData WithNetworkName(string networkName)
    {
        NetworkName = networkName ?? string.Empty;
        return this;
    }
}
