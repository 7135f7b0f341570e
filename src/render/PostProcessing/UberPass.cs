/*
 * Work is split in two: Declare runs while the graph is built, and Render when the graph executes
 * the pass. Declare picks or creates the targets, reads the volume settings and stores the values
 * for the shader in UberPassData; Render turns that data into keywords, a property block and one
 * full-screen triangle. The public Add overloads only fill in defaults before calling Declare.
 * Render sees the camera and volumes only through the data, so a new setting has to be stored
 * there first.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// The last pass of the post chain: grading through the baked lookup texture, an optional user lookup, bloom,
/// vignette, chromatic aberration, film grain and lens distortion, written into the next camera's target or the screen.
/// </summary>
public static class UberPass
{
    /// <summary>
    /// Filled by Declare and read by Render. Grain and distortion values are written only when
    /// their effect is on, so Render must test the matching flag before reading them.
    /// </summary>
    public sealed class UberPassData
    {
        public TextureHandle outputBuffer;
        public TextureHandle outputDepthBuffer;
        public TextureHandle colorBuffer;
        public TextureHandle bloomOutput;
        public TextureHandle colorGradingLut;
        public Material? material;
        public Texture? userLookup;
        public float contribute;
        public TonemappingMode tonemappingMode;
        public Vector4 vignette_params1, vignette_params2;
        public bool chromaticAberration;
        public float chromaParams;
        public bool filmGrain;
        public Texture? grainTexture;
        public Vector4 grainTilingParams;
        public Vector2 grainParams;
        public bool lensDistortion;
        public Vector4 distortionParams1, distortionParams2;
        public bool flip;
        public bool requireSrgbConversion;
        public Rect? viewport;
    }

    public const string BloomHQ = "_BLOOM_HQ";
    public const string BloomLQ = "_BLOOM_LQ";
    public const string BloomHQDirt = "_BLOOM_HQ_DIRT";
    public const string BloomLQDirt = "_BLOOM_LQ_DIRT";
    public const string HdrGrading = "_HDR_GRADING";
    public const string ChromaticAberrationKeyword = "_CHROMATIC_ABERRATION";
    public const string FilmGrainKeyword = "_FILM_GRAIN";
    public const string DistortionKeyword = "_DISTORTION";

    /// <summary>
    /// One static delegate serves all cameras, as Render captures nothing and gets its input from
    /// the pass data.
    /// </summary>
    private static readonly Action<UberPassData, PassContext> s_render = Render;
    private static readonly MaterialPropertyBlock s_block = new();
    private static readonly int _Bloom_Texture = Shader.PropertyToId("_Bloom_Texture");
    private static readonly int _InternalLut = Shader.PropertyToId("_InternalLut");
    private static readonly int _UserLut = Shader.PropertyToId("_UserLut");
    private static readonly int _UserLut_Params = Shader.PropertyToId("_UserLut_Params");
    private static readonly int _Vignette_Params1 = Shader.PropertyToId("_Vignette_Params1");
    private static readonly int _Vignette_Params2 = Shader.PropertyToId("_Vignette_Params2");
    private static readonly int _Chroma_Params = Shader.PropertyToId("_Chroma_Params");
    private static readonly int _Grain_Texture = Shader.PropertyToId("_Grain_Texture");
    private static readonly int _Grain_Params = Shader.PropertyToId("_Grain_Params");
    private static readonly int _Grain_TilingParams = Shader.PropertyToId("_Grain_TilingParams");
    private static readonly int _Distortion_Params1 = Shader.PropertyToId("_Distortion_Params1");
    private static readonly int _Distortion_Params2 = Shader.PropertyToId("_Distortion_Params2");

    /// <summary>
    /// The fourth value of the first vector is the aspect ratio for a rounded vignette, 1920 / 1080
    /// = 1.78, and 1 otherwise. Intensity and smoothness are scaled by 3 and 5, so 0.4 and 0.2
    /// reach the shader as 1.2 and 1.
    /// </summary>
    public static (Vector4 Params1, Vector4 Params2) VignetteParams(Vignette vignette, int width, int height)
    {
        var c = vignette.color.Value;
        return (new Vector4(c.R, c.G, c.B, vignette.rounded.Value ? width / (float)height : 1f),
            new Vector4(vignette.center.Value.X, vignette.center.Value.Y, vignette.intensity.Value * 3f, vignette.smoothness.Value * 5f));
    }

    /// <summary>
    /// The intensity becomes an angle. At 0.5, amount is 1.6 * 50 = 80 degrees, theta is 1.396
    /// radians and sigma is 2 * tan(40 degrees) = 1.678; at -0.5 the first value of the second
    /// vector is 1 / theta = 0.716 instead. The lower bound of 1 keeps theta above zero, so the
    /// division holds for tiny negative intensities. The cap of 160 keeps the half angle at 80
    /// degrees or less, short of 90 where the tangent has no limit. The centre is remapped from
    /// 0..1 to -1..1, so 0.5 becomes 0.
    /// </summary>
    public static (Vector4 Params1, Vector4 Params2) DistortionParams(LensDistortion lens)
    {
        var intensity = lens.intensity.Value;
        var amount = 1.6f * MathF.Max(MathF.Abs(intensity * 100f), 1f);
        var theta = MathF.Min(amount, 160f) * 0.017453292f;
        var sigma = 2f * MathF.Tan(theta * 0.5f);
        var center = lens.center.Value;
        return (new Vector4(center.X * 2f - 1f, center.Y * 2f - 1f, MathF.Max(lens.xMultiplier.Value, 1e-4f), MathF.Max(lens.yMultiplier.Value, 1e-4f)),
            new Vector4(intensity >= 0f ? theta : 1f / theta, sigma, 1f / lens.scale.Value, intensity * 100f));
    }

    /// <summary>The final write flips only where texture coordinates start at the top; on GL the image is already upright.</summary>
    public static bool NeedsFlip(bool isFinal, Camera camera) => isFinal && BlitPass.NeedsFlip(camera, GraphicUtil.Device);

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, Material? material, PostProcessResources? resources,
        TextureHandle colorBuffer, TextureHandle bloomOutput, TextureHandle colorGradingLut) =>
        Add(renderGraph, camera, stack, material, resources, colorBuffer, bloomOutput, colorGradingLut, false, TextureHandle.Null);

    /// <summary>
    /// The output copies the size of the colour buffer, with one sample. No depth buffer is passed
    /// on, so only the colour handle is worth returning.
    /// </summary>
    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, Material? material, PostProcessResources? resources,
        TextureHandle colorBuffer, TextureHandle bloomOutput, TextureHandle colorGradingLut, bool isFinal, TextureHandle backBuffer)
    {
        var desc = renderGraph.Describe(colorBuffer);
        return Declare(renderGraph, camera, stack, material, resources, colorBuffer, TextureHandle.Null, bloomOutput, colorGradingLut, isFinal, backBuffer,
            desc.Width, desc.Height, 1, false).Color;
    }

    /// <summary>
    /// A sample count of zero or less is raised to 1 before it reaches the texture description.
    /// </summary>
    public static (TextureHandle Color, TextureHandle Depth) Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, Material? material,
        PostProcessResources? resources, TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle bloomOutput, TextureHandle colorGradingLut,
        bool isFinal, TextureHandle backBuffer, int nextWidth, int nextHeight, int nextMSAA, bool nextAttemptReduceSwitchRT) =>
        Declare(renderGraph, camera, stack, material, resources, colorBuffer, depthBuffer, bloomOutput, colorGradingLut, isFinal, backBuffer,
            nextWidth, nextHeight, Math.Max(1, nextMSAA), nextAttemptReduceSwitchRT);

    private static (TextureHandle Color, TextureHandle Depth) Declare(RenderGraph renderGraph, Camera camera, VolumeStack stack, Material? material,
        PostProcessResources? resources, TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle bloomOutput, TextureHandle colorGradingLut,
        bool isFinal, TextureHandle backBuffer, int nextWidth, int nextHeight, int nextMSAA, bool nextAttemptReduceSwitchRT)
    {
        // This describes the source, not the output. The vignette aspect and the grain tiling
        // below follow its size even when the next target has another one.
        var desc = renderGraph.Describe(colorBuffer);
        using var builder = PassNames.Add<UberPassData>(renderGraph, "Uber", out var data);
        TextureHandle output;
        var depthOut = TextureHandle.Null;
        if (isFinal)
        {
            // The back buffer belongs to the caller, so nothing is created, and depthOut stays
            // Null whatever nextAttemptReduceSwitchRT says.
            output = backBuffer;
        }
        else
        {
            output = renderGraph.CreateTexture(new TextureDescription(nextWidth, nextHeight)
            {
                Name = "Uber Final",
                ColorFormat = desc.ColorFormat,
                DepthBits = 0,
                Filter = FilterMode.Bilinear,
                Wrap = WrapMode.Clamp,
                MsaaSamples = nextMSAA,
                BindTextureMS = nextMSAA > 1,
            });
            // Colour and depth bound together must agree in size and sample count. The current
            // depth is therefore reused only if all three values match; with a 1920x1080 depth and
            // a 1280x720 next target, a new depth texture is created. That one is not cleared here
            // and does not receive the old depth.
            if (nextAttemptReduceSwitchRT && depthBuffer.IsValid)
            {
                var dd = renderGraph.Describe(depthBuffer);
                depthOut = dd.Width == nextWidth && dd.Height == nextHeight && dd.MsaaSamples == nextMSAA
                    ? depthBuffer
                    : renderGraph.CreateTexture(new TextureDescription(nextWidth, nextHeight)
                    {
                        Name = "Camera Depth",
                        DepthBits = 24,
                        MsaaSamples = nextMSAA,
                        Filter = FilterMode.Point,
                        Wrap = WrapMode.Clamp,
                        ClearBuffer = false,
                        BindTextureMS = nextMSAA > 1,
                    });
            }
        }
        data.colorBuffer = builder.ReadTexture(colorBuffer);
        // An optional input that is absent is not declared as a read and stays Null, which is what
        // Render tests to choose its fallback.
        data.bloomOutput = bloomOutput.IsValid ? builder.ReadTexture(bloomOutput) : TextureHandle.Null;
        data.colorGradingLut = colorGradingLut.IsValid ? builder.ReadTexture(colorGradingLut) : TextureHandle.Null;
        data.material = material;

        data.tonemappingMode = stack.Get<Tonemapping>().mode.Value;
        var lookup = stack.Get<ColorLookup>();
        var active = lookup.IsActive();
        // An inactive lookup gets the black texture with a contribution of 0, so the shader
        // parameters are still filled in.
        data.userLookup = active ? lookup.texture.Value : GraphicsDevice.Current?.BlackTexture;
        data.contribute = active ? lookup.contribution.Value : 0f;
        (data.vignette_params1, data.vignette_params2) = VignetteParams(stack.Get<Vignette>(), desc.Width, desc.Height);
        var ca = stack.Get<ChromaticAberration>();
        data.chromaticAberration = ca.intensity.Value > 0f;
        data.chromaParams = ca.intensity.Value * 0.05f;
        var grain = stack.Get<FilmGrain>();
        data.filmGrain = grain.IsActive();
        if (data.filmGrain)
        {
            var type = grain.type.Value;
            // The pattern is fetched before the two random draws. Making one on first use restores
            // the generator's state, so the offsets below are the same whether or not it already
            // existed.
            data.grainTexture = type == FilmGrainLookup.Custom ? grain.texture.Value
                : resources?.FilmGrain(type);
            // The grain moves every frame by the engine's generator, so a seeded run repeats it.
            var r1 = EngineRandom.Value;
            var r2 = EngineRandom.Value;
            // The first two values say how often the pattern repeats over the source: a 128-pixel
            // pattern on 1920x1080 gives 15 and 8.44. The last two are this frame's random
            // offsets. Without a texture the vector is zero, which also avoids the division.
            data.grainTilingParams = data.grainTexture is { } gt && gt.Width > 0
                ? new Vector4(desc.Width / (float)gt.Width, desc.Height / (float)gt.Height, r1, r2)
                : Vector4.Zero;
            data.grainParams = new Vector2(grain.intensity.Value * 4f, grain.response.Value);
        }
        var lens = stack.Get<LensDistortion>();
        data.lensDistortion = lens.IsActive();
        if (data.lensDistortion)
            (data.distortionParams1, data.distortionParams2) = DistortionParams(lens);

        data.outputBuffer = builder.UseColorBuffer(output, 0);
        data.outputDepthBuffer = depthOut.IsValid ? builder.UseDepthBuffer(depthOut, DepthAccess.ReadWrite) : TextureHandle.Null;
        data.flip = NeedsFlip(isFinal, camera);
        data.requireSrgbConversion = PassUtilities.RequireSRGBConversion(isFinal, camera.TargetTexture.IsAlive() ? camera.TargetTexture : null);
        // Only the final write is limited to the camera's rectangle; for an intermediate target
        // Render sets no viewport.
        data.viewport = isFinal ? camera.PixelRect : null;
        builder.SetRenderFunc(s_render);
        return (data.outputBuffer, data.outputDepthBuffer);
    }

    private static void Render(UberPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        var b = s_block;
        // The block is shared by all runs of this pass, so it is emptied first; otherwise values
        // set for an earlier camera, such as its bloom texture, would carry over.
        b.Clear();
        if (d.bloomOutput.IsValid)
        {
            b.SetTexture(_Bloom_Texture, ctx.Texture(d.bloomOutput));
        }
        else
        {
            // Keywords set on the command list outlast a draw, so all four bloom variants are
            // switched off when there is no bloom texture to sample. With bloom, this method
            // leaves them as they are.
            cmd.DisableKeyword(BloomHQ);
            cmd.DisableKeyword(BloomLQ);
            cmd.DisableKeyword(BloomHQDirt);
            cmd.DisableKeyword(BloomLQDirt);
        }
        b.SetTexture(_InternalLut, d.colorGradingLut.IsValid ? ctx.Texture(d.colorGradingLut) : GraphicsDevice.Current?.BlackTexture);
        cmd.EnableKeyword(HdrGrading);
        // The parameters are the texel size, the height minus one and the contribution. A 1024x32
        // lookup gives 1/1024, 1/32 and 31. A missing texture counts as 1x1, which keeps the
        // divisions valid.
        var uw = d.userLookup?.Width ?? 1;
        var uh = d.userLookup?.Height ?? 1;
        b.SetTexture(_UserLut, d.userLookup);
        b.SetVector(_UserLut_Params, new Vector4(1f / uw, 1f / uh, uh - 1f, d.contribute));
        b.SetVector(_Vignette_Params1, d.vignette_params1);
        b.SetVector(_Vignette_Params2, d.vignette_params2);
        // SetKeyword is called for off as well as on, here and for the effects below, so no camera
        // inherits the state of the one before it.
        cmd.SetKeyword(ChromaticAberrationKeyword, d.chromaticAberration);
        if (d.chromaticAberration)
            b.SetFloat(_Chroma_Params, d.chromaParams);
        cmd.SetKeyword(FilmGrainKeyword, d.filmGrain);
        if (d.filmGrain)
        {
            b.SetTexture(_Grain_Texture, d.grainTexture);
            b.SetVector(_Grain_Params, new Vector4(d.grainParams.X, d.grainParams.Y, 0f, 0f));
            b.SetVector(_Grain_TilingParams, d.grainTilingParams);
        }
        cmd.SetKeyword(DistortionKeyword, d.lensDistortion);
        if (d.lensDistortion)
        {
            b.SetVector(_Distortion_Params1, d.distortionParams1);
            b.SetVector(_Distortion_Params2, d.distortionParams2);
        }
        cmd.SetKeyword(ShaderKeywordNames.LinearToSrgbConversion, d.requireSrgbConversion);
        b.SetVector(PostProcessIds._BlitScaleBias, d.flip ? BlitPass.FlipScaleBias : BlitPass.IdentityScaleBias);
        b.SetTexture(PostProcessIds._SourceTex, ctx.Texture(d.colorBuffer));
        if (d.outputDepthBuffer.IsValid)
            cmd.SetRenderTarget(ctx.Target(d.outputBuffer), ctx.Target(d.outputDepthBuffer));
        else
            cmd.SetRenderTarget(ctx.Target(d.outputBuffer));
        if (d.viewport is { } vp)
            cmd.SetViewport(vp);
        // Without a material the targets are still bound, but nothing is drawn into them.
        if (d.material is { } m)
            cmd.DrawProcedural(Matrix4x4.Identity, m, 0, MeshTopology.Triangles, 3, 1, b);
    }
}
