/*
 * Declares a graph pass that clears a colour target, an optional normal target and depth. Add
 * reads the camera's flags and background while the graph is being built and stores the outcome in
 * the pass data; the static render function only replays those values later. The overload without
 * a normal buffer forwards a null handle, which leaves colour slot 1 unbound.
 */
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>Clears a camera's targets as its flags say, as a pass of its own.</summary>
public static class RenderTargetClearPass
{
    public sealed class ClearPassData
    {
        public bool clearColor;
        public Color backgroundColor;
        public bool clearDepth;
    }

    private static readonly Action<ClearPassData, PassContext> clearRenderTargetFunc = static (d, ctx) =>
    {
        var cmd = ctx.Commands;
        // Commands recorded earlier are submitted and the list is emptied first, so they run
        // before the clear and are not submitted twice.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        cmd.ClearRenderTarget(d.clearDepth, d.clearColor, d.backgroundColor);
    };

    public static void Add(RenderGraph renderGraph, Camera camera, TextureHandle colorBuffer, TextureHandle depthBuffer) =>
        Add(renderGraph, camera, colorBuffer, depthBuffer, TextureHandle.Null);

    /// <summary>Nothing is declared for a camera that clears nothing.</summary>
    public static void Add(RenderGraph renderGraph, Camera camera, TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle normalBuffer)
    {
        var flags = camera.ClearFlags;
        if (flags == CameraClearFlags.Nothing)
            return;
        using var builder = PassNames.Add<ClearPassData>(renderGraph, "Render Target Clear", out var data);
        // Depth is cleared for every flag that gets this far, colour only for these two.
        data.clearColor = flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        data.clearDepth = true;
        data.backgroundColor = IRGSection.Background(camera);
        builder.UseColorBuffer(colorBuffer, 0);
        if (normalBuffer.IsValid)
            builder.UseColorBuffer(normalBuffer, 1);
        builder.UseDepthBuffer(depthBuffer, DepthAccess.Write);
        builder.SetRenderFunc(clearRenderTargetFunc);
    }
}
