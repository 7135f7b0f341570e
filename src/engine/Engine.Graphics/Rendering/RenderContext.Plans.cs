using System.Numerics;

namespace Engine.Graphics;

// A sorted draw list turned into the device calls it makes (instanced runs with their matrices, single draws,
// combined batch ranges, queued batches). A list drawn from a cull that stands again, with the same settings and
// filter, while neither the scene nor the meshes and materials changed, replays its calls without reading the
// renderers, building, sorting or gathering again.
public sealed partial class RenderContext
{
    private const int MaxPlans = 32;

    private readonly List<DrawPlan> _plans = new();
    private readonly DrawPlan _scratchPlan = new();

    private enum RunKind
    {
        Queued,
        Combined,
        Instanced,
        Single,
    }

    private struct DrawRun
    {
        public RunKind Kind;
        public Mesh Mesh;
        public int SubMesh;
        // Combined: how many neighbouring sub-meshes; instanced: how many matrices, from MatrixStart.
        public int Count;
        public int MatrixStart;
        public Material Material;
        public int Pass;
        public Renderer? Renderer;
        public InstancedDraws.Batch? Batch;
        // A single draw whose pass reads probes, of a renderer lit by them: its probe light is looked up when drawn.
        public bool Probe;
        // A draw whose pass reads baked lighting: the renderer's lightmap and reflection probe are looked up when drawn.
        public bool Baked;
        // Where the device last uploaded an instanced run's matrices, good while the plan stands.
        public GraphicsDevice.KeptInstances Kept;
    }

    private sealed class DrawPlan
    {
        public CullResults? Cull;
        public int CullStamp;
        public int SceneChanges = -1;
        public int DrawChanges = -1;
        // What may be patched rather than built again: the cull's renderer sequence and the scene's structure
        // count when built, and per item in draw order its place in the cull's list and its distance as the sort
        // read it; per matrix of an instanced run, the place in the cull's list it came from.
        public int Membership = -1;
        public int Structure = -1;
        public int TableReads = -1;
        public int[] ItemVisible = new int[64];
        public ulong[] ItemDistance = new ulong[64];
        public int[] ItemIndex = new int[64];
        public int ItemCount;
        // Built from items that differ in their distance alone (one mesh, material, pass, queue, layer and order):
        // their order is their distance key, then their index.
        public bool ByDistanceAlone;
        public int[] MatrixVisible = new int[64];
        // The settings it was built with, by value: pipelines may make new settings objects every frame.
        public ShaderTagId[] Tags = new ShaderTagId[4];
        public int TagCount;
        public SortingCriteria Sorting;
        public PerObjectData PerObject;
        public Material? OverrideMaterial;
        public int OverridePassIndex;
        public FilterSettings Filter;
        public DrawRun[] Runs = new DrawRun[16];
        public int RunCount;
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int MatrixCount;

        public bool Stands(CullResults cull, DrawSettings settings, in FilterSettings filter) =>
            ReferenceEquals(Cull, cull) && CullStamp == cull.RendererStamp && SceneChanges == Engine.SceneChanges.Count
            && DrawChanges == Graphics.DrawChanges.Count && Filter == filter && SameSettings(settings);

        public bool SameSettings(DrawSettings settings)
        {
            if (Sorting != settings.Sorting || PerObject != settings.PerObjectData || !ReferenceEquals(OverrideMaterial, settings.OverrideMaterial) || OverridePassIndex != settings.OverridePassIndex)
                return false;
            var tags = settings.Tags;
            if (TagCount != tags.Count)
                return false;
            for (var t = 0; t < TagCount; t++)
            {
                if (Tags[t] != tags[t])
                    return false;
            }
            return true;
        }

        public void NoteSettings(DrawSettings settings)
        {
            var tags = settings.Tags;
            if (Tags.Length < tags.Count)
                Tags = new ShaderTagId[tags.Count];
            for (var t = 0; t < tags.Count; t++)
                Tags[t] = tags[t];
            TagCount = tags.Count;
            Sorting = settings.Sorting;
            PerObject = settings.PerObjectData;
            OverrideMaterial = settings.OverrideMaterial;
            OverridePassIndex = settings.OverridePassIndex;
        }

