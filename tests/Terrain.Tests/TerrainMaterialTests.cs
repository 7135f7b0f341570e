/*
 * Checks how a terrain cell's material picks its shader and collects its texture paths, how a
 * loaded material is found again, and how array parameters and lightmaps reach the engine. Most of
 * the work goes through the material manager, which takes a world config and a cell config and
 * returns a TerrainMaterial to inspect; errors are read from the recorder. The managers are
 * static, so each test starts and ends with ResetStatics.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class TerrainMaterialTests : IDisposable
{
    private readonly ILogHandler _old = EngineLog.Handler;
    private readonly RecordingLogHandler _log = new();

    /// <summary>
    /// The recorder goes in last, so messages from the setup do not reach it; _old was read
    /// earlier, by the field initializer.
    /// </summary>
    public TerrainMaterialTests()
    {
        WalkDriver.ResetStatics();
        TerrainResourceManager.InitGlobal();
        EngineLog.Handler = _log;
    }

    public void Dispose()
    {
        EngineLog.Handler = _old;
        WalkDriver.ResetStatics();
    }

    /// <summary>
    /// A Houdini cell spans 1024 / 256 = 4 scenes per axis, which the cell lookup relies on.
    /// </summary>
    private static TerrainConfig Config(bool array) => new() { sizeHoudini = 1024, sizeScene = 256, isMaterialTex2DArray = array };

    /// <summary>
    /// A null shader name asks for the default. Checking the shader on the material itself, not
    /// just nameShader, shows that the name was found.
    /// </summary>
    [Theory]
    [InlineData(false, "ZK_Shader/Terrain/TerrainLit")]
    [InlineData(true, "ZK_Shader/Terrain/TerrainTexture2DArrayLit")]
    public void TheDefaultShaderFollowsTheWorldsArraySwitchAndIsRegistered(bool array, string name)
    {
        Assert.Equal(name, TerrainMaterialManager.GetNameShaderDefault(array));
        var cfg = new TerrainHoudiniConfig { houdiniX = 1, houdiniZ = 2 };
        var tm = TerrainMaterialManager.Instance().NewTerrainMaterial(Config(array), cfg, null);
        Assert.Equal(name, tm.nameShader);
        Assert.Equal(name, tm.mat!.Shader!.Name);
        Assert.Equal(TerrainIDGenerator.GenerateHoudiniID(1, 2), tm.GetID());
        Assert.Empty(_log.Errors);
    }

    [Theory]
    // A cell that only one shader can draw takes it whatever the world's switch; a cell with both follows the switch.
    [InlineData(true, true, false, "ZK_Shader/Terrain/TerrainLit")]
    [InlineData(false, false, true, "ZK_Shader/Terrain/TerrainTexture2DArrayLit")]
    [InlineData(true, true, true, "ZK_Shader/Terrain/TerrainTexture2DArrayLit")]
    [InlineData(false, true, true, "ZK_Shader/Terrain/TerrainLit")]
    public void ACellOnlyOneShaderCanDrawTakesThatShader(bool array, bool layers, bool arrays, string name)
    {
        var cfg = new TerrainHoudiniConfig { houdiniX = 3, tex2DArrayConfig = arrays ? new TerrainTexture2DArrayConfig { nameTex2DArray_Diffuse = "D" } : null };
        if (layers)
            cfg.AddLayer(4, "Grass.png");
        var tm = TerrainMaterialManager.Instance().NewTerrainMaterial(Config(array), cfg, null);
        Assert.Equal(name, tm.mat!.Shader!.Name);
    }

    /// <summary>
    /// An unnamed array leaves an empty string in its slot, so the control path stays at index 2;
    /// listPath keeps just the two paths to load.
    /// </summary>
    [Fact]
    public void ArrayModeKeepsFiveSlotsAndLoadsOnlyTheNamedArrays()
    {
        var cfg = new TerrainHoudiniConfig { tex2DArrayConfig = new TerrainTexture2DArrayConfig { nameTex2DArray_Diffuse = "D", nameTex2DArray_Control = "C" } };
        var tm = TerrainMaterialManager.Instance().NewTerrainMaterial(Config(true), cfg, null);
        var d = TerrainResourceManager.GetPathTerrain2DArrayTexture(TerrainTexture2DArrayConfig.GetPathTexture2DArrayBase("D"));
        var c = TerrainResourceManager.GetPathTerrain2DArrayTexture(TerrainTexture2DArrayConfig.GetPathTexture2DArrayBase("C"));
        Assert.Equal([d, "", c, "", ""], tm.listPathTex2DArray);
        Assert.Equal([d, c], tm.listPath);
        Assert.Null(tm.terrainLayers);
    }

    /// <summary>
    /// Two layers name three textures, but Grass.png occurs twice, so listPath holds 2 paths and
    /// the shared one is logged once. Both layers still refer to it through their own listLayerInfo
    /// row.
    /// </summary>
    [Fact]
    public void LayerModeDeduplicatesTexturesSharedByLayers()
    {
        var cfg = new TerrainHoudiniConfig();
        cfg.AddLayer(new Vector2(8, 8), new Vector2(1, 2), "Grass.png", "N.png");
        cfg.AddLayer(4, "Grass.png");
        // The cell's layer list alone picks the mode.
        var tm = TerrainMaterialManager.Instance().NewTerrainMaterial(Config(true), cfg, null);
        Assert.Equal(2, tm.terrainLayers!.Length);
        Assert.Equal((new Vector2(8, 8), new Vector2(1, 2)), (tm.terrainLayers[0].TileSize, tm.terrainLayers[0].TileOffset));
        Assert.Equal(2, tm.listPath.Count);
        Assert.Equal(tm.listLayerInfo[0][0], tm.listLayerInfo[1][0]);
        Assert.Equal("", tm.listLayerInfo[1][2]);
        Assert.Single(_log.Lines, l => l.Message == "addTexturePath path=" + tm.listLayerInfo[0][0]);
        Assert.Empty(tm.listPathTex2DArray);
    }

    /// <summary>
    /// A shader name passed in replaces the default. When it is not found, listPath stays empty
    /// although the cell has a layer with a texture.
    /// </summary>
    [Fact]
    public void AnUnknownShaderLeavesNoMaterialAndNoPaths()
    {
        var cfg = new TerrainHoudiniConfig();
        cfg.AddLayer(4, "Grass.png");
        var tm = TerrainMaterialManager.Instance().NewTerrainMaterial(Config(false), cfg, "Nope/Shader");
        Assert.Null(tm.mat);
        Assert.Empty(tm.listPath);
        Assert.Contains("TerrainMaterial.Init: Can not find shader: Nope/Shader", _log.Errors);
    }

    /// <summary>
    /// The material is found by cell, not by config object: a new config for (1, 1) gives the same
    /// instance. Scene (5, 7) divides by 4 to cell (1, 1), and a scene size of 0 gives null instead
    /// of a failed division. Unload ends both the lookup and the material.
    /// </summary>
    [Fact]
    public void ALoadedMaterialIsSharedAndTheCellLookupDividesByTheSceneRatio()
    {
        var m = TerrainMaterialManager.Instance();
        var tc = Config(false);
        var tm = m.NewTerrainMaterial(tc, new TerrainHoudiniConfig { houdiniX = 1, houdiniZ = 1 }, null);
        tm.Preload();
        tm.Loaded();
        Assert.Same(tm, m.GetTerrainMaterialLoaded(tc, 5, 7));
        Assert.Same(tm, m.NewTerrainMaterial(tc, new TerrainHoudiniConfig { houdiniX = 1, houdiniZ = 1 }, null));
        Assert.Null(m.GetTerrainMaterialLoaded(new TerrainConfig { sizeHoudini = 1024, sizeScene = 0 }, 5, 7));
        tm.Unload();
        Assert.Null(m.GetTerrainMaterialLoaded(tc, 5, 7));
        Assert.Null(tm.mat);
    }

    /// <summary>
    /// RefreshMaterial stops at the wrong shader, which the missing property proves, so that check
    /// has to stand before InitMaterial writes _BlendWeight. The last assertion expects texel sizes
    /// for 512, a size the test itself never sets.
    /// </summary>
    [Fact]
    public void TheArrayParameterChecksTheShaderButInitMaterialWritesAnyway()
    {
        var other = new Material(Shader.Find("Engine/Unlit"));
        var go = new SceneObject("t");
        var p = go.AddComponent<TerrainTexture2DArrayParam>();
        p.matTerrain = other;
        p.RefreshMaterial();
        Assert.Contains("TerrainTexture2DArrayParam.RefreshMaterial: Material's shader is not: ZK_Shader/Terrain/TerrainTexture2DArrayLit", _log.Errors);
        Assert.False(other.HasProperty("_BlendWeight"));
        var cfg = new TerrainTexture2DArrayConfig { blendWeight = 3, roughWeight = 0.5f, keywordLayer = "_TERRAIN_LAYER_4" };
        p.InitMaterial(cfg);
        Assert.Equal(3f, other.GetFloat("_BlendWeight"));
        Assert.True(other.IsKeywordEnabled("_TERRAIN_LAYER_4"));
        Assert.Equal(new Vector4(1f / 512, 1f / 512, 512, 512), p.conotrol_TSs[3]);
    }

    /// <summary>
    /// The entries of the cells join one list: 2 from (0, 0) and 1 from (1, 0) make 3, which needs
    /// an empty list at the start. Clearing (0, 0) keeps the count, so the list does not shrink.
    /// </summary>
    [Fact]
    public void TheGlobalLightmapListReachesTheEngine()
    {
        // Headless there are no textures: the count and the blank entries show the list is mirrored whole.
        TerrainLightmapManager.Instance().UpdateLightMapData(0, 0, [new TerrainLightmapData(), new TerrainLightmapData()]);
        TerrainLightmapManager.Instance().UpdateLightMapData(1, 0, [new TerrainLightmapData()]);
        Assert.Equal(3, LightmapSettings.Count);
        Assert.NotNull(LightmapSettings.Get(2));
        TerrainLightmapManager.Instance().ClearLightMapData(0, 0);
        Assert.Equal(3, LightmapSettings.Count);
    }
}
