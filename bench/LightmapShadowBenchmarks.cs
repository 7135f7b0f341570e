/*
 * Builds one scene in two variants and renders it a frame at a time, waiting for the GPU after
 * each frame. Each benchmark has its own global setup, which calls Build with or without
 * lightmapping. Build makes the context, loop, device and target in that order, fills the scene
 * and renders a few frames before measuring starts. Cleanup resets the static pipeline and
 * lighting state first and disposes the context last, since the device and target depend on it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Quillmoor.Rendering;

namespace Benchmarks;

/// <summary>
/// One frame at 640 × 360 of a ground with 64 houses and one moving figure under a shadowed sun, through the game's
/// pipeline, waited for on the GPU: every object casting into the real-time shadow map (baseline) against the static
/// objects lightmapped with shadow masks under a mixed sun in plain shadow-mask mode, where only the figure casts.
/// </summary>
[MemoryDiagnoser]
public class LightmapShadowBenchmarks
{
    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private RenderTexture _target = null!;

    private void Build(bool lightmapped)
    {
        _context = GlContext.CreateOffscreen(640, 360);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _device = new GraphicsDevice(_context.Gl);
        _device.SetScreenSize(640, 360);
        _target = new RenderTexture(new RenderTextureDescriptor(640, 360, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), _device);
        VLRenderPipelineResources.RegisterShaders();
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [new CommonSceneRendererData { useGPUPipeline = false, enableScreenDistortion = false }],
            cameraQualityTypeSettings = [new(1f)],
        };
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 18, -30);
        camera.Transform.LookAt(new Vector3(0, 0, 8));
        camera.FarClipPlane = 200;
        camera.TargetTexture = _target;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Soft;
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        RenderSettings.Sun = sun;

        var lit = Shader.Find("Vellora RP/Lit")!;
        var material = new Material(lit);
        var mask = new Texture2D(64, 64, GraphicsFormat.R8G8B8A8_UNorm, false, _device);
        var white = new Color[64 * 64];
        Array.Fill(white, Color.White);
        mask.SetPixels(white);
        mask.Apply(false);
        var sky = new Texture2D(64, 64, GraphicsFormat.R8G8B8A8_SRGB, false, _device);
        sky.SetPixels(white);
        sky.Apply(false);
        var statics = new List<Renderer>();
        var ground = Part(Primitives.Plane(80, 16), Vector3.Zero, material);
        statics.Add(ground);
        // The cubes form an 8 by 8 grid with 8 units between centres: i = 0 lands at x = -28, z =
        // -20 and i = 63 at x = 28, z = 36. The height of 1.5 is half the 3 passed to Cube.
        for (var i = 0; i < 64; i++)
            statics.Add(Part(Primitives.Cube(3), new Vector3((i % 8 - 3.5f) * 8, 1.5f, (i / 8 - 3.5f) * 8 + 8), material));
        // The sphere is not added to statics, so it gets no lightmap index in the lightmapped
        // variant.
        Part(Primitives.Sphere(0.8f), new Vector3(0, 1, 0), material);
        if (lightmapped)
        {
            // The list has one entry, so index 0 on every static renderer points at it. The mask
            // is white in every channel, so channel 0 of the sun's baked output records no shadow
            // anywhere.
            LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = sky, ShadowMask = mask }];
            foreach (var r in statics)
                r.LightmapIndex = 0;
            sun.BakingOutput = new LightBakingOutput { LightmapBakeType = LightmapBakeType.Mixed, MixedLightingMode = Engine.MixedLightingMode.Shadowmask, OcclusionMaskChannel = 0, IsBaked = true };
            GraphicsSettings.ShadowmaskMode = ShadowmaskMode.Shadowmask;
        }
        // These frames run before measuring, which keeps work done only on first use out of the
        // figures.
        for (var i = 0; i < 8; i++)
            Frame();
    }

    private static MeshRenderer Part(Mesh mesh, Vector3 at, Material material)
    {
        var o = new SceneObject(mesh.Name);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [GlobalSetup(Target = nameof(RealtimeShadowsForEveryObject))]
    public void SetupRealtime() => Build(lightmapped: false);

    [GlobalSetup(Target = nameof(LightmappedStaticShadows))]
    public void SetupLightmapped() => Build(lightmapped: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        // These settings are static and would carry over into a later case run in the same
        // process. The pipeline shuts down while the device and its context still exist.
        RenderPipelineManager.Shutdown();
        LightmapSettings.Lightmaps = [];
        GraphicsSettings.ShadowmaskMode = ShadowmaskMode.DistanceShadowmask;
        _loop.Dispose();
        _target.Dispose();
        _device.Dispose();
        _context.Dispose();
    }

    /// <summary>
    /// Finish blocks until the GPU has completed the frame, so the measured time covers rendering
    /// as well as submission.
    /// </summary>
    private int Frame()
    {
        RenderPipelineManager.RenderFrame(_device);
        _device.Gl.Finish();
        return RenderPipelineManager.FrameCount;
    }

    [Benchmark(Baseline = true)]
    public int RealtimeShadowsForEveryObject() => Frame();

    [Benchmark]
    public int LightmappedStaticShadows() => Frame();
}
