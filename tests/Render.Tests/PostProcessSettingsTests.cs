/*
 * Checks post-processing settings on the CPU. A theory asks components whether they are active,
 * and the facts after it feed component values into the static helpers of the passes and compare
 * what comes back. Expected values are literals or short formulas worked out by hand, so a changed
 * formula or a changed component default shows up as a wrong figure. Components are built with new
 * where a helper takes a single component, and come from a VolumeSystem stack where the helper
 * looks them up itself.
 */
using System.Numerics;
using Quillmoor;
using Sunhollow.Rendering;

namespace Render.Tests;

/// <summary>What the volume components report and the values the post passes derive from them, without a GPU.</summary>
[Collection(RenderCollection.Name)]
public sealed class PostProcessSettingsTests
{
    /// <summary>
    /// The rows hold factories rather than components, so a case builds its object only when the
    /// test runs. The false rows matter as much as the true ones: split toning with only its
    /// balance moved, or shadows midtones highlights with only a limit moved, has no tint to apply
    /// and must stay inactive. A NaN intensity must count as inactive too, while colour curves are
    /// expected to be active with nothing set.
    /// </summary>
    public static TheoryData<string, Func<IPostProcessComponent>, bool> ActiveCases => new()
    {
        { "bloom default", () => new Bloom(), false },
        { "bloom intensity", () => With(new Bloom(), b => b.intensity.Value = 0.1f), true },
        { "channel mixer default", () => new ChannelMixer(), false },
        { "channel mixer off-diagonal", () => With(new ChannelMixer(), c => c.greenOutBlueIn.Value = 1f), true },
        { "channel mixer diagonal", () => With(new ChannelMixer(), c => c.blueOutBlueIn.Value = 99f), true },
        { "chromatic aberration", () => With(new ChromaticAberration(), c => c.intensity.Value = 0.2f), true },
        { "colour adjustments default", () => new ColorAdjustments(), false },
        { "colour adjustments filter", () => With(new ColorAdjustments(), c => c.colorFilter.Value = new Color(1f, 0.9f, 1f)), true },
        { "colour adjustments exposure", () => With(new ColorAdjustments(), c => c.postExposure.Value = -1f), true },
        { "colour curves default", () => new ColorCurves(), true },
        { "colour lookup without texture", () => new ColorLookup(), false },
        { "depth of field", () => With(new DepthOfField(), d => d.blur.Value = 1f), true },
        { "film grain custom without texture", () => With(new FilmGrain(), g => { g.type.Value = FilmGrainLookup.Custom; g.intensity.Value = 0.5f; }), false },
        { "film grain thin", () => With(new FilmGrain(), g => g.intensity.Value = 0.5f), true },
        { "gaussian blur", () => With(new GaussianBlur(), g => g.sampleScale.Value = 2f), true },
        { "lens distortion without multipliers", () => With(new LensDistortion(), l => { l.intensity.Value = 0.3f; l.xMultiplier.Value = 0f; l.yMultiplier.Value = 0f; }), false },
        { "lens distortion NaN", () => With(new LensDistortion(), l => l.intensity.Value = float.NaN), false },
        { "lens distortion", () => With(new LensDistortion(), l => l.intensity.Value = -0.3f), true },
        { "lift gamma gain default", () => new LiftGammaGain(), false },
        { "lift gamma gain w", () => With(new LiftGammaGain(), l => l.gamma.Value = new Vector4(1f, 1f, 1f, 0.1f)), true },
        { "shadows midtones highlights default", () => new ShadowsMidtonesHighlights(), false },
        { "shadows midtones highlights tint", () => With(new ShadowsMidtonesHighlights(), s => s.highlights.Value = new Vector4(1f, 0.5f, 1f, 0f)), true },
        { "shadows midtones highlights limits only", () => With(new ShadowsMidtonesHighlights(), s => s.shadowsEnd.Value = 0.5f), false },
        { "split toning default", () => new SplitToning(), false },
        { "split toning balance only", () => With(new SplitToning(), s => s.balance.Value = 50f), false },
        { "split toning shadows", () => With(new SplitToning(), s => s.shadows.Value = new Color(0.5f, 0.5f, 0.6f)), true },
        { "tone mapping default", () => new Tonemapping(), false },
        { "tone mapping ACES", () => With(new Tonemapping(), t => t.mode.Value = TonemappingMode.ACES), true },
        { "vignette", () => With(new Vignette(), v => v.intensity.Value = 0.4f), true },
        { "white balance default", () => new WhiteBalance(), false },
        { "white balance tint", () => With(new WhiteBalance(), w => w.tint.Value = -5f), true },
        { "HBAO default", () => new HBAO(), false },
        { "HBAO strength", () => With(new HBAO(), h => h.Strength.Value = 1f), true },
    };

