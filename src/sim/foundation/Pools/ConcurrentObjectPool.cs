namespace Corvid.Utility.ObjectPool;

/// <summary>
/// A capped pool that any thread may rent from and return to, without locks and without allocating once warm:
/// idle objects sit in a fixed array of slots (the first one apart, as it serves most rents), each taken and
/// filled with one atomic exchange. A rent racing a return may allocate although an object is on its way in.
/// </summary>
public class ConcurrentObjectPool<T> : IStatsProvider, IObjectPool<T>
    where T : class, IPoolable, new()
{
    public const int DefaultMaxSize = 256;

    private readonly ObjectPoolStats m_poolStats = new();
    private T? m_first;
    private T?[] m_slots;
    private int m_maxSize;

    public ConcurrentObjectPool()
        : this(DefaultMaxSize)
    {
    }

    public ConcurrentObjectPool(int size)
    {
        m_maxSize = size;
        m_slots = new T?[Math.Max(size - 1, 0)];
    }

    public int MaxSize
    {
        get => m_maxSize;
        set
        {
            m_maxSize = value;
            if (value - 1 > m_slots.Length)
            {
                // Rare: a larger cap gets a larger array; objects idle in the old one are left to the collector.
                Volatile.Write(ref m_slots, new T?[value - 1]);
            }
        }
    }

    /// <summary>Idle objects now; a snapshot while other threads rent and return.</summary>
    public int Count
    {
        get
        {
            int count = Volatile.Read(ref m_first) is null ? 0 : 1;
            foreach (T? slot in Volatile.Read(ref m_slots))
            {
                if (slot is not null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public ObjectPoolStats Stats => m_poolStats;

    public T Rent()
    {
        T? obj = m_first;
        if (obj is null || Interlocked.CompareExchange(ref m_first, null, obj) != obj)
        {
            obj = RentFromSlots();
        }

        if (obj is not null)
        {
            m_poolStats.PostRentShared();
            return obj;
        }

        m_poolStats.PostAllocationShared();
        return new T();
    }

    /// <summary>Resets and keeps the object, or drops it when the pool is full; null is dropped.</summary>
    public void Return(T obj)
    {
        if (obj is null || m_maxSize <= 0)
        {
            return;
        }

        obj.Reset();
        if (m_first is null && Interlocked.CompareExchange(ref m_first, obj, null) is null)
        {
            m_poolStats.PostReturnShared(0);
            return;
        }

        T?[] slots = Volatile.Read(ref m_slots);
        int limit = Math.Min(m_maxSize - 1, slots.Length);
        for (int i = 0; i < limit; i++)
        {
            if (Volatile.Read(ref slots[i]) is null && Interlocked.CompareExchange(ref slots[i], obj, null) is null)
            {
                // The slots fill from the front, so the index is the depth the pool had (the first one counted).
                m_poolStats.PostReturnShared(i + 1);
                return;
            }
        }
    }

    public void PrintStats()
    {
        m_poolStats.Print(typeof(T).Name, MaxSize);
    }

    private T? RentFromSlots()
    {
        T?[] slots = Volatile.Read(ref m_slots);
        for (int i = 0; i < slots.Length; i++)
        {
            T? obj = Volatile.Read(ref slots[i]);
            if (obj is not null && Interlocked.CompareExchange(ref slots[i], null, obj) == obj)
            {
                return obj;
            }
        }

        return null;
    }
}
