/*
 * Checks the plain data records behind the world: sizes derived from a scene size, uniqueness of
 * waters, texturing cells and mass groups, and the asset paths built from names. It needs no
 * engine or files; each test fills a config object through its Add methods and reads the resulting
 * lists or strings back. Several checks concern identity, since adding a duplicate must hand back
 * or keep the first record.
 */
using System.Numerics;
using ZK_Terrain;

namespace Terrain.Tests;

public sealed class WorldRecordTests
{
    /// <summary>
    /// Page, tile and block are the scene size divided by 2, 4 and 8, and the counts are the scene
    /// count times the same numbers. For size 100 and 3 scenes, the block is 100 / 8 = 12 with the
    /// half dropped, yet the count is 3 * 8 = 24.
    /// </summary>
    [Theory]
    [InlineData(256, 6, 6, 128, 12, 64, 24, 32, 48)]
    [InlineData(100, 3, 1, 50, 6, 25, 12, 12, 24)] // not a multiple of 8: the sizes truncate, the counts do not
    public void InitDerivesPagesTilesAndBlocks(int size, int x, int z, int page, int pagesX, int tile, int tilesX, int block, int blocksX)
    {
        var tc = new TerrainConfig();
        tc.Init("W", size, x, z);
        Assert.Equal((page, pagesX, tile, tilesX, block, blocksX), (tc.sizePage, tc.countPageMaxX, tc.sizeTile, tc.countTileMaxX, tc.sizeBlock, tc.countBlockMaxX));
        Assert.Equal(z * 8, tc.countBlockMaxZ);
    }

    [Fact]
    public void WatersAndTexturingCellsStayUniqueAndLodSquaresAreTakenOnce()
    {
        var tc = new TerrainConfig();
        var a = tc.AddWaterConfig("a");
        Assert.Same(a, tc.AddWaterConfig("a"));
        // Ids start at 1 and the repeated "a" used none up, so "b" gets 2.
        Assert.Equal((1, 2, 2), (a.idWater, tc.AddWaterConfig("b").idWater, tc.idWaterMax));
        var h = tc.AddHoudiniConfig(1, 2);
        // A second record for cell (1, 2) is ignored, and the list still holds the first one.
        tc.AddHoudiniConfig(new TerrainHoudiniConfig { houdiniX = 1, houdiniZ = 2 });
        Assert.Same(h, Assert.Single(tc.listHoudiniCfgs));

        var lod = new ObjectConfig { listLodDistance = [10, 20, 40] };
        // Level 1 has the distance 20, returned squared as 400. The squares are kept from the
        // first call, so changing the distance to 99 afterwards has no effect.
        Assert.Equal(400, lod.getLodLevel(1));
        lod.listLodDistance[1] = 99;
        Assert.Equal(400, lod.getLodLevel(1));
        Assert.Equal(40000, tc.MovableObjectOneLevelDistance);
    }

