using System.Text.Json.Serialization;

namespace Kestrel.ChatServer.Protocol;

/// <summary>One question to one suspect, with what was said before in this conversation.</summary>
public sealed class ChatRequestData
{
    [JsonPropertyName("levelId")] public int LevelId { get; set; }
    [JsonPropertyName("player")] public string? Player { get; set; }
    [JsonPropertyName("role")] public string? Role { get; set; }
    [JsonPropertyName("roleId")] public int RoleId { get; set; }
    [JsonPropertyName("content")] public string? Content { get; set; }
    [JsonPropertyName("language")] public string? Language { get; set; }
    [JsonPropertyName("context")] public List<string?>? Context { get; set; }
}
