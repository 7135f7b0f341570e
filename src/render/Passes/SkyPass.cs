using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The sky as a pass of its own (the scene renderers draw it inside their opaque pass instead).</summary>
public static class SkyPass
{
    public sealed class SkyPassData
    {
        public Camera? camera;
    }

    private static readonly Action<SkyPassData, PassContext> renderSkyFunc = static (d, ctx) =>
    {
        ctx.RenderContext.ExecuteCommandList(ctx.Commands);
        ctx.Commands.Clear();
        if (d.camera is { } camera)
            ctx.RenderContext.DrawSkybox(camera);
    };

    /// <summary>Only for a camera that clears to the sky; otherwise nothing is declared and the inputs come back.</summary>
    public static GeometryPassOutput AddPass(RenderGraph renderGraph, Camera camera, TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle normalBuffer)
    {
        if (camera.ClearFlags != CameraClearFlags.Skybox)
            return new GeometryPassOutput(colorBuffer, normalBuffer, depthBuffer);
        using var builder = PassNames.Add<SkyPassData>(renderGraph, "Sky", out var data);
        data.camera = camera;
        var c = builder.UseColorBuffer(colorBuffer, 0);
        var n = normalBuffer.IsValid ? builder.UseColorBuffer(normalBuffer, 1) : TextureHandle.Null;
        var d = builder.UseDepthBuffer(depthBuffer, DepthAccess.Read);
        builder.SetRenderFunc(renderSkyFunc);
        return new GeometryPassOutput(c, n, d);
    }

    public static GeometryPassOutput AddPass(RenderGraph renderGraph, Camera camera, TextureHandle colorBuffer)
    {
        using var builder = PassNames.Add<SkyPassData>(renderGraph, "Sky", out var data);
        data.camera = camera;
        var c = builder.UseColorBuffer(colorBuffer, 0);
        builder.SetRenderFunc(renderSkyFunc);
        return new GeometryPassOutput(c, TextureHandle.Null, TextureHandle.Null);
    }
}
