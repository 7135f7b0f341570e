/*
 * Turns the settings of one mesh description into an engine Mesh. The properties are plain data,
 * and Build reads them along one of two paths: a named shape handed to Primitives, or arrays
 * checked row by row and copied into a new Mesh. Input that Build rejects itself ends in a
 * FormatException whose text says what is expected.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace ContentBuilder;

/// <summary>
/// A ".mesh.json" file: a generated shape ({"shape": "cube" | "sphere" | "plane" | "quad", with "size",
/// "radius", "segments", "rings", "subdivisions"}) or explicit arrays ("vertices", "normals", "uv", "colors",
/// "triangles"; normals are computed when left out).
/// </summary>
public sealed class MeshSource
{
    public string? Shape { get; set; }

    /// <summary>
    /// Stays null when unset because the fallback depends on the shape: Build takes 1 for a cube or
    /// quad and 10 for a plane. A sphere ignores it and uses Radius.
    /// </summary>
    public float? Size { get; set; }

    public float Radius { get; set; } = 0.5f;

    public int Segments { get; set; } = 32;

    public int Rings { get; set; } = 16;

    public int Subdivisions { get; set; } = 10;

    public float[][]? Vertices { get; set; }

    public float[][]? Normals { get; set; }

    public float[][]? Uv { get; set; }

    public float[][]? Colors { get; set; }

    public int[]? Triangles { get; set; }

    public Mesh Build(string name)
    {
        // A shape wins: arrays given beside it are ignored.
        if (Shape is not null)
        {
            Mesh mesh = Shape.ToLowerInvariant() switch
            {
                "cube" => Primitives.Cube(Size ?? 1f),
                "sphere" => Primitives.Sphere(Radius, Segments, Rings),
                "plane" => Primitives.Plane(Size ?? 10f, Subdivisions),
                "quad" => Primitives.Quad(Size ?? 1f),
                _ => throw new FormatException($"unknown shape '{Shape}'; use cube, sphere, plane or quad"),
            };
            mesh.Name = name;
            return mesh;
        }
        if (Vertices is null || Triangles is null)
            throw new FormatException("a mesh needs a \"shape\", or \"vertices\" and \"triangles\"");
        var m = new Mesh(name);
        m.SetVertices(Vertices.Select(v => Vector(v, 3, "vertices")).Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray());
        if (Uv is not null)
            m.SetUVs(0, Uv.Select(v => Vector(v, 2, "uv")).Select(v => new Vector2(v.X, v.Y)).ToArray());
        if (Colors is not null)
            m.SetColors(Colors.Select(v => Vector(v, 4, "colors")).Select(v => new Color(v.X, v.Y, v.Z, v.W)).ToArray());
        // Set after the vertices it indexes and before the normals, since RecalculateNormals works
        // from both.
        m.Triangles = Triangles;
        if (Normals is not null)
            m.SetNormals(Normals.Select(v => Vector(v, 3, "normals")).Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray());
        else
            m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Demands exactly n numbers: [1, 2] fails for "vertices" but becomes (1, 2, 0, 0) for "uv",
    /// and the caller drops the padding.
    /// </summary>
    private static Vector4 Vector(float[] v, int n, string what)
    {
        if (v.Length != n)
            throw new FormatException($"each of \"{what}\" has {n} numbers, not {v.Length}");
        return new Vector4(v[0], v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0);
    }
}
