/*
 * Covers an object pool and two kinds of singleton, all of which depend on static state. The
 * constructor therefore turns pooling on, resets Keeper and installs a recording logger before a
 * test, and Dispose restores the first two before shutting the engine down. Pool tests follow
 * items through Obtain and Recycle by means of a list of created items and a call log on each
 * Item. Singleton tests cover racing first calls and the life of an engine-backed instance across
 * destruction and quit.
 */
using Engine;
using Quillmoor.Core.Primitives;
using Quillmoor.Core.ResourcePools;

namespace Core.Tests;

[Collection(StaticsCollection.Name)]
public sealed class PoolAndSingletonTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly RecordingLoggerProvider _log = new();

    public PoolAndSingletonTests()
    {
        Quillmoor.LoggerModule.Runtime.LoggerManager.SetCurrentLoggerProvider(_log);
        // Pooling is one switch for all pools, so a test that turned it off would otherwise change
        // the results of the next one.
        ResourcePool.Enabled = true;
        Keeper.ResetForTests();
    }

    public void Dispose()
    {
        ResourcePool.Enabled = true;
        Keeper.ResetForTests();
        _engine.Dispose();
    }

    // Equal by value: the pool must still tell two of them apart.
    private sealed class Item(int value) : IEquatable<Item>
    {
        public int Value { get; } = value;

        public List<string> Calls { get; } = new();

        public bool Equals(Item? other) => other is not null && other.Value == Value;

        public override bool Equals(object? obj) => Equals(obj as Item);

        /// <summary>
        /// Must agree with Equals; items of equal value land in the same hash bucket, so a pool
        /// that looked items up by value would confuse them.
        /// </summary>
        public override int GetHashCode() => Value;
    }

    /// <summary>
    /// Gives every item the value 0, making them all equal, and logs creations in the list so that
    /// a test can tell a reused item from a new one.
    /// </summary>
    private static ResourcePool<Item> NewPool(List<Item> created) =>
        new(() => { var i = new Item(0); created.Add(i); return i; }, i => i.Calls.Add("init"), i => i.Calls.Add("uninit"));

    [Fact]
    public void RecycledItemsComeBackLastInFirstOutWithUninitThenInit()
    {
        var created = new List<Item>();
        var pool = NewPool(created);
        var a = pool.Obtain();
        var b = pool.Obtain();
        pool.Recycle(a);
        pool.Recycle(b);
        // Recycled as a then b, so b comes back first and a second; the creation count staying at
        // 2 shows that both were reused.
        Assert.Same(b, pool.Obtain());
        Assert.Same(a, pool.Obtain());
        Assert.Equal(2, created.Count);
        // The first init is from the first Obtain, uninit from Recycle, and the second init from
        // the repeated Obtain.
        Assert.Equal(["init", "uninit", "init"], a.Calls);
        Assert.Equal("ResourcePool`1 cache count : 0", pool.ToString());
    }

    [Fact]
    public void RecyclingTwiceIsRefusedOnceAndValueEqualItemsAreStillDistinct()
    {
        var created = new List<Item>();
        var pool = NewPool(created);
        var a = pool.Obtain();
        var twin = pool.Obtain();
        Assert.Equal(a, twin);
        pool.Recycle(a);
        // The second Recycle of the same object is refused and logged, while twin is accepted
        // although it equals a, leaving a count of 2.
        pool.Recycle(a);
        pool.Recycle(twin);
        pool.Recycle(null);

        Assert.Single(_log.Lines, l => l.Message == "Cannot recycle item. Item is already in the resource pool.");
        Assert.Single(_log.Lines, l => l.Message == "ResourcePool.Recycle(item) should not be called with null.");
        Assert.Equal(2, pool.Count);
        // Two items come from the pool and the third has to be created, which brings created from
        // 2 to 3. Distinct compares by reference because by value the three would collapse into
        // one.
        var handedOut = new[] { pool.Obtain(), pool.Obtain(), pool.Obtain() };
        Assert.Equal(3, handedOut.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(3, created.Count);
    }

    [Fact]
    public void SwitchingPoolingEmptiesEveryPool()
    {
        var created = new List<Item>();
        var pool = NewPool(created);
        var cleared = 0;
        EventHandler onClear = (_, _) => cleared++;
        // The event is static, so the finally block removes the handler; otherwise it would stay
        // subscribed after this test.
        ResourcePool.ClearingAll += onClear;
        try
        {
            pool.Recycle(pool.Obtain());
            ResourcePool.Enabled = false;
            Assert.Equal(0, pool.Count);
            var x = pool.Obtain();
            // While pooling is off a recycled item is dropped, so the count stays 0 and the next
            // Obtain cannot return x.
            pool.Recycle(x);
            Assert.Equal(0, pool.Count);
            Assert.NotSame(x, pool.Obtain());

            ResourcePool.Enabled = true;
            pool.Recycle(x);
            Assert.Same(x, pool.Obtain());
            // One clearing for switching off and one for switching on again.
            Assert.Equal(2, cleared);
        }
        finally
        {
            ResourcePool.ClearingAll -= onClear;
        }
        Assert.Throws<ArgumentNullException>("create", () => new ResourcePool<Item>(null!));
    }

    private sealed class Lonely : Singleton<Lonely>
    {
        public static int Made;

        private Lonely()
        {
            // Atomic, because a faulty singleton could run several constructors at once and a
            // plain increment might lose one and hide it.
            Interlocked.Increment(ref Made);
            // Holds the constructor open long enough for the other threads to arrive while the
            // first instance is still being built.
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void ConcurrentFirstCallsShareOneSingleton()
    {
        // Releases all eight threads together, so their first reads of Instance compete instead of
        // running in turn.
        using var go = new Barrier(8);
        var seen = new Lonely[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => { go.SignalAndWait(); seen[i] = Lonely.Instance; })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Lonely.Made);
        Assert.Same(Quillmoor.Framework.Base.Singleton<List<int>>.Instance, Quillmoor.Framework.Base.Singleton<List<int>>.Instance);
    }

    public sealed class Keeper : MonoSingleton<Keeper>
    {
    }

    [Fact]
    public void MonoSingletonSurvivesAReloadButNotAQuit()
    {
        _engine.Loop.Start();
        var first = Keeper.Instance!;
        Assert.Equal("Core.Tests.PoolAndSingletonTests+Keeper (Singleton)", first.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);
        Assert.Same(first, Keeper.Instance);

        // The reload path destroys persistent roots; the client must be able to get a new one.
        EngineObject.DestroyImmediate(first.SceneObject);
        var second = Keeper.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);

        _engine.Loop.RequestQuit();
        // One frame is run after the quit request; from then on Instance returns null and logs a
        // warning instead of creating a new object.
        _engine.Frame();
        Assert.Null(Keeper.Instance);
        Assert.True(_log.Has("Keeper", "WARN", "[Singleton] Instance 'Core.Tests.PoolAndSingletonTests+Keeper' already destroyed. Returning null."));
    }
}