        public void Reset()
        {
            Array.Clear(Runs, 0, RunCount);
            RunCount = 0;
            MatrixCount = 0;
            ItemCount = 0;
            Membership = -1;
            Cull = null;
            OverrideMaterial = null;
            TagCount = 0;
        }

        public ref DrawRun Add()
        {
            if (RunCount == Runs.Length)
                Array.Resize(ref Runs, Runs.Length * 2);
            return ref Runs[RunCount++];
        }

        public Span<Matrix4x4> TakeMatrices(int count)
        {
            if (MatrixCount + count > Matrices.Length)
                Array.Resize(ref Matrices, Math.Max(MatrixCount + count, Matrices.Length * 2));
            if (MatrixVisible.Length < Matrices.Length)
                Array.Resize(ref MatrixVisible, Matrices.Length);
            var span = Matrices.AsSpan(MatrixCount, count);
            MatrixCount += count;
            return span;
        }
    }

    /// <summary>The plan kept for this draw list, when it may be kept at all (renderers alone, a cull that still stands).</summary>
    private DrawPlan? KeptPlan(CullResults cull, DrawSettings settings, in FilterSettings filter, out bool stands)
    {
        stands = false;
        if (cull.InstancedList.Count > 0 || cull.ChangesAtCull != SceneChanges.Count)
            return null;
        DrawPlan? found = null;
        foreach (var plan in _plans)
        {
            if (ReferenceEquals(plan.Cull, cull) && plan.Filter == filter && plan.SameSettings(settings))
            {
                found = plan;
                break;
            }
        }
        if (found is not null)
        {
            stands = found.Stands(cull, settings, filter);
            return found;
        }
        if (_plans.Count < MaxPlans)
        {
            found = new DrawPlan();
            _plans.Add(found);
            return found;
        }
        // Full: the oldest plan makes room, so a pipeline that draws ever new lists keeps a bounded set.
        found = _plans[0];
        _plans.RemoveAt(0);
        _plans.Add(found);
        found.Reset();
        return found;
    }

    private void BeginPlan(DrawPlan plan, CullResults? cull, DrawSettings settings, in FilterSettings filter)
    {
        plan.Reset();
        plan.Cull = cull;
        plan.CullStamp = cull?.RendererStamp ?? 0;
        plan.SceneChanges = SceneChanges.Count;
        plan.DrawChanges = DrawChanges.Count;
        plan.Structure = SceneChanges.Structure;
        plan.Membership = cull?.MembershipStamp ?? -1;
        plan.TableReads = cull?.TableReads ?? -1;
        plan.NoteSettings(settings);
        plan.Filter = filter;
    }

