using System.Text.Json.Serialization;

namespace Kestrel.Util;

/// <summary>The piece a reply item carries.</summary>
public sealed class ChatContent
{
    public const string ContentName = "content";
    public const string CreatedName = "created";

    /// <summary>The next piece of the reply, appended to the pieces before it.</summary>
    [JsonPropertyName(ContentName)]
    public string? Content { get; set; }

    /// <summary>Milliseconds since 1970 when the server wrote the piece; the game does not use it.</summary>
    [JsonPropertyName(CreatedName)]
    public long Created { get; set; }
}
