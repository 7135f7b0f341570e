/*
 * Loads a world's configuration, builds the registries of scenes and texturing cells from it, and
 * takes the world down again. LoadTerrainConfig checks the name and starts the load;
 * loadTerrainConfig_Success validates the asset, empties the registries and calls Init, which
 * creates a TerrainScene for each accepted scene entry. The loaded and preloaded maps start empty
 * and fill through the Insert methods. destroyWorld unloads what they hold, then releases the
 * global handles, materials, placed kinds and lightmaps. A configuration load remembers
 * s_worldEpoch from its start and is dropped if the value has moved on by its completion.
 */
using System.Text.RegularExpressions;
using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// Runs once Init has filled the registries, just before the configuration's handle joins the
/// world's globals.
/// </summary>
public delegate void CB_TerrainConfigLoad_Success();
/// <summary>
/// Runs for a refused name, a failed load, an asset of another type, and a configuration that
/// Validate turns down.
/// </summary>
public delegate void CB_TerrainConfigLoad_Failed();
public delegate void CB_TerrainLoad_Success(ResourceAssetInfo info);
public delegate void CB_TerrainLoad_Failed();
public delegate void CB_TerrainLoads_Success(ResourceAssetInfoList list);
public delegate void CB_TerrainLoads_Failed(ResourceAssetInfoList list, string pathFailed);

/// <summary>
/// The registry of the streamed world: the loaded configuration, one grid element per scene cell, the scenes and
/// chunks that are loaded or preloaded, keyed by 64-bit terrain id, the world switches and the teardown.
/// </summary>
public sealed partial class TerrainManager
{
    public static bool s_isTerrain_Show = true;
    /// <summary>
    /// TerrainMaterial.Init reads this while creating a material, so a later change is not carried
    /// by it to a material that already exists.
    /// </summary>
    public static bool s_isTerrain_DrawInstance = true;
    public static bool s_isTerrain_CastShadow;
    /// <summary>
    /// True from the start of destroyWorld until the next Init ends, so code that runs during or
    /// after a teardown can tell that no usable world is there.
    /// </summary>
    public static bool isDelete;
    public static SceneObject? s_goTerrainRoot;
    /// <summary>
    /// Indexed by the integer value of TerrainLoaderLayerType, so GetGoRoot throws for a value
    /// outside 0 to 3.
    /// </summary>
    public static readonly SceneObject?[] s_aGOs = new SceneObject?[4];
    private static TerrainManager? s_Instance;

    /// <summary>Bumped at every teardown and every new world: completions of an older world are dropped.</summary>
    public static int s_worldEpoch;

    internal static readonly List<ITerrainPlacedKind> s_kinds = new();

    public TerrainConfig? terrainConfig;
    public string pathTerrainPrefabFolder = "";
    public string pathTerrainFolder = "";
    /// <summary>
    /// Init enters the scenes here under the same ids as in mapScenes, so GetBase can find an
    /// element without knowing its concrete type.
    /// </summary>
    public readonly Dictionary<ulong, TerrainBase> mapBases = new();
    public readonly List<TerrainHoudiniConfig> listHoudiniCfgs = new();
    public readonly Dictionary<ulong, TerrainHoudiniConfig> mapHoudiniCfgs = new();
    public readonly List<TerrainSceneConfig> listSceneCfgs = new();
    public readonly Dictionary<ulong, TerrainSceneConfig> mapSceneCfgs = new();
    public readonly List<TerrainScene> listScenes = new();
    public readonly Dictionary<ulong, TerrainScene> mapScenes = new();
    /// <summary>
    /// Handles the world owns: releaseGlobals gives them back, so whoever passes one to AddGlobal
    /// must not unload it as well.
    /// </summary>
    public readonly List<ResourceAssetInfo> listGlobal = new();
    // Sorted maps: "the map's key order" is ascending id, stable whatever was removed before.
    public readonly SortedDictionary<ulong, TerrainBase> mapSceneLoaded = new();
    public readonly SortedDictionary<ulong, TerrainBase> mapScenePreloaded = new();
    /// <summary>
    /// The list keeps insertion order and the map beside it finds by id. They hold the same chunks
    /// as long as changes go through the Insert, Remove and Clear methods, so don't edit one of
    /// them directly.
    /// </summary>
    public readonly List<TerrainResourceChunk> listChunkLoaded = new();
    public readonly SortedDictionary<ulong, TerrainResourceChunk> mapChunkLoaded = new();
    public readonly List<TerrainResourceChunk> listChunkPreloaded = new();
    public readonly SortedDictionary<ulong, TerrainResourceChunk> mapChunkPreloaded = new();
    /// <summary>
    /// Scratch copies for destroyWorld, emptied again after use so that they keep no unloaded
    /// element alive.
    /// </summary>
    private readonly List<TerrainBase> listTemp_TBs = new();
    private readonly List<TerrainResourceChunk> listTemp_TCs = new();

