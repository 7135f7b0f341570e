using Engine;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>The generated world streamed with its placed kinds: the batch root, the scene groups and the roots' teardown.</summary>
[Collection(TerrainCollection.Name)]
public sealed class StaticBatchWorldTests : IClassFixture<GeneratedWorld>, IDisposable
{
    private readonly WalkDriver _d;
    private readonly AllStatics _statics = new();

    public StaticBatchWorldTests(GeneratedWorld world)
    {
        _d = new WalkDriver(world.PackageRoot);
        // Meshes and materials are read for real (the combine needs them); textures stay stand-ins.
        Engine.Graphics.GraphicsAssetCodecs.Register();
        WalkDriver.UseTextureStandIns();
        TerrainObjects.ResetForTests();
        // Above the low class, with no instantiation queue: every static object is built as it loads.
        TerrainUtil.SetDeviceClasses(false, true, false);
        TerrainObjects.InitGlobal(_d.Loader);
        _d.Loader.AddTerrainLoaderListener(_statics);
    }

    public void Dispose()
    {
        TerrainObjects.ResetForTests();
        _d.Dispose();
    }

    private sealed class AllStatics : TerrainLoaderListener
    {
        public readonly List<(int X, int Z)> Scenes = new();

        public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type)
        {
        }

        public override void TerrainChunkAllStaticObjectloaded(TerrainBase tb) => Scenes.Add((((TerrainScene)tb).config.sceneX, ((TerrainScene)tb).config.sceneZ));
    }

    [Fact]
    public void TheVillagesMarkedObjectsGatherPerSceneAndCombineAndTheRootsTakeTheirNodesAlong()
    {
        _d.MoveToScene(3, 2);
        _d.Frame();
        var batchRoot = _d.Loader.goStaticBatchObjectRoot!;
        Assert.True(batchRoot.GetComponent<TerrainStaticObjectBatchManager>().IsAlive());
        Assert.Same(batchRoot, TerrainStaticObjectManager.s_goStaticBatchObjectRoot);
        _d.FramesUntil(() => _d.Loader.isInit);
        _d.Loader.isTrackReady = true;
        _d.FramesUntil(() => _d.Settled() && _statics.Scenes.Count > 0);

        // Fences, path stones and boulders are batch-marked: their scenes' copies sit under the scene groups.
        var manager = batchRoot.GetComponent<TerrainStaticObjectBatchManager>()!;
        Assert.NotEmpty(manager.m_BatchObjectGroupMaps);
        Assert.Equal(_statics.Scenes.Distinct().Count(), _statics.Scenes.Count);
        foreach (var (x, z) in _statics.Scenes)
            TerrainStaticObjectBatchManager.CombineStaticBatchObject(x, z);
        var batches = batchRoot.GetComponentsInChildren<StaticBatchRenderer>(true);
        Assert.NotEmpty(batches);
        Assert.All(batches, b => Assert.True(b.Sources.Count >= 2));
        Assert.Same(_d.Loader.goMassesRoot!.Transform, TerrainMassesManager.GetGoRoot("Tree_Oak")!.Transform.Parent);
        Assert.Same(_d.Loader.goWaterRoot!.Transform, TerrainWaterManager.Instance().GetGoRoot("Lake")!.Transform.Parent);
        Assert.DoesNotContain(_d.Log.Errors, e => e.StartsWith("Terrain", StringComparison.Ordinal));

        _d.Loader.DestroyTerrain();

        Assert.False(batchRoot.IsAlive());
        Assert.Empty(TerrainMassesManager.s_mapMassesGOs);
        Assert.Empty(TerrainWaterManager.s_mapWaterGOs);
    }
    // A scene's combined batches go with the last of their sources when its statics unload, so their meshes' arrays
    // are back in the pools for the next scene's combine; the scene's group stays for its next load.
    [Fact]
    public void A_scenes_combined_batches_go_when_its_statics_unload_and_its_group_stays()
    {
        _d.MoveToScene(3, 2);
        _d.Frame();
        _d.FramesUntil(() => _d.Loader.isInit);
        _d.Loader.isTrackReady = true;
        _d.FramesUntil(() => _d.Settled() && _statics.Scenes.Count > 0);
        foreach (var (x, z) in _statics.Scenes)
            TerrainStaticObjectBatchManager.CombineStaticBatchObject(x, z);
        var batchRoot = _d.Loader.goStaticBatchObjectRoot!;
        var batches = batchRoot.GetComponentsInChildren<StaticBatchRenderer>(true);
        Assert.NotEmpty(batches);
        var meshes = batches.ToDictionary(b => b, b => b.CombinedMesh);
        var groups = batchRoot.GetComponent<TerrainStaticObjectBatchManager>()!.m_BatchObjectGroupMaps.Values.ToList();

        // Far off: no cell of the village's ring is in the ring of (0, 5); only cells kept on purpose stay.
        _d.MoveToScene(0, 5);
        _d.Frame();
        _d.FramesUntil(() => _d.Settled() && _d.Tm.mapChunkLoaded.Keys.All(id => _d.Ring().Contains(id) || _d.Protected().Contains(id)));

        // Kept, a spent batch would stay until its scene came back and was combined again.
        var spent = batches.Where(b => !b.IsAlive() || b.Sources.All(r => !r.IsAlive())).ToList();
        Assert.NotEmpty(spent);
        Assert.All(spent, b => Assert.False(b.IsAlive()));
        Assert.All(spent, b => Assert.False(meshes[b].IsAlive()));
        Assert.All(groups, g => Assert.True(g.IsAlive()));
        Assert.DoesNotContain(_d.Log.Errors, e => e.StartsWith("Terrain", StringComparison.Ordinal));
    }
}
