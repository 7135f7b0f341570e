/*
 * Places the furnishing items of a house, as a base set or a detail set, and keeps the sets that
 * finished loading registered by id. The house obtains a set through NewStaticObject, which
 * returns a registered one or initializes one from the pool. Load then hands the item groups to an
 * instantiation queue, whose completion marks the set Loaded and registers it. Unload destroys the
 * queue and, once the house itself is no longer Loaded, returns the set to the pool. A second
 * path, through Loaded and init, places items directly from an asset list and tracks them in
 * listGameObject.
 */
using Engine;

namespace ZK_Terrain;

/// <summary>
/// The base or detail item set of a house: its records grouped by template, placed beside the house through an
/// instantiation queue of its own. A set that completed once stays registered and is handed to the next house
/// built from the same placement.
/// </summary>
public class TerrainHouseStaticObject : TerrainLoaderState, ITerrainPooledElement
{
    public static int s_unloadingFrame = 10;

    public ulong idBlock;
    public ulong idHouseStaticObject;
    public TerrainHouseObjectConfig? tsocfg;
    public readonly List<string> listPathHouseStaticObject = new();
    public TerrainHouseObject? terrainHouseObject;
    /// <summary>
    /// Holds instances placed by init; items made by the queue are not listed here.
    /// </summary>
    public readonly List<SceneObject> listGameObject = new();
    public readonly List<HouseItemGeneratorConfig> ItemConfigList = new();
    /// <summary>
    /// Exists from Load until dropQueue, and while it does, another Load is refused.
    /// </summary>
    public QueueInstantiateComponent? Queue;
    public bool isDetail;

    /// <summary>
    /// The engine's static batching of a hierarchy: the batch-marked items under the queue's object, combined with
    /// that object as root. Replaceable; none switches batching off.
    /// </summary>
    public static Action<SceneObject>? s_staticBatch = static root =>
        StaticBatching.Combine(root.GetComponentsInChildren<MeshFilter>(true).Select(f => f.SceneObject).ToList(), root);

    public void Init(TerrainHouseObject house, TerrainHouseObjectConfig cfg, ulong idBlock, ulong id, int index, bool isDetail)
    {
        this.idBlock = idBlock;
        idHouseStaticObject = id;
        tsocfg = cfg;
        terrainHouseObject = house;
        this.isDetail = isDetail;
        // Clear leaves the groups in place, so a reused set has to drop those of its previous
        // house here.
        ItemConfigList.Clear();
        var records = isDetail ? cfg.listStaticObjectDetail : cfg.listStaticObject;
        var byKey = new Dictionary<string, HouseItemGeneratorConfig>(StringComparer.Ordinal);
        foreach (var item in records)
        {
            // If all records are skipped there are no groups, and Load returns with the state
            // still Unloaded.
            if (item is null || TerrainUtil.DisableObject(item.tag))
                continue;
            // Spellings of one template have to meet in one group: with a prefix of "art/", both
            // "art/Chair" and "chair" give the key "chair".
            var key = item.AssetName.Replace(TerrainSettings.s_pathPrefabBase, "", StringComparison.Ordinal).ToLowerInvariant();
            if (!byKey.TryGetValue(key, out var g))
            {
                g = new HouseItemGeneratorConfig { Prefab = key, HouseStaticObject = this };
                byKey[key] = g;
                // The dictionary serves lookups during Init; the list keeps the groups in the
                // order in which their templates first appear.
                ItemConfigList.Add(g);
            }
            g.ItemList.Add(item);
        }
    }

    public void InitFromCache(TerrainHouseObject house) => terrainHouseObject = house;

    public ulong GetID() => idHouseStaticObject;

    public ulong GetIDBlock() => idBlock;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    public override void Preload()
    {
    }