    /// <summary>Turns the sorted items into runs of device calls, then forgets the items.</summary>
    private void BuildRuns(DrawPlan plan)
    {
        var n = _itemCount;
        if (plan.Cull is not null)
            NoteItems(plan, n);
        var probes = (plan.PerObject & PerObjectData.LightProbe) != 0 && LightProbes.Count > 0;
        var i = 0;
        while (i < n)
        {
            ref var it = ref ItemAt(i);
            if (it.Batch is { } b)
            {
                ref var q = ref plan.Add();
                q = new DrawRun { Kind = RunKind.Queued, Mesh = it.Mesh, SubMesh = it.SubMesh, Material = it.Material, Pass = it.Pass, Batch = b };
                i++;
                continue;
            }
            var r = it.Renderer!;
            // Gather a run that can go out as one instanced draw.
            var run = 1;
            var probe = probes && ProbeLit(it);
            var baked = BakeLit(it);
            if (it.Material.EnableInstancing && BlockOf(it) is null && !probe && !baked && Device.Caps.SupportsInstancing)
            {
                while (i + run < n)
                {
                    ref var next = ref ItemAt(i + run);
                    if (next.Batch is not null || BlockOf(next) is not null || (probes && ProbeLit(next)) || BakeLit(next) || !ReferenceEquals(next.Mesh, it.Mesh)
                        || next.SubMesh != it.SubMesh || !ReferenceEquals(next.Material, it.Material) || next.Pass != it.Pass)
                        break;
                    run++;
                }
            }
            if (run == 1 && r is StaticBatchRenderer)
            {
                // A batch's neighbouring ranges with the same material and pass go out as one draw.
                while (i + run < n)
                {
                    ref var next = ref ItemAt(i + run);
                    if (!ReferenceEquals(next.Renderer, r) || next.SubMesh != it.SubMesh + run || !ReferenceEquals(next.Material, it.Material) || next.Pass != it.Pass)
                        break;
                    run++;
                }
                ref var c = ref plan.Add();
                c = new DrawRun { Kind = RunKind.Combined, Mesh = it.Mesh, SubMesh = it.SubMesh, Count = run, Material = it.Material, Pass = it.Pass, Renderer = r, Baked = baked };
                i += run;
                continue;
            }
            ref var d = ref plan.Add();
            if (run > 1)
            {
                var start = plan.MatrixCount;
                var matrices = plan.TakeMatrices(run);
                for (var k = 0; k < run; k++)
                {
                    ref var item = ref ItemAt(i + k);
                    matrices[k] = MatrixOf(item);
                    plan.MatrixVisible[start + k] = item.Visible;
                }
                d = new DrawRun { Kind = RunKind.Instanced, Mesh = it.Mesh, SubMesh = it.SubMesh, Count = run, MatrixStart = start, Material = it.Material, Pass = it.Pass };
            }
            else
                d = new DrawRun { Kind = RunKind.Single, Mesh = it.Mesh, SubMesh = it.SubMesh, Material = it.Material, Pass = it.Pass, Renderer = r, Probe = probe, Baked = baked };
            i += run;
        }
        Array.Clear(_items, 0, n);
        _itemCount = 0;
        _sorted = false;
        _drawCulled = null;
    }

    // Each probe-lit renderer has its own light, so it is drawn alone rather than in an instanced run.
    private static bool ProbeLit(in DrawItem it)
    {
        if (it.Renderer is not { } r || !r.UsesLightProbes)
            return false;
        var shader = it.Material.Shader;
        return shader is not null && (uint)it.Pass < (uint)shader.PassCount && shader.Passes[it.Pass].ReadsLightProbes;
    }

    // A renderer with a lightmap, or inside a reflection probe, drawn with a pass that reads them: its own textures.
    private static bool BakeLit(in DrawItem it)
    {
        if (it.Renderer is not { } r)
            return false;
        var shader = it.Material.Shader;
        if (shader is null || (uint)it.Pass >= (uint)shader.PassCount || !shader.Passes[it.Pass].ReadsBakedLighting)
            return false;
        return r.LightmapIndex >= 0 || ReflectionProbe.AllProbes.Count > 0;
    }

    private void NoteItems(DrawPlan plan, int n)
    {
        if (plan.ItemVisible.Length < n)
        {
            var size = Math.Max(n, plan.ItemVisible.Length * 2);
            plan.ItemVisible = new int[size];
            plan.ItemDistance = new ulong[size];
            plan.ItemIndex = new int[size];
        }
        var sorting = plan.Sorting;
        for (var k = 0; k < n; k++)
        {
            var index = _sorted ? (int)(_keys[k] & _indexMask) : k;
            ref var it = ref _items[index];
            plan.ItemVisible[k] = it.Visible;
            plan.ItemDistance[k] = SortDistance(sorting, it.Distance);
            plan.ItemIndex[k] = index;
        }
        plan.ItemCount = n;
        const int distanceFields = (1 << (int)SortField.FarFirst) | (1 << (int)SortField.Quantized);
        plan.ByDistanceAlone = n < 2 || (_varying & ~distanceFields) == 0;
    }

    // The part of a distance that the sort reads, in the sort's order: far first back to front, else by bucket.
    private static ulong SortDistance(SortingCriteria sorting, float distance) =>
        (sorting & SortingCriteria.BackToFront) != 0 ? uint.MaxValue - Ordered(distance)
        : (sorting & SortingCriteria.QuantizedFrontToBack) != 0 ? Ordered(ItemComparer.Quantize(distance)) : 0UL;