    /// <summary>
    /// T is inferred as the concrete component, so the lambda can reach that component's own
    /// settings, and the same instance comes back after set has changed it. This lets a row
    /// configure a component in one expression.
    /// </summary>
    private static T With<T>(T c, Action<T> set)
    {
        set(c);
        return c;
    }

    /// <summary>
    /// Comparing inside Assert.True lets the case name serve as the failure message, which
    /// Assert.Equal on two booleans would not show.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActiveCases))]
    public void A_component_is_active_only_when_it_would_change_the_image(string name, Func<IPostProcessComponent> make, bool active) =>
        Assert.True(make().IsActive() == active, name);

    [Fact]
    public void Bloom_derives_its_iterations_scale_threshold_and_uber_term_from_the_source_size()
    {
        var bloom = new Bloom();
        bloom.intensity.Value = 10f;
        var p = BloomPass.PrepareBloomParameters(bloom, null, null, 1920, 1080);

        // These two figures fit log2 of half the width, log2(960) = 9.9069, less 3 at the default
        // diffusion: the whole part of 6.9069 gives 6 iterations, and 0.5 plus the fraction 0.9069
        // gives the scale 1.4069.
        Assert.Equal(6, p.iterations);
        Assert.Equal(1.4069f, p.sampleScale, 3);
        Assert.Equal(1f, p.threshold.X, 5);
        // Y, Z and W fit a knee of 0.50001 under a threshold of 1: 1 - 0.50001 = 0.49999, 2 ×
        // 0.50001 = 1.00002 and 0.25 / 0.50001 = 0.49999.
        Assert.Equal(0.49999f, p.threshold.Y, 5);
        Assert.Equal(1.00002f, p.threshold.Z, 5);
        Assert.Equal(0.49999f, p.threshold.W, 4);
        Assert.Equal(1f, p.uberBloomParams.W, 5);
        Assert.Equal(new Vector3(1f), new Vector3(p.uberBloomParams.X, p.uberBloomParams.Y, p.uberBloomParams.Z));

        // A low diffusion or a small target leaves one level, never none.
        bloom.diffusion.Value = 1f;
        // By the same sum diffusion 1 leaves 0.9069, whose whole part is 0, so the result here
        // comes from the lower bound of 1.
        Assert.Equal(1, BloomPass.PrepareBloomParameters(bloom, null, null, 1920, 1080).iterations);
        bloom.diffusion.Value = 10f;
        // Diffusion 10 takes nothing off 9.9069, which leaves 9 levels.
        Assert.Equal(9, BloomPass.PrepareBloomParameters(bloom, null, null, 1920, 1080).iterations);
    }

    /// <summary>
    /// A layer side is the source side divided by 2 × 2^downSample: 1920 / 4 = 480 for downSample 1
    /// and 1280 / 8 = 160 for downSample 2. downFactor is 2^downSample, and scale is twice that,
    /// the width of one layer texel in source pixels.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1, 480, 270, 2, 4f)]
    [InlineData(1918, 1078, 0, 959, 539, 1, 2f)]
    [InlineData(1280, 720, 2, 160, 90, 4, 8f)]
    public void HBAO_splits_the_source_into_four_layers_of_the_down_sampled_size(int w, int h, int downSample, int lw, int lh, int downFactor, float scale)
    {
        Assert.Equal((lw, lh), HBAOPass.LayerSize(w, h, downSample));
        var camera = RenderWorld.MakeCamera();
        var p = HBAOPass.PrepareHBAOParameters(new HBAO(), new PostProcessQuality(), camera, w, h, lw, lh, 2, downFactor);
        Assert.Equal(scale, p.sourceResTexelSize.Z);
        Assert.Equal(new Vector4(1f / lw, 1f / lh, lw, lh), p.layerResTexelSize);
        Assert.Equal(downFactor, p.downFactor);
    }

    [Fact]
    public void HBAO_parameters_follow_the_component_and_the_camera()
    {
        var camera = RenderWorld.MakeCamera();
        camera.FieldOfView = 90f;
        var hbao = new HBAO();
        hbao.MaxPixelRadius.Value = 129;
        hbao.Strength.Value = 2f;
        var p = HBAOPass.PrepareHBAOParameters(hbao, new PostProcessQuality(), camera, 200, 100, 50, 25, 2, 2);

        // 2.10526 is 2 / 0.95.
        Assert.Equal(2.10526f, p.aoMultiplier, 4);
        // Half of 129 is 64.5, and the expected 64 shows that the fraction is dropped.
        Assert.Equal(64f, p.maxPixelRadius);
        Assert.Equal(2f, p.intensity);
        // tan(45°) = 1: fx = 2, fy = 1.
        Assert.Equal(new Vector4(4f, -2f, -2f, 1f), p.uvToView);
        // This comes to 50 × 0.4 / 4 = 5, where 0.4 is half of the 0.8 that is squared in the next
        // check.
        Assert.Equal(100f / 2f * 0.4f / 4f, p.radius, 4);
        Assert.Equal(-1f / (0.8f * 0.8f), p.negInvRadius2, 4);
        Assert.Equal((2, 3), (p.rayMarchingStepCount, p.rayMarchingDirectionCount));
    }

