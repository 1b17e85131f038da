/*
 * Binds a chat request's JSON by property name; an absent client or data stays null, an absent
 * timestamp reads 0.
 */
using System.Text.Json.Serialization;

namespace Kestrel.ChatServer.Protocol;

/// <summary>The decrypted request document.</summary>
public sealed class ChatEnvelope
{
    [JsonPropertyName("client")] public ClientInfo? Client { get; set; }
    [JsonPropertyName("data")] public ChatRequestData? Data { get; set; }
    [JsonPropertyName("timestamp")] public long Timestamp { get; set; }
}
