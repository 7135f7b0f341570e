using System.Numerics;

namespace ContentBuilder.World;

/// <summary>
/// A static thing that stops sun and sky light: an upright box turned by <see cref="Yaw"/> degrees (half sizes
/// <see cref="HalfSize"/>), or an upright cylinder of radius <see cref="HalfSize"/>.X when <see cref="Round"/>;
/// from <see cref="Bottom"/> to <see cref="Top"/> in height. <see cref="Centre"/> is on the ground plane (x, z).
/// </summary>
public readonly record struct LightmapOccluder(Vector2 Centre, Vector2 HalfSize, float Yaw, float Bottom, float Top, bool Round)
{
    public static LightmapOccluder Box(Vector3 at, float width, float depth, float height, float yaw) =>
        new(new Vector2(at.X, at.Z), new Vector2(width / 2, depth / 2), yaw, at.Y - 0.5f, at.Y + height, false);

    public static LightmapOccluder Cylinder(Vector3 at, float radius, float bottom, float top) =>
        new(new Vector2(at.X, at.Z), new Vector2(radius, radius), 0, at.Y + bottom, at.Y + top, true);

    /// <summary>How far from the centre any part of it reaches on the ground plane.</summary>
    public float Reach => Round ? HalfSize.X : HalfSize.Length();

    public bool Contains(Vector3 q)
    {
        if (q.Y < Bottom || q.Y > Top)
            return false;
        var d = new Vector2(q.X, q.Z) - Centre;
        if (Round)
            return d.LengthSquared() <= HalfSize.X * HalfSize.X;
        // Into the box's own axes: its local +x is the world's x turned by the yaw about +y (left-handed).
        var a = Yaw * MathF.PI / 180;
        var (s, c) = MathF.SinCos(a);
        var lx = d.X * c - d.Y * s;
        var lz = d.X * s + d.Y * c;
        return MathF.Abs(lx) <= HalfSize.X && MathF.Abs(lz) <= HalfSize.Y;
    }
}
