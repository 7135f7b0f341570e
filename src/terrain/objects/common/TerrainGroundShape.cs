using System.Numerics;
using Engine;

namespace ZK_Common;

/// <summary>
/// The loaded terrain's ground as one collision shape of the engine's index, so the camera's casts and the
/// character controllers meet it like any collider. Where no scene's ground is loaded there is nothing to meet.
/// </summary>
public sealed class TerrainGroundShape : ICollisionShape
{
    /// <summary>Ray steps over the ground, units; each crossing is then narrowed down by halving.</summary>
    private const float Step = 0.5f;

    private static TerrainGroundShape? s_shape;

    private readonly Func<float, float, float?> _height;

    public TerrainGroundShape(Func<float, float, float?> height) => _height = height;

    /// <summary>Joins the terrain's ground to the collision index of the running world (once).</summary>
    public static TerrainGroundShape Install()
    {
        s_shape ??= new TerrainGroundShape(TerrainGround.Height);
        if (!Physics.Contains(s_shape))
            Physics.Add(s_shape);
        return s_shape;
    }

    public static void Uninstall()
    {
        if (s_shape is not null && Physics.Contains(s_shape))
            Physics.Remove(s_shape);
    }

    public CollisionBounds Bounds => CollisionBounds.Infinite;

    public int Layer => 0;

    public Vector3 Normal(float x, float z)
    {
        const float e = 0.3f;
        if (_height(x + e, z) is not { } px || _height(x - e, z) is not { } nx || _height(x, z + e) is not { } pz || _height(x, z - e) is not { } nz)
            return Vector3.UnitY;
        return Vector3.Normalize(new Vector3((nx - px) / (2 * e), 1, (nz - pz) / (2 * e)));
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        March(origin, 0, direction, maxDistance, out hit);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        March(origin, radius, direction, maxDistance, out hit);

    // Below the ground (by the sphere's radius) at t?
    private bool Under(Vector3 o, Vector3 d, float r, float t)
    {
        var p = o + d * t;
        return _height(p.X, p.Z) is { } h && p.Y - r <= h;
    }

    private bool March(Vector3 o, float r, Vector3 d, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        var end = MathF.Min(maxDistance, 4096);
        if (!(end >= 0))
            return false;
        float? at = null;
        if (Under(o, d, r, 0))
            at = 0;
        else
        {
            for (var t = Step; ; t += Step)
            {
                var tt = MathF.Min(t, end);
                if (Under(o, d, r, tt))
                {
                    var lo = tt - Step;
                    var hi = tt;
                    for (var i = 0; i < 12; i++)
                    {
                        var mid = (lo + hi) / 2;
                        if (Under(o, d, r, mid))
                            hi = mid;
                        else
                            lo = mid;
                    }
                    at = hi;
                    break;
                }
                if (tt >= end)
                    break;
            }
        }
        if (at is not { } dist)
            return false;
        var c = o + d * dist;
        var n = Normal(c.X, c.Z);
        var y = _height(c.X, c.Z) ?? c.Y - r;
        hit = new ShapeHit(new Vector3(c.X, y, c.Z), n, dist);
        return true;
    }

    public bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0;
        if (_height(centre.X, centre.Z) is not { } h || centre.Y - h > radius * 4 + 1)
            return false;
        // Measured upright: a sphere resting on it has its lowest point on the ground under its centre, so a
        // character's feet stand on the ground on a slope too. The depth is along the normal.
        normal = Normal(centre.X, centre.Z);
        depth = (radius - (centre.Y - h)) * normal.Y;
        return depth > 0;
    }
}
