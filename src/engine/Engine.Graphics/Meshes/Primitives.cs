/*
 * Builds cube, sphere, plane and quad meshes from computed vertices. Each method fills lists of
 * positions, normals and UVs, adds triangle indices that point into them, and passes all four
 * lists to Build, which turns them into a new Mesh. One index picks the same entry from all three
 * vertex lists, so they must keep equal length and order. No state is kept between calls.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Procedural meshes with normals and UVs. Front faces are clockwise as seen from outside (left-handed space);
/// UV (0, 0) is a face's bottom-left corner.
/// </summary>
public static class Primitives
{
    /// <summary>A cube centred on the origin, 24 vertices so each face has its own normal.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            // Right is as seen by a viewer facing the face: for the -Z face, +Y cross +Z gives +X.
            // Up must be a unit vector perpendicular to the normal, or the face is skewed.
            var right = Vector3.Cross(up, -normal);
            var c = normal * 0.5f;
            // Read before the corners are added, so the second face starts at 4 and gets indices
            // 4, 5, 6, 4, 6, 7.
            var b = v.Count;
            v.Add((c - right * 0.5f - up * 0.5f) * size);
            v.Add((c - right * 0.5f + up * 0.5f) * size);
            v.Add((c + right * 0.5f + up * 0.5f) * size);
            v.Add((c + right * 0.5f - up * 0.5f) * size);
            for (var i = 0; i < 4; i++)
                n.Add(normal);
            uv.Add(new(0, 0));
            uv.Add(new(0, 1));
            uv.Add(new(1, 1));
            uv.Add(new(1, 0));
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        // Y cannot be up for these two faces: its cross product with the normal is zero, which
        // would flatten the face to a line.
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitZ);
        return Build("Cube", v, n, uv, idx);
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        if (segments < 3 || rings < 2)
            throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments and 2 rings.");
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var i = 0; i <= rings; i++)
        {
            var lat = -MathF.PI / 2 + MathF.PI * i / rings;
            // The last column repeats the first one's positions but has u = 0 where the first has
            // 1; sharing vertices there would squeeze the whole texture backwards into the last
            // segment.
            for (var j = 0; j <= segments; j++)
            {
                var lon = 2 * MathF.PI * j / segments;
                // The direction has unit length, so it doubles as the normal. Longitude 0 points
                // to +Z and a quarter turn to +X.
                var dir = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                v.Add(dir * radius);
                n.Add(dir);
                // Longitude grows to the viewer's left seen from outside, so u runs the other way.
                uv.Add(new Vector2(1f - (float)j / segments, (float)i / rings));
            }
        }
        var row = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                // With 32 segments a row holds 33 vertices, so i = 1, j = 0 gives a = 33, b = 66,
                // c = 67, d = 34.
                int a = i * row + j, b = (i + 1) * row + j, c = (i + 1) * row + j + 1, d = i * row + j + 1;
                // At a pole the whole row lies on one point, so one triangle of each cell there
                // has no area and is skipped. The defaults leave 2 * 32 * 15 = 960 triangles.
                if (i != rings - 1)
                    idx.AddRange([a, c, b]);
                if (i != 0)
                    idx.AddRange([a, d, c]);
            }
        }
        return Build("Sphere", v, n, uv, idx);
    }

    /// <summary>A flat square in the XZ plane facing +Y, split into a grid.</summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        if (subdivisions < 1)
            throw new ArgumentOutOfRangeException(nameof(subdivisions), "A plane needs at least one subdivision.");
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Ten cells need eleven vertices a side: 121 vertices and 200 triangles by default.
        var row = subdivisions + 1;
        for (var j = 0; j <= subdivisions; j++)
        {
            for (var i = 0; i <= subdivisions; i++)
            {
                var u = (float)i / subdivisions;
                var w = (float)j / subdivisions;
                v.Add(new Vector3((u - 0.5f) * size, 0f, (w - 0.5f) * size));
                n.Add(Vector3.UnitY);
                uv.Add(new Vector2(u, w));
            }
        }
        for (var j = 0; j < subdivisions; j++)
        {
            for (var i = 0; i < subdivisions; i++)
            {
                int bl = j * row + i, tl = (j + 1) * row + i, tr = (j + 1) * row + i + 1, br = j * row + i + 1;
                // Bottom-left, top-left, top-right runs clockwise seen from above, which makes +Y
                // the front.
                idx.AddRange([bl, tl, tr, bl, tr, br]);
            }
        }
        return Build("Plane", v, n, uv, idx);
    }

    /// <summary>A unit square in the XY plane facing -Z (toward a camera looking along +Z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var h = size * 0.5f;
        var v = new List<Vector3> { new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uv = new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        // Both triangles share the diagonal from corner 0 to corner 2 and run clockwise seen from
        // -Z.
        return Build("Quad", v, n, uv, [0, 1, 2, 0, 2, 3]);
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(v.ToArray());
        mesh.SetNormals(n.ToArray());
        mesh.SetUVs(0, uv.ToArray());
        mesh.SetIndices(idx.ToArray(), MeshTopology.Triangles, 0);
        return mesh;
    }
}
