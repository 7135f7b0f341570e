/*
 * Tests the plain and concurrent object pools, their statistics, and the registry that hands out
 * one pool per type. Item counts its resets and carries a payload, so a test can tell whether a
 * returned object was cleaned, dropped or handed out again. The statistics are checked both
 * through pools and by feeding ObjectPoolStats directly. Printed output is read from the recording
 * sink.
 */
using Corvid.Utility.ObjectPool;

namespace Sim.Tests.Foundation;

public class PoolTests : FoundationTestBase
{
    private sealed class Item : IPoolable
    {
        public int Resets { get; private set; }

        public int Payload { get; set; }

        public void Reset()
        {
            Resets++;
            Payload = 0;
        }
    }

    /// <summary>
    /// Has a type of its own so that no other test's use of the process-wide registry can affect
    /// its pool.
    /// </summary>
    private sealed class OnlyForRegistryTest : IPoolable
    {
        public void Reset()
        {
        }
    }

    [Fact]
    public void Full_pool_drops_without_reset_and_rents_last_in_first_out()
    {
        var pool = new ObjectPool<Item>(2);
        Item first = new() { Payload = 1 };
        Item second = new() { Payload = 2 };
        Item third = new() { Payload = 3 };
        pool.Return(first);
        pool.Return(second);
        // The pool holds 2 and is full, so third is dropped untouched: no reset, payload still 3.
        pool.Return(third);
        pool.Return(null!);

        Assert.Equal(2, pool.Count);
        Assert.Equal(0, third.Resets);
        Assert.Equal(3, third.Payload);
        Assert.Equal(0, first.Payload);

        Assert.Same(second, pool.Rent());
        Assert.Same(first, pool.Rent());
        // Both stored items are out, so this one has to be newly created.
        Item fresh = pool.Rent();
        Assert.NotSame(third, fresh);

        // Counts accepted returns only; the dropped item and the null are left out.
        Assert.Equal(2, pool.Stats.ReturnOps);
        // Counts rents served from the stack; the third rent counts as an allocation instead.
        Assert.Equal(2, pool.Stats.RentOps);
        Assert.Equal(1, pool.Stats.Allocations);
        Assert.Equal(50, new ObjectPool<Item>().MaxSize);
        Assert.Equal(256, new ConcurrentObjectPool<Item>().MaxSize);
    }

    [Fact]
    public void Stack_depth_runs_are_counted()
    {
        var stats = new ObjectPoolStats();
        // Depth rises in two runs, 0-1-2 and 1-2-3, split by the drop from 2 to 1. That gives 2
        // increases, a maximum of 3 and 6 returns.
        foreach (int depth in new[] { 0, 1, 2, 1, 2, 3 })
        {
            stats.PostReturn(depth);
        }

        Assert.Equal(3, stats.MaxStackDepth);
        Assert.Equal(2, stats.NumStackIncreases);
        Assert.Equal(6, stats.ReturnOps);
    }

    [Fact]
    public void Stats_print_six_lines()
    {
        var pool = new ObjectPool<Item>(4);
        // Renting from an empty pool allocates, hence Allocations 1 and RentOps 0 below.
        pool.Return(pool.Rent());
        pool.PrintStats();
        Assert.Equal(
            [
                "log:ObjectPool stats for type Item (object cap 4):",
                "log:Allocations: 1",
                "log:Object RentOps: 0",
                "log:Object ReturnOps: 1",
                "log:Numer of stack increases: 0",
                "log:Stack depth: 0",
            ],
            Sink.Lines);
    }

    [Fact]
    public void Registry_keeps_one_pool_per_type()
    {
        ObjectPoolMgr.ResetForTests();
        ObjectPool<OnlyForRegistryTest> pool = ObjectPoolMgr.Instance.GetPool<OnlyForRegistryTest>();
        Assert.Same(pool, ObjectPoolMgr.Instance.GetPool<OnlyForRegistryTest>());
        // The registry picks its own cap of 64, not the constructor default of 50.
        Assert.Equal(64, pool.MaxSize);

        // Printing is off: Update never writes.
        ObjectPoolMgr.Instance.Update();
        Assert.Empty(Sink.Lines);
        ObjectPoolMgr.ResetForTests();
    }

    [Fact]
    public void Concurrent_pool_survives_many_threads()
    {
        var pool = new ConcurrentObjectPool<Item>(32);
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                Item item = pool.Rent();
                item.Payload = i;
                pool.Return(item);
            }
        });

        // The cap is 32, but the check tolerates one extra item for each of the 8 parallel bodies.
        // At least one must remain, since each rented item is returned.
        Assert.InRange(pool.Count, 1, 32 + 8);
        // 8 bodies times 2000 rents is 16000, each counted as either a reuse or an allocation, so
        // a lost counter update would show.
        Assert.Equal(16000, pool.Stats.RentOps + pool.Stats.Allocations);
        Item rented = pool.Rent();
        Assert.Equal(0, rented.Payload);
        pool.Return(null!);
    }
}
