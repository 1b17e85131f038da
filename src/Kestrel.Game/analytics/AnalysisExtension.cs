using System.Globalization;
using Kestrel.Collections;
using Kestrel.Definition;
using Kestrel.Utils;

namespace Kestrel.Analysis;

/// <summary>How game code logs a custom event: a pooled map, the common parameters, then the component.</summary>
public static class AnalysisExtension
{
    // the common parameters are small numbers that rarely change: their texts are made once
    private static readonly string?[] s_SmallNumbers = new string?[1024];

    public static void OnCustomEvent(this AnalysisComponent component, string eventId)
        => component.OnCustomEvent(eventId, ReferencableDictionary<string, string>.Acquire());

    public static void OnCustomEvent(this AnalysisComponent component, string eventId, ReferencableDictionary<string, string> param)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(param);
        AddCommonParam(param);
        component.OnEvent(eventId, param);
        param.Release();
    }

    /// <summary>Adds the play count, the day of life of the installation and, once known, the highest and current case.</summary>
    public static void AddCommonParam(Dictionary<string, string> param)
    {
        ArgumentNullException.ThrowIfNull(param);
        var game = GameEntry.Game;
        param.Add(Constant.Analysis.CountRound, NumberText(game?.PlayCount ?? 0));
        param.Add(Constant.Analysis.LifetimeDay, NumberText(LifetimeDay(game?.InstalledTime ?? DateUtil.GetTimeStamp(true), DateUtil.Clock)));
        var drama = GameEntry.Drama;
        if (drama is not null && drama.Initialized)
        {
            param.Add(Constant.Analysis.MaxLevel, NumberText(drama.MaxDramaId));
            param.Add(Constant.Analysis.LevelId, NumberText(drama.CurrentDramaId));
        }
    }

    /// <summary>Days from local midnight of the install day to local now, counting the install day as day 1.</summary>
    public static int LifetimeDay(long installedTimeSeconds, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var zone = clock.LocalTimeZone;
        DateTime installDay = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(installedTimeSeconds), zone).Date;
        DateTime today = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), zone).Date;
        return (today - installDay).Days + 1;
    }

    internal static string NumberText(int value)
    {
        if ((uint)value < (uint)s_SmallNumbers.Length)
        {
            return s_SmallNumbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
        }

        return value.ToString(CultureInfo.InvariantCulture);
    }
}
