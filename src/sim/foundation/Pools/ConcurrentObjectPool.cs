namespace Corvid.Utility.ObjectPool;

/// <summary>
/// A capped pool that any thread may rent from and return to, without locks and without allocating once warm:
/// idle objects sit in a fixed array of slots, each taken and filled with one atomic exchange. The size check and
/// the store are separate steps, so a rent racing a return may allocate although an object is on its way in.
/// </summary>
public class ConcurrentObjectPool<T> : IStatsProvider, IObjectPool<T>
    where T : class, IPoolable, new()
{
    public const int DefaultMaxSize = 256;

    private readonly ObjectPoolStats m_poolStats = new();
    private T?[] m_slots;
    private int m_maxSize;

    // Idle objects; the slots are scanned only while this says there is something (or room) to find.
    private int m_count;

    public ConcurrentObjectPool()
        : this(DefaultMaxSize)
    {
    }

    public ConcurrentObjectPool(int size)
    {
        m_maxSize = size;
        m_slots = new T?[Math.Max(size, 0)];
    }

    public int MaxSize
    {
        get => m_maxSize;
        set
        {
            m_maxSize = value;
            if (value > m_slots.Length)
            {
                // Rare: a larger cap gets a larger array; objects idle in the old one are left to the collector.
                Interlocked.Exchange(ref m_slots, new T?[value]);
                Volatile.Write(ref m_count, 0);
            }
        }
    }

    public int Count => Volatile.Read(ref m_count);

    public ObjectPoolStats Stats => m_poolStats;

    public T Rent()
    {
        if (Volatile.Read(ref m_count) > 0)
        {
            T?[] slots = Volatile.Read(ref m_slots);
            for (int i = 0; i < slots.Length; i++)
            {
                if (Volatile.Read(ref slots[i]) is null)
                {
                    continue;
                }

                T? obj = Interlocked.Exchange(ref slots[i], null);
                if (obj is not null)
                {
                    Interlocked.Decrement(ref m_count);
                    m_poolStats.PostRentShared();
                    return obj;
                }
            }
        }

        m_poolStats.PostAllocationShared();
        return new T();
    }

    /// <summary>Resets and keeps the object, or drops it when the pool is full; null is dropped.</summary>
    public void Return(T obj)
    {
        if (obj is null)
        {
            return;
        }

        int count = Volatile.Read(ref m_count);
        if (count >= m_maxSize)
        {
            return;
        }

        obj.Reset();
        T?[] slots = Volatile.Read(ref m_slots);
        int limit = Math.Min(m_maxSize, slots.Length);
        for (int i = 0; i < limit; i++)
        {
            if (Volatile.Read(ref slots[i]) is null && Interlocked.CompareExchange(ref slots[i], obj, null) is null)
            {
                Interlocked.Increment(ref m_count);
                m_poolStats.PostReturnShared(count);
                return;
            }
        }
    }

    public void PrintStats()
    {
        m_poolStats.Print(typeof(T).Name, MaxSize);
    }
}
