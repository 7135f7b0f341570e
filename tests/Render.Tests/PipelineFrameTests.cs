/*
 * Renders frames through RenderPipelineManager and checks which passes were logged, in what order,
 * and which pixels came out. A test makes a RenderWorld, installs an asset whose renderers and
 * scales are addressed by index, sets up cameras and meshes, then calls RenderFrame and reads the
 * log and the picture. Some tests use the scene and UI renderers; others plug in small renderers
 * defined here, which chain passes by hand, record what the camera stack hands them, or throw. The
 * current asset, the pass log and the shader keywords are static, so asset and log are set before
 * the frame.
 */
using System.Numerics;
using Graphics.Tests;

namespace Render.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// they replace the same static asset, pass log and keywords.
/// </summary>
[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class PipelineFrameTests
{
    private const int Size = 64;

    /// <summary>
    /// The position in renderers is the rendererIndex a camera asks for, and the position in the
    /// scale list is its qualityType: 0 draws at full size, 1 at half (32 of 64 pixels), 2 at a
    /// quarter. The asset becomes the current one at once, so the next RenderFrame uses it.
    /// </summary>
    private static VLRenderPipelineAsset Install(params VLScriptableRendererData[] renderers)
    {
        var asset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [.. renderers],
            cameraQualityTypeSettings = [new(1f), new(0.5f), new(0.25f)],
        };
        RenderPipelineManager.CurrentAsset = asset;
        return asset;
    }

    // Post-processing off in the quality: these frames end in the plain final blit.
    private static CommonSceneRendererData Scene() => new() { useGPUPipeline = false, postProcessQuality = new PostProcessQuality { PostProcessEnabled = false } };

    /// <summary>
    /// The target has no depth format, so depth has to come from buffers the renderers make
    /// themselves. With the default sRGB format the bytes read back are encoded values, and the
    /// expected numbers in the tests are encoded too.
    /// </summary>
    private static RenderTexture Target(GraphicsDevice device, GraphicsFormat format = GraphicsFormat.R8G8B8A8_SRGB) =>
        new(new RenderTextureDescriptor(Size, Size, format, GraphicsFormat.None), device);

    private static Camera SolidCamera(string name, Color background, float depth = 0f)
    {
        var c = RenderWorld.MakeCamera(name, depth);
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
        return c;
    }

    /// <summary>
    /// Links the two cameras from both sides: the overlay is marked as such in its own data and is
    /// added to the base camera's list, whose order is the drawing order. The default rendererIndex
    /// of 1 fits assets that list the UI renderer second; tests with a single recording renderer
    /// pass 0.
    /// </summary>
    private static Camera Overlay(Camera baseCamera, string name, int rendererIndex = 1, int qualityType = 0)
    {
        var o = SolidCamera(name, Color.Black);
        o.ClearFlags = CameraClearFlags.Depth;
        var d = o.GetVLAdditionalCameraData();
        d.renderType = CameraRenderType.Overlay;
        d.rendererIndex = rendererIndex;
        d.qualityType = qualityType;
        baseCamera.GetVLAdditionalCameraData().m_Cameras.Add(o);
        return o;
    }

    private static readonly string[] SceneCamera =
        ["Set Shader Time Values", "CPU Light Setup Pass", "Camera Setup", "Forward Opaque", "Setup Depth Texture", "Forward Transparent", "Screen Distortion"];

    [GpuFact]
    public void A_final_scene_camera_declares_its_passes_in_order_and_ends_in_the_back_buffer()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(Scene(), new UGUIRendererData());
        var camera = SolidCamera("Main", new Color(1f, 0f, 0f));
        using var target = Target(world.Gpu);
        camera.TargetTexture = target;
        var log = PassNames.Log = new List<string>();

        RenderPipelineManager.RenderFrame(world.Gpu);

        Assert.Equal([.. SceneCamera, "Final Blit"], log);
        Assert.Empty(world.Log.Errors);
        Assert.Equal((255, 0, 0, 255), Picture.Read(target)[Size / 2, Size / 2]);
    }

    [GpuFact]
    public void A_multisampled_scene_with_the_opaque_grab_resolves_and_draws_the_same_picture()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(new CommonSceneRendererData { useGPUPipeline = false, opaquePassMSAA = 4, requireOpaqueTexture = true });
        var camera = SolidCamera("Main", new Color(0f, 1f, 0f));
        MeshShapes.Make(Primitives.Quad(1f), new Vector3(0f, 0f, 2f), "Vellora RP/LegacyForwardBase");
        using var target = Target(world.Gpu);
        camera.TargetTexture = target;
        var log = PassNames.Log = new List<string>();

        RenderPipelineManager.RenderFrame(world.Gpu);

        Assert.Equal(["Set Shader Time Values", "CPU Light Setup Pass", "Camera Setup", "Forward Opaque", "Setup Depth Texture", "Grab Opaque Texture",
            "Forward Transparent", "Screen Distortion", "Final Blit"], log);
        Assert.Empty(world.Log.Errors);
        var p = Picture.Read(target);
        Assert.Equal((0, 255, 0, 255), p[2, 2]);
        Assert.Equal((255, 0, 255, 255), p[Size / 2, Size / 2]);
    }

    [GpuFact]
    public void A_ui_overlay_reuses_the_scene_colour_or_carries_it_over_at_another_scale()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(Scene(), new UGUIRendererData());
        var camera = SolidCamera("Main", new Color(0f, 0f, 1f));
        using var target = Target(world.Gpu);
        camera.TargetTexture = target;
        var ui = Overlay(camera, "UI");
        var log = PassNames.Log = new List<string>();

        RenderPipelineManager.RenderFrame(world.Gpu);

        // The scene camera logs no blit of its own: at equal scale the overlay draws into the
        // scene's colour, and one blit at the end of the stack carries both to the target.
        Assert.Equal([.. SceneCamera, "Set Shader Time Values", "Camera Setup", "UI Transparent", "Final Blit"], log);
        Assert.Equal((0, 0, 255, 255), Picture.Read(target)[Size / 2, Size / 2]);

        // At half the scale the overlay gets its own buffers and its clear section copies the scene image in.
        ui.GetVLAdditionalCameraData().qualityType = 1;
        RenderPipelineManager.RenderFrame(world.Gpu);
        Assert.Equal((0, 0, 255, 255), Picture.Read(target)[Size / 2, Size / 2]);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// Depth and Nothing keep the picture under the overlay, so the scene can be copied to the back
    /// buffer first and the UI blended on top at full size. SolidColor discards that picture, so
    /// the overlay draws into an intermediate buffer and the blit comes last.
    /// </summary>
    [GpuTheory]
    [InlineData(CameraClearFlags.Depth, true)]
    [InlineData(CameraClearFlags.Nothing, true)]
    [InlineData(CameraClearFlags.SolidColor, false)]
    public void A_ui_overlay_over_a_smaller_scene_draws_over_the_final_copy_in_the_back_buffer_where_its_clear_keeps_the_picture(CameraClearFlags flags, bool overFinalCopy)
    {
        const int uiLayer = 5;
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(Scene(), new UGUIRendererData());
        var camera = SolidCamera("Main", new Color(0f, 0f, 1f));
        // The two masks split the layers: the base draws all but bit 5 and the overlay bit 5
        // alone, so the quad is blended once. Drawn by both cameras it would be blended twice, and
        // the expected values would not hold.
        camera.CullingMask = ~(1 << uiLayer);
        // Scale 0.5 shrinks the scene to 32 by 32 while the overlay stays at 64, which is the
        // mismatch the test is about.
        camera.GetVLAdditionalCameraData().qualityType = 1;
        using var target = Target(world.Gpu);
        camera.TargetTexture = target;
        var ui = Overlay(camera, "UI");
        ui.ClearFlags = flags;
        ui.CullingMask = 1 << uiLayer;
        // Half-transparent green over the scene's blue: blended in linear light, as in a buffer of the overlay's own.
        var quad = MeshShapes.Make(Primitives.Quad(4f), new Vector3(0f, 0f, 2f), "Vellora RP/UnlitTransparent", new Color(0f, 1f, 0f, 0.5f));
        quad.SceneObject.Layer = uiLayer;
        var log = PassNames.Log = new List<string>();

        RenderPipelineManager.RenderFrame(world.Gpu);

        var overlay = overFinalCopy
            ? new[] { "Final Blit", "Set Shader Time Values", "Camera Setup", "UI Transparent" }
            : ["Set Shader Time Values", "Camera Setup", "UI Transparent", "Final Blit"];
        Assert.Equal([.. SceneCamera, .. overlay], log);
        Assert.Empty(world.Log.Errors);
        var p = Picture.Read(target);
        // The two corners lie too far apart for a 32 by 32 area to hold both, so a viewport left
        // at the scene's scale would be caught.
        foreach (var (x, y) in new[] { (Size / 2, Size / 2), (1, 1), (Size - 2, Size - 2) })
        {
            var (r, g, b, _) = p[x, y];
            Assert.Equal(0, r);
            // Full green at half alpha is 0.5 in linear light, which encodes to about 0.735 in
            // sRGB, or 188 of 255. Blending the encoded bytes instead would give about 128 and
            // miss the range. Blue that is kept under the quad is halved to the same value.
            Assert.InRange(g, 186, 190);
            // The solid clear drops the scene's picture: the green lies over black.
            Assert.InRange(b, overFinalCopy ? 186 : 0, overFinalCopy ? 190 : 0);
        }
    }

    /// <summary>A renderer built from the self-contained passes: clear, opaque, sky, transparent, final copy.</summary>
    private sealed class StandaloneData : VLScriptableRendererData
    {
        public override VLScriptableRenderer Create() => new Standalone(this);

        private sealed class Standalone(StandaloneData data) : VLScriptableRenderer(data)
        {
            public override ScriptableRendererOutput SetupRenderGraph(RenderGraph graph, RenderContext context, in SetupRenderGraphParameters p)
            {
                // A renderer's exception ends up in the log instead of the test, as the test with
                // the throwing renderer shows, so a failure here is to be looked for in
                // world.Log.Errors.
                Assert.True(p.camera.TryGetCullParams(out var cullParams));
                var cull = context.Cull(cullParams);
                var color = VLRenderPipeline.CreateColorBuffer("Camera Color", graph, Size, Size, VLRenderPipeline.HDRFormat);
                var depth = VLRenderPipeline.CreateDepthBuffer("Camera Depth", graph, Size, Size, 24);
                CameraPropertiesSetupPass.Add(graph, p.camera, true, Size, Size, Size, Size, true);
                RenderTargetClearPass.Add(graph, p.camera, color, depth);
                // The null handles leave the pass without its optional inputs. The test checks
                // that a main light shadow keyword left on from before is off once the frame is
                // drawn.
                var opaque = ForwardOpaquePass.Add(graph, p.camera, cull, color, depth, TextureHandle.Null, TextureHandle.Null, TextureHandle.Null,
                    BufferHandle.Null, BufferHandle.Null);
                // No sky pass is logged for a solid-colour camera, yet the returned handles feed
                // the passes below, so they have to be usable in that case too.
                var sky = SkyPass.AddPass(graph, p.camera, opaque.colorBuffer, opaque.depthBuffer, opaque.normalBuffer);
                var transparent = ForwardTransparentPass.AddPass(false, graph, p.camera, cull, sky.colorBuffer, sky.depthBuffer, TextureHandle.Null);
                BlitPass.AddPass("Final Blit", graph, p.camera, p.baseViewport, transparent.colorBuffer, p.backBuffer, null, true);
                // The blit above has already written the back buffer, so there is no colour or
                // depth to hand on to a later camera.
                return ScriptableRendererOutput.None;
            }

            public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData) => true;

            public override int MSAA(VLAdditionalCameraData? additionData) => 1;
        }
    }

    [GpuFact]
    public void The_self_contained_passes_draw_without_shadow_keywords_and_skip_the_sky_of_a_solid_camera()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(new StandaloneData());
        var camera = SolidCamera("Main", new Color(0f, 0f, 1f));
        MeshShapes.Make(Primitives.Quad(1f), new Vector3(0f, 0f, 2f), "Vellora RP/Unlit", new Color(1f, 1f, 0f));
        // Lies in front of the yellow quad with zero alpha: the transparent pass has something to
        // draw, but a correct blend leaves both the yellow and the blue as they were.
        MeshShapes.Make(Primitives.Quad(4f), new Vector3(0f, 0f, 1.5f), "Vellora RP/UnlitTransparent", new Color(1f, 0f, 0f, 0f));
        using var target = Target(world.Gpu);
        camera.TargetTexture = target;
        // Keywords are global and outlive a frame. This one is switched on by hand so that the
        // check after the frame proves it was turned off, not merely that it had been off before.
        Shader.EnableKeyword("_MAIN_LIGHT_SHADOWS");
        var log = PassNames.Log = new List<string>();

        RenderPipelineManager.RenderFrame(world.Gpu);

        Assert.Equal(["Camera Setup", "Render Target Clear", "Forward Opaque", "Transparent", "Final Blit"], log);
        Assert.False(Shader.IsKeywordEnabled("_MAIN_LIGHT_SHADOWS"));
        Assert.Empty(world.Log.Errors);
        var p = Picture.Read(target);
        Assert.Equal((255, 255, 0, 255), p[Size / 2, Size / 2]);
        Assert.Equal((0, 0, 255, 255), p[1, 1]);
    }

    /// <summary>The self-contained opaque pass on the clustered lights: cluster set-up, opaque through the grid, final copy.</summary>
    private sealed class ClusteredStandaloneData : VLScriptableRendererData
    {
        public bool GridValid;

        public override VLScriptableRenderer Create() => new Standalone(this);

        private sealed class Standalone(ClusteredStandaloneData data) : VLScriptableRenderer(data)
        {
            public override ScriptableRendererOutput SetupRenderGraph(RenderGraph graph, RenderContext context, in SetupRenderGraphParameters p)
            {
                Assert.True(p.camera.TryGetCullParams(out var cullParams));
                var cull = context.Cull(cullParams);
                var color = VLRenderPipeline.CreateColorBuffer("Camera Color", graph, Size, Size, VLRenderPipeline.HDRFormat);
                var depth = VLRenderPipeline.CreateDepthBuffer("Camera Depth", graph, Size, Size, 24);
                var main = LightUtil.GetMainLightIndex(cull, p.camera.CullingMask);
                // Has to come before the opaque pass, which reads the grid, light buffer and index
                // list returned here. cull is passed by ref, so the passes after it must use it as
                // this call left it.
                var cluster = ClusterEnvironment.Add(graph, p.camera, ref cull, main, Size, Size, 1f, 256f, false, 0, 128f);
                data.GridValid |= cluster.clusterGrid.IsValid;
                CameraPropertiesSetupPass.Add(graph, p.camera, true, Size, Size, Size, Size, true);
                RenderTargetClearPass.Add(graph, p.camera, color, depth);
                var opaque = ForwardOpaquePass.Add(graph, p.camera, cull, color, depth, TextureHandle.Null, TextureHandle.Null, TextureHandle.Null,
                    cluster.clusterGrid, cluster.lightBuffer, cluster.clusterIndexList);
                BlitPass.AddPass("Final Blit", graph, p.camera, p.baseViewport, opaque.colorBuffer, p.backBuffer, null, true);
                return ScriptableRendererOutput.None;
            }

            public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData) => true;

            public override int MSAA(VLAdditionalCameraData? additionData) => 1;
        }
    }

    [GpuFact]
    public void The_self_contained_opaque_pass_lights_through_the_cluster_grid()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var data = new ClusteredStandaloneData();
        Install(data);
        var camera = SolidCamera("Main", Color.Black);
        RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = Color.Black;
        MeshShapes.Make(Primitives.Quad(4f), new Vector3(0f, 0f, 4f), "Vellora RP/Lit", Color.White);
        // Sits one unit in front of the wall at z = 4, well within its range of 3. As the ambient
        // colours are black, what lights the wall's centre has to come from here.
        var point = RenderWorld.MakeLight(LightType.Point, new Vector3(0f, 0f, 3f), intensity: 4f, range: 3f);
        point.Color = new Color(1f, 0f, 0f);
        using var target = Target(world.Gpu);
        camera.TargetTexture = target;

        RenderPipelineManager.RenderFrame(world.Gpu);
        var lit = Picture.Read(target);
        point.Enabled = false;
        RenderPipelineManager.RenderFrame(world.Gpu);
        var dark = Picture.Read(target);

        Assert.Empty(world.Log.Errors);
        Assert.True(data.GridValid);
        Assert.True(Shader.IsKeywordEnabled(ShaderKeywordNames.GpuPipeline));
        // Only the cluster's light reaches the wall: red where it shines, nothing without it.
        Assert.True(lit[Size / 2, Size / 2].R > 100, $"the light through the grid did not reach the wall: {lit[Size / 2, Size / 2]}");
        Assert.True(dark[Size / 2, Size / 2].R < 10, $"{dark[Size / 2, Size / 2]}");
    }

    /// <summary>A renderer that declares nothing and records what it was asked to draw.</summary>
    private sealed class RecordingData : VLScriptableRendererData
    {
        /// <summary>
        /// One entry per SetupRenderGraph call, in drawing order. NextScale is the scale of the
        /// camera that follows in the stack, or -1 when none does; ColorValid tells whether an
        /// earlier camera's colour was handed in.
        /// </summary>
        public readonly List<(string Camera, bool IsFinal, float NextScale, bool ColorValid)> Calls = new();

        public override VLScriptableRenderer Create() => new Recorder(this);

        private sealed class Recorder(RecordingData data) : VLScriptableRenderer(data)
        {
            public override ScriptableRendererOutput SetupRenderGraph(RenderGraph renderGraph, RenderContext context, in SetupRenderGraphParameters p)
            {
                data.Calls.Add((p.camera.Name, p.isFinal, p.nextResolutionScale, p.colorBuffer.IsValid));
                // A colour texture is returned so that the next camera in the stack has something
                // valid to receive; without it ColorValid could not show the hand-over.
                var color = renderGraph.CreateTexture(new TextureDescription(8, 8) { Name = "Recorded" });
                return new ScriptableRendererOutput(color, TextureHandle.Null);
            }

            public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData) => true;

            public override int MSAA(VLAdditionalCameraData? additionData) => 1;
        }
    }

    [GpuFact]
    public void The_stack_walk_skips_missing_and_inactive_overlays_and_passes_each_the_next_cameras_wishes()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var recording = new RecordingData();
        Install(recording);
        var camera = SolidCamera("Base", Color.Black);
        var a = Overlay(camera, "A", 0, qualityType: 1);
        // This null entry and the inactive B stand between A and C. Both have to be stepped over
        // twice: when drawing, and when looking ahead for the next camera's scale.
        camera.GetVLAdditionalCameraData().m_Cameras.Add(null);
        var b = Overlay(camera, "B", 0);
        b.SceneObject.SetActive(false);
        var c = Overlay(camera, "C", 0, qualityType: 2);
        // An overlay never starts a stack of its own, even enabled and without a base.
        var lonely = Overlay(SolidCamera("Other", Color.Black, depth: 5f), "Lonely", 0);
        lonely.GetVLAdditionalCameraData().renderType = CameraRenderType.Overlay;
        _ = (a, c);

        RenderPipelineManager.RenderFrame(world.Gpu);

        // Base is followed by A at quality 1, so it sees 0.5; A passes over null and B and sees
        // C's 0.25; C is last, so it is final and gets -1. Other starts a new stack without a
        // colour, and Lonely, at quality 0, shows up once, as its overlay.
        Assert.Equal(
            [("Base", false, 0.5f, false), ("A", false, 0.25f, true), ("C", true, -1f, true), ("Other", false, 1f, false), ("Lonely", true, -1f, true)],
            recording.Calls);
    }

    private sealed class ThrowingData : VLScriptableRendererData
    {
        public override VLScriptableRenderer Create() => new Thrower(this);

        private sealed class Thrower(ThrowingData data) : VLScriptableRenderer(data)
        {
            public override ScriptableRendererOutput SetupRenderGraph(RenderGraph renderGraph, RenderContext context, in SetupRenderGraphParameters p)
            {
                // One pass is added before the throw, so the graph is left half declared, and the
                // pipeline has to get past that for the cameras and frames that follow.
                ShaderTimeValuesSetupPass.Add(renderGraph);
                throw new InvalidOperationException("renderer broke");
            }

            public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData) => true;

            public override int MSAA(VLAdditionalCameraData? additionData) => 1;
        }
    }

    [GpuFact]
    public void A_camera_whose_renderer_throws_is_logged_and_the_next_cameras_and_frames_still_draw()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var recording = new RecordingData();
        Install(recording, new ThrowingData());
        SolidCamera("Broken", Color.Black).GetVLAdditionalCameraData().rendererIndex = 1;
        SolidCamera("Next", Color.Black, depth: 1f);

        RenderPipelineManager.RenderFrame(world.Gpu);
        RenderPipelineManager.RenderFrame(world.Gpu);

        Assert.Equal(2, world.Log.Errors.Count(e => e.Contains("renderer broke", StringComparison.Ordinal)));
        Assert.Equal([("Next", true, -1f, false), ("Next", true, -1f, false)], recording.Calls);
    }

    [GpuFact]
    public void An_overlay_without_camera_data_is_never_drawn_and_the_base_is_final()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var recording = new RecordingData();
        Install(recording);
        var camera = SolidCamera("Base", Color.Black);
        camera.GetVLAdditionalCameraData().m_Cameras.Add(RenderWorld.MakeCamera("Plain", depth: -3f));

        RenderPipelineManager.RenderFrame(world.Gpu);

        // The plain camera is a base camera of its own (drawn first by depth), never an overlay of the stack.
        Assert.Equal([("Plain", true, -1f, false), ("Base", true, -1f, false)], recording.Calls);
    }

    [GpuFact]
    public void Lights_transparency_and_the_error_material_draw_the_same_picture_into_an_srgb_screen_and_a_plain_one()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(Scene(), new UGUIRendererData());
        RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = Color.Black;
        var camera = SolidCamera("Main", new Color(0.42f, 0.6f, 0.78f));
        MeshShapes.Make(Primitives.Quad(1f), new Vector3(-0.6f, 0f, 3f), "Vellora RP/LegacyForwardBase");
        MeshShapes.Make(Primitives.Quad(1f), new Vector3(0.6f, 0f, 3f), "Vellora RP/Lit", Color.White);
        MeshShapes.Make(Primitives.Quad(0.6f), new Vector3(0.6f, 0.9f, 2.5f), "Vellora RP/UnlitTransparent", new Color(0f, 1f, 0f, 0.5f));
        var light = RenderWorld.MakeLight(LightType.Point, new Vector3(0.6f, 0f, 2.5f), intensity: 2f, range: 3f);
        light.Color = Color.White;

        // Draws to the device's screen instead of a camera target. The picture is read before the
        // using disposes the texture, and ScreenTexture is reset first so that the device is not
        // left pointing at a disposed one.
        Picture Frame(GraphicsFormat format)
        {
            using var screen = Target(world.Gpu, format);
            world.Gpu.ScreenTexture = screen;
            RenderPipelineManager.RenderFrame(world.Gpu);
            world.Gpu.ScreenTexture = null;
            return Picture.Read(screen);
        }

        var srgb = Frame(GraphicsFormat.R8G8B8A8_SRGB);
        var plain = Frame(GraphicsFormat.R8G8B8A8_UNorm);

        Assert.Empty(world.Log.Errors);
        Assert.True(srgb.Compare(plain, 2).BadFraction == 0, "the encoding screen and the plain one differ");
        // The background is the authored colour, not its linear value shown as sRGB.
        var (r, g, bl, _) = srgb[1, 1];
        // 0.42, 0.6 and 0.78 times 255 give about 107, 153 and 199, each allowed two steps either
        // way.
        Assert.InRange(r, 105, 109);
        Assert.InRange(g, 151, 155);
        Assert.InRange(bl, 197, 201);
        // Legacy passes draw in the error colour; the lit quad is lit by the point light.
        Assert.Equal((255, 0, 255, 255), srgb[Size / 2 - 10, Size / 2]);
        var lit = srgb[Size / 2 + 10, Size / 2];
        // White light on a white quad has to give equal red and green, and with black ambient a
        // value above 150 shows that the light arrived. The message prints the light globals and
        // the keyword to help tell a missing light from a missing shader variant.
        Assert.True(lit.R > 150 && lit.R == lit.G, $"lit quad {lit} count {Shader.GetGlobalVector("_AdditionalLightsCount")} kw {Shader.IsKeywordEnabled("_ADDITIONAL_LIGHTS")} main {Shader.GetGlobalVector("_MainLightColor")}");
    }
}
