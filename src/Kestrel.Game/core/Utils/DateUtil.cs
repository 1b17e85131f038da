namespace Kestrel.Utils;

/// <summary>Time stamps: seconds since 1970 UTC for stored records, milliseconds for chat requests.</summary>
public static class DateUtil
{
    public static long GetTimeStamp(bool onlySeconds)
    {
        double ms = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        return onlySeconds
            ? (long)Math.Round(ms / 1000.0, MidpointRounding.AwayFromZero)
            : (long)Math.Round(ms, MidpointRounding.AwayFromZero);
    }

    /// <summary>The local date and time of a time stamp in milliseconds.</summary>
    public static DateTime GetFromTimeStamp(long timeStamp)
        => DateTimeOffset.FromUnixTimeMilliseconds(timeStamp).LocalDateTime;

    /// <summary>The local date and time of a time stamp in seconds.</summary>
    public static DateTime GetFromTimeStampSeconds(long timeStamp)
        => DateTimeOffset.FromUnixTimeSeconds(timeStamp).LocalDateTime;
}
