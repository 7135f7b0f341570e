/*
 * Builds and tears down one group of placed copies that share a template. Init sets the paths and
 * ids and must come before Preload or Load, which request the asset; init, which insists on the
 * Loaded state, then makes one object per enabled placement. Each copy is wrapped in a
 * TerrainMassesObject that caches its detail level and enables its box colliders only at level 0.
 * Unload destroys the copies and gives the asset back, and Clear resets the fields for reuse.
 * Clear also raises the generation number, by which the load callbacks recognise answers to
 * requests from before it.
 */
using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>One placed copy of a masses group: its scene object (colliders only when instanced) and its cached level.</summary>
public sealed class TerrainMassesObject
{
    public SceneObject? Go;
    public readonly List<BoxCollider> colliderList = new();
    public int totalLod = 1;
    private bool hasCalLODLevel;
    private int currentLod = -1;

    /// <summary>
    /// Has to run after the viewer or the copy moves; until then TryCalLODLevel keeps returning the
    /// old level and leaves the colliders as they are.
    /// </summary>
    public void ResetCurrentLODLevel()
    {
        hasCalLODLevel = false;
        currentLod = -1;
    }

    /// <summary>First masses distance the squared planar distance falls under; past every distance, their count.</summary>
    public static int GetLODLevel(SceneObject? go)
    {
        var t = TerrainLoader.s_terrainLoader?.terrainLoadStrategy?.tsptb;
        // Without a load strategy position the viewer counts as standing at the origin, and a dead
        // object is placed there as well.
        var (px, pz) = t is null ? (0f, 0f) : (t.posX, t.posZ);
        var p = go.IsAlive() ? go.Transform.Position : default;
        var d = TerrainUtil.Distance(px, pz, p.X, p.Z);
        var cfg = TerrainManager.Instance().terrainConfig?.MassesConfig;
        // Without a distance configuration each copy is at level 0, the level that enables
        // colliders.
        if (cfg is null)
            return 0;
        var n = cfg.listLodDistance.Count;
        for (var i = 0; i < n; i++)
        {
            // Both sides are squared distances and the comparison is strict: with limits 100 and
            // 400, a distance of 250 gives level 1 and exactly 400 gives level 2. The limits must
            // rise, or an earlier large one hides those after it.
            if (d < cfg.getLodLevel(i))
                return i;
        }
        return n;
    }

    public int TryCalLODLevel()
    {
        if (hasCalLODLevel)
            return currentLod;
        currentLod = GetLODLevel(Go);
        // The colliders change only here, when a level is computed afresh, so interaction follows
        // the same refresh as the drawing.
        TerrainMasses.ActiveInteractObject(colliderList, currentLod == 0);
        hasCalLODLevel = true;
        return currentLod;
    }
}

/// <summary>
/// A masses group of a chunk: loads its template once and makes one copy per placement, either a full template
/// instance or, while instancing is on, an object carrying only what interaction needs. Pooled.
/// </summary>
public class TerrainMasses : TerrainPlacedElement<TerrainMasses>
{
    public static int s_unloadingFrame = 10;

    private static readonly TerrainPlacedBanners s_banners = new("TerrainMasses", () => TerrainLog.s_isLog_Masses_Loaded,
        () => TerrainLog.s_isLog_Masses_Init, () => TerrainLog.s_isLog_Masses_Unpreload, () => TerrainLog.s_isLog_Masses_Unloaded);

    public string pathMassesRes = "";
    public string pathMassesAsset = "";
    public ulong idBlock;
    public ulong idMasses;
    public TerrainMassesConfig? tgccfg;
    public ResourceAssetInfo? assetInfo;
    /// <summary>
    /// Being non-empty also tells init that the group is already built.
    /// </summary>
    public readonly List<TerrainMassesObject> listMasseses = new();
    /// <summary>
    /// Keyed by the copy's scene object and filled only in lightmap mode, so a lookup outside that
    /// mode finds nothing.
    /// </summary>
    public readonly Dictionary<SceneObject, List<TerrainMeshLightMap>> dictLightMap = new();
    /// <summary>
    /// The list belongs to the batch template and is shared by groups with the same template name,
    /// so this class drops the reference and never empties the list.
    /// </summary>
    public List<TerrainGPUInstance.BatchUnit>? listBatchUnit;

