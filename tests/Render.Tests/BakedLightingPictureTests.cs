/*
 * Draws small scenes and checks pixels at known world points, or reads a shadow map's depth
 * directly. The two picture tests build a scene, then call Render several times and change one
 * thing between calls, so a difference between pictures has one cause. Render and At both use the
 * first camera, which must exist before either is called and stay still between drawing and
 * lookup. The caster test installs its own pipeline asset, which records just the shadow pass and
 * a pass that copies the depth out.
 */
using System.Numerics;
using Graphics.Tests;

namespace Render.Tests;

/// <summary>
/// The game's lit shader reads a static object's lightmap and shadow mask through the pipeline's shadow-mask mode,
/// lightmapped casters stay out of the real-time shadow map there, and shiny surfaces reflect the probe they lie in.
/// </summary>
[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class BakedLightingPictureTests
{
    private const int Size = 96;

    private static void Asset() =>
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [new CommonSceneRendererData { useGPUPipeline = false, enableScreenDistortion = false }],
            cameraQualityTypeSettings = [new(1f)],
        };

    /// <summary>
    /// The target is detached from the camera before the using disposes it. The log is checked on
    /// each call, so a frame that logged errors is not judged by its pixels.
    /// </summary>
    private static Picture Render(RenderWorld world)
    {
        var camera = Camera.AllCameras[0];
        using var target = new RenderTexture(new RenderTextureDescriptor(Size, Size, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        camera.TargetTexture = target;
        world.Gpu.BeginFrame();
        RenderPipelineManager.RenderFrame(world.Gpu);
        camera.TargetTexture = null;
        Assert.Empty(world.Log.Errors);
        return Picture.Read(target);
    }

    /// <summary>
    /// Viewport y runs upwards and picture rows run downwards, hence the flip: (0.5, 0.75) becomes
    /// column 48, row 24. The point must lie inside the view, since x = 1 or y = 0 would give index
    /// 96, one past the end.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(Picture p, Vector3 world)
    {
        var v = Camera.AllCameras[0].WorldToViewportPoint(world);
        return p[(int)(v.X * Size), (int)((1f - v.Y) * Size)];
    }

    /// <summary>
    /// Makes a texture one texel high with a texel per colour. Masks are data and need the linear
    /// format, or sampling would decode them as sRGB. Clamping keeps the first and last texels from
    /// blending into each other.
    /// </summary>
    private static Texture2D Strip(RenderWorld world, bool linear, params Color[] texels)
    {
        var t = new Texture2D(texels.Length, 1, linear ? GraphicsFormat.R8G8B8A8_UNorm : GraphicsFormat.R8G8B8A8_SRGB, false, world.Gpu) { WrapMode = WrapMode.Clamp };
        t.SetPixels(texels);
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// The mixed sun names channel 0 of the shadow mask as its own; the real-time one has no baked
    /// data. Both cast hard shadows, so the caster test depends on the baking output and not on the
    /// shadow type.
    /// </summary>
    private static Light Sun(bool mixed)
    {
        var sun = RenderWorld.MakeLight(LightType.Directional, Vector3.Zero);
        sun.Shadows = LightShadows.Hard;
        sun.BakingOutput = mixed
            ? new LightBakingOutput { LightmapBakeType = LightmapBakeType.Mixed, MixedLightingMode = Engine.MixedLightingMode.Shadowmask, OcclusionMaskChannel = 0, IsBaked = true }
            : LightBakingOutput.Realtime;
        return sun;
    }

    /// <summary>
    /// With the ambient colours black, what a test measures comes from its sun, lightmap or probe.
    /// </summary>
    private static void NoAmbient()
    {
        RenderSettings.AmbientLight = Color.Black;
        RenderSettings.AmbientSkyColor = Color.Black;
        RenderSettings.AmbientEquatorColor = Color.Black;
        RenderSettings.AmbientGroundColor = Color.Black;
    }

    /// <summary>A wall facing the camera, its lightmap uv running across it like its first uv.</summary>
    private static MeshRenderer Wall(Vector3 at, float size)
    {
        var mesh = Primitives.Quad(size);
        // Channel 1 holds the lightmap uv. Its u runs from 0 to 1 across the wall, so the first
        // texels of a strip land on the left.
        mesh.SetUVs(1, new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        return MeshShapes.Make(mesh, at, color: Color.White);
    }

    [GpuFact]
    public void A_lightmapped_wall_takes_its_sun_shadow_from_the_shadow_mask_and_its_sky_light_from_the_lightmap()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Asset();
        var camera = RenderWorld.MakeCamera();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        NoAmbient();
        var sun = Sun(mixed: true);
        GraphicsSettings.ShadowmaskMode = ShadowmaskMode.Shadowmask;
        var wall = Wall(new Vector3(0f, 0f, 5f), 4f);
        var left = new Vector3(-1.2f, 0f, 5f);
        var right = new Vector3(1.2f, 0f, 5f);
        try
        {
            // The reference picture: the wall has no lightmap yet, and both points must be bright
            // for the later comparisons to mean anything.
            var off = Render(world);
            var (offLeft, offRight) = (At(off, left), At(off, right));
            Assert.True(offLeft.R > 150 && offRight.R > 150, $"the sun lights the whole wall without its lightmap: {offLeft} {offRight}");

            // The mask shades the left half; the lightmap's sky light is blue.
            var black = Color.Black;
            var white = Color.White;
            // Black meets white at u = 0.5. With eight texels, blending between the two middle
            // ones stays within u 0.44 to 0.56, well away from the sampled points.
            var mask = Strip(world, true, black, black, black, black, white, white, white, white);
            var sky = Strip(world, false, new Color(0f, 0f, 0.5f), new Color(0f, 0f, 0.5f));
            LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = sky, ShadowMask = mask }];
            wall.LightmapIndex = 0;
            var on = Render(world);
            var (onLeft, onRight) = (At(on, left), At(on, right));
            // The sky light has no red, so red here could come only from the sun, and blue only
            // shows that the lightmap was read.
            Assert.True(onLeft.R < 30 && onLeft.B > 120, $"the masked half has no sun, only the lightmap's sky: {onLeft}");
            // Red is compared with the reference because the lightmap adds only blue; the
            // tolerance of 3 allows for rounding.
            Assert.True(onRight.R > 150 && Math.Abs(onRight.R - offRight.R) <= 3, $"the unmasked half keeps its sun: {onRight} against {offRight}");

            // Without the mixed sun the pipeline leaves the shadow mask alone: the sun is back, the sky light stays.
            sun.BakingOutput = LightBakingOutput.Realtime;
            var realtime = Render(world);
            Assert.True(At(realtime, left).R > 150, $"a real-time sun ignores the shadow mask: {At(realtime, left)}");
        }
        finally
        {
            // These settings are static and outlive the world, so they are put back even when an
            // assertion throws.
            LightmapSettings.Lightmaps = [];
            GraphicsSettings.ShadowmaskMode = ShadowmaskMode.DistanceShadowmask;
        }
    }

    [GpuFact]
    public void A_shiny_sphere_reflects_the_probe_it_stands_in_and_a_matte_one_does_not()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Asset();
        var camera = RenderWorld.MakeCamera();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        NoAmbient();
        var sphere = Primitives.Sphere(0.8f);
        var shiny = MeshShapes.Make(sphere, new Vector3(-1.2f, 0f, 5f), color: new Color(0.2f, 0.2f, 0.2f));
        // Smoothness is the only material difference between the spheres. This relies on Make
        // giving each its own material, or the matte one would turn shiny as well.
        shiny.SharedMaterial!.SetFloat("_Smoothness", 1f);
        var matte = MeshShapes.Make(sphere, new Vector3(1.2f, 0f, 5f), color: new Color(0.2f, 0.2f, 0.2f));
        var probeObject = new SceneObject("Probe");
        probeObject.Transform.Position = new Vector3(0f, 0f, 5f);
        var probe = probeObject.AddComponent<ReflectionProbe>();
        // The box reaches 5 units each way from its centre, so the spheres at x = -1.2 and 1.2
        // both lie inside it.
        probe.Size = new Vector3(10f, 10f, 10f);
        probe.BoxProjection = true;
        var red = new Color(1f, 0f, 0f);
        // One colour throughout, so a reflection is red in whichever direction it looks and the
        // result depends on its strength alone.
        probe.Texture = Strip(world, false, red, red, red, red);
        // The sphere's rim faces away from the camera the most: that is where a reflection is strongest.
        var rim = shiny.Transform.Position + new Vector3(0.35f, 0.55f, -0.3f);
        // The x offset is mirrored because the spheres stand on opposite sides; both points are on
        // the inner, upper part of their sphere.
        var matteRim = matte.Transform.Position + new Vector3(-0.35f, 0.55f, -0.3f);

        var with = Render(world);
        // Nothing but the probe changes between the two pictures, so other light on the spheres
        // cancels in the comparison.
        probe.Enabled = false;
        var without = Render(world);

        Assert.True(At(with, rim).R > At(without, rim).R + 40, $"the shiny sphere reflects red: {At(with, rim)} against {At(without, rim)}");
        Assert.True(Math.Abs(At(with, matteRim).R - At(without, matteRim).R) <= 2, $"the matte one is unchanged: {At(with, matteRim)} against {At(without, matteRim)}");
    }

    /// <summary>
    /// Carries the readback closure into the pass, so the render function itself can be static and
    /// capture nothing.
    /// </summary>
    private sealed class ProbeData
    {
        public Action<PassContext>? read;
    }

    /// <summary>
    /// The first case meets all three conditions and expects no caster. Each of the others breaks
    /// one of them and expects the cube back in the map.
    /// </summary>
    [GpuTheory]
    [InlineData(ShadowmaskMode.Shadowmask, true, true, false)] // its shadow is in the masks
    [InlineData(ShadowmaskMode.DistanceShadowmask, true, true, true)] // distance mode: static casters still cast near
    [InlineData(ShadowmaskMode.Shadowmask, false, true, true)] // a real-time sun bakes nothing
    [InlineData(ShadowmaskMode.Shadowmask, true, false, true)] // not lightmapped: a moving thing
    public void A_lightmapped_caster_stays_out_of_the_shadow_map_only_under_a_mixed_sun_in_plain_shadow_mask_mode(
        ShadowmaskMode mode, bool mixed, bool lightmapped, bool casts)
    {
        using var world = new RenderWorld(gpu: true, 64, 64);
        var camera = RenderWorld.MakeCamera();
        camera.FarClipPlane = 30f;
        // The camera is about 8.5 units from the cube, well within the far plane and shadow
        // distance of 30, so distance cannot be what removes the caster.
        camera.SceneObject.Transform.Position = new Vector3(0f, 6f, -6f);
        camera.SceneObject.Transform.LookAt(Vector3.Zero);
        var cube = MeshShapes.Make(Primitives.Cube(2f), Vector3.Zero);
        var sun = Sun(mixed);
        sun.SceneObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        GraphicsSettings.ShadowmaskMode = mode;
        var mask = Strip(world, true, Color.White);
        LightmapSettings.Lightmaps = [new LightmapData { ShadowMask = mask }];
        // Index 0 is the single lightmap entry above; -1 means the cube has none.
        cube.LightmapIndex = lightmapped ? 0 : -1;
        // Filled by the probe pass while RenderFrame runs. It stays null if that pass does not
        // execute, which the NotNull check below reports.
        float[]? depth = null;
        const int resolution = 128;
        try
        {
            RenderPipelineManager.CurrentAsset = new GraphProbeAsset((context, cam) =>
            {
                Assert.True(cam.TryGetCullParams(out var p));
                p.ShadowDistance = 30f;
                var cull = context.Cull(p);
                var graph = new RenderGraph("Shadow probe");
                graph.BeginRecording(1, context, new CommandList());
                var map = DirectionalStandardShadowPass.Add(graph, cam, ref cull, LightUtil.GetMainLightIndex(cull, -1), 30f, 1f, 1f, -1, resolution);
                Assert.True(map.IsValid);
                using (var b = graph.AddPass<ProbeData>("Probe", out var data))
                {
                    // Declaring the read ties this pass to the shadow pass, so the graph runs that
                    // one first and keeps its map alive until here.
                    b.ReadTexture(map);
                    // The probe's result leaves through a captured variable that the graph cannot
                    // see, so without this the pass could be dropped as unused.
                    b.NeverCull();
                    data.read = ctx =>
                    {
                        var raw = new uint[resolution * resolution];
                        ClusterTests.ReadDepth(world, ctx.Texture(map)!, raw);
                        // The depth arrives as raw bits, so they are reinterpreted and not
                        // converted: 0x3F800000 becomes 1.0.
                        depth = raw.Select(BitConverter.UInt32BitsToSingle).ToArray();
                    };
                    b.SetRenderFunc(static (d, ctx) => d.read!(ctx));
                }
                graph.ExecuteRecorded();
                graph.EndFrame();
                graph.Cleanup();
            });
            RenderPipelineManager.RenderFrame(world.Gpu);
        }
        finally
        {
            LightmapSettings.Lightmaps = [];
            GraphicsSettings.ShadowmaskMode = ShadowmaskMode.DistanceShadowmask;
        }
        Assert.Empty(world.Log.Errors);
        Assert.NotNull(depth);
        // The cube is the only mesh the test makes. An empty map holds the far depth of 1, so one
        // texel below 0.999 shows that the cube was drawn.
        Assert.Equal(casts, depth!.Any(v => v < 0.999f));
    }
}
