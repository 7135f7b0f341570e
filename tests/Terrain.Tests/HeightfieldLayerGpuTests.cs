/*
 * Draws a flat ground whose splat map gives each layer its own strip, looks straight down on it
 * and compares the middle pixel of each strip with that layer's colour. The world width, splat
 * resolution and target width all scale with the layer count, so strip i covers the same share of
 * each. Four layers fill one draw and six need a second, which the count of drawn materials
 * confirms before the colours are read.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>A heightfield with more layers than one draw takes shows every layer where its splat weight is.</summary>
[Collection(TerrainCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class HeightfieldLayerGpuTests
{
    /// <summary>
    /// Any two of these differ by a full 1 in some channel, so a strip showing the wrong layer
    /// exceeds the tolerance of 0.15. A test case can use at most six layers.
    /// </summary>
    private static readonly Color[] Colours =
    [
        new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1), new(1, 0, 1, 1), new(0, 1, 1, 1),
    ];

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void EveryLayerShowsInItsStrip(int layers)
    {
        using var engine = new TerrainEngine();
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        TerrainMaterialManager.RegisterShaders();
        // White ambient light, with no lamp added, lets the layer colours reach the target nearly
        // unchanged.
        RenderSettings.AmbientLight = new Color(1, 1, 1, 1);

        // A flat strip 10 units per layer along x; the splat map gives each column of texels to one layer.
        var width = layers * 10f;
        var data = new TerrainData { Size = new Vector3(width, 1, 10) };
        data.SetHeights(33, new float[33 * 33]);
        var res = layers * 4;
        var weights = new float[res * res * layers];
        for (var z = 0; z < res; z++)
        {
            for (var x = 0; x < res; x++)
                weights[(z * res + x) * layers + x / 4] = 1;
        }
        data.SetAlphamaps(res, layers, weights);
        data.TerrainLayers = Enumerable.Range(0, layers).Select(i => new TerrainLayer { DiffuseTexture = Solid(Colours[i], device), TileSize = new Vector2(10, 10) }).ToArray();
        var terrain = new SceneObject("Ground").AddComponent<Engine.Terrain>();
        terrain.TerrainData = data;
        terrain.MaterialTemplate = new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTerrainLit)!);

        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height: 10 units tall, and with a target aspect of layers to 1 the view is
        // layers * 10 units wide, exactly the ground.
        cam.OrthographicSize = 5;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(width / 2, 20, 5);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        var target = new RenderTexture(layers * 16, 16, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
        cam.TargetTexture = target;
        terrain.UpdateLod(cam.Transform.Position);

        RenderPipelineManager.RenderFrame(device);

        Assert.Empty(engine.Log.Errors);
        // Four layers go in a draw, rounded up: (4 + 3) / 4 = 1 and (6 + 3) / 4 = 2.
        Assert.Equal((layers + 3) / 4, terrain.DrawnMaterials.Length);
        var pixels = target.GetPixels();
        for (var i = 0; i < layers; i++)
        {
            // Each strip is 16 pixels wide, so its middle is 8 pixels in, away from the blending
            // at strip edges; layer 2 is read at column 40 of row 8.
            var p = pixels[8 * target.Width + i * 16 + 8];
            var c = Colours[i];
            Assert.True(MathF.Abs(p.R - c.R) < 0.15f && MathF.Abs(p.G - c.G) < 0.15f && MathF.Abs(p.B - c.B) < 0.15f, $"layer {i}: {p}");
        }
    }

    private static Texture2D Solid(Color c, GraphicsDevice device)
    {
        var t = new Texture2D(1, 1, GraphicsFormat.R8G8B8A8_UNorm, false, device);
        t.SetPixels([c]);
        t.Apply(false);
        return t;
    }
}