    protected override TerrainPlacedManager<TerrainMasses> manager => TerrainMassesManager.Instance();

    protected override TerrainPlacedBanners banners => s_banners;

    protected override string bannerPath => pathMassesAsset;

    public void Init(TerrainMassesConfig tgccfg, ulong idBlock, ulong idMasses)
    {
        this.tgccfg = tgccfg;
        pathMassesRes = TerrainResourceManager.GetPathPrefab(tgccfg.GetPathPrefabBase());
        // Invariant lower-casing keeps the asset path the same whatever the machine's language
        // settings are.
        pathMassesAsset = tgccfg.GetPathAssets().ToLowerInvariant();
        this.idBlock = idBlock;
        this.idMasses = idMasses;
    }

    public override ulong GetID() => idMasses;

    public override ulong GetIDBlock() => idBlock;

    public void SetBatchUnitList(List<TerrainGPUInstance.BatchUnit>? list) => listBatchUnit = list;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    /// <summary>
    /// Returns false while the terrain is being deleted, after giving the fresh asset back; callers
    /// must then not go on to Preloaded or Loaded.
    /// </summary>
    public override bool AysnLoadDoComplete()
    {
        if (!TerrainManager.isDelete)
            return true;
        if (assetInfo is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfo);
        assetInfo = null;
        state = TerrainStateType.Unloaded;
        return false;
    }

    public override void Preload()
    {
        state = TerrainStateType.Preloading;
        // Captured now, so the callbacks can tell whether Clear has run between the request and
        // its answer.
        var gen = generation;
        var facade = TerrainResourceManager.Instance();
        CB_ResourceLoad_Success ok = a =>
        {
            // Comes before assetInfo is touched, otherwise a late answer would overwrite the asset
            // of the element's new life.
            if (stale(gen, a))
                return;
            assetInfo = a;
            if (AysnLoadDoComplete())
                Preloaded();
        };
        CB_ResourceLoad_Failed failed = a =>
        {
            // A late failure brought no asset to give back, so it is simply ignored.
            if (gen != generation)
                return;
            assetInfo = null;
            EngineLog.LogError("TerrainMasses.preload_Failed: Load res: " + a.path + " failed !");
        };
        // The direct and the asynchronous request share the same callbacks, so either route ends
        // in the same state changes.
        TerrainUtil.CheckInitLoadObject(() => facade.LoadRes(pathMassesRes, pathMassesAsset, ok, failed),
            () => facade.LoadRes_Async(pathMassesRes, pathMassesAsset, ok, failed), 0, 0, -1, false);
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        // An asset kept from the preload is used at once, without a second request.
        if (assetInfo is not null)
        {
            if (AysnLoadDoComplete())
                Loaded();
            return;
        }
        var gen = generation;
        TerrainResourceManager.Instance().LoadRes_Async(pathMassesRes, pathMassesAsset, a =>
        {
            if (stale(gen, a))
                return;
            assetInfo = a;
            if (AysnLoadDoComplete())
                Loaded();
        }, a =>
        {
            if (gen != generation)
                return;
            assetInfo = null;
            EngineLog.LogError("TerrainMasses.load_failed: Load res: " + a.path + " failed !");
        });
    }

    /// <summary>An answer meant for an earlier life of this pooled element gives back what it brought.</summary>
    private bool stale(int gen, ResourceAssetInfo a)
    {
        // A request made at generation 3 and answered after one Clear finds generation 4, so its
        // asset is returned and the caller stops.
        if (gen == generation)
            return false;
        TerrainResourceManager.Instance().UnloadRes(a);
        return true;
    }

