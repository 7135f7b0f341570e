/*
 * Times one rent and one return on four pools, with a plain allocation beside them. Setup puts one
 * item into each pool, and each benchmark returns what it rented, so the next call finds an item
 * waiting. The item is reset by its own Reset method, which the baseline pool reaches through a
 * policy.
 */
using BenchmarkDotNet.Attributes;
using Corvid.Utility.ObjectPool;
using Microsoft.Extensions.ObjectPool;

namespace Benchmarks;

/// <summary>
/// One rent and one return. The baseline is the shared framework's thread-safe pool doing the same job
/// (Microsoft.Extensions.ObjectPool's default pool); a plain allocation is shown beside it, kept alive through a
/// field so the JIT cannot remove it. A warm pool should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SimPoolBenchmarks
{
    /// <summary>
    /// The name is written in full because both imported namespaces have an ObjectPool type.
    /// </summary>
    private readonly Corvid.Utility.ObjectPool.ObjectPool<PooledItem> m_pool = new();
    private readonly ConcurrentObjectPool<PooledItem> m_concurrentPool = new();
    /// <summary>
    /// Keeps at most 256 returned items.
    /// </summary>
    private readonly DefaultObjectPool<PooledItem> m_frameworkPool = new(new ResettingPolicy(), 256);
    private PooledItem? m_sink;

    [GlobalSetup]
    public void Setup()
    {
        m_pool.Return(new PooledItem());
        m_concurrentPool.Return(new PooledItem());
        m_frameworkPool.Return(new PooledItem());
        // The registry hands out its own pool for the type, so it is warmed separately from the
        // two above.
        ObjectPoolMgr.Instance.GetPool<PooledItem>().Return(new PooledItem());
    }

    [Benchmark(Baseline = true)]
    public int FrameworkPoolRentReturn()
    {
        PooledItem item = m_frameworkPool.Get();
        item.Value = 1;
        m_frameworkPool.Return(item);
        return item.Value;
    }

    [Benchmark]
    public int Allocate()
    {
        var item = new PooledItem { Value = 1 };
        m_sink = item;
        return item.Value;
    }

    [Benchmark]
    public int ObjectPoolRentReturn()
    {
        PooledItem item = m_pool.Rent();
        item.Value = 1;
        m_pool.Return(item);
        return item.Value;
    }

    [Benchmark]
    public int ConcurrentPoolRentReturn()
    {
        PooledItem item = m_concurrentPool.Rent();
        item.Value = 1;
        m_concurrentPool.Return(item);
        return item.Value;
    }

    [Benchmark]
    public int RegistryPoolRentReturn()
    {
        // The lookup is inside the timed method, so its cost is part of this result.
        Corvid.Utility.ObjectPool.ObjectPool<PooledItem> pool = ObjectPoolMgr.Instance.GetPool<PooledItem>();
        PooledItem item = pool.Rent();
        item.Value = 1;
        pool.Return(item);
        return item.Value;
    }

    public sealed class PooledItem : IPoolable
    {
        public int Value { get; set; }

        /// <summary>
        /// The two padding properties only make the item larger, by 16 bytes.
        /// </summary>
        public long Padding0 { get; set; }

        public long Padding1 { get; set; }

        public void Reset() => Value = 0;
    }

    private sealed class ResettingPolicy : PooledObjectPolicy<PooledItem>
    {
        public override PooledItem Create() => new();

        public override bool Return(PooledItem obj)
        {
            // The framework's pool knows nothing of IPoolable, so the policy calls Reset;
            // returning true lets the pool keep the item.
            obj.Reset();
            return true;
        }
    }
}
