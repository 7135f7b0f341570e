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
    private EngineLoop _loop = null!;
    private TerrainLoader _terrain = null!;
    private SceneObject _track = null!;
    private string _root = null!;
    private Vector3 _a;
    private Vector3 _b;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "world", "world.json")))
            dir = dir.Parent;
        _root = Path.Combine(Path.GetTempPath(), "bench-placed-" + Environment.ProcessId);
        var package = Path.Combine(_root, "package");
        WorldStep.Build(Path.Combine(dir!.FullName, "content", "world"), Path.Combine(package, WorldStep.ProjectFolder));
        _loop = new EngineLoop(new EngineOptions { DataPath = Path.Combine(_root, "data"), PackageRoot = package, TargetFrameRate = 0, RunStartupHooks = false });
        _loop.Start();
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceBundlePool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        TerrainCoordPool.InitGlobal();
        TerrainResourceManager.InitGlobal();
        TerrainLog.InitGlobal();
        ResourceManager.s_isLog_AssetBundle_Loaded = ResourceManager.s_isLog_AssetBundle_Unloaded = false;
        ResourceManager.s_isLog_Asset_Loaded = ResourceManager.s_isLog_Asset_Unloaded = false;
        var host = new SceneObject("TerrainHost").AddComponent<Host>();
        ResourceLoader.InitGlobal(host, new ResourceProcessAB());
        TerrainObjects.InitGlobal(host);
        var facade = TerrainResourceManager.Instance();
        facade.ObjectVisiableQueueInvoker = host.SceneObject.AddComponent<BatchExecute>();
        facade.ObjectInstanceQueueInvoker = host.SceneObject.AddComponent<BatchUpdateExecute>();
        var index = new ResourceBundleFileIndex();
        index.LoadBinary(ResourceManager.s_pathProject + ResourceBundleFileIndex.s_pathBase);
        ResourceManager.s_FileIndex = index;
        ResourceManager.Init(index.AssetList);
        _track = new SceneObject("Track");
        _terrain = new SceneObject("Loader").AddComponent<TerrainLoader>();
        _terrain.Init("World", null, _track.Transform);
        _terrain.AddTerrainLoaderListener(TerrainStaticManager.Instance().tgRenderer);
        _a = new Vector3(2 * 256 + 250, 0, 2 * 256 + 128);
        _b = new Vector3(3 * 256 + 6, 0, 2 * 256 + 128);
        _track.Transform.Position = _a;
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!_terrain.isInit && DateTime.UtcNow < until)
            Frame();
        _terrain.isTrackReady = true;
        for (var i = 0; i < 900 && DateTime.UtcNow < until; i++)
        {
            _track.Transform.Position = i % 20 < 10 ? _a : _b;
            Thread.Sleep(1);
            Frame();
        }
        _track.Transform.Position = _a;
        for (var i = 0; i < 10; i++)
            Frame();
        if (TerrainStaticObjectManager.Instance().listStaticObjectLoaded.Count == 0)
            throw new InvalidOperationException("no static object loaded: the benchmark would measure an empty world");
    }

    private void Frame()
    {
        _terrain.Tick(0.016f);
        TerrainResourceManager.Instance().resLoader.Tick(0.016f);
        ZK_Terrain.TerrainEngine.s_frameCurrent++;
        ResourceManager.s_frameCurrent = ZK_Terrain.TerrainEngine.s_frameCurrent;
        _loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true, Description = "frame with all kinds loaded, standing still")]
    public int StandingStill()
    {
        _track.Transform.Position = _a;
        Frame();
        return _terrain.sceneX;
    }

    [Benchmark(Description = "frame with all kinds loaded, crossing a scene border")]
    public int CrossingABorder()
    {
        _flip = !_flip;
        _track.Transform.Position = _flip ? _b : _a;
        Frame();
        return _terrain.sceneX;
    }

    private sealed class Host : Behaviour
    {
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
