/*
 * Brings the baked lightmap textures of chunks into one process-wide list and blanks them again.
 * TerrainLightmapManager hands out a pooled TerrainLightmap, which runs through Preload and Load
 * and moves from the preloaded registry to the loaded one. Once loaded, it passes its entries to
 * UpdateLightMapData, which keeps them as the chunk's ChunkLightMapInfo slice and rebuilds
 * s_lightmaps. Unload gives the assets back, blanks the slice and returns the element to the pool.
 * Late answers are told apart by generation, which rises on Unload and on a failed request.
 */
using Engine;
using Engine.Graphics;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>One entry of the global lightmap list; a missing texture leaves its slot blank.</summary>
public sealed class TerrainLightmapData
{
    public Texture? lightmapDir;
    public Texture? lightmapColor;
    public Texture? shadowMask;

    public bool IsEmpty => lightmapDir is null && lightmapColor is null && shadowMask is null;
}

/// <summary>
/// The baked lightmap set of one chunk: loads its textures, turns them into lightmap entries and puts them into the
/// chunk's slice of the global lightmap list. Pooled.
/// </summary>
public class TerrainLightmap : TerrainLoaderState, ITerrainPooledElement
{
    /// <summary>
    /// Given out by GetUnloadingFrameThreshold as the limit for unloadingFrame, which goes up by
    /// one with each call of Unloading.
    /// </summary>
    public static int s_unloadingFrame = 10;

    public int sceneX;
    public int sceneZ;
    /// <summary>
    /// Key in both registries. Init sets it and Clear puts it back to 0, so the element must leave
    /// the registries before it is cleared.
    /// </summary>
    public int idLightMap;
    public int refCount;
    public TerrainChunkConfig? thccfg;
    public readonly List<string> listPath = new();
    public readonly List<TerrainLightmapData> listLightMapData = new();

    private string Cell => "[" + sceneX + "," + sceneZ + "]";

    private static string F => TerrainEngine.s_frameCurrent.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void AddRef() => refCount++;

    public void DelRef() => refCount--;

    /// <summary>
    /// A fresh element has a count of 0 and can be deleted until the first AddRef. DelRef has no
    /// floor, so counts below zero pass as well.
    /// </summary>
    public bool CanDelete() => refCount <= 0;

    /// <summary>
    /// Adds to listPath without emptying it, relying on Clear having done so when the element last
    /// went back to the pool.
    /// </summary>
    public void Init(TerrainChunkConfig thccfg, int idLightMap, int sceneX, int sceneZ)
    {
        this.thccfg = thccfg;
        this.idLightMap = idLightMap;
        this.sceneX = sceneX;
        this.sceneZ = sceneZ;
        foreach (var e in thccfg.listLightMapTexturePath)
        {
            if (e is null)
                continue;
            addPath(e.lightmapColorPath);
            addPath(e.lightmapDirPath);
            addPath(e.shadowmaskPath);
        }
    }

    /// <summary>The bundle path a texture path is requested under (the "_Low" variant on low devices).</summary>
    public static string TexturePath(string path) =>
        TerrainResourceManager.GetPathTerrainTexture(TerrainUtil.IsLowDevice ? path + "_Low" : path, null);

