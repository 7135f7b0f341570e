using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Instanced mesh draws queued for the current frame: they are culled and drawn by every camera (or one) like
/// renderers, by pass tag, queue and layer, then forgotten at the end of the frame. The matrices and the property
/// block are copied when submitted, so the caller may reuse its array at once.
/// </summary>
public static class InstancedDraws
{
    internal sealed class Batch
    {
        public Mesh Mesh = null!;
        public int SubMesh;
        public Material Material = null!;
        public Matrix4x4[] Matrices = [];
        public int Count;
        public MaterialPropertyBlock? Block;
        public ShadowCastingMode Shadows;
        public bool ReceiveShadows;
        public int Layer;
        public Camera? Camera;
        public Bounds Bounds;
    }

    private static readonly List<Batch> s_pending = new();
    private static readonly Stack<Batch> s_free = new();

    internal static List<Batch> Pending => s_pending;

    public static int PendingCount => s_pending.Count;

    public static void Submit(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? block = null,
        ShadowCastingMode shadows = ShadowCastingMode.On, bool receiveShadows = true, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (matrices.IsEmpty || !mesh.IsAlive() || !material.IsAlive())
            return;
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{mesh.Name}' has {mesh.SubMeshCount} sub-meshes.");
        var b = s_free.Count > 0 ? s_free.Pop() : new Batch();
        if (b.Matrices.Length < matrices.Length)
            b.Matrices = new Matrix4x4[matrices.Length];
        matrices.CopyTo(b.Matrices);
        b.Mesh = mesh;
        b.SubMesh = subMesh;
        b.Material = material;
        b.Count = matrices.Length;
        b.Block = block is null || block.IsEmpty ? null : block.Snapshot();
        b.Shadows = shadows;
        b.ReceiveShadows = receiveShadows;
        b.Layer = layer;
        b.Camera = camera;
        var local = mesh.Bounds;
        var bounds = local.Transformed(matrices[0]);
        for (var i = 1; i < matrices.Length; i++)
            bounds.Encapsulate(local.Transformed(matrices[i]));
        b.Bounds = bounds;
        s_pending.Add(b);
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
    }
}
