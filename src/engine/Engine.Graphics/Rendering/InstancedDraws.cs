using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Instanced mesh draws queued for the current frame: they are culled and drawn by every camera (or one) like
/// renderers, by pass tag, queue and layer, then forgotten at the end of the frame. The matrices and the property
/// block are copied when submitted, so the caller may reuse its array at once. All the frame's matrices go into one
/// arena, which a device uploads once per frame however many passes and cameras draw the batches.
/// </summary>
public static class InstancedDraws
{
    internal sealed class Batch
    {
        public Mesh Mesh = null!;
        public int SubMesh;
        public Material Material = null!;
        public int Start;
        public int Count;
        public MaterialPropertyBlock? Block;
        public ShadowCastingMode Shadows;
        public bool ReceiveShadows;
        public int Layer;
        public Camera? Camera;
        public Bounds Bounds;

        public ReadOnlySpan<Matrix4x4> Matrices => s_matrices.AsSpan(Start, Count);
    }

    /// <summary>Batches start on a multiple of this many matrices (256 bytes), the largest storage-buffer offset
    /// alignment devices ask for, so a device can bind each batch as a range of the uploaded arena.</summary>
    internal const int StartAlign = 4;

    private static Matrix4x4[] s_matrices = new Matrix4x4[4096];
    private static int s_used;

    /// <summary>The frame's matrices so far, every batch's range inside it.</summary>
    internal static ReadOnlySpan<Matrix4x4> Arena => s_matrices.AsSpan(0, s_used);

    /// <summary>Changes at every end of frame, so a device can tell its upload of the arena is stale.</summary>
    internal static int Frame { get; private set; }

    private static readonly List<Batch> s_pending = new();
    private static readonly Stack<Batch> s_free = new();

    internal static List<Batch> Pending => s_pending;

    public static int PendingCount => s_pending.Count;

    /// <summary>
    /// Queues one instanced draw for this frame. <paramref name="bounds"/> is the world box around every copy when the
    /// caller knows it (a drawer that keeps its copies' boxes); otherwise it is computed from the matrices.
    /// </summary>
    public static void Submit(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? block = null,
        ShadowCastingMode shadows = ShadowCastingMode.On, bool receiveShadows = true, int layer = 0, Camera? camera = null, Bounds? bounds = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (matrices.IsEmpty || !mesh.IsAlive() || !material.IsAlive())
            return;
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{mesh.Name}' has {mesh.SubMeshCount} sub-meshes.");
        var start = (s_used + StartAlign - 1) / StartAlign * StartAlign;
        if (start + matrices.Length > s_matrices.Length)
            Array.Resize(ref s_matrices, Math.Max(s_matrices.Length * 2, start + matrices.Length));
        matrices.CopyTo(s_matrices.AsSpan(start));
        s_used = start + matrices.Length;
        var b = s_free.Count > 0 ? s_free.Pop() : new Batch();
        b.Mesh = mesh;
        b.SubMesh = subMesh;
        b.Material = material;
        b.Start = start;
        b.Count = matrices.Length;
        b.Block = block is null || block.IsEmpty ? null : block.Snapshot();
        b.Shadows = shadows;
        b.ReceiveShadows = receiveShadows;
        b.Layer = layer;
        b.Camera = camera;
        b.Bounds = bounds ?? BoundsOf(mesh.Bounds, matrices);
        s_pending.Add(b);
    }

    /// <summary>The world box around a mesh box placed by each matrix.</summary>
    public static Bounds BoundsOf(in Bounds local, ReadOnlySpan<Matrix4x4> matrices)
    {
        if (matrices.IsEmpty)
            return default;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var c = local.Center;
        var e = local.Extents;
        foreach (ref readonly var m in matrices)
        {
            var centre = Vector3.Transform(c, m);
            var extents = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            min = Vector3.Min(min, centre - extents);
            max = Vector3.Max(max, centre + extents);
        }
        return new Bounds { Center = (min + max) * 0.5f, Extents = (max - min) * 0.5f };
    }

    /// <summary>Drops this frame's draws; the pipeline manager calls it after each frame.</summary>
    public static void EndFrame()
    {
        foreach (var b in s_pending)
        {
            b.Mesh = null!;
            b.Material = null!;
            b.Block = null;
            b.Camera = null;
            s_free.Push(b);
        }
        s_pending.Clear();
        s_used = 0;
        Frame++;
    }
}
