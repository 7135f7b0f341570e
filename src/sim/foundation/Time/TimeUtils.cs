namespace Corvid.Utility;

/// <summary>
/// Shared clock functions. Wall-clock values are for stamps (logs, the wire); intervals and expiries inside
/// the framework are measured on the monotonic timestamp, so a clock step or a time-zone change moves none of them.
/// </summary>
public static class TimeUtils
{
    public static readonly DateTime Jan1st1970Utc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static TimeProvider s_clock = TimeProvider.System;

    /// <summary>The clock behind every framework time reading; tests put a manual clock here.</summary>
    internal static TimeProvider Clock
    {
        get => s_clock;
        set => s_clock = value ?? TimeProvider.System;
    }

    internal static DateTime UtcNow => s_clock.GetUtcNow().UtcDateTime;

    internal static DateTime LocalNow => s_clock.GetLocalNow().DateTime;

    /// <summary>Monotonic reading in the clock's own ticks.</summary>
    internal static long Timestamp => s_clock.GetTimestamp();

    internal static double ElapsedMs(long startTimestamp) =>
        s_clock.GetElapsedTime(startTimestamp).TotalMilliseconds;

    internal static long TimestampAfterMs(double milliseconds)
    {
        long now = s_clock.GetTimestamp();
        if (double.IsNaN(milliseconds) || milliseconds <= 0)
        {
            return now;
        }

        double ticks = milliseconds * s_clock.TimestampFrequency / 1000.0;
        return ticks >= long.MaxValue - (double)now ? long.MaxValue : now + (long)ticks;
    }

    public static uint UnixTimeStamp() => (uint)(UtcNow - Jan1st1970Utc).TotalSeconds;

    public static double IntervalMsFrom(DateTime startTime) => (LocalNow - startTime).TotalMilliseconds;

    public static double IntervalMsFromUtc(DateTime utcStartTime) => (UtcNow - utcStartTime).TotalMilliseconds;

    public static TimeSpan IntervalDurationFromUtc(DateTime utcStartTime) => (UtcNow - utcStartTime).Duration();
}
