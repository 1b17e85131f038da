namespace Kestrel.Sdk.Firebase.RemoteConfig;

/// <summary>What is known about the last fetch.</summary>
public sealed class ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Pending;

    /// <summary>When the last successful fetch finished (UTC); <see cref="DateTime.MinValue"/> before any.</summary>
    public DateTime FetchTime { get; internal set; } = DateTime.MinValue;

    /// <summary>Why the last fetch failed; empty after a success.</summary>
    public string LastFetchFailureReason { get; internal set; } = string.Empty;
}
