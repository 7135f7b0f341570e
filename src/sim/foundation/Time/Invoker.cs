using Corvid;
using Corvid.Utility;

/// <summary>
/// Delayed calls. An entry leaves the pending set before its call, so the call may schedule the same entry
/// again; that is how a repeating call is built. Waits are measured on the monotonic clock.
/// </summary>
public class Invoker
{
    private static Invoker? s_instance;

    private readonly HashSet<InvokerEntry> m_entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<InvokerEntry> m_processList = [];

    public static Invoker Instance => s_instance ??= new Invoker();

    public InvokerEntry Invoke(InvokerFunc func, float waitTimeSec)
    {
        var entry = new InvokerEntry(func, waitTimeSec);
        Invoke(entry);
        return entry;
    }

    public InvokerEntry Invoke(InvokerFunc func, object? arg, float waitTimeSec)
    {
        var entry = new InvokerEntry(func, arg, waitTimeSec);
        Invoke(entry);
        return entry;
    }

    public void Invoke(InvokerEntry? entry)
    {
        if (entry is null)
        {
            DLog.LogError("Invoker:  Invoke called with null entry");
            return;
        }

        // Already pending: the wait keeps running from the first Invoke.
        if (m_entries.Contains(entry))
        {
            return;
        }

        entry.Restart();
        m_entries.Add(entry);
    }

    public bool CancelInvoke(InvokerEntry? entry) => entry is not null && m_entries.Remove(entry);

    /// <summary>
    /// Runs the entries whose wait has passed. The due entries are fixed before the first call, so an entry
    /// cancelled by an earlier call of the same update still runs. When a call throws, the exception reaches
    /// the caller; the entries already run are gone and the rest stay pending for the next update.
    /// </summary>
    public void Update()
    {
        foreach (InvokerEntry entry in m_entries)
        {
            double elapsedMs = TimeUtils.ElapsedMs(entry.StartTimestamp);
            if (elapsedMs > (float)(entry.WaitTimeSec * 1000f))
            {
                m_processList.Add(entry);
            }
        }

        try
        {
            foreach (InvokerEntry entry in m_processList)
            {
                m_entries.Remove(entry);
                entry.Func?.Invoke(entry.Arg);
            }
        }
        finally
        {
            m_processList.Clear();
        }
    }

    internal int PendingCount => m_entries.Count;

    /// <summary>Drops every pending entry; only for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
