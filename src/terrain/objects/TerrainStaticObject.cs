using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// A placed model of a chunk (building, stone, road): loads its template through the facade, instantiates and
/// places it, picks its level of detail from the tracked position, and tears it down again. Pooled.
/// </summary>
public class TerrainStaticObject : TerrainLoaderState, IBatchExecuteItem, IBatchUpdateExecuteItem, ITerrainPooledElement, ITerrainPlacedElement
{
    public static int s_unloadingFrame = 10;
    public static bool HasStaticObjectUseLightMap;

    public string pathStaticObjectRes = "";
    public string pathStaticObjectAsset = "";
    public ulong idBlock;
    public ulong idStaticObject;
    public TerrainStaticObjectConfig? tsocfg;
    public int curLOD = -1;
    public SceneObject? Go;
    public Transform[]? LodChilds;
    public int LodCount = -1;
    public int LodSettingCount = 1;
    public readonly List<string> listPathStaticObject = new();
    public TerrainStaticObjectLodComponent? m_StaticLodComponent;
    public Transform? m_CurrentLodTransform;
    public int m_InitAsyncLoadId = -1;
    public bool staticBacthObject;
    private int queuedGeneration = -1;

    private static string F => TerrainEngine.s_frameCurrent.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Init(TerrainStaticObjectConfig tsocfg, ulong idBlock, ulong idStaticObject, int index)
    {
        this.tsocfg = tsocfg;
        pathStaticObjectRes = TerrainResourceManager.GetPathPrefab(tsocfg.GetPathPrefabBase());
        pathStaticObjectAsset = tsocfg.GetPathAssets().ToLowerInvariant();
        this.idBlock = idBlock;
        this.idStaticObject = idStaticObject;
        listPathStaticObject.Add(pathStaticObjectRes);
    }

    public ulong GetID() => idStaticObject;

    public ulong GetIDBlock() => idBlock;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    // ---- loading ----

    public override void Preload()
    {
        state = TerrainStateType.Preloading;
        var gen = generation;
        TerrainResourceManager.Instance().LoadResList_Async(listPathStaticObject, list =>
        {
            if (stale(gen, list))
                return;
            assetInfoList = list;
            if (AysnLoadDoComplete())
                Preloaded();
        }, (_, path) =>
        {
            if (gen != generation)
                return;
            // The batch still arrives after a failure, without the failed asset: that answer is not a success.
            generation++;
            assetInfoList = null;
            EngineLog.LogError("TerrainStaticObject.preload_Failed: Load res: " + path + " failed !");
        });
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        if (assetInfoList is not null)
        {
            loadSucceeded(assetInfoList);
            return;
        }
        var gen = generation;
        var facade = TerrainResourceManager.Instance();
        CB_ResourcesLoad_Success ok = list =>
        {
            if (stale(gen, list))
                return;
            loadSucceeded(list);
        };
        CB_ResourcesLoad_Failed failed = (_, path) =>
        {
            if (gen != generation)
                return;
            generation++;
            reportDelay();
            assetInfoList = null;
            EngineLog.LogError("TerrainStaticObject.load_failed: Load res: " + path + " failed !");
        };
        var pos = tsocfg?.vPos ?? default;
        m_InitAsyncLoadId = -1;
        var id = TerrainUtil.CheckInitLoadObject(() => facade.LoadResList(listPathStaticObject, ok, failed),
            () => facade.LoadResList_Async(listPathStaticObject, ok, failed), pos.X, pos.Z, 50.0f, false);
        // A synchronous or immediate answer has already come; only a deferred load keeps its id.
        if (state == TerrainStateType.Loading && assetInfoList is null)
            m_InitAsyncLoadId = id;
    }

    /// <summary>An answer meant for an earlier life of this pooled element gives back what it brought.</summary>
    private bool stale(int gen, ResourceAssetInfoList list)
    {
        if (gen == generation)
            return false;
        TerrainResourceManager.Instance().UnloadRes(list);
        return true;
    }

    private void reportDelay()
    {
        if (m_InitAsyncLoadId == -1)
            return;
        TerrainResourceManager.Instance().delayLoader?.DelayLoadComplete(m_InitAsyncLoadId);
        m_InitAsyncLoadId = -1;
    }

    private void loadSucceeded(ResourceAssetInfoList list)
    {
        assetInfoList = list;
        reportDelay();
        if (AysnLoadDoComplete())
            Loaded();
    }

    // ---- the queues ----

    public virtual void Execute() => SetVisible();

