/*
 * Records one render graph pass and returns the colour and depth handles to carry on with. The
 * first Add overload packs its arguments into TipsPassParameters, and the scaled flag decides
 * whether the old depth and the copy material go along; without tips layers it hands the inputs
 * straight back. The second overload picks or creates the attachments and fills TipsPassData.
 * Render runs later, when the graph executes: it submits pending commands, carries old colour and
 * depth over as the data's flags ask, then draws the transparent queue limited to the tips layers.
 */
using System.Numerics;
using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>
/// Draws the tips layers after post-processing, at the size of the next camera's target, so that post effects and
/// resolution scaling leave them alone. When the size changes the scene colour and depth are carried over first.
/// </summary>
public static class TipsPass
{
    public readonly record struct TipsPassParameters(Camera camera, CullResults cullingResults, TextureHandle colorBuffer, TextureHandle depthBuffer,
        bool needCopyDepth, TextureHandle lastDepthBuffer, Material? rtClear, int layerMask, bool isFinal, int nextWidth, int nextHeight);

    public sealed class TipsPassData
    {
        public Camera camera = null!;
        public CullResults cullingResults = null!;
        public TextureHandle lastColorBuffer;
        /// <summary>
        /// Set by Add only when needCopyDepth is true, so read it only under that flag.
        /// </summary>
        public TextureHandle lastDepthBuffer;
        public Material? rtClear;
        public bool needCopyDepth;
        public bool needCopyColor;
        public int layerMask;
        public bool flip;
        public bool requireSrgbConversion;
    }

    public const int CopyColorAndDepthPass = 2;
    public const int CopyDepthPass = 3;

    /// <summary>
    /// Has to stay above s_drawSettings: static initialisers run in textual order, and the draw
    /// settings take this tag as the first of their list.
    /// </summary>
    public static readonly ShaderTagId s_EmptyName = new("");
    private static readonly int s_blitScaleBias = Shader.PropertyToId("_BlitScaleBias");
    private static readonly int s_lastCameraColorBuffer = Shader.PropertyToId(RGClearSection.LastCameraColorBuffer);
    private static readonly int s_depthBuffer = Shader.PropertyToId("_DepthBuffer");
    private static readonly DrawSettings s_drawSettings = new([s_EmptyName, .. PredefinedRenderSettings.TransparentShaderIds],
        PredefinedRenderSettings.TransparentSortingCriteria);
    private static readonly Action<TipsPassData, PassContext> s_renderFunc = Render;

    public static GeometryPassOutput Add(RenderGraph renderGraph, Camera camera, CullResults cullingResults, TextureHandle colorBuffer, TextureHandle depthBuffer,
        bool scaled, TextureHandle lastDepthBuffer, Material? rtClear, int layerMask, bool isFinal, int nextWidth, int nextHeight)
    {
        // With no layers to draw no pass is recorded, so no new target is created and the colour
        // keeps its present size.
        if (layerMask == 0)
            return new GeometryPassOutput(colorBuffer, TextureHandle.Null, depthBuffer);
        // Without scaling the material is null, so Render takes neither copy branch and goes
        // straight to the draw.
        return scaled
            ? Add(renderGraph, new TipsPassParameters(camera, cullingResults, colorBuffer, depthBuffer, true, lastDepthBuffer, rtClear, layerMask, isFinal, nextWidth, nextHeight))
            : Add(renderGraph, new TipsPassParameters(camera, cullingResults, colorBuffer, depthBuffer, false, TextureHandle.Null, null, layerMask, isFinal, nextWidth, nextHeight));
    }

