using System.Numerics;
using ContentBuilder.World;
using Engine;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>
/// The generated world uses every placed kind and every template feature the terrain reads: read back from the
/// package, then streamed around the village with the placed kinds, where each kind loads and switches levels.
/// </summary>
[Collection(TerrainCollection.Name)]
public sealed class GeneratedWorldKindsTests : IClassFixture<GeneratedWorld>, IDisposable
{
    private readonly WalkDriver _d;

    public GeneratedWorldKindsTests(GeneratedWorld world)
    {
        _d = new WalkDriver(world.PackageRoot);
        // Meshes and materials are read for real (the masses' batch templates need them); textures stay stand-ins.
        Engine.Graphics.GraphicsAssetCodecs.Register();
        WalkDriver.UseTextureStandIns();
        TerrainObjects.ResetForTests();
        TerrainBundleBridge.Reset();
        // Above the low class: static objects are built as they load, and batched.
        TerrainUtil.SetDeviceClasses(false, true, false);
    }

    public void Dispose()
    {
        TerrainBundleBridge.Reset();
        TerrainObjects.ResetForTests();
        _d.Dispose();
    }

    /// <summary>The one asset of a template's bundle, or an asset by its path.</summary>
    private T Load<T>(string assetName, bool byBundle = true) where T : EngineObject
    {
        var path = byBundle ? ZK_Resource.ResourceManager.s_pathProject + assetName.ToLowerInvariant() + TerrainSettings.s_nameAssetBundleSuffix : assetName;
        var info = TerrainResourceManager.Instance().resLoader.LoadRes(path);
        Assert.NotNull(info);
        return Assert.IsType<T>(info!.asset!.obj, exactMatch: false);
    }

    private static List<SceneObject> Children(SceneObject o) => Enumerable.Range(0, o.Transform.ChildCount).Select(i => o.Transform.GetChild(i).SceneObject).ToList();

    private static IEnumerable<SceneObject> Below(SceneObject o) => Children(o).SelectMany(c => Below(c).Prepend(c));

    private List<TerrainChunkConfig> Chunks()
    {
        var list = new List<TerrainChunkConfig>();
        for (var x = 0; x < 6; x++)
        {
            for (var z = 0; z < 6; z++)
            {
                var chunkBase = TerrainSettings.s_nameTerrain + "/World/" + TerrainSettings.s_nameTerrainChunk + "/" + TerrainSettings.GetNameChunk(x, z) + "/";
                list.Add(Load<TerrainChunkConfig>((chunkBase + TerrainSettings.GetNameChunkConfig(x, z) + TerrainSettings.s_nameAssetSuffix).ToLowerInvariant(), byBundle: false));
            }
        }
        return list;
    }

