using BenchmarkDotNet.Attributes;
using Corvid.Utility.ObjectPool;

namespace Benchmarks;

/// <summary>
/// One rent and one return against allocating a fresh object each time, which is what the pools exist to avoid:
/// a warm pool should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SimPoolBenchmarks
{
    private readonly ObjectPool<PooledItem> m_pool = new();
    private readonly ConcurrentObjectPool<PooledItem> m_concurrentPool = new();

    [GlobalSetup]
    public void Setup()
    {
        m_pool.Return(new PooledItem());
        m_concurrentPool.Return(new PooledItem());
        ObjectPoolMgr.Instance.GetPool<PooledItem>().Return(new PooledItem());
    }

    [Benchmark(Baseline = true)]
    public int Allocate()
    {
        var item = new PooledItem { Value = 1 };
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
        ObjectPool<PooledItem> pool = ObjectPoolMgr.Instance.GetPool<PooledItem>();
        PooledItem item = pool.Rent();
        item.Value = 1;
        pool.Return(item);
        return item.Value;
    }

    public sealed class PooledItem : IPoolable
    {
        public int Value { get; set; }

        public long Padding0 { get; set; }

        public long Padding1 { get; set; }

        public void Reset() => Value = 0;
    }
}
