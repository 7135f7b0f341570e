/*
 * Answers ray, sphere-cast and sphere-overlap queries against a capsule by treating it as a world
 * segment with a radius. UpdateWorldShape derives both from the settings and the matrix, and each
 * query calls Refresh before reading them. Ray and sphere casts share Cast, since a moving sphere
 * against a capsule is a ray against a thicker one.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule in its object's space: a radius swept along one axis (0 x, 1 y, 2 z) over its height, the height
/// counting the rounded ends.
/// </summary>
public class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private int direction = 1;
    private Vector3 _a, _b;
    private float _r;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            SettingsChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            SettingsChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            SettingsChanged();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            direction = Math.Clamp(value, 0, 2);
            SettingsChanged();
        }
    }

    /// <summary>The world segment the capsule is swept along, and its world radius.</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment
    {
        get
        {
            Refresh();
            // A is the end on the negative side of the axis, which is not the lower one if the
            // object is upside down.
            return (_a, _b, _r);
        }
    }

    protected override CollisionBounds UpdateWorldShape(Matrix4x4 m)
    {
        // Clamped here as well as in the setter, since the serialized field can be filled without
        // it.
        var axis = Math.Clamp(direction, 0, 2);
        var along = Axis(m, axis);
        var scaleAlong = along.Length();
        var unit = scaleAlong > CollisionMath.Epsilon ? along / scaleAlong : Vector3.UnitY;
        var side = 0f;
        for (var i = 0; i < 3; i++)
        {
            // The larger of the two cross scales is used, so the capsule stays round under uneven
            // scaling.
            if (i != axis)
                side = MathF.Max(side, Axis(m, i).Length());
        }
        _r = MathF.Abs(radius) * side;
        // The rounded ends are part of the height: height 2 and radius 0.5 at scale 1 give 0.5
        // each side of the centre. If the height is less than twice the radius this is 0, and the
        // shape is a sphere.
        var half = MathF.Max(0, MathF.Abs(height) * scaleAlong / 2 - _r);
        var c = Vector3.Transform(center, m);
        _a = c - unit * half;
        _b = c + unit * half;
        return new CollisionBounds(Vector3.Min(_a, _b) - new Vector3(_r), Vector3.Max(_a, _b) + new Vector3(_r));
    }

    /// <summary>
    /// The direction parameter hides the field of that name, which is the capsule's axis; radius is
    /// hidden likewise in the sphere queries.
    /// </summary>
    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        Cast(origin, 0, direction, maxDistance, out hit);

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        Cast(origin, radius, direction, maxDistance, out hit);

    private bool Cast(Vector3 origin, float r, Vector3 dir, float maxDistance, out ShapeHit hit)
    {
        Refresh();
        hit = default;
        if (!CollisionMath.RayCapsule(origin, dir, _a, _b, _r + r, maxDistance, out var t))
            return false;
        var at = origin + dir * t;
        var q = CollisionMath.ClosestOnSegment(at, _a, _b);
        var n = CollisionMath.ContactNormal(at, q, -dir);
        // Uses the capsule's own radius, not the enlarged one. With _r 0.5 and a sphere of 0.25,
        // the centre stops 0.75 from the segment but the hit point lies at 0.5, on the surface.
        hit = new ShapeHit(q + n * _r, n, t);
        return true;
    }

    public override bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        Refresh();
        var q = CollisionMath.ClosestOnSegment(centre, _a, _b);
        normal = CollisionMath.ContactNormal(centre, q, Vector3.UnitY);
        // Measured to the segment, so it also holds for a centre inside the capsule. Radii of 0.5
        // each at a distance of 0.75 give a depth of 0.25.
        depth = _r + radius - Vector3.Distance(centre, q);
        return depth > 0;
    }
}
