namespace Kestrel.Ad;

/// <summary>One ad event as the managers report it to the listener; a new record for every notification.</summary>
public sealed class AdInfo
{
    /// <summary>Ad scene the ad was shown for (only on rewarded-video show errors).</summary>
    public string? SceneId { get; set; }

    /// <summary>Ad-unit id; on a rewarded reward or an interstitial close, the raw text the SDK passed.</summary>
    public string? Id { get; set; }

    public string? Type { get; set; }

    /// <summary>The ad network that served the impression.</summary>
    public string? Platform { get; set; }

    public string? PlacementId { get; set; }

    /// <summary>2000 means the ad has loaded.</summary>
    public int Code { get; set; }

    public string? ErrMsg { get; set; }

    public ShowResult ShowResult { get; set; }

    /// <summary>The impression's eCPM as the SDK reports it (per thousand impressions).</summary>
    public double Revenue { get; set; }

    /// <summary>"USD" whenever <see cref="Revenue"/> was filled.</summary>
    public string? CurrencyType { get; set; }

    public bool IsRewarded { get; set; }

    public override string ToString() => $"AdInfo(Type={Type}, Id={Id}, Platform={Platform}, Code={Code}, Revenue={Revenue}, ShowResult={ShowResult})";
}
