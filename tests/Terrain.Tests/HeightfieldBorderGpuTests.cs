/*
 * Renders the border of two neighbouring grounds off screen and counts background pixels to prove
 * that differing levels of detail leave no crack. Both sides sample one height function at world
 * positions, so their shared column of samples agrees before any coarsening. The test builds the
 * left heightfield, then either a linked second heightfield or a full-detail mesh, and tells the
 * left one which kind of neighbour it has. Levels are updated from the camera position before the
 * frame is drawn, and are asserted before the pixels, so that a clean picture cannot come from
 * patches that never coarsened.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>
/// Looking down across the border of two scenes of one rolling ground, with patches coarsening from a few units off:
/// two linked heightfields, and a heightfield beside a modelled ground mesh of the same grid. The background is
/// magenta; a crack between the two sides lets it through.
/// </summary>
[Collection(TerrainCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class HeightfieldBorderGpuTests
{
    private const int Samples = 65;
    private const float Size = 256;
    private const float Tall = 40;
    private static readonly Color Background = new(1, 0, 1, 1);

    /// <summary>
    /// The sum stays between 12 - 7 - 4 = 1 and 12 + 7 + 4 = 23, so after division by Tall the
    /// heights lie within 0 to 1.
    /// </summary>
    private static float Ground(float x, float z) => 12 + 7 * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.07f) + 4 * MathF.Sin(z * 0.23f + x * 0.05f);

    /// <summary>
    /// Samples are spaced 256 / 64 = 4 units apart. The last column at ox 0 is x = 64 * 4 = 256,
    /// which is also the first column at ox 256, so both sides get equal heights there.
    /// </summary>
    private static TerrainData Heights(float ox)
    {
        var h = new float[Samples * Samples];
        var step = Size / (Samples - 1);
        for (var j = 0; j < Samples; j++)
        {
            for (var i = 0; i < Samples; i++)
                h[j * Samples + i] = Ground(ox + i * step, j * step) / Tall;
        }
        var d = new TerrainData { Size = new Vector3(Size, Tall, Size) };
        d.SetHeights(Samples, h);
        return d;
    }

    private static Engine.Terrain Heightfield(float ox, Material material)
    {
        var go = new SceneObject("Heightfield " + ox);
        go.Transform.Position = new Vector3(ox, 0, 0);
        var t = go.AddComponent<Engine.Terrain>();
        // A short distance makes patches coarsen close to the camera; the linked case lowers it
        // further on the right side.
        t.LodDistance = 6;
        t.TerrainData = Heights(ox);
        t.MaterialTemplate = material;
        return t;
    }

    // The modelled ground: the same grid at full detail, as the content builder makes the village's.
    private static void Modelled(float ox, Material material)
    {
        var data = Heights(ox);
        var step = Size / (Samples - 1);
        var positions = new Vector3[Samples * Samples];
        var normals = new Vector3[Samples * Samples];
        for (var j = 0; j < Samples; j++)
        {
            for (var i = 0; i < Samples; i++)
            {
                // Heights and normals are read back from the terrain data rather than computed
                // from Ground, so the mesh matches what a heightfield built on the same data
                // holds. Positions are local, as the object itself is moved to ox.
                positions[j * Samples + i] = new Vector3(i * step, data.GetHeight(i, j), j * step);
                normals[j * Samples + i] = data.GetSampleNormal(i, j);
            }
        }
        var tris = new List<int>();
        for (var j = 0; j < Samples - 1; j++)
        {
            for (var i = 0; i < Samples - 1; i++)
            {
                // Each cell is split along the diagonal from bl to tr, and both triangles run in
                // the same winding. For cell (0, 0) the corners are bl 0, tl 65, tr 66 and br 1.
                int bl = j * Samples + i, tl = bl + Samples, tr = tl + 1, br = bl + 1;
                tris.AddRange([bl, tl, tr, bl, tr, br]);
            }
        }
        var mesh = new Mesh("Modelled");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.Triangles = tris.ToArray();
        var go = new SceneObject("Modelled " + ox);
        go.Transform.Position = new Vector3(ox, 0, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoBackgroundShowsThroughTheBorder(bool modelledNeighbour)
    {
        // Disposal runs in reverse order: the device goes while its context still exists, and the
        // engine goes last.
        using var engine = new TerrainEngine();
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        TerrainMaterialManager.RegisterShaders();
        RenderSettings.AmbientLight = new Color(0.8f, 0.8f, 0.8f, 1);
        var material = new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTerrainLit)!) { Color = new Color(0.4f, 0.6f, 0.3f, 1) };

        var left = Heightfield(0, material);
        var terrains = new List<Engine.Terrain> { left };
        if (modelledNeighbour)
        {
            Modelled(Size, material);
            // A mesh has no levels to link to, so the left side is told to keep this edge at full
            // detail instead.
            left.SetFullDetailEdge(TerrainSide.Right, true);
        }
        else
        {
            // The right scene coarsens sooner: its side of the border is coarser than the left's.
            var right = Heightfield(Size, material);
            right.LodDistance = 1;
            // Each side must name the other: the right scene is the third argument for the left,
            // and the left scene is the first argument for the right.
            left.SetNeighbors(null, null, right, null);
            right.SetNeighbors(left, null, null, null);
            terrains.Add(right);
        }

        // Over the left scene beside the border, looking down along it.
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.FarClipPlane = 1000;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Background;
        cam.Transform.Position = new Vector3(Size - 6, 40, 30);
        cam.Transform.EulerAngles = new Vector3(50, 0, 0);
        var target = new RenderTexture(256, 256, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
        cam.TargetTexture = target;
        // Only heightfields are in this list; the mesh has no level to update.
        foreach (var t in terrains)
            t.UpdateLod(cam.Transform.Position);
        RenderPipelineManager.RenderFrame(device);

        Assert.Empty(engine.Log.Errors);
        // Guards against an empty proof: without a coarsened patch there would be no difference in
        // detail for the border to hide.
        Assert.True(left.GetPatchLevel(0, 1) > 0, "the left scene's patches coarsen away from the camera");
        if (modelledNeighbour)
            Assert.Equal(0, left.GetPatchLevel(1, 0));
        else
            Assert.True(terrains[1].GetPatchLevel(0, 0) > left.GetPatchLevel(1, 0), "the far side of the border is coarser");
        // Only nearly pure magenta counts as a hole; the ground's green tint stays far from these
        // limits.
        var holes = target.GetPixels().Count(p => p.R > 0.9f && p.G < 0.1f && p.B > 0.9f);
        Assert.Equal(0, holes);
    }
}
