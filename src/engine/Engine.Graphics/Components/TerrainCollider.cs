using System.Numerics;

namespace Engine;

/// <summary>
/// The heightfield of a <see cref="Engine.TerrainData"/> as a collider of the world's collision index, placed by its
/// object's transform. The ground is solid below its surface: a ray or sphere that starts under it is inside.
/// </summary>
public sealed class TerrainCollider : Collider
{
    [SerializeField] private TerrainData? terrainData;
    private Matrix4x4 _toWorld = Matrix4x4.Identity;
    private Matrix4x4 _toLocal = Matrix4x4.Identity;

    public TerrainData? TerrainData
    {
        get => terrainData;
        set
        {
            terrainData = value;
            SettingsChanged();
        }
    }

    // The surface is read from the data at each query; its box (the height range) is taken when the data is set:
    // after editing heights that change the range, set the data again.
    private TerrainData? Data()
    {
        if (terrainData is not { } d || !d.IsAlive() || !IsActiveAndEnabled)
            return null;
        Refresh();
        return d;
    }

    protected override CollisionBounds UpdateWorldShape(Matrix4x4 localToWorld)
    {
        _toWorld = localToWorld;
        if (!Matrix4x4.Invert(localToWorld, out _toLocal))
            _toLocal = Matrix4x4.Identity;
        var origin = Origin(localToWorld);
        if (terrainData is not { } d || !d.IsAlive())
            return new CollisionBounds(origin, origin);
        var (lo, hi) = d.HeightRange();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? 0 : d.Size.X, (i & 2) == 0 ? lo : hi, (i & 4) == 0 ? 0 : d.Size.Z);
            var w = Vector3.Transform(corner, localToWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new CollisionBounds(min, max);
    }

