/*
 * Draws the renderers tagged ScreenDistortion into a transient offset target, then copies the
 * colour buffer through the distortion material into a new texture. Add declares the resources and
 * fills the pass data while the graph is built; RenderScreenDistortion does the work when the
 * graph runs the pass. The source colour buffer is only read, so a caller has to carry on with the
 * returned handle to see the effect.
 */
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>Objects that bend the picture behind them: their offsets into a small target, then a full-screen remap.</summary>
public static class ScreenDistortionPass
{
    public sealed class ScreenDistortionPassData
    {
        public TextureHandle colorBuffer;
        public TextureHandle depthBuffer;
        public TextureHandle resultBuffer;
        public TextureHandle distortionRT;
        public RendererListHandle renderList;
        public Material? distortionMat;
        /// <summary>
        /// Used only when the pass runs, so the cull results must still be valid at that point.
        /// </summary>
        public CullResults? cull;
        public FilterSettings filter;
    }

    private static readonly ShaderTagId[] distortionShaderIds = [new("ScreenDistortion")];
    /// <summary>
    /// Tags and sorting do not differ between cameras, so one instance serves them; what does
    /// differ, the filter, travels in the pass data.
    /// </summary>
    private static readonly DrawSettings s_drawSettings = new(distortionShaderIds, (SortingCriteria)11);
    private static readonly int s_distortionTex = Shader.PropertyToId("_DistortionTex");
    private static readonly Action<ScreenDistortionPassData, PassContext> renderScreenDistortionFunc = RenderScreenDistortion;

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, CullResults cullingResults, Material? distortionMat, TextureHandle colorBuffer,
        TextureHandle depthBuffer)
    {
        using var builder = PassNames.Add<ScreenDistortionPassData>(renderGraph, "Screen Distortion", out var data);
        var desc = renderGraph.Describe(colorBuffer);
        // The result has the source's size and format so that it can take its place. It must be a
        // separate texture because the remap samples the source while writing.
        data.resultBuffer = builder.WriteTexture(CreateDistortionOutput(renderGraph, desc.Width, desc.Height, desc.ColorFormat));
        data.colorBuffer = builder.ReadTexture(colorBuffer);
        data.depthBuffer = builder.ReadTexture(depthBuffer);
        data.distortionRT = builder.CreateTransientTexture(GetDistortionRTDesc(desc.Width, desc.Height));
        // The list is drawn straight from the cull when the pass runs: lists of the context last one frame only.
        data.cull = cullingResults;
        data.filter = new FilterSettings(PredefinedRenderSettings.TransparentRenderQueueRange, camera.CullingMask, camera.RenderingLayerMask);
        data.renderList = RendererListHandle.Null;
        data.distortionMat = distortionMat;
        builder.SetRenderFunc(renderScreenDistortionFunc);
        return data.resultBuffer;
    }

    public static TextureHandle CreateDistortionOutput(RenderGraph renderGraph, int width, int height, GraphicsFormat format) =>
        renderGraph.CreateTexture(new TextureDescription(width, height) { ColorFormat = format, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp, UseMipMap = false, Name = "Distortion Output" });

    /// <summary>
    /// Both sides equal the colour buffer's, so 1920 by 1080 stays 1920 by 1080 and the target can
    /// be drawn against the same depth buffer. Each pixel holds two signed 16-bit floats.
    /// </summary>
    public static TextureDescription GetDistortionRTDesc(int width, int height) =>
        new(width, height) { ColorFormat = GraphicsFormat.R16G16_SFloat, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp, UseMipMap = false, Name = "Distortion RT" };

    private static void RenderScreenDistortion(ScreenDistortionPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        cmd.SetRenderTargets([new RenderTargetBinding(ctx.Target(d.distortionRT), RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, default)],
            new RenderTargetBinding(ctx.Target(d.depthBuffer)));
        // DrawRenderers goes straight to the context, not through the list, so the target binding
        // has to be submitted before it. Left in the list, it would take effect only after the
        // draw.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        if (d.cull is not null)
            ctx.RenderContext.DrawRenderers(d.cull, s_drawSettings, d.filter);
        cmd.SetGlobalTexture(s_distortionTex, ctx.Texture(d.distortionRT));
        // Without a material the picture is copied unchanged, so the returned texture is filled in
        // either case.
        if (d.distortionMat is { } m)
            FullScreenUtils.Blit(cmd, ctx.Texture(d.colorBuffer), ctx.Target(d.resultBuffer), m, null, 0);
        else
            cmd.Blit(ctx.Texture(d.colorBuffer), ctx.Target(d.resultBuffer));
    }
}
