using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The six planes of a view volume, in the order left, right, bottom, top, near, far. Plane normals point inward:
/// a point is inside when <c>dot(normal, p) + d &gt;= 0</c> for every plane.
/// </summary>
public struct Frustum
{
    public Plane Left;
    public Plane Right;
    public Plane Bottom;
    public Plane Top;
    public Plane Near;
    public Plane Far;

    /// <summary>Planes of a world-to-clip matrix (row-vector convention, GL clip space: -w &lt;= z &lt;= w).</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            Left = Make(c3 + c0),
            Right = Make(c3 - c0),
            Bottom = Make(c3 + c1),
            Top = Make(c3 - c1),
            Near = Make(c3 + c2),
            Far = Make(c3 - c2),
        };
    }

    private static Plane Make(Vector4 v)
    {
        var len = new Vector3(v.X, v.Y, v.Z).Length();
        if (len < 1e-20f)
            return new Plane(Vector3.Zero, 0f);
        return new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len);
    }

    public readonly Plane this[int index] => index switch
    {
        0 => Left,
        1 => Right,
        2 => Bottom,
        3 => Top,
        4 => Near,
        5 => Far,
        _ => throw new ArgumentOutOfRangeException(nameof(index), "A frustum has planes 0 to 5."),
    };

    public readonly bool Contains(Vector3 point)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = this[i];
            if (Vector3.Dot(p.Normal, point) + p.D < 0f)
                return false;
        }
        return true;
    }

    /// <summary>False only when the box lies wholly outside one plane (conservative: may keep a few boxes near corners).</summary>
    public readonly bool Intersects(in Bounds box)
    {
        // Unrolled: culling calls this once per renderer per camera.
        var c = box.Center;
        var e = box.Extents;
        return !Outside(Left, c, e) && !Outside(Right, c, e) && !Outside(Bottom, c, e) && !Outside(Top, c, e)
            && !Outside(Near, c, e) && !Outside(Far, c, e);
    }

    private static bool Outside(in Plane p, Vector3 c, Vector3 e)
    {
        var n = p.Normal;
        var r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, c) + p.D < -r;
    }

    /// <summary>False when the sphere lies wholly outside one plane.</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = this[i];
            if (Vector3.Dot(p.Normal, center) + p.D < -radius)
                return false;
        }
        return true;
    }
}
