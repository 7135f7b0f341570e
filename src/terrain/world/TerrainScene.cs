/*
 * Takes one scene cell through preloading, loading and unloading by filling in the hooks of
 * TerrainBase. The constructor derives the names and the resource path from the cell's
 * coordinates, and the pre-hooks move the cell between the manager's preloaded and loaded tables
 * under res.key. Once loaded, init applies material, light maps and visibility, while linkTerrain
 * joins or separates the ground and its four neighbours. Placed objects are left to the kinds in
 * TerrainManager.s_kinds, which are told when the cell's objects start, at each tick and on
 * destruction.
 */
using System.Numerics;
using Engine;

namespace ZK_Terrain;

/// <summary>The grid terrain element of one scene cell.</summary>
public class TerrainScene : TerrainBase
{
    public static readonly int s_indexType = (int)TerrainLoaderLayerType.Scene;
    /// <summary>
    /// Static and writable, so a change applies to all scene cells at once, including existing
    /// ones, as GetUnloadingFrameThreshold reads it on each call.
    /// </summary>
    public static int s_unloadingFrame = 10;

    public readonly TerrainSceneConfig config;
    public readonly string nameScene;
    public readonly string nameChunk;
    public readonly string nameHeightMap;

    /// <summary>
    /// The names have to be assigned before init is called, since the override below builds the
    /// path from nameScene and nameChunk. For cell (3, 4) they come out as "Terrain_3_4_Scene_3_4"
    /// and "Chunk_3_4".
    /// </summary>
    public TerrainScene(ulong id, TerrainSceneConfig config)
    {
        typeLoaderLayer = TerrainLoaderLayerType.Scene;
        this.config = config;
        var x = config.sceneX;
        var z = config.sceneZ;
        var b = TerrainSettings.GetNameTerrain(x, z);
        nameScene = b + "_" + TerrainSettings.GetNameTerrainSort(TerrainLoaderLayerType.Scene, x, z);
        nameChunk = TerrainSettings.GetNameChunk(x, z);
        nameHeightMap = TerrainSettings.GetNameHeightMap(x, z);
        init(id, b, config, null);
        res.chunk = new TerrainResourceChunk(this);
    }

    protected override void init(ulong id, string nameBase, TerrainBaseConfig cfg, TerrainBase? parent)
    {
        // The base call comes first, before anything is written to res. With a configuration named
        // "abc", cell (3, 4) gets "Map/Terrain/abc/Chunk/Chunk_3_4/Terrain_3_4_Scene_3_4.asset",
        // with "_low" ahead of the suffix on a low device. The device flag is read here once, so
        // switching it later does not alter the path of an existing cell.
        base.init(id, nameBase, cfg, parent);
        var nameConfig = TerrainManager.Instance().terrainConfig?.nameConfig ?? "";
        var n = TerrainUtil.IsLowDevice ? nameScene + "_low" : nameScene;
        res.pathTerrainRes = TerrainSettings.s_nameTerrain + "/" + nameConfig + "/" + TerrainSettings.s_nameTerrainChunk + "/" + nameChunk + "/" + n + TerrainSettings.s_nameAssetSuffix;
        res.InsertPath(res.pathTerrainRes);
    }

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    public override bool IsScene() => true;

    public override bool IsParentShow() => false;

    public override SceneObject? GetGOParent() => TerrainManager.GetGoRoot(TerrainLoaderLayerType.Scene);

    public override Vector3 GetGOPosition(Transform tr)
    {
        var tc = TerrainManager.Instance().terrainConfig;
        // Shifts the local position by the configured X and Z offsets and leaves the height as it
        // is; without a configuration the position is returned unshifted.
        return tr.LocalPosition + new Vector3(tc?.offsetSceneX ?? 0, 0, tc?.offsetSceneZ ?? 0);
    }

    protected override void prePreloaded() => TerrainManager.Instance().InsertToScenePreloaded(s_indexType, res.key, this);

    protected override void postPreloaded()
    {
        if (TerrainLog.s_isLog_Scene_Preloaded)
            EngineLog.Log("$$$$$$$$$$ TerrainScene: " + res.nameBase + ", Preloaded success, frame: " + TerrainEngine.s_frameCurrent);
    }

    protected override void preLoaded()
    {
        var tm = TerrainManager.Instance();
        // The cell leaves the preloaded table before it enters the loaded one, so it is not listed
        // in both under the same key.
        tm.RemoveFromScenePreloaded(s_indexType, res.key);
        tm.InsertToSceneLoaded(s_indexType, res.key, this);
    }

