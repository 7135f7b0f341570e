namespace Corvid.Utility.ObjectPool;

/// <summary>
/// A capped pool for the host thread: last returned, first rented. Returned objects are reset; a full pool
/// drops what is returned without resetting it. An object must be returned at most once.
/// </summary>
public class ObjectPool<T> : IStatsProvider, IObjectPool<T>
    where T : class, IPoolable, new()
{
    public const int DefaultMaxSize = 50;

    private readonly Stack<T> m_objects = new();
    private readonly ObjectPoolStats m_poolStats = new();

    public ObjectPool()
        : this(DefaultMaxSize)
    {
    }

    public ObjectPool(int size)
    {
        MaxSize = size;
    }

    public int MaxSize { get; set; }

    public int Count => m_objects.Count;

    public ObjectPoolStats Stats => m_poolStats;

    public T Rent()
    {
        if (m_objects.TryPop(out T? obj))
        {
            m_poolStats.PostRent();
            return obj;
        }

        m_poolStats.PostAllocation();
        return new T();
    }

    public void Return(T obj)
    {
        if (obj is null || m_objects.Count >= MaxSize)
        {
            return;
        }

        m_poolStats.PostReturn(m_objects.Count);
        obj.Reset();
        m_objects.Push(obj);
    }

    public void PrintStats() => m_poolStats.Print(typeof(T).Name, MaxSize);
}
