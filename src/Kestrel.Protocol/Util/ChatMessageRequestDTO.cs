using System.Text.Json.Serialization;

namespace Kestrel.Util;

/// <summary>
/// One question to one suspect, with the conversation so far. Texts may arrive null from a peer, so the reader
/// checks them; the game always fills them.
/// </summary>
public sealed class ChatMessageRequestDTO
{
    /// <summary>The case id.</summary>
    [JsonPropertyName("levelId")]
    public int LevelId { get; set; }

    [JsonPropertyName("player")]
    public string? Player { get; set; }

    /// <summary>The suspect's name as the question was written.</summary>
    [JsonPropertyName("role")]
    public string? Role { get; set; }

    [JsonPropertyName("roleId")]
    public int RoleId { get; set; }

    [JsonPropertyName("content")]
    public string? Content { get; set; }

    /// <summary>The language name the reply should come in ("English", "Chinese").</summary>
    [JsonPropertyName("language")]
    public string? Language { get; set; }

    /// <summary>Earlier answered lines, oldest first; null when the conversation is not held in memory.</summary>
    [JsonPropertyName("context")]
    public List<string>? Context { get; set; }
}
