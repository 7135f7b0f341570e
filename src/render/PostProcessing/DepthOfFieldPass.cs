/*
 * Adds a render graph pass that blurs the colour through a short mip chain and mixes it back by
 * depth. Add runs while the graph is built: it declares the textures, copies the settings into the
 * pass data and returns the handle that later passes should use. Render runs later with only that
 * data; it blits down the chain, blends back up from the coarsest mip, and composites mip 0 with
 * the sharp image.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>Gaussian depth of field: the colour blurred through a few mips, mixed back with the sharp image by depth.</summary>
public static class DepthOfFieldPass
{
    public const int MipLimit = 4;

    public sealed class DepthOfFieldPassData
    {
        public TextureHandle input;
        public TextureHandle depthBuffer;
        public TextureHandle output;
        public Material? material;
        /// <summary>
        /// Only the first Math.Min(mipCount, MipLimit) entries are filled, so both Add and Render
        /// use that bound.
        /// </summary>
        public TextureHandle[] mips = new TextureHandle[MipLimit];
        public int mipCount;
        public int lMipCount;
        public Vector4 dofParams;
        public bool outputToInput;
    }

    /// <summary>
    /// Shared templates: Add overwrites size and format before each create call, so values from an
    /// earlier call do not matter.
    /// </summary>
    private static TextureDescription outputDesc = new(1, 1) { Name = "Depth Of Field RT", DepthBits = 0, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
    private static TextureDescription blurMipDesc = new(1, 1) { Name = "DOF Blur Mips", DepthBits = 0, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
    private static readonly Action<DepthOfFieldPassData, PassContext> s_render = Render;
    private static readonly int _DOF_Params = Shader.PropertyToId("_DOF_Params");
    private static readonly int _DOF_Blur_Weight = Shader.PropertyToId("_DOF_Blur_Weight");
    private static readonly int _Origin = Shader.PropertyToId("_Origin");
    private static readonly int _DOF_Depth = Shader.PropertyToId("_DOF_Depth");

    public static TextureHandle Add(bool copyToInput, RenderGraph renderGraph, Camera camera, DepthOfField dof, Material? material, TextureHandle colorBuffer,
        TextureHandle depthBuffer)
    {
        var desc = renderGraph.Describe(colorBuffer);
        using var builder = PassNames.Add<DepthOfFieldPassData>(renderGraph, "Gaussian Depth Of Field", out var data);
        var (mipCount, lMipCount, pw, ph) = MipBlur.Counts(desc.Width, desc.Height);
        data.mipCount = mipCount;
        data.lMipCount = lMipCount;
        data.material = material;
        blurMipDesc.ColorFormat = desc.ColorFormat;
        for (var i = 0; i < Math.Min(mipCount, MipLimit); i++)
        {
            // Halves the size but never goes below 1: 5 gives 2, while 3, 2 and 1 all give 1.
            pw = pw / 2 < 2 ? 1 : pw / 2;
            ph = ph / 2 < 2 ? 1 : ph / 2;
            blurMipDesc.Width = pw;
            blurMipDesc.Height = ph;
            data.mips[i] = builder.CreateTransientTexture(blurMipDesc);
        }
        data.outputToInput = copyToInput;
        // In place, one read-write handle serves as input and output; otherwise a new texture of
        // the same size and format receives the result.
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
        data.depthBuffer = builder.ReadTexture(depthBuffer);
        // Far is raised to at least near, so near 10 with far 5 is sent as 10 and 10. W carries
        // the blur strength, which Render reads back as the deviation.
        data.dofParams = new Vector4(dof.nearDistance.Value, MathF.Max(dof.nearDistance.Value, dof.farDistance.Value), dof.graidentDistance.Value, dof.blur.Value);
        builder.SetRenderFunc(s_render);
        return data.output;
    }

    /// <summary>Pass of the m-th down blit: the coarse levels (within ten of the top) use the wider filter.</summary>
    internal static int DownPass(int m, int mipCount, int narrow, int wide) => m > mipCount - 10 ? wide : narrow;

    private static void Render(DepthOfFieldPassData d, PassContext ctx)
    {
        if (d.material is not { } mat)
            return;
        var cmd = ctx.Commands;
        var n = Math.Min(d.mipCount, MipLimit);
        // The final draw reads mips[0], which does not exist without a mip.
        if (n == 0)
            return;
        // Each step reads the mip written just before it, starting from the input. With mipCount
        // 11, steps 0 and 1 use pass 1 and steps 2 and 3 use pass 2.
        for (var m = 0; m < n; m++)
            PostProcessIds.Draw(cmd, ctx.Texture(m == 0 ? d.input : d.mips[m - 1]), ctx.Target(d.mips[m]), mat, DownPass(m, d.mipCount, 1, 2), null);
        cmd.SetGlobalVector(_DOF_Params, d.dofParams);
        // Scales the level by how far lMipCount is from 10: at 10, level 3 gives 3; at 5, k is 2
        // and level 3 gives 12.
        var k = 10f / d.lMipCount;
        // Coarse to fine, so each mip already holds the blend of the coarser ones when it is
        // blended into the next.
        for (var i = n - 1; i >= 1; i--)
        {
            cmd.SetGlobalFloat(_DOF_Blur_Weight, MipmapGaussianBlur.CalcBlendWeight(d.dofParams.W, k * k * i));
            PostProcessIds.DrawBlend(cmd, ctx.Texture(d.mips[i]), ctx.Target(d.mips[i - 1]), mat, 3);
        }
        cmd.SetGlobalTexture(_Origin, ctx.Texture(d.input));
        cmd.SetGlobalTexture(_DOF_Depth, ctx.Texture(d.depthBuffer));
        // Pass 5 draws onto the source itself, pass 4 into the separate output.
        PostProcessIds.DrawBlend(cmd, ctx.Texture(d.mips[0]), ctx.Target(d.output), mat, d.outputToInput ? 5 : 4);
    }
}
