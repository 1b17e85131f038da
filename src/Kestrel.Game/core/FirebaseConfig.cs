namespace Kestrel;

/// <summary>The Firebase project identifiers of one channel; kept with the build, not read by the game's code.</summary>
public sealed class FirebaseConfig
{
    public string GcmDefaultSenderId { get; set; } = string.Empty;

    public string GoogleStorageBucket { get; set; } = string.Empty;

    public string ProjectId { get; set; } = string.Empty;

    public string GoogleApiKey { get; set; } = string.Empty;

    public string GoogleCrashReportingApiKey { get; set; } = string.Empty;

    public string GoogleAppId { get; set; } = string.Empty;

    public string DefaultWebClientId { get; set; } = string.Empty;
}
