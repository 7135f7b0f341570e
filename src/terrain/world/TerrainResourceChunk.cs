/*
 * Loads one scene cell's configuration asset, lets the registered placed kinds build their
 * elements from it, and fetches the masses prefabs as a second batch. Preload and Load both go
 * through request and onDelivered; a preload ends in Preloaded, which only records the chunk,
 * while a load ends in Loaded, which also runs init. LoadChunkMasses relies on init having filled
 * listPathMasses, since an empty list counts as a finished batch. Requests remember the generation
 * they were sent in, and Unload raises it, so late answers are given back. Unload destroys the
 * placed content before it releases the configuration asset.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// The chunk of one scene cell: its configuration asset, the placed content the kinds create from it, its masses
/// batch and the global waters that cross the scene.
/// </summary>
public class TerrainResourceChunk : TerrainLoaderState
{
    public static int s_unloadingFrame = 10;
    public static bool s_isChunkMode;
    public static bool s_isPreload_MovableObject;
    public static bool s_isPreload_StaticObject;
    public static bool s_isPreload_HouseObject;
    public static bool s_isPreload_Masses;
    public static bool s_isPreload_Water;
    public static bool s_isPreload_ReflectObject;

    public readonly TerrainScene scene;
    /// <summary>
    /// The loaded asset's own object, not a copy, so it is usable only while assetInfo is held.
    /// Null before initChunkConfig succeeds and again once destroy starts.
    /// </summary>
    public TerrainChunkConfig? tcc;
    public List<TerrainWaterConfig>? listWaterGlobal;
    public readonly string pathChunkConfig;
    public readonly string pathChunkAssetBase;
    public readonly string pathChunkAssetConfig;
    public ResourceAssetInfo? assetInfo;
    /// <summary>
    /// Shared and counted: whoever assigns it must have added one to its refCount, because
    /// DeleteMaterial takes one away.
    /// </summary>
    public TerrainMaterial? material;
    public TerrainLightmap? lightMap;
    public bool isMassesLoadStart;
    /// <summary>
    /// Raised only after the kinds have handled the masses batch, whereas isMassesLoadStart is
    /// raised on entry to LoadChunkMasses. Between the two the batch is still on its way.
    /// </summary>
    public bool isMassesLoadReady;
    public readonly List<string> listPathMasses = new();
    public readonly Dictionary<string, string> mapName2Path = new(StringComparer.Ordinal);
    public ResourceAssetInfoList? assetInfoList_Masses;
    public readonly List<TerrainBase> listMassesTerrains = new();

    // The placed kinds' elements by kind; the objects assembly gives them their typed names.
    private readonly TerrainChunkObjects?[] objects = new TerrainChunkObjects?[(int)TerrainChunkKind.Count];

    private readonly string pathRequest;

    public TerrainResourceChunk(TerrainScene scene)
    {
        // Must come first, because SceneX and SceneZ read through scene.config.
        this.scene = scene;
        var tm = TerrainManager.Instance();
        var x = SceneX;
        var z = SceneZ;
        var nameConfig = tm.terrainConfig?.nameConfig ?? "";
        var nameChunk = TerrainSettings.GetNameChunk(x, z);
        pathChunkConfig = TerrainResourceManager.GetPathChunk(nameChunk, x, z);
        pathChunkAssetBase = TerrainSettings.s_nameTerrain + "/" + nameConfig + "/" + TerrainSettings.s_nameTerrainChunk + "/" + nameChunk + "/";
        pathChunkAssetConfig = pathChunkAssetBase + TerrainSettings.GetNameChunkConfig(x, z) + TerrainSettings.s_nameAssetSuffix;
        pathRequest = pathChunkAssetConfig.ToLowerInvariant();
    }

    public int SceneX => scene.config.sceneX;

    public int SceneZ => scene.config.sceneZ;

    /// <summary>
    /// The key under which the manager's preloaded and loaded tables hold this chunk.
    /// </summary>
    public ulong SceneID => scene.res.key;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    // ---- preload and load ----

    public override void Preload()
    {
        // Set before the request goes out, so that a state written by a callback is the last one,
        // even if the callback runs at once.
        state = TerrainStateType.Preloading;
        request(preload: true);
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        // Only a record that already holds its asset counts as preloaded content.
        if (assetInfo?.asset is not null)
        {
            // The preloaded asset is already here, so Loaded and init run inside this call, with
            // no new request.
            if (AysnLoadDoComplete())
                Loaded();
            return;
        }
        request(preload: false);
    }

    private void request(bool preload)
    {
        // Captured by value for the callbacks. A request sent at generation 3 and answered after
        // an Unload has made it 4 no longer matches and leaves the chunk alone.
        var gen = generation;
        var epoch = TerrainManager.s_worldEpoch;
        isFailed = false;
        TerrainResourceManager.Instance().LoadRes_Async(pathRequest,
            info => onDelivered(info, gen, epoch, preload),
            info =>
            {
                EngineLog.LogError((preload ? "TerrainResourceChunk.preload_Failed: Load res: " : "TerrainResourceChunk.load_failed: Load res: ") + info.path + " failed !");
                // A failure of an abandoned request is logged but must not reset the state of a
                // newer one.
                if (gen == generation)
                    failed();
            });
    }

    private void onDelivered(ResourceAssetInfo info, int gen, int epoch, bool preload)
    {
        // The && binds first: a changed generation rejects the delivery in any case, a changed
        // epoch only while no teardown is running. During teardown the delivery goes on to
        // AysnLoadDoComplete, which gives it back there.
        if (gen != generation || epoch != TerrainManager.s_worldEpoch && !TerrainManager.isDelete)
        {
            // Meant for an earlier life of this chunk or an earlier world: give it back.
            TerrainResourceManager.Instance().UnloadRes(info);
            return;
        }
        // An earlier record is let go only when it is a different object, so the one just
        // delivered is not unloaded here.
        if (assetInfo is not null && !ReferenceEquals(assetInfo, info))
            TerrainResourceManager.Instance().UnloadRes(assetInfo);
        // Stored before the teardown check, because AysnLoadDoComplete releases what the field
        // holds, not the delivered argument.
        assetInfo = info;
        if (!AysnLoadDoComplete())
            return;
        if (preload)
            Preloaded();
        else
            Loaded();
    }

    /// <summary>
    /// Answers whether a finished load may go on. During world teardown it gives back both the
    /// configuration and the masses batch, returns the chunk to Unloaded and raises the generation,
    /// so other requests still in flight are turned away too. Callers must stop at once on false.
    /// </summary>
    public override bool AysnLoadDoComplete()
    {
        if (!TerrainManager.isDelete)
            return true;
        var facade = TerrainResourceManager.Instance();
        facade.UnloadRes(assetInfo);
        assetInfo = null;
        facade.UnloadRes(assetInfoList_Masses);
        assetInfoList_Masses = null;
        state = TerrainStateType.Unloaded;
        generation++;
        return false;
    }

    // A failed request leaves nothing held: the chunk goes back to Unloaded, marked, so a later pass may try again.
    private void failed()
    {
        isFailed = true;
        state = TerrainStateType.Unloaded;
    }

    internal void ClearFailed() => isFailed = false;

    public virtual void Preloaded()
    {
        // No init here: the configuration is not read and no elements are made until Loaded runs.
        state = TerrainStateType.Preloaded;
        TerrainManager.Instance().InsertToChunkPreloaded(SceneID, this);
    }

    public virtual void Loaded()
    {
        // Must be set before init, which refuses to run in any other state.
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        var tm = TerrainManager.Instance();
        tm.RemoveFromChunkPreloaded(SceneID);
        tm.InsertToChunkLoaded(SceneID, this);
        init();
        if (TerrainLog.s_isLog_Chunk_Loaded)
            EngineLog.Log("++++++++++ TerrainResourceChunk: " + pathChunkConfig + ", Loaded success, frame: " + TerrainEngine.s_frameCurrent);
    }

    protected virtual void init()
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.LogError("TerrainResourceChunk.init: Terrain chunk state is not loaded, " + pathChunkConfig);
            return;
        }
        // Goes first, since the masses paths and the kinds depend on tcc. If it leaves tcc null,
        // the chunk stays Loaded but without placed content.
        initChunkConfig();
        if (tcc is null)
            return;
        // Only collects paths; the prefabs are not requested until LoadChunkMasses.
        initChunkMasses();
        foreach (var k in TerrainManager.s_kinds)
            k.InitChunk(this);
    }

    protected virtual void initChunkConfig()
    {
        var obj = assetInfo?.asset?.obj;
        if (!obj.IsAlive())
        {
            EngineLog.LogError("TerrainResourceChunk.initChunkConfig: Can not get chunk ResourceAssetInfo, " + pathChunkConfig);
            return;
        }
        if (TerrainLog.s_isLog_Chunk_Init)
            EngineLog.Log("TerrainResourceChunk.initChunkConfig: Load terrain chunk config from: " + assetInfo!.path + " success !");
        // The cast gives null for an asset of another type, which is reported apart from the
        // missing asset above.
        tcc = obj as TerrainChunkConfig;
        if (tcc is null)
        {
            EngineLog.LogError("TerrainResourceChunk.initChunkConfig: TerrainChunkConfig is null, " + pathChunkConfig);
            return;
        }
        // The loader hears of the configuration once tcc is set, but before the masses paths and
        // the kinds' elements exist.
        TerrainLoader.s_terrainLoader?.TerrainChunkConfigLoaded(this);
    }

    protected virtual void initChunkMasses()
    {
        // Destroying the chunk keeps the paths, so one that is loaded again reuses them instead of
        // adding each a second time.
        if (listPathMasses.Count != 0 || tcc is null)
            return;
        foreach (var name in tcc.listMassesPrefabs)
        {
            var path = TerrainResourceManager.GetPathPrefab(TerrainMassesConfig.GetPathMassesPrefabBase(name));
            listPathMasses.Add(path);
            // Assigned through the indexer, so a name listed twice does not throw.
            mapName2Path[name] = path;
        }
    }

    // ---- masses ----

    public virtual void LoadChunkMasses()
    {
        isMassesLoadStart = true;
        if (listPathMasses.Count == 0)
        {
            // Nothing to fetch: the batch is ready as it is.
            massesDelivered(null);
            return;
        }
        var gen = generation;
        var facade = TerrainResourceManager.Instance();
        CB_ResourcesLoad_Success ok = list =>
        {
            // An Unload since the request has raised the generation; the batch belongs to content
            // already destroyed and goes back.
            if (gen != generation)
            {
                facade.UnloadRes(list);
                return;
            }
            massesDelivered(list);
        };
        // A template that fails is logged; the batch still arrives with the rest, so the masses never wait forever.
        CB_ResourcesLoad_Failed failed = (_, p) => EngineLog.LogError("TerrainResourceChunk.loadMasses_failed: Load res: " + p + " failed !");
        // Both routes share the same callbacks, so the choice changes only how the batch is
        // fetched, not how it is handled.
        if (TerrainUtil.IsLowDeviceInitState())
            facade.LoadResList(listPathMasses, ok, failed);
        else
            facade.LoadResList_Async(listPathMasses, ok, failed);
    }

    private void massesDelivered(ResourceAssetInfoList? list)
    {
        // Stored before the teardown check for the same reason as assetInfo: the check releases
        // the field.
        assetInfoList_Masses = list;
        if (!AysnLoadDoComplete())
            return;
        foreach (var k in TerrainManager.s_kinds)
            k.InitChunkMasses(this);
        isMassesLoadReady = true;
    }

    /// <summary>
    /// Asks the scene about its masses rather than reading isMassesLoadReady, which says only that
    /// the kinds have received the prefab batch.
    /// </summary>
    public bool IsChunkMassesLoaded() => scene is null || scene.IsTerrainMassesLoaded();

    // ---- placed elements per kind and block ----

    /// <summary>The chunk's elements of a kind, made on first use with what deleting one of them means.</summary>
    public TerrainChunkObjects<T> Objects<T>(TerrainChunkKind kind, Action<T> release) where T : TerrainLoaderState, ITerrainBlockElement
    {
        // The first call for a kind fixes both T and release. Later calls get the same object and
        // their release is ignored; a different T makes the cast throw.
        var o = objects[(int)kind];
        if (o is null)
            objects[(int)kind] = o = new TerrainChunkObjects<T>(release);
        return (TerrainChunkObjects<T>)o;
    }

    /// <summary>The chunk's elements of a kind, none when the kind never put any here.</summary>
    public TerrainChunkObjects? Objects(TerrainChunkKind kind) => objects[(int)kind];

    /// <summary>Preloads the chunk's houses, unless they were preloaded when they were made.</summary>
    public void PreloadHouseObject()
    {
        if (!s_isPreload_HouseObject)
            Objects(TerrainChunkKind.HouseObject)?.PreloadAll();
    }

    public void InsertToMassesTerrain(TerrainBase tb)
    {
        if (!listMassesTerrains.Contains(tb))
            listMassesTerrains.Add(tb);
    }

    public void RemoveFromMassesTerrain(TerrainBase tb) => listMassesTerrains.Remove(tb);

    /// <summary>
    /// Only empties the list; the elements in it are not unloaded here.
    /// </summary>
    public void RemoveAllMassesTerrain() => listMassesTerrains.Clear();

    // ---- global waters ----

    public void AddWaterGlobal(TerrainWaterIDConfig twIDCfg)
    {
        // Stays null until the first global water. The water is anchored at the scene's lowest
        // block: with 8 blocks to a scene, scene 3 starts at block 24.
        listWaterGlobal ??= new List<TerrainWaterConfig>();
        var w = new TerrainWaterConfig
        {
            isGlobal = true,
            idWater = twIDCfg.idWater,
            name = twIDCfg.name,
            blockX = TerrainSettings.s_scene2Block * SceneX,
            blockZ = TerrainSettings.s_scene2Block * SceneZ,
        };
        w.AddWaterUnit(twIDCfg.pos, Vector3.Zero, twIDCfg.scale);
        listWaterGlobal.Add(w);
    }

    // ---- material and lightmap ----

    public ulong GetMaterialID(TerrainConfig tc)
    {
        // Number of scenes along one side of the larger square that shares a material. With sizes
        // 1024 and 256 it is 4, so scene (8, 4) asks for the ID of square (2, 1).
        var r = tc.sizeHoudini / tc.sizeScene;
        return TerrainIDGenerator.GenerateHoudiniID(SceneX / r, SceneZ / r);
    }

    public int GetLightMapID(TerrainConfig tc) => TerrainLightmapManager.GetLightMapID(tc, SceneX, SceneZ);

    /// <summary>Gives back this chunk's count on the shared material in any state; the last holder unloads it.</summary>
    public void DeleteMaterial()
    {
        if (material is not null)
        {
            // With two chunks on one material the count goes from 2 to 1 and the material stays;
            // the second chunk brings it to 0 and unloads it.
            material.refCount--;
            if (material.refCount <= 0)
                material.Unload();
        }
        // Cleared so that a repeated call cannot take away a count belonging to another chunk.
        material = null;
    }

    public void DeleteLightMap()
    {
        lightMap?.Unload();
        lightMap = null;
    }

    // ---- unloading ----

    public virtual void Unloading()
    {
        // Nothing is released at this stage, only calls are counted towards the threshold, so
        // CancelUnloading can go back to Loaded without loading anything.
        state = TerrainStateType.Unloading;
        unloadingFrame++;
    }

    public virtual void CancelUnloading()
    {
        // Without this check, a chunk that is Unloaded or still loading would be marked Loaded
        // with no content behind it.
        if (state != TerrainStateType.Unloading)
            return;
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
    }

    public override void Unload()
    {
        // Runs while the asset is still held, since the placed content was made from its
        // configuration.
        destroy();
        TerrainResourceManager.Instance().UnloadRes(assetInfo);
        assetInfo = null;
        // Turns away configuration and masses answers that are still on their way.
        generation++;
        state = TerrainStateType.Unloaded;
        TerrainManager.Instance().RemoveFromChunkLoaded(SceneID);
        if (TerrainLog.s_isLog_Chunk_Unloaded)
            EngineLog.Log("---------- TerrainResourceChunk: " + pathChunkConfig + ", Unloaded success, frame: " + TerrainEngine.s_frameCurrent);
        TerrainLoader.s_terrainLoader?.TerrainChunkConfigUnloaded(this);
    }

    public void Unpreload()
    {
        // Unload takes the chunk out of the loaded table only, so the preloaded entry is removed
        // separately afterwards.
        Unload();
        TerrainManager.Instance().RemoveFromChunkPreloaded(SceneID);
        if (TerrainLog.s_isLog_Chunk_Unpreload)
            EngineLog.Log("********** TerrainResourceChunk: " + pathChunkConfig + ", Unpreloaded success, frame: " + TerrainEngine.s_frameCurrent);
    }

    protected virtual void destroy()
    {
        // From here on tcc is null, so a kind's DestroyChunk must work from what it kept itself,
        // not from the chunk's configuration.
        destroyChunkConfig();
        destroyChunkMaterial();
        destroyChunkStaticObject();
        destroyChunkMasses();
        destroyChunkWater();
        destroyChunkMovableObject();
        if (TerrainManager.Instance().terrainConfig?.isLightMapMode == true)
            destroyChunkLightMap();
        destroyChunkHouseObject();
        destroyChunkReflectObject();
        // Kinds that keep no per-block list here go last.
        foreach (var k in TerrainManager.s_kinds.ToArray())
        {
            if (k.ChunkKind is null)
                k.DestroyChunk(this);
        }
    }

    protected virtual void destroyChunkConfig() => tcc = null;

    protected virtual void destroyChunkMaterial() => DeleteMaterial();

    protected virtual void destroyChunkStaticObject() => destroyKind(TerrainChunkKind.StaticObject);

    protected virtual void destroyChunkMasses()
    {
        TerrainResourceManager.Instance().UnloadRes(assetInfoList_Masses);
        assetInfoList_Masses = null;
        // Both flags drop with the batch, so a chunk that is loaded again goes through
        // LoadChunkMasses afresh.
        isMassesLoadStart = false;
        isMassesLoadReady = false;
        destroyKind(TerrainChunkKind.Masses);
    }

    protected virtual void destroyChunkWater() => destroyKind(TerrainChunkKind.Water);

    protected virtual void destroyChunkMovableObject() => destroyKind(TerrainChunkKind.MovableObject);

    protected virtual void destroyChunkLightMap() => DeleteLightMap();

    protected virtual void destroyChunkHouseObject() => destroyKind(TerrainChunkKind.HouseObject);

    protected virtual void destroyChunkReflectObject() => destroyKind(TerrainChunkKind.ReflectObject);

    // The kind forgets its own per-chunk state, then every element it left here is let go, whatever its state.
    private void destroyKind(TerrainChunkKind kind)
    {
        // Walks a copy, so the list of kinds may change while a kind runs its DestroyChunk.
        foreach (var k in TerrainManager.s_kinds.ToArray())
        {
            if (k.ChunkKind == kind)
                k.DestroyChunk(this);
        }
        // Comes after the kinds' own cleanup, and does nothing when no element list was ever made
        // for this kind.
        Objects(kind)?.DeleteAll();
    }

    // ---- loads for the scene element ----

    public bool LoadTerrainRes(List<string> listPath, CB_ResourcesLoad_Success cbSuccess, CB_ResourcesLoad_Failed cbFailed)
    {
        // Takes the direct load while the scene is being initialised or when the player is near,
        // and the asynchronous one otherwise.
        if (TerrainUtil.IsInitSceneFlag || IsNearPlayer())
            TerrainResourceManager.Instance().LoadResList(listPath, cbSuccess, cbFailed);
        else
            TerrainResourceManager.Instance().LoadResList_Async(listPath, cbSuccess, cbFailed);
        // Says nothing about the outcome, which reaches the caller only through the callbacks.
        return true;
    }

    public void UnloadTerrainRes(ResourceAssetInfoList? list) => TerrainResourceManager.Instance().UnloadRes(list);

    /// <summary>Within three quarters of a scene side of the scene's centre (a fixed 256-unit scene would misjudge every other size).</summary>
    public bool IsNearPlayer()
    {
        // With a size of 256, scene (2, 0) has its centre at (640, 128) and a limit of 192, which
        // reaches 64 past the scene's edge along an axis. The 256 here serves only when there is
        // no terrain configuration.
        var size = TerrainManager.Instance().terrainConfig?.sizeScene ?? 256;
        var half = size * 0.5f;
        return TerrainUtil.CheckInitTerrainDistance(SceneX * size + half, SceneZ * size + half, size * 0.75f, out _);
    }

    public virtual void Tick(TerrainManager tm)
    {
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"chunk [{SceneX},{SceneZ}] {state}");
}