    private void addPath(string? p)
    {
        if (string.IsNullOrEmpty(p))
            return;
        // Stored in the form that texture later looks up, so the request and the lookup must both
        // go through TexturePath. Two sets sharing a texture request it once.
        var full = TexturePath(p);
        if (!listPath.Contains(full))
            listPath.Add(full);
    }

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    public override void Preload()
    {
        // Set before any request, because completion can happen within this call, as it does when
        // there is nothing to load.
        state = TerrainStateType.Preloading;
        var gen = generation;
        var facade = TerrainResourceManager.Instance();
        CB_ResourcesLoad_Success ok = list =>
        {
            // Suppose the request went out at generation 4 and Unload has since raised it to 5:
            // the element may already serve another chunk, so the late assets are released and not
            // stored.
            if (gen != generation)
            {
                facade.UnloadRes(list);
                return;
            }
            assetInfoList = list;
            if (AysnLoadDoComplete())
                Preloaded();
        };
        CB_ResourcesLoad_Failed failed = (_, path) =>
        {
            if (gen != generation)
                return;
            // The set still arrives after a failure, short of what failed: that answer is given back, not built.
            generation++;
            assetInfoList = null;
            isFailed = true;
            EngineLog.LogError("TerrainLightMap.preload_Failed: Load res: " + path + " failed !");
        };
        if (listPath.Count == 0 || !TerrainUtil.LoadsTextures)
        {
            // Nothing baked for this chunk, or headless: ready at once.
            if (AysnLoadDoComplete())
                Preloaded();
            return;
        }
        // Both delegates ask for the same paths with the same callbacks, so the generation check
        // covers whichever one runs.
        TerrainUtil.CheckInitLoadLightmap(() => facade.LoadResList(listPath, ok, failed), () => facade.LoadResList_Async(listPath, ok, failed));
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        // Assets kept from Preload make a second request needless. After a failed preload the list
        // is null, so the textures are requested again here.
        if (assetInfoList is null && listPath.Count > 0 && TerrainUtil.LoadsTextures)
        {
            var gen = generation;
            var facade = TerrainResourceManager.Instance();
            facade.LoadResList_Async(listPath, list =>
            {
                if (gen != generation)
                {
                    facade.UnloadRes(list);
                    return;
                }
                assetInfoList = list;
                if (AysnLoadDoComplete())
                    Loaded();
            }, (_, path) =>
            {
                if (gen != generation)
                    return;
                // Makes the success callback of this same request see a different generation, so a
                // partial set goes back through UnloadRes.
                generation++;
                assetInfoList = null;
                isFailed = true;
                EngineLog.LogError("TerrainLightMap.load_failed: Load res: " + path + " failed !");
            });
            return;
        }
        if (AysnLoadDoComplete())
            Loaded();
    }

    public virtual void Preloaded()
    {
        state = TerrainStateType.Preloaded;
        // The element is registered before the loader is told, so the loader can already find it
        // through GetTerrainLightmapPreloaded.
        prePreloaded();
        postPreloaded();
        TerrainLoader.s_terrainLoader?.TerrainChunkLightMapPreloaded(this);
    }

    protected virtual void prePreloaded()
    {
    }

    protected virtual void postPreloaded() => TerrainLightmapManager.Instance().InsertToTerrainLightmapPreloaded(this);

    public virtual void Loaded()
    {
        // The state comes first because init warns when it is not Loaded. The loader is told last,
        // when the registry and the chunk's slice are up to date.
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        preLoaded();
        init();
        postLoaded();
        TerrainLoader.s_terrainLoader?.TerrainChunkLightMapLoaded(this);
    }

    protected virtual void preLoaded()
    {
        var m = TerrainLightmapManager.Instance();
        m.RemoveFromTerrainLightmapPreloaded(this);
        m.InsertToTerrainLightmapLoaded(this);
    }

    protected virtual void postLoaded()
    {
        if (TerrainLog.s_isLog_LightMap_Loaded)
            EngineLog.Log("++++++++++ LightMap: " + Cell + ", Loaded success, frame: " + F);
    }

    protected virtual void init()
    {
        if (state != TerrainStateType.Loaded)
            EngineLog.LogWarning("TerrainLightMap.init: Terrain LightMap state is not loaded, " + Cell);
        // Without textures no slice is made, so GetChunkLightMapInfo returns null for a chunk that
        // never had one.
        if (!TerrainUtil.LoadsTextures)
            return;
        if (assetInfoList is null)
            EngineLog.LogWarning("TerrainLightMap.init: Terrain LightMap, assetInfoList is null, " + Cell);
        if (thccfg?.listLightMapTexturePath is not { } sets)
            return;
        listLightMapData.Clear();
        foreach (var e in sets)
        {
            // A null set takes no entry, while a set with missing textures still takes one and so
            // keeps the entries after it in position.
            if (e is null)
                continue;
            listLightMapData.Add(new TerrainLightmapData
            {
                lightmapDir = texture(e.lightmapDirPath),
                lightmapColor = texture(e.lightmapColorPath),
                shadowMask = texture(e.shadowmaskPath),
            });
        }
        if (listLightMapData.Count > 0)
            TerrainLightmapManager.Instance().UpdateLightMapData(sceneX, sceneZ, listLightMapData);
    }

