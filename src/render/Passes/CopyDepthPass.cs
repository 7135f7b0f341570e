/*
 * Copies a depth texture into a render target by drawing three vertices with a material from the
 * caller. Add declares the graph pass and fills its data; when the graph runs it, s_renderFunc
 * flushes pending commands and hands over to Execute. Execute needs only a command list, so
 * ForwardPass also calls it directly to resolve its depth.
 */
using System.Numerics;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>Draws a depth buffer's values into another target with the copy-depth material.</summary>
public static class CopyDepthPass
{
    public sealed class CopyDepthPassData
    {
        public Material? material;
        public TextureHandle source;
        public TextureHandle destination;
        public int msaa;
    }

    private static readonly int s_depthBuffer = Shader.PropertyToId("_DepthBuffer");
    private static readonly int s_depthBufferMS = Shader.PropertyToId("_DepthBufferMS");
    private static readonly Action<CopyDepthPassData, PassContext> s_renderFunc = static (d, ctx) =>
    {
        var cmd = ctx.Commands;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        // Without a material the pass still runs and flushes, but nothing is drawn into the
        // destination.
        if (d.material is { } m)
            Execute(cmd, ctx.Texture(d.source), ctx.Target(d.destination), m, d.msaa);
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
    };

    public static TextureHandle Add(string name, RenderGraph renderGraph, TextureHandle source, TextureHandle destination, Material? material, int msaa)
    {
        using var builder = PassNames.Add<CopyDepthPassData>(renderGraph, name, out var data);
        data.source = builder.ReadTexture(source);
        data.destination = builder.WriteTexture(destination);
        data.material = material;
        data.msaa = msaa;
        builder.SetRenderFunc(s_renderFunc);
        return destination;
    }

    public static void Execute(CommandList cmd, Texture? source, RenderTargetIdentifier target, Material copyDepth, int msaa)
    {
        // The msaa value must match the source texture: 4 binds it as _DepthBufferMS and turns on
        // only DepthMsaa4, while 1 binds _DepthBuffer and turns all three keywords off.
        cmd.SetGlobalTexture(msaa > 1 ? s_depthBufferMS : s_depthBuffer, source);
        cmd.SetRenderTarget(target);
        cmd.SetKeyword(ShaderKeywordNames.DepthMsaa2, msaa == 2);
        cmd.SetKeyword(ShaderKeywordNames.DepthMsaa4, msaa == 4);
        cmd.SetKeyword(ShaderKeywordNames.DepthMsaa8, msaa == 8);
        cmd.DrawProcedural(Matrix4x4.Identity, copyDepth, 0, MeshTopology.Triangles, 3, 1);
    }
}
