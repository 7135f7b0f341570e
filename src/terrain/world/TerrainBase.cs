using System.Numerics;
using Engine;
using Engine.Graphics;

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

    /// <summary>A material the gameplay module may put on heightfield terrains in place of the default ones.</summary>
    public static Material? s_matChanged;

    /// <summary>The default heightfield materials, made once when the first cell is built in terrain-data mode.</summary>
    public static Material? s_matURPTerrainLit;
    public static Material? s_matURPTexture2DArrayTerrainLit;

    public TerrainBase? parent;
    public readonly TerrainBase?[] children = new TerrainBase?[4];
    public SceneObject? goTerrain;
    public Terrain? terrain;

    /// <summary>Milliseconds a frame a streamed heightfield may spend building its grid.</summary>
    public static float s_terrainBuildBudgetMs = 3;
    public TerrainCollider? terrainCollider;
    public Texture? texHeightMap;

    // The terrain object carries a heightfield: it stays, hidden, for the cell's next load.
    private bool isHeightfieldObject;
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
        var isTerrainData = cfgWorld?.isTerrainData == true;
        if (isTerrainData)
            InitMaterial();
        var info = res.assetInfoList?.GetAssetInfo(res.pathTerrainRes);
        var obj = info?.asset?.obj;
        if (!obj.IsAlive())
        {
            EngineLog.LogError("TerrainBase.initTerrain: Can not get terrain ResourceAssetInfo, " + res.pathTerrainRes);
            return;
        }
        // A world in terrain-data mode may keep some cells as templates (a village modelled by hand): those are
        // instantiated as in template mode.
        if (isTerrainData && obj is not Template)
            initTerrainData(cfgWorld!, obj as TerrainData);
        else if (obj is Template template)
        {
            goTerrain = EngineObject.Instantiate(template);
            goTerrain.Name = template.Name;
            var p = GetGOParent();
            if (p is not null)
                goTerrain.Transform.SetParent(p.Transform, true);
            goTerrain.Transform.LocalPosition = GetGOPosition(goTerrain.Transform);
            // Heightfields beside a modelled ground keep their shared edge at full detail.
            if (isTerrainData)
                linkTerrain(true);
        }
        SetSelfIsShow(TerrainManager.s_isTerrain_Show);
    }

    private void initTerrainData(TerrainConfig cfgWorld, TerrainData? data)
    {
        if (goTerrain is null)
        {
            goTerrain = TerrainUtil.NewGO(res.nameBase, GetGOParent());
            goTerrain.Transform.LocalPosition = cfg.vBound;
        }
        isHeightfieldObject = true;
        terrain = goTerrain.GetComponent<Terrain>() ?? goTerrain.AddComponent<Terrain>();
        // A scene that streams in builds its grid over a few frames (the loader is a ring ahead of the player);
        // the first ring is built whole, so the first world frame has all its ground.
        terrain.BuildBudgetMilliseconds = TerrainUtil.IsInitSceneFlag ? 0 : s_terrainBuildBudgetMs;
        terrain.TerrainData = data?.Clone();
        if (cfgWorld.isMaterialLoad)
        {
            var tm = res.chunk?.material;
            if (tm?.mat is { } mat && tm.IsStateLoaded())
            {
                terrain.MaterialTemplate = mat;
                if (tm.terrainLayers is { } layers)
                {
                    if (terrain.TerrainData is { } td)
                        td.TerrainLayers = layers;
                }
                else
                {
                    var param = goTerrain.GetComponent<TerrainTexture2DArrayParam>() ?? goTerrain.AddComponent<TerrainTexture2DArrayParam>();
                    param.terrain = terrain;
                    param.matTerrain = mat;
                    param.InitMaterial(tm.thccfg?.tex2DArrayConfig);
                }
            }
        }
        else
        {
            terrain.MaterialTemplate = s_matChanged ?? (cfgWorld.isMaterialTex2DArray ? s_matURPTexture2DArrayTerrainLit : s_matURPTerrainLit);
        }
        terrain.DrawInstanced = TerrainManager.s_isTerrain_DrawInstance;
        terrain.ShadowCastingMode = TerrainManager.s_isTerrain_CastShadow ? ShadowCastingMode.On : ShadowCastingMode.Off;
        terrainCollider = goTerrain.GetComponent<TerrainCollider>() ?? goTerrain.AddComponent<TerrainCollider>();
        terrainCollider.TerrainData = terrain.TerrainData;
        linkTerrain(true);
    }

    /// <summary>Links the cell's heightfield with its loaded neighbours (or unlinks it), so their borders meet.</summary>
    protected virtual void linkTerrain(bool link)
    {
    }

    /// <summary>
    /// The default heightfield materials with the terrain colour. They are made once and kept: making a new pair at
    /// every load would leave two materials behind per scene load.
    /// </summary>
    public static void InitMaterial()
    {
        TerrainMaterialManager.Instance();
        if (!s_matURPTerrainLit.IsAlive())
            s_matURPTerrainLit = newMaterial(TerrainMaterialManager.s_nameShaderURPTerrainLit);
        if (!s_matURPTexture2DArrayTerrainLit.IsAlive())
            s_matURPTexture2DArrayTerrainLit = newMaterial(TerrainMaterialManager.s_nameShaderURPTexture2DArrayTerrainLit);
    }

    private static Material? newMaterial(string nameShader)
    {
        var shader = Shader.Find(nameShader);
        if (shader is null)
        {
            EngineLog.LogError("TerrainBase.InitMaterial: Can not find shader: " + nameShader);
            return null;
        }
        return new Material(shader) { Name = nameShader, Color = new Color(178 / 255f, 153 / 255f, 128 / 255f, 1) };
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
        if (terrain.IsAlive())
        {
            linkTerrain(false);
            terrain.MaterialTemplate = null;
            var data = terrain.TerrainData;
            if (data.IsAlive())
                data.TerrainLayers = [];
            terrain.TerrainData = null;
            EngineObject.DestroyImmediate(terrain);
            // The copy made at load belongs to this cell alone: kept, every reload would leave a heightmap behind.
            if (data.IsAlive())
                EngineObject.DestroyImmediate(data);
        }
        terrain = null;
        if (terrainCollider.IsAlive())
            terrainCollider.TerrainData = null;
        SetSelfIsShow(false);
        // A template's instance goes with its cell; the heightfield's object stays for the next load.
        if (!isHeightfieldObject && goTerrain is not null)
        {
            if (TerrainManager.Instance().terrainConfig?.isTerrainData == true)
                linkTerrain(false);
            EngineObject.DestroyImmediate(goTerrain);
            goTerrain = null;
        }
        texHeightMap = null;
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
