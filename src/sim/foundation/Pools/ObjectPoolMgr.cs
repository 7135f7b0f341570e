using System.Diagnostics;
using Corvid.Core;
using Corvid.MessageControl;

namespace Corvid.Utility.ObjectPool;

/// <summary>
/// The process-wide registry of pools: the message envelope pool, sized by <see cref="Params.MessageDataPoolSize"/>
/// as it stands when the manager is first used, and one <see cref="ObjectPool{T}"/> of <see cref="PoolSizePerType"/>
/// objects per element type, created on request. Host thread only.
/// </summary>
public class ObjectPoolMgr
{
    public const int PoolSizePerType = 64;

    private static ObjectPoolMgr? s_instance;

    private readonly Dictionary<Type, IStatsProvider> m_pools = [];
    private readonly IObjectPool<MessageData> m_messageDataPool;
    private readonly bool m_printStats = false;
    private readonly int m_printTimeMs = 5000;
    private readonly Stopwatch m_printTimer = new();

    private ObjectPoolMgr()
    {
        m_messageDataPool = new ObjectPool<MessageData>(Params.Instance.MessageDataPoolSize);
        if (m_printStats)
        {
            m_printTimer.Start();
        }
    }

    public static ObjectPoolMgr Instance => s_instance ??= new ObjectPoolMgr();

    /// <summary>The envelope pool; envelopes rent from it and return to it themselves.</summary>
    public IObjectPool<MessageData> GetMessageDataPool() => m_messageDataPool;

    /// <summary>The pool registered for <typeparamref name="T"/>, created with 64 places on first request.</summary>
    public ObjectPool<T> GetPool<T>()
        where T : class, IPoolable, new()
    {
        if (m_pools.TryGetValue(typeof(T), out IStatsProvider? pool))
        {
            return (ObjectPool<T>)pool;
        }

        var created = new ObjectPool<T>(PoolSizePerType);
        m_pools.Add(typeof(T), created);
        return created;
    }

    /// <summary>Called once per host frame; prints the statistics every few seconds while printing is on.</summary>
    public void Update()
    {
        if (m_printStats && m_printTimer.IsRunning && m_printTimer.ElapsedMilliseconds > m_printTimeMs)
        {
            PrintStats();
            m_printTimer.Restart();
        }
    }

    public void PrintStats()
    {
        foreach (IStatsProvider pool in m_pools.Values)
        {
            pool.PrintStats();
        }
    }

    /// <summary>Forgets the manager so the next use builds a fresh one; only for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
