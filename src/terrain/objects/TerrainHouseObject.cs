/*
 * Represents one house of a terrain chunk, from its placement record to the instance in the scene.
 * Init binds a pooled house to its record and obtains its item sets, Load requests the template,
 * and loadArrived leads on to init, which instantiates the model and collects its level-of-detail
 * children. After that SetVisible, also reached through Execute, compares the tracked position
 * with the configured distances, switches the active child and loads or unloads the two item sets.
 * Unload takes down the instance, assets and sets, and Clear resets the fields for the next use.
 */
using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// A placed house of a chunk: loads its template through the facade (the app's bundle manager as fallback),
/// picks its level of detail with its radius as margin, and loads and unloads its base and detail item sets.
/// </summary>
public class TerrainHouseObject : TerrainPlacedElement<TerrainHouseObject>, IBatchExecuteItem
{
    public static int s_unloadingFrame = 10;

    // Houses write their unpreload banner only.
    private static readonly TerrainPlacedBanners s_banners = new("TerrainHouseObject", null, null, () => TerrainLog.s_isLog_HouseObject_Unpreload, null);

    public string pathHouseObjectRes = "";
    public string pathHouseObjectAsset = "";
    public ulong idBlock;
    public ulong idHouseObject;
    public TerrainHouseObjectConfig? tsocfg;
    public float radius;
    /// <summary>
    /// The level last applied by SetVisible, before it is limited to the children the model has. At
    /// -1 it matches no computed level, so the first evaluation takes effect.
    /// </summary>
    public int curLOD = -1;
    public SceneObject? Go;
    public Transform[]? LodChilds;
    /// <summary>
    /// Stays at -1 until init has built the model, which makes SetSelfIsShow do nothing before
    /// then.
    /// </summary>
    public int LodCount = -1;
    public Transform? m_CurrentLodTransform;
    public readonly List<string> listPathHouseObject = new();
    public TerrainHouseStaticObject? terrainStaticObject;
    public TerrainHouseStaticObject? terrainStaticObjectDetail;
    public bool HasDetailObject;
    public bool HasHouseObject;
    public bool m_UseHouseSettingLod;
    public float m_HouseSettingLod0;
    public bool isShowDetail;
    /// <summary>
    /// True while the template came from the fallback loader, so that Unload knows there is a
    /// bundle to give back.
    /// </summary>
    public bool isFlag;
    public string realPath = "";
    public bool HasHouseClear;
    private bool m_loggedMissing;

    protected override TerrainPlacedManager<TerrainHouseObject> manager => TerrainHouseObjectManager.Instance();

    protected override TerrainPlacedBanners banners => s_banners;

    protected override string bannerPath => pathHouseObjectAsset;

    protected override TerrainDistanceDelayLoader? delayLoader => TerrainResourceManager.Instance().delayHouseLoader;

    /// <summary>
    /// Expects a house that is new or has been through Clear: the path is appended to the list, and
    /// later code reads entry 0. Resetting HasHouseClear lets queued Execute calls act on the house
    /// again.
    /// </summary>
    public void Init(TerrainHouseObjectConfig rec, ulong idBlock, ulong idHouseObject, int index)
    {
        HasHouseClear = false;
        tsocfg = rec;
        pathHouseObjectRes = TerrainResourceManager.GetPathPrefab(rec.AssetName);
        pathHouseObjectAsset = rec.GetPathAssets().ToLowerInvariant();
        this.idBlock = idBlock;
        this.idHouseObject = idHouseObject;
        listPathHouseObject.Add(pathHouseObjectRes);
        // The scaled radius is the margin added to the level and detail distances; a record radius
        // of 10 gives 14.2.
        radius = rec.radius * 1.42f;
        var m = TerrainHouseStaticObjectManager.Instance();
        // A set is requested just for a list with records. The manager may return one already
        // registered for this placement, possibly with its items still in place.
        if (rec.listStaticObject.Count > 0)
        {
            HasHouseObject = true;
            terrainStaticObject = m.NewStaticObject(this, rec, index, false);
        }
        if (rec.listStaticObjectDetail.Count > 0)
        {
            HasDetailObject = true;
            terrainStaticObjectDetail = m.NewStaticObject(this, rec, index, true);
        }
    }

