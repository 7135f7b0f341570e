/*
 * Records texture copies into the render graph and carries them out later through Blitter. AddPass
 * fills a BlitPassData while the graph is being built, and a static callback reads it when the
 * pass runs. The overloads taking a camera lead to Blit, which applies viewport, flip and sRGB
 * keyword; the one without a camera leads to Blit2, a plain copy. Each returns the destination
 * handle for later passes to chain on.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>A render-graph pass copying one texture into another; the full form is the final copy to the screen.</summary>
public static class BlitPass
{
    public sealed class BlitPassData
    {
        public TextureHandle source;
        public TextureHandle destination;
        public Rect viewport;
        public Material? blitMat;
        public bool flip;
        public bool requireSrgbConversion;
    }

    public readonly record struct BlitPassOutput(TextureHandle destBuffer);

    /// <summary>
    /// The delegates are created once and capture nothing, so whatever a callback needs must travel
    /// in BlitPassData.
    /// </summary>
    private static readonly Action<BlitPassData, PassContext> blitFunc = Blit;
    private static readonly Action<BlitPassData, PassContext> blitFunc2 = Blit2;
    /// <summary>
    /// X and Y scale the coordinates, Z and W offset them: here v becomes 1 - v, so 0.25 reads from
    /// 0.75.
    /// </summary>
    internal static readonly Vector4 FlipScaleBias = new(1f, -1f, 0f, 1f);
    internal static readonly Vector4 IdentityScaleBias = new(1f, 1f, 0f, 0f);

    public static BlitPassOutput AddPass(string name, RenderGraph renderGraph, Camera camera, TextureHandle source, TextureHandle destination, Material? mat) =>
        AddPass(name, renderGraph, camera, camera.PixelRect, source, destination, mat, false);

    public static BlitPassOutput AddPass(string name, RenderGraph renderGraph, Camera camera, Rect viewport, TextureHandle source, TextureHandle destination, Material? mat) =>
        AddPass(name, renderGraph, camera, viewport, source, destination, mat, false);

    public static BlitPassOutput AddPass(string name, RenderGraph renderGraph, Camera camera, Rect viewport, TextureHandle source, TextureHandle destination,
        Material? mat, bool isFinal)
    {
        using var builder = PassNames.Add<BlitPassData>(renderGraph, name, out var data);
        // Going through the builder declares the read and the write to the graph; the callback
        // must resolve the handles stored here.
        data.source = builder.ReadTexture(source);
        data.destination = builder.UseColorBuffer(destination, 0);
        data.viewport = viewport;
        data.flip = NeedsFlip(camera, GraphicUtil.Device);
        data.blitMat = mat;
        // A destroyed target texture is passed as null, so it counts as no target, in line with
        // the liveness test in NeedsFlip.
        data.requireSrgbConversion = PassUtilities.RequireSRGBConversion(isFinal, camera.TargetTexture.IsAlive() ? camera.TargetTexture : null);
        builder.SetRenderFunc(blitFunc);
        return new BlitPassOutput(data.destination);
    }

    public static BlitPassOutput AddPass(string name, RenderGraph renderGraph, TextureHandle source, TextureHandle destination, Material? mat)
    {
        using var builder = PassNames.Add<BlitPassData>(renderGraph, name, out var data);
        data.source = builder.ReadTexture(source);
        data.destination = builder.UseColorBuffer(destination, 0);
        data.viewport = new Rect(0f, 0f, 1f, 1f);
        data.flip = false;
        data.blitMat = mat;
        data.requireSrgbConversion = false;
        builder.SetRenderFunc(blitFunc2);
        return new BlitPassOutput(data.destination);
    }

    /// <summary>A game camera drawing to the screen flips where texture coordinates start at the top (not on GL).</summary>
    public static bool NeedsFlip(Camera camera, RenderDevice device) =>
        camera.CameraType == CameraType.Game && !camera.TargetTexture.IsAlive()
        && device.Api is not (RenderDeviceApi.OpenGLES3 or RenderDeviceApi.OpenGLCore);

    private static void Blit(BlitPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        // Work already recorded in the shared list is submitted ahead of this copy; the Clear
        // keeps it from being sent again by the execute at the end.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        cmd.SetViewport(d.viewport);
        // Written for both true and false, so the result does not depend on an earlier pass. The
        // keyword is not restored afterwards, which is why Blit2 turns it off itself.
        cmd.SetKeyword(ShaderKeywordNames.LinearToSrgbConversion, d.requireSrgbConversion);
        // Only the source coordinates are flipped; the area drawn on the target keeps the identity
        // scale.
        Blitter.BlitTexture(cmd, ctx.Texture(d.source), d.flip ? FlipScaleBias : IdentityScaleBias, IdentityScaleBias, 0f);
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
    }

    private static void Blit2(BlitPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        // A plain copy never encodes: a keyword left on by the last final blit would turn the copy into sRGB.
        cmd.DisableKeyword(ShaderKeywordNames.LinearToSrgbConversion);
        // The source is read from mip 0 and unflipped, and no viewport is set, unlike in Blit.
        Blitter.BlitTexture(cmd, ctx.Texture(d.source), IdentityScaleBias, IdentityScaleBias, 0f);
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
    }
}