    public override void Load()
    {
        var go = terrainHouseObject?.Go;
        // Refuses while a queue exists, when there is nothing to place, or when the house has no
        // model. In the last case the state stays Unloaded, so a later visibility check can try
        // again.
        if (Queue is not null || ItemConfigList.Count == 0 || !go.IsAlive())
            return;
        // State and completion callback are both set before StartInstantiate, so a queue that
        // finishes inside that call still ends in Loaded.
        state = TerrainStateType.Loading;
        // The queue gets the parent of the house, not the house itself. Hiding or destroying the
        // model therefore leaves the items alone, and dropQueue has to remove them.
        Queue = QueueInstantiateComponent.Create(go!.Name, go.Transform.Parent?.SceneObject);
        Queue.SetLoadGroupNum(TerrainUtil.IsLowDevice ? 1 : 5);
        Queue.SetLoadCompleteAction(LoadComplete);
        var t = TerrainLoader.s_terrainLoader?.terrainLoadStrategy?.tsptb;
        var (px, pz) = t is null ? (0f, 0f) : (t.posX, t.posZ);
        var sync = new List<IObjectGeneratorConfig>();
        var rest = new List<HouseItemGeneratorConfig>();
        foreach (var c in ItemConfigList)
        {
            // Distances are set from the tracked position, or from the origin when there is none,
            // before the sort below reads MinDistance.
            c.SetDistance(px, pz);
            if (c.NeedSyncLoad())
                sync.Add(c);
            else
                rest.Add(c);
        }
        Queue.SetSyncLoadQueueList(sync);
        // Nearest groups are queued first: distances 30, 5 and 12 are added as 5, 12, 30. Groups
        // at equal distance have no guaranteed order.
        rest.Sort((a, b) => a.MinDistance.CompareTo(b.MinDistance));
        foreach (var c in rest)
        {
            // Null means the group is queued whole; otherwise its pieces take its place, so the
            // order by distance is kept.
            var pieces = c.NeedCutListData();
            if (pieces is null)
                Queue.AddObjectConfig(c);
            else
                Queue.AddObjectConfigList(pieces);
        }
        Queue.StartInstantiate();
    }

    private void LoadComplete()
    {
        state = TerrainStateType.Loaded;
        // Batching waits for completion because it combines the meshes present under the queue's
        // object at that moment. The flag is cleared first so that one queue is batched once; low
        // devices skip the step.
        if (Queue is not null && Queue.UseStaticBatch && !TerrainUtil.IsLowDevice)
        {
            Queue.UseStaticBatch = false;
            s_staticBatch?.Invoke(Queue.SceneObject);
        }
        unloadingFrame = 0;
        // Registration happens on completion, so NewStaticObject cannot find a set that was
        // unloaded halfway and takes one from the pool instead.
        TerrainHouseStaticObjectManager.Instance().InsertToStaticObjectLoaded(this);
    }

    public void SetVisible()
    {
    }

    public override void Unload()
    {
        state = TerrainStateType.Unloaded;
        dropQueue();
        // A set unloaded because of distance has a Loaded house, so it stays registered and bound
        // for the next Load. If the house is in another state, the set leaves the registry and
        // goes to the pool.
        if (terrainHouseObject is not null && terrainHouseObject.state != TerrainStateType.Loaded)
            TerrainHouseStaticObjectManager.Instance().RemoveStaticObject(this);
    }

    private void dropQueue()
    {
        // With no queue there is nothing to do, which allows repeated Unload and Clear calls.
        // Setting the field to null afterwards is what lets Load run again.
        if (Queue is null)
            return;
        Queue.ClearInstantiate();
        EngineObject.DestroyImmediate(Queue.SceneObject);
        Queue = null;
    }

    // ---- direct path (offered; the set itself loads through its queue) ----

    public virtual void Loaded()
    {
        // The state comes first because init refuses to place anything unless it is Loaded;
        // preLoaded then registers the set before its items exist.
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        preLoaded();
        init();
        postLoaded();
    }

    protected virtual void preLoaded() => TerrainHouseStaticObjectManager.Instance().InsertToStaticObjectLoaded(this);

    protected virtual void postLoaded()
    {
    }

