using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using ZK_Resource;

namespace Benchmarks;

/// <summary>
/// The bundles of one scene (a chunk bundle, 16 object bundles each with one of 4 shared texture bundles as
/// dependency) opened, their main assets loaded and everything closed again: through the terrain loader (records,
/// counted assets and bundles, dependency map, the sweep) against the same files opened directly with the engine.
/// The ratio is the loader's bookkeeping on top of the engine's own work.
/// </summary>
[MemoryDiagnoser]
public class TerrainLoaderBenchmarks
{
    private EngineLoop _loop = null!;
    private ResourceLoader _loader = null!;
    private readonly List<string> _scene = new();
    private readonly List<string> _shared = new();
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-terrain-" + Environment.ProcessId);
        _loop = new EngineLoop(new EngineOptions
        {
            DataPath = Path.Combine(_root, "data"),
            PackageRoot = Path.Combine(_root, "package"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        _loop.Start();
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceBundlePool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        // Released assets may close at once: the benchmark measures work, not the closing window.
        ResourceAssetManager.s_timeDel = 0;
        ResourceManager.s_isLog_AssetBundle_Loaded = ResourceManager.s_isLog_AssetBundle_Unloaded = false;
        ResourceManager.s_isLog_Asset_Loaded = ResourceManager.s_isLog_Asset_Unloaded = false;
        var project = ResourceManager.s_pathProject!;
        var index = new List<BundleFileInfo>();
        for (var t = 0; t < 4; t++)
            _shared.Add(Write(project, index, $"resourcesab/map/texture/tex{t}.ondrel3d", $"assets/resourcesab/map/texture/tex{t}.png", []));
        _scene.Add(Write(project, index, "resourcesab/map/terrain/w/chunk/chunk_0_0.ondrel3d", "assets/resourcesab/map/terrain/w/chunk/chunk_0_0/chunk_config_0_0.asset", []));
        for (var o = 0; o < 16; o++)
            _scene.Add(Write(project, index, $"resourcesab/map/staticobject/tree/t{o}.ondrel3d", $"assets/resourcesab/map/staticobject/tree/t{o}.prefab", [$"resourcesab/map/texture/tex{o % 4}.ondrel3d"]));
        ResourceManager.Init(index);
        _loader = new ResourceLoader();
        ResourceLoader.InitGlobal(new SceneObject("TerrainLoader").AddComponent<Host>(), new ResourceProcessAB());
    }

    private static string Write(string project, List<BundleFileInfo> index, string file, string asset, string[] deps)
    {
        var full = project + file;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var w = new AssetBundleWriter(Path.GetFileNameWithoutExtension(file));
        foreach (var d in deps)
            w.AddDependency(Path.GetFileNameWithoutExtension(d));
        w.Add(asset, AssetTypes.Bytes, Encoding.UTF8.GetBytes(new string('x', 4096)));
        w.Write(full);
        index.Add(new BundleFileInfo(file) { AssetNames = [asset], DependenceFiles = deps.ToList() });
        return full;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "engine: open, load main asset, close")]
    public int EngineDirect()
    {
        var opened = new List<AssetBundle>(_shared.Count + _scene.Count);
        var n = 0;
        foreach (var path in _shared)
            opened.Add(AssetBundle.LoadFromFile(path)!);
        foreach (var path in _scene)
        {
            var b = AssetBundle.LoadFromFile(path)!;
            opened.Add(b);
            n += b.LoadAsset(b.GetAllAssetNames()[0]) is null ? 0 : 1;
        }
        foreach (var b in opened)
            b.Unload(true);
        return n;
    }

    [Benchmark(Description = "terrain loader: LoadRes, UnloadRes, sweep")]
    public int TerrainLoader()
    {
        var held = new List<ResourceAssetInfo>(_scene.Count);
        foreach (var path in _scene)
            held.Add(_loader.LoadRes(path)!);
        foreach (var r in held)
            _loader.UnloadRes(r);
        // First sweep closes the scene's bundles, the second their now unused dependencies.
        _loader.Tick(0);
        _loader.Tick(0);
        return held.Count;
    }

    private sealed class Host : Behaviour
    {
    }
}
