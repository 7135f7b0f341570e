/*
 * Answers ray, swept-sphere and overlap queries against an indexed triangle list. SetTriangles or
 * serialized data supplies the local mesh, and UpdateWorldShape expands it into two caches: three
 * world corners and one box per triangle. Both casts share one search for the nearest hit, while
 * SphereContact searches for the deepest overlap. The queries call Refresh before they read the
 * caches, reject triangles by box first and leave the exact geometry to CollisionMath. Face
 * normals are turned toward the caster or the sphere's centre, whatever the winding order.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles in their object's space (positions and index triples), for shapes no box, ball or capsule fits.
/// Every query tests each triangle whose box it reaches: meant for small meshes.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Vector3[] vertices = [];
    [SerializeField] private int[] triangles = [];
    private Vector3[] _world = [];
    private CollisionBounds[] _boxes = [];

    /// <summary>Sets the triangles (the arrays are kept, not copied).</summary>
    public void SetTriangles(Vector3[] positions, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        // Checking precedes both assignments, so a rejected call leaves the old mesh in place. The
        // cast to uint catches negatives in the same comparison: -1 becomes 4294967295, past any
        // array length.
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"Index {i} is past the {positions.Length} positions.", nameof(indices));
        }
        vertices = positions;
        triangles = indices;
        SettingsChanged();
    }

    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// Corners are stored unshared: triangle t owns _world[3t] to _world[3t + 2] and _boxes[t]. The
    /// arrays must fit exactly, because the queries take their triangle count from _boxes.Length.
    /// </summary>
    protected override CollisionBounds UpdateWorldShape(Matrix4x4 m)
    {
        var n = triangles.Length / 3;
        if (_world.Length != triangles.Length)
            _world = new Vector3[triangles.Length];
        if (_boxes.Length != n)
            _boxes = new CollisionBounds[n];
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var t = 0; t < n; t++)
        {
            // Serialized arrays don't pass through the check in SetTriangles, so indices are
            // clamped here: with 4 vertices, index 9 reads vertex 3.
            var a = _world[3 * t] = Vector3.Transform(vertices[Math.Clamp(triangles[3 * t], 0, vertices.Length - 1)], m);
            var b = _world[3 * t + 1] = Vector3.Transform(vertices[Math.Clamp(triangles[3 * t + 1], 0, vertices.Length - 1)], m);
            var c = _world[3 * t + 2] = Vector3.Transform(vertices[Math.Clamp(triangles[3 * t + 2], 0, vertices.Length - 1)], m);
            var box = new CollisionBounds(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            _boxes[t] = box;
            lo = Vector3.Min(lo, box.Min);
            hi = Vector3.Max(hi, box.Max);
        }
        // Without triangles lo and hi are still inverted (min above max), so the box becomes a
        // single point instead.
        return n == 0 ? new CollisionBounds(Origin(m), Origin(m)) : new CollisionBounds(lo, hi);
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        Cast(origin, 0, direction, maxDistance, out hit);

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        Cast(origin, radius, direction, maxDistance, out hit);

    private bool Cast(Vector3 origin, float r, Vector3 dir, float maxDistance, out ShapeHit hit)
    {
        Refresh();
        hit = default;
        var best = maxDistance;
        var found = -1;
        for (var t = 0; t < _boxes.Length; t++)
        {
            // Growing the box by r lets the path of the sphere's centre stand for the whole
            // sphere. As best shrinks with each hit, boxes beyond the nearest one drop out.
            if (!_boxes[t].Grow(r).HitBySegment(origin, dir, best))
                continue;
            var (a, b, c) = (_world[3 * t], _world[3 * t + 1], _world[3 * t + 2]);
            var ok = r > 0 ? CollisionMath.SphereTriangle(origin, dir, r, a, b, c, best, out var d) : CollisionMath.RayTriangle(origin, dir, a, b, c, best, out d);
            // The first hit counts even at exactly maxDistance; after that a tie keeps the earlier
            // triangle.
            if (ok && (found < 0 || d < best))
            {
                best = d;
                found = t;
            }
        }
        if (found < 0)
            return false;
        var (ta, tb, tc) = (_world[3 * found], _world[3 * found + 1], _world[3 * found + 2]);
        var at = origin + dir * best;
        var q = CollisionMath.ClosestOnTriangle(at, ta, tb, tc);
        var face = Vector3.Cross(tb - ta, tc - ta);
        // A degenerate triangle has a cross product too short to normalize, so its normal points
        // back along the cast.
        face = face.LengthSquared() > 1e-12f ? Vector3.Normalize(face) : -dir;
        if (Vector3.Dot(face, dir) > 0)
            face = -face;
        var n = r > 0 ? CollisionMath.ContactNormal(at, q, face) : face;
        hit = new ShapeHit(q, n, best);
        return true;
    }

    /// <summary>The deepest triangle the sphere overlaps.</summary>
    public override bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        Refresh();
        normal = Vector3.UnitY;
        depth = 0;
        var ball = CollisionBounds.FromCentre(centre, new Vector3(radius));
        var found = false;
        for (var t = 0; t < _boxes.Length; t++)
        {
            if (!_boxes[t].Intersects(ball))
                continue;
            var (a, b, c) = (_world[3 * t], _world[3 * t + 1], _world[3 * t + 2]);
            var q = CollisionMath.ClosestOnTriangle(centre, a, b, c);
            var gap = Vector3.Distance(centre, q);
            var d = radius - gap;
            // Depth starts at 0, so mere touching is no overlap. With radius 0.5, a gap of 0.3
            // gives depth 0.2, and a later gap of 0.4 (depth 0.1) is skipped.
            if (d <= depth)
                continue;
            var face = Vector3.Cross(b - a, c - a);
            face = face.LengthSquared() > 1e-12f ? Vector3.Normalize(face) : Vector3.UnitY;
            if (Vector3.Dot(face, centre - a) < 0)
                face = -face;
            normal = CollisionMath.ContactNormal(centre, q, face);
            depth = d;
            found = true;
        }
        return found;
    }
}
