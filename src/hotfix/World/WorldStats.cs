using System.Globalization;

namespace Client.World;

/// <summary>Frame times and allocations of one phase of the world's frames (standing, walking).</summary>
public sealed class WorldStats
{
    private readonly List<double> m_seconds = new(4096);
    private long m_bytes;
    private int m_gen2;
    private double m_worst;
    private long m_worstFrame = -1;

    public int Count => m_seconds.Count;

    /// <param name="frame">The frame's number, named as the worst frame's when it is.</param>
    public void Add(double seconds, long bytes, int gen2Collections = 0, long frame = -1)
    {
        if (m_seconds.Count == 0 || seconds > m_worst)
            (m_worst, m_worstFrame) = (seconds, frame);
        m_seconds.Add(seconds);
        m_bytes += bytes;
        m_gen2 += gen2Collections;
    }

    /// <summary>Full (gen-2) collections in the phase's frames.</summary>
    public int Gen2Collections => m_gen2;

    public double Median()
    {
        if (m_seconds.Count == 0)
            return 0;
        var sorted = m_seconds.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The median of the frames so far, refreshed every 32 frames (for spotting slow frames as they come).</summary>
    public double RunningMedian()
    {
        if (m_running < 0 || m_seconds.Count - m_runningAt >= 32)
        {
            m_running = Median();
            m_runningAt = m_seconds.Count;
        }
        return m_running;
    }

    private double m_running = -1;
    private int m_runningAt;

    public double Worst() => m_seconds.Count == 0 ? 0 : m_worst;

    /// <summary>The number of the worst frame (the first of equals), -1 when none was given or none came.</summary>
    public long WorstFrame => m_seconds.Count == 0 ? -1 : m_worstFrame;

    public double BytesPerFrame() => m_seconds.Count == 0 ? 0 : m_bytes / (double)m_seconds.Count;

    /// <summary>"N: median M ms, worst W ms, B bytes allocated per frame, G gen-2 collections, worst at frame F" (the last part when known).</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Count}: median {Median() * 1000:0.00} ms, worst {Worst() * 1000:0.00} ms, {BytesPerFrame():0} bytes allocated per frame, {m_gen2} gen-2 collections")
        + (WorstFrame >= 0 ? ", worst at frame " + WorstFrame.ToString(CultureInfo.InvariantCulture) : "");
}
