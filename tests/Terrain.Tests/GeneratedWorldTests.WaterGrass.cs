/*
 * Builds the small world, gathers the movable objects and water units of all its scenes, and
 * checks them together, because floats and decals may stand in any scene.
 */
using ContentBuilder.World;
using ZK_Terrain;

namespace Terrain.Tests;

public sealed partial class GeneratedWorldTests
{
    [Fact]
    public void TheLakeCarriesItsFloatsAtTheWaterLevelAndTheGroundItsDecalBoxes()
    {
        BuildAndIndex();
        var tc = Load<TerrainConfig>(Bundle(TerrainSettings.s_pathPrefabConfigTerrain + "Test"));
        var movables = new List<TerrainMovableObjectConfig>();
        var waterUnits = 0;
        foreach (var scene in tc.listSceneCfgs)
        {
            int x = scene.sceneX, z = scene.sceneZ;
            var chunkBase = TerrainSettings.s_nameTerrain + "/" + tc.nameConfig + "/" + TerrainSettings.s_nameTerrainChunk + "/" + TerrainSettings.GetNameChunk(x, z) + "/";
            // The chunk config is asked for by its asset path in lower case, while the terrain
            // config above is asked for by its bundle.
            var cc = Load<TerrainChunkConfig>((chunkBase + TerrainSettings.GetNameChunkConfig(x, z) + TerrainSettings.s_nameAssetSuffix).ToLowerInvariant());
            movables.AddRange(cc.listMovableObjects);
            waterUnits += cc.listWaters.Sum(w => w.listWaterUnit.Count);
        }
        Assert.True(waterUnits > 0);
        // Floats are known by name only, so a new kind must be in FloatNames to be counted here.
        var floats = movables.Where(m => WorldModels.FloatNames.Contains(m.name)).ToList();
        Assert.Equal(WorldGenerator.FloatCount, floats.Count);
        // On the water, where the wave sampler lifts them from.
        Assert.All(floats, f => Assert.Equal(WorldPlan.WaterLevel, f.vPos.Y));
        // With levels: a movable object without any shows only out to the first level's distance, nearer than any shore.
        Assert.All(floats, f => Assert.True(f.iicf is { isHaveLod: true, listLods.Count: > 1 }, f.name + " has no levels"));
        // Each decal name must be placed at least once with a width and a depth above zero.
        foreach (var name in WorldModels.DecalNames)
            Assert.Contains(movables, m => m.name == name && m.vScale.X > 0 && m.vScale.Z > 0);
    }
}