    public static GeometryPassOutput Add(RenderGraph renderGraph, in TipsPassParameters p)
    {
        using var builder = PassNames.Add<TipsPassData>(renderGraph, "Tips Pass", out var data);
        var desc = renderGraph.Describe(p.colorBuffer);
        TextureHandle color;
        // The final camera keeps its target whatever the sizes are, because the image must land
        // there. Otherwise the sizes decide: a 960×540 colour with a next size of 1920×1080 takes
        // the branch that creates a target.
        if ((desc.Width == p.nextWidth && desc.Height == p.nextHeight) || p.isFinal)
        {
            // Drawn on top of what is there: the attachment keeps its contents (sampling it too would be a feedback loop).
            color = builder.UseColorBuffer(p.colorBuffer, 0);
            data.needCopyColor = false;
            data.lastColorBuffer = TextureHandle.Null;
        }
        else
        {
            var created = renderGraph.CreateTexture(new TextureDescription(p.nextWidth, p.nextHeight)
            {
                Name = "Camera Color", ColorFormat = desc.ColorFormat, DepthBits = 0, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp, MsaaSamples = 1,
            });
            color = builder.UseColorBuffer(created, 0);
            data.lastColorBuffer = builder.ReadTexture(p.colorBuffer);
            data.needCopyColor = true;
        }

        var depth = TextureHandle.Null;
        // Colour and depth attachments of one pass need matching sizes, so the incoming depth is
        // kept only together with the incoming colour. A final camera without a valid depth gets
        // none, and the handle stays Null.
        if (!data.needCopyColor && p.depthBuffer.IsValid)
            depth = builder.UseDepthBuffer(p.depthBuffer, DepthAccess.ReadWrite);
        else if (!p.isFinal)
        {
            // Left uncleared, since the full-screen copy overwrites the depth when needCopyDepth
            // is set.
            var created = renderGraph.CreateTexture(new TextureDescription(p.nextWidth, p.nextHeight)
            {
                Name = "Camera Depth", DepthBits = 24, Filter = FilterMode.Point, Wrap = WrapMode.Clamp, MsaaSamples = 1, ClearBuffer = false,
            });
            depth = builder.UseDepthBuffer(created, DepthAccess.ReadWrite);
        }

        // Copying depth into a target without a depth attachment (the final camera's back buffer) would be dead work.
        data.needCopyDepth = p.needCopyDepth && depth.IsValid && p.lastDepthBuffer.IsValid;
        if (data.needCopyDepth)
            data.lastDepthBuffer = builder.ReadTexture(p.lastDepthBuffer);
        data.camera = p.camera;
        data.cullingResults = p.cullingResults;
        data.rtClear = p.rtClear;
        data.layerMask = p.layerMask;
        var target = p.camera.TargetTexture.IsAlive() ? p.camera.TargetTexture : null;
        // The flip applies only to the back buffer, meaning a final camera without a live target
        // texture, and only on APIs other than OpenGL, whose texture origin is at the bottom.
        data.flip = p.isFinal && target is null && GraphicUtil.Device.Api is not (RenderDeviceApi.OpenGLES3 or RenderDeviceApi.OpenGLCore);
        data.requireSrgbConversion = PassUtilities.RequireSRGBConversion(p.isFinal, target);
        builder.SetRenderFunc(s_renderFunc);
        return new GeometryPassOutput(color, TextureHandle.Null, depth);
    }

    private static void Render(TipsPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        var context = ctx.RenderContext;
        // Commands recorded earlier go out first, and the list is then emptied so that they are
        // not submitted twice.
        context.ExecuteCommandList(cmd);
        cmd.Clear();
        if (d.rtClear is { } clear && d.needCopyDepth)
        {
            // The scale is in x and y, the offset in z and w. Flipped, v becomes 1 − v, so 0.25
            // samples 0.75.
            cmd.SetGlobalVector(s_blitScaleBias, new Vector4(1f, d.flip ? -1f : 1f, 0f, d.flip ? 1f : 0f));
            cmd.SetGlobalTexture(s_depthBuffer, ctx.Texture(d.lastDepthBuffer));
            if (d.needCopyColor)
            {
                cmd.SetGlobalTexture(s_lastCameraColorBuffer, ctx.Texture(d.lastColorBuffer));
                cmd.SetKeyword(ShaderKeywordNames.LinearToSrgbConversion, d.requireSrgbConversion);
                // One triangle of three vertices, drawn without a mesh, writes both attachments at
                // once.
                cmd.DrawProcedural(Matrix4x4.Identity, clear, CopyColorAndDepthPass, MeshTopology.Triangles, 3, 1);
            }
            else
            {
                cmd.DrawProcedural(Matrix4x4.Identity, clear, CopyDepthPass, MeshTopology.Triangles, 3, 1);
            }
        }
        else if (d.rtClear is { } copy && d.needCopyColor)
        {
            // A new target without a depth copy would otherwise start with undefined content: carry the colour over.
            cmd.SetGlobalVector(s_blitScaleBias, new Vector4(1f, d.flip ? -1f : 1f, 0f, d.flip ? 1f : 0f));
            cmd.SetGlobalTexture(s_lastCameraColorBuffer, ctx.Texture(d.lastColorBuffer));
            cmd.DrawProcedural(Matrix4x4.Identity, copy, 1, MeshTopology.Triangles, 3, 1);
        }
        // DrawRenderers goes to the context and not into cmd, so the copy must be submitted before
        // it; otherwise the copy would land on top of the tips.
        context.ExecuteCommandList(cmd);
        cmd.Clear();
        var filter = new FilterSettings(PredefinedRenderSettings.TransparentRenderQueueRange, d.layerMask, uint.MaxValue);
        context.DrawRenderers(d.cullingResults, s_drawSettings, filter);
    }
}
