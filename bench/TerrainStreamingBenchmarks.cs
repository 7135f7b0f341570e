using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentBuilder.World;
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace Benchmarks;

/// <summary>
/// One frame of terrain streaming over the generated world (the loader's tick, then the resource tick), with every
/// cell it needs already loaded: the tracked point standing still inside a scene against the point stepping across
/// a scene border and back every frame (a load pass, the ring, unload countdowns started and cancelled). The ratio
/// is the cost of a border crossing; the allocation column gives the bytes per tick.
/// </summary>
[MemoryDiagnoser]
public class TerrainStreamingBenchmarks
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
        _root = Path.Combine(Path.GetTempPath(), "bench-streaming-" + Environment.ProcessId);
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
        var index = new ResourceBundleFileIndex();
        index.LoadBinary(ResourceManager.s_pathProject + ResourceBundleFileIndex.s_pathBase);
        ResourceManager.s_FileIndex = index;
        ResourceManager.Init(index.AssetList);
        _track = new SceneObject("Track");
        _terrain = new SceneObject("Loader").AddComponent<TerrainLoader>();
        _terrain.Init("World", null, _track.Transform);
        _a = new Vector3(2 * 256 + 250, 0, 2 * 256 + 128);
        _b = new Vector3(3 * 256 + 6, 0, 2 * 256 + 128);
        _track.Transform.Position = _a;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!_terrain.isInit && DateTime.UtcNow < until)
            Frame();
        _terrain.isTrackReady = true;
        // Both sides of the border loaded and current: from here on a crossing only re-queues and cancels.
        for (var i = 0; i < 600 && DateTime.UtcNow < until; i++)
        {
            _track.Transform.Position = i % 20 < 10 ? _a : _b;
            Thread.Sleep(1);
            Frame();
        }
        _track.Transform.Position = _a;
        for (var i = 0; i < 4; i++)
            Frame();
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

    [Benchmark(Baseline = true, Description = "tick standing still")]
    public int StandingStill()
    {
        _track.Transform.Position = _a;
        _terrain.Tick(0.016f);
        TerrainResourceManager.Instance().resLoader.Tick(0.016f);
        return _terrain.sceneX;
    }

    [Benchmark(Description = "tick crossing a scene border")]
    public int CrossingABorder()
    {
        _flip = !_flip;
        _track.Transform.Position = _flip ? _b : _a;
        _terrain.Tick(0.016f);
        TerrainResourceManager.Instance().resLoader.Tick(0.016f);
        return _terrain.sceneX;
    }

    // A plain host for the loader's routines: the development driver would boot a whole stack of its own.
    private sealed class Host : Behaviour
    {
    }
}
