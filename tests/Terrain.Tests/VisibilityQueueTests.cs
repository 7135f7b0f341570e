using Engine;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class VisibilityQueueTests : IDisposable
{
    private readonly EngineLoop _loop = new(new EngineOptions { Clock = new TestClock(), TargetFrameRate = 0, RunStartupHooks = false });
    private readonly List<int> _ran = new();
    private int _callbacks;

    public VisibilityQueueTests() => _loop.Start();

    public void Dispose() => _loop.Dispose();

    private BatchExecute NewQueue(int items)
    {
        var q = new SceneObject("Q").AddComponent<BatchExecute>();
        q.FrameExecuteCallback = () => _callbacks++;
        for (var i = 0; i < items; i++)
            q.Add(BatchExecuteItem<int>.Create(_ran.Add, i), false);
        return q;
    }

    /// <summary>Runs frames and returns, per frame, how many items ran and whether the callback came.</summary>
    private List<(int Ran, bool Callback)> Frames(int n)
    {
        var result = new List<(int, bool)>();
        for (var i = 0; i < n; i++)
        {
            var (ran, cb) = (_ran.Count, _callbacks);
            _loop.Step();
            result.Add((_ran.Count - ran, _callbacks > cb));
        }
        return result;
    }

    [Theory]
    // 23 items over 5 frames: a fifth, rounded up, per frame; the short last frame gets no callback.
    [InlineData(23, 5, 0, "5+,5+,5+,5+,3-,0-")]
    // Empty: stride 0, the next frame switches off without a callback.
    [InlineData(0, 5, 0, "0-,0-")]
    // A full batch that empties the queue still calls back; the step goes off on the following frame.
    [InlineData(10, 0, 10, "10+,0-,0-")]
    // Stride 0 with items: nothing runs and every frame calls back.
    [InlineData(4, 0, 0, "0+,0+,0+")]
    public void SpreadsItsQueueOverFrames(int items, int frames, int batch, string expected)
    {
        var q = NewQueue(items);
        Assert.False(q.Enabled);
        if (frames > 0)
            q.SetExecuteFrames((uint)frames);
        else
            q.SetBatchCount((uint)batch);
        var got = Frames(expected.Split(',').Length);
        Assert.Equal(expected, string.Join(",", got.Select(g => g.Ran + (g.Callback ? "+" : "-"))));
        if (items > 0 && batch != 0 || frames > 0)
            Assert.False(q.Enabled);
        Assert.Equal(Enumerable.Range(0, _ran.Count), _ran);
    }

    [Fact]
    public void NullItemsAreIgnoredAndAddItemReusesTheComponent()
    {
        var q = NewQueue(0);
        q.Add(null, true);
        Assert.Equal((0, false), (q.Count, q.Enabled));

        var go = new SceneObject("Host");
        var a = BatchExecute.AddItem(go, () => _ran.Add(1));
        var b = BatchExecute.AddItem(go, _ran.Add, 2);
        Assert.Same(a, b);
        Assert.Equal(2, a.Count);
        Assert.False(a.Enabled);
        BatchExecute.AddItem((BatchExecute?)null, BatchExecuteItem.Create(() => { }));

        // A stride computed from the queue stays for items added later.
        a.SetExecuteFrames(2);
        a.Add(BatchExecuteItem<int>.Create(_ran.Add, 3), false);
        Assert.Equal(1u, a.BatchCount);
        Frames(3);
        Assert.Equal([1, 2, 3], _ran);
    }

    [Fact]
    public void TheInstantiationQueueRunsItsStrideAndKeepsRunning()
    {
        var q = new SceneObject("U").AddComponent<BatchUpdateExecute>();
        var ran = 0;
        for (var i = 0; i < 12; i++)
            q.Add(new Item(() => ran++));
        q.Add(null);
        var perFrame = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var before = ran;
            _loop.Step();
            perFrame.Add(ran - before);
        }
        Assert.Equal([5, 5, 2, 0], perFrame);
        Assert.True(q.Enabled);
    }

    private sealed class Item(Action a) : IBatchUpdateExecuteItem
    {
        public void ExecuteUpdate() => a();
    }
}