    public override ulong GetID() => idHouseObject;

    public override ulong GetIDBlock() => idBlock;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    // ---- loading ----

    public override void Preload() => preloadList(listPathHouseObject);

    public override void Load()
    {
        var pos = tsocfg?.vPos ?? default;
        loadList(listPathHouseObject, pos.X, pos.Z, TerrainUtil.IsLowDevice ? 130f : 150f, true);
    }

    protected override void loadArrived(ResourceAssetInfoList list)
    {
        // Stored even when the house has left Loading, so that Unload can still find the list and
        // return it.
        assetInfoList = list;
        reportDelay();
        // A house that left Loading meanwhile keeps its state: the assets wait for its next load.
        if (state == TerrainStateType.Loading && AysnLoadDoComplete())
            Loaded();
    }

    // ---- visibility ----

    public virtual void Execute()
    {
        // A house can be cleared while it still waits in the batch queue; the flag turns that late
        // call into a no-op.
        if (!HasHouseClear)
            SetVisible();
    }

    public override void SetSelfIsShow(bool show)
    {
        if (LodChilds is null)
            return;
        for (var i = 0; i < LodCount && i < LodChilds.Length; i++)
        {
            if (LodChilds[i].IsAlive())
                LodChilds[i].SceneObject.SetActive(show);
        }
    }

    /// <summary>
    /// A house with one level is left alone, because its single child may be the root itself.
    /// </summary>
    public void SetLodParentVisible(bool visible)
    {
        if (LodCount != 1 && Go.IsAlive())
            Go.SetActive(visible);
    }

    /// <summary>
    /// The result is compared with squared radii, so it has to be a squared distance on the ground
    /// plane. A house without a model reports 0 and so counts as near; its item sets still do not
    /// load, because their Load requires a living model.
    /// </summary>
    public float getDistance()
    {
        if (!Go.IsAlive())
        {
            // Once per house: a house without a model is evaluated on every move.
            if (m_loggedMissing)
                return 0;
            m_loggedMissing = true;
            if (listPathHouseObject.Count > 0)
                EngineLog.LogError("资源丢失 '" + listPathHouseObject[0] + "'  " + tsocfg?.name);
            else
                EngineLog.LogError("资源丢失 '未知house资源'" + tsocfg?.name);
            return 0;
        }
        // Without a tracked position the distance is measured from the origin.
        var t = TerrainLoader.s_terrainLoader?.terrainLoadStrategy?.tsptb;
        var (px, pz) = t is null ? (0f, 0f) : (t.posX, t.posZ);
        return HouseVector.Planar(Go.Transform.Position, px, pz);
    }

    public int getLODLevel() => getLODLevel(getDistance());

    /// <summary>
    /// Returns the index of the first configured distance that, widened by the radius, still
    /// contains the house. With a distance of 50 and a radius of 14.2 the limit is 64.2 squared,
    /// about 4121.6, so d = 4000 gives level 0.
    /// </summary>
    private int getLODLevel(float d)
    {
        var cfg = TerrainManager.Instance().terrainConfig?.houseObjectConfig;
        var n = cfg?.listLodDistance.Count ?? 0;
        for (var i = 0; i < n; i++)
        {
            var th = cfg!.listLodDistance[i];
            // The model's own setting replaces the first distance alone, and is halved on low
            // devices: 40 becomes 20.
            if (i == 0 && m_UseHouseSettingLod)
                th = TerrainUtil.IsLowDevice ? m_HouseSettingLod0 / 2 : m_HouseSettingLod0;
            var r = th + radius;
            if (d < r * r)
                return i;
        }
        // Beyond every distance the result skips one number: three entries give 0, 1 or 2, and
        // otherwise 4. SetVisible hides on any level from n upward, and the item set's unload
        // level is compared with this value too.
        return n + 1;
    }

