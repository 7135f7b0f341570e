/*
 * Exercises the queue that instantiates placed objects over several frames, using fake generators
 * whose completion the tests control. Fake configs create the generators and record them in _gens,
 * while _started logs the order in which loading begins. Tests fill a queue, start it, then
 * alternate between setting Complete and calling Step. The last two tests check the real
 * generator's handling of absent templates and the release of bundle names when an object is
 * destroyed.
 */
using Engine;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class InstantiateQueueTests : IDisposable
{
    private readonly EngineLoop _loop = new(new EngineOptions { Clock = new TestClock(), TargetFrameRate = 0, RunStartupHooks = false });
    private readonly List<string> _started = new();
    private readonly List<FakeGen> _gens = new();

    public InstantiateQueueTests() => _loop.Start();

    public void Dispose()
    {
        // The release hook is static and one test points it at a local list, so it is cleared for
        // the next test.
        TerrainResourceHelper.s_releaseBundle = null;
        _loop.Dispose();
    }

    /// <summary>
    /// An asynchronous load only logs its name and stays pending until a test sets Complete. A
    /// synchronous load finishes at once and is logged with a prefix, so the two paths can be told
    /// apart.
    /// </summary>
    private sealed class FakeGen(string name, List<string> started) : IObjectGenerator
    {
        public bool Complete;
        public bool Disposed;

        public bool IsGeneratorComplete() => Complete;

        public void SetQueue(QueueInstantiateComponent queue)
        {
        }

        public void LoadObject() => started.Add(name);

        public void SyncLoadObject()
        {
            started.Add("sync:" + name);
            Complete = true;
        }

        public void Dispose() => Disposed = true;
    }

    private sealed class FakeConfig(string name, bool first, InstantiateQueueTests t) : IObjectGeneratorConfig
    {
        public bool IsFirstLoad => first;

        public IObjectGenerator CreateGenerator()
        {
            var g = new FakeGen(name, t._started);
            // Generators are kept in creation order, which lets tests address them by index.
            t._gens.Add(g);
            return g;
        }
    }

    /// <summary>
    /// Counts completion callbacks in a one-element array, because a lambda cannot capture an out
    /// parameter. The caller sees later callbacks through the same array.
    /// </summary>
    private QueueInstantiateComponent Queue(out int[] done)
    {
        var q = QueueInstantiateComponent.Create("House", null);
        var d = new int[1];
        q.SetLoadCompleteAction(() => d[0]++);
        done = d;
        return q;
    }

    [Fact]
    public void An_empty_queue_completes_inside_start_and_calls_back_once()
    {
        var q = Queue(out var done);
        // Only the synchronous list is filled, so nothing is left to wait for and no Step is
        // needed.
        q.SetSyncLoadQueueList([new FakeConfig("s", false, this)]);
        q.StartInstantiate();
        Assert.True(q.IsCompleted);
        Assert.Equal(1, done[0]);
        Assert.Equal(["sync:s"], _started);
        Assert.Equal("House_InstantiateQueue", q.SceneObject.Name);
    }

    [Fact]
    public void The_last_wall_goes_first_and_alone_then_groups_of_five_fill_as_generators_finish()
    {
        var q = Queue(out var done);
        var list = new List<IObjectGeneratorConfig> { new FakeConfig("wallA", true, this) };
        for (var i = 0; i < 11; i++)
            list.Add(new FakeConfig("c" + i, false, this));
        // Index 6 lies between c4 and c5, so the second wall is neither first nor last in the
        // list. Starting with it shows that the order comes from the first-load flag, taking the
        // last flagged entry.
        list.Insert(6, new FakeConfig("wallB", true, this));
        q.SetLoadQueueList(list);
        q.SetLoadGroupNum(5);
        q.StartInstantiate();
        Assert.Equal(["wallB"], _started);
        q.Step();
        // While the wall is still loading, a step must start nothing else.
        Assert.Equal(["wallB"], _started);
        _gens[0].Complete = true;
        q.Step();
        q.Step();
        // The group of five is wallA and c0 to c3; the finished wallB no longer takes up a place.
        Assert.Equal(["wallB", "wallA", "c0", "c1", "c2", "c3"], _started);
        for (var frame = 0; frame < 20 && !q.IsCompleted; frame++)
        {
            Assert.True(q.LoadingCount <= 5);
            // Only the newest generator and wallA are finished on each frame, leaving older ones
            // pending. The queue thus refills from a partly full group, where exceeding the limit
            // of five would show.
            _gens[^1].Complete = true;
            _gens[1].Complete = true;
            q.Step();
        }
        foreach (var g in _gens)
            g.Complete = true;
        for (var frame = 0; frame < 20 && !q.IsCompleted; frame++)
            q.Step();
        Assert.True(q.IsCompleted);
        Assert.Equal(1, done[0]);
        // Eleven plain configs and two walls, each started once.
        Assert.Equal(13, _started.Count);
    }

    [Fact]
    public void Clearing_disposes_every_generator_once_and_a_second_clear_does_nothing()
    {
        var q = Queue(out _);
        q.SetLoadQueueList([new FakeConfig("a", true, this), new FakeConfig("b", false, this)]);
        q.StartInstantiate();
        q.ClearInstantiate();
        Assert.All(_gens, g => Assert.True(g.Disposed));
        // Resets the flags so that a second disposal would be visible.
        _gens.ForEach(g => g.Disposed = false);
        q.ClearInstantiate();
        Assert.All(_gens, g => Assert.False(g.Disposed));
    }

    [Fact]
    public void A_missing_template_completes_the_generator_and_an_empty_path_asks_nothing()
    {
        var asked = new List<string>();
        TerrainResourceHelper.s_load = (p, _) =>
        {
            asked.Add(p);
            // Null stands for a template that cannot be found. The generator must still report
            // completion, or a queue waiting for it would never finish.
            return null;
        };
        try
        {
            var missing = ObjectGenerator.Create(new ObjectGeneratorConfig { Prefab = "x/y" });
            missing.SyncLoadObject();
            var empty = ObjectGenerator.Create(new ObjectGeneratorConfig());
            empty.LoadObject();
            Assert.True(missing.IsGeneratorComplete());
            Assert.True(empty.IsGeneratorComplete());
            // Only the named path reached the loader, so the generator without one completed
            // without a request.
            Assert.Equal(["x/y"], asked);
        }
        finally
        {
            TerrainResourceHelper.s_load = null;
        }
    }

    [Fact]
    public void A_helper_set_twice_releases_both_bundles_when_its_object_goes()
    {
        var released = new List<string>();
        TerrainResourceHelper.s_releaseBundle = released.Add;
        var go = new SceneObject("copy");
        ABHelper.SetHelper(go, "a");
        ABHelper.SetHelper(go, "b");
        var h = go.GetComponent<ABHelper>()!;
        Assert.Equal("a", h.Name0);
        Assert.Equal(["b"], h.MoreNames);
        EngineObject.DestroyImmediate(go);
        // The first name is held in Name0 and later ones in MoreNames, and destruction releases
        // them in the order they were set.
        Assert.Equal(["a", "b"], released);
    }
}