    protected override void postLoaded()
    {
        if (TerrainLog.s_isLog_Scene_Loaded)
            EngineLog.Log("++++++++++ TerrainScene: " + res.nameBase + ", Loaded success, frame: " + TerrainEngine.s_frameCurrent);
    }

    protected override void init()
    {
        base.init();
        // The base call can leave the cell in a state other than Loaded, and then none of the
        // steps below may run on it.
        if (state != TerrainStateType.Loaded)
            return;
        var tc = TerrainManager.Instance().terrainConfig;
        applyMaterial(res.chunk.material);
        if (tc?.isLightMapMode == true && goTerrain is not null)
            UpdateRenderLightMap(goTerrain.Transform, res.chunk.tcc?.listLightMap, config.sceneX, config.sceneZ, "");
        // The world's show switch holds for new cells too.
        SetSelfIsShow(TerrainManager.s_isTerrain_Show);
        // Children and light probes start hidden whatever the show switch says; only the cell
        // itself follows that switch here.
        SetChildrenIsShow(false);
        TerrainUtil.ShowLightProbes(goTerrain, false);
        if (TerrainLog.s_isLog_Scene_Init)
            EngineLog.Log("@@@@@@@@@@ TerrainScene: " + res.nameBase + ", Init success, frame: " + TerrainEngine.s_frameCurrent);
    }

    private static readonly int s_idFogColor = Engine.Graphics.Shader.PropertyToId("_FogColor");
    private static readonly int s_idFogRange = Engine.Graphics.Shader.PropertyToId("_FogRange");

    /// <summary>
    /// The cell's loaded material goes on the ground's renderers in place of the template's own; it keeps the
    /// template's fog so the ground fades as the objects on it do. Array mode gets its cell's blending parameters.
    /// </summary>
    private void applyMaterial(TerrainMaterial? tm)
    {
        // A heightfield got its material when it was built.
        if (goTerrain is null || terrain.IsAlive() || tm?.mat is not { } mat || !tm.IsStateLoaded())
            return;
        // The fog values must be read before the renderer's material is replaced, as the
        // template's material is no longer reachable through the renderer afterwards. All
        // renderers receive the same material object, so if their templates differ in fog, the
        // last one visited decides.
        foreach (var r in goTerrain.GetComponentsInChildren<MeshRenderer>(true))
        {
            // A renderer that already carries the loaded material has no template values left to
            // copy.
            if (r.SharedMaterial is { } own && !ReferenceEquals(own, mat))
            {
                if (own.HasProperty(s_idFogColor))
                    mat.SetColor(s_idFogColor, own.GetColor(s_idFogColor));
                if (own.HasProperty(s_idFogRange))
                    mat.SetVector(s_idFogRange, own.GetVector(s_idFogRange));
            }
            r.SharedMaterial = mat;
            // Array mode means a material without terrain layers whose configuration has a
            // tex2DArrayConfig. A parameter component already on the object is reused, so applying
            // the material again does not add a second one.
            if (tm.terrainLayers is null && tm.thccfg?.tex2DArrayConfig is { } cfg)
            {
                var param = r.SceneObject.GetComponent<TerrainTexture2DArrayParam>() ?? r.SceneObject.AddComponent<TerrainTexture2DArrayParam>();
                param.terrain = r;
                // Has to be set before InitMaterial, which pushes its values through
                // RefreshMaterialParam and would do nothing with a null material.
                param.matTerrain = mat;
                param.InitMaterial(cfg);
            }
        }
    }