    public void SetVisible()
    {
        var d = getDistance();
        var level = getLODLevel(d);
        // On low devices a three-level house uses its middle child for level 2 as well, so the
        // coarsest child is not selected.
        if (TerrainUtil.IsLowDevice && level == 2 && LodCount == 3)
            level = 1;
        // Runs before the early return because the detail radius is independent of the levels: a
        // house can cross it while its level stays the same.
        ShowDetailStaticObject(d);
        if (level == curLOD)
            return;
        curLOD = level;
        var tc = TerrainManager.Instance().terrainConfig;
        var n = tc?.houseObjectConfig.listLodDistance.Count ?? 0;
        bool shown;
        if (level < n)
        {
            // A model may have fewer children than there are distances; with two children, level 2
            // falls back to child 1. curLOD keeps the unlimited value, which the item set
            // thresholds below rely on.
            if (level >= LodCount)
                level = LodCount - 1;
            if (LodChilds is not null && level >= 0 && level < LodChilds.Length)
            {
                var child = LodChilds[level];
                child.SceneObject.SetActive(true);
                // The new child is activated before the old one is hidden. The reference check
                // matters when two levels share a child, which would otherwise be switched off
                // again at once.
                if (m_CurrentLodTransform.IsAlive() && !ReferenceEquals(child, m_CurrentLodTransform))
                    m_CurrentLodTransform.SceneObject.SetActive(false);
                m_CurrentLodTransform = child;
            }
            shown = true;
        }
        else
            shown = false;
        // Out of range the whole root is hidden, and coming back in range shows it again; a
        // single-level house keeps its root active.
        if (LodCount != 1 && Go.IsAlive())
            Go.SetActive(shown);
        if (!HasHouseObject || terrainStaticObject is null || tc is null)
            return;
        // The gap between the two thresholds prevents repeated loading at a border. If loading is
        // allowed up to level 1 and unloading starts at 3, level 2 leaves the set as it is. A set
        // that is still Loading is not touched.
        if (curLOD <= tc.houseItemLoadLOD)
        {
            if (terrainStaticObject.state == TerrainStateType.Unloaded)
                terrainStaticObject.Load();
        }
        else if (curLOD >= tc.houseItemUnLoadLOD && terrainStaticObject.state == TerrainStateType.Loaded)
            terrainStaticObject.Unload();
    }

    public void ShowDetailStaticObject() => ShowDetailStaticObject(getDistance());

    private void ShowDetailStaticObject(float d)
    {
        if (!HasDetailObject || terrainStaticObjectDetail is null)
            return;
        // Low devices use 5 in place of the record's detail radius. With a radius of 14.2 the
        // limit is 19.2, and the comparison is made with its square, 368.64.
        var r = (TerrainUtil.IsLowDevice ? 5f : tsocfg?.detailRadius ?? 0) + radius;
        var set = terrainStaticObjectDetail;
        if (d <= r * r && !isShowDetail)
        {
            if (set.state == TerrainStateType.Unloaded)
            {
                set.Load();
                isShowDetail = true;
            }
        }
        else if (d > r * r && isShowDetail)
        {
            // The flag changes together with the set. A set still loading when the house moves out
            // of range keeps isShowDetail true, so a later evaluation unloads it.
            if (set.state == TerrainStateType.Loaded)
            {
                set.Unload();
                isShowDetail = false;
            }
        }
    }

    // ---- building ----

