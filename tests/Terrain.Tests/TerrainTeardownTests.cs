using Engine;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>The order in which the world's teardown lets the managers go.</summary>
[Collection(TerrainCollection.Name)]
public sealed class TerrainTeardownTests : IDisposable
{
    public TerrainTeardownTests()
    {
        WalkDriver.ResetStatics();
        TerrainObjects.ResetForTests();
        TerrainResourceManager.InitGlobal();
    }

    public void Dispose()
    {
        TerrainObjects.ResetForTests();
        WalkDriver.ResetStatics();
    }

    private sealed class RecordingKind(string name, TerrainTeardownStage? stage, List<string> log) : ITerrainPlacedKind
    {
        /// <summary>
        /// A null stage falls back to Other. The kind named probes is given null, and its entry is
        /// expected last in the log.
        /// </summary>
        public TerrainTeardownStage TeardownStage => stage ?? TerrainTeardownStage.Other;

        /// <summary>
        /// Both counts are read at call time, so "waters materials 0 lightmaps 1" shows that the
        /// materials had already gone and the lightmap had not.
        /// </summary>
        public void Destroy() => log.Add(name + " materials " + TerrainMaterialManager.Instance().listTerrainMaterialLoaded.Count +
            " lightmaps " + TerrainLightmapManager.Instance().listTerrainLightmapLoaded.Count);

        public void InitChunk(TerrainResourceChunk chunk)
        {
        }

        public void InitChunkMasses(TerrainResourceChunk chunk)
        {
        }

        public void InitScene(TerrainScene scene)
        {
        }

        public void TickScene(TerrainScene scene)
        {
        }

        public void DestroyScene(TerrainScene scene)
        {
        }

        public void DestroyChunk(TerrainResourceChunk chunk)
        {
        }

        public bool IsSceneMassesLoaded(TerrainScene scene) => true;
    }

    [Fact]
    public void MaterialsGoFirstThenTheKindsByStageWithTheLightmapsBetweenWatersAndHouses()
    {
        var log = new List<string>();
        // Registered out of order, as a driver may: the teardown follows the stages, not the registration.
        foreach (var (name, stage) in new (string, TerrainTeardownStage?)[]
        {
            ("movables", TerrainTeardownStage.Movables), ("probes", null), ("houses", TerrainTeardownStage.Houses),
            ("waters", TerrainTeardownStage.Waters), ("masses", TerrainTeardownStage.Masses), ("statics", TerrainTeardownStage.StaticObjects),
        })
            TerrainManager.RegisterKind(new RecordingKind(name, stage, log));
        var tc = new TerrainConfig { sizeHoudini = 1024, sizeScene = 256 };
        var materials = TerrainMaterialManager.Instance();
        // One loaded material is needed here: without it, "materials 0" in the log would hold even
        // if the teardown freed materials last.
        materials.InsertToTerrainMaterialLoaded(materials.NewTerrainMaterial(tc, new TerrainHoudiniConfig(), null));
        TerrainElementPool<TerrainLightmap>.InitGlobal();
        var lm = TerrainElementPool<TerrainLightmap>.Get();
        lm.Init(new TerrainChunkConfig(), 7, 0, 0);
        TerrainLightmapManager.Instance().InsertToTerrainLightmapLoaded(lm);

        TerrainManager.Instance().Destroy();

        // The lightmap count drops from 1 to 0 between waters and houses, which is where the
        // lightmaps are let go.
        Assert.Equal(
        [
            "statics materials 0 lightmaps 1", "masses materials 0 lightmaps 1", "waters materials 0 lightmaps 1",
            "houses materials 0 lightmaps 0", "movables materials 0 lightmaps 0", "probes materials 0 lightmaps 0",
        ], log);
        Assert.Empty(TerrainLightmapManager.Instance().listTerrainLightmapLoaded);
    }

    [Fact]
    public void TheGamesKindsTearDownInTheWorldsOrder()
    {
        TerrainObjects.InitGlobal(new SceneObject("Host").AddComponent<TerrainEngine.HostBehaviour>());
        // OrderBy is stable, so kinds sharing a stage would keep their registration order.
        var order = TerrainManager.Kinds.OrderBy(k => k.TeardownStage).Select(k => k.GetType().Name);
        Assert.Equal(["TerrainStaticObjectKind", "TerrainMassesKind", "TerrainWaterKind", "TerrainHouseObjectKind", "TerrainMovableObjectKind", "TerrainReflectProbeKind"], order);
    }
}