    /// <summary>
    /// An empty path, an asset that was not delivered or one that is not a Texture2D gives null,
    /// which leaves that texture of the entry blank.
    /// </summary>
    private Texture2D? texture(string? path)
    {
        if (string.IsNullOrEmpty(path) || assetInfoList is null)
            return null;
        return assetInfoList.GetAssetInfo(TexturePath(path))?.asset?.obj as Texture2D;
    }

    public virtual void CancelUnloading()
    {
        // Unloading only changes the state and counts, so assets and slice are still in place and
        // going back to Loaded needs no new request.
        if (state != TerrainStateType.Unloading)
            return;
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        TerrainLoader.s_terrainLoader?.TerrainChunkLightMapCancelUnloading(this);
    }

    public virtual void Unloading()
    {
        state = TerrainStateType.Unloading;
        unloadingFrame++;
    }

    public override void Unload()
    {
        // The loader is told first, while the element still has its configuration, id and assets.
        TerrainLoader.s_terrainLoader?.TerrainChunkLightMapUnloaded(this);
        if (assetInfoList is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfoList);
        assetInfoList = null;
        // Outdates requests still on their way, so their answers are handed back when they arrive.
        generation++;
        Unloaded();
        destroy();
    }

    public void Unpreload()
    {
        // Taken before Unload, which returns the element to the pool.
        var cell = Cell;
        Unload();
        preUnpreload();
        if (TerrainLog.s_isLog_LightMap_Unpreload)
            EngineLog.Log("********** TerrainLightMap: " + cell + ", Unpreloaded success, frame: " + F);
    }

    /// <summary>
    /// Unload has already taken the element out of both registries and reset its id to 0. The
    /// registry compares references, so another lightmap registered under 0 stays in place.
    /// </summary>
    protected virtual void preUnpreload() => TerrainLightmapManager.Instance().RemoveFromTerrainLightmapPreloaded(this);

    public virtual void Unloaded()
    {
        state = TerrainStateType.Unloaded;
        // Has to come before postUnloaded, which gives the element up to the pool.
        TerrainLightmapManager.Instance().ClearLightMapData(sceneX, sceneZ);
        preUnloaded();
        postUnloaded();
    }

    protected virtual void preUnloaded()
    {
    }

    protected virtual void postUnloaded()
    {
        if (TerrainLog.s_isLog_LightMap_Unloaded)
            EngineLog.Log("---------- LightMap: " + Cell + ", Unloaded success, frame: " + F);
        TerrainLightmapManager.Instance().RemoveTerrainLightmap(this);
    }

    protected virtual void destroy() => thccfg = null;

    /// <summary>
    /// Called by the pool's Back. The generation is deliberately absent: starting it over would let
    /// an answer from an earlier use match again. Assets are only forgotten here, so Unload must
    /// have released them before.
    /// </summary>
    public void Clear()
    {
        idLightMap = 0;
        thccfg = null;
        listPath.Clear();
        listLightMapData.Clear();
        assetInfoList = null;
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
        refCount = 0;
        isFailed = false;
    }
}

/// <summary>One chunk's slice of the global lightmap list.</summary>
public sealed class ChunkLightMapInfo
{
    public List<TerrainLightmapData> listMapData;
    /// <summary>
    /// As long as the data given to the constructor, so that swapping it in keeps the slice's
    /// length.
    /// </summary>
    public readonly List<TerrainLightmapData> listMapEmpty;
    /// <summary>
    /// Position of the slice's first entry in the global list. A chunk with three entries at 0
    /// makes the next new chunk start at 3, and blanking the first one leaves that 3 valid.
    /// </summary>
    public readonly int startIndex;

    public ChunkLightMapInfo(int startInDex, List<TerrainLightmapData> listMapData)
    {
        startIndex = startInDex;
        this.listMapData = listMapData;
        listMapEmpty = new List<TerrainLightmapData>(listMapData.Count);
        for (var i = 0; i < listMapData.Count; i++)
            listMapEmpty.Add(new TerrainLightmapData());
    }

