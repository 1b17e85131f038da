using System.Text.Json.Serialization;

namespace Kestrel.Util;

/// <summary>Who asks: the installation and the build, as the chat server logs and limits them.</summary>
public sealed class ClientInfo
{
    [JsonPropertyName("gameCode")]
    public string GameCode { get; set; } = string.Empty;

    [JsonPropertyName("versionName")]
    public string VersionName { get; set; } = string.Empty;

    [JsonPropertyName("versionCode")]
    public int VersionCode { get; set; }

    [JsonPropertyName("deviceId")]
    public string DeviceId { get; set; } = string.Empty;

    /// <summary>"ios" on iPhone and iPad, "android" everywhere else.</summary>
    [JsonPropertyName("os")]
    public string Os { get; set; } = string.Empty;
}
