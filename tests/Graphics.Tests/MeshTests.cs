/*
 * Checks that Mesh stores, validates and returns geometry correctly, and that a mesh with a raw
 * vertex layout draws on the GPU. The GPU test fills a packed vertex buffer and a quad index list
 * by hand and reads the pixels back. The others need no device: they cover refused input, bounds,
 * recomputed normals, replaced indices and pooled arrays. The pooling test relies on Built to make
 * meshes with predictable contents and on InputBytes to say how much Built itself allocates.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class MeshTests
{
    /// <summary>
    /// Mirrors the layout declared in the test: 12 bytes of position, then 4 bytes of colour, 16 in
    /// all with no padding. Field order and packing must match the attribute descriptors, because
    /// the data is uploaded raw.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct PackedVertex(Vector3 position, uint rgba)
    {
        public Vector3 Position = position;
        public uint Rgba = rgba;
    }

    [GpuFact]
    [Trait("Category", "Gpu")]
    public void Raw_layouts_quads_and_32_bit_indices_draw_like_triangles()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        GraphicsSettings.ColorSpace = ColorSpace.Gamma;
        var mesh = new Mesh("packed");
        mesh.SetVertexBufferParams(4, new VertexAttributeDescriptor(VertexAttribute.Position), new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4));
        // Yellow: bytes R, G, B, A in memory.
        var yellow = 0xFF00FFFFu;
        // The corners lie at ±2 while the visible clip range is ±1, so the quad covers the whole
        // target and every pixel can be checked for the same colour.
        mesh.SetVertexBufferData<PackedVertex>([new(new(-2, -2, 0), yellow), new(new(-2, 2, 0), yellow), new(new(2, 2, 0), yellow), new(new(2, -2, 0), yellow)]);
        mesh.IndexFormat = IndexFormat.UInt32;
        // Bounds are not calculated here; the next statement sets them by hand.
        mesh.SetIndices([0, 1, 2, 3], MeshTopology.Quads, 0, calculateBounds: false);
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(4, 4, 0));
        var material = new Material(Shader.Find(ShaderLibrary.UnlitShaderName));
        var target = new RenderTexture(4, 4, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.None, 1, device);
        // Only a shift in z: x and y pass through unchanged, and the quad lands at depth 0.5,
        // inside the clip range.
        Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateTranslation(0, 0, 0.5f));
        device.SetRenderTarget(target);
        device.ClearRenderTarget(false, true, Color.Black);

        Assert.True(device.DrawMesh(mesh, 0, material, 0, Matrix4x4.Identity));

        Assert.All(target.GetPixels(), c => Assert.Equal(new Color(1, 1, 0, 1), c));
        // One quad is counted as two triangles.
        Assert.Equal(2, device.Stats.Triangles);
    }

    [Fact]
    public void Bad_indices_and_attribute_counts_are_refused_and_bounds_follow_the_vertices()
    {
        using var world = new GraphicsWorld();
        var mesh = new Mesh("m");
        mesh.SetVertices([new(0, 0, 0), new(1, 2, 3), new(-1, 0, 5)]);
        // Three refusals: index 3 with only vertices 0 to 2, two indices that do not fill a
        // triangle, and one normal for three vertices.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices([0, 1, 3], MeshTopology.Triangles, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1], MeshTopology.Triangles, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetNormals([Vector3.UnitY]));
        // Setting sub-mesh 1 directly grows the count to 2, although both attempts at sub-mesh 0
        // were refused.
        mesh.SetIndices([0, 1, 2], MeshTopology.Triangles, 1);
        Assert.Equal(2, mesh.SubMeshCount);
        // The vertices span (-1, 0, 0) to (1, 2, 5), which gives centre (0, 1, 2.5) and size (2,
        // 2, 5).
        Assert.Equal(new Bounds(new Vector3(0, 1, 2.5f), new Vector3(2, 2, 5)), mesh.Bounds);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);

        var cube = Primitives.Cube(2f);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)), cube.Bounds);
        // Recomputed normals of the primitives point out of their faces (clockwise fronts, left-handed).
        var given = cube.Normals;
        cube.RecalculateNormals();
        Assert.Equal(given, cube.Normals);
        var sphere = Primitives.Sphere(1f, 12, 8);
        var normals = sphere.Normals;
        var vertices = sphere.Vertices;
        sphere.RecalculateNormals();
        var recomputed = sphere.Normals;
        for (var i = 0; i < vertices.Length; i++)
        {
            // Vertices next to the poles are left out. For the rest, a dot product above 0.9
            // allows about 25 degrees between the given and the recomputed normal, since flat
            // faces only approximate the sphere.
            if (MathF.Abs(vertices[i].Y) < 0.99f)
                Assert.True(Vector3.Dot(normals[i], recomputed[i]) > 0.9f, $"vertex {i}");
        }
    }

    // Sub-mesh indices set again (shorter, then longer) reuse the mesh's array where they fit: only what was set last is read back.
    [Fact]
    public void Indices_set_again_shorter_or_longer_read_back_as_set_last()
    {
        using var world = new GraphicsWorld();
        var mesh = new Mesh("lod");
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 0, 4)]);
        // Only the last triangle uses vertex 4, at z = 4. If the shorter set's bounds still
        // counted leftover indices, they would reach z = 4 instead of staying flat.
        int[] full = [0, 1, 2, 2, 1, 3, 0, 2, 4];
        mesh.SetIndices(full, MeshTopology.Triangles, 0);
        mesh.SetIndices([1, 2, 3], MeshTopology.Triangles, 0);

        Assert.Equal([1, 2, 3], mesh.GetIndices(0));
        Assert.Equal(3, mesh.GetSubMesh(0).IndexCount);
        Assert.Equal([1, 2, 3], mesh.Triangles);
        // The bounds are the shorter set's alone, not the rest of the array's.
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(1, 1, 0)), mesh.Bounds);

        mesh.SetIndices(full, MeshTopology.Triangles, 0);
        Assert.Equal(full, mesh.GetIndices(0));
        // What was handed out is a copy: the next set does not change it.
        var got = mesh.GetIndices(0);
        mesh.SetIndices([4, 3, 2], MeshTopology.Triangles, 0);
        Assert.Equal(full, got);
    }

    // A mesh's arrays are pooled and go back when it is cleared or destroyed: the next mesh of its size (of about its
    // size, for large arrays) takes them up again, and reads back only what was set on it, never the last owner's tail.
    [Theory]
    [InlineData(false, 3000, 3000)]
    [InlineData(true, 3000, 3000)]
    [InlineData(true, 12000, 11000)]
    public void A_dropped_meshs_arrays_are_reused_and_the_next_mesh_reads_back_whole(bool destroy, int firstCount, int nextCount)
    {
        using var world = new GraphicsWorld();
        // The two meshes use different scales, 7 and 3, so values left over from the first would
        // show up in the comparison with the second.
        var first = Built("first", firstCount, 7f);
        if (destroy)
            EngineObject.DestroyImmediate(first);
        else
            first.Clear();
        Assert.Equal(0, first.VertexCount);
        Assert.Empty(first.Vertices);
        Assert.Equal(0, first.SubMeshCount);

        // Measured on this thread only, and after the first mesh has given its arrays back, so the
        // second can take them from the pools.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var second = Built("second", nextCount, 3f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Six attribute arrays and the indices were taken from the pools (what Built allocates for its own inputs is
        // the most the mesh may add).
        Assert.True(allocated < InputBytes(nextCount) + 4096, $"{allocated} bytes allocated for a mesh of {nextCount} vertices");
        Assert.Equal(nextCount, second.VertexCount);
        // A third mesh with the same inputs serves as the reference. It is built after the
        // measurement, so its allocations are not counted.
        var expected = Built("expected", nextCount, 3f);
        Assert.Equal(expected.Vertices, second.Vertices);
        Assert.Equal(expected.Normals, second.Normals);
        Assert.Equal(expected.Tangents, second.Tangents);
        Assert.Equal(expected.Colors, second.Colors);
        Assert.Equal(expected.UV, second.UV);
        Assert.Equal(expected.UV2, second.UV2);
        Assert.Equal(expected.GetIndices(0), second.GetIndices(0));
        Assert.Equal(expected.Bounds, second.Bounds);
    }

    /// <summary>
    /// Sizes of the six attribute arrays and the int indices Built creates, plus 64 bytes for each
    /// of the seven arrays' overhead. For n = 3000 that is 216000 + 35976 + 448 = 252424. The
    /// test's margin of 4096 is smaller than any one of these arrays, so a single unpooled copy
    /// fails it.
    /// </summary>
    private static long InputBytes(int n) => n * (12L + 12 + 16 + 16 + 8 + 8) + (n - 2) * 3L * 4 + 7 * 64;

    /// <summary>
    /// Fills every attribute with values that follow from the vertex index and scale, so equal
    /// arguments give equal meshes. At least three vertices are needed for a triangle.
    /// </summary>
    private static Mesh Built(string name, int n, float scale)
    {
        var v = new Vector3[n];
        var nr = new Vector3[n];
        var t = new Vector4[n];
        var c = new Color[n];
        var uv = new Vector2[n];
        var uv2 = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            v[i] = new Vector3(i * scale, i % 7, -i);
            nr[i] = Vector3.UnitY;
            t[i] = new Vector4(1, 0, 0, i % 2 == 0 ? 1 : -1);
            c[i] = new Color(i % 3 / 2f, scale / 10, 0, 1);
            uv[i] = new Vector2(i, scale);
            uv2[i] = new Vector2(scale, i);
        }
        var indices = new int[(n - 2) * 3];
        // Each triangle starts one vertex after the last: n = 5 gives (0, 1, 2), (1, 2, 3), (2, 3,
        // 4).
        for (var i = 0; i < n - 2; i++)
            (indices[i * 3], indices[i * 3 + 1], indices[i * 3 + 2]) = (i, i + 1, i + 2);
        var mesh = new Mesh(name);
        mesh.SetVertices(v);
        mesh.SetNormals(nr);
        mesh.SetTangents(t);
        mesh.SetColors(c);
        mesh.SetUVs(0, uv);
        mesh.SetUVs(1, uv2);
        mesh.SetIndices(indices, MeshTopology.Triangles, 0);
        return mesh;
    }
}