    public void Clear() => listMapData = listMapEmpty;
}

/// <summary>
/// The lightmaps' registry and the process-wide lightmap table: the global list is every chunk's slice in the
/// order the chunks first came, and a slice keeps its place for the life of the process (blanked when its chunk
/// unloads), so renderers already lit never need their index touched.
/// </summary>
public sealed class TerrainLightmapManager
{
    private static TerrainLightmapManager? s_Instance;

    /// <summary>The global lightmap list renderers index into; rewritten whole on every change.</summary>
    public static TerrainLightmapData[] s_lightmaps = [];

    /// <summary>Told of every rewrite of the global list (the engine's lightmap settings follow it).</summary>
    public static Action<TerrainLightmapData[]>? s_lightmapsChanged = ApplyToEngine;

    /// <summary>Copies the global list into the engine's lightmap settings, blank slices as blank entries.</summary>
    public static void ApplyToEngine(TerrainLightmapData[] list) =>
        LightmapSettings.Lightmaps = Array.ConvertAll(list, d => new LightmapData
        {
            LightmapColor = d.lightmapColor,
            LightmapDir = d.lightmapDir,
            ShadowMask = d.shadowMask,
        });

    private readonly TerrainElementRegistry<TerrainLightmap> loaded = new();
    private readonly TerrainElementRegistry<TerrainLightmap> preloaded = new();
    /// <summary>
    /// Keyed by Key. Its keys must match listLightMaps, which holds the order of the slices, since
    /// rebuild looks up each listed key here.
    /// </summary>
    public readonly Dictionary<string, ChunkLightMapInfo> dictSceneLightMaps = new(StringComparer.Ordinal);
    public readonly List<string> listLightMaps = new();
    public readonly List<TerrainLightmap> listTemp_TMs = new();

    private TerrainLightmapManager()
    {
    }

    public List<TerrainLightmap> listTerrainLightmapLoaded => loaded.list;

    public List<TerrainLightmap> listTerrainLightmapPreloaded => preloaded.list;

    public static TerrainLightmapManager Instance()
    {
        if (s_Instance is null)
        {
            s_Instance = new TerrainLightmapManager();
            // Lets loader states ask for a chunk's first index without knowing the manager; the
            // answer is null when the chunk has no slice.
            TerrainLoaderState.s_lightmapStartIndex = (x, z) => s_Instance.GetChunkLightMapInfo(x, z)?.startIndex;
        }
        return s_Instance;
    }

    public static void ResetForTests()
    {
        s_Instance = null;
        s_lightmaps = [];
        s_lightmapsChanged = ApplyToEngine;
        // The hook reads s_Instance when called, so it must go together with the instance; the
        // next Instance call sets both again.
        TerrainLoaderState.s_lightmapStartIndex = null;
    }

    public static int GetLightMapID(TerrainConfig tc, int sceneX, int sceneZ)
    {
        // Number of scenes along one side of a houdini cell. With sizes 1024 and 512 and
        // countHoudiniMaxX 4 it is 2, a row holds 8 scenes, and scene (3, 2) gets 3 + 2 * 8 = 19.
        // A scene size of 0 gives 0 and avoids the division.
        var r = tc.sizeScene == 0 ? 0 : tc.sizeHoudini / tc.sizeScene;
        return unchecked(sceneX + sceneZ * tc.countHoudiniMaxX * r);
    }

    public TerrainLightmap? NewTerrainLightmap(TerrainConfig tc, TerrainChunkConfig? thccfg, int sceneX, int sceneZ)
    {
        if (thccfg is null)
        {
            EngineLog.Log("NewTerrainLightmap Null");
            return null;
        }
        var id = GetLightMapID(tc, sceneX, sceneZ);
        // A chunk that is already loaded gets its registered element back, with no second Init.
        // The cast through uint makes an id of -1 the key 4294967295; lookups, inserts and
        // removals must all cast alike.
        var tl = loaded.Get((ulong)(uint)id);
        if (tl is not null)
            return tl;
        tl = TerrainElementPool<TerrainLightmap>.Get();
        tl.Init(thccfg, id, sceneX, sceneZ);
        return tl;
    }

