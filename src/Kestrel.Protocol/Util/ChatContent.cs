using System.Text.Json.Serialization;

namespace Kestrel.Util;

/// <summary>The piece a reply item carries.</summary>
public sealed class ChatContent
{
    /// <summary>The next piece of the reply, appended to the pieces before it.</summary>
    [JsonPropertyName("content")]
    public string? Content { get; set; }

    /// <summary>Milliseconds since 1970 when the server wrote the piece; the game does not use it.</summary>
    [JsonPropertyName("created")]
    public long Created { get; set; }
}
