/*
 * Carries one placed model from its chunk record to a built scene object and back to the pool.
 * Init derives the paths, Preload and Load request the assets, and Loaded either builds at once or
 * queues the element, in which case ExecuteUpdate builds it later. Building goes through init,
 * which fills LodChilds and LodCount; until then SetVisible and SetSelfIsShow do nothing. A queued
 * build is tied to one life of the pooled element by comparing queuedGeneration with generation.
 * Unload must run before Clear, because Clear only forgets the instance.
 */
using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// A placed model of a chunk (building, stone, road): loads its template through the facade, instantiates and
/// places it, picks its level of detail from the tracked position, and tears it down again. Pooled.
/// </summary>
public class TerrainStaticObject : TerrainPlacedElement<TerrainStaticObject>, IBatchExecuteItem, IBatchUpdatePlacedItem
{
    public static int s_unloadingFrame = 10;
    public static bool HasStaticObjectUseLightMap;

    private static readonly TerrainPlacedBanners s_banners = new("TerrainStaticObject", () => TerrainLog.s_isLog_StaticObject_Loaded,
        () => TerrainLog.s_isLog_StaticObject_Init, () => TerrainLog.s_isLog_StaticObject_Unpreload, () => TerrainLog.s_isLog_StaticObject_Unloaded);

    public string pathStaticObjectRes = "";
    public string pathStaticObjectAsset = "";
    public ulong idBlock;
    public ulong idStaticObject;
    public TerrainStaticObjectConfig? tsocfg;
    /// <summary>
    /// The level SetVisible last applied to a model with several levels. It starts at -1, which
    /// getLODLevel never returns, so the first evaluation is always applied.
    /// </summary>
    public int curLOD = -1;
    public SceneObject? Go;
    public Transform[]? LodChilds;
    public int LodCount = -1;
    /// <summary>
    /// Levels below this number are drawn; a level at or above it hides the model.
    /// </summary>
    public int LodSettingCount = 1;
    public readonly List<string> listPathStaticObject = new();
    public TerrainStaticObjectLodComponent? m_StaticLodComponent;
    public Transform? m_CurrentLodTransform;
    public bool staticBacthObject;
    /// <summary>
    /// The generation at the time of queueing, or -1 once the queued build has been taken up.
    /// </summary>
    private int queuedGeneration = -1;

    protected override TerrainPlacedManager<TerrainStaticObject> manager => TerrainStaticObjectManager.Instance();

    protected override TerrainPlacedBanners banners => s_banners;

    protected override string bannerPath => pathStaticObjectAsset;

    protected override TerrainDistanceDelayLoader? delayLoader => TerrainResourceManager.Instance().delayLoader;

    /// <summary>
    /// Appends to listPathStaticObject, so a reused element must have gone through Clear first or
    /// it would still request its former path as well.
    /// </summary>
    public void Init(TerrainStaticObjectConfig tsocfg, ulong idBlock, ulong idStaticObject, int index)
    {
        this.tsocfg = tsocfg;
        pathStaticObjectRes = TerrainResourceManager.GetPathPrefab(tsocfg.GetPathPrefabBase());
        pathStaticObjectAsset = tsocfg.GetPathAssets().ToLowerInvariant();
        this.idBlock = idBlock;
        this.idStaticObject = idStaticObject;
        listPathStaticObject.Add(pathStaticObjectRes);
    }

    public override ulong GetID() => idStaticObject;

    public override ulong GetIDBlock() => idBlock;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    // ---- loading ----

    public override void Preload() => preloadList(listPathStaticObject);

    public override void Load()
    {
        var pos = tsocfg?.vPos ?? default;
        loadList(listPathStaticObject, pos.X, pos.Z, 50.0f, false);
    }

    // ---- the queues ----

    public virtual void Execute() => SetVisible();

    public virtual void ExecuteUpdate()
    {
        // Unloaded (and perhaps reused) since it was queued: the build belongs to a life that is over.
        if (queuedGeneration != generation)
            return;
        // Reset before building, so a second queue entry from the same life no longer matches and
        // builds nothing.
        queuedGeneration = -1;
        init();
        postLoaded();
        SetVisible();
    }

    /// <summary>
    /// Answers from the record, since the model does not exist yet while it waits. Returns false
    /// with zeros when the record is gone, the queued life is over or the build was already taken
    /// up.
    /// </summary>
    public bool TryGetPlace(out float x, out float z)
    {
        (x, z) = tsocfg is { } rec && queuedGeneration == generation ? (rec.vPos.X, rec.vPos.Z) : (0f, 0f);
        return tsocfg is not null && queuedGeneration == generation;
    }

