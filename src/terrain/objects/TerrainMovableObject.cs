/*
 * Turns one chunk record into a model in the scene and switches its detail as the tracked position
 * moves. Init stores the record and the path to load. Preload may fetch the assets early; Load
 * uses them or fetches them itself, and init then builds the instance under the root of its type.
 * After that SetVisible compares the level for the current distance with curLOD and changes the
 * scene only when they differ. Unload destroys the model before its assets are released, and Clear
 * has to wipe the instance before Init can use it again.
 */
using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// A placed entity of a chunk (a villager with equipment): loads its template, shows the level-of-detail child of
/// its distance and, when that changes, the equipment parts of its detail level. Pooled.
/// </summary>
public class TerrainMovableObject : TerrainPlacedElement<TerrainMovableObject>
{
    public static int s_unloadingFrame = 10;

    private static readonly TerrainPlacedBanners s_banners = new("TerrainMovableObject", () => TerrainLog.s_isLog_MovableObject_Loaded,
        () => TerrainLog.s_isLog_MovableObject_Init, () => TerrainLog.s_isLog_MovableObject_Unpreload, () => TerrainLog.s_isLog_MovableObject_Unloaded);

    public string pathMovableObjectRes = "";
    public string pathMovableObjectAsset = "";
    public ulong idBlock;
    public ulong idMovableObject;
    public TerrainMovableObjectConfig? tsocfg;
    /// <summary>
    /// Level last applied by SetVisible, or -1 when none was. It can lie past the last LOD child,
    /// so check it against LodCount before indexing.
    /// </summary>
    private int curLOD = -1;
    public SceneObject? Go;
    public Transform[]? LodChilds;
    /// <summary>
    /// Length of LodChilds once build has filled it, -1 before. A value of 1 without LOD
    /// configuration means that the only entry is Go's own transform.
    /// </summary>
    private int LodCount = -1;
    public readonly List<string> listPathMovableObject = new();

    protected override TerrainPlacedManager<TerrainMovableObject> manager => TerrainMovableObjectManager.Instance();

    protected override TerrainPlacedBanners banners => s_banners;

    protected override string bannerPath => pathMovableObjectAsset;

    public int CurrentLod => curLOD;

    public int LodChildCount => LodCount;

    public void Init(TerrainMovableObjectConfig tsocfg, ulong idBlock, ulong idMovableObject, int index)
    {
        this.tsocfg = tsocfg;
        pathMovableObjectRes = TerrainResourceManager.GetPathPrefab(tsocfg.GetPathPrefabBase());
        pathMovableObjectAsset = tsocfg.GetPathAssets().ToLowerInvariant();
        this.idBlock = idBlock;
        this.idMovableObject = idMovableObject;
        // Appends rather than replaces, so the list must come in empty: Clear sees to that,
        // otherwise the previous record's template would be loaded as well.
        listPathMovableObject.Add(pathMovableObjectRes);
    }

    public override ulong GetID() => idMovableObject;

    public override ulong GetIDBlock() => idBlock;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    public override void Preload()
    {
        // Set before the request, so that a callback arriving during the call is not overwritten
        // with Preloading.
        state = TerrainStateType.Preloading;
        var (ok, failed) = callbacks(list =>
        {
            assetInfoList = list;
            Preloaded();
        }, path =>
        {
            // With no assets kept, a later Load takes its request path instead of finishing at
            // once.
            assetInfoList = null;
            EngineLog.LogError("TerrainMovableObject.preload_Failed: Load res: " + path + " failed !");
        });
        TerrainResourceManager.Instance().resLoader.LoadResList_Async(listPathMovableObject, ok, failed);
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        // Assets left by Preload finish the load within this call, without a second request.
        if (assetInfoList is not null)
        {
            Loaded();
            return;
        }
        var (ok, failed) = callbacks(list =>
        {
            assetInfoList = list;
            Loaded();
        }, path => EngineLog.LogError("TerrainMovableObject.load_failed: Load res: " + path + " failed !"));
        TerrainResourceManager.Instance().resLoader.LoadResList_Async(listPathMovableObject, ok, failed);
    }

    protected override void init()
    {
        // Missing assets or a missing template end here with nothing built, so Go and LodChilds
        // stay null.
        if (assetsToInit("Terrain static object state is not loaded") is not { } assets || loadedTemplate(assets, listPathMovableObject) is not { } template)
            return;
        build(template);
    }

    private void build(Template template)
    {
        // Loaded twice in one life: the first model stays.
        if (Go.IsAlive() || tsocfg is null)
            return;
        Go = EngineObject.Instantiate(template);
        if (tsocfg.iicf is { isHaveLod: true } iicf)
        {
            var t = Go.Transform;
            // Child i of the template stands for LOD i, so the counts must agree. On a mismatch Go
            // exists but has no LodChilds and is not placed; with LodCount still -1 from Clear,
            // the next SetVisible switches it off, since no level is below -1.
            if (t.ChildCount != iicf.listLods.Count)
            {
                EngineLog.LogError("lod 数量与配置文件有错误");
                return;
            }
            LodChilds = new Transform[t.ChildCount];
            for (var i = 0; i < t.ChildCount; i++)
                LodChilds[i] = t.GetChild(i);
        }
        else
        {
            LodChilds = [Go.Transform];
        }
        LodCount = LodChilds.Length;
        // Added before SetSelfIsShow below can switch the children off, because the component's
        // search for its parts leaves out inactive objects.
        foreach (var c in LodChilds)
        {
            if (c is not null)
                c.SceneObject.AddComponent<TerrainMovableEquipPart>();
        }
        // The record's pose is local to the type root, hence false and the local setters after it.
        // While the loader's root is missing GetGoRoot gives null, and the model gets no parent.
        Go.Transform.SetParent(TerrainMovableObjectManager.Instance().GetGoRoot(tsocfg.type)?.Transform, false);
        Go.Transform.LocalPosition = tsocfg.vPos;
        Go.Transform.LocalEulerAngles = tsocfg.vRot;
        Go.Transform.LocalScale = tsocfg.vScale;
        // With the flag at its initial false every LOD child starts switched off, and SetVisible
        // then switches on the one that fits the distance.
        SetSelfIsShow(TerrainMovableObjectManager.s_isMovableObject_Show);
        banners.Init(pathMovableObjectAsset);
    }

