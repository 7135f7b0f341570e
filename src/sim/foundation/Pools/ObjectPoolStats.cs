namespace Corvid.Utility.ObjectPool;

/// <summary>Counters of one pool, kept for printing.</summary>
public class ObjectPoolStats
{
    private bool m_increaseActive;
    private int m_rentOps;
    private int m_returnOps;
    private int m_allocations;
    private int m_maxStackDepth;
    private int m_numStackIncreases;

    /// <summary>Rents served from the pool.</summary>
    public int RentOps => Volatile.Read(ref m_rentOps);

    /// <summary>Returns accepted into the pool.</summary>
    public int ReturnOps => Volatile.Read(ref m_returnOps);

    /// <summary>Rents that found the pool empty and created a new object.</summary>
    public int Allocations => Volatile.Read(ref m_allocations);

    /// <summary>Largest number of idle objects seen just before an accepted return.</summary>
    public int MaxStackDepth => Volatile.Read(ref m_maxStackDepth);

    /// <summary>Number of runs of consecutive returns that each raised <see cref="MaxStackDepth"/>.</summary>
    public int NumStackIncreases => Volatile.Read(ref m_numStackIncreases);

    public void PostRent() => m_rentOps++;

    public void PostAllocation() => m_allocations++;

    public void PostReturn(int stackDepth)
    {
        m_returnOps++;
        if (stackDepth > m_maxStackDepth)
        {
            m_maxStackDepth = stackDepth;
            if (!m_increaseActive)
            {
                m_increaseActive = true;
                m_numStackIncreases++;
            }
        }
        else
        {
            m_increaseActive = false;
        }
    }

    // The same counts from any thread, without a lock: the counters are exact, the depth runs are a best effort.
    internal void PostRentShared() => Interlocked.Increment(ref m_rentOps);

    internal void PostAllocationShared() => Interlocked.Increment(ref m_allocations);

    internal void PostReturnShared(int stackDepth)
    {
        Interlocked.Increment(ref m_returnOps);
        int max = Volatile.Read(ref m_maxStackDepth);
        while (stackDepth > max)
        {
            int seen = Interlocked.CompareExchange(ref m_maxStackDepth, stackDepth, max);
            if (seen == max)
            {
                if (!m_increaseActive)
                {
                    m_increaseActive = true;
                    Interlocked.Increment(ref m_numStackIncreases);
                }

                return;
            }

            max = seen;
        }

        m_increaseActive = false;
    }

    internal void Print(string typeName, int maxSize)
    {
        DLog.Log($"ObjectPool stats for type {typeName} (object cap {maxSize}):");
        DLog.Log($"Allocations: {Allocations}");
        DLog.Log($"Object RentOps: {RentOps}");
        DLog.Log($"Object ReturnOps: {ReturnOps}");
        DLog.Log($"Numer of stack increases: {NumStackIncreases}");
        DLog.Log($"Stack depth: {MaxStackDepth}");
    }
}
