using System.Diagnostics;

namespace Engine;

/// <summary>Frame-time and memory readings for diagnostics and quality choices.</summary>
public static class Performance
{
    private const double SmoothingWeight = 0.1;
    private static double s_smoothed;

    /// <summary>Real seconds the last frame took, start to start (not scaled, not capped).</summary>
    public static float FrameTime => Time.UnscaledDeltaTime;

    /// <summary>Frame time smoothed over the last few dozen frames, in seconds.</summary>
    public static float SmoothedFrameTime => (float)s_smoothed;

    /// <summary>Frames per second from the smoothed frame time; 0 before the first frame.</summary>
    public static float FramesPerSecond => s_smoothed > 0 ? (float)(1.0 / s_smoothed) : 0f;

    /// <summary>Bytes the managed heap holds now.</summary>
    public static long ManagedMemory => GC.GetTotalMemory(false);

    /// <summary>Bytes the managed heap has ever handed out (a rising count means allocation per frame).</summary>
    public static long TotalAllocatedMemory => GC.GetTotalAllocatedBytes(false);

    /// <summary>Physical memory the process uses, in bytes.</summary>
    public static long ProcessMemory
    {
        get
        {
            using var p = Process.GetCurrentProcess();
            return p.WorkingSet64;
        }
    }

    /// <summary>Called by the host once per frame with the real frame time.</summary>
    internal static void RecordFrame(double seconds)
    {
        if (seconds <= 0)
            return;
        s_smoothed = s_smoothed <= 0 ? seconds : s_smoothed + (seconds - s_smoothed) * SmoothingWeight;
    }

    internal static void Reset() => s_smoothed = 0;
}