    public override void SetSelfIsShow(bool show)
    {
        if (LodChilds is null || LodCount <= 0)
            return;
        for (var i = 0; i < LodCount && i < LodChilds.Length; i++)
        {
            if (LodChilds[i].IsAlive())
                LodChilds[i].SceneObject.SetActive(show);
        }
    }

    /// <summary>
    /// Measured on X and Z only, so height has no influence. A missing tracked position counts as
    /// 0, 0, and an object that is gone counts as standing at the origin.
    /// </summary>
    private float distance(SceneObject? go)
    {
        var t = TerrainLoader.s_terrainLoader?.terrainLoadStrategy?.tsptb;
        var (px, pz) = t is null ? (0f, 0f) : (t.posX, t.posZ);
        var p = go.IsAlive() ? go.Transform.Position : default;
        return TerrainUtil.Distance(px, pz, p.X, p.Z);
    }

    /// <summary>First movable distance the squared distance falls under; past every one, their count + 1.</summary>
    public int getLODLevel()
    {
        var d = distance(Go);
        var cfg = TerrainManager.Instance().terrainConfig?.movableObjectConfig;
        // Without configuration n is 0 and getLODLevel returns 1, which is past the only entry of
        // a model without LODs, so SetVisible hides it.
        var n = cfg?.listLodDistance.Count ?? 0;
        for (var i = 0; i < n; i++)
        {
            if (d < cfg!.getLodLevel(i))
                return i;
        }
        // With two distances the result is 0, 1 or 3, and at 3 a model with two LODs is hidden.
        return n + 1;
    }

    /// <summary>Equipment detail: 2 near, 1 middle, 0 far.</summary>
    public int Getlevel(SceneObject? go)
    {
        var tc = TerrainManager.Instance().terrainConfig;
        if (tc is null)
            return 2;
        var d = distance(go);
        if (d < tc.MovableObjectThreelevvelDistance)
            return 2;
        // The result indexes the equipment limits: 0 shows parts up to the trousers (0 to 5), 1 up
        // to the effect (0 to 12), 2 all of them.
        return d < tc.MovableObjectSecondlevelDistance ? 1 : 0;
    }

    public void DislayLevel(SceneObject? go, int level)
    {
        if (go.IsAlive() && go.GetComponent<TerrainMovableEquipPart>() is { } ep)
            ep.DisplayLevel(level);
    }

    public void DisplayLevel(SceneObject? go) => DislayLevel(go, Getlevel(go));

    public void SetLodParentVisible(bool visiable)
    {
        // A single entry may be Go itself, which SetVisible already switches as LodChilds[0], so
        // the parent is left alone.
        if (LodCount != 1 && Go.IsAlive())
            Go.SetActive(visiable);
    }

    public void SetVisible()
    {
        var level = getLODLevel();
        // Levels start at 0, so the -1 left by destroy or Clear never matches and the first call
        // after a build always goes through.
        if (level == curLOD)
            return;
        if (curLOD >= 0 && curLOD < LodCount && LodChilds![curLOD].IsAlive())
            LodChilds[curLOD].SceneObject.SetActive(false);
        curLOD = level;
        if (level < LodCount && LodChilds![level].IsAlive())
        {
            LodChilds[level].SceneObject.SetActive(true);
            DislayLevel(Go, Getlevel(Go));
        }
        // Past the last LOD the whole parent goes off, and it comes back on once a level has a
        // child again.
        if (LodCount != 1 && Go.IsAlive())
            Go.SetActive(level < LodCount);
    }

    public override void Unload()
    {
        destroy();
        releaseAssets();
        Unloaded();
    }

    protected override void destroy()
    {
        // Removed at once rather than at the end of the frame, so the instance is already gone
        // when Unload goes on to release the assets.
        if (Go.IsAlive())
            EngineObject.DestroyImmediate(Go);
        Go = null;
        LodChilds = null;
        curLOD = -1;
    }

    /// <summary>
    /// Only drops the reference to Go without destroying it, so Unload has to come first. Raising
    /// generation tells this life of the pooled instance from the next.
    /// </summary>
    public override void Clear()
    {
        idMovableObject = 0;
        tsocfg = null;
        assetInfoList = null;
        pathMovableObjectRes = "";
        pathMovableObjectAsset = "";
        listPathMovableObject.Clear();
        Go = null;
        LodChilds = null;
        curLOD = -1;
        LodCount = -1;
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
        generation++;
    }
}
