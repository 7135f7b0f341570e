using System.Numerics;
using ContentBuilder.World;
using Engine;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>
/// Two scenes of one grass ground seen from high above their border, one drawn with terrain layers and the other
/// with texture arrays, from textures the content build makes. The far side of the array scene's cell is rock, as
/// a world's rim is; the two strips along the border must still read as the same ground.
/// </summary>
[Collection(TerrainCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class HeightfieldSeamGpuTests
{
    private const int Samples = 33;
    private const float Size = 256;
    private const int Pixels = 256;

    // The terrain shaders, grey ambient light and a sun straight overhead.
    private static void LightFromAbove()
    {
        TerrainMaterialManager.RegisterShaders();
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f, 1);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
    }

    private static TerrainData Flat(float ox)
    {
        var h = new float[Samples * Samples];
        var step = Size / (Samples - 1);
        for (var j = 0; j < Samples; j++)
        {
            for (var i = 0; i < Samples; i++)
                h[j * Samples + i] = (10 + 3 * MathF.Sin((ox + i * step) * 0.05f) * MathF.Cos(j * step * 0.04f)) / 40;
        }
        var d = new TerrainData { Size = new Vector3(Size, 40, Size) };
        d.SetHeights(Samples, h);
        return d;
    }

    private static Engine.Terrain Heightfield(float ox, TerrainData data, Material material)
    {
        var go = new SceneObject("Heightfield " + ox);
        go.Transform.Position = new Vector3(ox, 0, 0);
        var t = go.AddComponent<Engine.Terrain>();
        t.TerrainData = data;
        t.MaterialTemplate = material;
        return t;
    }

    [Fact]
    public void TheSameGroundReadsTheSameOnBothSidesOfALayerAndArrayBorder()
    {
        using var engine = new TerrainEngine();
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        LightFromAbove();

        var grass = WorldTextures.Layer(32, 5, new Color(0.08f, 0.2f, 0.03f, 1), new Color(0.2f, 0.35f, 0.07f, 1));
        var rock = WorldTextures.Layer(32, 6, new Color(0.2f, 0.2f, 0.19f, 1), new Color(0.35f, 0.33f, 0.3f, 1));

        // Left: layers grass and rock, all grass.
        var left = Flat(0);
        var weights = new float[16 * 16 * 2];
        for (var t = 0; t < 16 * 16; t++)
            weights[t * 2] = 1;
        left.SetAlphamaps(16, 2, weights);
        left.TerrainLayers =
        [
            new TerrainLayer { DiffuseTexture = grass.CreateTexture2D("Grass", device), TileSize = new Vector2(8, 8) },
            new TerrainLayer { DiffuseTexture = rock.CreateTexture2D("Rock", device), TileSize = new Vector2(8, 8) },
        ];
        Heightfield(0, left, new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTerrainLit)!));

        // Right: the cell from x = 256 to 512 in arrays; its control map is grass but for rock on its far side.
        var control = WorldTextures.Array([WorldTextures.Paint(16, true, (u, v) => u > 0.8f ? new Color(0, 1, 0, 0) : new Color(1, 0, 0, 0), mips: false, wrap: WrapMode.Clamp)], true);
        var array = new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTexture2DArrayTerrainLit)!);
        array.SetTexture("_DiffuseArray", WorldTextures.Array([grass, rock], false).CreateTextureArray("Diffuse", device));
        array.SetTexture("_ControlArray", control.CreateTextureArray("Control", device));
        array.SetVectorArray("_Splat_ST", Enumerable.Repeat(new Vector4(1f / 8, 1f / 8, 0, 0), 16).ToArray());
        array.SetVectorArray("_Control_TS", [new Vector4(1 / Size, 1 / Size, -1, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero]);
        array.SetFloatArray("_NormalScale", Enumerable.Repeat(1f, 16).ToArray());
        array.SetFloatArray("_Occlusion", Enumerable.Repeat(1f, 16).ToArray());
        array.SetFloatArray("_Smoothness", new float[16]);
        array.EnableKeyword("_TERRAIN_LAYER_4");
        Heightfield(Size, Flat(Size), array);

        // High enough above the border that both sides lie a little in the distance fog.
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 12;
        cam.FarClipPlane = 2000;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1, 0, 1, 1);
        cam.Transform.Position = new Vector3(Size, 250, Size / 2);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        var target = new RenderTexture(Pixels, Pixels, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
        cam.TargetTexture = target;
        RenderPipelineManager.RenderFrame(device);

        Assert.Empty(engine.Log.Errors);
        var pixels = target.GetPixels();
        // Strips a few units wide just off the border (half a control texel is 8 units here).
        var l = Mean(pixels, Pixels / 2 - 10, Pixels / 2 - 2);
        var r = Mean(pixels, Pixels / 2 + 2, Pixels / 2 + 10);
        Assert.True(l.G > l.R && l.G > l.B, "the left strip is grass: " + l);
        var d = MathF.Max(MathF.Abs(l.R - r.R), MathF.Max(MathF.Abs(l.G - r.G), MathF.Abs(l.B - r.B)));
        Assert.True(d < 0.01f, $"left {l}, right {r}");
    }

    /// <summary>
    /// The world's six layers as the content build lays them out: a layered scene (its four layers, then moss and
    /// meadow in the add pass) ends where a texture-array cell three scenes wide begins, with the cell's control
    /// array and parameters made by the world generator. A strip of moss runs just along the border, the rest is
    /// grass: moss is in the array's second control slice, and the strip is narrower than a coarse control texel.
    /// </summary>
    [Fact]
    public void TheWorldsSixLayersBlendTheSameOnBothSidesOfALayeredSceneAndAnArrayCell()
    {
        using var engine = new TerrainEngine();
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        LightFromAbove();

        const int Cell = 3 * (int)Size;
        const float Border = Cell;
        // Grass, dirt, rock, sand, moss, meadow; moss only in [Border - 4, Border + 3].
        static float[] Weights(float x, float z) => x >= Border - 4 && x <= Border + 3 ? [0, 0, 0, 0, 1, 0] : [1, 0, 0, 0, 0, 0];
        Color[] colors =
        [
            new(0.1f, 0.5f, 0.1f, 1), new(0.4f, 0.25f, 0.1f, 1), new(0.4f, 0.4f, 0.4f, 1),
            new(0.8f, 0.7f, 0.4f, 1), new(0.6f, 0.1f, 0.4f, 1), new(0.7f, 0.7f, 0.1f, 1),
        ];
        var layers = colors.Select((c, i) => WorldTextures.Layer(16, i, c, c)).ToList();

        // The layered scene: the last scene of cell 0.
        var left = Plane();
        left.SetAlphamaps(WorldGenerator.SplatPerScene, 6, WorldGenerator.SceneAlphamaps(Weights, 2, 0, (int)Size, 6));
        left.TerrainLayers = layers.Select((l, i) => new TerrainLayer { DiffuseTexture = l.CreateTexture2D("Layer " + i, device), TileSize = new Vector2(8, 8) }).ToArray();
        Heightfield(Border - Size, left, new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTerrainLit)!));

        // The array cell 1, as the generator configures it.
        var array = new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTexture2DArrayTerrainLit)!);
        array.SetTexture("_DiffuseArray", WorldTextures.Array(layers, false).CreateTextureArray("Diffuse", device));
        array.SetTexture("_ControlArray", WorldGenerator.ControlArray(Weights, 1, 0, Cell, (int)Size).CreateTextureArray("Control", device));
        var right = Heightfield(Border, Plane(), array);
        var param = right.SceneObject.AddComponent<TerrainTexture2DArrayParam>();
        param.matTerrain = array;
        param.InitMaterial(WorldGenerator.ArrayConfig("Diffuse", "Normal", "Control", 1, 0, Cell));

        // Straight down on the border, 64 units across 256 pixels.
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 2 * MathF.Atan(32f / 250) * 180 / MathF.PI;
        cam.FarClipPlane = 2000;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1, 0, 1, 1);
        cam.Transform.Position = new Vector3(Border, 260, Size / 2);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        // An sRGB target as the game's pipeline draws into: the add pass blends in linear light there.
        var target = new RenderTexture(Pixels, Pixels, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
        cam.TargetTexture = target;
        RenderPipelineManager.RenderFrame(device);

        Assert.Empty(engine.Log.Errors);
        var pixels = target.GetPixels();
        int Px(float x) => Pixels / 2 + (int)MathF.Round((x - Border) * 4);
        // Within half a control texel (2 units) of the border either side, where both read the strip's texel alone;
        // and grass farther off on both sides.
        var mossLeft = Mean(pixels, Px(Border - 1.75f), Px(Border - 0.25f));
        var mossRight = Mean(pixels, Px(Border + 0.25f), Px(Border + 1.75f));
        var grassLeft = Mean(pixels, Px(Border - 22), Px(Border - 14));
        var grassRight = Mean(pixels, Px(Border + 14), Px(Border + 22));
        Assert.True(mossLeft.R > mossLeft.G && grassLeft.G > grassLeft.R, $"moss {mossLeft}, grass {grassLeft}");
        static float Step(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
        Assert.True(Step(mossLeft, mossRight) < 0.02f, $"moss: layered {mossLeft}, array {mossRight}");
        Assert.True(Step(grassLeft, grassRight) < 0.02f, $"grass: layered {grassLeft}, array {grassRight}");
    }

    private static TerrainData Plane()
    {
        var d = new TerrainData { Size = new Vector3(Size, 40, Size) };
        d.SetHeights(Samples, Enumerable.Repeat(0.25f, Samples * Samples).ToArray());
        return d;
    }

    private static Color Mean(Color[] pixels, int x0, int x1)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = 0; y < Pixels; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = pixels[y * Pixels + x];
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        }
        return new Color(r / n, g / n, b / n, 1);
    }
}
