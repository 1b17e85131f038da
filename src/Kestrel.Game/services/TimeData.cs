using System.Text.Json.Serialization;

namespace Kestrel;

/// <summary>The part of the world-time reply the game reads.</summary>
[Serializable]
public sealed class TimeData
{
    /// <summary>The local date and time at the caller's location, ISO 8601.</summary>
    [JsonPropertyName("datetime")]
    public string? datetime { get; set; }
}
