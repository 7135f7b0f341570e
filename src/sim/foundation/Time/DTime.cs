/*
 * Forwards frame timing to the timebase registered last; while none is registered the deltas read
 * as zero and Update and Reset do nothing.
 */
namespace Corvid;

/// <summary>Static holder of the host-registered frame clock.</summary>
public static class DTime
{
    private static Timebase? m_timebase;

    public static void RegisterTimebase(Timebase? timebase)
    {
        m_timebase = timebase;
        timebase?.Initialize();
    }

    public static float DeltaTimeMs => m_timebase?.DeltaTimeMs ?? 0f;

    public static int DeltaTimeMsFixed => m_timebase?.DeltaTimeMsFixed ?? 0;

    public static void Update() => m_timebase?.Update();

    public static void Reset() => m_timebase?.Reset();
}
