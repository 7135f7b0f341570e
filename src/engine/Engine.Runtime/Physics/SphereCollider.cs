/*
 * Collides as a ball whose world centre and radius are cached by UpdateWorldShape. Setters call
 * SettingsChanged, and the queries call Refresh before they use the cache. Both casts reduce to
 * one ray test against an enlarged ball.
 */
using System.Numerics;

namespace Engine;

/// <summary>A ball in its object's space; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    private Vector3 _c;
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

    protected override CollisionBounds UpdateWorldShape(Matrix4x4 m)
    {
        _c = Vector3.Transform(center, m);
        // The longest axis sets the scale, so the ball stays round: radius 0.5 under scale (1, 2,
        // 3) becomes 1.5. Abs keeps a negative setting usable.
        _r = MathF.Abs(radius) * MathF.Max(Axis(m, 0).Length(), MathF.Max(Axis(m, 1).Length(), Axis(m, 2).Length()));
        return CollisionBounds.FromCentre(_c, new Vector3(_r));
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        Cast(origin, 0, direction, maxDistance, out hit);

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        Cast(origin, radius, direction, maxDistance, out hit);

    private bool Cast(Vector3 origin, float r, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        Refresh();
        hit = default;
        // Sweeping a sphere equals casting a ray at a ball of the summed radii. For a ball of
        // radius 1 at the origin, a 0.5 sphere moving from x = -5 along +x stops at x = -1.5, so t
        // is 3.5 and the reported point is x = -1.
        if (!CollisionMath.RaySphere(origin, direction, _c, _r + r, maxDistance, out var t))
            return false;
        var at = origin + direction * t;
        var n = CollisionMath.ContactNormal(at, _c, -direction);
        hit = new ShapeHit(_c + n * _r, n, t);
        return true;
    }

    public override bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        Refresh();
        normal = CollisionMath.ContactNormal(centre, _c, Vector3.UnitY);
        // The parameter hides the field of the same name; the ball's own size is _r. When the two
        // are apart depth is negative and the result false.
        depth = _r + radius - Vector3.Distance(centre, _c);
        return depth > 0;
    }
}
