/*
 * Gathers coloured triangles in parallel lists and hands them over as one mesh. The solid shapes
 * (boxes, roofs, frustums, blobs) work out corner points and a rough outward direction, then pass
 * through Quad or straight to Triangle, the one place that writes to the lists. Triangle applies
 * the current Transform, so it must be set before the shape it should move. Build copies the lists
 * without clearing them, so faces pile up over the life of the instance.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace ContentBuilder.World;

/// <summary>
/// Builds low-poly meshes face by face (flat shaded, one colour per face in the vertex colours). Faces are turned
/// to face their outward normal: front faces are clockwise seen from the front, which for a triangle (a, b, c) means
/// (b - a) × (c - a) points outward.
/// </summary>
public sealed class MeshKit
{
    /// <summary>
    /// Positions, normals, colours and UVs run in step: entry i of each describes the same vertex,
    /// so they must grow together.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    /// <summary>
    /// Vertices are not shared between triangles, so this simply counts 0, 1, 2, and so on.
    /// </summary>
    private readonly List<int> _indices = new();

    /// <summary>Applied to every point and normal added from now on.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    /// <summary>An sRGB colour (as painted) in the linear values the shaders light.</summary>
    public static Color Paint(float r, float g, float b, float a = 1f) => new(ToLinear(r), ToLinear(g), ToLinear(b), a);

    /// <summary>
    /// Reads 0xRRGGBB and ignores the top byte; 0xFF8000 gives 1, about 0.502 and 0 before the
    /// linear conversion, with alpha 1.
    /// </summary>
    public static Color Paint(uint rgb) => Paint(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>
    /// The sRGB curve: a straight line near black, a power above it; 0.5 becomes about 0.214.
    /// </summary>
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>A triangle facing <paramref name="outward"/> (or its own winding when none is given).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3? outward = null)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        var n = Vector3.Cross(b - a, c - a);
        // Only the sign of the dot product counts, so outward may be rough and of any length.
        // Testing after the transform also turns back a winding that a mirroring Transform
        // reversed.
        if (outward is { } o && Vector3.Dot(n, Vector3.TransformNormal(o, Transform)) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        var len = n.Length();
        // The length is twice the area. A collapsed triangle has no direction to normalise, so it
        // is dropped and VertexCount stays as it was.
        if (len < 1e-9f)
            return;
        n /= len;
        // Taken before the points are added, so it is the index of the first new vertex.
        var i = _positions.Count;
        _positions.AddRange([a, b, c]);
        _normals.AddRange([n, n, n]);
        _colors.AddRange([color, color, color]);
        // UVs are the transformed x and z, a projection from above in world units.
        _uvs.AddRange([new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z)]);
        _indices.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>
    /// Corners must go round the edge in order, as the split runs from a to c.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        Triangle(a, b, c, color, outward);
        Triangle(a, c, d, color, outward);
    }

    /// <summary>An axis-aligned box from its base centre.</summary>
    public void Box(Vector3 baseCentre, Vector3 size, Color color, Color? top = null)
    {
        var h = size / 2;
        var c = baseCentre + new Vector3(0, h.Y, 0);
        // Maps signs to corners: for height 4 on a base at 0, y of -1 gives 0 and 1 gives 4.
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color, Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), MeshKit.Scale(color, 0.6f), -Vector3.UnitY);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color, Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color, -Vector3.UnitZ);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color, Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color, -Vector3.UnitX);
    }

    /// <summary>A gable roof over a box footprint, ridge along X, with an overhang.</summary>
    public void GableRoof(Vector3 baseCentre, float width, float depth, float height, Color roof, Color gable)
    {
        var hw = width / 2;
        var hd = depth / 2;
        var y = baseCentre.Y;
        var b = baseCentre;
        Vector3 P(float x, float yy, float z) => new(b.X + x, yy, b.Z + z);
        var ridgeA = P(-hw, y + height, 0);
        var ridgeB = P(hw, y + height, 0);
        Quad(P(-hw, y, -hd), ridgeA, ridgeB, P(hw, y, -hd), roof, new Vector3(0, 1, -1));
        Quad(P(-hw, y, hd), P(hw, y, hd), ridgeB, ridgeA, MeshKit.Scale(roof, 0.92f), new Vector3(0, 1, 1));
        // The gable walls sit 0.2 inside the roof's ends and slopes, so width and depth already
        // include the overhang.
        Triangle(P(-hw + 0.2f, y, -hd + 0.2f), P(-hw + 0.2f, y, hd - 0.2f), P(-hw + 0.2f, y + height - 0.2f, 0), gable, -Vector3.UnitX);
        Triangle(P(hw - 0.2f, y, -hd + 0.2f), P(hw - 0.2f, y, hd - 0.2f), P(hw - 0.2f, y + height - 0.2f, 0), gable, Vector3.UnitX);
    }

    /// <summary>A cylinder or cone frustum from its base centre.</summary>
    public void Frustum(Vector3 baseCentre, float radiusBottom, float radiusTop, float height, int segments, Color color, Color? cap = null)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCentre + d0 * radiusBottom;
            var b1 = baseCentre + d1 * radiusBottom;
            var t0 = baseCentre + d0 * radiusTop + new Vector3(0, height, 0);
            var t1 = baseCentre + d1 * radiusTop + new Vector3(0, height, 0);
            var outward = Vector3.Normalize(d0 + d1);
            // A top radius near zero makes a cone: one side triangle per segment and no cap. Six
            // segments give 12 triangles, against 24 for a frustum.
            if (radiusTop > 1e-4f)
            {
                Quad(b0, t0, t1, b1, color, outward);
                Triangle(baseCentre + new Vector3(0, height, 0), t0, t1, cap ?? color, Vector3.UnitY);
            }
            else
            {
                Triangle(b0, t0, b1, color, outward + new Vector3(0, 0.5f, 0));
            }
            Triangle(baseCentre, b0, b1, MeshKit.Scale(color, 0.6f), -Vector3.UnitY);
        }
    }

    /// <summary>A lumpy ball (canopies, bushes, rocks): a low sphere whose radius varies by a seeded hash.</summary>
    public void Blob(Vector3 centre, Vector3 radius, int segments, int rings, Color color, int seed, float lumpiness = 0.18f, Color? under = null)
    {
        var pts = new Vector3[rings + 1, segments];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // The poles keep k at 1 so that their row's points meet. Elsewhere a hash of 0.75
                // with lumpiness 0.18 gives 1.09.
                var k = r == 0 || r == rings ? 1f : 1f + (WorldRandom.Hash(r, s, seed) - 0.5f) * 2 * lumpiness;
                pts[r, s] = centre + dir * radius * k;
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Wraps the last column to the first, closing the seam.
                var s1 = (s + 1) % segments;
                var mid = (pts[r, s] + pts[r, s1] + pts[r + 1, s] + pts[r + 1, s1]) / 4;
                var outward = mid - centre;
                var shade = 0.8f + 0.2f * WorldRandom.Hash(r, s, seed + 7);
                var c = r >= rings - 1 && under is { } u ? u : MeshKit.Scale(color, shade);
                // At each pole one half of the patch has two corners on the same point, so it is
                // skipped: 4 rings of 6 segments give 36 triangles.
                if (r > 0)
                    Triangle(pts[r, s], pts[r, s1], pts[r + 1, s], c, outward);
                if (r < rings - 1)
                    Triangle(pts[r, s1], pts[r + 1, s1], pts[r + 1, s], c, outward);
            }
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_positions.ToArray());
        mesh.SetNormals(_normals.ToArray());
        mesh.SetColors(_colors.ToArray());
        mesh.SetUVs(0, _uvs.ToArray());
        mesh.Triangles = _indices.ToArray();
        return mesh;
    }
}
