namespace Sim.Tests.Foundation;

/// <summary>A manual clock: the monotonic timestamp and the wall clock move together unless a test steps the wall clock alone.</summary>
internal sealed class SimTestClock : TimeProvider
{
    private long m_ticks = 1_000_000;
    private DateTimeOffset m_utc;
    private readonly TimeZoneInfo m_zone;

    public SimTestClock(DateTimeOffset utcStart, TimeZoneInfo? zone = null)
    {
        m_utc = utcStart;
        m_zone = zone ?? TimeZoneInfo.Utc;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override TimeZoneInfo LocalTimeZone => m_zone;

    public override long GetTimestamp() => m_ticks;

    public override DateTimeOffset GetUtcNow() => m_utc;

    public void Advance(TimeSpan by)
    {
        m_ticks += by.Ticks;
        m_utc += by;
    }

    public void AdvanceMs(double ms) => Advance(TimeSpan.FromTicks((long)Math.Round(ms * TimeSpan.TicksPerMillisecond)));

    /// <summary>A system clock change (NTP step, user edit): the wall clock jumps, elapsed time does not.</summary>
    public void StepWallClock(TimeSpan by) => m_utc += by;
}