    /// <summary>
    /// Builds immediately, without the queue or its generation check; init still refuses a second
    /// model.
    /// </summary>
    public void InitStaticObject()
    {
        init();
        postLoaded();
    }

    /// <summary>
    /// Switches the entries of LodChilds, not Go, which SetLodParentVisible controls for models
    /// with several levels.
    /// </summary>
    public override void SetSelfIsShow(bool show)
    {
        if (LodChilds is null || LodCount <= 0)
            return;
        for (var i = 0; i < LodCount && i < LodChilds.Length; i++)
        {
            var c = LodChilds[i];
            if (c.IsAlive())
                c.SceneObject.SetActive(show);
        }
    }

    // ---- hook chain: building through the instantiation queue ----

    public override void Loaded()
    {
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        preLoaded();
        // While a scene initialises, or on a high-class device, the build happens inside this call
        // instead of waiting its turn in the queue.
        if (TerrainUtil.IsInitSceneFlag || TerrainUtil.IsHighDevice)
        {
            init();
            postLoaded();
            return;
        }
        var queue = TerrainResourceManager.Instance().ObjectInstanceQueueInvoker;
        if (queue.IsAlive())
        {
            // Stamped before the add, so that TryGetPlace and ExecuteUpdate recognise the entry as
            // soon as the queue holds it.
            queuedGeneration = generation;
            queue.Add(this);
        }
        else
        {
            // No instantiation queue installed: build now rather than never.
            init();
            postLoaded();
        }
    }

    protected override void init()
    {
        if (assetsToInit("Terrain static object state is not loaded") is not { } assets || loadedTemplate(assets, listPathStaticObject) is not { } template)
            return;
        // A queued build of an element that was built meanwhile (loaded twice in one life) keeps the first model.
        if (Go.IsAlive())
            return;
        Go = EngineObject.Instantiate(template);
        Go.Name = template.Name;
        m_StaticLodComponent = Go.GetComponent<TerrainStaticObjectLodComponent>();
        var tr = Go.Transform;
        // Children count as levels only when the template carries the distance component;
        // otherwise the whole model is its own single level.
        if (m_StaticLodComponent.IsAlive() && tr.ChildCount > 0)
        {
            // A level number indexes both the distances and the children, so the counts must
            // agree. On a mismatch LodChilds stays null and the visibility methods leave the
            // object alone.
            if (tr.ChildCount != m_StaticLodComponent.LodDistance.Length)
            {
                EngineLog.LogError("lod 数量与配置文件有错误: " + Go.Name);
                return;
            }
            LodChilds = new Transform[tr.ChildCount];
            for (var i = 0; i < LodChilds.Length; i++)
                LodChilds[i] = tr.GetChild(i);
        }
        else
            LodChilds = [tr];
        var rec = tsocfg!;
        var tc = TerrainManager.Instance().terrainConfig;
        if (HasStaticObjectUseLightMap && tc?.isLightMapMode == true)
            UpdateRenderLightMap(tr, rec.listLightMap, rec.sceneX, rec.sceneZ, "");
        // Only templates marked for batching, and only above the low device class, go under their
        // scene's batch group; the rest hang under the root of their type.
        if (TerrainUtil.IsLowDevice || !Go.GetComponent<TerrainStaticObjectBatchRender>().IsAlive())
            tr.SetParent(TerrainStaticObjectManager.Instance().GetGoRoot(rec.type)?.Transform, false);
        else
        {
            TerrainStaticObjectBatchManager.AddStaticBatchObject(rec.sceneX, rec.sceneZ, Go);
            staticBacthObject = true;
        }
        tr.LocalPosition = rec.vPos;
        tr.LocalEulerAngles = rec.vRot;
        tr.LocalScale = rec.vScale;
        LodCount = LodChilds.Length;
        LodSettingCount = m_StaticLodComponent.IsAlive() ? m_StaticLodComponent.LodDistance.Length : tc?.staticObjectConfig.listLodDistance.Count ?? 0;
        // Needs LodChilds and LodCount from above; called earlier it would return without applying
        // the kind's show flag.
        SetSelfIsShow(TerrainStaticObjectManager.s_isStaticObject_Show);
        banners.Init(pathStaticObjectAsset);
    }

    public override void Unload()
    {
        // The batches are found through the instance's renderers, so they are noted before destroy
        // removes it. Whether they are spent can only be judged afterwards, when this instance no
        // longer counts as a living source.
        if (staticBacthObject && Go.IsAlive())
            noteBatches(Go.Transform);
        destroy();
        if (staticBacthObject && tsocfg is not null)
            TerrainStaticObjectBatchManager.RemoveStaticBatchObject(tsocfg.sceneX, tsocfg.sceneZ);
        dropSpentBatches();
        releaseAssets();
        reportDelay();
        Unloaded();
    }

