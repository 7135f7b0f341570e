/*
 * Turns masses templates into batch units for GPU instancing and refills those units with the
 * loaded groups near the current block. CreateMassesBatchTemplateNew clones a template, and
 * addUnits makes one unit per usable renderer, entered both in the shared drawer and in the
 * template's own list. The loader events end in RefreshBatchUnit, which rebuilds the block window,
 * clears the units, lets groups inside the window refill them and completes them; Render then
 * draws the result. Event handlers that refresh do so only while GPU instancing is switched on.
 * The window, the name set and the two work lists are reused between calls.
 */
using Engine;
using Engine.Graphics;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// Keeps one batch template per masses template name and, on loader events, hands the drawer the copies of the
/// groups inside the block window around the current block, each to the unit of its current level.
/// </summary>
public sealed class TerrainMassesRenderer : TerrainLoaderListener
{
    public readonly TerrainMassesManager tgm;
    public readonly TerrainGPUInstance tGPUInstance = new();
    /// <summary>
    /// Holds the templates that were built completely; the map beside it finds one by name and
    /// keeps the first entered under a name.
    /// </summary>
    public readonly List<TerrainGPUInstance.BatchTemplate> listBatchTemplate = new();
    public readonly Dictionary<string, TerrainGPUInstance.BatchTemplate> mapMasses2BatchTemplate = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, int> mapBlocks = new();
    /// <summary>
    /// Work set of RemoveUnUsedBatchTemplate, refilled on each call.
    /// </summary>
    private readonly HashSet<string> usedNames = new(StringComparer.Ordinal);
    private readonly List<TerrainGPUInstance.BatchTemplate> unused = new();
    /// <summary>
    /// Work list of addUnits, cleared at the start of each call, so its content means nothing
    /// between calls.
    /// </summary>
    private readonly List<MeshRenderer> renderers = new();

    public TerrainMassesRenderer(TerrainMassesManager tgm) => this.tgm = tgm;

    /// <summary>The current block window (ids; the values are always 0).</summary>
    public IReadOnlyDictionary<ulong, int> Blocks => mapBlocks;

    public bool HasMassesBatchTemplate(string nameTemplate) => mapMasses2BatchTemplate.ContainsKey(nameTemplate);

    public TerrainGPUInstance.BatchTemplate? GetMassesBatchTemplate(string nameTemplate) => mapMasses2BatchTemplate.GetValueOrDefault(nameTemplate);

