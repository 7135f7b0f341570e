namespace Engine;

/// <summary>The source of time for the frame loop: a real monotonic clock or a test clock.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never goes backwards.</summary>
    double Now { get; }

    /// <summary>Waits until <see cref="Now"/> reaches the given time (frame pacing). A test clock jumps there.</summary>
    void WaitUntil(double time);
}