    protected virtual void init()
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.LogError("TerrainHouseStaticObject.init: Terrain HouseStatic object state is not loaded, ");
            return;
        }
        // This path needs assetInfoList filled beforehand; without it an error is logged and
        // nothing is placed, though the set is already registered.
        if (assetInfoList is null)
        {
            EngineLog.LogError("TerrainHouseStaticObject.init: Terrain asset, obj is null, ");
            return;
        }
        var go = terrainHouseObject?.Go;
        if (tsocfg is null || !go.IsAlive())
            return;
        var lightmaps = TerrainManager.Instance().terrainConfig?.isLightMapMode == true;
        // A detail set places its own list.
        foreach (var item in isDetail ? tsocfg.listStaticObjectDetail : tsocfg.listStaticObject)
        {
            if (item is null || TerrainUtil.DisableObject(item.tag))
                continue;
            // A record whose template the list lacks is skipped rather than placed empty.
            if (assetInfoList.GetAssetInfo(TerrainResourceManager.GetPathPrefab(item.AssetName))?.asset?.obj is not Template template)
                continue;
            var copy = EngineObject.Instantiate(template);
            copy.Name = template.Name;
            var tr = copy.Transform;
            if (lightmaps)
                UpdateRenderLightMap(tr, item.listLightMap, tsocfg.sceneX, tsocfg.sceneZ, "");
            tr.SetParent(go!.Transform.Parent, false);
            // Item positions and rotations are in world space, unlike those of the house, so they
            // are written after parenting; the scale is local.
            tr.Position = item.vPos;
            tr.EulerAngles = item.vRot;
            tr.LocalScale = item.vScale;
            listGameObject.Add(copy);
        }
    }

    public virtual void Unloaded()
    {
        state = TerrainStateType.Unloaded;
        preUnloaded();
        postUnloaded();
    }

    protected virtual void preUnloaded()
    {
    }

    protected virtual void postUnloaded()
    {
        if (terrainHouseObject is not null && terrainHouseObject.state != TerrainStateType.Loaded)
            TerrainHouseStaticObjectManager.Instance().RemoveStaticObject(this);
    }

    protected virtual void destroy()
    {
        foreach (var go in listGameObject)
            EngineObject.DestroyImmediate(go);
        listGameObject.Clear();
    }

    /// <summary>
    /// Resets the set for reuse. The queue and its items are destroyed here, but instances in
    /// listGameObject are merely forgotten; destroy is the method that removes those.
    /// </summary>
    public void Clear()
    {
        assetInfoList = null;
        idHouseStaticObject = 0;
        idBlock = 0;
        tsocfg = null;
        terrainHouseObject = null;
        listPathHouseStaticObject.Clear();
        listGameObject.Clear();
        dropQueue();
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
    }
}

/// <summary>The pool of house item sets.</summary>
public static class TerrainHouseStaticObjectPool
{
    // House item sets are pooled smaller than the other elements: 100 up front, 10 more when the free list runs out.
    public static int s_countPool = 100;
    public static int s_countPool_Step = 10;

    public static void InitGlobal()
    {
        // The sizes are statics of the pool for this element type, so other pools keep theirs.
        // They are copied before InitGlobal so that they are in place when the pool is set up.
        TerrainElementPool<TerrainHouseStaticObject>.s_countPool = s_countPool;
        TerrainElementPool<TerrainHouseStaticObject>.s_countPool_Step = s_countPool_Step;
        TerrainElementPool<TerrainHouseStaticObject>.InitGlobal();
    }

    public static TerrainHouseStaticObject Get() => TerrainElementPool<TerrainHouseStaticObject>.Get();

    public static void Back(TerrainHouseStaticObject s) => TerrainElementPool<TerrainHouseStaticObject>.Back(s);
}

/// <summary>The registry of house item sets that completed, by id.</summary>
public sealed class TerrainHouseStaticObjectManager
{
    public static bool s_isStaticObject_Show;
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goStaticObjectRoot;
    public static readonly SceneObject?[] s_aGOs = new SceneObject?[3];
    private static TerrainHouseStaticObjectManager? s_Instance;

