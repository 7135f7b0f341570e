/*
 * Loads a water template, places its copies and keeps the registry that shares waters between
 * chunks. NewWater computes a key and supplies Init for a water's first user and AddRef for
 * further ones. Preload and Load both go through request, which stores the asset and continues
 * only if the water is still in the same life and the terrain is not being deleted. init then
 * builds the copies under a named group node, and Unload destroys them, returns the asset and
 * advances generation so that late answers are rejected.
 */
using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// One water record of a chunk: one template, one copy per unit under the template's shared group node. A global
/// water is keyed by its own number and shared, counted, by every chunk that lists it.
/// </summary>
public class TerrainWater : TerrainPlacedElement<TerrainWater>
{
    public static int s_unloadingFrame = 10;

    private static readonly TerrainPlacedBanners s_banners = new("TerrainWater", () => TerrainLog.s_isLog_Water_Loaded,
        () => TerrainLog.s_isLog_Water_Init, () => TerrainLog.s_isLog_Water_Unpreload, () => TerrainLog.s_isLog_Water_Unloaded);

    public string pathWaterRes = "";
    public string pathWaterAsset = "";
    public ulong idBlock;
    public ulong idWater;
    /// <summary>
    /// Init raises it from 0 to 1 and AddRef adds one for each further user. A global water listed
    /// by three chunks reaches 3, and CanDelete turns true after the third DelRef.
    /// </summary>
    public int refCount;
    public TerrainWaterConfig? twccfg;
    public ResourceAssetInfo? assetInfo;
    public readonly List<SceneObject> listWaters = new();

    protected override TerrainPlacedManager<TerrainWater> manager => TerrainWaterManager.Instance();

    protected override TerrainPlacedBanners banners => s_banners;

    protected override string bannerPath => pathWaterAsset;

    public void Init(TerrainWaterConfig record, ulong idBlock, ulong idWater)
    {
        twccfg = record;
        pathWaterRes = TerrainResourceManager.GetPathPrefab(record.GetPathPrefabBase());
        pathWaterAsset = record.GetPathAssets().ToLowerInvariant();
        this.idBlock = idBlock;
        this.idWater = idWater;
        refCount++;
    }

    public void AddRef() => refCount++;

    public void DelRef() => refCount--;

    public bool CanDelete() => refCount <= 0;

    public override ulong GetID() => idWater;

    public override ulong GetIDBlock() => idBlock;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    public override void Preload()
    {
        state = TerrainStateType.Preloading;
        request(ok: () => Preloaded(), failText: "TerrainWater.preload_Failed: Load res: ");
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        // The asset is already held, for instance from Preload, so no second request is made that
        // would need its own release.
        if (assetInfo is not null)
        {
            if (AysnLoadDoComplete())
                Loaded();
            return;
        }
        request(ok: () => Loaded(), failText: "TerrainWater.load_failed: Load res: ");
    }

    private void request(Action ok, string failText)
    {
        // Captured now and compared when the answer arrives; Unload and a failure both advance
        // generation, which makes this request stale.
        var gen = generation;
        var facade = TerrainResourceManager.Instance();
        facade.LoadRes_Async(pathWaterRes, pathWaterAsset, info =>
        {
            if (gen != generation)
            {
                // Meant for an earlier life of this pooled water.
                facade.UnloadRes(info);
                return;
            }
            // Stored before the check, because AysnLoadDoComplete gives assetInfo back when the
            // terrain is being deleted.
            assetInfo = info;
            if (AysnLoadDoComplete())
                ok();
        }, info =>
        {
            if (gen != generation)
                return;
            // A later answer to the failed request is not a success.
            generation++;
            EngineLog.LogError(failText + (info?.path ?? pathWaterRes) + " failed !");
        });
    }

    /// <summary>
    /// Returns true when loading may go on. During deletion it releases the asset, marks the water
    /// unloaded and returns false, so the callers skip their completion step.
    /// </summary>
    public override bool AysnLoadDoComplete()
    {
        if (!TerrainManager.isDelete)
            return true;
        TerrainResourceManager.Instance().UnloadRes(assetInfo);
        assetInfo = null;
        state = TerrainStateType.Unloaded;
        return false;
    }

    /// <summary>
    /// The first copy speaks for the rest, as SetSelfIsShow switches them together. Without copies,
    /// or with the first one destroyed, the answer is false.
    /// </summary>
    public virtual bool IsSelfShow() => listWaters.Count > 0 && listWaters[0].IsAlive() && listWaters[0].ActiveSelf;

    public override void SetSelfIsShow(bool show)
    {
        foreach (var go in listWaters)
        {
            if (go.IsAlive())
                go.SetActive(show);
        }
    }

