using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client;
using ContentBuilder.World;
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace Benchmarks;

/// <summary>
/// One frame of the generated world with every placed kind (static objects, waters, lightmaps) loaded around the
/// tracked point, the visibility and instantiation queues installed and running: standing still inside a scene
/// against stepping across a scene border and back every frame (position events refill the visibility queue, the
/// scenes' ticks walk their kinds). The ratio is what a border crossing costs once the objects are in.
/// </summary>
[MemoryDiagnoser]
public class TerrainPlacedKindsBenchmarks
{
    private TerrainBenchWorld _world = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TerrainBenchWorld("placed", install: host =>
        {
            TerrainObjects.InitGlobal(host);
            var facade = TerrainResourceManager.Instance();
            facade.ObjectVisiableQueueInvoker = host.SceneObject.AddComponent<BatchExecute>();
            facade.ObjectInstanceQueueInvoker = host.SceneObject.AddComponent<BatchUpdateExecute>();
        }, listen: terrain => terrain.AddTerrainLoaderListener(TerrainStaticManager.Instance().tgRenderer), crossings: 900, seconds: 90);
        if (TerrainStaticObjectManager.Instance().listStaticObjectLoaded.Count == 0)
            throw new InvalidOperationException("no static object loaded: the benchmark would measure an empty world");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, Description = "frame with all kinds loaded, standing still")]
    public int StandingStill()
    {
        _world.Track.Transform.Position = _world.A;
        _world.Frame();
        return _world.Terrain.sceneX;
    }

    [Benchmark(Description = "frame with all kinds loaded, crossing a scene border")]
    public int CrossingABorder()
    {
        _flip = !_flip;
        _world.Track.Transform.Position = _flip ? _world.B : _world.A;
        _world.Frame();
        return _world.Terrain.sceneX;
    }
}

/// <summary>
/// The worst frame of re-evaluating the static objects near the player after a move: the visibility queue spread
/// over 5 frames (its heaviest frame runs a fifth, rounded up) against running the whole queue in one frame. Each
/// item does the level-of-detail work of a one-child object; both refill the queue first, as a move does. The ratio
/// is the worst-frame saving.
/// </summary>
public class VisibilityQueueBenchmarks
{
    private EngineLoop _loop = null!;
    private BatchExecute _queue = null!;
    private readonly List<TerrainStaticObject> _items = new();

    [Params(500)]
    public int Items;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { TargetFrameRate = 0, RunStartupHooks = false });
        _loop.Start();
        _queue = new SceneObject("Queue").AddComponent<BatchExecute>();
        _queue.Enabled = false;
        for (var i = 0; i < Items; i++)
        {
            var go = new SceneObject("Object " + i);
            go.Transform.Position = new Vector3(i % 40 * 7, 0, i / 40 * 7);
            _items.Add(new TerrainStaticObject { Go = go, LodChilds = [go.Transform], LodCount = 1, LodSettingCount = 0 });
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    private void fill()
    {
        _queue.Clear();
        foreach (var it in _items)
            _queue.Add(it, false);
    }

    [Benchmark(Baseline = true, Description = "worst frame, whole queue in one frame")]
    public int AllInOneFrame()
    {
        fill();
        _queue.SetBatchCount((uint)Items);
        _queue.Step();
        return _queue.Count;
    }

    [Benchmark(Description = "worst frame, queue spread over 5 frames")]
    public int SpreadOverFiveFrames()
    {
        fill();
        _queue.SetExecuteFrames(5);
        _queue.Step();
        return _queue.Count;
    }
}
