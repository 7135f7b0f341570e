namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>
/// Judges one transfer from samples of its byte count: stalled when the count has not moved for the stall limit
/// (time before the first byte counts), too slow when it grew by less than the floor over the last window. Not
/// thread-safe: one observer calls it.
/// </summary>
public sealed class ProgressMonitor
{
    private readonly TransferLimits m_limits;
    private readonly Queue<(double Time, long Bytes)> m_samples = new();
    private double m_lastProgress;
    private long m_lastBytes;
    private double m_lastSample;

    public ProgressMonitor(TransferLimits limits, double now, long bytes = 0)
    {
        m_limits = limits ?? throw new ArgumentNullException(nameof(limits));
        m_lastProgress = now;
        m_lastBytes = bytes;
        m_samples.Enqueue((now, bytes));
        m_lastSample = now;
    }

    public TransferVerdict Observe(double now, long bytes)
    {
        if (bytes != m_lastBytes)
        {
            m_lastBytes = bytes;
            m_lastProgress = now;
        }
        if (now - m_lastProgress >= m_limits.StallSeconds)
            return TransferVerdict.Stalled;
        if (m_limits.MinBytesPerSecond <= 0)
            return TransferVerdict.Progressing;

        var window = m_limits.SpeedWindowSeconds;
        // A sample every twentieth of the window is precise enough and keeps the queue short whatever the caller's rate.
        if (now - m_lastSample >= window / 20)
        {
            m_samples.Enqueue((now, bytes));
            m_lastSample = now;
        }
        // The reference is the newest sample at least a window old; older ones are no longer needed.
        while (m_samples.Count > 1 && now - m_samples.ElementAt(1).Time >= window)
            m_samples.Dequeue();
        var (time, start) = m_samples.Peek();
        var span = now - time;
        if (span < window)
            return TransferVerdict.Progressing;
        return (bytes - start) / span < m_limits.MinBytesPerSecond ? TransferVerdict.TooSlow : TransferVerdict.Progressing;
    }
}
