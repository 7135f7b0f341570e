/*
 * Derives the frame delta from the monotonic clock: Initialize and Reset zero the delta and set a
 * mark, and each Update measures from that mark before moving it, so a delta spans two updates.
 */
using Corvid.Core;
using Corvid.Utility;

namespace Corvid;

/// <summary>Measures the time between two updates on the monotonic clock.</summary>
public class TimebaseStandalone : Timebase
{
    private long m_timer;

    public override int DeltaTimeMsFixed { get; set; }

    public override float DeltaTimeMs { get; set; }

    public override void Initialize()
    {
        DeltaTimeMs = 0;
        m_timer = TimeUtils.Timestamp;
    }

    public override void Update()
    {
        DeltaTimeMsFixed = Params.Instance.FrameTimeMs;
        DeltaTimeMs = (float)TimeUtils.ElapsedMs(m_timer);
        m_timer = TimeUtils.Timestamp;
    }

    public override void Reset()
    {
        DeltaTimeMs = 0;
        m_timer = TimeUtils.Timestamp;
    }
}
