namespace Engine;

/// <summary>
/// Frame time. <see cref="DeltaTime"/> is scaled by <see cref="TimeScale"/> and capped by
/// <see cref="MaximumDeltaTime"/>; inside a fixed step it reads <see cref="FixedDeltaTime"/>.
/// </summary>
public static class Time
{
    private static float s_fixedDeltaTime = 0.02f;
    private static float s_timeScale = 1f;
    private static float s_maximumDeltaTime = 1f / 3f;
    private static double s_realOrigin;

    internal static IClock Clock { get; private set; } = new RealClock();

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        s_realOrigin = clock.Now;
        s_fixedDeltaTime = 0.02f;
        s_timeScale = 1f;
        s_maximumDeltaTime = 1f / 3f;
        MaximumFixedStepsPerFrame = 8;
        FrameCount = 0;
        FrameDelta = UnscaledFrameDelta = 0f;
        TimeSinceStartDouble = UnscaledTimeDouble = FixedTimeDouble = 0;
        InFixedStep = false;
        MillisecondsOffset = 0;
    }

    /// <summary>Scaled seconds of this frame (or of the fixed step while one runs).</summary>
    public static float DeltaTime => InFixedStep ? s_fixedDeltaTime : FrameDelta;

    public static float UnscaledDeltaTime => UnscaledFrameDelta;

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartDouble;

    public static float UnscaledTime => (float)UnscaledTimeDouble;

    /// <summary>Real seconds since start-up, read now (not frame-stepped).</summary>
    public static double RealtimeSinceStartup => Clock.Now - s_realOrigin;

    /// <summary>Scaled time of the current fixed step.</summary>
    public static float FixedTime => (float)FixedTimeDouble;

    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            s_fixedDeltaTime = value;
        }
    }

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or positive.");
            s_timeScale = value;
        }
    }

    /// <summary>The longest frame the game sees; a longer stall is cut so fixed steps don't pile up.</summary>
    public static float MaximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), "The maximum frame time must be positive.");
            s_maximumDeltaTime = value;
        }
    }

    /// <summary>Cap on catch-up fixed steps in one frame; time beyond it is dropped.</summary>
    public static int MaximumFixedStepsPerFrame { get; set; } = 8;

    public static int FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>
    /// Milliseconds since start-up on a 32-bit clock that wraps after about 49.7 days. Compare two readings with
    /// <see cref="Diff"/>, never with &lt; or &gt;.
    /// </summary>
    public static uint Milliseconds => unchecked(MillisecondsOffset + (uint)(ulong)(RealtimeSinceStartup * 1000.0));

    // Lets tests start the clock just before the wrap.
    internal static uint MillisecondsOffset { get; set; }

    /// <summary>Signed difference later - earlier of two <see cref="Milliseconds"/> readings, correct across the wrap.</summary>
    public static int Diff(uint later, uint earlier) => unchecked((int)(later - earlier));

    internal static float FrameDelta { get; set; }
    internal static float UnscaledFrameDelta { get; set; }
    internal static double TimeSinceStartDouble { get; set; }
    internal static double UnscaledTimeDouble { get; set; }
    internal static double FixedTimeDouble { get; set; }
}