    protected override void init()
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.LogError("TerrainMasses.init: Terrain Masses state is not loaded, " + pathMassesAsset);
            return;
        }
        if (assetInfo?.asset?.obj is not Template template || !template.IsAlive() || tgccfg is null)
        {
            EngineLog.LogError("TerrainMasses.init: Terrain asset, obj is null, " + pathMassesAsset);
            return;
        }
        // Loaded twice in one life: the copies of the first build stay.
        if (listMasseses.Count > 0)
            return;
        var instanced = TerrainMassesManager.s_isMasses_GPUInstance;
        var root = template.Root;
        var interact = root.GetComponent<TerrainGPUInteractComponent>()?.InteractPrefab;
        var box = root.GetComponent<BoxCollider>();
        var parent = TerrainMassesManager.GetGoRoot(tgccfg.name ?? "");
        var lightMapMode = TerrainManager.Instance().terrainConfig?.isLightMapMode == true;
        foreach (var unit in tgccfg.listMassesUnit)
        {
            // Skipped placements leave no gap, so an index in listMasseses need not match one in
            // listMassesUnit.
            if (TerrainUtil.DisableObject(unit.tag))
                continue;
            SceneObject go;
            int totalLod;
            // There are three sources for a copy: the full template without instancing, the
            // interaction prefab if the template names one, or else an empty object with at most
            // one box collider.
            if (!instanced)
            {
                go = EngineObject.Instantiate(template);
                totalLod = go.Transform.ChildCount;
            }
            else if (interact.IsAlive())
            {
                go = EngineObject.Instantiate(interact);
                // Colliders start disabled and are switched on once TryCalLODLevel finds the copy
                // at level 0.
                ActiveInteractObject(go.GetComponents<BoxCollider>(), false);
                // An instanced copy does not carry the template's child nodes, so the count is
                // read from the template root.
                totalLod = root.Transform.ChildCount;
            }
            else
            {
                go = new SceneObject(tgccfg.name ?? "");
                if (box is not null)
                {
                    var c = go.AddComponent<BoxCollider>();
                    c.Center = box.Center;
                    c.Size = box.Size;
                    c.Enabled = false;
                }
                totalLod = root.Transform.ChildCount;
            }
            go.Transform.SetParent(parent?.Transform, false);
            go.Transform.LocalPosition = unit.vPos;
            go.Transform.LocalEulerAngles = unit.vRot;
            go.Transform.LocalScale = unit.vScale;
            var copy = new TerrainMassesObject { Go = go, totalLod = totalLod };
            go.GetComponents(copy.colliderList);
            listMasseses.Add(copy);
            // Stores the placement's own list, not a duplicate, so a change to it would reach the
            // configuration too.
            if (lightMapMode)
                dictLightMap[go] = unit.listLightMap;
        }
        // New copies take on the current global visibility, which may have been switched off
        // before they were built.
        SetSelfIsShow(TerrainMassesManager.s_isMasses_Show);
        banners.Init(pathMassesAsset);
    }

    /// <summary>
    /// The first copy speaks for the group, as SetSelfIsShow gives all living copies the same
    /// state; an empty group counts as hidden.
    /// </summary>
    public bool IsSelfShow() => listMasseses.Count > 0 && listMasseses[0].Go is { } g && g.IsAlive() && g.ActiveSelf;

    public override void SetSelfIsShow(bool show)
    {
        foreach (var c in listMasseses)
        {
            if (c.Go.IsAlive())
                c.Go.SetActive(show);
        }
    }

    public void ResetCurrentLODLevel()
    {
        foreach (var c in listMasseses)
            c.ResetCurrentLODLevel();
    }

    public static void ActiveInteractObject(List<BoxCollider> colliderList, bool isActive)
    {
        foreach (var c in colliderList)
            c.Enabled = isActive;
    }

    public override void Unload()
    {
        // The copies go before the asset is given back, so none of them outlives the template it
        // was made from.
        destroy();
        if (assetInfo is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfo);
        assetInfo = null;
        Unloaded();
    }

    protected override void destroy()
    {
        foreach (var c in listMasseses)
        {
            if (c.Go.IsAlive())
                EngineObject.DestroyImmediate(c.Go);
        }
        // An empty list also allows init to build the group again.
        listMasseses.Clear();
    }

    /// <summary>
    /// Only drops references: it destroys no copy and returns no asset, so Unload has to come first
    /// for a group that holds either.
    /// </summary>
    public override void Clear()
    {
        tgccfg = null;
        assetInfo = null;
        idMasses = 0;
        pathMassesRes = "";
        pathMassesAsset = "";
        listMasseses.Clear();
        dictLightMap.Clear();
        listBatchUnit = null;
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
        // Turns answers still on their way into stale ones.
        generation++;
    }
}
