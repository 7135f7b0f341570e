using Corvid.Utility;

/// <summary>One delayed call; the entry itself is the handle for cancelling or scheduling it again.</summary>
public class InvokerEntry
{
    private DateTime m_startTime;

    public InvokerEntry()
    {
        Restart();
    }

    public InvokerEntry(InvokerFunc func, float waitTimeSec)
        : this(func, null, waitTimeSec)
    {
    }

    public InvokerEntry(InvokerFunc func, object? arg, float waitTimeSec)
    {
        Func = func;
        Arg = arg;
        WaitTimeSec = waitTimeSec;
        Restart();
    }

    public InvokerFunc? Func { get; set; }

    public object? Arg { get; set; }

    /// <summary>
    /// UTC time the wait started. Setting it moves the monotonic start by the same offset from now, so the
    /// wait itself is never moved by later clock steps.
    /// </summary>
    public DateTime StartTime
    {
        get => m_startTime;
        set
        {
            m_startTime = value;
            double agoMs = (TimeUtils.UtcNow - value).TotalMilliseconds;
            StartTimestamp = TimeUtils.Timestamp - (long)(agoMs * TimeUtils.Clock.TimestampFrequency / 1000.0);
        }
    }

    public float WaitTimeSec { get; set; }

    internal long StartTimestamp { get; private set; }

    internal void Restart()
    {
        m_startTime = TimeUtils.UtcNow;
        StartTimestamp = TimeUtils.Timestamp;
    }
}
