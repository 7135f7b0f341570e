/*
 * Answers ray, sphere-cast and sphere-overlap queries against a box that may be turned and scaled.
 * UpdateWorldShape turns the settings and the matrix into a world centre, unit axes and half
 * sizes. Each query calls Refresh before reading those, moves its input into the box's own axes,
 * where the box is axis-aligned, and turns the result back to world space.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box in its object's space (centre and size), turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;
    private Vector3 _c;
    private Vector3 _a0 = Vector3.UnitX, _a1 = Vector3.UnitY, _a2 = Vector3.UnitZ;
    private Vector3 _h;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            SettingsChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            SettingsChanged();
        }
    }

    protected override CollisionBounds UpdateWorldShape(Matrix4x4 m)
    {
        _c = Vector3.Transform(center, m);
        var scale = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var a = Axis(m, i);
            var l = a.Length();
            // An axis scaled to nearly nothing cannot be normalised, so a fixed unit vector stands
            // in; its tiny length still goes into the scale, leaving the box flat there.
            var unit = l > CollisionMath.Epsilon ? a / l : (i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ);
            if (i == 0) { _a0 = unit; scale.X = l; }
            else if (i == 1) { _a1 = unit; scale.Y = l; }
            else { _a2 = unit; scale.Z = l; }
        }
        // A negative size counts as positive: size (2, -4, 1) at scale (3, 1, 2) gives half sizes
        // (3, 2, 1).
        _h = Vector3.Abs(size) * scale / 2;
        // Each world extent sums what the three half axes reach along it. Half sizes of 1 turned
        // 45 degrees about z give about 1.414 in x and y, and 1 in z.
        var e = new Vector3(
            MathF.Abs(_a0.X) * _h.X + MathF.Abs(_a1.X) * _h.Y + MathF.Abs(_a2.X) * _h.Z,
            MathF.Abs(_a0.Y) * _h.X + MathF.Abs(_a1.Y) * _h.Y + MathF.Abs(_a2.Y) * _h.Z,
            MathF.Abs(_a0.Z) * _h.X + MathF.Abs(_a1.Z) * _h.Y + MathF.Abs(_a2.Z) * _h.Z);
        return CollisionBounds.FromCentre(_c, e);
    }

    /// <summary>
    /// Only turns, so points have _c subtracted first and directions do not. With unit,
    /// perpendicular axes lengths are kept, and a t found in box space holds in world space.
    /// </summary>
    private Vector3 ToBox(Vector3 p) => new(Vector3.Dot(p, _a0), Vector3.Dot(p, _a1), Vector3.Dot(p, _a2));

    private Vector3 ToWorld(Vector3 p) => _a0 * p.X + _a1 * p.Y + _a2 * p.Z;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        Refresh();
        hit = default;
        var o = ToBox(origin - _c);
        var d = ToBox(direction);
        if (!CollisionMath.RayBox(o, d, _h, maxDistance, out var t, out var axis, out var sign))
            return false;
        // A negative axis names no face, so the normal simply opposes the ray.
        var n = axis < 0 ? -direction : ToWorld(axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign));
        hit = new ShapeHit(origin + direction * t, n, t);
        return true;
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        Refresh();
        hit = default;
        var o = ToBox(origin - _c);
        var d = ToBox(direction);
        if (!CollisionMath.SphereBox(o, d, _h, radius, maxDistance, out var t))
            return false;
        var at = o + d * t;
        var q = CollisionMath.ClosestOnBox(at, _h, out _);
        var n = ToWorld(CollisionMath.ContactNormal(at, q, -d));
        // The point reported lies on the box, while t is how far the sphere's centre travels.
        hit = new ShapeHit(_c + ToWorld(q), n, t);
        return true;
    }

    public override bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        Refresh();
        var p = ToBox(centre - _c);
        var q = CollisionMath.ClosestOnBox(p, _h, out var inside);
        var gap = Vector3.Distance(p, q);
        if (inside)
        {
            // From inside, the arguments swap so the normal points out through the nearest face,
            // and the depth includes the way to it. With the face at 1, the centre at 0.75 and
            // radius 0.5, the depth is 0.75, which moves the centre to 1.5, just touching.
            normal = ToWorld(CollisionMath.ContactNormal(q, p, Vector3.UnitY));
            depth = radius + gap;
            return true;
        }
        normal = ToWorld(CollisionMath.ContactNormal(p, q, Vector3.UnitY));
        depth = radius - gap;
        // Exact touching gives depth 0 and is no contact; normal and depth are set even then.
        return depth > 0;
    }
}
