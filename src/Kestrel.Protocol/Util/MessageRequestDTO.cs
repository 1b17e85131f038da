using System.Text.Json.Serialization;

namespace Kestrel.Util;

/// <summary>The envelope of every request to the chat server.</summary>
public sealed class MessageRequestDTO<T>
    where T : class
{
    [JsonPropertyName("client")]
    public ClientInfo? Client { get; set; }

    [JsonPropertyName("data")]
    public T? Data { get; set; }

    /// <summary>Milliseconds since 1970-01-01 UTC when the request was built.</summary>
    [JsonPropertyName("timestamp")]
    public long Timestamp { get; set; }
}
