namespace Kestrel;

/// <summary>The ad network's identifiers of one channel: the app, the splash unit and the lists of ad units.</summary>
public sealed class AdConfig
{
    public string AppId { get; set; } = string.Empty;

    public string AppKey { get; set; } = string.Empty;

    public string SplashAdId { get; set; } = string.Empty;

    public List<string> BannerAdIds { get; set; } = new();

    public List<string> FullscreenAdIds { get; set; } = new();

    public List<string> RewardAdIds { get; set; } = new();
}