    protected override void init()
    {
        if (assetsToInit("Terrain static object state is not loaded") is not { } assets)
            return;
        var path = listPathHouseObject.Count > 0 ? listPathHouseObject[0] : "";
        var template = assets.GetAssetInfo(path)?.asset?.obj as Template;
        if (template is null || !template.IsAlive())
        {
            EngineLog.LogError("MAPHOUSEAA prefab IS NULL listPathHouseObject = " + path);
            realPath = TerrainResourceHelper.ParseAssetPath(path);
            // The template is tested straight after this call, so the fallback helps only if it
            // invokes the callback before returning.
            TerrainResourceHelper.Load<Template>(realPath, t => template = t);
            // Only a fallback that brought a template holds a bundle to give back.
            isFlag = template is not null;
        }
        // A living instance is kept, so a repeated init does not place the house twice.
        if (template is null || Go.IsAlive())
            return;
        Go = EngineObject.Instantiate(template);
        Go.Name = template.Name;
        var setting = Go.GetComponent<HouseRadiusSetting>();
        m_UseHouseSettingLod = setting is not null;
        if (setting is not null)
            m_HouseSettingLod0 = setting.Lod0;
        var rec = tsocfg!;
        var tr = Go.Transform;
        if (rec.iicf is { isHaveLod: true })
        {
            // Children whose names start with the record's name become the levels in child order,
            // so the nearest level has to come first in the template. Without a record name the
            // array stays empty.
            var list = new List<Transform>();
            for (var i = 0; i < tr.ChildCount; i++)
            {
                var c = tr.GetChild(i);
                if (rec.name is not null && c.SceneObject.Name.StartsWith(rec.name, StringComparison.Ordinal))
                    list.Add(c);
            }
            LodChilds = list.ToArray();
        }
        else
            LodChilds = [tr];
        if (TerrainManager.Instance().terrainConfig?.isLightMapMode == true)
            UpdateRenderLightMap(tr, rec.listLightMap, rec.sceneX, rec.sceneZ, Go.Name);
        TerrainUtil.ShowLightProbes(Go, false);
        InitHouse();
        // Must precede SetSelfIsShow, whose loop runs up to LodCount.
        LodCount = LodChilds.Length;
        SetSelfIsShow(TerrainHouseObjectManager.s_isHouseObject_Show);
    }

    public void InitHouse()
    {
        if (Go is null || tsocfg is null)
            return;
        var tr = Go.Transform;
        tr.SetParent(TerrainHouseObjectManager.Instance().GetGoRoot(tsocfg.type)?.Transform, false);
        // Position, rotation and scale are local to the root node of the house type, so they are
        // written after the parent is set.
        tr.LocalPosition = tsocfg.vPos;
        tr.LocalEulerAngles = tsocfg.vRot;
        tr.LocalScale = tsocfg.vScale;
    }

    public override void Unload()
    {
        // The instance is destroyed before the assets it was made from are handed back.
        destroy();
        if (assetInfoList is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfoList);
        assetInfoList = null;
        // The sets go back with their house: kept registered they would pin the chunk's records and point at a
        // pooled house; the next house from this placement builds them again from its current record.
        dropSet(terrainStaticObject);
        terrainStaticObject = null;
        dropSet(terrainStaticObjectDetail);
        terrainStaticObjectDetail = null;
        if (isFlag && listPathHouseObject.Count > 0)
            TerrainResourceHelper.UnloadRes(listPathHouseObject[0]);
        // Released once: a second unload of this life must not give the bundle back again.
        isFlag = false;
        generation++;
        reportDelay();
        Unloaded();
    }

    private static void dropSet(TerrainHouseStaticObject? set)
    {
        if (set is null)
            return;
        set.Unload();
        TerrainHouseStaticObjectManager.Instance().RemoveStaticObject(set);
    }

    // No Unloaded banner for houses.
    protected override void postUnloaded() => manager.Remove(this);

    protected override void destroy()
    {
        if (Go is not null)
            EngineObject.DestroyImmediate(Go);
        Go = null;
        // Dropping the children as well keeps SetVisible and SetSelfIsShow away from destroyed
        // transforms.
        LodChilds = null;
    }

    /// <summary>
    /// Forgets references without releasing the model or its assets, so Unload has to come first
    /// for a house that holds any. Fields missing here, such as idBlock and radius, are written
    /// again by Init.
    /// </summary>
    public override void Clear()
    {
        isFlag = false;
        m_loggedMissing = false;
        HasHouseClear = true;
        assetInfoList = null;
        idHouseObject = 0;
        tsocfg = null;
        pathHouseObjectRes = "";
        pathHouseObjectAsset = "";
        listPathHouseObject.Clear();
        Go = null;
        LodChilds = null;
        m_CurrentLodTransform = null;
        curLOD = -1;
        LodCount = -1;
        HasDetailObject = false;
        HasHouseObject = false;
        isShowDetail = false;
        m_InitAsyncLoadId = -1;
        terrainStaticObject?.Clear();
        terrainStaticObject = null;
        terrainStaticObjectDetail?.Clear();
        terrainStaticObjectDetail = null;
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
    }
}