    protected override void init()
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.Log("TerrainWater.init: Terrain water state is not loaded, " + pathWaterAsset);
            return;
        }
        // The pattern also rejects a missing asset or object, so a null anywhere along the chain
        // ends here with a log entry.
        if (assetInfo?.asset?.obj is not Template template || !template.IsAlive())
        {
            EngineLog.Log("TerrainWater.init: Terrain asset, obj is null, " + pathWaterAsset);
            return;
        }
        // Built once per life: a second load of a shared water must not place its copies twice.
        if (listWaters.Count > 0)
            return;
        // The name is the key of a dictionary, which does not accept null, so a record without a
        // name uses the empty string.
        var group = TerrainWaterManager.Instance().GetGoRoot(twccfg!.name ?? "");
        foreach (var u in twccfg.listWaterUnit)
        {
            var go = EngineObject.Instantiate(template);
            go.Transform.SetParent(group?.Transform, false);
            go.Transform.LocalPosition = u.vPos;
            go.Transform.LocalEulerAngles = u.vRot;
            go.Transform.LocalScale = u.vScale;
            listWaters.Add(go);
        }
        // Runs after the loop because it walks listWaters; copies added later would miss the show
        // flag.
        SetSelfIsShow(TerrainWaterManager.s_isWater_Show);
        banners.Init(pathWaterAsset);
    }

    public override void Unload()
    {
        destroy();
        TerrainResourceManager.Instance().UnloadRes(assetInfo);
        assetInfo = null;
        // Answers still under way now carry an old number, so their assets go straight back
        // instead of landing in a water that may have been reused.
        generation++;
        Unloaded();
    }

    protected override void destroy()
    {
        foreach (var go in listWaters)
        {
            if (go.IsAlive())
                EngineObject.DestroyImmediate(go);
        }
        // Emptying the list also lets init build again, since it refuses while copies are listed.
        listWaters.Clear();
    }

    /// <summary>
    /// Forgets the copies without destroying them, so Unload comes first. refCount must return to 0
    /// because Init increments it, and generation keeps its value so that requests from earlier
    /// lives stay recognisable.
    /// </summary>
    public override void Clear()
    {
        idWater = 0;
        twccfg = null;
        assetInfo = null;
        pathWaterRes = "";
        pathWaterAsset = "";
        listWaters.Clear();
        refCount = 0;
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
    }
}

/// <summary>The pool of waters.</summary>
public sealed class TerrainWaterPool : TerrainElementPool<TerrainWater>;

/// <summary>The registry of waters, their group nodes under the water root and the kind's show flag.</summary>
public sealed class TerrainWaterManager : TerrainPlacedManager<TerrainWater>
{
    public static bool s_isWater_Show;
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goWaterRoot;
    /// <summary>
    /// Group nodes by water name, compared ordinally, so names that differ only in case get
    /// separate groups.
    /// </summary>
    public static readonly Dictionary<string, SceneObject> s_mapWaterGOs = new(StringComparer.Ordinal);
    private static TerrainWaterManager? s_Instance;

    public List<TerrainWater> listTemp_TWs => listTemp;

    public List<TerrainWater> listWaterLoaded => loaded.list;

    public Dictionary<ulong, TerrainWater> mapWaterLoaded => loaded.map;

    public List<TerrainWater> listWaterPreloaded => preloaded.list;

    public Dictionary<ulong, TerrainWater> mapWaterPreloaded => preloaded.map;

    public static TerrainWaterManager Instance() => s_Instance ??= new TerrainWaterManager();

    public static void InitGlobal(Behaviour behaviour)
    {
        s_Behavior = behaviour;
        // The hook looks up Instance() when it runs, so it acts on the manager that is current at
        // that time.
        TerrainLoader.SetRootHooks(TerrainLoader.s_nameWaterRoot, null, () => Instance().ClearGOs());
    }

    /// <summary>
    /// A global water gives the same key from any chunk and ignores index; others are keyed by
    /// their block and their index.
    /// </summary>
    public static ulong KeyOf(TerrainWaterConfig record, int index) =>
        record.isGlobal ? (ulong)record.idWater : TerrainIDGenerator.GenerateWaterID(record.blockX, record.blockZ, index);

    public TerrainWater NewWater(TerrainWaterConfig record, int index)
    {
        var key = KeyOf(record, index);
        return take(key, w => w.Init(record, TerrainIDGenerator.GenerateBlockID(record.blockX, record.blockZ), key), w => w.AddRef());
    }

    public SceneObject? GetGoRoot(string name) => TerrainKindRoots.Group(s_mapWaterGOs, TerrainKindRoots.Root(ref s_goWaterRoot, TerrainLoader.s_nameWaterRoot), name);

    public void ClearGOs() => s_mapWaterGOs.Clear();

    public void DisposeGoRoot() => TerrainKindRoots.Dispose(s_mapWaterGOs, ref s_goWaterRoot);

    public void SetIsWaterShow(bool show)
    {
        // The flag is kept because init reads it for waters built later; showLoaded covers those
        // already loaded.
        s_isWater_Show = show;
        showLoaded(show);
    }

    public TerrainWater? GetWaterLoaded(ulong id) => GetLoaded(id);

    public void InsertToWaterLoaded(TerrainWater w) => InsertLoaded(w);

    public void Destroy()
    {
        // Waters are unloaded while their group nodes still exist; the nodes and the root go
        // afterwards.
        unloadAll();
        DisposeGoRoot();
    }

    /// <summary>
    /// Only drops references and destroys no scene objects.
    /// </summary>
    public static void ResetForTests()
    {
        s_Instance = null;
        s_isWater_Show = false;
        s_Behavior = null;
        s_goWaterRoot = null;
        s_mapWaterGOs.Clear();
    }
}
