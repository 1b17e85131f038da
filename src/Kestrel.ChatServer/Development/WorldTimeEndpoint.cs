/*
 * Answers with one instant expressed in several ways. Handle picks the zone, reads the clock a
 * single time and derives the local and UTC fields from that reading, so they cannot disagree. The
 * two format helpers turn the zone's offset into text.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Kestrel.ChatServer.Development;

/// <summary>"/api/ip": the current date and time where the caller is, in the public world-time service's form.</summary>
internal static class WorldTimeEndpoint
{
    public const string Path = "/api/ip";

    public static Ok<WorldTimeReply> Handle(HttpContext context, DevelopmentOptions options, TimeProvider clock)
    {
        var zone = FindZone(options.TimeZone);
        var utc = clock.GetUtcNow();
        var local = TimeZoneInfo.ConvertTime(utc, zone);
        var offset = local.Offset;
        // With a base offset of +01:00 and summer time in force, offset is +02:00, so RawOffset is
        // 3600 and DstOffset 3600.
        bool dst = zone.IsDaylightSavingTime(local);
        // DayOfWeek counts from Sunday as 0, whereas WeekNumber follows ISO weeks, which start on
        // Monday.
        return TypedResults.Ok(new WorldTimeReply
        {
            Abbreviation = Abbreviation(offset),
            ClientIp = context.Connection.RemoteIpAddress?.ToString() ?? string.Empty,
            Datetime = local.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff", CultureInfo.InvariantCulture) + FormatOffset(offset),
            DayOfWeek = (int)local.DayOfWeek,
            DayOfYear = local.DayOfYear,
            Dst = dst,
            DstOffset = dst ? (int)(offset - zone.BaseUtcOffset).TotalSeconds : 0,
            RawOffset = (int)zone.BaseUtcOffset.TotalSeconds,
            Timezone = zone.Id,
            Unixtime = utc.ToUnixTimeSeconds(),
            UtcDatetime = utc.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff", CultureInfo.InvariantCulture) + "+00:00",
            UtcOffset = FormatOffset(offset),
            WeekNumber = ISOWeek.GetWeekOfYear(local.DateTime),
        });
    }

    private static TimeZoneInfo FindZone(string? id)
    {
        if (!string.IsNullOrEmpty(id) && TimeZoneInfo.TryFindSystemTimeZoneById(id, out var zone))
        {
            return zone;
        }

        // An unknown id falls back without an error; the reply's Timezone shows which zone was
        // used.
        return TimeZoneInfo.Local;
    }

    private static string FormatOffset(TimeSpan offset)
    {
        char sign = offset < TimeSpan.Zero ? '-' : '+';
        // Hours and Minutes of a negative offset are both negative, so the sign is taken first:
        // minus three and a half hours gives "-03:30".
        var a = offset.Duration();
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{a.Hours:00}:{a.Minutes:00}");
    }

    /// <summary>
    /// Whole hours lose their minutes, "+08:00" becoming "+08", while "+05:30" stays whole.
    /// </summary>
    private static string Abbreviation(TimeSpan offset)
        => offset == TimeSpan.Zero ? "UTC" : FormatOffset(offset).Replace(":00", string.Empty, StringComparison.Ordinal);
}