    /// <summary>
    /// The count is clamped to 3..8, so 9 becomes 8 and 0 becomes 3. The table row is the count
    /// less 3, and an unclamped 0 would ask for row -3 and throw.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(8, 8)]
    [InlineData(9, 8)]
    [InlineData(0, 3)]
    public void An_authored_direction_count_outside_the_jitter_table_is_held_to_it(int authored, int used)
    {
        var p = HBAOPass.PrepareHBAOParameters(new HBAO(), new PostProcessQuality { RayMarchingDirectionCount = authored }, RenderWorld.MakeCamera(),
            64, 64, 16, 16, 2, 2);
        Assert.Equal(used, p.rayMarchingDirectionCount);
        Assert.Equal(4, HBAOPass.jitter[p.rayMarchingDirectionCount - 3].Length);
    }

    [Fact]
    public void The_first_jitter_row_turns_a_quarter_of_the_three_direction_step_per_layer()
    {
        var row = HBAOPass.jitter[0];
        for (var j = 0; j < 4; j++)
        {
            // Three directions lie 120° apart and a quarter of that is 30°, or π/6, so the row
            // holds 0°, 30°, 60° and 90°. Y takes the centres of four equal parts of 0..1: 0.125,
            // 0.375, 0.625 and 0.875.
            Assert.Equal(j * MathF.PI / 6f, row[j].X, 5);
            Assert.Equal(0.125f + 0.25f * j, row[j].Y, 5);
        }
    }