    public virtual void ExecuteUpdate()
    {
        // Unloaded (and perhaps reused) since it was queued: the build belongs to a life that is over.
        if (queuedGeneration != generation)
            return;
        queuedGeneration = -1;
        init();
        postLoaded();
        SetVisible();
    }

    public void InitStaticObject()
    {
        init();
        postLoaded();
    }

    public virtual void SetSelfIsShow(bool show)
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

    // ---- hook chain ----

    public virtual void Preloaded()
    {
        state = TerrainStateType.Preloaded;
        prePreloaded();
        postPreloaded();
    }

    protected virtual void prePreloaded()
    {
    }

    protected virtual void postPreloaded() => TerrainStaticObjectManager.Instance().InsertToStaticObjectPreloaded(this);

    public virtual void Loaded()
    {
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        preLoaded();
        if (TerrainUtil.IsInitSceneFlag || TerrainUtil.IsHighDevice)
        {
            init();
            postLoaded();
            return;
        }
        var queue = TerrainResourceManager.Instance().ObjectInstanceQueueInvoker;
        if (queue.IsAlive())
        {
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

    protected virtual void preLoaded()
    {
        var m = TerrainStaticObjectManager.Instance();
        m.RemoveFromStaticObjectPreloaded(this);
        m.InsertToStaticObjectLoaded(this);
    }

    protected virtual void postLoaded()
    {
        if (TerrainLog.s_isLog_StaticObject_Loaded)
            EngineLog.Log("++++++++++ TerrainStaticObject: " + pathStaticObjectAsset + ", Loaded success, frame: " + F);
    }

    protected virtual void init()
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.LogError("TerrainStaticObject.init: Terrain static object state is not loaded, " + pathStaticObjectAsset);
            return;
        }
        if (assetInfoList is null)
        {
            EngineLog.LogError("TerrainStaticObject.init: Terrain asset, obj is null, " + pathStaticObjectAsset);
            return;
        }
        var info = listPathStaticObject.Count > 0 ? assetInfoList.GetAssetInfo(listPathStaticObject[0]) : null;
        if (info?.asset?.obj is not Template template || !template.IsAlive())
        {
            EngineLog.LogError("TerrainStaticObject.init: Terrain asset, prefab is null, " + pathStaticObjectAsset);
            return;
        }
        // A queued build of an element that was built meanwhile (loaded twice in one life) keeps the first model.
        if (Go.IsAlive())
            return;
        Go = EngineObject.Instantiate(template);
        Go.Name = template.Name;
        m_StaticLodComponent = Go.GetComponent<TerrainStaticObjectLodComponent>();
        var tr = Go.Transform;
        if (m_StaticLodComponent.IsAlive() && tr.ChildCount > 0)
        {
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
        SetSelfIsShow(TerrainStaticObjectManager.s_isStaticObject_Show);
        if (TerrainLog.s_isLog_StaticObject_Init)
            EngineLog.Log("@@@@@@@@@@ TerrainStaticObject: " + pathStaticObjectAsset + ", init success, frame: " + F);
    }

    public virtual void Unloading()
    {
        state = TerrainStateType.Unloading;
        unloadingFrame++;
    }

    public virtual void CancelUnloading()
    {
        if (state != TerrainStateType.Unloading)
            return;
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
    }

    public override void Unload()
    {
        destroy();
        if (staticBacthObject && tsocfg is not null)
            TerrainStaticObjectBatchManager.RemoveStaticBatchObject(tsocfg.sceneX, tsocfg.sceneZ);
        if (assetInfoList is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfoList);
        assetInfoList = null;
        // A request still under way answers into a later life: its generation no longer matches.
        generation++;
        reportDelay();
        Unloaded();
    }

    public void Unpreload()
    {
        var path = pathStaticObjectAsset;
        Unload();
        preUnpreload();
        postUnpreload(path);
    }

    protected virtual void preUnpreload() => TerrainStaticObjectManager.Instance().RemoveFromStaticObjectPreloaded(this);

    protected virtual void postUnpreload(string path)
    {
        if (TerrainLog.s_isLog_StaticObject_Unpreload)
            EngineLog.Log("********** TerrainStaticObject: " + path + ", Unpreloaded success, frame: " + F);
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
        if (TerrainLog.s_isLog_StaticObject_Unloaded)
            EngineLog.Log("---------- TerrainStaticObject: " + pathStaticObjectAsset + ", Unloaded success, frame: " + F);
        TerrainStaticObjectManager.Instance().RemoveStaticObject(this);
    }

    protected virtual void destroy()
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
            var child = LodChilds[level];
            child.SceneObject.SetActive(true);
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
        if (LodCount != 1 && Go.IsAlive())
            Go.SetActive(visiable);
    }

    public void Clear()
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