    [Fact]
    public void EveryKindIsPlacedAndItsTemplatesCarryWhatTheTerrainReads()
    {
        var chunks = Chunks();
        // The modelled ground carries its baked lightmap; heightfield scenes carry none.
        Assert.Contains(chunks, c => c.listLightMapTexturePath.Count == 1);
        Assert.All(chunks, c => Assert.InRange(c.listLightMapTexturePath.Count, 0, 1));
        Assert.Equal(2, chunks.Count(c => c.listReflectProbe.Count > 0));
        Assert.Equal([WorldModels.LakeWater, WorldModels.PondWater], chunks.SelectMany(c => c.listWaters).Select(w => w.name!).Distinct().Order(StringComparer.Ordinal));
        // Villagers; the lake's floats and the ground's decal boxes are movables too.
        var movables = chunks.SelectMany(c => c.listMovableObjects).Where(m => m.name!.StartsWith("Villager", StringComparison.Ordinal)).ToList();
        Assert.Equal(WorldModels.VillagerNames, movables.Select(m => m.name!).Distinct().Order(StringComparer.Ordinal));
        Assert.All(movables, m => Assert.Equal(m.name == "Villager_B" ? WorldModels.Lods : [], m.iicf.listLods ?? []));

        // Static objects with levels: one distance per level child; colliders where something stands in the way.
        foreach (var (name, type) in new[] { ("Rock_Large", TerrainStaticObjectType.Stone), ("Well", TerrainStaticObjectType.Building), ("Fence", TerrainStaticObjectType.Building) })
        {
            var root = Load<Template>(WorldModels.StaticName(type, name)).Root;
            Assert.NotNull(root.GetComponent<BoxCollider>());
            if (WorldModels.StaticLodDistances.TryGetValue(name, out var distances))
            {
                Assert.Equal(distances, root.GetComponent<TerrainStaticObjectLodComponent>()!.LodDistance);
                Assert.Equal(distances.Length, root.Transform.ChildCount);
            }
        }
        var houses = chunks.SelectMany(c => c.listHouseObjects).ToList();
        Assert.NotEmpty(houses);
        foreach (var house in houses.DistinctBy(h => h.name))
        {
            var root = Load<Template>(house.AssetName).Root;
            Assert.Equal(house.iicf.listLods.Count, Children(root).Count(c => c.Name.StartsWith(house.name!, StringComparison.Ordinal)));
            Assert.Equal(WorldModels.HouseLevel0Distance, root.GetComponent<HouseRadiusSetting>()!.Radius);
            Assert.NotNull(root.GetComponent<BoxCollider>());
        }

        // Masses: trees and rocks cast shadows and can be hit, instanced trees through their stand-in; grass neither.
        foreach (var name in WorldModels.MassesNames)
        {
            var root = Load<Template>(TerrainMassesConfig.GetPathMassesPrefabBase(name)).Root;
            Assert.Equal(WorldModels.ShadowedMasses.Contains(name), root.GetComponent<TerrainMassShadowSetting>() is not null);
            Assert.Equal(name != "Grass_Tuft", root.GetComponent<BoxCollider>() is not null);
            var standIn = root.GetComponent<TerrainGPUInteractComponent>()?.InteractPrefab;
            Assert.Equal(name.StartsWith("Tree", StringComparison.Ordinal), standIn is not null);
            if (standIn is not null)
                Assert.NotNull(standIn.Root.GetComponent<BoxCollider>());
        }

        // Villagers: every equipment part; the one with levels carries the switch on its root, its parts in the near level.
        foreach (var name in WorldModels.VillagerNames)
        {
            var root = Load<Template>(TerrainSettings.s_pathPrefabEntity + name).Root;
            var names = Below(root).Select(o => o.Name).ToHashSet();
            Assert.All(WorldModels.EquipParts, p => Assert.Contains(p, names));
            Assert.Subset(TerrainMovableEquipPart.s_partNames.ToHashSet(), WorldModels.EquipParts.ToHashSet());
            Assert.Equal(name == "Villager_B", root.GetComponent<TerrainMovableEquipPart>() is not null);
        }
        Assert.DoesNotContain(_d.Log.Errors, e => !e.Contains("no codec reads", StringComparison.Ordinal));
    }

    private void StartAt(Func<TerrainConfig, Vector3> where)
    {
        TerrainObjects.InitGlobal(_d.Loader);
        TerrainObjects.AddWorldListeners(_d.Loader);
        TerrainBundleBridge.UseTerrainBundles();
        // The visibility queues the game installs: they re-evaluate levels after each move.
        var queues = new SceneObject("Queues");
        TerrainResourceManager.Instance().ObjectVisiableQueueInvoker = queues.AddComponent<Client.BatchExecute>();
        TerrainResourceManager.Instance().HouseVisiableQueueInvoker = new SceneObject("HouseQueue").AddComponent<Client.BatchExecute>();
        _d.Frame();
        _d.FramesUntil(() => _d.Loader.isInit);
        _d.Track.Transform.Position = where(_d.Tm.terrainConfig!);
        _d.Loader.isTrackReady = true;
        _d.FramesUntil(() => _d.Settled() && TerrainHouseObjectManager.Instance().listHouseObjectLoaded.Count > 0
            && TerrainMovableObjectManager.Instance().listMovableObjectLoaded.Count > 0);
        _d.Frames(10);
    }

    private void MoveTo(Vector3 p, Func<bool> until)
    {
        _d.Track.Transform.Position = p;
        _d.FramesUntil(until);
    }

