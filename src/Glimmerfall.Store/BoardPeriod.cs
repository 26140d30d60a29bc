using System.Globalization;

namespace Glimmerfall.Store;

/// <summary>
/// Which span of a leaderboard: all time, or one week. A week starts on Monday at 00:00 UTC and is counted from
/// the first Monday after 1970-01-01 (week 0 starts on 1970-01-05); past weeks are kept as history.
/// </summary>
public readonly record struct BoardPeriod
{
    const int FirstMondayDay = 4;

    BoardPeriod(bool weekly, long week)
    {
        IsWeekly = weekly;
        Week = week;
    }

    public static BoardPeriod AllTime => default;

    public static BoardPeriod OfWeek(long week) => new(true, week);

    /// <summary>The week that holds this moment.</summary>
    public static BoardPeriod WeekOf(DateTimeOffset moment) => OfWeek(WeekNumber(moment));

    public bool IsWeekly { get; }

    /// <summary>The week's number; 0 for all time.</summary>
    public long Week { get; }

    /// <summary>Monday 00:00 UTC of the week.</summary>
    public DateTimeOffset Start => DateTimeOffset.UnixEpoch.AddDays(FirstMondayDay + 7 * Week);

    /// <summary>"all", or the week's Monday as "yyyy-MM-dd".</summary>
    public string Name => IsWeekly ? Start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "all";

    public static long WeekNumber(DateTimeOffset moment)
    {
        long day = (long)Math.Floor((moment.ToUniversalTime() - DateTimeOffset.UnixEpoch).TotalDays);
        return (long)Math.Floor((day - FirstMondayDay) / 7.0);
    }

    /// <summary>
    /// A week named by any day of it ("yyyy-MM-dd"); false for text that is no date. Weeks before the first one
    /// and far in the future are refused with it, so that a number never overflows.
    /// </summary>
    public static bool TryParseWeek(string? text, out BoardPeriod period)
    {
        period = AllTime;
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day))
            return false;
        var moment = new DateTimeOffset(day, TimeSpan.Zero);
        if (moment < DateTimeOffset.UnixEpoch.AddDays(FirstMondayDay) || moment.Year > 9000) return false;
        period = WeekOf(moment);
        return true;
    }

    public override string ToString() => IsWeekly ? $"week of {Name}" : "all time";
}
