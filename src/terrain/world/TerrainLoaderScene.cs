/*
 * Moves grid terrain cells from a load queue to the current set and unloads the ones left behind.
 * Ids wait in setToLoad until tick_LoadTerrain has stepped their TerrainBase to Loaded, which puts
 * the cell in listCurrent and mapCurrent. tick_LoadObjects then ticks the current cells.
 * Tick_UnloadScene looks at the manager's loaded cells and unloads those that are no longer
 * current and lie far enough from the centre. Init must run first, because unloading asks the
 * chunk loader's strategy which cells are protected.
 */
namespace ZK_Terrain;

/// <summary>Second stage of streaming: loads the grid terrain of cells whose chunk is in and ticks the current cells.</summary>
public class TerrainLoaderScene
{
    public TerrainLoaderChunk loaderChunk = null!;
    public int xMax;
    public int zMax;
    public bool showScenes = true;
    public readonly List<TerrainBase> listCurrent = new();
    /// <summary>
    /// Holds the same cells as listCurrent, by id: the set answers lookups and rejects duplicates,
    /// the list gives the order of ticking. Change both together, through the insert and remove
    /// methods.
    /// </summary>
    public readonly HashSet<ulong> mapCurrent = new();
    public readonly TerrainIdSet setToLoad = new();
    /// <summary>
    /// Scratch lists kept between ticks to avoid new allocations. They hold ids and cells whose
    /// removal or unloading has to wait until a walk is over.
    /// </summary>
    private readonly List<ulong> listTemp_IDs = new();
    private readonly List<TerrainBase> listTemp_TBs_Remove = new();

    public void Init(TerrainLoaderChunk chunk, TerrainConfig tc)
    {
        loaderChunk = chunk;
        TerrainConfig.GetMaxXZ(tc, TerrainLoaderLayerType.Scene, out xMax, out zMax);
    }

    public bool HasID_Current(ulong id) => mapCurrent.Contains(id);

    public virtual void RemoveID_FromCurrent(TerrainBase tb, ulong id)
    {
        // The set decides whether the list is searched at all, so removing an id that is not
        // current does nothing.
        if (mapCurrent.Remove(id))
            listCurrent.Remove(tb);
    }

    protected void insertID_ToCurrent(TerrainBase tb, ulong id)
    {
        if (mapCurrent.Add(id))
            listCurrent.Add(tb);
    }

    internal void TakeCurrent(TerrainBase tb) => insertID_ToCurrent(tb, tb.res.key);

    public virtual void clearIDS_Current()
    {
        listCurrent.Clear();
        mapCurrent.Clear();
    }

    public virtual bool HasID_ToLoad(ulong id) => setToLoad.Contains(id);

    public virtual void InsertID_ToLoad(ulong id) => setToLoad.Insert(id);

    public virtual void RemoveID_FromLoad(ulong id) => setToLoad.Remove(id);

    public virtual void clearIDS_Load() => setToLoad.Clear();

    public void Tick_Load(TerrainManager tm)
    {
        // Terrain goes first, so a cell that reaches Loaded in this tick is already current when
        // the objects are ticked.
        tick_LoadTerrain(tm);
        tick_LoadObjects(tm);
    }

