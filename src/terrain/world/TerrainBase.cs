using System.Numerics;
using Engine;

namespace ZK_Terrain;

/// <summary>
/// The streamed element of one grid cell: loads the cell's terrain asset, builds the terrain object from it and
/// lets the placed kinds finish the cell's objects over the following frames.
/// </summary>
public abstract class TerrainBase : TerrainLoaderState
{
    public TerrainLoaderLayerType typeLoaderLayer;
    public TerrainResource res = null!;
    public TerrainBaseConfig cfg = null!;

    /// <summary>A material the development panel picked for the terrain; nothing reads it yet.</summary>
    public static Engine.Graphics.Material? s_matChanged;
    public TerrainBase? parent;
    public readonly TerrainBase?[] children = new TerrainBase?[4];
    public SceneObject? goTerrain;
    public bool isMassesStartLoad;

    public virtual bool IsScene() => false;

    public virtual bool IsPage() => false;

    public virtual bool IsTile() => false;

    public virtual bool IsBlock() => false;

    public virtual bool IsChildrenLoaded()
    {
        foreach (var c in children)
        {
            if (c is not null && !c.IsStateLoaded() && !c.IsChildrenLoaded())
                return false;
        }
        return true;
    }

    public virtual bool IsChildrenUnloaded()
    {
        foreach (var c in children)
        {
            if (c is not null && (c.IsStateLoaded() || !c.IsChildrenUnloaded()))
                return false;
        }
        return true;
    }

    public virtual bool IsSelfShow() => goTerrain.IsAlive() && goTerrain.ActiveSelf;

    public abstract bool IsParentShow();

    public virtual bool IsChildrenShow()
    {
        foreach (var c in children)
        {
            if (c is not null && !c.IsSelfShow() && !c.IsChildrenShow())
                return false;
        }
        return true;
    }

    public virtual void SetSelfIsShow(bool show)
    {
        if (goTerrain.IsAlive())
            goTerrain.SetActive(show);
    }

    public virtual void SetParentIsShow(bool show)
    {
        for (var p = parent; p is not null; p = p.parent)
            p.SetSelfIsShow(show);
    }

    public virtual void SetChildrenIsShow(bool show)
    {
        foreach (var c in children)
        {
            if (c is null)
                continue;
            c.SetSelfIsShow(show);
            c.SetChildrenIsShow(show);
        }
    }

    public void SetChild(int index, TerrainBase tb) => children[index] = tb;

    protected virtual void init(ulong id, string nameBase, TerrainBaseConfig cfg, TerrainBase? parent)
    {
        res = new TerrainResource(this, id, nameBase);
        this.cfg = cfg;
        this.parent = parent;
    }

    public abstract SceneObject? GetGOParent();

    public abstract Vector3 GetGOPosition(Transform tr);

    public override void Preload()
    {
        state = TerrainStateType.Preloading;
        res.Preload();
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        res.Load();
    }

    public virtual void Preloaded()
    {
        state = TerrainStateType.Preloaded;
        prePreloaded();
        postPreloaded();
        TerrainLoader.s_terrainLoader?.TerrainChunkTerrainPreloaded(this);
    }

    protected abstract void prePreloaded();

    protected abstract void postPreloaded();

    public virtual void Loaded()
    {
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        preLoaded();
        init();
        postLoaded();
        TerrainLoader.s_terrainLoader?.TerrainChunkTerrainLoaded(this);
    }

    protected abstract void preLoaded();

    protected abstract void postLoaded();

    protected virtual void init()
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.LogError("TerrainBase.init: Terrain state is not loaded, " + res.nameBase);
            return;
        }
        initTerrain();
        initObjects();
    }

    /// <summary>The placed kinds take over their elements (masses once the chunk's batch is ready, see <see cref="Tick"/>).</summary>
    protected virtual void initObjects()
    {
    }

    protected virtual void initTerrain()
    {
        var cfgWorld = TerrainManager.Instance().terrainConfig;
        var info = res.assetInfoList?.GetAssetInfo(res.pathTerrainRes);
        var obj = info?.asset?.obj;
        if (!obj.IsAlive())
        {
            EngineLog.LogError("TerrainBase.initTerrain: Can not get terrain ResourceAssetInfo, " + res.pathTerrainRes);
            return;
        }
        if (cfgWorld?.isTerrainData == true)
        {
            // The engine has no heightfield component yet: a world in terrain-data mode gets no terrain object.
            EngineLog.LogError("TerrainBase.initTerrain: terrain data is not supported, " + res.pathTerrainRes);
            return;
        }
        if (obj is Template template)
        {
            goTerrain = EngineObject.Instantiate(template);
            goTerrain.Name = template.Name;
            var p = GetGOParent();
            if (p is not null)
                goTerrain.Transform.SetParent(p.Transform, true);
            goTerrain.Transform.LocalPosition = GetGOPosition(goTerrain.Transform);
        }
        SetSelfIsShow(TerrainManager.s_isTerrain_Show);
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
        TerrainLoader.s_terrainLoader?.TerrainChunkTerrainCancelUnloading(this);
    }

    public override void Unload()
    {
        TerrainLoader.s_terrainLoader?.TerrainChunkTerrainUnloaded(this);
        destroy();
        generation++;
        res.Unload();
    }

    public virtual void Unloaded()
    {
        state = TerrainStateType.Unloaded;
        preUnloaded();
        postUnloaded();
    }

    protected abstract void preUnloaded();

    protected abstract void postUnloaded();

    public void Unpreload()
    {
        Unload();
        preUnpreload();
        postUnpreload();
    }

    protected abstract void preUnpreload();

    protected abstract void postUnpreload();

    /// <summary>A completion that arrived during teardown: nothing is built.</summary>
    public void LoadedAndSceneDelete()
    {
        state = TerrainStateType.Unloaded;
        generation++;
    }

    protected virtual void destroy()
    {
        destroyTerrain();
        isMassesStartLoad = false;
    }

    protected virtual void destroyTerrain()
    {
        SetSelfIsShow(false);
        // Template mode: the instance goes with its cell.
        if (goTerrain is not null)
            EngineObject.DestroyImmediate(goTerrain);
        goTerrain = null;
    }

    public virtual void Tick(TerrainManager tm)
    {
    }

    /// <summary>False until the cell's masses are taken over; then whether every kind reports its masses loaded.</summary>
    public bool IsTerrainMassesLoaded()
    {
        if (!isMassesStartLoad)
            return false;
        if (this is TerrainScene s)
        {
            foreach (var k in TerrainManager.s_kinds)
            {
                if (!k.IsSceneMassesLoaded(s))
                    return false;
            }
        }
        return true;
    }

    public Vector3 getTerrainCenterPos()
    {
        var tc = TerrainManager.Instance().terrainConfig;
        if (tc is null || cfg is null)
        {
            EngineLog.LogError("GetTerrainCenterPos goTerrain is null");
            return Vector3.Zero;
        }
        var h = tc.sizeScene / 2;
        return cfg.vBound + new Vector3(h, h, h);
    }

    public static void InitGlobal()
    {
    }
}
