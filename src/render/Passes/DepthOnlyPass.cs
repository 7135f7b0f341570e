/*
 * Draws the opaque queue's DepthOnly shader passes into a camera's targets. Add stores the culling
 * results and filter in the pass data and declares the attachments; s_renderFunc later issues the
 * draw straight on the render context, using settings that are static and shared between
 * executions.
 */
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>A depth prepass ("DepthOnly" passes of the opaque queues); the renderers of this pipeline do not add it.</summary>
public static class DepthOnlyPass
{
    public sealed class ForwardOpaquePassData
    {
        public RendererListHandle renderList;
        internal CullResults? cull;
        internal FilterSettings filter;
    }

    private static readonly ShaderTagId[] s_ShaderTagIdList = [new("DepthOnly")];
    private static readonly DrawSettings s_settings = new(s_ShaderTagIdList, SortingCriteria.QuantizedFrontToBack);

    private static readonly Action<ForwardOpaquePassData, PassContext> s_renderFunc = static (d, ctx) =>
    {
        // Commands recorded so far must reach the context before the direct draw below; clearing
        // keeps them from being submitted twice.
        ctx.RenderContext.ExecuteCommandList(ctx.Commands);
        ctx.Commands.Clear();
        // Overwrites the sorting given to the constructor, so the predefined criteria decide the
        // draw order.
        s_settings.Sorting = PredefinedRenderSettings.DepthOnlySortingCriteria;
        if (d.cull is not null)
            ctx.RenderContext.DrawRenderers(d.cull, s_settings, d.filter);
    };

    public static GeometryPassOutput Add(RenderGraph renderGraph, Camera camera, CullResults cullingResults, TextureHandle colorBuffer, TextureHandle depthBuffer,
        TextureHandle normalBuffer)
    {
        using var builder = PassNames.Add<ForwardOpaquePassData>(renderGraph, "Depth Only", out var data);
        data.cull = cullingResults;
        data.filter = new FilterSettings(PredefinedRenderSettings.OpaqueRenderQueueRange, -1, camera.RenderingLayerMask);
        data.renderList = RendererListHandle.Null;
        var outColor = builder.UseColorBuffer(colorBuffer, 0);
        // An invalid normal handle leaves colour slot 1 undeclared and makes the output's normal
        // handle Null.
        var outNormal = normalBuffer.IsValid ? builder.UseColorBuffer(normalBuffer, 1) : TextureHandle.Null;
        var outDepth = builder.UseDepthBuffer(depthBuffer, DepthAccess.ReadWrite);
        builder.SetRenderFunc(s_renderFunc);
        return new GeometryPassOutput(outColor, outNormal, outDepth);
    }
}
