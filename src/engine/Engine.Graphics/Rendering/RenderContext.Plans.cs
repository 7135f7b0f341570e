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
        public int[] ItemVisible = new int[64];
        public float[] ItemDistance = new float[64];
        public int ItemCount;
        public int[] MatrixVisible = new int[64];
        // The settings it was built with, by value: pipelines may make new settings objects every frame.
        public ShaderTagId[] Tags = new ShaderTagId[4];
        public int TagCount;
        public SortingCriteria Sorting;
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
            if (Sorting != settings.Sorting || !ReferenceEquals(OverrideMaterial, settings.OverrideMaterial) || OverridePassIndex != settings.OverridePassIndex)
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
        plan.NoteSettings(settings);
        plan.Filter = filter;
    }

    /// <summary>Turns the sorted items into runs of device calls, then forgets the items.</summary>
    private void BuildRuns(DrawPlan plan)
    {
        var n = _itemCount;
        if (plan.Cull is not null)
            NoteItems(plan, n);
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
            if (it.Material.EnableInstancing && BlockOf(it) is null && Device.Caps.SupportsInstancing)
            {
                while (i + run < n)
                {
                    ref var next = ref ItemAt(i + run);
                    if (next.Batch is not null || BlockOf(next) is not null || !ReferenceEquals(next.Mesh, it.Mesh)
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
                c = new DrawRun { Kind = RunKind.Combined, Mesh = it.Mesh, SubMesh = it.SubMesh, Count = run, Material = it.Material, Pass = it.Pass, Renderer = r };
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
                d = new DrawRun { Kind = RunKind.Single, Mesh = it.Mesh, SubMesh = it.SubMesh, Material = it.Material, Pass = it.Pass, Renderer = r };
            i += run;
        }
        Array.Clear(_items, 0, n);
        _itemCount = 0;
        _sorted = false;
        _drawCulled = null;
    }

    private void NoteItems(DrawPlan plan, int n)
    {
        if (plan.ItemVisible.Length < n)
        {
            plan.ItemVisible = new int[Math.Max(n, plan.ItemVisible.Length * 2)];
            plan.ItemDistance = new float[plan.ItemVisible.Length];
        }
        var sorting = plan.Sorting;
        for (var k = 0; k < n; k++)
        {
            ref var it = ref ItemAt(k);
            plan.ItemVisible[k] = it.Visible;
            plan.ItemDistance[k] = SortDistance(sorting, it.Distance);
        }
        plan.ItemCount = n;
    }

    // The part of a distance that the sort reads: the whole of it back to front, its bucket front to back.
    private static float SortDistance(SortingCriteria sorting, float distance) =>
        (sorting & SortingCriteria.BackToFront) != 0 ? distance
        : (sorting & SortingCriteria.QuantizedFrontToBack) != 0 ? ItemComparer.Quantize(distance) : 0f;

    /// <summary>
    /// Brings a kept plan up to date with a new cull of the same renderers, when nothing but poses changed since it
    /// was built and no item's distance moved the sort: the items and their order are then the same, so only the
    /// matrices of instanced runs can differ, and those that did are written into the run (and into its upload).
    /// Single and combined draws read their matrix when drawn.
    /// </summary>
    private bool TryPatch(DrawPlan plan, CullResults cull)
    {
        if (!ReferenceEquals(plan.Cull, cull) || plan.Membership != cull.MembershipStamp || plan.Structure != SceneChanges.Structure
            || plan.DrawChanges != DrawChanges.Count || cull.ChangesAtCull != SceneChanges.Count)
            return false;
        var visible = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cull.RendererList);
        var sorting = plan.Sorting;
        if ((sorting & (SortingCriteria.BackToFront | SortingCriteria.QuantizedFrontToBack)) != 0)
        {
            for (var k = 0; k < plan.ItemCount; k++)
            {
                var vi = plan.ItemVisible[k];
                if ((uint)vi >= (uint)visible.Length || !SortDistance(sorting, visible[vi].Distance).Equals(plan.ItemDistance[k]))
                    return false;
            }
        }
        var culled = cull.Culled;
        var runs = plan.Runs.AsSpan(0, plan.RunCount);
        foreach (ref var run in runs)
        {
            if (run.Kind != RunKind.Instanced)
                continue;
            var matrices = plan.Matrices.AsSpan(run.MatrixStart, run.Count);
            var from = plan.MatrixVisible.AsSpan(run.MatrixStart, run.Count);
            var patched = 0;
            for (var k = 0; k < matrices.Length; k++)
            {
                if (from[k] < 0)
                    return false;
                ref readonly var now = ref culled[from[k]].Matrix;
                if (now == matrices[k])
                    continue;
                matrices[k] = now;
                // A few moved: each goes up alone; many: the whole run goes up again when drawn.
                if (++patched <= MaxPatchedMatrices)
                    Device.PatchKeptInstances(ref run.Kept, k, now);
                else
                    run.Kept = default;
            }
        }
        plan.CullStamp = cull.RendererStamp;
        plan.SceneChanges = SceneChanges.Count;
        PatchedLists++;
        return true;
    }

    /// <summary>How many draw lists were patched instead of built again, for tests that check a patch drew right.</summary>
    internal static int PatchedLists { get; private set; }

    private const int MaxPatchedMatrices = 32;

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
                        Device.DrawMesh(run.Mesh, run.SubMesh, run.Count, run.Material, run.Pass, r.LocalToWorldMatrix, r.PropertyBlock, r.LightmapScaleOffset, state);
                        break;
                    }
                case RunKind.Instanced:
                    Device.DrawMeshInstanced(run.Mesh, run.SubMesh, run.Material, run.Pass, plan.Matrices.AsSpan(run.MatrixStart, run.Count), null, state, ref run.Kept);
                    break;
                default:
                    {
                        var r = run.Renderer!;
                        Device.DrawMesh(run.Mesh, run.SubMesh, run.Material, run.Pass, r.WorldMatrix, r.PropertyBlock, r.LightmapScaleOffset, state);
                        break;
                    }
            }
        }
    }
}
