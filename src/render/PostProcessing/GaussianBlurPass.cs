/*
 * Adds a render graph pass that blurs the whole image by a given standard deviation, from a volume
 * setting or directly from a caller. Add declares the mip chain and the output and returns the
 * result handle; Render later blits down the chain, then blends upwards with a weight worked out
 * per level. It shares the choice of down-blit filter with DepthOfFieldPass, but allows a longer
 * chain and uses its own material passes.
 */
namespace Quillmoor.Rendering;

/// <summary>A full-screen Gaussian blur through up to eight mips.</summary>
public static class GaussianBlurPass
{
    public const int MipLimit = 8;

    public sealed class GaussianBlurPassData
    {
        public TextureHandle input;
        public TextureHandle output;
        public Material? material;
        /// <summary>
        /// Sized for the longest chain; entries from Math.Min(mipCount, MipLimit) on are not set by
        /// Add and not read by Render.
        /// </summary>
        public TextureHandle[] mips = new TextureHandle[MipLimit];
        public int mipCount;
        public int lMipCount;
        public float standardDeviation;
        public bool copyToInput;
    }

    /// <summary>
    /// Add fills in size and format before each create call, so these templates only fix the name,
    /// filter and wrap mode.
    /// </summary>
    private static TextureDescription outputDesc = new(1, 1) { Name = "Gaussian Blur RT", DepthBits = 0, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
    private static TextureDescription blurMipDesc = new(1, 1) { Name = "Gaussian Blur Mips", DepthBits = 0, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
    private static readonly Action<GaussianBlurPassData, PassContext> s_render = Render;
    private static readonly int _GaussianBlur_Weight = Shader.PropertyToId("_GaussianBlur_Weight");
    private static readonly int _OriginTex = Shader.PropertyToId("_OriginTex");

    /// <summary>
    /// Takes the deviation from the volume component and passes the rest on; it does not check
    /// IsActive, which is left to the caller.
    /// </summary>
    public static TextureHandle Add(bool copyToInput, RenderGraph renderGraph, Camera camera, PostProcessMaterials postMaterials, GaussianBlur blur,
        TextureHandle colorBuffer) =>
        Add(copyToInput, renderGraph, camera, postMaterials, blur.sampleScale.Value, colorBuffer);

    public static TextureHandle Add(bool copyToInput, RenderGraph renderGraph, Camera camera, PostProcessMaterials postMaterials, float standardDeviation,
        TextureHandle colorBuffer)
    {
        var desc = renderGraph.Describe(colorBuffer);
        using var builder = PassNames.Add<GaussianBlurPassData>(renderGraph, "Gaussian Blur", out var data);
        var (mipCount, lMipCount, pw, ph) = MipBlur.Counts(desc.Width, desc.Height);
        data.mipCount = mipCount;
        data.lMipCount = lMipCount;
        data.material = postMaterials.gaussianBlur;
        data.standardDeviation = standardDeviation;
        blurMipDesc.ColorFormat = desc.ColorFormat;
        for (var i = 0; i < Math.Min(mipCount, MipLimit); i++)
        {
            // Each axis halves on its own and stops at 1, so a 9×3 start gives 4×1, then 2×1, then
            // 1×1.
            pw = pw / 2 < 2 ? 1 : pw / 2;
            ph = ph / 2 < 2 ? 1 : ph / 2;
            blurMipDesc.Width = pw;
            blurMipDesc.Height = ph;
            data.mips[i] = builder.CreateTransientTexture(blurMipDesc);
        }
        data.copyToInput = copyToInput;
        // The returned handle is colorBuffer itself when blurring in place, and a new texture
        // otherwise, so callers should continue with the returned one.
        if (copyToInput)
        {
            data.input = data.output = builder.ReadWriteTexture(colorBuffer);
        }
        else
        {
            outputDesc.Width = desc.Width;
            outputDesc.Height = desc.Height;
            outputDesc.ColorFormat = desc.ColorFormat;
            data.input = builder.ReadTexture(colorBuffer);
            data.output = builder.WriteTexture(renderGraph.CreateTexture(outputDesc));
        }
        builder.SetRenderFunc(s_render);
        return data.output;
    }

    private static void Render(GaussianBlurPassData d, PassContext ctx)
    {
        if (d.material is not { } mat)
            return;
        var cmd = ctx.Commands;
        var n = Math.Min(d.mipCount, MipLimit);
        if (n == 0)
            return;
        // With mipCount 12, steps 0 to 2 use pass 0 and the later ones pass 1.
        for (var m = 0; m < n; m++)
            PostProcessIds.Draw(cmd, ctx.Texture(m == 0 ? d.input : d.mips[m - 1]), ctx.Target(d.mips[m]), mat, DepthOfFieldPass.DownPass(m, d.mipCount, 0, 1), null);
        var k = 10f / d.lMipCount;
        // Runs from the smallest mip towards mip 0, so the widest blur is carried up through each
        // level; with a single mip it does nothing.
        for (var i = n - 1; i >= 1; i--)
        {
            cmd.SetGlobalFloat(_GaussianBlur_Weight, MipmapGaussianBlur.CalcBlendWeight(d.standardDeviation, k * k * i));
            PostProcessIds.DrawBlend(cmd, ctx.Texture(d.mips[i]), ctx.Target(d.mips[i - 1]), mat, 2);
        }
        // The loop leaves the weight of level 1 behind, so level 0 needs its own before the final
        // draw.
        cmd.SetGlobalFloat(_GaussianBlur_Weight, MipmapGaussianBlur.CalcBlendWeight(d.standardDeviation, 0f));
        // In place, pass 2 blends mip 0 over the source already in the target. A new target holds
        // no source yet, so pass 3 gets it through _OriginTex.
        if (d.copyToInput)
        {
            PostProcessIds.DrawBlend(cmd, ctx.Texture(d.mips[0]), ctx.Target(d.output), mat, 2);
        }
        else
        {
            cmd.SetGlobalTexture(_OriginTex, ctx.Texture(d.input));
            PostProcessIds.DrawBlend(cmd, ctx.Texture(d.mips[0]), ctx.Target(d.output), mat, 3);
        }
    }
}