    private TerrainManager()
    {
    }

    public static TerrainManager Instance() => s_Instance ??= new TerrainManager();

    /// <summary>The placed kinds in registration order; the world's teardown destroys them in that order.</summary>
    public static IReadOnlyList<ITerrainPlacedKind> Kinds => s_kinds;

    public static void RegisterKind(ITerrainPlacedKind kind)
    {
        // A kind registered again keeps its first position, which decides its turn among kinds of
        // the same teardown stage.
        if (!s_kinds.Contains(kind))
            s_kinds.Add(kind);
    }

    public static void UnregisterKind(ITerrainPlacedKind kind) => s_kinds.Remove(kind);

    // World names become file paths: letters, digits, '_' and '-' only.
    private static readonly Regex s_validName = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Null is refused by the first test and an empty name by the pattern's "+". For example
    /// "world_01" passes, while "a/b" and "../x" fail on '/' and '.', so a name cannot lead into
    /// another folder.
    /// </summary>
    public static bool IsValidConfigName(string? name) => name is not null && s_validName.IsMatch(name);

    // ---- configuration ----

    public void LoadTerrainConfig(string nameConfig, CB_TerrainConfigLoad_Success? cbSuccess, CB_TerrainConfigLoad_Failed? cbFailed)
    {
        // The path is put together before the name is checked because the refusal's log line
        // quotes it; nothing is requested until the name has passed.
        var path = TerrainResourceManager.GetPathAsset(TerrainSettings.s_pathPrefabConfigTerrain + nameConfig);
        if (!IsValidConfigName(nameConfig))
        {
            EngineLog.LogError("TerrainManager.loadTerrainConfig_Failed: Load terrain config file: [" + path + "] failed !");
            cbFailed?.Invoke();
            return;
        }
        // The callbacks go with their own request: a second load never takes over the first caller's pair.
        var epoch = s_worldEpoch;
        TerrainResourceManager.Instance().LoadRes_Async(path,
            info => loadTerrainConfig_Success(info, epoch, cbSuccess, cbFailed),
            _ => loadTerrainConfig_Failed(path, cbFailed));
    }

    private void loadTerrainConfig_Success(ResourceAssetInfo info, int epoch, CB_TerrainConfigLoad_Success? cbSuccess, CB_TerrainConfigLoad_Failed? cbFailed)
    {
        var facade = TerrainResourceManager.Instance();
        // Of two loads started in the same epoch, the first to complete wins. Say both start at 4:
        // the first one's Init raises the epoch to 5, so the second finds 4 != 5, gives its handle
        // back and calls neither callback.
        if (epoch != s_worldEpoch)
        {
            facade.UnloadRes(info);
            return;
        }
        if (info.asset?.obj is null)
        {
            EngineLog.LogError("TerrainManager.loadTerrainConfig_Success: Terrain config obj is null !");
            facade.UnloadRes(info);
            return;
        }
        if (info.asset.obj is not TerrainConfig tc)
        {
            // Another asset type under the configuration's name: a failed load, not a world without a configuration.
            facade.UnloadRes(info);
            loadTerrainConfig_Failed(info.path, cbFailed);
            return;
        }
        // Checked before anything is torn down, so a refused configuration leaves the current
        // world as it is.
        if (!Validate(tc))
        {
            facade.UnloadRes(info);
            loadTerrainConfig_Failed(info.path, cbFailed);
            return;
        }
        if (TerrainLog.s_isLog_ConfigLoaded)
            EngineLog.Log("TerrainManager.loadTerrainConfig_Success: Load terrain config from: " + info.path + " success !");
        if (terrainConfig is not null)
        {
            // A world is still configured: take it down first so nothing it loaded is forgotten; the roots stay.
            destroyWorld();
        }
        // Must come before the assignment below, since Clear sets terrainConfig to null, and
        // before Init, which expects empty registries.
        Clear();
        terrainConfig = tc;
        // Writes into the loaded configuration object itself, so whoever reads the chunk count
        // from it afterwards sees 1 on a low device.
        if (TerrainUtil.IsLowDevice)
            terrainConfig.chunkCount_Load = 1;
        Init();
        cbSuccess?.Invoke();
        // Registered after Clear, which unloads what listGlobal holds; added any earlier, the new
        // configuration would be given back at once.
        AddGlobal(info);
    }

