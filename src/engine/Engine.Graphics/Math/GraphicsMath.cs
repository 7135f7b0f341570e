using System.Numerics;

namespace Engine.Graphics;

/// <summary>Matrix helpers in the engine's conventions (row vectors: clip = world × view × projection).</summary>
public static class GraphicsMath
{
    /// <summary>
    /// The projection as the GPU is given it. Our device keeps GL's conventions everywhere (depth −1 to 1, texture
    /// row 0 at the bottom, render targets not flipped), so it is the projection itself.
    /// </summary>
    public static Matrix4x4 GpuProjection(in Matrix4x4 projection, bool renderIntoTexture) => projection;

    /// <summary>
    /// View then projection. An orthographic projection has no perspective row, so its product needs fewer terms;
    /// the result is the same as the full product.
    /// </summary>
    public static Matrix4x4 ViewProjection(in Matrix4x4 view, in Matrix4x4 projection, bool orthographic)
    {
        if (!orthographic || projection.M14 != 0f || projection.M24 != 0f || projection.M34 != 0f || projection.M44 != 1f)
            return view * projection;
        var r = view * projection;
        r.M14 = view.M14;
        r.M24 = view.M24;
        r.M34 = view.M34;
        r.M44 = view.M44;
        return r;
    }

    /// <summary>
    /// Axis <paramref name="index"/> of a transform matrix as a column-vector engine counts it: 0 right, 1 up,
    /// 2 forward, 3 position (w 1). With row vectors these are the matrix's rows.
    /// </summary>
    public static Vector4 GetColumn(in Matrix4x4 m, int index) => index switch
    {
        0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
        1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
        2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
        3 => new Vector4(m.M41, m.M42, m.M43, m.M44),
        _ => throw new ArgumentOutOfRangeException(nameof(index), "A 4×4 matrix has columns 0 to 3."),
    };

    /// <summary>The six planes of a world-to-clip matrix in the order left, right, bottom, top, near, far (normals inward).</summary>
    public static void GetFrustumPlanes(in Matrix4x4 worldToClip, Span<Plane> planes)
    {
        if (planes.Length < 6)
            throw new ArgumentException("Six planes are written.", nameof(planes));
        var f = Frustum.FromMatrix(worldToClip);
        for (var i = 0; i < 6; i++)
            planes[i] = f[i];
    }
}
