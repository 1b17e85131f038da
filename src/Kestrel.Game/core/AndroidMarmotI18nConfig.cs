namespace Kestrel;

/// <summary>
/// The configuration of the channel this game ships on. The first six members are those every Android channel
/// record has; the rest are this channel's ad, analytics and attribution identifiers.
/// </summary>
public sealed class AndroidMarmotI18nConfig
{
    public string AppName { get; set; } = string.Empty;

    public string PackageName { get; set; } = string.Empty;

    public string VersionName { get; set; } = string.Empty;

    public int VersionCode { get; set; }

    public string Channel { get; set; } = string.Empty;

    public string TalkingDataAppkey { get; set; } = string.Empty;

    public string GAGameKey { get; set; } = string.Empty;

    public string GASecretKey { get; set; } = string.Empty;

    public string FacebookAppId { get; set; } = string.Empty;

    public string FacebookClientToken { get; set; } = string.Empty;

    public string AdmobAppId { get; set; } = string.Empty;

    public string ApplovinSDKKey { get; set; } = string.Empty;

    /// <summary>Read by the ad component when it starts.</summary>
    public AdConfig AdConfig { get; set; } = new();

    public FirebaseConfig FirebaseConfig { get; set; } = new();

    public string AdjustAppToken { get; set; } = string.Empty;

    public string AppsFlyerDevKey { get; set; } = string.Empty;

    /// <summary>Read by the analytics component when it starts.</summary>
    public SingularConfig SingularConfig { get; set; } = new();
}