    private readonly TerrainElementRegistry<TerrainHouseStaticObject> loaded = new();
    /// <summary>
    /// Scratch copy for Destroy, empty between calls.
    /// </summary>
    public readonly List<TerrainHouseStaticObject> listTemp_TSOs = new();

    public List<TerrainHouseStaticObject> listStaticObjectLoaded => loaded.list;

    public Dictionary<ulong, TerrainHouseStaticObject> mapStaticObjectLoaded => loaded.map;

    public static TerrainHouseStaticObjectManager Instance() => s_Instance ??= new TerrainHouseStaticObjectManager();

    public static void InitGlobal(Behaviour behaviour) => s_Behavior = behaviour;

    public TerrainHouseStaticObject NewStaticObject(TerrainHouseObject house, TerrainHouseObjectConfig cfg, int index, bool isDetail)
    {
        // The id combines block, index and the detail flag, so the base and detail sets of one
        // house are registered separately.
        var id = TerrainIDGenerator.GenerateHouseStaticObjectID(cfg.blockX, cfg.blockZ, index, isDetail);
        var s = loaded.Get(id);
        if (s is not null)
        {
            // Only the owner changes: a registered set keeps its groups, queue and state, so one
            // already Loaded is not instantiated again.
            s.terrainHouseObject = house;
            return s;
        }
        s = TerrainHouseStaticObjectPool.Get();
        s.Init(house, cfg, TerrainIDGenerator.GenerateBlockID(cfg.blockX, cfg.blockZ), id, index, isDetail);
        return s;
    }

    public void InsertToStaticObjectLoaded(TerrainHouseStaticObject s) => loaded.Insert(s.GetID(), s);

    public void RemoveFromStaticObjectLoaded(TerrainHouseStaticObject s) => loaded.Remove(s.GetID(), s);

    public TerrainHouseStaticObject? GetStaticObjectLoaded(ulong id) => loaded.Get(id);

    public void RemoveStaticObject(TerrainHouseStaticObject s)
    {
        // Unregistering needs the id, which Clear resets to 0, so it comes before the set goes
        // back to the pool.
        RemoveFromStaticObjectLoaded(s);
        TerrainHouseStaticObjectPool.Back(s);
    }

    public SceneObject? GetGoRoot(byte type) => GetGoRoot((int)type);

    /// <summary>
    /// A type outside the array gives null instead of an exception.
    /// </summary>
    public SceneObject? GetGoRoot(int type) => type >= 0 && type < s_aGOs.Length ? s_aGOs[type] : null;

    public void Clear() => loaded.list.Clear();

    public void Destroy()
    {
        listTemp_TSOs.Clear();
        // Unload may remove a set from the registry, and changing the list during its own
        // enumeration would throw, so the loop runs over a copy.
        listTemp_TSOs.AddRange(loaded.list);
        foreach (var s in listTemp_TSOs)
            s.Unload();
        listTemp_TSOs.Clear();
        // Sets whose house is still Loaded remain registered after Unload, so list and map are
        // emptied explicitly.
        loaded.list.Clear();
        loaded.map.Clear();
        DisposeGoRoot();
    }

    public void DisposeGoRoot()
    {
        // Each slot is set to null after its node is destroyed, so a second call finds nothing
        // left to destroy.
        for (var i = 0; i < s_aGOs.Length; i++)
        {
            if (s_aGOs[i] is not null)
                EngineObject.DestroyImmediate(s_aGOs[i]);
            s_aGOs[i] = null;
        }
        if (s_goStaticObjectRoot is not null)
            EngineObject.DestroyImmediate(s_goStaticObjectRoot);
        s_goStaticObjectRoot = null;
    }

    /// <summary>
    /// Drops the references without destroying scene objects or unloading sets; Destroy does that
    /// work.
    /// </summary>
    public static void ResetForTests()
    {
        s_Instance = null;
        s_Behavior = null;
        s_goStaticObjectRoot = null;
        Array.Clear(s_aGOs);
    }
}
