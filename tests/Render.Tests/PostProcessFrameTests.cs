/*
 * Draws frames through the pipeline with post-processing in play and checks pass names, pixels and
 * shader keywords. Install makes one scene renderer the current asset, UpperRedScene or a camera
 * made in the test supplies the picture, and effects are added to the profile of a global volume
 * before Frame renders to a temporary screen and reads it back. Several checks compare two frames,
 * with and without an effect, by changing the quality or volume settings in between. Two small
 * renderers defined here expose the hand-over between cameras and the baked colour lookup.
 */
using System.Numerics;
using Graphics.Tests;
using Quillmoor;

namespace Render.Tests;

[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class PostProcessFrameTests
{
    private const int Size = 64;

    /// <summary>
    /// The caller keeps the quality object and changes it between frames; the pipeline is expected
    /// to pick that up without another Install. With quality left null, volume effects still run,
    /// as the bloom test shows.
    /// </summary>
    private static CommonSceneRendererData Install(PostProcessQuality? quality = null)
    {
        var data = new CommonSceneRendererData { useGPUPipeline = false, postProcessQuality = quality, enableScreenDistortion = false };
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [data],
            cameraQualityTypeSettings = [new(1f)],
        };
        return data;
    }

    /// <summary>
    /// The profile is attached while still empty; effects that a test adds to it afterwards count
    /// from the next frame on.
    /// </summary>
    private static Volume GlobalVolume(out VolumeProfile profile)
    {
        var o = new SceneObject("Global Volume");
        var v = o.AddComponent<Volume>();
        v.IsGlobal = true;
        profile = new VolumeProfile();
        v.Profile = profile;
        return v;
    }

    /// <summary>A blue background with a red quad in the upper half of the view.</summary>
    private static Camera UpperRedScene()
    {
        var camera = RenderWorld.MakeCamera("Main");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 1f);
        // The result is not used: the call is there so that the camera has its additional data,
        // which MakeCamera alone does not give it.
        camera.GetVLAdditionalCameraData();
        MeshShapes.Make(Primitives.Quad(1.2f), new Vector3(0f, 0.9f, 3f), "Vellora RP/Unlit", new Color(1f, 0f, 0f));
        return camera;
    }

    /// <summary>
    /// Each call makes its own 64 by 64 screen and returns a picture that outlives it, so frames
    /// can be compared later. ScreenTexture is reset before the using disposes the texture.
    /// </summary>
    private static Picture Frame(RenderWorld world)
    {
        using var screen = new RenderTexture(new RenderTextureDescriptor(Size, Size, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        world.Gpu.ScreenTexture = screen;
        RenderPipelineManager.RenderFrame(world.Gpu);
        world.Gpu.ScreenTexture = null;
        return Picture.Read(screen);
    }

    [GpuFact]
    public void A_neutral_post_chain_keeps_the_picture_upright_and_as_the_plain_blit_draws_it()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var quality = new PostProcessQuality();
        Install(quality);
        UpperRedScene();
        var log = PassNames.Log = new List<string>();

        var post = Frame(world);
        Assert.Contains("Color Grading Lut", log);
        Assert.Equal("Uber", log[^1]);
        Assert.DoesNotContain("Height Fog Setup", log);
        quality.PostProcessEnabled = false;
        log.Clear();
        var plain = Frame(world);
        Assert.Equal("Final Blit", log[^1]);

        Assert.Empty(world.Log.Errors);
        // Picture rows run top first: the quad above the centre is at the top.
        var top = post[Size / 2, Size / 4];
        // Row 48 of 64 lies in the lower half and should show the background; a flipped picture
        // would swap the two samples and fail the checks below.
        var bottom = post[Size / 2, Size * 3 / 4];
        Assert.True(top.R > 240 && top.B < 16, $"top {top}");
        Assert.True(bottom.B > 240 && bottom.R < 16, $"bottom {bottom}");
        // Within what interpolating between the lookup's 32 nodes per channel costs.
        var (bad, max) = post.Compare(plain, 6);
        Assert.True(bad == 0, $"the neutral grade changed the picture (largest difference {max})");
    }

    [GpuFact]
    public void An_identity_grade_bakes_an_identity_lookup()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var resources = PostProcessResources.CreateDefault(world.Gpu);
        using var materials = new PostProcessMaterials(resources.shaders);
        // 1024 by 32 holds the lookup as 32 tiles side by side, each 32 by 32. The format is plain
        // UNorm, so the bytes come back as written, with no encoding by the texture.
        using var copy = new RenderTexture(new RenderTextureDescriptor(1024, 32, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.None), world.Gpu);
        var baker = new LutBakerData(materials.colorGradingLutBaker, copy);
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [baker],
            cameraQualityTypeSettings = [new(1f)],
        };
        RenderWorld.MakeCamera("Main");
        using (var screen = new RenderTexture(new RenderTextureDescriptor(Size, Size, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu))
        {
            world.Gpu.ScreenTexture = screen;
            RenderPipelineManager.RenderFrame(world.Gpu);
            world.Gpu.ScreenTexture = null;
        }

        Assert.Empty(world.Log.Errors);
        var bytes = new byte[1024 * 32 * 4];
        copy.GetPixelData<byte>(bytes);
        var worst = 0;
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 1024; x++)
            {
                var i = (y * 1024 + x) * 4;
                // x within the tile gives red, y gives green and the tile number, an integer
                // division, gives blue. At x = 100, y = 5 that is (4, 5, 3) / 31; dividing by 31
                // puts the last node exactly on 1.
                var expected = new Vector3(x % 32, y, x / 32) / 31f;
                for (var c = 0; c < 3; c++)
                {
                    // The node is decoded to linear light, capped and encoded to sRGB, the form
                    // the copied bytes are expected in. The cap matters: LutDecode(1) is (2049 -
                    // 1) / 32 = 64, far beyond what a byte can hold. Alpha is left out of the
                    // comparison.
                    var want = (int)MathF.Round(Color.LinearToSrgb(MathF.Min(LutDecode(expected[c]), 1f)) * 255f);
                    worst = Math.Max(worst, Math.Abs(bytes[i + c] - want));
                }
            }
        }
        Assert.True(baker.Baked);
        Assert.True(worst <= 3, $"largest difference {worst}");
    }

    [GpuFact]
    public void A_single_bloom_level_still_glows()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install();
        var camera = RenderWorld.MakeCamera("Main");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.GetVLAdditionalCameraData();
        MeshShapes.Make(Primitives.Quad(0.4f), new Vector3(0f, 0f, 3f), "Vellora RP/Unlit", new Color(8f, 8f, 8f));
        GlobalVolume(out var profile);
        var bloom = profile.Add<Bloom>(true);
        bloom.intensity.Value = 10f;
        bloom.diffusion.Value = 1f;
        // Guards the premise: with diffusion 1 at this size the chain has to come down to a single
        // level, or the test would pass without covering that case.
        Assert.Equal(1, BloomPass.PrepareBloomParameters(bloom, camera, null, Size, Size).iterations);

        var log = PassNames.Log = new List<string>();
        var glowing = Frame(world);
        Assert.Contains("Bloom", log);
        bloom.intensity.Value = 0f;
        var plain = Frame(world);

        Assert.Empty(world.Log.Errors);
        // Beside the quad the background picks up the glow.
        var edge = glowing[Size / 2 + 5, Size / 2];
        // The same pixel without bloom has to be near black, which proves that the quad does not
        // reach it and that the red in the other frame is glow.
        Assert.True(plain[Size / 2 + 5, Size / 2].R < 4);
        Assert.True(edge.R > 20, $"no glow beside the quad: {string.Join(",", Enumerable.Range(Size / 2, 16).Select(x => glowing[x, Size / 2].R))}");
    }

    [GpuFact]
    public void A_non_final_chain_hands_its_depth_on_only_to_a_next_camera_that_asks_for_it()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var scene = new CommonSceneRendererData { useGPUPipeline = false, enableScreenDistortion = false };
        var next = new NextData();
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [scene, next],
            cameraQualityTypeSettings = [new(1f)],
        };
        var camera = UpperRedScene();
        var overlay = RenderWorld.MakeCamera("Overlay");
        var d = overlay.GetVLAdditionalCameraData();
        d.renderType = CameraRenderType.Overlay;
        d.rendererIndex = 1;
        camera.GetVLAdditionalCameraData().m_Cameras.Add(overlay);
        var log = PassNames.Log = new List<string>();

        // The next renderer's answer to AttemptReduceSwitchRT decides whether the chain passes its
        // depth on: true gives colour and depth, false gives colour alone. The answer is changed
        // between two frames on the same asset.
        next.Reduce = true;
        Frame(world);
        next.Reduce = false;
        Frame(world);

        Assert.Empty(world.Log.Errors);
        // Two frames, two uber passes: the chain runs once per frame even though the scene camera
        // is not last in its stack.
        Assert.Equal(2, log.Count(n => n == "Uber"));
        Assert.Equal([(true, true), (true, false)], next.Seen);
    }

    /// <summary>A next camera's renderer that records whether it was handed a colour and a depth buffer.</summary>
    private sealed class NextData : VLScriptableRendererData
    {
        public bool Reduce;
        public readonly List<(bool Color, bool Depth)> Seen = new();

        public override VLScriptableRenderer Create() => new Next(this);

        private sealed class Next(NextData d) : VLScriptableRenderer(d)
        {
            public override ScriptableRendererOutput SetupRenderGraph(RenderGraph graph, RenderContext context, in SetupRenderGraphParameters p)
            {
                d.Seen.Add((p.colorBuffer.IsValid, p.depthBuffer.IsValid));
                return ScriptableRendererOutput.None;
            }

            public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData) => d.Reduce;

            public override int MSAA(VLAdditionalCameraData? additionData) => 1;
        }
    }

    /// <summary>A renderer that only bakes the lookup of a neutral stack and copies it out.</summary>
    private sealed class LutBakerData(Material? material, RenderTexture copy) : VLScriptableRendererData
    {
        public bool Baked;

        public override VLScriptableRenderer Create() => new Baker(this);

        private sealed class Baker(LutBakerData d) : VLScriptableRenderer(d)
        {
            public override ScriptableRendererOutput SetupRenderGraph(RenderGraph graph, RenderContext context, in SetupRenderGraphParameters p)
            {
                var lut = ColorGradingLutPass.Add(graph, p.camera, VolumeSystem.CreateStack(), d.material_);
                var target = graph.ImportTexture(d.copy_);
                using var b = graph.AddPass<CopyData>("Read Back", out var data);
                data.Source = b.ReadTexture(lut);
                data.Target = b.WriteTexture(target);
                // No later pass in the graph reads the copy, so without this the pass could be
                // dropped as having no use.
                b.NeverCull();
                b.SetRenderFunc((c, ctx) =>
                {
                    ctx.Commands.Blit(ctx.Texture(c.Source), ctx.Target(c.Target));
                    // Set when the pass runs, not when it is declared; otherwise a skipped copy
                    // could leave the test comparing a texture that was not filled.
                    d.Baked = true;
                });
                return ScriptableRendererOutput.None;
            }

            public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData) => true;

            public override int MSAA(VLAdditionalCameraData? additionData) => 1;
        }

        /// <summary>
        /// The nested renderer cannot reach the primary constructor's parameters through an
        /// instance, as they are not members, so these two properties hand them over.
        /// </summary>
        internal Material? material_ => material;
        internal RenderTexture copy_ => copy;
    }

    private sealed class CopyData
    {
        public TextureHandle Source;
        public TextureHandle Target;
    }

    // The lookup's input encoding (see the baker shader): log2(1 + 32 c) / log2(1 + 64 × 32).
    private static float LutDecode(float t) => (MathF.Pow(2f, t * MathF.Log2(1f + 64f * 32f)) - 1f) / 32f;

    [GpuFact]
    public void Every_effect_on_runs_the_chain_in_order_and_changes_the_picture()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var quality = new PostProcessQuality();
        Install(quality);
        var camera = UpperRedScene();
        MeshShapes.Make(Primitives.Cube(1f), new Vector3(0.8f, -0.6f, 3f), "Vellora RP/Lit", Color.White);
        GlobalVolume(out var profile);
        profile.Add<Bloom>(true).intensity.Value = 2f;
        profile.Add<Tonemapping>(true).mode.Value = TonemappingMode.ACES;
        profile.Add<Vignette>(true).intensity.Value = 0.5f;
        profile.Add<HBAO>(true).Strength.Value = 1f;
        profile.Add<DepthOfField>(true).blur.Value = 1f;
        profile.Add<GaussianBlur>(true).sampleScale.Value = 1f;
        profile.Add<ChromaticAberration>(true).intensity.Value = 0.5f;
        profile.Add<FilmGrain>(true).intensity.Value = 0.3f;
        profile.Add<LensDistortion>(true).intensity.Value = 0.2f;
        profile.Add<HeightFog>(true).intensity.Value = 0.5f;
        var log = PassNames.Log = new List<string>();

        var graded = Frame(world);

        Assert.Empty(world.Log.Errors);
        string[] order = ["Color Grading Lut", "Height Fog Setup", "Forward Opaque", "HBAO", "Forward Transparent", "Height Fog Setup Clear",
            "Gaussian Depth Of Field", "Gaussian Blur", "Bloom", "Uber"];
        // The log is narrowed to the listed names before comparing, so other passes may come in
        // between, but a listed one that is missing, repeated or out of place fails.
        Assert.Equal(order, log.Where(order.Contains));
        Assert.Equal(order.Length, log.Where(order.Contains).Distinct().Count());
        // The fog is on only within its camera: later cameras are not fogged.
        Assert.False(Shader.IsKeywordEnabled(HeightFogCore.KEYWORD));

        // Without bloom in the quality the pass is gone and the uber pass turns its keywords off.
        quality.BloomEnabled = false;
        quality.HBAOEnabled = false;
        log.Clear();
        Frame(world);
        Assert.DoesNotContain("Bloom", log);
        Assert.DoesNotContain("HBAO", log);
        Assert.False(Shader.IsKeywordEnabled(UberPass.BloomLQ));

        quality.PostProcessEnabled = false;
        var plain = Frame(world);
        Assert.True(graded.Compare(plain, 8).BadFraction > 0.3, "the effects left the picture as it was");
        _ = camera;
    }

    [GpuFact]
    public void Film_grain_moves_by_the_engine_random_so_a_seeded_frame_repeats()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        Install(new PostProcessQuality());
        UpperRedScene();
        GlobalVolume(out var profile);
        profile.Add<FilmGrain>(true).intensity.Value = 1f;

        // The seed is set directly before each frame, so that nothing else draws from the
        // generator in between.
        EngineRandom.InitState(11);
        var first = Frame(world);
        var after = EngineRandom.State;
        EngineRandom.InitState(11);
        var again = Frame(world);
        // Equal end states show that both frames moved the generator on alike; a frame that drew
        // one number more or less would shift the random numbers of whatever comes after it.
        Assert.Equal(after, EngineRandom.State);
        EngineRandom.InitState(12);
        var other = Frame(world);

        Assert.Empty(world.Log.Errors);
        // With tolerance 0 the repeat has to match exactly in each pixel, while another seed has
        // to move more than a tenth of them by more than 2 steps.
        Assert.Equal(0, first.Compare(again, 0).BadFraction);
        Assert.True(first.Compare(other, 2).BadFraction > 0.1, "another seed left the grain where it was");
    }
}
