namespace Kestrel.Sdk.TradPlus;

/// <summary>
/// A full-screen ad being shown: what the desktop window draws over the game. Without a window it simply runs its
/// time and ends.
/// </summary>
public sealed class TradPlusPresentation
{
    internal TradPlusPresentation(string adUnitId, string format, string network, double ecpm, string? sceneId, DateTimeOffset startedAt, TimeSpan duration)
    {
        AdUnitId = adUnitId;
        Format = format;
        Network = network;
        Ecpm = ecpm;
        SceneId = sceneId;
        StartedAt = startedAt;
        Duration = duration;
    }

    public string AdUnitId { get; }

    /// <summary>"rewardVideo" or "interstitial".</summary>
    public string Format { get; }

    public string Network { get; }

    public double Ecpm { get; }

    public string? SceneId { get; }

    public DateTimeOffset StartedAt { get; }

    public TimeSpan Duration { get; }

    /// <summary>Set once the presentation has run its time (and a rewarded video has granted its reward).</summary>
    public bool Finished { get; internal set; }

    internal Action? CloseAction { get; set; }

    /// <summary>0 at the start, 1 at the end.</summary>
    public double Progress(DateTimeOffset now)
    {
        if (Duration <= TimeSpan.Zero)
        {
            return 1;
        }

        return Math.Clamp((now - StartedAt) / Duration, 0, 1);
    }
}
