/*
 * Stores the settings of one terrain world and keeps its derived grid values and record lists
 * consistent. Init sets the scene size and counts, and Refresh works out pages, tiles and blocks
 * from them; when the world is laid out in texturing cells, RefreshHoudiniConfig computes the
 * scene counts first and then calls Refresh. Scene, texturing-cell and water records sit in plain
 * lists that are searched from the front. The Add methods search before they append, so one cell
 * or one water name gets one record through them, and water ids come from a stored counter.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Engine;

namespace ZK_Terrain;

/// <summary>
/// The world configuration: the grid, streaming counts, start pose, mode switches, lighting, texturing cells, scenes,
/// level-of-detail tables, the sub-scene and the global waters. Field names, order and types are the stored format.
/// </summary>
public sealed partial class TerrainConfig : DataAsset
{
    public string? nameConfig;
    public Vector2 vtOrigin;
    public Vector3 vtBound;
    public int framePreload_Gap = 5;
    public int blockCount_Preload;
    public int framePreunload = 30;
    public int blockCount_Preunload;
    public int blockCount_PreloadChunk;
    public int chunkCount_Load;
    public int chunkCount_Unload;
    public int chunkCount_Unloaded;
    public List<TerrainUnloadConfig>? listUnloadChunks;
    public TerrainLoaderType typeLoader = TerrainLoaderType.FirstPersion;
    public Vector3 vPlayerPos;
    public Vector3 vPlayerRot;
    public Vector3 vCameraPos;
    public Vector3 vCameraAngle;
    public float fCameraFOV;
    public float fCameraNear;
    public float fCameraFar;
    public float fCameraPerf;
    public float fCamera2PlayerDis;
    public bool isTerrainData;
    public bool isChunkMode;
    public bool isHoudiniMode;
    public bool isHoudiniExport;
    public bool isMaterialLoad;
    public bool isMaterialTex2DArray;
    public int sizeHoudini = 4096;
    public int countHoudiniMaxX;
    public int countHoudiniMaxZ;
    public float offsetHoudiniX;
    public float offsetHoudiniZ;
    /// <summary>
    /// Together with the two scene counts below, this is the source of the page, tile and block
    /// values that Refresh writes; a direct change here needs a Refresh after it.
    /// </summary>
    public int sizeScene;
    public int countSceneMaxX;
    public int countSceneMaxZ;
    public float offsetSceneX;
    public float offsetSceneZ;
    public float loadSceneThreshold = 200;
    public float loadSceneTickThreshold = 10;
    public int sizePage;
    public int countPageMaxX;
    public int countPageMaxZ;
    public float offsetPageX;
    public float offsetPageZ;
    public int sizeTile;
    public int countTileMaxX;
    public int countTileMaxZ;
    public float offsetTileX;
    public float offsetTileZ;
    public int sizeBlock;
    public int countBlockMaxX;
    public int countBlockMaxZ;
    public float offsetBlockX;
    public float offsetBlockZ;
    public List<TerrainLightingConfig> listLightingCfgs = new();
    public List<TerrainHoudiniConfig> listHoudiniCfgs = new();
    public List<TerrainSceneConfig> listSceneCfgs = new();
    public ObjectConfig MassesConfig = new();
    public ObjectConfig staticObjectConfig = new();
    public ObjectConfig houseObjectConfig = new();
    public ObjectConfig movableObjectConfig = new();
    public float movableObjectOneLevelDistance = 200;
    public float movableObjectSecondlevelDistance = 100;
    public float movableObjectThreelevvelDistance = 50;
    public int houseItemLoadLOD;
    public int houseItemUnLoadLOD = 1;
    public TerrainSubScene SubScene = new();
    public SceneObject? GlobalWaterZone;
    public bool isLightMapMode;
    public bool isLightMapManual = true;
    public bool isCloseSelectObjectInfo = true;
    /// <summary>
    /// The last water id handed out. GetNextWaterID raises it before returning, so a counter at 0
    /// gives 1 first, and removing waters does not lower it.
    /// </summary>
    public int idWaterMax;
    public List<TerrainWaterIDConfig> listWaterIDCfgs = new();

    /// <summary>
    /// Squared so that it can be compared with a squared distance without taking a root: 200 gives
    /// 40000. JsonIgnore keeps the derived value out of the stored data.
    /// </summary>
    [JsonIgnore]
    public float MovableObjectOneLevelDistance => movableObjectOneLevelDistance * movableObjectOneLevelDistance;

    [JsonIgnore]
    public float MovableObjectSecondlevelDistance => movableObjectSecondlevelDistance * movableObjectSecondlevelDistance;

    [JsonIgnore]
    public float MovableObjectThreelevvelDistance => movableObjectThreelevvelDistance * movableObjectThreelevvelDistance;

    /// <summary>
    /// Refresh comes last because it reads the scene size and counts assigned just before it.
    /// </summary>
    public void Init(string nameConfig, int sizeScene, int countSceneMaxX, int countSceneMaxZ)
    {
        this.nameConfig = nameConfig;
        this.sizeScene = sizeScene;
        this.countSceneMaxX = countSceneMaxX;
        this.countSceneMaxZ = countSceneMaxZ;
        Refresh();
    }

    /// <summary>Derives the page, tile and block sizes and counts from the scene's (integer divisions, as stored).</summary>
    public void Refresh()
    {
        // A scene splits into 2 × 2 pages, 4 × 4 tiles and 8 × 8 blocks: sizeScene 512 gives 256,
        // 128 and 64, and 3 scenes along X give 6, 12 and 24. A sizeScene that is a multiple of 8
        // keeps the divisions exact.
        sizePage = sizeScene / 2;
        countPageMaxX = countSceneMaxX * 2;
        countPageMaxZ = countSceneMaxZ * 2;
        sizeTile = sizeScene / 4;
        countTileMaxX = countSceneMaxX * 4;
        countTileMaxZ = countSceneMaxZ * 4;
        sizeBlock = sizeScene / 8;
        countBlockMaxX = countSceneMaxX * 8;
        countBlockMaxZ = countSceneMaxZ * 8;
    }

    public void RefreshHoudiniConfig()
    {
        // Scenes along one side of a texturing cell: 4096 / 512 = 8, so 2 cells give 16 scenes.
        // sizeScene must be set by now, since dividing by 0 throws.
        var r = sizeHoudini / sizeScene;
        countSceneMaxX = countHoudiniMaxX * r;
        countSceneMaxZ = countHoudiniMaxZ * r;
        Refresh();
    }

    /// <summary>
    /// Returns the first record in list order that has both indexes, or null when the scene has
    /// none.
    /// </summary>
    public TerrainSceneConfig? GetSceneCfg(int sceneX, int sceneZ)
    {
        foreach (var c in listSceneCfgs)
        {
            if (c.sceneX == sceneX && c.sceneZ == sceneZ)
                return c;
        }
        return null;
    }

    /// <summary>The id of the texturing cell that holds the scene.</summary>
    public ulong GetHoudiniIDBySceneXZ(int sceneX, int sceneZ)
    {
        TerrainUtil.ParseHoudini(this, sceneX, sceneZ, out var hx, out var hz);
        return TerrainIDGenerator.GenerateHoudiniID(hx, hz);
    }

    /// <summary>
    /// Maps the scene to its texturing cell, then looks that cell up; null means the list holds no
    /// record for it.
    /// </summary>
    public TerrainHoudiniConfig? GetHoudiniConfigBySceneXZ(int sceneX, int sceneZ)
    {
        TerrainUtil.ParseHoudini(this, sceneX, sceneZ, out var hx, out var hz);
        return GetHoudiniConfig(hx, hz);
    }

    public TerrainHoudiniConfig? GetHoudiniConfig(int houdiniX, int houdiniZ)
    {
        foreach (var c in listHoudiniCfgs)
        {
            if (c.houdiniX == houdiniX && c.houdiniZ == houdiniZ)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Returns the record the cell already has, so repeated calls keep its layers and do not add a
    /// second one.
    /// </summary>
    public TerrainHoudiniConfig AddHoudiniConfig(int houdiniX, int houdiniZ)
    {
        var c = GetHoudiniConfig(houdiniX, houdiniZ);
        if (c is not null)
            return c;
        c = new TerrainHoudiniConfig { houdiniX = houdiniX, houdiniZ = houdiniZ };
        listHoudiniCfgs.Add(c);
        return c;
    }

    /// <summary>
    /// A record for an occupied cell is ignored, not merged: the one already listed stays.
    /// </summary>
    public void AddHoudiniConfig(TerrainHoudiniConfig thc)
    {
        ArgumentNullException.ThrowIfNull(thc);
        if (GetHoudiniConfig(thc.houdiniX, thc.houdiniZ) is null)
            listHoudiniCfgs.Add(thc);
    }

    public void RemoveAllHoudiniConfig() => listHoudiniCfgs.Clear();

    public int GetNextWaterID() => ++idWaterMax;

    public TerrainWaterIDConfig? GetWaterConfig(string name)
    {
        foreach (var c in listWaterIDCfgs)
        {
            if (string.Equals(c.name, name, StringComparison.Ordinal))
                return c;
        }
        return null;
    }

    /// <summary>
    /// The name is the key, compared ordinally and so by case: a known name returns its record and
    /// uses up no id.
    /// </summary>
    public TerrainWaterIDConfig AddWaterConfig(string name)
    {
        var c = GetWaterConfig(name);
        if (c is not null)
            return c;
        c = new TerrainWaterIDConfig { idWater = GetNextWaterID(), name = name };
        listWaterIDCfgs.Add(c);
        return c;
    }

    /// <summary>Fills <paramref name="list"/> (emptied first) with the waters authored in that texturing cell, in list order.</summary>
    public void GetWaterConfigByHoudiniXZ(int houdiniX, int houdiniZ, List<TerrainWaterIDConfig> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Emptied before the walk, so the argument must be a list other than listWaterIDCfgs.
        list.Clear();
        foreach (var c in listWaterIDCfgs)
        {
            if (c.houdiniX == houdiniX && c.houdiniZ == houdiniZ)
                list.Add(c);
        }
    }

    /// <summary>Removes the first occurrence of the record; the water ids handed out stay used.</summary>
    public void RemoveWaterConfig(TerrainWaterIDConfig twCfg) => listWaterIDCfgs.Remove(twCfg);

    public void RemoveWaterConfigs(List<TerrainWaterIDConfig> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // The caller may hand in this asset's own list: walk a copy so every record is seen.
        foreach (var c in list.ToArray())
            RemoveWaterConfig(c);
    }

    /// <summary>
    /// Collects the matches into a separate list first, because removing from listWaterIDCfgs while
    /// enumerating it would throw.
    /// </summary>
    public void RemoveWaterConfigByHoudiniXZ(int houdiniX, int houdiniZ)
    {
        var list = new List<TerrainWaterIDConfig>();
        GetWaterConfigByHoudiniXZ(houdiniX, houdiniZ, list);
        RemoveWaterConfigs(list);
    }

    /// <summary>
    /// Leaves idWaterMax alone, so waters added afterwards continue the numbering.
    /// </summary>
    public void RemoveAllWaterConfig() => listWaterIDCfgs.Clear();
}