    /// <summary>
    /// Brings a kept plan up to date with a new cull of the same renderers, when nothing but poses changed since it
    /// was built: the items are then the same, and so is their order unless a distance moved one past another.
    /// Only the matrices of instanced runs can differ, and those that did are written into the run and into its
    /// kept upload. Single and combined draws read their matrix when drawn. A changed order is patched too when
    /// the plan is one instanced run of items that differ in distance alone; otherwise the plan is built again.
    /// </summary>
    private bool TryPatch(DrawPlan plan, CullResults cull)
    {
        if (!ReferenceEquals(plan.Cull, cull) || plan.Membership != cull.MembershipStamp || plan.Structure != SceneChanges.Structure
            || plan.DrawChanges != DrawChanges.Count || cull.ChangesAtCull != SceneChanges.Count)
            return false;
        var visible = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cull.RendererList);
        var sorting = plan.Sorting;
        var n = plan.ItemCount;
        for (var k = 0; k < n; k++)
        {
            if ((uint)plan.ItemVisible[k] >= (uint)visible.Length)
                return false;
        }
        if ((sorting & (SortingCriteria.BackToFront | SortingCriteria.QuantizedFrontToBack)) != 0)
        {
            var reordered = false;
            for (var k = 0; k < n; k++)
            {
                var d = SortDistance(sorting, visible[plan.ItemVisible[k]].Distance);
                if (d == plan.ItemDistance[k])
                    continue;
                if (!plan.ByDistanceAlone)
                    return false;
                plan.ItemDistance[k] = d;
                reordered = true;
            }
            if (reordered && !InDistanceOrder(plan))
            {
                if (!Reorder(plan))
                    return false;
                // A new order moves matrices to new places.
                plan.TableReads = -1;
            }
        }
        // No renderer was read again since the plan took its matrices (the camera alone moved): they stand.
        if (plan.TableReads == cull.TableReads && plan.TableReads >= 0)
        {
            plan.CullStamp = cull.RendererStamp;
            plan.SceneChanges = SceneChanges.Count;
            PatchedLists++;
            return true;
        }
        var culled = cull.Culled;
        var runs = plan.Runs.AsSpan(0, plan.RunCount);
        foreach (ref var run in runs)
        {
            if (run.Kind != RunKind.Instanced)
                continue;
            var from = plan.MatrixVisible.AsSpan(run.MatrixStart, run.Count);
            foreach (var v in from)
            {
                if (v < 0)
                    return false;
            }
        }
        foreach (ref var run in runs)
        {
            if (run.Kind != RunKind.Instanced)
                continue;
            var matrices = plan.Matrices.AsSpan(run.MatrixStart, run.Count);
            var from = plan.MatrixVisible.AsSpan(run.MatrixStart, run.Count);
            var spans = 0;
            for (var k = 0; k < matrices.Length; k++)
            {
                if (culled[from[k]].Matrix == matrices[k])
                    continue;
                // A span of neighbouring moved matrices goes up in one write; many spans: the whole run goes up
                // again when drawn.
                var end = k;
                while (end < matrices.Length && culled[from[end]].Matrix != matrices[end])
                {
                    matrices[end] = culled[from[end]].Matrix;
                    end++;
                }
                if (++spans <= MaxPatchedSpans)
                    Device.PatchKeptInstances(ref run.Kept, k, matrices[k..end]);
                else
                    run.Kept = default;
                k = end;
            }
        }
        plan.CullStamp = cull.RendererStamp;
        plan.SceneChanges = SceneChanges.Count;
        plan.TableReads = cull.TableReads;
        PatchedLists++;
        return true;
    }

    // Still sorted by (distance key, index) with the new keys.
    private static bool InDistanceOrder(DrawPlan plan)
    {
        var keys = plan.ItemDistance;
        var index = plan.ItemIndex;
        for (var k = 1; k < plan.ItemCount; k++)
        {
            if (keys[k] < keys[k - 1] || (keys[k] == keys[k - 1] && index[k] < index[k - 1]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Sorts a plan of one instanced run, whose items differ in distance alone, by the new distance keys (then
    /// index, as the draw list's sort would) and takes its matrices in the new order. False for any other plan.
    /// </summary>
    private bool Reorder(DrawPlan plan)
    {
        var n = plan.ItemCount;
        if (plan.RunCount != 1 || plan.Runs[0].Kind != RunKind.Instanced || plan.Runs[0].Count != n || plan.Runs[0].MatrixStart != 0)
            return false;
        var min = ulong.MaxValue;
        var max = 0UL;
        var top = 0;
        for (var k = 0; k < n; k++)
        {
            min = Math.Min(min, plan.ItemDistance[k]);
            max = Math.Max(max, plan.ItemDistance[k]);
            top = Math.Max(top, plan.ItemIndex[k]);
        }
        var indexBits = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)top);
        var keyBits = 64 - System.Numerics.BitOperations.LeadingZeroCount(max - min);
        if (indexBits + keyBits > 64)
            return false;
        if (_keys.Length < n || _distinct.Length < n)
        {
            _keys = new ulong[Math.Max(n, _keys.Length * 2)];
            _field = new ulong[_keys.Length];
            _distinct = new ulong[_keys.Length];
        }
        if (_reorderScratch.Length < Math.Max(n, top + 1))
            _reorderScratch = new int[Math.Max(Math.Max(n, top + 1), _reorderScratch.Length * 2)];
        var keys = _keys.AsSpan(0, n);
        var oldPlace = _reorderScratch;
        for (var k = 0; k < n; k++)
        {
            keys[k] = ((plan.ItemDistance[k] - min) << indexBits) | (uint)plan.ItemIndex[k];
            oldPlace[plan.ItemIndex[k]] = k;
        }
        RadixSort(keys, indexBits, indexBits + keyBits);
        // Taken through the spare arrays: the plan's own are read while they are written.
        var visible = _field.AsSpan(0, n);
        var distance = _distinct.AsSpan(0, n);
        for (var k = 0; k < n; k++)
        {
            var from = oldPlace[(int)(keys[k] & ((1UL << indexBits) - 1))];
            visible[k] = (ulong)(uint)plan.ItemVisible[from];
            distance[k] = plan.ItemDistance[from];
        }
        for (var k = 0; k < n; k++)
        {
            plan.ItemIndex[k] = (int)(keys[k] & ((1UL << indexBits) - 1));
            plan.ItemVisible[k] = (int)(uint)visible[k];
            plan.ItemDistance[k] = distance[k];
            // The matrices follow their items; those that land in new places differ and are written again.
            plan.MatrixVisible[k] = plan.ItemVisible[k];
        }
        return true;
    }

    private int[] _reorderScratch = new int[64];

    /// <summary>How many draw lists were patched instead of built again, for tests that check a patch drew right.</summary>
    internal static int PatchedLists { get; private set; }

    private const int MaxPatchedSpans = 16;

    private void DrawPlanned(DrawPlan plan, in RenderState? state)
    {
        var runs = plan.Runs.AsSpan(0, plan.RunCount);
        foreach (ref var run in runs)
        {
            switch (run.Kind)
            {
                case RunKind.Queued:
                    Device.DrawQueuedInstanced(run.Mesh, run.SubMesh, run.Material, run.Pass, run.Batch!, state);
                    break;
                case RunKind.Combined:
                    {
                        var r = run.Renderer!;
                        Device.DrawMesh(run.Mesh, run.SubMesh, run.Count, run.Material, run.Pass, r.LocalToWorldMatrix, r.PropertyBlock, r.LightmapScaleOffset, state,
                            baked: run.Baked ? BakedLighting.Of(r) : default);
                        break;
                    }
                case RunKind.Instanced:
                    Device.DrawMeshInstanced(run.Mesh, run.SubMesh, run.Material, run.Pass, plan.Matrices.AsSpan(run.MatrixStart, run.Count), null, state, ref run.Kept);
                    break;
                default:
                    {
                        var r = run.Renderer!;
                        SphericalHarmonicsL2? probe = run.Probe && r.TryGetLightProbe(out var sh) ? sh : null;
                        Device.DrawMesh(run.Mesh, run.SubMesh, run.Material, run.Pass, r.WorldMatrix, r.PropertyBlock, r.LightmapScaleOffset, state, probe,
                            run.Baked ? BakedLighting.Of(r) : default);
                        break;
                    }
            }
        }
    }
}
