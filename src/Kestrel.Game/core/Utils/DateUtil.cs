namespace Kestrel.Utils;

/// <summary>Time stamps: seconds since 1970 UTC for stored records, milliseconds for chat requests.</summary>
public static class DateUtil
{
    private static TimeProvider s_Clock = TimeProvider.System;

    /// <summary>Where "now" comes from: the system clock, or a fake one a test or a headless run sets.</summary>
    public static TimeProvider Clock
    {
        get => Volatile.Read(ref s_Clock);
        set => Volatile.Write(ref s_Clock, value ?? TimeProvider.System);
    }

    public static long GetTimeStamp(bool onlySeconds)
    {
        double ms = (Clock.GetUtcNow().UtcDateTime - DateTime.UnixEpoch).TotalMilliseconds;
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
