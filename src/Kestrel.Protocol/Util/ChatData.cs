using System.Text.Json.Serialization;

namespace Kestrel.Util;

/// <summary>One item of the reply stream: the data of one server-sent event.</summary>
public sealed class ChatData
{
    /// <summary>0 (<see cref="Protocol.ReplyResult.Ok"/>): a piece of the reply; above 0: the server refused or failed the question.</summary>
    [JsonPropertyName("result")]
    public int Result { get; set; }

    /// <summary>The server's word on a refusal; the game does not show it.</summary>
    [JsonPropertyName("message")]
    public string? Message { get; set; }

    [JsonPropertyName("data")]
    public ChatContent? Data { get; set; }
}
