/*
 * Renders whole frames through the installed pipeline asset and checks both the order of declared
 * passes and the resulting pixels, then checks the renderer's smaller decisions without drawing.
 * Install puts the asset under test into the static RenderPipelineManager, and PassNames.Log, also
 * static, collects pass names during RenderFrame, so both must be set before the frame. The frame
 * tests read the target back because a correct pass order alone would not show lost colour or
 * depth. The GPU tests need an offscreen context.
 */
using Graphics.Tests;
using Quillmoor;
using Sunhollow.Rendering;
using System.Numerics;

namespace Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class GameSceneRendererTests
{
    private const int Size = 64;
    private const int TipsLayer = 8;

    /// <summary>
    /// The positions in these lists matter: a camera's rendererIndex 0 picks the data under test
    /// and 1 the UI renderer, while qualityType 1 picks the 0.5 scale. The data is returned so that
    /// a test can go on changing it.
    /// </summary>
    private static SunhollowSceneRendererData Install(SunhollowSceneRendererData data)
    {
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [data, new UGUIRendererData()],
            cameraQualityTypeSettings = [new(1f), new(0.5f)],
        };
        return data;
    }

    private static Camera SolidCamera(string name, Color background)
    {
        var c = RenderWorld.MakeCamera(name);
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
        return c;
    }

    /// <summary>
    /// The passes that open a game camera's frame. They are kept apart from the cases because
    /// post-processing inserts its LUT pass between the second and the third.
    /// </summary>
    private static readonly string[] Head = ["Set Shader Time Values", "CPU Light Setup Pass", "Camera Setup"];

    /// <summary>
    /// The columns are depth texture, tips layer mask, fog, post-processing and the expected
    /// passes. Each switch changes the list in one place: the depth texture adds its set-up after
    /// the opaque pass, a non-zero mask adds the Tips Pass, and fog adds its set-up before the
    /// opaque pass. The fog clear is expected even without fog.
    /// </summary>
    public static TheoryData<bool, int, bool, bool, string[]> FinalCases => new()
    {
        { false, 0, false, false, [.. Head, "Forward Opaque", "Forward Transparent", "Screen Distortion", "Final Blit", "Height Fog Setup Clear"] },
        { true, 0, false, false, [.. Head, "Forward Opaque", "Setup Depth Texture", "Forward Transparent", "Screen Distortion", "Final Blit", "Height Fog Setup Clear"] },
        { false, 1 << TipsLayer, false, false, [.. Head, "Forward Opaque", "Forward Transparent", "Screen Distortion", "Final Blit", "Tips Pass", "Height Fog Setup Clear"] },
        { true, 1 << TipsLayer, true, false,
            [.. Head, "Height Fog Setup", "Forward Opaque", "Setup Depth Texture", "Forward Transparent", "Screen Distortion", "Final Blit", "Tips Pass", "Height Fog Setup Clear"] },
        // With post-processing the LUT is baked after the light set-up, the uber pass replaces the final blit and the tips still come last.
        { true, 1 << TipsLayer, false, true,
            [.. Head[..2], "Color Grading Lut", Head[2], "Forward Opaque", "Setup Depth Texture", "Forward Transparent", "Screen Distortion", "Uber", "Tips Pass",
                "Height Fog Setup Clear"] },
    };

    [Theory, MemberData(nameof(FinalCases)), Trait("Category", "GPU")]
    public void A_final_camera_declares_the_game_passes_in_order_and_draws_its_tips_last(bool depthTexture, int tipsLayer, bool fog, bool post, string[] expected)
    {
        // This theory uses no skipping attribute, so without a GPU context it returns early and
        // the row counts as passed.
        if (GpuFactAttribute.Missing.Value is not null)
            return;
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(new SunhollowSceneRendererData { useGPUPipeline = false, requireDepthTexture = depthTexture, tipsLayer = tipsLayer });
        var camera = SolidCamera("Main", new Color(0f, 0f, 1f));
        camera.GetVLAdditionalCameraData().PostProcessEnabled = post;
        if (fog)
        {
            var v = new SceneObject("Fog").AddComponent<Volume>();
            v.IsGlobal = true;
            v.Profile = new VolumeProfile();
            // A global volume with a non-zero intensity is what makes the fog set-up pass appear
            // in the expected list.
            v.Profile.Add<HeightFog>(true).intensity.Value = 0.5f;
        }
        // A red tip on its own layer in front of a yellow opaque quad: drawn either by the Tips Pass or, without tips layers, the transparent pass.
        MeshShapes.Make(Primitives.Quad(4f), new Vector3(0f, 0f, 3f), "Vellora RP/Unlit", new Color(1f, 1f, 0f));
        MeshShapes.Make(Primitives.Quad(0.5f), new Vector3(0f, 0f, 2f), "Vellora RP/UnlitTransparent", new Color(1f, 0f, 0f, 1f)).SceneObject.Layer = TipsLayer;
        using var target = new RenderTexture(new RenderTextureDescriptor(Size, Size, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        camera.TargetTexture = target;
        var log = PassNames.Log = new List<string>();

        RenderPipelineManager.RenderFrame(world.Gpu);

        // Comparing the error texts first makes a failure print the messages themselves instead of
        // only a wrong pass list.
        Assert.Equal([], world.Log.Errors.Select(e => e.ToString()));
        Assert.Equal(expected, log);
        Assert.Empty(world.Log.Errors);
        // Shader keywords are global, so fog left enabled would leak into whatever is rendered
        // next; the closing clear pass must have switched it off.
        Assert.False(Shader.IsKeywordEnabled(HeightFogCore.KEYWORD));
        var p = Picture.Read(target);
        // The tip is drawn after the post chain, so it stays exact; the graded quad may move by the lookup's interpolation.
        Assert.Equal((255, 0, 0, 255), p[Size / 2, Size / 2]);
        // This sample is 24 pixels from the centre, outside the small red tip, so it shows only
        // the yellow quad. Post-processing grades that quad through the LUT, hence a slack of 6
        // per channel there and 0 otherwise.
        var quad = p[Size / 2, Size / 8];
        var slack = post ? 6 : 0;
        Assert.True(quad.R >= 255 - slack && quad.G >= 255 - slack && quad.B <= slack && quad.A == 255, $"quad {quad}");
    }

    [GpuFact, Trait("Category", "GPU")]
    public void Before_an_overlay_at_another_scale_the_tips_pass_carries_colour_and_depth_over_at_the_next_size()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(new SunhollowSceneRendererData { useGPUPipeline = false, tipsLayer = 1 << TipsLayer });
        var camera = SolidCamera("Main", new Color(0f, 0f, 1f));
        camera.GetVLAdditionalCameraData().PostProcessEnabled = false;
        var ui = SolidCamera("UI", Color.Black);
        // The overlay clears depth only and its culling mask is 0, so it draws no scene objects
        // and the base camera's picture has to survive beneath it.
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 0;
        var uiData = ui.GetVLAdditionalCameraData();
        uiData.renderType = CameraRenderType.Overlay;
        // Index 1 is the UI renderer in Install's list, and quality 1 is the 0.5 scale, which
        // differs from the base camera's and so forces the carry-over.
        uiData.rendererIndex = 1;
        uiData.qualityType = 1;
        camera.GetVLAdditionalCameraData().m_Cameras.Add(ui);
        // The tip sits behind an opaque quad: only the carried-over depth keeps it hidden.
        MeshShapes.Make(Primitives.Quad(1f), new Vector3(0f, 0f, 2f), "Vellora RP/Unlit", new Color(0f, 1f, 0f));
        MeshShapes.Make(Primitives.Quad(3f), new Vector3(0f, 0f, 3f), "Vellora RP/UnlitTransparent", new Color(1f, 0f, 0f, 1f)).SceneObject.Layer = TipsLayer;
        using var target = new RenderTexture(new RenderTextureDescriptor(Size, Size, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        camera.TargetTexture = target;
        var log = PassNames.Log = new List<string>();

        RenderPipelineManager.RenderFrame(world.Gpu);

        // The base camera ends without a Final Blit, because the overlay continues its picture
        // and, being last in the stack, does the blit to the target.
        Assert.Equal([.. Head, "Forward Opaque", "Forward Transparent", "Screen Distortion", "Tips Pass", "Height Fog Setup Clear",
            "Set Shader Time Values", "Camera Setup", "UI Transparent", "Final Blit"], log);
        Assert.Empty(world.Log.Errors);
        var p = Picture.Read(target);
        // Green in the centre proves that depth was carried over, since the larger red tip lies
        // behind this quad. Red 20 pixels away proves that the tip was drawn, and the blue corner
        // that the earlier colour was carried over as well.
        Assert.Equal((0, 255, 0, 255), p[Size / 2, Size / 2]);
        Assert.Equal((255, 0, 0, 255), p[Size / 2, Size / 2 + 20]);
        Assert.Equal((0, 0, 255, 255), p[1, 1]);
    }

    /// <summary>
    /// Only the low five bits count: 33 &amp; 31 is 1, so 33 halves the size just as 1 does. In the
    /// last row 4 &gt;&gt; 4 and 2 &gt;&gt; 4 are both 0, and each side is raised to 1 because a
    /// texture needs at least one pixel.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 1920, 1080)]
    [InlineData(1920, 1080, 1, 960, 540)]
    [InlineData(1920, 1080, 33, 960, 540)]
    [InlineData(4, 2, 4, 1, 1)]
    public void Depth_copy_is_shifted_down_by_the_low_five_bits(int width, int height, int downSample, int expectedWidth, int expectedHeight)
    {
        var depth = new TextureDescription(width, height) { DepthBits = 24, MsaaSamples = 4, Name = "Camera Depth" };
        var copy = Sunhollow.Rendering.DepthTextureSetupPass.CopyDescription(depth, downSample);
        Assert.Equal((expectedWidth, expectedHeight), (copy.Width, copy.Height));
        // The copy has no depth bits and a single sample, whatever the source had: 24 bits and 4
        // samples here.
        Assert.Equal(0, copy.DepthBits);
        Assert.Equal(1, copy.MsaaSamples);
        Assert.Equal("Camera Depth Texture", copy.Name);
    }

    /// <summary>
    /// Switch reduction is refused in two kinds of row: when shadows are on in both the quality
    /// setting and the camera, or when post-processing is on. Shadows enabled on one side only do
    /// not prevent it.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false, false)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, false, true)]
    [InlineData(true, true, false, false, true)]
    [InlineData(false, false, false, true, false)]
    public void Renderer_choice_and_switch_reduction(bool useGpu, bool shadows, bool cameraShadows, bool post, bool reduce)
    {
        using var world = new RenderWorld();
        var data = Install(new SunhollowSceneRendererData { useGPUPipeline = useGpu, opaquePassMSAA = 4 });
        data.shadowQualitySetting.shadowCastEnabled = shadows;
        var renderer = data.Create();
        // IsType demands the exact class, not a base class. The expectation asks
        // IsGPUPipelineDisabled about the current device, so a GPU row also holds where the
        // clustered variant is unavailable.
        Assert.IsType(useGpu && !PassUtilities.IsGPUPipelineDisabled() ? typeof(SunhollowSceneRendererGPU) : typeof(SunhollowSceneRenderer), renderer);
        var cameraData = RenderWorld.MakeCamera().GetVLAdditionalCameraData();
        cameraData.ShadowCastEnabled = cameraShadows;
        cameraData.PostProcessEnabled = post;
        Assert.Equal(reduce, renderer.AttemptReduceSwitchRT(cameraData));
        Assert.Equal(4, renderer.MSAA(cameraData));
        Assert.Equal(DepthSetupMode.Copy, ((SunhollowSceneRenderer)renderer).DepthMode);
        renderer.Dispose();
    }

    // Ambient occlusion reads the opaque pass's normal target: a forward shader that leaves it unwritten paints noise.
    [Theory, Trait("Category", "GPU")]
    [InlineData("Vellora RP/Lit")]
    [InlineData("Vellora RP/Water")]
    [InlineData("Vellora RP/Grass")]
    public void Opaque_forward_shaders_write_the_normal_for_ambient_occlusion(string shaderName)
    {
        if (GpuFactAttribute.Missing.Value is not null)
            return;
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(new SunhollowSceneRendererData());
        var shader = Shader.Find(shaderName)!;
        var pass = shader.Passes[shader.FindPass("VLForward")];
        // Nothing is drawn here. The pass has to declare the keyword, and the variant with that
        // keyword on has to compile.
        Assert.Contains(ShaderKeywordNames.LightingPassOutputNeedNormal, pass.Keywords);
        // Arguments are evaluated left to right, so Compile has already run when LastErrors is
        // read for the failure message.
        Assert.True(pass.Compile(world.Gpu, [ShaderKeywordNames.LightingPassOutputNeedNormal]), string.Join("; ", pass.LastErrors));
    }
}
