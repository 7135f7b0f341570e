namespace Corvid.Utility;

/// <summary>
/// One-shot timers. A timer added now becomes active at the next <see cref="Update"/>, so it never fires in
/// the update that created it. Expiry is measured on the monotonic clock.
/// </summary>
public class DTimers
{
    public const int INVALID_HANDLE = 0;

    private static DTimers? s_instance;

    private readonly Dictionary<int, Timer> m_timers = [];
    private readonly List<Timer> m_pendingTimers = [];
    private readonly List<Timer> m_dueTimers = [];
    private int m_nextId = 1;

    public delegate void TimerCallback();

    public static DTimers Instance => s_instance ??= new DTimers();

    public int AddTimer(double durationSeconds, TimerCallback? callback)
    {
        int handle = m_nextId++;
        m_pendingTimers.Add(new Timer(handle, TimeUtils.TimestampAfterMs(Math.Round(durationSeconds * 1000.0)), callback));
        return handle;
    }

    public void CancelTimer(int timerHandle)
    {
        m_timers.Remove(timerHandle);
        m_pendingTimers.RemoveAll(t => t.Id == timerHandle);
    }

    /// <summary>
    /// Fires every due timer once. Each timer leaves the active set before its callback runs, so a callback
    /// that throws cannot make it, or any timer fired before it, fire again; the exception still reaches the
    /// caller and the due timers not yet reached fire at the next update.
    /// </summary>
    public void Update()
    {
        foreach (Timer pending in m_pendingTimers)
        {
            m_timers[pending.Id] = pending;
        }

        m_pendingTimers.Clear();

        long now = TimeUtils.Timestamp;
        foreach (Timer timer in m_timers.Values)
        {
            if (now >= timer.EndTimestamp)
            {
                m_dueTimers.Add(timer);
            }
        }

        if (m_dueTimers.Count == 0)
        {
            return;
        }

        m_dueTimers.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        try
        {
            foreach (Timer timer in m_dueTimers)
            {
                // A callback earlier in this walk may have cancelled it.
                if (m_timers.Remove(timer.Id))
                {
                    timer.Callback?.Invoke();
                }
            }
        }
        finally
        {
            m_dueTimers.Clear();
        }
    }

    internal int ActiveCount => m_timers.Count;

    internal int PendingCount => m_pendingTimers.Count;

    /// <summary>Drops every timer and restarts the handles; only for tests.</summary>
    internal static void ResetForTests() => s_instance = null;

    public sealed class Timer
    {
        internal Timer(int id, long endTimestamp, TimerCallback? callback)
        {
            Id = id;
            EndTimestamp = endTimestamp;
            Callback = callback;
        }

        public int Id { get; }

        internal long EndTimestamp { get; }

        internal TimerCallback? Callback { get; }
    }
}