    public virtual void tick_LoadTerrain(TerrainManager tm)
    {
        if (setToLoad.Count == 0)
            return;
        listTemp_IDs.Clear();
        var n = setToLoad.Count;
        // The queue is read by index, so finished ids are only noted here and removed after the
        // loop. Removing them at once could shift the entries still to be visited.
        for (var i = 0; i < n; i++)
        {
            var id = setToLoad[i];
            var tb = tm.GetBase(id);
            if (tb is null)
            {
                // An id without a terrain base can never load, so it leaves the queue instead of
                // being looked up each tick.
                listTemp_IDs.Add(id);
                continue;
            }
            var material = tb.res.chunk.material;
            // A failed material does not hold the scene back: its ground keeps the template's own material.
            if (material is not null && !material.IsStateLoaded() && !material.isFailed)
                continue;
            // At most one step is taken per tick. States without a case, such as Preloading and
            // Loading, wait for their completion and stay queued.
            switch (tb.state)
            {
                case TerrainStateType.Unloaded:
                    if (tb.isFailed)
                    {
                        // Logged when it failed; stepping it again every tick would only repeat the failure.
                        // It is handed over again at the next pass.
                        tb.isFailed = false;
                        listTemp_IDs.Add(id);
                        break;
                    }
                    tb.Load();
                    break;
                case TerrainStateType.Unloading:
                    tb.CancelUnloading();
                    break;
                case TerrainStateType.Preloaded:
                    tb.Loaded();
                    break;
            }
            // Checked after the switch, so a cell that became Loaded in the step above, or was
            // Loaded when queued, turns current in the same tick.
            if (tb.IsStateLoaded())
            {
                listTemp_IDs.Add(id);
                insertID_ToCurrent(tb, id);
            }
        }
        foreach (var id in listTemp_IDs)
            RemoveID_FromLoad(id);
        listTemp_IDs.Clear();
    }

    public virtual void tick_LoadObjects(TerrainManager tm)
    {
        var n = listCurrent.Count;
        // The count is taken once, so cells added while ticking wait for the next tick. The second
        // bound keeps the index valid if a cell's tick shortens the list.
        for (var i = 0; i < n && i < listCurrent.Count; i++)
            listCurrent[i].Tick(tm);
    }

    /// <summary>
    /// Skips the distance test and the protected ids that Tick_UnloadScene respects. An id without
    /// a base is ignored.
    /// </summary>
    public virtual void UnloadSceneImmediately(TerrainManager tm, ulong id)
    {
        var tb = tm.GetBase(id);
        if (tb is null)
            return;
        RemoveID_FromCurrent(tb, id);
        tb.Unload();
    }

    /// <summary>
    /// One axis beyond the threshold is enough, and the limit itself still counts as near: with
    /// centre 5 and threshold 2, indices 3 to 7 stay and 8 may go.
    /// </summary>
    protected static bool canUnload(TerrainBase tb, int centerX, int centerZ, int countThreshold) =>
        Math.Abs(tb.cfg.GetIndexX() - centerX) > countThreshold || Math.Abs(tb.cfg.GetIndexZ() - centerZ) > countThreshold;

    public virtual void Tick_UnloadScene(TerrainManager tm, TerrainSPTB tsptb)
    {
        if (tm.mapSceneLoaded.Count == 0)
            return;
        listTemp_TBs_Remove.Clear();
        foreach (var (id, tb) in tm.mapSceneLoaded)
        {
            // Protected ids are passed over completely, so neither branch below touches them.
            if (!loaderChunk.loaderStrategy.CanUnload(id))
                continue;
            if (!mapCurrent.Contains(tb.res.key))
            {
                if (canUnload(tb, tsptb.centerX, tsptb.centerZ, TerrainLoaderChunk.s_chunkUnloadCount))
                    listTemp_TBs_Remove.Add(tb);
            }
            else if (TerrainManager.s_isTerrain_Show && !tb.IsSelfShow())
            {
                // A current cell that was hidden is shown again while the global show switch is
                // on.
                tb.SetSelfIsShow(true);
            }
        }
        // Unloading waits until the walk is over, so that it cannot disturb the enumeration of
        // mapSceneLoaded.
        foreach (var tb in listTemp_TBs_Remove)
            tb.Unload();
        listTemp_TBs_Remove.Clear();
    }

    public void EnableScenes(TerrainManager tm, bool enable)
    {
        showScenes = enable;
        foreach (var tb in listCurrent)
            tb.SetSelfIsShow(enable);
    }

    /// <summary>
    /// Empties the bookkeeping only; no cell is unloaded here.
    /// </summary>
    public void Clear()
    {
        clearIDS_Current();
        clearIDS_Load();
        listTemp_IDs.Clear();
        listTemp_TBs_Remove.Clear();
    }
}
