using System.Text.Json.Serialization;

namespace Kestrel.Util;

/// <summary>One item of the reply stream: the data of one server-sent event.</summary>
public sealed class ChatData
{
    public const string ResultName = "result";
    public const string MessageName = "message";
    public const string DataName = "data";

    /// <summary>0 (<see cref="Protocol.ReplyResult.Ok"/>): a piece of the reply; above 0: the server refused or failed the question.</summary>
    [JsonPropertyName(ResultName)]
    public int Result { get; set; }

    /// <summary>The server's word on a refusal; the game does not show it.</summary>
    [JsonPropertyName(MessageName)]
    public string? Message { get; set; }

    [JsonPropertyName(DataName)]
    public ChatContent? Data { get; set; }
}
