namespace Dashblade.Online;

/// <summary>The challenge periods: a day from 07:00 UTC, a week from Sunday 07:00 UTC.</summary>
public static class BoardPeriods
{
    static readonly TimeSpan DayStart = TimeSpan.FromHours(7);
    // 1970-01-04 was a Sunday.
    static readonly TimeSpan WeekStart = TimeSpan.FromDays(3) + TimeSpan.FromHours(7);
    static readonly long DayTicks = TimeSpan.FromDays(1).Ticks;
    static readonly long WeekTicks = TimeSpan.FromDays(7).Ticks;

    /// <summary>Number of the day period holding <paramref name="utc"/>, counted from the epoch.</summary>
    public static long Day(DateTimeOffset utc) => FloorDiv((utc - DateTimeOffset.UnixEpoch - DayStart).Ticks, DayTicks);

    /// <summary>Number of the week period holding <paramref name="utc"/>, counted from the epoch.</summary>
    public static long Week(DateTimeOffset utc) => FloorDiv((utc - DateTimeOffset.UnixEpoch - WeekStart).Ticks, WeekTicks);

    public static DateTimeOffset DayEnd(DateTimeOffset utc) => DateTimeOffset.UnixEpoch + DayStart + TimeSpan.FromTicks((Day(utc) + 1) * DayTicks);

    public static DateTimeOffset WeekEnd(DateTimeOffset utc) => DateTimeOffset.UnixEpoch + WeekStart + TimeSpan.FromTicks((Week(utc) + 1) * WeekTicks);

    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
