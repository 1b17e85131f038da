using System.Text.Json.Serialization;

namespace Kestrel.Util;

/// <summary>Who asks: the installation and the build, as the chat server logs and limits them.</summary>
public sealed class ClientInfo
{
    [JsonPropertyName("gameCode")]
    public string? GameCode { get; set; }

    [JsonPropertyName("versionName")]
    public string? VersionName { get; set; }

    [JsonPropertyName("versionCode")]
    public int VersionCode { get; set; }

    [JsonPropertyName("deviceId")]
    public string? DeviceId { get; set; }

    /// <summary>"ios" on iPhone and iPad, "android" everywhere else.</summary>
    [JsonPropertyName("os")]
    public string? Os { get; set; }
}
