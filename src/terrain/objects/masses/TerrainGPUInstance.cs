/*
 * Turns the placed copies of a template into instanced draw calls. A BatchUnit pairs one mesh and
 * material with parallel lists of objects and matrices; a refresh runs ClearInstances,
 * InsertInstance for each copy, then CompleteBatch, which sizes the draw buffer. NormalDraw packs
 * the live copies to the front of that buffer and reuses the packing until it is invalidated,
 * while LightMapDraw refills the same buffer with runs of equal lightmap index on each call. Both
 * paths end in the sink. Units sit in a list that gives the draw order and in a map that keeps
 * batch names unique.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace ZK_Terrain;

/// <summary>Where the drawer's instanced draws go; the engine's frame queue unless a test records them.</summary>
public interface ITerrainInstancedSink
{
    /// <summary>
    /// An implementation must use or copy the matrices and the block before it returns, because the
    /// lightmap path refills the same buffer and block for its next run.
    /// </summary>
    void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock block,
        ShadowCastingMode shadows, bool receiveShadows, int layer);

    /// <summary>The same with the world box around the copies, which the drawer keeps between refreshes.</summary>
    void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock block,
        ShadowCastingMode shadows, bool receiveShadows, int layer, in Bounds bounds) =>
        DrawMeshInstanced(mesh, subMesh, material, matrices, block, shadows, receiveShadows, layer);
}

/// <summary>The frame's instanced draw queue: culled and drawn by every camera, forgotten after the frame.</summary>
public sealed class EngineInstancedSink : ITerrainInstancedSink
{
    /// <summary>
    /// The sink holds no state, so one instance can serve all drawers.
    /// </summary>
    public static readonly EngineInstancedSink Instance = new();

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock block,
        ShadowCastingMode shadows, bool receiveShadows, int layer) =>
        InstancedDraws.Submit(mesh, subMesh, material, matrices, block, shadows, receiveShadows, layer, null);

    /// <summary>
    /// Implemented here because the interface's default body forwards to the shorter overload and
    /// drops the box.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock block,
        ShadowCastingMode shadows, bool receiveShadows, int layer, in Bounds bounds) =>
        InstancedDraws.Submit(mesh, subMesh, material, matrices, block, shadows, receiveShadows, layer, null, bounds);
}

/// <summary>
/// Draws the masses copies with instanced draws: one unit per mesh and material of a template level gathers the
/// copies that the refresh hands it, and every frame its live copies go out in calls of at most 1000.
/// </summary>
public sealed class TerrainGPUInstance
{
    /// <summary>The lightmap table entry of a scene cell's chunk at a run's lightmap index, or none.</summary>
    public static Func<int, int, int, TerrainLightmapData?> s_lightmapLookup = ChunkLightmap;

    public static TerrainLightmapData? ChunkLightmap(int sceneX, int sceneZ, int lightmapIndex)
    {
        var info = TerrainLightmapManager.Instance().GetChunkLightMapInfo(sceneX, sceneZ);
        if (info is null)
            return null;
        // Run indices count from the chunk's own first entry: with startIndex 12, index 3 reads
        // table entry 15.
        var i = info.startIndex + lightmapIndex;
        var all = TerrainLightmapManager.s_lightmaps;
        // An index outside the table gives null, which drawLightmapRun takes as nothing to draw.
        return i >= 0 && i < all.Length ? all[i] : null;
    }

    /// <summary>
    /// Upper limit of copies in one call. A change takes effect on the next normal draw, since the
    /// packing remembers the limit it was made with.
    /// </summary>
    public int maxDrawCount = 1000;
    public readonly List<BatchUnit> listBatchUnits = new();
    public readonly Dictionary<string, BatchUnit> mapBatchUnits = new(StringComparer.Ordinal);
    public bool isEnable = true;
    public ITerrainInstancedSink sink = EngineInstancedSink.Instance;

    public sealed class BatchInfo
    {
        public string nameBatch = "";
        public Mesh? mesh;
        public Material? material;
        /// <summary>
        /// Shared by all calls of the unit; each lightmap run overwrites its textures and vector
        /// array just before submitting.
        /// </summary>
        public readonly MaterialPropertyBlock block = new();
    }

    public sealed class BatchTemplate
    {
        public string nameTemplate = "";
        public SceneObject? goTemplate;
        public readonly List<BatchUnit> listBatchUnit = new();

        /// <summary>A mesh or material of the loaded asset is gone: the template must be built again.</summary>
        public bool IstemplateDirty()
        {
            foreach (var u in listBatchUnit)
            {
                // A unit that never got its BatchInfo counts as dirty too, while a template
                // without units is never dirty.
                if (u.infoBatch is null || !u.infoBatch.mesh.IsAlive() || !u.infoBatch.material.IsAlive())
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Empties only the template's own list. Units registered for drawing stay registered, so
        /// RemoveBatchUnit has to receive this list before it is cleared here.
        /// </summary>
        public void Destroy()
        {
            if (goTemplate.IsAlive())
                EngineObject.Destroy(goTemplate);
            goTemplate = null;
            listBatchUnit.Clear();
        }
    }

    public sealed class BatchUnit
    {
        public string name;
        public string nameBatch;
        public BatchTemplate? templateBatch;
        public BatchInfo? infoBatch;
        public bool hasShadow;
        public SceneObject? goRoot;
        private readonly Matrix4x4 matrix;
        private readonly Matrix4x4 matrixInverse;
        public int count_enable;
        /// <summary>
        /// Only ever grows, so its length may exceed the number of copies; after a normal draw the
        /// valid part is the first packedCount entries.
        /// </summary>
        public Matrix4x4[] aMatrixAll = [];
        public Vector4[] aLightMapAll = [];

        // The live copies packed to the front of aMatrixAll by the last normal draw, and each call's world box:
        // while no object has been destroyed since and nothing was inserted, the next frame draws them as they are.
        internal long packedDestroyed = -1;
        internal int packedCount;
        internal int packedPerCall;
        internal Mesh? packedMesh;
        /// <summary>
        /// Entry c covers the copies from c * packedPerCall onwards. The array may be longer than
        /// the number of calls, so its length is no call count.
        /// </summary>
        internal Bounds[] packedBounds = [];
        public readonly List<SceneObject> listGOs = new();
        /// <summary>
        /// Runs parallel to listGOs and is never compacted, so a packing can be redone from it.
        /// Each matrix is taken at insertion: a copy moved later is drawn at its old place until it
        /// is inserted again.
        /// </summary>
        public readonly List<Matrix4x4> listMatrixAll = new();
        public readonly List<Vector4> listLightMapV = new();
        public readonly List<int> listLightMapI = new();
        public ItemInfoConfig? info;
        public bool isLOD;
        public int Lod;
        public int sceneX;
        public int sceneZ;
        public int MaxLodDistance = -1;
        public readonly List<SceneObject> listLigtmapGo = new();
        public readonly List<SceneObject> listNolightmapGo = new();
        public bool isLightMode;

        /// <param name="_matrix">World-to-local matrix of the renderer's node in the template copy.</param>
        public BatchUnit(string name, string nameBatch, Matrix4x4 _matrix, ItemInfoConfig? _info, bool _isLod, int _sceneX, int _sceneZ)
        {
            this.name = name;
            this.nameBatch = nameBatch;
            matrix = _matrix;
            // A matrix that cannot be inverted, for example one with a zero scale, falls back to
            // identity, which puts the mesh directly at the copy's root.
            matrixInverse = Matrix4x4.Invert(_matrix, out var inv) ? inv : Matrix4x4.Identity;
            info = _info;
            isLOD = _isLod;
            sceneX = _sceneX;
            sceneZ = _sceneZ;
        }

        /// <summary>
        /// Worked out for each call, so switching the global flag shows on the next draw without a
        /// rebuild.
        /// </summary>
        public ShadowCastingMode ShadowCasterMode =>
            TerrainMassesManager.s_isMasses_CastShadow && hasShadow ? ShadowCastingMode.On : ShadowCastingMode.Off;

        /// <summary>
        /// Only the lists grow here. The draw buffer gets its size in CompleteBatch, and a copy
        /// beyond that size is not drawn by the normal path until then.
        /// </summary>
        public void InsertInstance(SceneObject go, TerrainMeshLightMap? _lightMap)
        {
            packedDestroyed = -1;
            listGOs.Add(go);
            // Row vectors: the renderer's placement inside the template, then the copy's root placement.
            listMatrixAll.Add(matrixInverse * go.Transform.LocalToWorldMatrix);
            if (_lightMap is not null)
            {
                if (TerrainManager.Instance().terrainConfig?.isLightMapMode != true)
                {
                    EngineLog.LogError("Please Set TerrainManager.Instance().terrainConfig.isLightMapMode True");
                    return;
                }
                listLigtmapGo.Add(go);
                listLightMapV.Add(_lightMap.lightmapScaleOffset);
                listLightMapI.Add(_lightMap.lightmapIndex);
                EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "InsertInstance {0}", _lightMap.lightmapIndex));
            }
            else
            {
                listNolightmapGo.Add(go);
            }
            if (listLigtmapGo.Count > 0)
                isLightMode = true;
        }

        /// <summary>
        /// Drops the copies but keeps the arrays, so a refresh of similar size allocates nothing. A
        /// draw before the next insertion packs zero copies and submits no call.
        /// </summary>
        public void ClearInstances()
        {
            packedDestroyed = -1;
            listGOs.Clear();
            listMatrixAll.Clear();
            listLigtmapGo.Clear();
            listNolightmapGo.Clear();
            listLightMapV.Clear();
            listLightMapI.Clear();
        }

        public void CompleteBatch()
        {
            // The copy below puts the matrices back in insertion order over the packed front, so
            // the old packing no longer holds.
            packedDestroyed = -1;
            // Reused when large enough: the refresh runs as the window moves and must not churn arrays.
            if (aMatrixAll.Length < listMatrixAll.Count)
                aMatrixAll = new Matrix4x4[listMatrixAll.Count];
            listMatrixAll.CopyTo(aMatrixAll);
            if (isLightMode)
            {
                if (aLightMapAll.Length < listLightMapV.Count)
                    aLightMapAll = new Vector4[listLightMapV.Count];
                listLightMapV.CopyTo(aLightMapAll);
            }
            if (infoBatch?.material is { } m && m.IsAlive())
                m.EnableInstancing = true;
        }

        /// <summary>
        /// Appends without clearing, so ClearInstances has to run first or the copies would be
        /// drawn twice.
        /// </summary>
        public void RefreshInstances(TerrainMasses? tg)
        {
            if (tg is null)
                return;
            foreach (var copy in tg.listMasseses)
            {
                // Each copy goes only to units of its current level: at level 1, a unit with Lod 0
                // skips it. The level is cached in the copy, so further units asking about the
                // same copy do not measure the distance again.
                if (copy.TryCalLODLevel() == Lod && copy.Go is not null)
                    InsertInstance(copy.Go, null);
            }
        }

        public TerrainMeshLightMap? GetLightMap(SceneObject go, TerrainMasses tg)
        {
            if (!tg.dictLightMap.TryGetValue(go, out var list))
                return null;
            // Only the text "_LOD" is removed and the digit stays: a batch named Rock_LOD1 looks
            // for the mesh name Rock1. The first entry with that name wins, and none gives null.
            var want = nameBatch.Replace("_LOD", "", StringComparison.Ordinal);
            foreach (var lm in list)
            {
                if (lm.meshName == want)
                    return lm;
            }
            return null;
        }
    }

    public void InsertBatchUnit(BatchUnit batch)
    {
        // A live batch name is refused by the map; the unit is then not drawn twice either.
        if (!mapBatchUnits.TryAdd(batch.nameBatch, batch))
            return;
        listBatchUnits.Add(batch);
    }

    /// <summary>
    /// Takes a list other than listBatchUnits itself, which would otherwise be changed while it is
    /// being enumerated.
    /// </summary>
    public void RemoveBatchUnit(List<BatchUnit> batchUnits)
    {
        foreach (var u in batchUnits)
        {
            // Only the unit registered under the name: a refused duplicate must not take the live unit's entry
            // and leave that unit drawn but unreachable.
            if (mapBatchUnits.TryGetValue(u.nameBatch, out var cur) && ReferenceEquals(cur, u))
            {
                mapBatchUnits.Remove(u.nameBatch);
                listBatchUnits.Remove(u);
            }
        }
    }

    public void RemoveBatchUnit(BatchUnit batch)
    {
        listBatchUnits.Remove(batch);
        if (mapBatchUnits.TryGetValue(batch.nameBatch, out var cur) && ReferenceEquals(cur, batch))
            mapBatchUnits.Remove(batch.nameBatch);
    }

    public void RemoveAllBatchUnit()
    {
        listBatchUnits.Clear();
        mapBatchUnits.Clear();
    }

    public BatchUnit? GetBatchUnit(string name) => mapBatchUnits.GetValueOrDefault(name);

    public void ClearBatchUnits()
    {
        foreach (var u in listBatchUnits)
            u.ClearInstances();
    }

    public void CompleteBatchUnits()
    {
        foreach (var u in listBatchUnits)
            u.CompleteBatch();
    }

    public void SetEnable(bool enable) => isEnable = enable;

    /// <summary>
    /// Goes further than SetEnable, which only stops the draws: this also switches the instancing
    /// flag on the material of each registered unit.
    /// </summary>
    public void EnableGPUInstance(bool enable)
    {
        isEnable = enable;
        foreach (var u in listBatchUnits)
        {
            if (u.infoBatch?.material is { } m && m.IsAlive())
                m.EnableInstancing = enable;
        }
    }

    /// <summary>
    /// Takes the path without lightmaps; LightMapDraw has to be called by name.
    /// </summary>
    public void Draw() => NormalDraw();

    public void NormalDraw()
    {
        if (!isEnable)
            return;
        foreach (var u in listBatchUnits)
            normalDrawUnit(u);
    }

    private void normalDrawUnit(BatchUnit u)
    {
        var mesh = u.infoBatch?.mesh;
        // A limit of zero or less becomes 1, otherwise the loop below would not advance and the
        // division by per would fail.
        var per = Math.Max(1, maxDrawCount);
        // The mesh is compared because the stored boxes derive from its bounds. The material needs
        // no check, as drawBatch reads it anew for each call.
        if (u.packedDestroyed != EngineObject.DestroyedCount || u.packedPerCall != per || !ReferenceEquals(u.packedMesh, mesh))
            pack(u, per, mesh);
        // With 2500 live copies and a limit of 1000, the starts are 0, 1000 and 2000, the counts
        // 1000, 1000 and 500, and start / per picks boxes 0, 1 and 2.
        for (var start = 0; start < u.packedCount; start += per)
            drawBatch(u, start, Math.Min(per, u.packedCount - start), u.packedBounds[start / per]);
        u.count_enable = 0;
    }

    // Live copies to the front, destroyed ones skipped without a gap, and the box of each call's copies.
    private static void pack(BatchUnit u, int per, Mesh? mesh)
    {
        var gos = u.listGOs;
        // A buffer shorter than the copy list means the caller skipped the completion; draw what it holds.
        var n = Math.Min(gos.Count, u.aMatrixAll.Length);
        var live = 0;
        for (var i = 0; i < n; i++)
        {
            // Reads from listMatrixAll and not from the buffer, whose front may already be
            // compacted and out of step with the objects. For copies A, B, C with B destroyed, the
            // buffer starts with A, C and live is 2.
            if (!gos[i].IsDestroyed)
                u.aMatrixAll[live++] = u.listMatrixAll[i];
        }
        // Division rounded up: 2500 copies at 1000 per call give 3499 / 1000 = 3 calls, and no
        // copies give 999 / 1000 = 0.
        var calls = (live + per - 1) / per;
        if (u.packedBounds.Length < calls)
            u.packedBounds = new Bounds[calls];
        // Without a living mesh the boxes come from an empty local box; they are not used, because
        // drawBatch refuses such a unit.
        var local = mesh.IsAlive() ? mesh.Bounds : default;
        for (var c = 0; c < calls; c++)
            u.packedBounds[c] = InstancedDraws.BoundsOf(local, u.aMatrixAll.AsSpan(c * per, Math.Min(per, live - c * per)));
        u.count_enable = live;
        u.packedCount = live;
        u.packedPerCall = per;
        u.packedMesh = mesh;
        // The counter is static, so destroying an unrelated object also causes a repack. That
        // costs time but cannot leave a destroyed copy in the packing.
        u.packedDestroyed = EngineObject.DestroyedCount;
    }

    private void drawBatch(BatchUnit u, int start, int count, in Bounds bounds)
    {
        var bi = u.infoBatch;
        // Checked for each call, so a unit with a dead mesh or material logs an error on each
        // frame in which it still has live copies.
        if (bi is null || !bi.mesh.IsAlive() || !bi.material.IsAlive())
        {
            EngineLog.LogError("GpuInstance, Mesh 为空: " + u.nameBatch);
            return;
        }
        sink.DrawMeshInstanced(bi.mesh, 0, bi.material, u.aMatrixAll.AsSpan(start, count), bi.block, u.ShadowCasterMode, false, 0, bounds);
    }

    public void LightMapDraw()
    {
        if (!isEnable)
            return;
        foreach (var u in listBatchUnits)
        {
            // Units without lightmapped copies take the packed path, so both kinds can share one
            // drawer.
            if (!u.isLightMode)
            {
                normalDrawUnit(u);
                continue;
            }
            lightMapDrawUnit(u);
        }
    }

    private void lightMapDrawUnit(BatchUnit u)
    {
        // The runs overwrite the front of aMatrixAll.
        u.packedDestroyed = -1;
        var gos = u.listGOs;
        var n = Math.Min(gos.Count, u.listLightMapI.Count);
        // The buffer needs room for one run only, not for all copies: with 2500 copies and a limit
        // of 1000, a length of 1000 is enough.
        if (u.aMatrixAll.Length < maxDrawCount && u.aMatrixAll.Length < n)
            u.aMatrixAll = new Matrix4x4[Math.Min(n, maxDrawCount)];
        if (u.aLightMapAll.Length < maxDrawCount && u.aLightMapAll.Length < n)
            u.aLightMapAll = new Vector4[Math.Min(n, maxDrawCount)];
        var run = 0;
        var runIndex = -1;
        for (var i = 0; i < n; i++)
        {
            if (gos[i].IsDestroyed)
                continue;
            var li = u.listLightMapI[i];
            // A run ends when the lightmap index changes or the limit is reached; run > 0 keeps
            // the first copy from flushing an empty run. Only neighbours are joined: indices 2, 2,
            // 5 make two runs, but 2, 5, 2 make three.
            if (run > 0 && (li != runIndex || run >= maxDrawCount))
            {
                drawLightmapRun(u, run, runIndex, last: false);
                run = 0;
            }
            runIndex = li;
            // Matrix and scale offset are written at the same position, because the two arrays are
            // matched by instance within the call.
            u.aMatrixAll[run] = u.listMatrixAll[i];
            u.aLightMapAll[run] = u.listLightMapV[i];
            run++;
        }
        // The loop submits a run only when another copy follows it, so the final one is still
        // waiting here.
        if (run > 0)
            drawLightmapRun(u, run, runIndex, last: true);
    }

    private void drawLightmapRun(BatchUnit u, int count, int lightmapIndex, bool last)
    {
        // A missing table entry skips the whole run silently, before mesh and material are looked
        // at.
        var entry = s_lightmapLookup(u.sceneX, u.sceneZ, lightmapIndex);
        if (entry is null)
            return;
        if (!last && (entry.lightmapColor is null || entry.lightmapDir is null))
            return;
        var bi = u.infoBatch;
        if (bi is null || !bi.mesh.IsAlive() || !bi.material.IsAlive())
        {
            EngineLog.LogError("GpuInstance, Mesh 为空: " + u.nameBatch);
            return;
        }
        bi.material.EnableKeyword("LIGHTMAP_INSTANCING_ON");
        if (entry.lightmapColor is not null)
            bi.block.SetTexture("vellora_Lightmap", entry.lightmapColor);
        if (entry.lightmapDir is not null)
            bi.block.SetTexture("vellora_LightmapInd", entry.lightmapDir);
        if (entry.shadowMask is not null)
            bi.block.SetTexture("vellora_ShadowMask", entry.shadowMask);
        bi.block.SetVectorArray("vellora_LightmapSTArray", u.aLightMapAll.AsSpan(0, count));
        // Uses the overload without a box, since the runs are rebuilt on each call and no bounds
        // are computed for them.
        sink.DrawMeshInstanced(bi.mesh, 0, bi.material, u.aMatrixAll.AsSpan(0, count), bi.block, u.ShadowCasterMode, false, 0);
    }
}
