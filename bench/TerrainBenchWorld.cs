using System.Numerics;
using ContentBuilder.World;
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace Benchmarks;

/// <summary>
/// The generated world built into a temporary package, the terrain loader streaming it around a tracked point that
/// stands near the border between two scenes, both of them loaded and current: what the terrain benchmarks share.
/// </summary>
internal sealed class TerrainBenchWorld : IDisposable
{
    private readonly string _root;

    /// <summary>Builds and boots the world; <paramref name="install"/> adds what a benchmark needs on the loader's host before the index is read.</summary>
    public TerrainBenchWorld(string tag, Action<Behaviour>? install, Action<TerrainLoader>? listen, int crossings, int seconds)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "world", "world.json")))
            dir = dir.Parent;
        _root = Path.Combine(Path.GetTempPath(), "bench-" + tag + "-" + Environment.ProcessId);
        var package = Path.Combine(_root, "package");
        WorldStep.Build(Path.Combine(dir!.FullName, "content", "world"), Path.Combine(package, WorldStep.ProjectFolder));
        Loop = new EngineLoop(new EngineOptions { DataPath = Path.Combine(_root, "data"), PackageRoot = package, TargetFrameRate = 0, RunStartupHooks = false });
        Loop.Start();
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceBundlePool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        TerrainCoordPool.InitGlobal();
        TerrainResourceManager.InitGlobal();
        TerrainLog.InitGlobal();
        ResourceManager.s_isLog_AssetBundle_Loaded = ResourceManager.s_isLog_AssetBundle_Unloaded = false;
        ResourceManager.s_isLog_Asset_Loaded = ResourceManager.s_isLog_Asset_Unloaded = false;
        // A plain host for the loader's routines: the development driver would boot a whole stack of its own.
        var host = new SceneObject("TerrainHost").AddComponent<Host>();
        ResourceLoader.InitGlobal(host, new ResourceProcessAB());
        install?.Invoke(host);
        var index = new ResourceBundleFileIndex();
        index.LoadBinary(ResourceManager.s_pathProject + ResourceBundleFileIndex.s_pathBase);
        ResourceManager.s_FileIndex = index;
        ResourceManager.Init(index.AssetList);
        Track = new SceneObject("Track");
        Terrain = new SceneObject("Loader").AddComponent<TerrainLoader>();
        Terrain.Init("World", null, Track.Transform);
        listen?.Invoke(Terrain);
        Track.Transform.Position = A;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Terrain.isInit && DateTime.UtcNow < until)
            Frame();
        Terrain.isTrackReady = true;
        // Both sides of the border loaded and current: from here on a crossing only re-queues and cancels.
        for (var i = 0; i < crossings && DateTime.UtcNow < until; i++)
        {
            Track.Transform.Position = i % 20 < 10 ? A : B;
            Thread.Sleep(1);
            Frame();
        }
        Track.Transform.Position = A;
        for (var i = 0; i < 10; i++)
            Frame();
    }

    public EngineLoop Loop { get; }

    public TerrainLoader Terrain { get; }

    public SceneObject Track { get; }

    /// <summary>Inside scene (2, 2), near its border with (3, 2).</summary>
    public Vector3 A { get; } = new(2 * 256 + 250, 0, 2 * 256 + 128);

    /// <summary>Just across that border, in scene (3, 2).</summary>
    public Vector3 B { get; } = new(3 * 256 + 6, 0, 2 * 256 + 128);

    /// <summary>The terrain's tick and the resource tick without an engine frame.</summary>
    public void Tick()
    {
        Terrain.Tick(0.016f);
        TerrainResourceManager.Instance().resLoader.Tick(0.016f);
    }

    /// <summary>One whole frame in the driver's order.</summary>
    public void Frame()
    {
        Tick();
        TerrainEngine.s_frameCurrent++;
        ResourceManager.s_frameCurrent = TerrainEngine.s_frameCurrent;
        Loop.Step();
    }

    public void Dispose()
    {
        Loop.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Host : Behaviour
    {
    }
}
