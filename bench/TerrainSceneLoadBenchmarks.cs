using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using Engine.Host;
using ZK_Resource;
using ZK_Terrain;

namespace Benchmarks;

/// <summary>
/// One scene element of the generated world loaded the way streaming loads it: <c>Load</c> through the chunk and
/// the terrain's loader, its bundle opened and read, until the scene is Loaded with its ground built. The baseline
/// is the village scene, whose ground is a template instantiated as a mesh; against it a neighbouring scene in
/// terrain-data mode, whose ground is a heightfield copied from its asset with its material, collider and border
/// links. Both scenes are near the tracked point, so both load synchronously, as the game loads near cells. Before
/// each load the scene is unloaded and its bundles closed, so every load reads its bundle again.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TerrainSceneLoadBenchmarks
{
    private GlContext _context = null!;
    private GraphicsDevice _device = null!;
    private TerrainBenchWorld _world = null!;
    private TerrainScene _village = null!;
    private TerrainScene _heightfield = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A device and the engine's codecs, as the game has them: the bundles hold textures, meshes and heightfields.
        _world = new TerrainBenchWorld("sceneload", install: _ =>
        {
            _context = GlContext.CreateOffscreen(64, 64);
            _context.MakeCurrent();
            _device = new GraphicsDevice(_context.Gl);
            TerrainMaterialManager.RegisterShaders();
            GraphicsAssetCodecs.Register();
        }, listen: null, crossings: 0, seconds: 60);
        // Released bundles close on the next sweep: each load reads its files anew.
        ResourceAssetManager.s_timeDel = 0;
        var tm = TerrainManager.Instance();
        // The bench world's border: (2, 2) is a heightfield, (3, 2) holds the village and keeps its modelled ground.
        _heightfield = tm.GetScene(TerrainIDGenerator.GenerateSceneID(2, 2))!;
        _village = tm.GetScene(TerrainIDGenerator.GenerateSceneID(3, 2))!;
        // Streaming brings both sides of the border in over the frames after boot.
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((_heightfield.state != TerrainStateType.Loaded || _village.state != TerrainStateType.Loaded) && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            _world.Frame();
        }
        foreach (var s in new[] { _heightfield, _village })
        {
            if (s.state != TerrainStateType.Loaded)
                throw new InvalidOperationException($"scene {s.res.nameBase} is {s.state} after boot");
        }
        if (_heightfield.terrain is null || _village.terrain is not null)
            throw new InvalidOperationException("the border is not a heightfield beside the village's template ground");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _device.Dispose();
        _context.Dispose();
    }

    [IterationSetup(Target = nameof(TemplateScene))]
    public void UnloadVillage() => unload(_village);

    [IterationSetup(Target = nameof(TerrainDataScene))]
    public void UnloadHeightfield() => unload(_heightfield);

    private void unload(TerrainScene scene)
    {
        scene.Unload();
        // Two sweeps: the scene's bundles, then dependencies nothing holds any more.
        var loader = TerrainResourceManager.Instance().resLoader;
        loader.Tick(0.016f);
        loader.Tick(0.016f);
        _world.Loop.Step();
    }

    private int load(TerrainScene scene)
    {
        scene.Load();
        for (var i = 0; i < 100 && scene.state != TerrainStateType.Loaded; i++)
        {
            TerrainResourceManager.Instance().resLoader.Tick(0.016f);
            _world.Loop.Step();
        }
        if (scene.state != TerrainStateType.Loaded || !scene.IsSelfShow())
            throw new InvalidOperationException($"scene {scene.res.nameBase} did not load: {scene.state}");
        return (int)scene.state;
    }

    [Benchmark(Baseline = true, Description = "template scene (village ground)")]
    public int TemplateScene() => load(_village);

    [Benchmark(Description = "terrain-data scene (heightfield)")]
    public int TerrainDataScene() => load(_heightfield);
}
