using System.Collections.Concurrent;

namespace Corvid.Utility.ObjectPool;

/// <summary>
/// A capped pool that any thread may rent from and return to. The size check and the push are separate steps,
/// so concurrent returns can leave a few more than <see cref="MaxSize"/> objects in it.
/// </summary>
public class ConcurrentObjectPool<T> : IStatsProvider, IObjectPool<T>
    where T : class, IPoolable, new()
{
    public const int DefaultMaxSize = 256;

    private readonly ConcurrentStack<T> m_objects = new();
    private readonly ObjectPoolStats m_poolStats = new();

    // ConcurrentStack counts by walking its list; a counter keeps Return constant-time.
    private int m_count;

    public ConcurrentObjectPool()
        : this(DefaultMaxSize)
    {
    }

    public ConcurrentObjectPool(int size)
    {
        MaxSize = size;
    }

    public int MaxSize { get; set; }

    public int Count => Volatile.Read(ref m_count);

    public ObjectPoolStats Stats => m_poolStats;

    public T Rent()
    {
        if (m_objects.TryPop(out T? obj))
        {
            Interlocked.Decrement(ref m_count);
            lock (m_poolStats)
            {
                m_poolStats.PostRent();
            }

            return obj;
        }

        lock (m_poolStats)
        {
            m_poolStats.PostAllocation();
        }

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
        if (count >= MaxSize)
        {
            return;
        }

        lock (m_poolStats)
        {
            m_poolStats.PostReturn(count);
        }

        obj.Reset();
        Interlocked.Increment(ref m_count);
        m_objects.Push(obj);
    }

    public void PrintStats()
    {
        lock (m_poolStats)
        {
            m_poolStats.Print(typeof(T).Name, MaxSize);
        }
    }
}