    /// <summary>
    /// Builds the units of one template from an instantiated copy, which stays behind inactive as
    /// goTemplate. Returns null when the asset holds no living template, or when a node that should
    /// supply units has no MeshRenderer.
    /// </summary>
    public TerrainGPUInstance.BatchTemplate? CreateMassesBatchTemplateNew(string nameTemplate, ResourceAssetInfo? assetInfo, ItemInfoConfig? _info,
        bool _isLod, int sceneX, int sceneY)
    {
        if (assetInfo?.asset?.obj is not Template template || !template.IsAlive())
        {
            EngineLog.LogError("TerrainMassesRenderer.CreateMassesBatchTemplate: Create Masses batch template: " + nameTemplate +
                " failed, ResourceAssetInfo is null !");
            return null;
        }
        var bt = new TerrainGPUInstance.BatchTemplate { nameTemplate = nameTemplate };
        var copy = EngineObject.Instantiate(template);
        // Looked up on the copy's root only; the answer is passed on to the units of all levels.
        var hasShadow = copy.GetComponent<TerrainMassShadowSetting>() is not null;
        // The copy gets a neutral local pose before addUnits reads the mesh filters'
        // WorldToLocalMatrix, so an offset authored on the template's root does not end up in the
        // units.
        copy.Transform.SetParent(TerrainMassesManager.MassesRoot()?.Transform, false);
        copy.Transform.LocalPosition = default;
        copy.Transform.LocalEulerAngles = default;
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.Name = nameTemplate + "_Template";
        bt.goTemplate = copy;
        // With level-of-detail info each direct child is one level and its child index becomes the
        // unit's Lod: children 0, 1 and 2 give levels 0, 1 and 2. Without it the whole copy is
        // level 0.
        var goRoot = TerrainMassesManager.GetGoRoot(nameTemplate);
        // Renderers are gathered while the copy is still active: deactivated first, the query would see none.
        if (_info is { isHaveLod: true })
        {
            var t = copy.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                // A missing child is passed over but still uses up its index, so later children
                // keep their level numbers.
                if (child is null)
                    continue;
                if (!addUnits(bt, child.SceneObject, nameTemplate, _info, _isLod, sceneX, sceneY, i, hasShadow, goRoot))
                {
                    copy.SetActive(false);
                    return null;
                }
            }
        }
        else if (!addUnits(bt, copy, nameTemplate, _info, _isLod, sceneX, sceneY, 0, hasShadow, goRoot))
        {
            copy.SetActive(false);
            return null;
        }
        copy.SetActive(false);
        listBatchTemplate.Add(bt);
        // TryAdd leaves an earlier template of the same name in place, which is why
        // DestroyMassesBatchTemplate compares references before it removes a map entry.
        mapMasses2BatchTemplate.TryAdd(nameTemplate, bt);
        return bt;
    }

    /// <summary>
    /// Adds one unit for each renderer under the node that has a living mesh and material. False
    /// means that the node had no renderer at all; a renderer that is skipped as broken does not
    /// change the result.
    /// </summary>
    private bool addUnits(TerrainGPUInstance.BatchTemplate bt, SceneObject node, string nameTemplate, ItemInfoConfig? info, bool isLod,
        int sceneX, int sceneY, int lod, bool hasShadow, SceneObject? goRoot)
    {
        renderers.Clear();
        renderers.AddRange(node.GetComponentsInChildren<MeshRenderer>());
        if (renderers.Count == 0)
        {
            EngineLog.LogError("TerrainMassesRenderer.CreateMassesBatchTemplate: Create Masses batch template: " + nameTemplate + " has no MeshRenderer !");
            return false;
        }
        foreach (var rend in renderers)
        {
            var go = rend.SceneObject;
            var mf = go.GetComponent<MeshFilter>();
            var mesh = mf?.SharedMesh;
            var mat = rend.SharedMaterial;
            // One broken renderer costs only its own unit: it is logged and the remaining ones are
            // still processed.
            if (mf is null || !mesh.IsAlive() || !mat.IsAlive())
            {
                EngineLog.LogError("TerrainMassesRenderer.CreateMassesBatchTemplate: rend: " + go.Name + "'s mesh or material is wrong !");
                continue;
            }
            // The batch name joins template, mesh, material and object names, for example
            // "tree_trunk_bark_stem", so two renderers sharing mesh and material still differ if
            // their objects are named differently.
            var bi = new TerrainGPUInstance.BatchInfo
            {
                nameBatch = nameTemplate + "_" + mesh.Name + "_" + mat.Name + "_" + go.Name,
                mesh = mesh,
                material = mat,
            };
            var unit = new TerrainGPUInstance.BatchUnit(nameTemplate, bi.nameBatch, mf.Transform.WorldToLocalMatrix, info, isLod, sceneX, sceneY)
            {
                templateBatch = bt,
                infoBatch = bi,
                isLOD = true,
                Lod = lod,
                hasShadow = hasShadow,
                goRoot = goRoot,
            };
            // The unit goes to the drawer and to the template's list; the list is what later tells
            // the removal methods which units to take out of the drawer.
            tGPUInstance.InsertBatchUnit(unit);
            bt.listBatchUnit.Add(unit);
        }
        return true;
    }

    public void DestroyMassesBatchTemplate(TerrainGPUInstance.BatchTemplate batchTemplate)
    {
        if (batchTemplate.goTemplate.IsAlive())
            EngineObject.DestroyImmediate(batchTemplate.goTemplate);
        batchTemplate.goTemplate = null;
        foreach (var u in batchTemplate.listBatchUnit)
            tGPUInstance.RemoveBatchUnit(u);
        listBatchTemplate.Remove(batchTemplate);
        // Only the entry that points to this very template is removed, because the name may belong
        // to another one.
        if (mapMasses2BatchTemplate.TryGetValue(batchTemplate.nameTemplate, out var cur) && ReferenceEquals(cur, batchTemplate))
            mapMasses2BatchTemplate.Remove(batchTemplate.nameTemplate);
    }

    /// <summary>
    /// Destroys the copies and empties both collections without touching the drawer's units;
    /// Destroy removes those first.
    /// </summary>
    public void DestroyAllMassesBatchTemplate()
    {
        foreach (var bt in listBatchTemplate)
        {
            if (bt.goTemplate.IsAlive())
                EngineObject.DestroyImmediate(bt.goTemplate);
            bt.goTemplate = null;
        }
        listBatchTemplate.Clear();
        mapMasses2BatchTemplate.Clear();
    }

    /// <summary>11 blocks wide in x, 12 deep in z (one more row on the low side), clipped to the map.</summary>
    public void FillBlockWindow(int blockX, int blockZ)
    {
        mapBlocks.Clear();
        var s = TerrainMassesManager.s_blockGpuInstance;
        var tc = TerrainManager.Instance().terrainConfig;
        // Without a loaded terrain configuration both limits are 0, so every block is clipped and
        // the window stays empty.
        var maxX = tc?.countBlockMaxX ?? 0;
        var maxZ = tc?.countBlockMaxZ ?? 0;
        // With a half width of 5 and block (10, 10), x runs from 5 to 15 and z from 4 to 15. On a
        // map 8 blocks wide, x would stop at 7.
        for (var x = blockX - s; x <= blockX + s; x++)
        {
            if (x < 0 || x >= maxX)
                continue;
            for (var z = blockZ - s - 1; z <= blockZ + s; z++)
            {
                if (z < 0 || z >= maxZ)
                    continue;
                mapBlocks[TerrainIDGenerator.GenerateBlockID(x, z)] = 0;
            }
        }
    }

    /// <summary>
    /// Rebuilds all instances from scratch. The window must be filled before the groups are tested
    /// against it, and the units cleared before groups add to them, or copies of the previous pass
    /// would remain.
    /// </summary>
    public void RefreshBatchUnit(int blockX, int blockZ)
    {
        FillBlockWindow(blockX, blockZ);
        tGPUInstance.ClearBatchUnits();
        foreach (var tg in tgm.listMassesLoaded)
        {
            // Groups without units or outside the window contribute nothing in this pass.
            if (tg.listBatchUnit is null || !mapBlocks.ContainsKey(tg.idBlock))
                continue;
            // The level is reset before the units take the group, so that they work with the level
            // of this pass.
            tg.ResetCurrentLODLevel();
            foreach (var u in tg.listBatchUnit)
                u.RefreshInstances(tg);
        }
        tGPUInstance.CompleteBatchUnits();
    }

    /// <summary>
    /// Drops templates that no loaded chunk names in its configuration. The block window plays no
    /// part, so a template whose groups are merely out of range is kept.
    /// </summary>
    public void RemoveUnUsedBatchTemplate()
    {
        usedNames.Clear();
        foreach (var chunk in TerrainManager.Instance().listChunkLoaded)
        {
            if (chunk.tcc is null)
                continue;
            foreach (var n in chunk.tcc.listMassesPrefabs)
                usedNames.Add(n);
        }
        // Unused templates are collected first, because removing from listBatchTemplate while
        // enumerating it would throw.
        unused.Clear();
        foreach (var bt in listBatchTemplate)
        {
            if (!usedNames.Contains(bt.nameTemplate))
                unused.Add(bt);
        }
        foreach (var bt in unused)
        {
            tGPUInstance.RemoveBatchUnit(bt.listBatchUnit);
            bt.Destroy();
            listBatchTemplate.Remove(bt);
            mapMasses2BatchTemplate.Remove(bt.nameTemplate);
        }
        unused.Clear();
    }

    public void Render() => tGPUInstance.Draw();

    public void Destroy()
    {
        tGPUInstance.RemoveAllBatchUnit();
        DestroyAllMassesBatchTemplate();
    }

    /// <summary>
    /// Reads the current block from the loader's strategy and falls back to (0, 0) while any link
    /// of that chain is null.
    /// </summary>
    private static (int, int) currentBlock()
    {
        var t = TerrainLoader.s_terrainLoader?.terrainLoadStrategy?.tsptb;
        return t is null ? (0, 0) : (t.aX[TerrainSPTB.s_indexBlock], t.aZ[TerrainSPTB.s_indexBlock]);
    }

    public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type)
    {
    }

    public override void TerrainChunkConfigUnloaded(TerrainResourceChunk chunk)
    {
    }

    public override void TerrainBlockChanged(int oldBlockX, int oldBlockZ, int newBlockX, int newBlockZ)
    {
    }

    /// <summary>
    /// This event carries no position, so the current block is looked up.
    /// </summary>
    public override void TerrainChunkMassesLoaded(TerrainResourceChunk chunk)
    {
        if (!TerrainMassesManager.s_isMasses_GPUInstance)
            return;
        var (x, z) = currentBlock();
        RefreshBatchUnit(x, z);
    }

    /// <summary>
    /// Cleanup waits for this event rather than running after each chunk, since the names in use
    /// come from all loaded chunks.
    /// </summary>
    public override void TerrainChunkMassesLoadedAll()
    {
        if (!TerrainMassesManager.s_isMasses_GPUInstance)
            return;
        var (x, z) = currentBlock();
        RefreshBatchUnit(x, z);
        RemoveUnUsedBatchTemplate();
    }

    public override void TerrainPosChanged(float oldPosX, float oldPosZ, float newPosX, float newPosZ, int newBlockX, int newBlockZ)
    {
        if (TerrainMassesManager.s_isMasses_GPUInstance)
            RefreshBatchUnit(newBlockX, newBlockZ);
    }
}
