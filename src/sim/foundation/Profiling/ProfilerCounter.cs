/*
 * Turns each Start and Stop pair into one elapsed tick count, kept until Reset. A counter has a
 * single stopwatch, so samples of the same name cannot nest or overlap.
 */
using System.Diagnostics;

namespace Corvid.Utility;

/// <summary>The samples of one profiler name, as raw stopwatch ticks.</summary>
public class ProfilerCounter
{
    private static int m_nextHandle;

    private readonly List<long> m_samples = [];
    private readonly Stopwatch m_counter = new();

    public ProfilerCounter(string name)
    {
        Name = name;
        // Increment returns the new value, so subtracting 1 makes the first handle 0.
        Handle = Interlocked.Increment(ref m_nextHandle) - 1;
    }

    public int Handle { get; }

    public string Name { get; }

    public void Start()
    {
        if (m_counter.IsRunning)
        {
            DLog.LogWarning("ProfileTimer " + Name + ": attempt to start sample while running.  Current sample abandoned and restarted.");
        }

        m_counter.Restart();
    }

    public void Stop()
    {
        if (!m_counter.IsRunning)
        {
            DLog.LogWarning("ProfileTimer " + Name + ": attempt to stop sample while not running.  Stop ignored.");
            return;
        }

        m_counter.Stop();
        m_samples.Add(m_counter.ElapsedTicks);
        m_counter.Reset();
    }

    /// <summary>
    /// Drops finished samples only; one still running is recorded at its Stop.
    /// </summary>
    public void Reset() => m_samples.Clear();

    public List<long> GetSamples() => m_samples;
}
