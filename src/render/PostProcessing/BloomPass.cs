/*
 * Turns the bright parts of the colour buffer into a blurred texture. Add stops early when the
 * intensity is zero; otherwise PrepareBloomParameters derives the numbers, Add declares the levels
 * and returns up level 0. Render later pre-filters, walks down the levels, comes back up and
 * publishes the result with its globals and keywords. The descriptions and the property block are
 * static and rewritten for each camera, so passes must not be built or run in parallel.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>Bloom: a pre-filtered down-sampling pyramid and an up-sampling chain; the uber pass composes the result.</summary>
public static class BloomPass
{
    /// <summary>
    /// Length of the level arrays and also the upper limit of the iteration count, which keeps
    /// level indices in range.
    /// </summary>
    public const int MaxBloomMipCount = 16;

    public sealed class BloomPassData
    {
        public TextureHandle colorBuffer;
        public TextureHandle[] mipsDown = new TextureHandle[MaxBloomMipCount];
        public TextureHandle[] mipsUp = new TextureHandle[MaxBloomMipCount];
        public BloomParameters parameters;
    }

    private static readonly TextureDescription[] mipsDownDesc = Descriptions("BloomMipsDown");
    private static readonly TextureDescription[] mipsUpDesc = Descriptions("BloomMipsUp");
    private static readonly Action<BloomPassData, PassContext> s_render = Render;
    private static readonly MaterialPropertyBlock s_block = new();

    private static readonly int _Threshold = Shader.PropertyToId("_Threshold");
    private static readonly int _Params = Shader.PropertyToId("_Params");
    private static readonly int _BloomTex = Shader.PropertyToId("_BloomTex");
    private static readonly int _Bloom_Params = Shader.PropertyToId("_Bloom_Params");
    private static readonly int _Bloom_SampleScale = Shader.PropertyToId("_Bloom_SampleScale");
    private static readonly int _Bloom_Texture = Shader.PropertyToId("_Bloom_Texture");
    private static readonly int _LensDirt_Params = Shader.PropertyToId("_LensDirt_Params");
    private static readonly int _LensDirt_Texture = Shader.PropertyToId("_LensDirt_Texture");
    private static readonly int _LensDirt_Intensity = Shader.PropertyToId("_LensDirt_Intensity");

    /// <summary>
    /// Made once so that the names are not concatenated every frame. The 1 by 1 size is only a
    /// start value: Add sets size and format before a description is used.
    /// </summary>
    private static TextureDescription[] Descriptions(string prefix)
    {
        var d = new TextureDescription[MaxBloomMipCount];
        for (var i = 0; i < d.Length; i++)
            d[i] = new TextureDescription(1, 1) { Name = prefix + i, DepthBits = 0, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        return d;
    }

    /// <summary>
    /// 0.6931472 is the natural logarithm of 2, so this is 2 to the power x.
    /// </summary>
    public static float Exp2(float x) => MathF.Exp(x * 0.6931472f);

    public static BloomParameters PrepareBloomParameters(Bloom bloom, Camera? camera, Material? material, int sourceWidth, int sourceHeight)
    {
        ArgumentNullException.ThrowIfNull(bloom);
        var tw = (int)MathF.Floor(sourceWidth * 0.5f);
        var th = (int)MathF.Floor(sourceHeight * 0.5f);
        // The lower limit of 1 keeps the logarithm at 0 for a tiny source instead of minus
        // infinity.
        var logs = MathF.Log2(Math.Max(Math.Max(tw, th), 1));

        var t = Color.SrgbToLinear(bloom.threshold.Value);
        // The small addend keeps 0.25 / knee finite when the threshold or the soft knee is 0.
        // Leaving it aside, a linear threshold of 0.5 and a soft knee of 0.5 give a knee of 0.25
        // and the vector (0.5, 0.25, 0.5, 1).
        var knee = t * bloom.softKnee.Value + 0.00001f;
        var threshold = new Vector4(t, t - knee, 2f * knee, 0.25f / knee);

        // The level count follows the size of the picture, so the glow covers a similar share of
        // it at any resolution. For 1920 by 1080 the larger half is 960, whose logarithm is about
        // 9.91; a diffusion of 7 gives d = 6.91, so 6 levels. The fraction left over goes into
        // sampleScale, here 1.41, which softens the jump between level counts.
        var d = MathF.Min(bloom.diffusion.Value, 10f) + logs - 10f;
        var iterations = Math.Clamp((int)MathF.Floor(d), 1, MaxBloomMipCount);
        var sampleScale = 0.5f + d - MathF.Floor(d);

        var clampMax = Color.SrgbToLinear(bloom.clamp.Value);
        var tint = bloom.color.Value.Linear;
        // The intensity is exponential and shifted so that 0 adds nothing: 0 gives 0, and 10 gives
        // 1.
        var uber = new Vector4(tint.R, tint.G, tint.B, Exp2(bloom.intensity.Value / 10f) - 1f);

        var dirt = bloom.dirtTexture.Value;
        // A missing or destroyed dirt texture is replaced by the device's black one; without a
        // device it stays null and the scale below keeps its neutral value.
        if (!dirt.IsAlive())
            dirt = GraphicsDevice.Current?.BlackTexture;
        var scaleOffset = new Vector4(1f, 1f, 0f, 0f);
        // Crops the dirt texture to the screen's aspect ratio around its centre instead of
        // stretching it. A square texture on a 16:9 source has r = 1 and s = 1.78, so the scale is
        // (1, 0.5625) and the offset (0, 0.21875): the middle 56 percent of its height is used.
        // The height checks prevent a division by zero.
        if (dirt is not null && dirt.Height > 0 && sourceHeight > 0)
        {
            var r = dirt.Width / (float)dirt.Height;
            var s = sourceWidth / (float)sourceHeight;
            if (r > s)
                scaleOffset = new Vector4(s / r, 1f, (1f - s / r) * 0.5f, 0f);
            else if (r < s)
                scaleOffset = new Vector4(1f, r / s, 0f, (1f - r / s) * 0.5f);
        }
        return new BloomParameters(material, threshold, iterations, sampleScale, clampMax, uber, dirt, scaleOffset, bloom.dirtIntensity.Value);
    }

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, Bloom bloom, Material? material, TextureHandle colorBuffer)
    {
        // Written as a negated comparison so that NaN is turned away too. No pass is declared
        // then, and the caller gets a null handle.
        if (!(bloom.intensity.Value > 0f))
            return TextureHandle.Null;
        var desc = renderGraph.Describe(colorBuffer);
        using var builder = PassNames.Add<BloomPassData>(renderGraph, "Bloom", out var data);
        var p = PrepareBloomParameters(bloom, camera, material, desc.Width, desc.Height);
        data.parameters = p;
        var tw = Math.Max(1, desc.Width / 2);
        var th = Math.Max(1, desc.Height / 2);
        // Levels beyond the iteration count must hold Null and not a handle left from earlier use
        // of the arrays.
        for (var i = 0; i < MaxBloomMipCount; i++)
            data.mipsDown[i] = data.mipsUp[i] = TextureHandle.Null;
        for (var i = 0; i < p.iterations; i++)
        {
            // Down and up textures of one level share size and format. Sizes halve with rounding
            // down and stop at 1: 960 by 540, 480 by 270, 240 by 135, 120 by 67.
            mipsDownDesc[i].Width = mipsUpDesc[i].Width = tw;
            mipsDownDesc[i].Height = mipsUpDesc[i].Height = th;
            mipsDownDesc[i].ColorFormat = mipsUpDesc[i].ColorFormat = desc.ColorFormat;
            data.mipsDown[i] = builder.CreateTransientTexture(mipsDownDesc[i]);
            // Up level 0 is read after this pass has ended, so it belongs to the graph; the other
            // levels are transient and can be reused once the pass is over.
            data.mipsUp[i] = i == 0 ? renderGraph.CreateTexture(mipsUpDesc[0]) : builder.CreateTransientTexture(mipsUpDesc[i]);
            tw = Math.Max(1, tw / 2);
            th = Math.Max(1, th / 2);
        }
        data.colorBuffer = builder.ReadTexture(colorBuffer);
        data.mipsUp[0] = builder.WriteTexture(data.mipsUp[0]);
        builder.SetRenderFunc(s_render);
        return data.mipsUp[0];
    }

    private static void Render(BloomPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        var p = d.parameters;
        if (p.material is not { } m)
            return;
        s_block.Clear();
        s_block.SetVector(_Threshold, p.threshold);
        s_block.SetVector(_Params, new Vector4(p.clampMax, p.sampleScale, 0f, 0f));
        var n = p.iterations;
        // With a single level nothing would up-sample into up 0, which the uber pass reads: pre-filter straight into it.
        PostProcessIds.Draw(cmd, ctx.Texture(d.colorBuffer), ctx.Target(n == 1 ? d.mipsUp[0] : d.mipsDown[0]), m, 0, s_block);
        // Each level is filtered from the next larger one, so level 0 must have been drawn before
        // the loop starts.
        for (var i = 1; i < n; i++)
            PostProcessIds.Draw(cmd, ctx.Texture(d.mipsDown[i - 1]), ctx.Target(d.mipsDown[i]), m, 1, s_block);
        // The way up starts at the smallest down level. Each step draws the result so far into up
        // level i, while _BloomTex offers the down level of the same size. With three levels, down
        // 2 goes into up 1, then up 1 into up 0; with one level the loop does not run.
        var last = d.mipsDown[n - 1];
        for (var i = n - 2; i >= 0; i--)
        {
            cmd.SetGlobalTexture(_BloomTex, ctx.Texture(d.mipsDown[i]));
            PostProcessIds.Draw(cmd, ctx.Texture(last), ctx.Target(d.mipsUp[i]), m, 2, s_block);
            last = d.mipsUp[i];
        }
        cmd.SetGlobalVector(_Bloom_Params, p.uberBloomParams);
        cmd.SetGlobalFloat(_Bloom_SampleScale, p.sampleScale);
        cmd.SetGlobalTexture(_Bloom_Texture, ctx.Texture(d.mipsUp[0]));
        // Keywords keep their state from one camera to the next, so both are switched off before
        // one of them is switched on.
        cmd.DisableKeyword(UberPass.BloomLQ);
        cmd.DisableKeyword(UberPass.BloomLQDirt);
        if (p.dirtIntensity > 0f)
        {
            cmd.SetGlobalVector(_LensDirt_Params, p.dirtScaleOffset);
            cmd.SetGlobalTexture(_LensDirt_Texture, p.dirtTexture);
            cmd.SetGlobalFloat(_LensDirt_Intensity, p.dirtIntensity);
            cmd.EnableKeyword(UberPass.BloomLQDirt);
        }
        else
        {
            cmd.EnableKeyword(UberPass.BloomLQ);
        }
    }
}
