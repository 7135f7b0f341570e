/*
 * Covers the shared table of lightmap sets, in which each loaded chunk owns a contiguous slice.
 * Tests add, clear and reload slices and check that start indices stay valid, since renderers use
 * them to find their lightmaps. They also cover the id and lifecycle of a chunk's lightmap element
 * and the paths it requests. The managers keep static state, so it is reset both before and after
 * each test.
 */
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class LightmapTableTests : IDisposable
{
    public LightmapTableTests()
    {
        WalkDriver.ResetStatics();
        TerrainResourceManager.InitGlobal();
    }

    public void Dispose() => WalkDriver.ResetStatics();

    private static List<TerrainLightmapData> Sets(int n) => Enumerable.Range(0, n).Select(_ => new TerrainLightmapData { lightmapColor = null, shadowMask = null }).ToList();

    [Fact]
    public void SlicesKeepTheirPlaceAcrossUnloadAndReload()
    {
        var m = TerrainLightmapManager.Instance();
        var a = Sets(2);
        var b = Sets(3);
        m.UpdateLightMapData(2, 3, a);
        m.UpdateLightMapData(4, 3, b);
        // The first chunk has two sets and takes entries 0 and 1, so the second starts at 2 and
        // fills entries 2 to 4.
        Assert.Equal((0, 2), (m.GetChunkLightMapInfo(2, 3)!.startIndex, m.GetChunkLightMapInfo(4, 3)!.startIndex));
        Assert.Equal(a.Concat(b), TerrainLightmapManager.s_lightmaps);

        m.ClearLightMapData(2, 3);
        // Clearing keeps the length at 5. Shrinking the table would shift the other chunk's sets
        // and break its start index of 2.
        Assert.Equal(5, TerrainLightmapManager.s_lightmaps.Length);
        Assert.All(TerrainLightmapManager.s_lightmaps.Take(2), d => Assert.DoesNotContain(d, a));
        Assert.Equal(b, TerrainLightmapManager.s_lightmaps.Skip(2));
        Assert.Equal(2, m.GetChunkLightMapInfo(4, 3)!.startIndex);

        var again = Sets(2);
        m.UpdateLightMapData(2, 3, again);
        Assert.Equal(0, m.GetChunkLightMapInfo(2, 3)!.startIndex);
        Assert.Equal(again, TerrainLightmapManager.s_lightmaps.Take(2));
        Assert.Equal(["2_3", "4_3"], m.listLightMaps);
        // Renderers read the slice start through the element base.
        Assert.Equal(2, TerrainLoaderState.s_lightmapStartIndex!(4, 3));
        Assert.Null(TerrainLoaderState.s_lightmapStartIndex(9, 9));
        // Clearing a chunk that was never added must not throw.
        m.ClearLightMapData(9, 9);
    }

    [Fact]
    public void AChunkWithoutLightmapsIsReadyAtOnceAndAddsNoSlice()
    {
        var tc = new TerrainConfig { sizeHoudini = 1024, sizeScene = 256, countHoudiniMaxX = 8 };
        // A map tile spans 1024 / 256 = 4 chunks and a row has 8 tiles, giving 32 chunks per row;
        // chunk (3, 2) is 2 * 32 + 3 = 67. With a scene size of zero the row part drops out and
        // only x = 3 remains.
        Assert.Equal(67, TerrainLightmapManager.GetLightMapID(tc, 3, 2));
        Assert.Equal(3, TerrainLightmapManager.GetLightMapID(new TerrainConfig { sizeScene = 0 }, 3, 2));
        var m = TerrainLightmapManager.Instance();
        var tl = m.NewTerrainLightmap(tc, new TerrainChunkConfig(), 3, 2)!;
        Assert.Empty(tl.listPath);
        tl.Load();
        Assert.Equal(TerrainStateType.Loaded, tl.state);
        Assert.Same(tl, m.GetTerrainLightmapLoaded(tc, 3, 2));
        Assert.Null(m.GetChunkLightMapInfo(3, 2));
        tl.Unload();
        Assert.Null(m.GetTerrainLightmapLoaded(67));
        Assert.Null(m.NewTerrainLightmap(tc, null, 0, 0));
    }

    [Fact]
    public void LowDevicesAskForTheLowVariantOncePerPath()
    {
        var cfg = new TerrainChunkConfig();
        // Colour and direction share a path and must be requested once. The empty shadow mask path
        // and the null entry below add nothing.
        cfg.listLightMapTexturePath.Add(new LightMapTexturePath { lightmapColorPath = "Map/L0", lightmapDirPath = "Map/L0", shadowmaskPath = "" });
        cfg.listLightMapTexturePath.Add(null!);
        TerrainUtil.SetDeviceClasses(true, false, false);
        var tl = new TerrainLightmap();
        tl.Init(cfg, 1, 0, 0);
        Assert.Equal([TerrainResourceManager.GetPathTerrainTexture("Map/L0_Low", null)], tl.listPath);
    }
}
