using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>Both terrain shaders compile in every pass and blend a two-layer patch by its weights.</summary>
[Collection(TerrainCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class TerrainShaderGpuTests : IDisposable
{
    private readonly ILogHandler _old = EngineLog.Handler;
    private readonly RecordingLogHandler _log = new();

    public TerrainShaderGpuTests()
    {
        WalkDriver.ResetStatics();
        EngineLog.Handler = _log;
    }

    public void Dispose()
    {
        Shader.ResetGlobals();
        EngineLog.Handler = _old;
        WalkDriver.ResetStatics();
    }

    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    // A 2 x 2 unit patch in the XY plane facing the camera: the left edge is all layer 0, the right all layer 1.
    private static Mesh Patch()
    {
        var mesh = new Mesh("Patch");
        mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetNormals(Enumerable.Repeat(new Vector3(0, 1, 0), 4).ToArray());
        mesh.SetColors(Enumerable.Repeat(new Color(1, 1, 1, 1), 4).ToArray());
        mesh.SetUVs(1, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetUVs(2, [new(1, 0), new(1, 0), new(0, 1), new(0, 1)]);
        mesh.SetUVs(3, [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero]);
        mesh.SetIndices([0, 1, 2, 0, 2, 3], MeshTopology.Triangles, 0);
        return mesh;
    }

    private static Texture2D Solid(Color c, GraphicsDevice device)
    {
        var t = new Texture2D(1, 1, GraphicsFormat.R8G8B8A8_UNorm, false, device);
        t.SetPixels([c]);
        t.Apply(false);
        return t;
    }

    private static Texture2DArray Slices(GraphicsDevice device, int width, params Color[][] slices)
    {
        var t = new Texture2DArray(width, 1, slices.Length, GraphicsFormat.R8G8B8A8_UNorm, false, device);
        for (var i = 0; i < slices.Length; i++)
            t.SetPixels(slices[i], i);
        t.Apply(false);
        t.Sampler = SamplerState.PointClamp;
        return t;
    }

    private static Material LayerMaterial(GraphicsDevice device)
    {
        var m = new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTerrainLit)!);
        m.SetTexture("_Splat0", Solid(Red, device));
        m.SetTexture("_Splat1", Solid(Green, device));
        m.EnableKeyword("_TERRAIN_LAYER_2");
        return m;
    }

    private static Material ArrayMaterial(GraphicsDevice device)
    {
        var m = new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTexture2DArrayTerrainLit)!);
        m.SetTexture("_DiffuseArray", Slices(device, 1, [Red], [Green]));
        // One control texel per half of the patch: layer 0 on the left, layer 1 on the right.
        m.SetTexture("_ControlArray", Slices(device, 2, [new Color(1, 0, 0, 0), new Color(0, 1, 0, 0)]));
        var splats = Enumerable.Repeat(new Vector4(1, 1, 0, 0), 16).ToArray();
        m.SetVectorArray("_Splat_ST", splats);
        m.SetVectorArray("_Control_TS", [new Vector4(0.5f, 0.5f, 0.5f, 0.5f), Vector4.Zero, Vector4.Zero, Vector4.Zero]);
        m.SetFloatArray("_NormalScale", Enumerable.Repeat(1f, 16).ToArray());
        m.SetFloatArray("_Occlusion", Enumerable.Repeat(1f, 16).ToArray());
        m.SetFloatArray("_Smoothness", new float[16]);
        m.SetFloat("_BlendWeight", 1);
        m.SetFloat("_RoughWeight", 0);
        m.EnableKeyword("_TERRAIN_LAYER_4");
        return m;
    }

    // Plain, sun-shadowed, lit by the additional lights per object and per cluster with their shadows, and the decals
    // of every projector, of the pixel's cluster alone, and the cluster's lights without decals.
    private static readonly string[][] s_variants =
    [
        [],
        ["_MAIN_LIGHT_SHADOWS", "_MAIN_LIGHT_SHADOWS_CASCADE"],
        ["_ADDITIONAL_LIGHTS", "_ADDITIONAL_LIGHT_SHADOWS"],
        ["CLUSTER_DECAL"],
        ["GPU_PIPELINE", "CLUSTER_DECAL"],
        ["_ADDITIONAL_LIGHTS", "GPU_PIPELINE"],
        ["_MAIN_LIGHT_SHADOWS", "_ADDITIONAL_LIGHTS", "_ADDITIONAL_LIGHT_SHADOWS", "GPU_PIPELINE", "CLUSTER_DECAL", "LIGHTING_PASS_OUTPUT_NEED_NORMAL"],
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryPassCompilesAndThePatchShowsEachLayerWhereItsWeightIs(bool array)
    {
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        TerrainMaterialManager.RegisterShaders();
        var material = array ? ArrayMaterial(device) : LayerMaterial(device);
        var shader = material.Shader!;
        // The layered terrain's layers after the fourth draw with its add-pass shader.
        var shaders = array ? [shader] : new[] { shader, Shader.Find(shader.Name + "AddPass")! };
        foreach (var pass in shaders.SelectMany(s => s.Passes))
        {
            foreach (var keywords in s_variants)
                Assert.True(pass.Compile(device, keywords), pass.Shader.Name + " pass " + pass.Name + " [" + string.Join(" ", keywords) + "]: " + string.Join("; ", pass.LastErrors));
        }

        // Lit by the ambient alone (straight up, so the sky term is 1) and no fog at this distance.
        Shader.SetGlobalVector("_MainLightColor", Vector4.Zero);
        Shader.SetGlobalVector("_MainLightPosition", new Vector4(0, 1, 0, 0));
        Shader.SetGlobalVector("_AmbientColor", Vector4.One);
        Shader.SetGlobalVector("_WorldSpaceCameraPos", new Vector4(0, 0, -1, 1));
        Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateTranslation(0, 0, 0.5f));
        var target = new RenderTexture(16, 8, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
        device.SetRenderTarget(target);
        device.ClearRenderTarget(true, true, Color.Black);
        device.DrawMesh(Patch(), 0, material, material.FindPass(ShaderTagId.Forward), Matrix4x4.Identity);
        var pixels = target.GetPixels();
        var left = pixels[4 * 16 + 1];
        var right = pixels[4 * 16 + 14];
        Assert.True(left.R > 0.8f && left.G < 0.2f && left.B < 0.2f, shader.Name + " left " + left);
        Assert.True(right.G > 0.8f && right.R < 0.2f && right.B < 0.2f, "right " + right);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// A cell's material sets no fog: the world's, given as globals, fogs it as the world's objects are fogged (the
    /// colour decoded from sRGB as a colour property is), not the shader's own default range.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cell_without_fog_of_its_own_fades_with_the_worlds_fog(bool array)
    {
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        TerrainMaterialManager.RegisterShaders();
        var material = array ? ArrayMaterial(device) : LayerMaterial(device);
        // The patch lies one unit from the camera, past the whole of this fog's range.
        var fog = new Color(0.5f, 0.6f, 0.7f, 1);
        TerrainMaterialManager.ApplyFog(new TerrainFogConfig { fogIsUsed = true, fogColor = fog, fogStart = 0, fogEnd = 0.5f });
        Shader.SetGlobalVector("_MainLightColor", Vector4.Zero);
        Shader.SetGlobalVector("_MainLightPosition", new Vector4(0, 1, 0, 0));
        Shader.SetGlobalVector("_AmbientColor", Vector4.One);
        Shader.SetGlobalVector("_WorldSpaceCameraPos", new Vector4(0, 0, -1, 1));
        Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateTranslation(0, 0, 0.5f));
        var target = new RenderTexture(16, 8, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
        device.SetRenderTarget(target);
        device.ClearRenderTarget(true, true, Color.Black);
        device.DrawMesh(Patch(), 0, material, material.FindPass(ShaderTagId.Forward), Matrix4x4.Identity);
        var pixel = target.GetPixels()[4 * 16 + 8];
        var want = fog.Linear;
        Assert.True(MathF.Abs(pixel.R - want.R) < 0.02f && MathF.Abs(pixel.G - want.G) < 0.02f && MathF.Abs(pixel.B - want.B) < 0.02f, $"{material.Shader!.Name}: {pixel}, want {want}");
        Assert.Empty(_log.Errors);
    }
}