    // The combined batches drawing this instance's renderers. A scene's statics unload together: the batch goes with
    // its last source, so its mesh's arrays are back in the pools for the next scene's combine (the group's next
    // combine dropped it only when the same scene came back).
    private static readonly List<StaticBatchRenderer> s_batches = new();

    /// <summary>
    /// Walks the whole hierarchy. Several renderers can share one batch, so Contains keeps it
    /// listed once.
    /// </summary>
    private static void noteBatches(Transform t)
    {
        if (t.SceneObject.GetComponent<MeshRenderer>() is { StaticBatch: { } b } && b.IsAlive() && !s_batches.Contains(b))
            s_batches.Add(b);
        for (var i = 0; i < t.ChildCount; i++)
            noteBatches(t.GetChild(i));
    }

    /// <summary>
    /// A batch of three objects survives the unloading of the first two and goes with the third.
    /// </summary>
    private static void dropSpentBatches()
    {
        foreach (var b in s_batches)
        {
            if (b.IsAlive() && !anySourceAlive(b))
                EngineObject.DestroyImmediate(b.SceneObject);
        }
        // The list is shared by all instances and must be empty for the next Unload.
        s_batches.Clear();
    }

    private static bool anySourceAlive(StaticBatchRenderer b)
    {
        var sources = b.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i].IsAlive())
                return true;
        }
        return false;
    }

    protected override void destroy()
    {
        if (Go is not null)
            EngineObject.DestroyImmediate(Go);
        Go = null;
        LodChilds = null;
    }

    // ---- level of detail ----

    public int getLODLevel(out float dist)
    {
        var t = TerrainLoader.s_terrainLoader?.terrainLoadStrategy?.tsptb;
        var (px, pz) = t is null ? (0f, 0f) : (t.posX, t.posZ);
        var o = Go.IsAlive() ? Go.Transform.Position : default;
        // Squared distance on the ground plane, height ignored. The component's GetLodLevel is
        // squared too: distances 20 and 50 become 400 and 2500, so an object 30 by 40 away has
        // 2500, which is not below 2500, and gets level 3, out of range.
        dist = (px - o.X) * (px - o.X) + (pz - o.Z) * (pz - o.Z);
        var n = 0;
        if (m_StaticLodComponent.IsAlive())
        {
            n = m_StaticLodComponent.LodDistance.Length;
            for (var i = 0; i < n; i++)
            {
                if (dist < m_StaticLodComponent.GetLodLevel(i))
                    return i;
            }
            return n + 1;
        }
        var cfg = TerrainManager.Instance().terrainConfig?.staticObjectConfig;
        if (cfg is not null)
        {
            n = cfg.listLodDistance.Count;
            for (var i = 0; i < n; i++)
            {
                if (dist < cfg.getLodLevel(i))
                    return i;
            }
        }
        return n + 1;
    }

    public void SetVisible()
    {
        if (LodChilds is null)
            return;
        var level = getLODLevel(out _);
        // A single level is switched on its own entry at every call, without consulting curLOD.
        if (LodCount == 1)
        {
            if (LodChilds[0].IsAlive())
                LodChilds[0].SceneObject.SetActive(level < LodSettingCount);
            return;
        }
        if (level == curLOD)
            return;
        curLOD = level;
        if (level < LodSettingCount)
        {
            // In range, because several levels exist only when init found as many children as
            // distances.
            var child = LodChilds[level];
            child.SceneObject.SetActive(true);
            // A model that leaves at level 0 and returns at level 0 finds the same child here;
            // without the reference check it would switch off what was just switched on.
            if (!ReferenceEquals(child, m_CurrentLodTransform) && m_CurrentLodTransform.IsAlive())
                m_CurrentLodTransform.SceneObject.SetActive(false);
            m_CurrentLodTransform = child;
            SetLodParentVisible(true);
        }
        else
            SetLodParentVisible(false);
    }

    public void SetLodParentVisible(bool visiable)
    {
        // With one level SetVisible already switches that entry directly, so Go is left alone.
        if (LodCount != 1 && Go.IsAlive())
            Go.SetActive(visiable);
    }

    public override void Clear()
    {
        idStaticObject = 0;
        tsocfg = null;
        assetInfoList = null;
        Go = null;
        LodChilds = null;
        pathStaticObjectRes = "";
        pathStaticObjectAsset = "";
        listPathStaticObject.Clear();
        curLOD = -1;
        LodCount = -1;
        m_StaticLodComponent = null;
        m_CurrentLodTransform = null;
        m_InitAsyncLoadId = -1;
        staticBacthObject = false;
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
        isFailed = false;
    }
}