    private static bool Shows(Transform[] levels, int level) =>
        levels[0].SceneObject.ActiveInHierarchy == (level == 0) && levels[1].SceneObject.ActiveInHierarchy == (level == 1);

    [Fact]
    public void StreamingTheVillageLoadsEveryKindAndLevelChildrenSwitchWithDistance()
    {
        StartAt(tc => tc.vPlayerPos);
        var statics = TerrainStaticObjectManager.Instance().listStaticObjectLoaded;
        var houses = TerrainHouseObjectManager.Instance().listHouseObjectLoaded;
        var movables = TerrainMovableObjectManager.Instance().listMovableObjectLoaded;
        Assert.NotEmpty(statics);
        Assert.NotEmpty(TerrainMassesManager.Instance().listMassesLoaded);
        Assert.Contains(TerrainWaterManager.Instance().listWaterLoaded, w => w.twccfg?.name == WorldModels.PondWater);
        Assert.Equal(!TerrainUtil.IsLowMemoryDevice, TerrainReflectProbeManager.Instance().listReflectObjectLoaded.Count > 0);
        Assert.NotEmpty(TerrainHouseStaticObjectManager.Instance().listStaticObjectLoaded);

        // Instanced masses: trees and rocks draw with shadows, grass without; copies near the track can be hit.
        var units = TerrainMassesManager.Instance().tgRenderer.listBatchTemplate.SelectMany(t => t.listBatchUnit).ToList();
        Assert.NotEmpty(units);
        Assert.All(units, u => Assert.Equal(WorldModels.ShadowedMasses.Contains(u.name), u.hasShadow));
        var copies = TerrainMassesManager.Instance().listMassesLoaded.Where(m => m.tgccfg?.name?.StartsWith("Tree", StringComparison.Ordinal) == true).SelectMany(m => m.listMasseses).ToList();
        Assert.NotEmpty(copies);
        Assert.All(copies, c => Assert.Single(c.colliderList));

        // The well shows its near level beside it and its far one 105 units away. Statics come in from their
        // bundles over frames after the scene counts as loaded, so the well may still be on its way.
        _d.FramesUntil(() => statics.Any(s => s.tsocfg?.name == "Well" && s.Go is not null));
        var well = statics.Single(s => s.tsocfg?.name == "Well");
        var wellAt = well.Go!.Transform.Position;
        MoveTo(wellAt + new Vector3(2, 0, 0), () => well.curLOD == 0);
        Assert.True(Shows(well.LodChilds!, 0));
        MoveTo(wellAt + new Vector3(105, 0, 0), () => well.curLOD == 1);
        Assert.True(Shows(well.LodChilds!, 1));

        // A house: its near level child beside it, its far one 150 units away, never both.
        var house = houses[0];
        var houseAt = house.Go!.Transform.Position;
        MoveTo(houseAt + new Vector3(0, 0, 3), () => house.curLOD == 0);
        Assert.Equal(2, house.LodCount);
        Assert.True(Shows(house.LodChilds!, 0));
        MoveTo(houseAt + new Vector3(0, 0, 150), () => house.curLOD == 1);
        Assert.True(Shows(house.LodChilds!, 1));

        // A villager with levels: near, every part of the near level; 110 units away the coarse figure.
        var villager = movables.First(m => m.tsocfg?.name == "Villager_B");
        var villagerAt = villager.Go!.Transform.Position;
        MoveTo(villagerAt, () => villager.CurrentLod == 0);
        Assert.True(Shows(villager.LodChilds!, 0));
        var parts = villager.Go.GetComponent<TerrainMovableEquipPart>()!.Parts;
        Assert.All(parts.Where(p => p.partGameObject is not null), p => Assert.True(p.partGameObject!.ActiveSelf, p.name));
        Assert.Equal(WorldModels.EquipParts.Length, parts.Count(p => p.partGameObject is not null));
        MoveTo(villagerAt + new Vector3(110, 0, 0), () => villager.CurrentLod == 1);
        Assert.True(Shows(villager.LodChilds!, 1));
        Assert.DoesNotContain(_d.Log.Errors, e => e.StartsWith("Terrain", StringComparison.Ordinal) || e.Contains("lod", StringComparison.Ordinal));
    }
}
