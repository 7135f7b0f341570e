/*
 * Moves scene cells through loading and unloading by their ids. Tick_Before starts a pass when the
 * tracked scene cell changes; startPass then fills the load set, the masses queue and the unload
 * countdown. Each tick advances the waiting chunks through material, chunk and lightmap, after
 * which their ids enter setCurrent and go to loaderScene, which loads the scene itself. Preloads
 * run as coroutines and end in the same two places. Tick_After comes second in a tick and unloads
 * scenes before the chunks beneath them. Init must run before the first tick or TakeOver.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace ZK_Terrain;

/// <summary>
/// Decides tick by tick which scene cells are loaded: the ring around the load centre loads one state step per
/// tick, cells that left it count down and unload, masses load one chunk at a time, nearest first.
/// </summary>
public class TerrainLoaderChunk
{
    /// <summary>
    /// These limits are static, so they apply to all instances at once, and Init overwrites them
    /// from the configuration; the values here hold only until then.
    /// </summary>
    public static int s_framePreloadGap = 5;
    public static int s_blockPreloadCount;
    /// <summary>
    /// The limit that a count in mapToUnload has to reach before its cell may unload.
    /// </summary>
    public static int s_framePreunload = 30;
    public static int s_blockPreunloadCount;
    public static int s_chunkLoadCount = 1;
    /// <summary>
    /// Largest distance, in cells on either axis, at which a counted-down chunk is still kept. With
    /// 2 and the centre at 5, the chunk at 7 stays and the one at 8 may go.
    /// </summary>
    public static int s_chunkUnloadCount = 2;
    public static int s_chunkUnloadedCount = 3;

    public readonly TerrainLoaderStrategy loaderStrategy;
    public TerrainLoaderScene loaderScene = new();
    public bool isPreloadStarted;
    public bool isPreloadFinished;
    public bool isLoadStarted;
    public bool isLoadFinished;
    /// <summary>
    /// Cells whose chunk is loaded and whose material and lightmap are settled; the scene on top
    /// may still be loading in loaderScene.
    /// </summary>
    public readonly TerrainIdSet setCurrent = new();
    public readonly TerrainIdSet setToLoad = new();
    public readonly TerrainIdSet setToPreload = new();
    /// <summary>
    /// Counts the calls to canLoadAsync since the last preload request, to space out the routines.
    /// </summary>
    public int frameLoadAsyc;
    public readonly TerrainIdSet setAsync = new();
    /// <summary>
    /// Holds the same ids as mapToUnload: the list gives the order and the map the counts.
    /// insertID_ToUnload and removeID_FromUnload change both together; a change to only one would
    /// break the lookup by id in tick_UnloadScene.
    /// </summary>
    public readonly List<ulong> listToUnload = new();
    public readonly Dictionary<ulong, int> mapToUnload = new();
    /// <summary>
    /// Materials requested by chunks, by material id, so a second chunk can join one that is still
    /// on its way instead of creating it again.
    /// </summary>
    public readonly Dictionary<ulong, TerrainMaterial> mapMaterialToLoad = new();
    public readonly Dictionary<int, TerrainLightmap> mapLightMapToLoad = new();
    /// <summary>
    /// Worked from the head, so the order of the list is the order of loading.
    /// </summary>
    public readonly List<TerrainResourceChunk> listChunkMassesToLoad = new();
    /// <summary>
    /// Scratch lists reused from tick to tick. They collect what is to be removed while another
    /// collection is being walked, and are not meant to carry anything between methods.
    /// </summary>
    private readonly List<ulong> listTemp_IDs = new();
    private readonly List<TerrainResourceChunk> listTemp_TCs = new();
    private readonly List<ulong> listTemp_Preload = new();
    private readonly List<ulong> listRing = new();
    /// <summary>
    /// The ring of the latest pass as a set. It outlives startPass, because tick_Load and canUnload
    /// use it to tell whether a cell has left the ring meanwhile.
    /// </summary>
    private readonly HashSet<ulong> setRing = new();
    /// <summary>
    /// The cell whose light probes were applied last, or -1 if there has been none.
    /// </summary>
    public int sceneXProbe = -1;
    public int sceneZProbe = -1;

    public TerrainLoaderChunk(TerrainLoaderStrategy strategy) => loaderStrategy = strategy;

    public void Init(TerrainConfig tc)
    {
        s_framePreloadGap = tc.framePreload_Gap;
        s_blockPreloadCount = tc.blockCount_Preload;
        s_framePreunload = tc.framePreunload;
        s_blockPreunloadCount = tc.blockCount_Preunload;
        s_chunkLoadCount = tc.chunkCount_Load;
        s_chunkUnloadCount = tc.chunkCount_Unload;
        s_chunkUnloadedCount = tc.chunkCount_Unloaded;
        // A new scene loader drops whatever the former one held, so this belongs before streaming
        // begins.
        loaderScene = new TerrainLoaderScene();
        loaderScene.Init(this, tc);
    }

    /// <summary>
    /// Takes over what a previous loader streamed (a strategy change): its current cells, its pending unloads and
    /// the scene loader's sets, so nothing it loaded is left outside every queue.
    /// </summary>
    public void TakeOver(TerrainLoaderChunk old)
    {
        foreach (var id in old.setCurrent.list)
            setCurrent.Insert(id);
        foreach (var id in old.setToLoad.list)
            setToLoad.Insert(id);
        // The count comes along with the id, so a cell that had reached 20 goes on from 20 instead
        // of starting over.
        foreach (var id in old.listToUnload)
            insertID_ToUnload(id, old.mapToUnload[id]);
        foreach (var tb in old.loaderScene.listCurrent)
            loaderScene.TakeCurrent(tb);
        foreach (var id in old.loaderScene.setToLoad.list)
            loaderScene.InsertID_ToLoad(id);
        foreach (var c in old.listChunkMassesToLoad)
            listChunkMassesToLoad.Add(c);
        foreach (var (k, v) in old.mapMaterialToLoad)
            mapMaterialToLoad.TryAdd(k, v);
    }

    // ---- flags ----

    public bool IsPreloadStarted() => isPreloadStarted;

    public bool IsPreloadFinish() => isPreloadStarted && isPreloadFinished;

    public void ResetPreload() => isPreloadStarted = isPreloadFinished = false;

    public bool IsLoadStarted() => isLoadStarted;

    /// <summary>
    /// Tick_After sets isLoadFinished whenever setToLoad is empty, even if no pass ever ran.
    /// Requiring isLoadStarted keeps an idle loader from reporting a finished load.
    /// </summary>
    public bool IsLoadFinish() => isLoadStarted && isLoadFinished;

    public void ResetLoad() => isLoadStarted = isLoadFinished = false;

    public bool HasID_Current(ulong id) => setCurrent.Contains(id);

    public bool HasID_ToUnload(ulong id) => mapToUnload.ContainsKey(id);

    public void insertID_ToPreload(ulong id) => setToPreload.Insert(id);

    protected void insertID_ToUnload(ulong id, int countdown)
    {
        // An id already counting down keeps its count, and the list gets no duplicate.
        if (mapToUnload.TryAdd(id, countdown))
            listToUnload.Add(id);
    }

    protected void removeID_FromUnload(ulong id)
    {
        if (mapToUnload.Remove(id))
            listToUnload.Remove(id);
    }

    public void Clear()
    {
        setCurrent.Clear();
        setToLoad.Clear();
        setToPreload.Clear();
        setAsync.Clear();
        mapMaterialToLoad.Clear();
        listChunkMassesToLoad.Clear();
        listTemp_IDs.Clear();
        listTemp_TCs.Clear();
        isPreloadStarted = isPreloadFinished = isLoadStarted = isLoadFinished = false;
        frameLoadAsyc = 0;
    }

    public bool isSubScene(TerrainManager tm, int x, int z)
    {
        var s = tm.terrainConfig?.SubScene;
        // Both ends are inclusive: with a minimum of 2 and a maximum of 4, cells 2 and 4 are
        // inside and 5 is not. Without a configuration or sub scene the answer is false.
        return s is not null && s.isSubScene && s.minSmallSceneMapX <= x && x <= s.maxSmallSceneMapX && s.minSmallSceneMapZ <= z && z <= s.maxSmallSceneMapZ;
    }

    private static TerrainResourceChunk? chunkOf(TerrainManager tm, ulong id) => tm.GetBase(id)?.res.chunk;

    // ---- before ----

    public virtual void Tick_Before(TerrainManager tm, TerrainLoader loader, TerrainSPTB tsptb, Vector3 pos)
    {
        var sceneX = tsptb.SceneX();
        var sceneZ = tsptb.SceneZ();
        // The loader must still hold the cell of the previous tick here. If its indices were
        // updated earlier, no change would be seen and no pass would start.
        if (sceneX != loader.sceneX || sceneZ != loader.sceneZ)
            startPass(tm, tsptb, sceneX, sceneZ);
        // Runs ahead of the masses and scene steps, so a chunk that completes now can be picked up
        // by them in this same tick.
        tick_Load(tm, setToLoad);
        tick_PreLoad(tm, setToPreload);
        tick_LoadMasses();
        tick_LoadScene(tm);
        tick_LoadLightProbe(tm, sceneX, sceneZ);
    }

    private void startPass(TerrainManager tm, TerrainSPTB tsptb, int sceneX, int sceneZ)
    {
        var tc = tm.terrainConfig!;
        listRing.Clear();
        setRing.Clear();
        TerrainUtil.ParseAroundAllID(TerrainIDType.Scene, tsptb.centerX, tsptb.centerZ, tc.countSceneMaxX, tc.countSceneMaxZ, listRing, s_chunkLoadCount, true);
        foreach (var id in listRing)
            setRing.Add(id);
        // Rebuilt from the new ring, which drops the masses of cells that are no longer in it.
        listChunkMassesToLoad.Clear();
        foreach (var id in listRing)
        {
            // A ring cell without an element (a world narrower than the ring, or a scene the configuration
            // leaves out) is skipped, not dereferenced.
            var tb = tm.GetBase(id);
            if (tb is null)
                continue;
            // Coming back inside the ring cancels a pending unload: the cell stays.
            removeID_FromUnload(id);
            // Cells already waiting, or already held by the scene loader, need no new start.
            if (!setToLoad.Contains(id) && !loaderScene.HasID_Current(id))
                setToLoad.Insert(id);
            // Every ring chunk whose masses are not ready is queued again, not only the new ones, so a pass
            // that interrupts another loses no masses.
            if (!tb.res.chunk.isMassesLoadReady)
                insert_ToChunkMassesLoad(tb, sceneX, sceneZ);
        }
        foreach (var id in tm.mapChunkLoaded.Keys)
        {
            // Walks the loaded chunks for cells outside the ring, leaving out those the strategy
            // refuses to unload and those without an element.
            if (!loaderStrategy.CanUnload(id) || tm.GetBase(id) is null || setRing.Contains(id))
                continue;
            TerrainIDGenerator.ParseSceneXZ(id, out var x, out var z);
            // The strategy may name one centre cell that stays loaded even when it lies outside
            // the ring.
            if (loaderStrategy.hasUnloadCenter && x == loaderStrategy.centerUnloadX && z == loaderStrategy.centerUnloadZ)
                continue;
            if (mapToUnload.ContainsKey(id))
                continue;
            // Only cells that reached the scene loader start counting here. One that is still
            // loading gets its countdown in tick_Load when it arrives.
            if (loaderScene.HasID_Current(id))
                insertID_ToUnload(id, 1);
        }
        isLoadStarted = true;
        isLoadFinished = false;
    }

    /// <summary>
    /// Applies the strategy's two exemptions from startPass to a single id, for cells that arrive
    /// late.
    /// </summary>
    private bool isUnloadable(ulong id)
    {
        if (!loaderStrategy.CanUnload(id))
            return false;
        TerrainIDGenerator.ParseSceneXZ(id, out var x, out var z);
        return !(loaderStrategy.hasUnloadCenter && x == loaderStrategy.centerUnloadX && z == loaderStrategy.centerUnloadZ);
    }

    public void insert_ToChunkMassesLoad(TerrainBase tb, int sceneX, int sceneZ)
    {
        var chunk = tb.res.chunk;
        // The tracked cell goes to the head, whether it was queued or not: with A, B, C waiting
        // and C the tracked cell, the order becomes C, A, B. Removing it first avoids a second
        // entry. Others join at the end and keep their place if already queued.
        if (tb.cfg.GetIndexX() == sceneX && tb.cfg.GetIndexZ() == sceneZ)
        {
            listChunkMassesToLoad.Remove(chunk);
            listChunkMassesToLoad.Insert(0, chunk);
        }
        else if (!listChunkMassesToLoad.Contains(chunk))
        {
            listChunkMassesToLoad.Add(chunk);
        }
    }

    protected virtual void tick_Load(TerrainManager tm, TerrainIdSet ids)
    {
        if (ids.Count == 0)
            return;
        listTemp_IDs.Clear();
        var tc = tm.terrainConfig!;
        var n = ids.Count;
        for (var i = 0; i < n; i++)
        {
            // Finished ids are collected and moved after the loop, because removing them here
            // would disturb the walk by index.
            var id = ids[i];
            var chunk = chunkOf(tm, id);
            if (chunk is null)
                continue;
            // The material comes first: until it is loaded or has failed, the chunk takes no step
            // at all.
            if (!tick_LoadMaterial(tm, chunk))
                continue;
            // Handles one state per tick. An unloaded chunk only starts loading now, a preloaded
            // one is completed in a later tick, and one found loaded is moved on, provided its
            // lightmap is settled when lightmap mode is on.
            switch (chunk.state)
            {
                case TerrainStateType.Unloaded:
                    // A failed chunk is tried again at the next pass, not every tick.
                    if (!chunk.isFailed)
                        chunk.Load();
                    break;
                case TerrainStateType.Unloading:
                    chunk.CancelUnloading();
                    removeID_FromUnload(id);
                    break;
                case TerrainStateType.Preloaded:
                    chunk.Loaded();
                    break;
                case TerrainStateType.Loaded:
                    if (!tc.isLightMapMode || tick_LoadLightMap(tm, chunk))
                        listTemp_IDs.Add(id);
                    break;
            }
        }
        foreach (var id in listTemp_IDs)
        {
            // The id changes hands here: it leaves the waiting set, counts as current and is
            // queued for its scene.
            ids.Remove(id);
            setCurrent.Insert(id);
            loaderScene.InsertID_ToLoad(id);
            // A cell that left the ring while it loaded was not current when the pass queued the unloads: it
            // counts down from here, or it would stay loaded until a later pass came by.
            if (!setRing.Contains(id) && isUnloadable(id))
                insertID_ToUnload(id, 1);
        }
        listTemp_IDs.Clear();
        // Failed chunks leave the pass so it can finish; the next scene change queues them again.
        for (var i = ids.Count - 1; i >= 0; i--)
        {
            // Walking from the end means a removal shifts only ids that were already checked.
            var c = chunkOf(tm, ids[i]);
            if (c is null || c.isFailed && c.IsStateUnloaded())
            {
                // Clearing the mark is what allows the retry, since the Unloaded case above does
                // not load a chunk that is marked as failed.
                c?.ClearFailed();
                ids.Remove(ids[i]);
            }
        }
    }

    protected virtual bool tick_LoadMaterial(TerrainManager tm, TerrainResourceChunk chunk)
    {
        var tc = tm.terrainConfig!;
        if (!tc.isMaterialLoad)
            return true;
        // The lookup runs once per chunk. Later ticks find the material in place and only test its
        // state, so the chunk adds a single reference.
        if (chunk.material is null)
        {
            var mid = chunk.GetMaterialID(tc);
            // Loaded first, then preloaded, then one still on its way: chunks of one cell share one material.
            var mm = TerrainMaterialManager.Instance();
            var m = mm.GetTerrainMaterialLoaded(mid) ?? mm.GetTerrainMaterialPreloaded(mid);
            // A pending material is reused only if it still has the wanted id and has not been
            // unloaded. In that case TryGetValue has put it into m for the else branch; otherwise
            // a new one replaces the stale entry.
            if (m is null && !(mapMaterialToLoad.TryGetValue(mid, out m) && m.idMaterial == mid && !m.IsStateUnloaded()))
            {
                m = mm.NewTerrainMaterial(tc, chunk.SceneX, chunk.SceneZ)!;
                mapMaterialToLoad[mid] = m;
                // The reference is counted before Preload starts, so the material already has a
                // user while it loads.
                m.AddRef();
                chunk.material = m;
                m.Preload();
            }
            else
            {
                m.AddRef();
                chunk.material = m;
            }
        }
        // Completes a preloaded material now; the state is read again below, so the chunk can go
        // on in this same tick if it is loaded by then.
        if (chunk.material.IsStatePreloaded())
            chunk.material.Loaded();
        // A material whose textures failed leaves its ground on the template's own material rather than never shown.
        return chunk.material.IsStateLoaded() || chunk.material.isFailed;
    }

    protected virtual bool tick_LoadLightMap(TerrainManager tm, TerrainResourceChunk chunk)
    {
        var tc = tm.terrainConfig!;
        if (!tc.isLightMapMode)
            return true;
        if (chunk.lightMap is null)
        {
            chunk.lightMap = TerrainLightmapManager.Instance().NewTerrainLightmap(tc, chunk.tcc, chunk.SceneX, chunk.SceneZ);
            // Only a chunk whose configuration is in asks for its lightmaps; without one there is nothing to wait for.
            if (chunk.lightMap is null)
                return true;
            chunk.lightMap.Preload();
            mapLightMapToLoad.TryAdd(chunk.lightMap.idLightMap, chunk.lightMap);
        }
        // As with the material, the state is read again after this step, and true means the chunk
        // need not wait any longer.
        if (chunk.lightMap.IsStatePreloaded())
            chunk.lightMap.Loaded();
        // Lightmaps that failed to load leave the scene unlit rather than never shown.
        return chunk.lightMap.IsStateLoaded() || chunk.lightMap.isFailed;
    }

    protected virtual void tick_LoadMasses()
    {
        // Heads that will not load (failed, or unloaded meanwhile) are skipped instead of blocking the queue.
        while (listChunkMassesToLoad.Count > 0 && listChunkMassesToLoad[0] is var h
            && (h.isFailed || h.IsStateUnloaded() && !setToLoad.Contains(h.SceneID)))
            listChunkMassesToLoad.RemoveAt(0);
        if (listChunkMassesToLoad.Count == 0)
            return;
        var chunk = listChunkMassesToLoad[0];
        // A head that is still loading holds up the queue, so that the masses of nearer cells come
        // first. One that is unloaded but still in setToLoad is on its way and is waited for too.
        if (!chunk.IsStateLoaded())
            return;
        // One step per tick: the first call starts the masses, later calls wait until they are
        // ready, and the last one announces them and takes the chunk off the queue.
        if (!chunk.isMassesLoadStart)
        {
            chunk.LoadChunkMasses();
            return;
        }
        if (!chunk.isMassesLoadReady)
            return;
        if (chunk.IsChunkMassesLoaded())
        {
            // The chunk is still at the head while listeners run and is removed by position
            // afterwards, so a callback must not reorder this queue.
            TerrainLoader.s_terrainLoader?.TerrainChunkMassesLoaded(chunk);
            listChunkMassesToLoad.RemoveAt(0);
            if (listChunkMassesToLoad.Count == 0)
                TerrainLoader.s_terrainLoader?.TerrainChunkMassesLoadedAll();
        }
    }

    protected virtual void tick_LoadScene(TerrainManager tm)
    {
        loaderScene.tick_LoadTerrain(tm);
        loaderScene.tick_LoadObjects(tm);
    }

    protected virtual void tick_LoadLightProbe(TerrainManager tm, int sceneX, int sceneZ)
    {
        if (sceneX == sceneXProbe && sceneZ == sceneZProbe)
            return;
        var id = TerrainIDGenerator.GenerateSceneID(sceneX, sceneZ);
        var chunk = tm.GetChunkLoaded(id);
        // Returns without recording the cell, so the probes are tried again each tick until the
        // chunk is in.
        if (chunk is null || tm.GetBase(id) is null)
            return;
        LightProbes.Set(chunk.tcc?.lightProbe);
        sceneXProbe = sceneX;
        sceneZProbe = sceneZ;
    }

    protected virtual void tick_PreLoad(TerrainManager tm, TerrainIdSet ids)
    {
        if (ids.Count > 0)
        {
            // Requests are moved to setAsync, which ignores repeats, and the counter starts over
            // so that the first routine begins in this very tick.
            foreach (var id in ids.list)
                setAsync.Insert(id);
            ids.Clear();
            frameLoadAsyc = 0;
        }
        // The order matters: canLoadAsync advances the counter, so it is asked only when something
        // is waiting.
        if (setAsync.Count == 0 || !canLoadAsync())
            return;
        var first = setAsync[0];
        // Taken out before the routine starts, so that no later tick starts a second one for the
        // same request.
        setAsync.Remove(first);
        TerrainLoader.s_terrainLoader?.StartRoutine(loadChunkRoutine(tm, first));
    }

    protected bool canLoadAsync()
    {
        // With a gap of 5, calls 0, 5 and 10 return true. Gaps 0 and 1 let each call through, and
        // testing them first also avoids dividing by zero.
        var ok = s_framePreloadGap is 0 or 1 || frameLoadAsyc % s_framePreloadGap == 0;
        frameLoadAsyc++;
        return ok;
    }

    protected void resetFrameLoadAsyc() => frameLoadAsyc = 0;

    /// <summary>
    /// Carries one cell through the steps of tick_Load without putting it in setToLoad, so a
    /// preload does not hold back the end of a pass.
    /// </summary>
    private IEnumerator loadChunkRoutine(TerrainManager tm, ulong id)
    {
        var chunk = chunkOf(tm, id);
        if (chunk is null)
            yield break;
        // Each step waits until it is really in, as the tick path does.
        while (!tick_LoadMaterial(tm, chunk))
            yield return null;
        switch (chunk.state)
        {
            case TerrainStateType.Unloaded:
                chunk.Load();
                break;
            case TerrainStateType.Preloaded:
                chunk.Loaded();
                break;
            case TerrainStateType.Unloading:
                chunk.CancelUnloading();
                break;
        }
        while (!chunk.IsStateLoaded())
        {
            // A failed chunk ends the routine, and its id enters neither setCurrent nor the scene
            // loader.
            if (chunk.isFailed)
                yield break;
            yield return null;
        }
        while (!tick_LoadLightMap(tm, chunk))
            yield return null;
        setCurrent.Insert(id);
        loaderScene.InsertID_ToLoad(id);
    }

    // ---- after ----

    public virtual void Tick_After(TerrainManager tm, TerrainLoader loader, TerrainSPTB tsptb)
    {
        if (setToLoad.Count == 0)
            isLoadFinished = true;
        // Scenes go first because a chunk is dropped only when its terrain element is already
        // unloaded.
        tick_UnloadScene(tm, tsptb);
        tick_UnloadChunk(tm, tsptb);
        tick_UnloadPreloadedChunk(tm, tsptb);
    }

    protected virtual void tick_UnloadScene(TerrainManager tm, TerrainSPTB tsptb)
    {
        if (listToUnload.Count == 0)
            return;
        listTemp_IDs.Clear();
        var n = listToUnload.Count;
        for (var i = 0; i < n; i++)
        {
            var id = listToUnload[i];
            var tb = tm.GetBase(id);
            // The scene is gone, perhaps through an unload in an earlier tick, so the cell can
            // leave the countdown and its chunk can follow.
            if (tb is null || tb.IsStateUnloaded())
            {
                listTemp_IDs.Add(id);
                continue;
            }
            var c = mapToUnload[id];
            // The count of a loaded chunk rises here and again in tick_UnloadChunk. With a limit
            // of 30 a cell that starts at 1 therefore stands at 29 after 14 ticks, and its unload
            // is tried in the 15th. If canUnload refuses, the count stays and the test is repeated
            // each tick.
            if (c + 1 < s_framePreunload)
                mapToUnload[id] = c + 1;
            else if (canUnload(tm, id, tsptb))
                loaderScene.UnloadSceneImmediately(tm, id);
        }
        foreach (var id in listTemp_IDs)
        {
            // Changes listToUnload, which is why it waits until the loop over that list is done.
            removeID_FromUnload(id);
            setCurrent.Remove(id);
            UnloadChunkImmediately(tm, id);
        }
        listTemp_IDs.Clear();
    }

    /// <summary>Outside the preload strip and outside the current ring.</summary>
    protected bool canUnload(TerrainManager tm, ulong id, TerrainSPTB tsptb)
    {
        if (setRing.Contains(id))
            return false;
        // Needs a list of its own, because tick_UnloadScene is still collecting into listTemp_IDs
        // when it calls this method.
        listTemp_Preload.Clear();
        TerrainUtil.ParseScenePreload(tm.terrainConfig!, tsptb.centerX, tsptb.centerZ, tm.terrainConfig!.chunkCount_Load, tsptb.typePreload, tsptb.typePreloadDetail, listTemp_Preload);
        return !listTemp_Preload.Contains(id);
    }

    public virtual void UnloadChunkImmediately(TerrainManager tm, ulong id)
    {
        var chunk = tm.GetChunkLoaded(id);
        // Comparing with true also covers a missing element: the null result is not true, so the
        // chunk is kept.
        if (chunk is null || tm.GetBase(id)?.IsStateUnloaded() != true)
            return;
        dropChunk(chunk);
    }

    private void dropChunk(TerrainResourceChunk chunk)
    {
        // Both ids are read before Unload, after which the chunk may no longer hold its material
        // or lightmap. A chunk that never had one yields null, and that map is left alone.
        var mid = chunk.material?.idMaterial;
        var lid = chunk.lightMap?.idLightMap;
        chunk.Unload();
        if (mid is not null)
            mapMaterialToLoad.Remove(mid.Value);
        if (lid is not null)
            mapLightMapToLoad.Remove(lid.Value);
    }

    protected virtual void tick_UnloadChunk(TerrainManager tm, TerrainSPTB tsptb)
    {
        // Only chunks counting down can leave here: with none, the walk over the loaded chunks is skipped.
        if (tm.mapChunkLoaded.Count == 0 || mapToUnload.Count == 0)
            return;
        listTemp_TCs.Clear();
        foreach (var (id, chunk) in tm.mapChunkLoaded)
        {
            // Chunks that are not counting down, or that the strategy protects, are passed over.
            if (!loaderStrategy.CanUnload(id) || !mapToUnload.TryGetValue(id, out var c))
                continue;
            if (c + 1 < s_framePreunload)
            {
                mapToUnload[id] = c + 1;
                continue;
            }
            // Even when the count is complete, the chunk has to outlast its scene.
            if (tm.GetBase(id)?.IsStateUnloaded() != true)
                continue;
            // Exceeding the distance on one axis is enough. The chunk is only noted here, since
            // dropping it could change the dictionary being walked; its countdown entry is removed
            // by a later tick_UnloadScene.
            if (Math.Abs(chunk.SceneX - tsptb.centerX) > s_chunkUnloadCount || Math.Abs(chunk.SceneZ - tsptb.centerZ) > s_chunkUnloadCount)
                listTemp_TCs.Add(chunk);
        }
        foreach (var chunk in listTemp_TCs)
            dropChunk(chunk);
        listTemp_TCs.Clear();
    }

    protected virtual void tick_UnloadPreloadedChunk(TerrainManager tm, TerrainSPTB tsptb)
    {
        if (tm.mapChunkPreloaded.Count == 0)
            return;
        listTemp_TCs.Clear();
        foreach (var chunk in tm.mapChunkPreloaded.Values)
        {
            // Chunks that are only preloaded have no countdown and no strategy check; distance
            // alone decides. With a limit of 3 and the centre at 5, the one at 8 stays and the one
            // at 9 is released.
            if (Math.Abs(chunk.SceneX - tsptb.centerX) > s_chunkUnloadedCount || Math.Abs(chunk.SceneZ - tsptb.centerZ) > s_chunkUnloadedCount)
                listTemp_TCs.Add(chunk);
        }
        foreach (var chunk in listTemp_TCs)
        {
            // Follows the same order as dropChunk, ids first, but ends in Unpreload because these
            // chunks never became loaded.
            var mid = chunk.material?.idMaterial;
            var lid = chunk.lightMap?.idLightMap;
            chunk.Unpreload();
            if (mid is not null)
                mapMaterialToLoad.Remove(mid.Value);
            if (lid is not null)
                mapLightMapToLoad.Remove(lid.Value);
        }
        listTemp_TCs.Clear();
    }
}
