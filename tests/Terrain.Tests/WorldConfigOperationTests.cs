/*
 * Checks edits and lookups on the world's config records: which texturing cell holds a scene, how
 * waters are removed, and how a terrain material's array textures and parameters are recorded. The
 * first two work on plain TerrainConfig objects in memory. The last needs an offscreen GL context,
 * since it builds real textures and a material, and then follows one cell record through
 * recording, a repeated call and a reset.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class WorldConfigOperationTests
{
    // Texturing cells of 1024 over scenes of 256: four scenes a cell along each axis.
    private static TerrainConfig World()
    {
        var tc = new TerrainConfig { sizeHoudini = 1024, sizeScene = 256 };
        // The configured cells leave gaps on purpose, so a lookup can land on a cell that has an
        // id but no record.
        tc.AddHoudiniConfig(0, 0);
        tc.AddHoudiniConfig(1, 0);
        tc.AddHoudiniConfig(1, 2);
        return tc;
    }

    /// <summary>
    /// The cell index is the scene index divided by 1024 / 256 = 4, rounded down: scene (7, 11)
    /// gives 7 / 4 = 1 and 11 / 4 = 2, so cell (1, 2). Scenes 3 and 4 sit on either side of a cell
    /// border.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, true)]
    [InlineData(3, 3, 0, 0, true)]
    [InlineData(4, 0, 1, 0, true)]
    [InlineData(7, 11, 1, 2, true)]
    [InlineData(8, 0, 2, 0, false)] // cell (2, 0) is not configured
    public void ASceneFindsTheTexturingCellThatHoldsIt(int sceneX, int sceneZ, int houdiniX, int houdiniZ, bool configured)
    {
        var tc = World();
        // The id is computed from the indices alone, so it is right even for a cell without a
        // record; only the config lookup returns null then.
        Assert.Equal(TerrainIDGenerator.GenerateHoudiniID(houdiniX, houdiniZ), tc.GetHoudiniIDBySceneXZ(sceneX, sceneZ));
        var cfg = tc.GetHoudiniConfigBySceneXZ(sceneX, sceneZ);
        if (configured)
            Assert.Same(tc.GetHoudiniConfig(houdiniX, houdiniZ), cfg);
        else
            Assert.Null(cfg);
    }

    /// <summary>
    /// The ways to remove waters: by texturing cell, a single record, a list of records, or the
    /// config's own list passed back to it.
    /// </summary>
    public enum WaterOp
    {
        ByCell,
        One,
        Several,
        OwnList,
    }

    // Waters a, b, c, d authored in cells (0,0), (1,0), (0,0), (0,1).
    [Theory]
    [InlineData(WaterOp.ByCell, "bd")]
    [InlineData(WaterOp.One, "acd")]
    [InlineData(WaterOp.Several, "b")]
    [InlineData(WaterOp.OwnList, "")]
    public void WaterRemovalsLeaveTheOthersInOrderAndKeepTheIdsHandedOut(WaterOp op, string remaining)
    {
        var tc = new TerrainConfig();
        var all = new Dictionary<char, TerrainWaterIDConfig>();
        foreach (var (n, hx, hz) in new[] { ('a', 0, 0), ('b', 1, 0), ('c', 0, 0), ('d', 0, 1) })
        {
            var w = tc.AddWaterConfig(n.ToString());
            (w.houdiniX, w.houdiniZ) = (hx, hz);
            all[n] = w;
        }
        // The list starts with a stale entry, which shows that the query clears what it is given
        // before filling it: d is gone and only a and c remain.
        var found = new List<TerrainWaterIDConfig> { all['d'] };
        tc.GetWaterConfigByHoudiniXZ(0, 0, found);
        Assert.Equal([all['a'], all['c']], found);

        switch (op)
        {
            case WaterOp.ByCell:
                tc.RemoveWaterConfigByHoudiniXZ(0, 0);
                break;
            case WaterOp.One:
                tc.RemoveWaterConfig(all['b']);
                break;
            case WaterOp.Several:
                // Record a is listed twice; the repeat must neither fail nor take b along.
                tc.RemoveWaterConfigs([all['a'], all['c'], all['d'], all['a']]);
                break;
            case WaterOp.OwnList:
                // The argument is the very list being emptied, so removal must not be upset by its
                // input changing under it.
                tc.RemoveWaterConfigs(tc.listWaterIDCfgs);
                break;
        }

        Assert.Equal(remaining, string.Concat(tc.listWaterIDCfgs.Select(w => w.name)));
        // The highest id stays at 4 however many waters were removed, so the next one gets 5 and
        // no id is used twice.
        Assert.Equal(4, tc.idWaterMax);
        Assert.Equal(5, tc.AddWaterConfig("e").idWater);
    }

    [Fact]
    [Trait("Category", "Gpu")]
    public void ArrayMaterialNamesAndParametersAreRecordedAsCopiesAndResetKeepsTheRecord()
    {
        // Order matters: the context must be current before the device is made, and the shaders
        // registered before Shader.Find looks one up.
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        TerrainMaterialManager.RegisterShaders();
        var mat = new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTexture2DArrayTerrainLit));
        var ids = TerrainMaterialManager.s_idShaderURPTexture2DArrayTerrainLit;
        // Only slots 0 and 2, diffuse and control, get a texture; the unbound ones must be
        // recorded as null names.
        mat.SetTexture(ids[0], new Texture2DArray(4, 4, 2, device: device) { Name = "Diffuse_Arr" });
        mat.SetTexture(ids[2], new Texture2DArray(4, 4, 2, device: device) { Name = "Control_Arr" });
        var param = new Engine.SceneObject("Terrain").AddComponent<TerrainTexture2DArrayParam>();
        param.keywordLayer = "_LAYER_8";
        param.blendWeight = 0.25f;
        param.roughWeight = 0.5f;
        // The last slot of each array is set (15 of 16, 3 of 4), so a copy that stops short would
        // be noticed.
        param.splats_STs[15] = new Vector4(7, 7, 1, 1);
        param.conotrol_TSs[3] = new Vector4(2, 2, 0, 0);
        param.occlusions[15] = 0.3f;
        var cell = new TerrainHoudiniConfig();
        cell.AddLayer(4, "Grass.png");

        cell.AddLayerTexture2DArrayConfig(null, null, mat, param);

        var a = cell.tex2DArrayConfig!;
        Assert.Equal(("Diffuse_Arr", null, "Control_Arr", null, null),
            (a.nameTex2DArray_Diffuse, a.nameTex2DArray_Normal, a.nameTex2DArray_Control, a.nameTex2DArray_Metallic, a.nameTex2DArray_Smoothness));
        Assert.Equal(("_LAYER_8", 0.25f, 0.5f), (a.keywordLayer, a.blendWeight, a.roughWeight));
        Assert.Equal((16, 4, 16, 16, 16, 16), (a.splats_STs!.Length, a.conotrol_TSs!.Length, a.normalScales!.Length, a.metallics!.Length, a.smoothness!.Length, a.occlusions!.Length));
        Assert.Equal((new Vector4(7, 7, 1, 1), new Vector4(2, 2, 0, 0), 0.3f), (a.splats_STs[15], a.conotrol_TSs[3], a.occlusions[15]));
        Assert.NotSame(param.splats_STs, a.splats_STs);
        // Changing the source after recording must leave the record at 0.3, which proves the
        // values were copied and not shared.
        param.occlusions[15] = 1;
        Assert.Equal(0.3f, a.occlusions[15]);
        // A second call keeps the record and the names the material no longer binds.
        mat.SetTexture(ids[0], null);
        cell.AddLayerTexture2DArrayConfig(null, null, mat, param);
        Assert.Same(a, cell.tex2DArrayConfig);
        Assert.Equal("Diffuse_Arr", a.nameTex2DArray_Diffuse);

        cell.RemoveLayerTexture2DArrayConfig();
        Assert.Same(a, cell.tex2DArrayConfig);
        Assert.Empty(cell.listLayers);
        // Reset empties the names, puts both weights back to 1 and drops the arrays, but the
        // keyword survives, as does the record object itself.
        Assert.Equal(("", "", 1f, 1f, "_LAYER_8"), (a.nameTex2DArray_Diffuse, a.nameTex2DArray_Smoothness, a.blendWeight, a.roughWeight, a.keywordLayer));
        Assert.Null(a.occlusions);
    }
}
