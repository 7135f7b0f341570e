namespace Corvid.Utility.ObjectPool;

/// <summary>Counters of one pool, kept for printing.</summary>
public class ObjectPoolStats
{
    private bool m_increaseActive;

    /// <summary>Rents served from the pool.</summary>
    public int RentOps { get; private set; }

    /// <summary>Returns accepted into the pool.</summary>
    public int ReturnOps { get; private set; }

    /// <summary>Rents that found the pool empty and created a new object.</summary>
    public int Allocations { get; private set; }

    /// <summary>Largest number of idle objects seen just before an accepted return.</summary>
    public int MaxStackDepth { get; private set; }

    /// <summary>Number of runs of consecutive returns that each raised <see cref="MaxStackDepth"/>.</summary>
    public int NumStackIncreases { get; private set; }

    public void PostRent() => RentOps++;

    public void PostAllocation() => Allocations++;

    public void PostReturn(int stackDepth)
    {
        ReturnOps++;
        if (stackDepth > MaxStackDepth)
        {
            MaxStackDepth = stackDepth;
            if (!m_increaseActive)
            {
                m_increaseActive = true;
                NumStackIncreases++;
            }
        }
        else
        {
            m_increaseActive = false;
        }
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
