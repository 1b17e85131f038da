/*
 * Carries one reply between JSON and C# through System.Text.Json: each attribute fixes a member's
 * JSON name whatever naming policy is set, so a property can be renamed freely but its attribute
 * string cannot.
 */
using System.Text.Json.Serialization;

namespace Kestrel.ChatServer.Development;

/// <summary>The world-time reply; members named as the public service names them.</summary>
public sealed class WorldTimeReply
{
    [JsonPropertyName("abbreviation")]
    public string Abbreviation { get; init; } = string.Empty;

    [JsonPropertyName("client_ip")]
    public string ClientIp { get; init; } = string.Empty;

    /// <summary>
    /// Kept as text, so the value passes through exactly as given and nothing here checks that it
    /// is a date.
    /// </summary>
    [JsonPropertyName("datetime")]
    public string Datetime { get; init; } = string.Empty;

    /// <summary>
    /// Left out of the JSON, this reads as 0, the same as a 0 that was sent.
    /// </summary>
    [JsonPropertyName("day_of_week")]
    public int DayOfWeek { get; init; }

    [JsonPropertyName("day_of_year")]
    public int DayOfYear { get; init; }

    [JsonPropertyName("dst")]
    public bool Dst { get; init; }

    [JsonPropertyName("dst_offset")]
    public int DstOffset { get; init; }

    [JsonPropertyName("raw_offset")]
    public int RawOffset { get; init; }

    [JsonPropertyName("timezone")]
    public string Timezone { get; init; } = string.Empty;

    /// <summary>
    /// A long, because a count of seconds since 1970 outgrows int at 2,147,483,647.
    /// </summary>
    [JsonPropertyName("unixtime")]
    public long Unixtime { get; init; }

    [JsonPropertyName("utc_datetime")]
    public string UtcDatetime { get; init; } = string.Empty;

    [JsonPropertyName("utc_offset")]
    public string UtcOffset { get; init; } = string.Empty;

    [JsonPropertyName("week_number")]
    public int WeekNumber { get; init; }
}