    /// <summary>
    /// Updates both sides of the four shared edges: first this cell's own heightfield, then the
    /// neighbours'. Left is x − 1, right x + 1, top z + 1 and bottom z − 1. With link false the
    /// same steps run with null and false, which undoes the joining.
    /// </summary>
    protected override void linkTerrain(bool link)
    {
        var tm = TerrainManager.Instance();
        var x = config.sceneX;
        var z = config.sceneZ;
        // Null when unlinking, so the writes to the neighbours below clear the side that faces
        // this cell.
        var self = link ? terrain : null;
        // A modelled ground (a template) is drawn at full detail: heightfields beside it keep their edge there fine.
        var modelled = link && !terrain.IsAlive() && goTerrain.IsAlive();
        // A cell without a live heightfield skips this block but still reaches the neighbour
        // updates, which is how a heightfield next to a modelled ground learns to keep that edge
        // fine.
        if (terrain.IsAlive())
        {
            terrain.SetNeighbors(link ? neighbour(tm, x - 1, z) : null, link ? neighbour(tm, x, z + 1) : null,
                link ? neighbour(tm, x + 1, z) : null, link ? neighbour(tm, x, z - 1) : null);
            terrain.SetFullDetailEdge(TerrainSide.Left, link && isModelled(tm, x - 1, z));
            terrain.SetFullDetailEdge(TerrainSide.Top, link && isModelled(tm, x, z + 1));
            terrain.SetFullDetailEdge(TerrainSide.Right, link && isModelled(tm, x + 1, z));
            terrain.SetFullDetailEdge(TerrainSide.Bottom, link && isModelled(tm, x, z - 1));
        }
        // Each neighbour points back across the shared edge (or forgets this cell).
        if (neighbour(tm, x - 1, z) is { } l)
        {
            // SetNeighbors takes all four sides at once, so the three that are not shared are
            // handed back as they were. When cell (5, 5) unlinks, cell (4, 5) keeps its left, top
            // and bottom neighbours and gets null on the right.
            l.SetNeighbors(l.LeftNeighbor, l.TopNeighbor, self, l.BottomNeighbor);
            l.SetFullDetailEdge(TerrainSide.Right, modelled);
        }
        if (neighbour(tm, x + 1, z) is { } r)
        {
            r.SetNeighbors(self, r.TopNeighbor, r.RightNeighbor, r.BottomNeighbor);
            r.SetFullDetailEdge(TerrainSide.Left, modelled);
        }
        if (neighbour(tm, x, z + 1) is { } t)
        {
            t.SetNeighbors(t.LeftNeighbor, t.TopNeighbor, t.RightNeighbor, self);
            t.SetFullDetailEdge(TerrainSide.Bottom, modelled);
        }
        if (neighbour(tm, x, z - 1) is { } b)
        {
            b.SetNeighbors(b.LeftNeighbor, self, b.RightNeighbor, b.BottomNeighbor);
            b.SetFullDetailEdge(TerrainSide.Top, modelled);
        }
    }

    /// <summary>
    /// Gives null if the cell is not registered, is this cell, or has no live heightfield. A
    /// modelled cell therefore counts as no neighbour here and is found by isModelled instead.
    /// </summary>
    private Terrain? neighbour(TerrainManager tm, int x, int z)
    {
        var tb = tm.GetBase(TerrainIDGenerator.GenerateSceneID(x, z));
        return tb is not null && !ReferenceEquals(tb, this) && tb.terrain.IsAlive() ? tb.terrain : null;
    }

    private bool isModelled(TerrainManager tm, int x, int z)
    {
        var tb = tm.GetBase(TerrainIDGenerator.GenerateSceneID(x, z));
        // The counterpart of neighbour: no live heightfield but a live ground object. An absent
        // cell fails both tests, so the edge towards it gets neither a neighbour nor the
        // full-detail flag.
        return tb is not null && !ReferenceEquals(tb, this) && !tb.terrain.IsAlive() && tb.goTerrain.IsAlive();
    }

    protected override void initObjects()
    {
        foreach (var k in TerrainManager.s_kinds)
            k.InitScene(this);
        // Covers a chunk whose batch is ready already; if it is not, Tick makes the same test
        // later.
        if (res.chunk.isMassesLoadReady)
            isMassesStartLoad = true;
    }

    /// <summary>Masses are taken over once the chunk's batch is ready (tested every tick while current, so no waiting routine outlives the cell).</summary>
    public override void Tick(TerrainManager tm)
    {
        // Tested ahead of the kinds, so they see the flag in the same tick in which the batch
        // becomes ready. This method only ever raises the flag.
        if (!isMassesStartLoad && res.chunk.isMassesLoadReady)
            isMassesStartLoad = true;
        foreach (var k in TerrainManager.s_kinds)
            k.TickScene(this);
    }

    protected override void destroy()
    {
        // The kinds clean up before base.destroy, while the cell they are handed has not yet been
        // torn down by the base class.
        foreach (var k in TerrainManager.s_kinds)
            k.DestroyScene(this);
        base.destroy();
    }

    protected override void preUnloaded() => TerrainManager.Instance().RemoveFromSceneLoaded(s_indexType, res.key);

    protected override void postUnloaded()
    {
        if (TerrainLog.s_isLog_Scene_Unloaded)
            EngineLog.Log("---------- TerrainScene: " + res.nameBase + ", Unloaded success, frame: " + TerrainEngine.s_frameCurrent);
    }

    /// <summary>
    /// Undoes prePreloaded. A cell that goes on to load has the same entry removed by preLoaded.
    /// </summary>
    protected override void preUnpreload() => TerrainManager.Instance().RemoveFromScenePreloaded(s_indexType, res.key);

    protected override void postUnpreload()
    {
        if (TerrainLog.s_isLog_Scene_Unpreload)
            EngineLog.Log("********** TerrainScene: " + res.nameBase + ", Unpreloaded success, frame: " + TerrainEngine.s_frameCurrent);
    }
}
