/*
 * Carries the client object of a ChatEnvelope; a string the JSON omits stays null, while an
 * omitted versionCode reads 0 and cannot be told from a sent 0.
 */
using System.Text.Json.Serialization;

namespace Kestrel.ChatServer.Protocol;

/// <summary>Who is asking: the game build and the installation.</summary>
public sealed class ClientInfo
{
    [JsonPropertyName("gameCode")] public string? GameCode { get; set; }
    [JsonPropertyName("versionName")] public string? VersionName { get; set; }
    [JsonPropertyName("versionCode")] public int VersionCode { get; set; }
    [JsonPropertyName("deviceId")] public string? DeviceId { get; set; }
    [JsonPropertyName("os")] public string? Os { get; set; }
}