    [Fact]
    public void Lens_distortion_and_vignette_become_the_uber_vectors()
    {
        var lens = new LensDistortion();
        lens.intensity.Value = -0.5f;
        lens.center.Value = new Vector2(0.25f, 0.75f);
        lens.xMultiplier.Value = 0f;
        lens.scale.Value = 2f;
        var (d1, d2) = UberPass.DistortionParams(lens);
        // The angle is 1.6° for each percent of intensity, sign ignored: 1.6 × 50 = 80° here and
        // 1.6 × 100 = 160° for the intensity of 1 further down.
        var theta = 80f * MathF.PI / 180f;
        // The centre goes from 0..1 to -1..1, so 0.25 becomes -0.5 and 0.75 becomes 0.5. The x
        // multiplier of 0 is raised to 0.0001 instead of being passed on as zero.
        Assert.Equal(new Vector4(-0.5f, 0.5f, 0.0001f, 1f), d1);
        // A negative intensity stores the reciprocal of the angle and a positive one the angle
        // itself, so both signs need a check.
        Assert.Equal(1f / theta, d2.X, 4);
        Assert.Equal(2f * MathF.Tan(theta / 2f), d2.Y, 4);
        // Z is the reciprocal of the scale, 1 / 2, and W is the intensity in percent with its sign
        // kept.
        Assert.Equal((0.5f, -50f), (d2.Z, d2.W));
        lens.intensity.Value = 1f;
        Assert.Equal(160f * MathF.PI / 180f, UberPass.DistortionParams(lens).Params2.X, 4);

        var v = new Vignette();
        v.color.Value = new Color(0.1f, 0.2f, 0.3f);
        v.intensity.Value = 0.5f;
        v.smoothness.Value = 0.4f;
        v.rounded.Value = true;
        // When rounded, W of the first vector is the aspect, 1600 / 800 = 2; otherwise it is 1. In
        // the second vector intensity is multiplied by 3 (0.5 to 1.5) and smoothness by 5 (0.4 to
        // 2), after the default centre.
        var (p1, p2) = UberPass.VignetteParams(v, 1600, 800);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 2f), p1);
        Assert.Equal(new Vector4(0.5f, 0.5f, 1.5f, 2f), p2);
        v.rounded.Value = false;
        Assert.Equal(1f, UberPass.VignetteParams(v, 1600, 800).Params1.W);
    }

    [Fact]
    public void Height_fog_globals_are_the_ramps_of_its_settings()
    {
        var fog = new HeightFog();
        fog.intensity.Value = 0.5f;
        var p = HeightFogCore.ParamsOf(fog, HeightFogLayersMode.MultiplyDistanceAndHeight);

        // X and Y are slope and offset of the distance ramp, so 0.01 and 0 reach full fog at 100.
        // Read the same way, Z and W fall from 1 at height 0 to 0 at height 10. The intensity of
        // 0.5 shows up in neither vector.
        Assert.Equal(new Vector4(0.01f, 0f, -0.1f, 1f), HeightFogCore.FogParam(p));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), HeightFogCore.FogParam2(p));
        Assert.Equal(0, HeightFogCore.LayersModeValue(HeightFogLayersMode.MultiplyDistanceAndHeight));
        Assert.Equal(1, HeightFogCore.LayersModeValue(HeightFogLayersMode.AdditiveDistanceAndHeight));
        // A value without a mapping gives null rather than a fallback number, so a caller can tell
        // it from mode 0.
        Assert.Null(HeightFogCore.LayersModeValue((HeightFogLayersMode)15));
    }

    [Fact]
    public void Equal_fog_starts_and_ends_give_a_steep_but_finite_ramp()
    {
        // The three settings close the distance, height and skybox ramps to zero length, where a
        // plain 1 / (end - start) would give infinity or NaN.
        var fog = new HeightFog();
        fog.distanceEnd.Value = 0f;
        fog.heightEnd.Value = 0f;
        fog.skyboxHeightStart.Value = 1f;
        var p = HeightFogCore.ParamsOf(fog, HeightFogLayersMode.MultiplyDistanceAndHeight);
        var a = HeightFogCore.FogParam(p);
        var b = HeightFogCore.FogParam2(p);
        foreach (var v in new[] { a.X, a.Y, a.Z, a.W, b.X, b.Y })
            Assert.True(float.IsFinite(v), $"{a} {b}");
        // Past the start the distance ramp is already full.
        Assert.True(1f * a.X + a.Y >= 1f);
    }

    [Fact]
    public void The_mip_blur_weight_and_sizes_follow_the_source()
    {
        Assert.Equal(0.0303f, MipmapGaussianBlur.CalcBlendWeight(1f, 0f), 4);
        Assert.Equal(1f, MipmapGaussianBlur.CalcBlendWeight(1f, 8f));
        // Each side goes to its nearest power of two: 1920 up to 2048, 1080 down to 1024.
        Assert.Equal((11, 10, 2048, 1024), MipBlur.Counts(1920, 1080));
        // Levels 0 and 1 use pass 1 and the levels after them pass 2.
        Assert.Equal([1, 1, 2, 2], Enumerable.Range(0, 4).Select(m => DepthOfFieldPass.DownPass(m, 11, 1, 2)));
    }

    [Fact]
    public void Normals_are_made_only_when_ambient_occlusion_can_run()
    {
        var stack = VolumeSystem.CreateStack();
        // HBAO is inactive in a new stack, so no normals are wanted. Once its strength is raised,
        // a false first argument or HBAOEnabled = false is enough to bring the answer back to
        // false, while a null quality does not block it.
        Assert.False(PassUtilities.NeedNormalBuffer(true, stack, null));
        stack.Get<HBAO>().Strength.Value = 1f;
        Assert.True(PassUtilities.NeedNormalBuffer(true, stack, null));
        Assert.False(PassUtilities.NeedNormalBuffer(false, stack, null));
        Assert.False(PassUtilities.NeedNormalBuffer(true, stack, new PostProcessQuality { HBAOEnabled = false }));
    }

    [Fact]
    public void The_lookup_bake_reads_the_grading_components()
    {
        var stack = VolumeSystem.CreateStack();
        var ca = stack.Get<ColorAdjustments>();
        ca.postExposure.Value = 1f;
        ca.hueShift.Value = 90f;
        ca.saturation.Value = -50f;
        ca.contrast.Value = 20f;
        stack.Get<ChannelMixer>().redOutGreenIn.Value = 50f;
        stack.Get<Tonemapping>().mode.Value = TonemappingMode.ACES;
        var d = new ColorGradingLutPass.ColorGradingLutPassData();
        ColorGradingLutPass.Fill(d, stack);

        // Exposure is given in stops, so 1 becomes the factor 2^1 = 2.
        Assert.Equal(2f, d.postExposure);
        // Hue is a fraction of a turn, 90 / 360 = 0.25; saturation is 1 - 50 / 100 = 0.5 and
        // contrast 1 + 20 / 100 = 1.2.
        Assert.Equal(new Vector3(0.25f, 0.5f, 1.2f), d.hueSatCon);
        // Mixer percentages become factors: the 50 set above gives 0.5, and red keeps its default
        // of 1.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), d.channelMixerRed);
        Assert.Equal(TonemappingMode.ACES, d.tonemappingMode);
        Assert.Equal(new Vector4(0f, 0.3f, 0.55f, 1f), d.shadowsHighlightsLimits);
        // A table of side 32 laid out as a strip is 32 × 32 = 1024 texels wide. The middle values
        // are half a texel across and down, and 32 / 31 stretches the texel centres so the last
        // one lands on 1.
        Assert.Equal(new Vector4(32f, 0.5f / 1024f, 0.5f / 32f, 32f / 31f), ColorGradingLutPass.BakeParams(32));
    }
}
