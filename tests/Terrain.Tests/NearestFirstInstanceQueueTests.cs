using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class NearestFirstInstanceQueueTests : IDisposable
{
    private readonly EngineLoop _loop = new(new EngineOptions { Clock = new TestClock(), TargetFrameRate = 0, RunStartupHooks = false });
    private readonly List<string> _built = new();
    private long _now;
    private Vector2 _player;

    public NearestFirstInstanceQueueTests() => _loop.Start();

    public void Dispose() => _loop.Dispose();

    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    private NearestFirstInstanceQueue NewQueue(double budgetMs)
    {
        var q = new SceneObject("Q").AddComponent<NearestFirstInstanceQueue>();
        q.FrameBudgetMs = budgetMs;
        q.Clock = () => _now;
        q.TrackedPosition = () => _player;
        return q;
    }

    /// <summary>An item that costs its milliseconds on the queue's clock when built; no place when x is NaN.</summary>
    private sealed class Item(NearestFirstInstanceQueueTests t, string name, float x, float z, double costMs = 1, Action? then = null) : IBatchUpdatePlacedItem
    {
        public void ExecuteUpdate()
        {
            t._built.Add(name);
            t._now += Ms(costMs);
            then?.Invoke();
        }

        public bool TryGetPlace(out float px, out float pz)
        {
            (px, pz) = (x, z);
            return !float.IsNaN(x);
        }
    }

    private List<string> Frame()
    {
        var before = _built.Count;
        _loop.Step();
        return _built.Skip(before).ToList();
    }

    [Fact]
    public void TheObjectsNearestThePlayerAreBuiltFirst()
    {
        var q = NewQueue(budgetMs: 2);
        _player = new Vector2(100, 100);
        q.Add(new Item(this, "far", 300, 100));
        q.Add(new Item(this, "near", 101, 99));
        q.Add(new Item(this, "middle", 100, 150));
        q.Add(new Item(this, "also far", 100, 300));
        // Nothing left to build (or no place to tell): it goes at once rather than wait behind everything.
        q.Add(new Item(this, "placeless", float.NaN, 0, costMs: 0));
        q.Add(new Item(this, "beside", 99, 101));

        Assert.Equal(["placeless", "near", "beside"], Frame());
        // The player walked on: the order follows it.
        _player = new Vector2(100, 290);
        Assert.Equal(["also far", "middle"], Frame());
        Assert.Equal(["far"], Frame());
        Assert.Equal(0, q.Count);
        Assert.Empty(Frame());
        Assert.True(q.Enabled);
    }

    [Theory]
    // Each build costs 1 ms on a 3 ms budget: three a frame, the rest next frame.
    [InlineData(10, 1.0, 3.0, "3,3,3,1,0")]
    // Builds dearer than the whole budget still go one a frame: the queue always drains.
    [InlineData(3, 5.0, 3.0, "1,1,1,0")]
    // Cheap builds go many a frame, far past the old five.
    [InlineData(40, 0.1, 3.0, "30,10,0")]
    public void TheQueueDrainsUnderItsFrameBudget(int items, double costMs, double budgetMs, string perFrame)
    {
        var q = NewQueue(budgetMs);
        for (var i = 0; i < items; i++)
            q.Add(new Item(this, i.ToString(System.Globalization.CultureInfo.InvariantCulture), i, 0, costMs));
        var got = new List<int>();
        foreach (var _ in perFrame.Split(','))
            got.Add(Frame().Count);
        Assert.Equal(perFrame, string.Join(",", got));
        Assert.Equal(Enumerable.Range(0, items).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), _built);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void ItemsQueuedOrClearedByABuildAndABuildThatThrows()
    {
        var q = NewQueue(budgetMs: 10);
        q.Add(new Item(this, "a", 1, 0, then: () => q.Add(new Item(this, "queued by a", 0, 0))));
        q.Add(new Item(this, "b", 2, 0));
        // Queued during a build: waits for the next frame, even though it is the nearest.
        Assert.Equal(["a", "b"], Frame());
        Assert.Equal(["queued by a"], Frame());

        q.Add(new Item(this, "boom", 1, 0, then: () => throw new InvalidOperationException("broken template")));
        q.Add(new Item(this, "after", 2, 0));
        Assert.Throws<InvalidOperationException>(q.Step);
        // The failed one is gone, the rest waits.
        Assert.Equal(1, q.Count);
        q.Step();
        Assert.Equal("after", _built[^1]);

        q.Add(new Item(this, "clears", 1, 0, then: q.Clear));
        q.Add(new Item(this, "dropped", 2, 0));
        q.Step();
        Assert.Equal(0, q.Count);
        Assert.DoesNotContain("dropped", _built);
        q.Add(null);
        Assert.Equal(0, q.Count);
    }
}
