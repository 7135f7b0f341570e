/*
 * Measures seconds since its construction and waits by sleeping, then spinning.
 */
using System.Diagnostics;

namespace Engine;

public sealed class RealClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public void WaitUntil(double time)
    {
        var remaining = time - Now;
        // Sleep may overrun, so it stops 1 ms early.
        if (remaining > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        while (Now < time)
            Thread.SpinWait(64);
    }
}