    /// <summary>
    /// The first point where a world ray meets the surface (at full detail) within <paramref name="maxDistance"/>
    /// world units, distance 0 when it starts under the ground; false without data, when disabled, or when the ray
    /// misses.
    /// </summary>
    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (Data() is not { } d)
            return false;
        if (Below(d, origin, out var n))
        {
            hit = new ShapeHit(origin, n, 0);
            return true;
        }
        return Cast(origin, direction, maxDistance, out hit);
    }

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (Data() is not { } d || direction == Vector3.Zero)
            return false;
        var dir = Vector3.Normalize(direction);
        var localOrigin = Vector3.Transform(origin, _toLocal);
        var localEnd = Vector3.Transform(origin + dir * MathF.Min(maxDistance, 1e7f), _toLocal);
        var localDir = localEnd - localOrigin;
        var len = localDir.Length();
        if (!(len > 0))
            return false;
        localDir /= len;
        if (!d.Raycast(localOrigin, localDir, len, out var dist, out var n))
            return false;
        var point = Vector3.Transform(localOrigin + localDir * dist, _toWorld);
        hit = new ShapeHit(point, WorldNormal(n), Vector3.Distance(origin, point));
        return true;
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (radius <= 0)
            return Raycast(origin, direction, maxDistance, out hit);
        if (Data() is not { } d || direction == Vector3.Zero || !(maxDistance >= 0))
            return false;
        if (SphereContact(origin, radius, out var n0, out _))
        {
            hit = new ShapeHit(origin - n0 * radius, n0, 0);
            return true;
        }
        var dir = Vector3.Normalize(direction);
        var reach = MathF.Min(maxDistance, 1e5f);
        var box = new CollisionBounds(Vector3.Min(origin, origin + dir * reach), Vector3.Max(origin, origin + dir * reach)).Grow(radius);
        if (!box.Intersects(Bounds))
            return false;
        var best = reach;
        var found = false;
        var contact = Vector3.Zero;
        var face = Vector3.UnitY;
        foreach (var (a, b, c) in Triangles(d, box))
        {
            if (!CollisionMath.SphereTriangle(origin, dir, radius, a, b, c, best, out var t) || (found && t >= best))
                continue;
            best = t;
            found = true;
            var at = origin + dir * t;
            contact = CollisionMath.ClosestOnTriangle(at, a, b, c);
            face = FaceUp(a, b, c);
        }
        // A sweep that passes under the surface between triangle tests still met the ground.
        if (!found && Cast(origin, dir, maxDistance, out var ray))
        {
            hit = ray;
            return true;
        }
        if (!found)
            return false;
        hit = new ShapeHit(contact, CollisionMath.ContactNormal(origin + dir * best, contact, face), best);
        return true;
    }

    /// <summary>The deepest overlap of a sphere with the surface; a centre under the ground is pushed up out of it.</summary>
    public override bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0;
        if (Data() is not { } d)
            return false;
        if (Below(d, centre, out var up, out var under))
        {
            normal = up;
            depth = radius + under;
            return true;
        }
        var ball = CollisionBounds.FromCentre(centre, new Vector3(radius));
        if (!ball.Intersects(Bounds))
            return false;
        var found = false;
        foreach (var (a, b, c) in Triangles(d, ball))
        {
            var q = CollisionMath.ClosestOnTriangle(centre, a, b, c);
            var gap = radius - Vector3.Distance(centre, q);
            if (gap <= depth)
                continue;
            depth = gap;
            normal = CollisionMath.ContactNormal(centre, q, FaceUp(a, b, c));
            found = true;
        }
        return found;
    }

    private bool Below(TerrainData d, Vector3 p, out Vector3 normal) => Below(d, p, out normal, out _);

    // Whether a world point lies under the surface (within the terrain's extent), how far (along the normal) and the
    // surface's normal there.
    private bool Below(TerrainData d, Vector3 p, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0;
        var l = Vector3.Transform(p, _toLocal);
        var s = d.Size;
        if (l.X < 0 || l.Z < 0 || l.X > s.X || l.Z > s.Z)
            return false;
        var h = d.GetInterpolatedHeight(l.X / s.X, l.Z / s.Z);
        if (l.Y >= h)
            return false;
        normal = WorldNormal(d.GetInterpolatedNormal(l.X / s.X, l.Z / s.Z));
        var surface = Vector3.Transform(new Vector3(l.X, h, l.Z), _toWorld);
        depth = MathF.Max(0, Vector3.Dot(surface - p, normal));
        return true;
    }

    // The world triangles of the cells whose local footprint a world box covers. A struct walk, not an iterator:
    // character controllers ask this many times a frame.
    private CellTriangles Triangles(TerrainData d, CollisionBounds world)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? world.Min.X : world.Max.X, (i & 2) == 0 ? world.Min.Y : world.Max.Y, (i & 4) == 0 ? world.Min.Z : world.Max.Z);
            var l = Vector3.Transform(corner, _toLocal);
            lo = Vector3.Min(lo, l);
            hi = Vector3.Max(hi, l);
        }
        var scale = d.HeightmapScale;
        var r = d.HeightmapResolution - 1;
        var x0 = Math.Max(0, (int)MathF.Floor(lo.X / scale.X));
        var x1 = Math.Min(r - 1, (int)MathF.Floor(hi.X / scale.X));
        var z0 = Math.Max(0, (int)MathF.Floor(lo.Z / scale.Z));
        var z1 = Math.Min(r - 1, (int)MathF.Floor(hi.Z / scale.Z));
        return new CellTriangles(d, _toWorld, x0, x1, z0, z1);
    }

    /// <summary>Two triangles a cell, (a, b, c) then (a, c, e), cells row by row.</summary>
    private struct CellTriangles
    {
        private readonly TerrainData _d;
        private readonly Matrix4x4 _toWorld;
        private readonly Vector3 _scale;
        private readonly int _x0, _x1, _z1;
        private int _x, _z;
        private bool _second;
        private Vector3 _a, _b, _c, _e;

        public CellTriangles(TerrainData d, Matrix4x4 toWorld, int x0, int x1, int z0, int z1)
        {
            _d = d;
            _toWorld = toWorld;
            _scale = d.HeightmapScale;
            (_x0, _x1, _z1) = (x0, x1, z1);
            (_x, _z) = (x0 - 1, z0);
            _second = true;
            _a = _b = _c = _e = default;
        }

        public readonly CellTriangles GetEnumerator() => this;

        public readonly (Vector3, Vector3, Vector3) Current => _second ? (_a, _c, _e) : (_a, _b, _c);

        public bool MoveNext()
        {
            if (!_second)
            {
                _second = true;
                return true;
            }
            if (_x0 > _x1)
                return false;
            if (++_x > _x1)
            {
                _x = _x0;
                _z++;
            }
            if (_z > _z1)
                return false;
            (_a, _b, _c, _e) = (P(_x, _z), P(_x, _z + 1), P(_x + 1, _z + 1), P(_x + 1, _z));
            _second = false;
            return true;
        }

        private readonly Vector3 P(int i, int j) => Vector3.Transform(new Vector3(i * _scale.X, _d.GetHeight(i, j), j * _scale.Z), _toWorld);
    }

    // The side of a ground triangle that faces up out of the ground.
    private Vector3 FaceUp(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
            return WorldNormal(Vector3.UnitY);
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, WorldNormal(Vector3.UnitY)) < 0 ? -n : n;
    }

    // Normals go through the inverse transpose, so a stretched terrain keeps them square to its surface.
    private Vector3 WorldNormal(Vector3 local)
    {
        var n = Vector3.TransformNormal(local, Matrix4x4.Transpose(_toLocal));
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}