    public TerrainLightmap? GetTerrainLightmapLoaded(int id) => loaded.Get((ulong)(uint)id);

    public TerrainLightmap? GetTerrainLightmapLoaded(TerrainConfig tc, int sceneX, int sceneZ) => GetTerrainLightmapLoaded(GetLightMapID(tc, sceneX, sceneZ));

    public TerrainLightmap? GetTerrainLightmapPreloaded(int id) => preloaded.Get((ulong)(uint)id);

    public void InsertToTerrainLightmapPreloaded(TerrainLightmap tl) => preloaded.Insert((ulong)(uint)tl.idLightMap, tl);

    public void InsertToTerrainLightmapLoaded(TerrainLightmap tl) => loaded.Insert((ulong)(uint)tl.idLightMap, tl);

    public void RemoveFromTerrainLightmapPreloaded(TerrainLightmap tl) => preloaded.Remove((ulong)(uint)tl.idLightMap, tl);

    public void RemoveFromTerrainLightmapLoaded(TerrainLightmap tl) => loaded.Remove((ulong)(uint)tl.idLightMap, tl);

    public void RemoveTerrainLightmap(TerrainLightmap tl)
    {
        // Both removals look the element up by idLightMap, which Back resets through Clear, so
        // they have to run first.
        RemoveFromTerrainLightmapLoaded(tl);
        RemoveFromTerrainLightmapPreloaded(tl);
        TerrainElementPool<TerrainLightmap>.Back(tl);
    }

    public static string Key(int sceneX, int sceneZ) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", sceneX, sceneZ);

    public void UpdateLightMapData(int sceneX, int sceneZ, List<TerrainLightmapData> listData)
    {
        var key = Key(sceneX, sceneZ);
        // The slice holds its own copy: the element's list is emptied when it goes back to the pool.
        var data = new List<TerrainLightmapData>(listData);
        // A returning chunk keeps its old start index and later slices are not moved, so it must
        // bring as many entries as before for their indices to stay right.
        if (dictSceneLightMaps.TryGetValue(key, out var old))
            dictSceneLightMaps[key] = new ChunkLightMapInfo(old.startIndex, data);
        else
        {
            // The list is rebuilt after each change, so its length is the sum of the slices so far
            // and thus the first free index.
            dictSceneLightMaps[key] = new ChunkLightMapInfo(s_lightmaps.Length, data);
            listLightMaps.Add(key);
        }
        rebuild();
    }

    public void ClearLightMapData(int sceneX, int sceneZ)
    {
        if (!dictSceneLightMaps.TryGetValue(Key(sceneX, sceneZ), out var info))
            return;
        info.Clear();
        rebuild();
    }

    public ChunkLightMapInfo? GetChunkLightMapInfo(int sceneX, int sceneZ) => dictSceneLightMaps.GetValueOrDefault(Key(sceneX, sceneZ));

    private void rebuild()
    {
        var all = new List<TerrainLightmapData>();
        // Follows the order of first arrival, which is what makes each startIndex match the joined
        // list.
        foreach (var k in listLightMaps)
            all.AddRange(dictSceneLightMaps[k].listMapData);
        // A new array replaces the old one, so code holding the earlier array sees the change only
        // through s_lightmapsChanged or by reading the field again.
        s_lightmaps = all.ToArray();
        s_lightmapsChanged?.Invoke(s_lightmaps);
    }

    /// <summary>
    /// Empties the registries without unloading anything and leaves the slices alone; Destroy is
    /// the one that releases assets.
    /// </summary>
    public void Clear()
    {
        loaded.Clear();
        preloaded.Clear();
        listTemp_TMs.Clear();
    }

    public void Destroy()
    {
        listTemp_TMs.Clear();
        // Unload takes elements out of the registries, so the loop runs over a copy and not over
        // the lists that shrink meanwhile.
        listTemp_TMs.AddRange(loaded.list);
        listTemp_TMs.AddRange(preloaded.list);
        foreach (var tl in listTemp_TMs.ToArray())
            tl.Unload();
        Clear();
    }
}