    private static void loadTerrainConfig_Failed(string path, CB_TerrainConfigLoad_Failed? cbFailed)
    {
        EngineLog.LogError("TerrainManager.loadTerrainConfig_Failed: Load terrain config file: [" + path + "] failed !");
        cbFailed?.Invoke();
    }

    /// <summary>
    /// Refuses worlds whose ids would collide (1000 cells or more per axis) and worlds without scenes; everything
    /// else that is malformed is mended in <see cref="Init"/> with a log line.
    /// </summary>
    internal static bool Validate(TerrainConfig tc)
    {
        // A zero or negative scene size or count leaves no valid cell: Init accepts indices from 0
        // to count - 1, which is an empty range here.
        if (tc.sizeScene <= 0 || tc.countSceneMaxX <= 0 || tc.countSceneMaxZ <= 0)
        {
            EngineLog.LogError("TerrainManager.Init: the world has no scenes: size " + tc.sizeScene + ", counts (" + tc.countSceneMaxX + "," + tc.countSceneMaxZ + ")");
            return false;
        }
        // The limit itself is refused too: with a limit of 1000, 999 blocks along an axis pass and
        // 1000 do not. Both axes are checked because either one can make ids collide.
        if (tc.countBlockMaxX >= TerrainSettings.s_constMaxGapIDTerrain || tc.countBlockMaxZ >= TerrainSettings.s_constMaxGapIDTerrain)
        {
            EngineLog.LogError("TerrainManager.Init: blocks (" + tc.countBlockMaxX + "," + tc.countBlockMaxZ + ") exceed the id range of " + TerrainSettings.s_constMaxGapIDTerrain + " per axis");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Turns terrainConfig into registries. The registries must be empty, as Clear leaves them:
    /// entries of a previous world would make the new ones look like duplicates and be skipped. The
    /// scenes come before the waters, because the waters look their scenes up by id.
    /// </summary>
    public void Init()
    {
        var tc = terrainConfig ?? throw new InvalidOperationException("TerrainManager.Init: no world configuration is loaded.");
        pathTerrainPrefabFolder = TerrainSettings.s_pathPrefabTerrain + tc.nameConfig + "/";
        pathTerrainFolder = TerrainResourceManager.GetFolderTerrain(pathTerrainPrefabFolder);
        TerrainResourceChunk.s_isChunkMode = tc.isChunkMode;
        foreach (var h in tc.listHoudiniCfgs)
        {
            var id = TerrainIDGenerator.GenerateHoudiniID(h.houdiniX, h.houdiniZ);
            // TryAdd both tests and stores, so the first entry of a cell wins and the list below
            // never receives an entry that the map refused.
            if (!mapHoudiniCfgs.TryAdd(id, h))
            {
                EngineLog.LogError("TerrainManager.Init: houdini cell (" + h.houdiniX + "," + h.houdiniZ + ") is listed twice; the first is kept");
                continue;
            }
            listHoudiniCfgs.Add(h);
        }
        foreach (var c in tc.listSceneCfgs)
        {
            var id = TerrainIDGenerator.GenerateSceneID(c.sceneX, c.sceneZ);
            // With countSceneMaxX = 4 the valid sceneX are 0 to 3. The grid test also keeps out
            // cells that Validate's limits did not account for, and the id test keeps the first of
            // two equal cells.
            if (c.sceneX < 0 || c.sceneZ < 0 || c.sceneX >= tc.countSceneMaxX || c.sceneZ >= tc.countSceneMaxZ || mapSceneCfgs.ContainsKey(id))
            {
                EngineLog.LogError("TerrainManager.Init: scene (" + c.sceneX + "," + c.sceneZ + ") is outside the grid or listed twice; skipped");
                continue;
            }
            listSceneCfgs.Add(c);
            mapSceneCfgs[id] = c;
            // One scene object goes into listScenes, mapScenes and mapBases, so these three must
            // be filled and cleared together.
            var scene = new TerrainScene(id, c);
            listScenes.Add(scene);
            mapScenes[id] = scene;
            mapBases[id] = scene;
        }
        // A water names its scenes by terrain id in two lists, which are treated alike here. An
        // unknown id costs a log line and the loop goes on, so one bad entry does not stop the
        // world from starting.
        foreach (var w in tc.listWaterIDCfgs)
        {
            foreach (var ids in new[] { w.listID_Scenes, w.listID_Extends })
            {
                foreach (var id in ids)
                {
                    if (GetScene(id) is { } s)
                        s.res.chunk.AddWaterGlobal(w);
                    else
                        EngineLog.LogError("TerrainManager.Init: water " + w.idWater + " names scene id " + id + " that the world does not have; skipped");
                }
            }
        }
        if (TerrainLog.s_isLog_ConfigLoaded)
        {
            EngineLog.Log("TerrainManager.Init: init terrain config success, name config: [" + tc.nameConfig + "], Scene: [" + tc.sizeScene + " - (" + tc.countSceneMaxX + "," + tc.countSceneMaxZ
                + ")], Page: [" + tc.sizePage + " - (" + tc.countPageMaxX + "," + tc.countPageMaxZ + ")], Tile: [" + tc.sizeTile + " - (" + tc.countTileMaxX + "," + tc.countTileMaxZ
                + ")], Block: [" + tc.sizeBlock + " - (" + tc.countBlockMaxX + "," + tc.countBlockMaxZ + ")]");
        }
        // Moves the epoch on even when no old world was torn down. From 0, a first load ends at 1;
        // a load that replaces a world adds two, one in destroyWorld and one here.
        s_worldEpoch++;
        isDelete = false;
    }

    /// <summary>Forgets the configuration and every registry; the world's own handles are given back first.</summary>
    public void Clear()
    {
        terrainConfig = null;
        mapBases.Clear();
        listHoudiniCfgs.Clear();
        mapHoudiniCfgs.Clear();
        listSceneCfgs.Clear();
        mapSceneCfgs.Clear();
        listScenes.Clear();
        mapScenes.Clear();
        releaseGlobals();
        mapSceneLoaded.Clear();
        mapScenePreloaded.Clear();
        listChunkLoaded.Clear();
        mapChunkLoaded.Clear();
        listChunkPreloaded.Clear();
        mapChunkPreloaded.Clear();
        listTemp_TBs.Clear();
        listTemp_TCs.Clear();
    }

    /// <summary>
    /// Empties the list after releasing, so that a second call finds nothing and no handle is given
    /// back twice; destroyWorld relies on this, as it calls here and then again through Clear.
    /// </summary>
    private void releaseGlobals()
    {
        var facade = TerrainResourceManager.Instance();
        foreach (var info in listGlobal)
            facade.UnloadRes(info);
        listGlobal.Clear();
    }

    /// <summary>
    /// Ends the world and removes its root objects. A change of configuration calls destroyWorld
    /// alone instead, which leaves the roots for the next world.
    /// </summary>
    public void Destroy()
    {
        destroyWorld();
        DisposeGoRoot();
    }

    private void destroyWorld()
    {
        // The flag and the epoch change before the first Unload, so code called from the steps
        // below already sees the world as gone and a pending configuration load can no longer
        // match.
        isDelete = true;
        s_worldEpoch++;
        listTemp_TBs.Clear();
        // Copied before unloading, because an Unload that takes its element out of these maps
        // would break an enumeration running over them.
        listTemp_TBs.AddRange(mapSceneLoaded.Values);
        listTemp_TBs.AddRange(mapScenePreloaded.Values);
        foreach (var tb in listTemp_TBs)
            tb.Unload();
        listTemp_TBs.Clear();
        releaseGlobals();
        listTemp_TCs.Clear();
        // Collected after the scenes were unloaded, so a chunk that its scene has already taken
        // out of the registry is not unloaded a second time.
        listTemp_TCs.AddRange(listChunkLoaded);
        listTemp_TCs.AddRange(listChunkPreloaded);
        foreach (var c in listTemp_TCs)
            c.Unload();
        listTemp_TCs.Clear();
        destroyManagers();
        Clear();
    }

    private readonly List<ITerrainPlacedKind> listTemp_Kinds = new();

    // Materials first, then the kinds by stage (registration order within one), the lightmaps after the waters.
    private void destroyManagers()
    {
        TerrainMaterialManager.Instance().Destroy();
        listTemp_Kinds.Clear();
        // Works on a copy, so a kind may unregister itself in its Destroy without disturbing the
        // loop.
        listTemp_Kinds.AddRange(s_kinds);
        // OrderBy is a stable sort, which is what keeps registration order among kinds of equal
        // stage.
        var ordered = listTemp_Kinds.OrderBy(k => k.TeardownStage).ToList();
        var lightmapsDone = false;
        foreach (var k in ordered)
        {
            // Fires at the first kind beyond the Waters stage. With two kinds at Waters and one
            // later, the order is water, water, lightmaps, later kind; the flag prevents a second
            // run at the next later kind.
            if (!lightmapsDone && k.TeardownStage > TerrainTeardownStage.Waters)
            {
                TerrainLightmapManager.Instance().Destroy();
                lightmapsDone = true;
            }
            k.Destroy();
        }
        // Reached when no kind lies beyond Waters, including when none is registered, so the
        // lightmaps are destroyed in that case as well.
        if (!lightmapsDone)
            TerrainLightmapManager.Instance().Destroy();
        listTemp_Kinds.Clear();
    }

    // ---- lookups ----

    public TerrainBase? GetBase(ulong id) => mapBases.GetValueOrDefault(id);

    public TerrainScene? GetScene(ulong id) => mapScenes.GetValueOrDefault(id);

    public TerrainBase? GetSceneLoaded(ulong id) => mapSceneLoaded.GetValueOrDefault(id);

    public TerrainBase? GetScenePreloaded(ulong id) => mapScenePreloaded.GetValueOrDefault(id);

    public TerrainResourceChunk? GetChunkLoaded(ulong id) => mapChunkLoaded.GetValueOrDefault(id);

    public TerrainResourceChunk? GetChunkPreloaded(ulong id) => mapChunkPreloaded.GetValueOrDefault(id);

    /// <summary>
    /// TryAdd keeps the element that is already there, so replacing one needs a Remove first. The
    /// id alone is the key; the type plays no part in it.
    /// </summary>
    public void InsertToSceneLoaded(int type, ulong id, TerrainBase tb) => mapSceneLoaded.TryAdd(id, tb);

    public void InsertToScenePreloaded(int type, ulong id, TerrainBase tb) => mapScenePreloaded.TryAdd(id, tb);

    public void RemoveFromSceneLoaded(int type, ulong id) => mapSceneLoaded.Remove(id);

    public void RemoveFromScenePreloaded(int type, ulong id) => mapScenePreloaded.Remove(id);

    public void ClearMapSceneLoaded() => mapSceneLoaded.Clear();

    public void ClearMapScenePreloaded() => mapScenePreloaded.Clear();

    public void InsertToChunkLoaded(ulong id, TerrainResourceChunk t)
    {
        // The list grows only when the map took the id, which keeps a repeated insert from listing
        // a chunk twice.
        if (mapChunkLoaded.TryAdd(id, t))
            listChunkLoaded.Add(t);
    }

    public void InsertToChunkPreloaded(ulong id, TerrainResourceChunk t)
    {
        if (mapChunkPreloaded.TryAdd(id, t))
            listChunkPreloaded.Add(t);
    }

    public void RemoveFromChunkLoaded(ulong id)
    {
        // The map hands out the chunk stored under the id, and that one leaves the list. An
        // unknown id changes nothing; the list removal is a linear search.
        if (mapChunkLoaded.Remove(id, out var t))
            listChunkLoaded.Remove(t);
    }

    public void RemoveFromChunkPreloaded(ulong id)
    {
        if (mapChunkPreloaded.Remove(id, out var t))
            listChunkPreloaded.Remove(t);
    }

    /// <summary>
    /// Drops the references without unloading the chunks; their Unload has to be called separately.
    /// </summary>
    public void ClearChunkLoaded()
    {
        listChunkLoaded.Clear();
        mapChunkLoaded.Clear();
    }

    public void ClearChunkPreloaded()
    {
        listChunkPreloaded.Clear();
        mapChunkPreloaded.Clear();
    }

    /// <summary>
    /// Needs a loaded configuration, since ParseHoudini derives the cell from it. A scene whose
    /// cell is not configured gives a log line and null, so callers must handle null.
    /// </summary>
    public TerrainHoudiniConfig? GetHoudiniConfigByScene(int sceneX, int sceneZ)
    {
        TerrainUtil.ParseHoudini(terrainConfig!, sceneX, sceneZ, out var hx, out var hz);
        if (mapHoudiniCfgs.TryGetValue(TerrainIDGenerator.GenerateHoudiniID(hx, hz), out var c))
            return c;
        EngineLog.LogError("TerrainManager.GetHoudiniConfigByScene: Can not find TerrainHoudiniConfig by (x, z) = (" + hx + "," + hz + ")");
        return null;
    }

    public void AddGlobal(ResourceAssetInfo info) => listGlobal.Add(info);

    /// <summary>
    /// Stores the switch and applies it at once to scenes in the loaded state; others in the map
    /// are passed over. SetSelfIsShow must not add or remove scenes, as the map is being
    /// enumerated.
    /// </summary>
    public void SetIsTerrainShow(bool show)
    {
        s_isTerrain_Show = show;
        foreach (var tb in mapSceneLoaded.Values)
        {
            if (tb.IsStateLoaded())
                tb.SetSelfIsShow(show);
        }
    }

    public static SceneObject? GetGoRoot(TerrainLoaderLayerType type) => s_aGOs[(int)type];

    /// <summary>
    /// Takes the layer objects from the last to the first and the common root after them. The
    /// references are set to null so that GetGoRoot cannot return a destroyed object.
    /// </summary>
    public static void DisposeGoRoot()
    {
        for (var i = s_aGOs.Length - 1; i >= 0; i--)
        {
            EngineObject.Destroy(s_aGOs[i]);
            s_aGOs[i] = null;
        }
        EngineObject.Destroy(s_goTerrainRoot);
        s_goTerrainRoot = null;
    }

    /// <summary>
    /// Hands the loaded asset to the caller without entering it in listGlobal, so the world's
    /// teardown does not release it.
    /// </summary>
    public void LoadTerrain(string path, CB_TerrainLoad_Success? cbSuccess, CB_TerrainLoad_Failed? cbFailed)
    {
        TerrainResourceManager.Instance().LoadRes_Async(path, info =>
        {
            if (info.asset?.obj is null)
            {
                EngineLog.LogError("TerrainManager.loadTerrain_Success: Terrain obj is null !");
                return;
            }
            cbSuccess?.Invoke(info);
        }, _ =>
        {
            EngineLog.LogError("TerrainManager.loadTerrain_Failed: Load terrain file failed !");
            cbFailed?.Invoke();
        });
    }

    /// <summary>A batch for the caller, who owns the delivered batch and gives it back.</summary>
    public void LoadTerrain(List<string> listPath, CB_TerrainLoads_Success? cbSuccess, CB_TerrainLoads_Failed? cbFailed) =>
        TerrainResourceManager.Instance().LoadResList_Async(listPath, list => cbSuccess?.Invoke(list), (list, p) => cbFailed?.Invoke(list, p));

    /// <summary>Back to a fresh process state (tests).</summary>
    internal static void ResetForTests()
    {
        // References are dropped without unloading anything, and s_worldEpoch keeps its value.
        s_Instance = null;
        isDelete = false;
        s_isTerrain_Show = true;
        s_isTerrain_DrawInstance = true;
        s_isTerrain_CastShadow = false;
        s_goTerrainRoot = null;
        Array.Clear(s_aGOs);
        s_kinds.Clear();
        TerrainLoader.s_rootHooks.Clear();
        TerrainLightmapManager.ResetForTests();
        TerrainMaterialManager.ResetForTests();
    }
}
