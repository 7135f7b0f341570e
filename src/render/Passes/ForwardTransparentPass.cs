/*
 * Draws transparent objects in one graph pass over existing colour, depth and optional normal
 * targets. AddPass stores the culling results, settings and filter in the pass data and returns
 * the written handles; s_renderFunc flushes pending commands and draws from that data when the
 * graph runs.
 */
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>A self-contained transparent pass for other renderers: one renderer list ("Transparent", "VLForward", "SRPDefaultUnlit").</summary>
public static class ForwardTransparentPass
{
    public sealed class ForwardTransparentPassData
    {
        public RendererListHandle renderList;
        internal CullResults? cull;
        internal DrawSettings? settings;
        internal FilterSettings filter;
        internal RenderState? stateBlock;
    }

    private static readonly ShaderTagId[] s_tags = [new("Transparent"), new("VLForward"), new("SRPDefaultUnlit")];
    /// <summary>
    /// The two settings share tags and sorting and differ only in per-object data; AddPass picks
    /// one by gpuPipline.
    /// </summary>
    private static readonly DrawSettings s_cpu = new(s_tags, PredefinedRenderSettings.TransparentSortingCriteria) { PerObjectData = DrawRenderUtils.cpuPerObjectData };
    private static readonly DrawSettings s_gpu = new(s_tags, PredefinedRenderSettings.TransparentSortingCriteria) { PerObjectData = DrawRenderUtils.gpuPerObjectData };

    private static readonly Action<ForwardTransparentPassData, PassContext> s_renderFunc = static (d, ctx) =>
    {
        var cmd = ctx.Commands;
        // The draw below bypasses cmd, so earlier commands are submitted first to keep their
        // order.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        if (d.cull is not null && d.settings is not null)
            ctx.RenderContext.DrawRenderers(d.cull, d.settings, d.filter, d.stateBlock);
    };

    /// <summary>
    /// Passes -1 as the layer mask, which has all bits set and therefore excludes no layer.
    /// </summary>
    public static GeometryPassOutput AddPass(bool gpuPipline, RenderGraph renderGraph, Camera camera, CullResults cullingResults, TextureHandle colorBuffer,
        TextureHandle depthBuffer, TextureHandle normalBuffer, RenderState? stateBlock = null) =>
        AddPass(gpuPipline, renderGraph, camera, cullingResults, -1, colorBuffer, depthBuffer, normalBuffer, stateBlock);

    public static GeometryPassOutput AddPass(bool gpuPipline, RenderGraph renderGraph, Camera camera, CullResults cullingResults, int layer, TextureHandle colorBuffer,
        TextureHandle depthBuffer, TextureHandle normalBuffer, RenderState? stateBlock = null)
    {
        using var builder = PassNames.Add<ForwardTransparentPassData>(renderGraph, "Transparent", out var data);
        data.cull = cullingResults;
        data.settings = gpuPipline ? s_gpu : s_cpu;
        data.filter = new FilterSettings(PredefinedRenderSettings.TransparentRenderQueueRange, layer, camera.RenderingLayerMask);
        data.stateBlock = stateBlock;
        data.renderList = RendererListHandle.Null;
        var outColor = builder.UseColorBuffer(colorBuffer, 0);
        // An invalid normal handle leaves slot 1 undeclared and is returned as Null.
        var outNormal = normalBuffer.IsValid ? builder.UseColorBuffer(normalBuffer, 1) : TextureHandle.Null;
        // Depth is declared for writing as well as reading, so the graph treats this pass as
        // producing a new depth result, which callers should take from the output.
        var outDepth = builder.UseDepthBuffer(depthBuffer, DepthAccess.ReadWrite);
        builder.SetRenderFunc(s_renderFunc);
        return new GeometryPassOutput(outColor, outNormal, outDepth);
    }
}
