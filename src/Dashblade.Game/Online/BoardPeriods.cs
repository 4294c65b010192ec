namespace Dashblade.Online;

/// <summary>The challenge periods: a day from 07:00 UTC, a week from Sunday 07:00 UTC.</summary>
public static class BoardPeriods
{
    static readonly TimeSpan dayStart = TimeSpan.FromHours(7);
    // 1970-01-04 was a Sunday.
    static readonly TimeSpan weekStart = TimeSpan.FromDays(3) + TimeSpan.FromHours(7);
    static readonly long dayTicks = TimeSpan.FromDays(1).Ticks;
    static readonly long weekTicks = TimeSpan.FromDays(7).Ticks;

    /// <summary>Number of the day period holding <paramref name="utc"/>, counted from the epoch.</summary>
    public static long Day(DateTimeOffset utc) => FloorDiv((utc - DateTimeOffset.UnixEpoch - dayStart).Ticks, dayTicks);

    /// <summary>Number of the week period holding <paramref name="utc"/>, counted from the epoch.</summary>
    public static long Week(DateTimeOffset utc) => FloorDiv((utc - DateTimeOffset.UnixEpoch - weekStart).Ticks, weekTicks);

    public static DateTimeOffset DayEnd(DateTimeOffset utc) => DateTimeOffset.UnixEpoch + dayStart + TimeSpan.FromTicks((Day(utc) + 1) * dayTicks);

    public static DateTimeOffset WeekEnd(DateTimeOffset utc) => DateTimeOffset.UnixEpoch + weekStart + TimeSpan.FromTicks((Week(utc) + 1) * weekTicks);

    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
