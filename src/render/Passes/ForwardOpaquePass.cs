/*
 * Renders opaque objects in one graph pass, with lighting inputs from either a CPU or a clustered
 * set-up. The two Add overloads differ in the light resources they take and both end in Declare,
 * which fills the pass data, declares attachments and reads, and returns the output handles. At
 * execution s_renderFunc sets the shadow keywords and then draws with the settings stored in the
 * data.
 */
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// A self-contained opaque pass for other renderers: one renderer list ("VLForward", "SRPDefaultUnlit") into the
/// camera's colour, normal and depth. The scene renderers use the section-based forward pass instead.
/// </summary>
public static class ForwardOpaquePass
{
    public sealed class ForwardOpaquePassData
    {
        public RendererListHandle renderList;
        public TextureHandle shadowmap;
        public TextureHandle addtionalShadowmap;
        internal CullResults? cull;
        internal DrawSettings? settings;
        internal FilterSettings filter;
        internal RenderState? stateBlock;
    }

    /// <summary>
    /// Both settings below share these tags, so a shader needs a pass with one of them to be drawn
    /// here.
    /// </summary>
    private static readonly ShaderTagId[] s_tags = [new("VLForward"), new("SRPDefaultUnlit")];
    /// <summary>
    /// The CPU and GPU settings differ only in per-object data. They are static and shared by all
    /// passes declared here, so a change to one reaches each pass that uses it.
    /// </summary>
    private static readonly DrawSettings s_cpu = new(s_tags, PredefinedRenderSettings.OpaqueSortingCriteria) { PerObjectData = DrawRenderUtils.cpuPerObjectData };
    private static readonly DrawSettings s_gpu = new(s_tags, PredefinedRenderSettings.OpaqueSortingCriteria) { PerObjectData = DrawRenderUtils.gpuPerObjectData };

    private static readonly Action<ForwardOpaquePassData, PassContext> s_renderFunc = static (d, ctx) =>
    {
        var cmd = ctx.Commands;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        // Both keywords are set on or off at each execution, so a pass without a shadow map does
        // not inherit the state of an earlier one.
        cmd.SetKeyword(ShaderKeywordNames.MainLightShadows, d.shadowmap.IsValid);
        cmd.SetKeyword(ShaderKeywordNames.AdditionalLightShadows, d.addtionalShadowmap.IsValid);
        // DrawRenderers goes directly to the context, not through cmd, so the keywords must be
        // submitted first or the draw would run without them.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        if (d.cull is not null && d.settings is not null)
            ctx.RenderContext.DrawRenderers(d.cull, d.settings, d.filter, d.stateBlock);
    };

    /// <summary>With the CPU light set-up's buffers.</summary>
    public static GeometryPassOutput Add(RenderGraph renderGraph, Camera camera, CullResults cullingResults, TextureHandle colorBuffer, TextureHandle depthBuffer,
        TextureHandle normalBuffer, TextureHandle shadowmap, TextureHandle additionalShadowmap, BufferHandle additionalLightData, BufferHandle lightIndicesBuffer,
        int layer = -1, RenderState? stateBlock = null) =>
        Declare(renderGraph, camera, cullingResults, colorBuffer, depthBuffer, normalBuffer, shadowmap, additionalShadowmap, false, layer, stateBlock,
            TextureHandle.Null, additionalLightData, lightIndicesBuffer, BufferHandle.Null);

    /// <summary>With the clustered lights' grid (the 3D texture of the cluster set-up), light buffer and index list.</summary>
    public static GeometryPassOutput Add(RenderGraph renderGraph, Camera camera, CullResults cullingResults, TextureHandle colorBuffer, TextureHandle depthBuffer,
        TextureHandle normalBuffer, TextureHandle shadowmap, TextureHandle additionalShadowmap, TextureHandle lightGrid, BufferHandle lightBuffer,
        BufferHandle lightIndexList, int layer = -1, RenderState? stateBlock = null) =>
        Declare(renderGraph, camera, cullingResults, colorBuffer, depthBuffer, normalBuffer, shadowmap, additionalShadowmap, true, layer, stateBlock,
            lightGrid, lightBuffer, lightIndexList, BufferHandle.Null);

    /// <summary>
    /// Common end of both overloads. Handles that do not apply arrive as Null and are skipped: the
    /// CPU variant passes a Null grid and a Null third buffer, the clustered one a valid flag for
    /// the GPU settings and its own grid.
    /// </summary>
    private static GeometryPassOutput Declare(RenderGraph renderGraph, Camera camera, CullResults cull, TextureHandle color, TextureHandle depth, TextureHandle normal,
        TextureHandle shadowmap, TextureHandle additionalShadowmap, bool gpuPipline, int layer, RenderState? stateBlock, TextureHandle grid, BufferHandle a,
        BufferHandle b, BufferHandle c)
    {
        using var builder = PassNames.Add<ForwardOpaquePassData>(renderGraph, "Forward Opaque", out var data);
        data.cull = cull;
        data.settings = gpuPipline ? s_gpu : s_cpu;
        data.filter = new FilterSettings(PredefinedRenderSettings.OpaqueRenderQueueRange, layer, camera.RenderingLayerMask);
        data.stateBlock = stateBlock;
        data.renderList = RendererListHandle.Null;
        var outColor = builder.UseColorBuffer(color, 0);
        // Without a normal target, slot 1 stays undeclared and the returned normal handle is Null.
        var outNormal = normal.IsValid ? builder.UseColorBuffer(normal, 1) : TextureHandle.Null;
        var outDepth = builder.UseDepthBuffer(depth, DepthAccess.ReadWrite);
        data.shadowmap = shadowmap;
        data.addtionalShadowmap = additionalShadowmap;
        // Declaring the reads tells the graph that this pass depends on whatever writes these
        // textures. The handles are checked first because each is optional.
        if (shadowmap.IsValid)
            builder.ReadTexture(shadowmap);
        if (additionalShadowmap.IsValid)
            builder.ReadTexture(additionalShadowmap);
        if (grid.IsValid)
            builder.ReadTexture(grid);
        // The buffers are only declared as dependencies; their handles are not kept in the pass
        // data, so the render function does not bind them.
        foreach (var buffer in (ReadOnlySpan<BufferHandle>)[a, b, c])
        {
            if (buffer.IsValid)
                builder.ReadBuffer(buffer);
        }
        builder.SetRenderFunc(s_renderFunc);
        return new GeometryPassOutput(outColor, outNormal, outDepth);
    }
}