    [Fact]
    public void MassesGroupByNameAndBlockAndTheLastItemInformationWins()
    {
        var cc = new TerrainChunkConfig();
        var first = new ItemInfoConfig { isHaveLod = true, listLods = ["LOD0"] };
        var second = first.Clone();
        // Adding to the clone's list must not touch the original, which is checked further down:
        // first still has LOD0 alone.
        second.listLods.Add("LOD1");
        cc.AddMassesUnit("Tree", 0, 0, 1, 1, -1, Vector3.Zero, Vector3.Zero, Vector3.One, first, []);
        var unit = cc.AddMassesUnit("Tree", 0, 0, 1, 1, 1, Vector3.One, Vector3.Zero, Vector3.One, second, []);
        // The same name in block (2, 1) opens a second group, while the two units in block (1, 1)
        // share the first.
        cc.AddMassesUnit("Tree", 0, 0, 2, 1, -1, Vector3.Zero, Vector3.Zero, Vector3.One, first, []);
        Assert.Equal(2, cc.listMasseses.Count);
        Assert.Equal(2, cc.listMasseses[0].listMassesUnit.Count);
        Assert.Same(second, cc.listMasseses[0].iicf);
        Assert.Equal(["LOD0"], first.listLods);
        Assert.Equal(1, unit.tag);
        // Adding units does not record the prefab name; that is a separate call, which keeps a
        // repeated name once.
        Assert.Empty(cc.listMassesPrefabs);
        cc.AddMassesNamePrefab("Tree");
        cc.AddMassesNamePrefab("Tree");
        Assert.Single(cc.listMassesPrefabs);

        cc.AddStaticObjectConfig(TerrainStaticObjectType.Stone, "R", 0, 0, 0, 0, -1, Vector3.Zero, Vector3.Zero, Vector3.One, new(), []);
        cc.AddStaticObjectConfig(TerrainStaticObjectType.Building, "B", 0, 0, 0, 0, -1, Vector3.Zero, Vector3.Zero, Vector3.One, new(), []);
        cc.AddMovableObjectConfig(TerrainMovableObjectType.Entity, "M", 0, 0, Vector3.Zero, Vector3.Zero, Vector3.One);
        cc.RemoveAllStaticObjectConfigByType(TerrainStaticObjectType.Stone);
        Assert.Equal("B", Assert.Single(cc.listStaticObjects).name);
        // Clear empties the static objects and the masses but leaves the movable objects in place.
        cc.Clear();
        Assert.Empty(cc.listStaticObjects);
        Assert.Empty(cc.listMasseses);
        Assert.Single(cc.listMovableObjects);
    }

    [Fact]
    public void NamesAndAssetNamesAreBuiltFromTheNamingConstants()
    {
        // A negative index keeps its minus sign after the underscore.
        Assert.Equal("Chunk_Config_3_-5", TerrainSettings.GetNameChunkConfig(3, -5));
        Assert.Equal("Terrain_3_5", TerrainSettings.GetNameTerrain(3, 5));
        Assert.Equal("Scene_3_5", TerrainSettings.GetNameTerrainSort(TerrainLoaderLayerType.Scene, 3, 5));
        Assert.Equal("Texture_HeightMap_0_1", TerrainSettings.GetNameHeightMap(0, 1));
        Assert.Equal("ResourcesAB/Map/StaticObject/Stone/Rock_Q", new TerrainStaticObjectConfig { type = 1, name = "Rock_Q" }.AssetName);
        // Type 1 has a named folder, Stone; type 7 has no name, so the number itself becomes the
        // folder.
        Assert.Equal("ResourcesAB/Map/StaticObject/7/Odd_Q", new TerrainStaticObjectConfig { type = 7, name = "Odd_Q" }.AssetName);
        // An item's type byte is read as a house kind.
        Assert.Equal("Assets/ResourcesAB/Map/House/Building/Door_Q.prefab", new TerrainHouseStaticObjectConfig { name = "Door_Q" }.GetPathAssets());
        Assert.Equal("ResourcesAB/Map/Masses/Grass_Q", TerrainMassesConfig.GetPathMassesPrefabBase("Grass_Q"));
        Assert.Equal("ResourcesAB/Map/Terrain/World/Chunk/Chunk_3_5/LightMap/probe0",
            new TerrainReflectProbeConfig { sceneName = "World", name = "probe0", sceneX = 3, sceneZ = 5 }.GetBaseName());
        // The file extension is dropped from the texture name before the path is built.
        Assert.Equal("ResourcesAB/Map/Texture/Terrain/Grass", TerrainLayerConfig.GetPathTextureBase("Grass.png"));
        // A layer without a normal texture gives an empty string, not a bare folder path.
        Assert.Equal("", new TerrainLayerConfig().GetPathTextureBase_Normal());
        Assert.Equal("ResourcesAB/Map/Texture2DArray/A", new TerrainTexture2DArrayConfig { nameTex2DArray_Diffuse = "A" }.GetPathTexture2DArray_Diffuse());
        Assert.Equal("Assets/ResourcesAB/Map/Material/Sky.mat", TerrainSettings.GetPathPrefabMaterial("Sky"));
    }
}
