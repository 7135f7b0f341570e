/*
 * Gives later passes a depth texture to sample, either as a copy or by binding the depth buffer
 * itself. AddPass declares the pass and, in Copy mode only, creates the texture that it returns;
 * Render then blits into that texture or sets the global _CameraDepthTexture.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>Makes the scene depth readable as "_CameraDepthTexture" after the opaque pass, as the renderer's mode says.</summary>
public static class DepthTextureSetupPass
{
    public sealed class DepthTextureSetupPassData
    {
        public TextureHandle depthBuffer;
        public TextureHandle newDepthTexture;
        public DepthSetupMode depthSetupMode;
    }

    internal static readonly int s_cameraDepthTexture = Shader.PropertyToId("_CameraDepthTexture");
    private static readonly int forceSwitchTempRT = Shader.PropertyToId("_VLSRP_FS_RT");
    private static readonly Action<DepthTextureSetupPassData, PassContext> s_renderFunc = Render;

    public static TextureHandle AddPass(RenderGraph renderGraph, TextureHandle depthBuffer, DepthSetupMode mode)
    {
        using var builder = PassNames.Add<DepthTextureSetupPassData>(renderGraph, "Setup Depth Texture", out var data);
        // Switch and Immediate write no graph texture, only global state, so the graph could
        // otherwise see no use for the pass and drop it.
        builder.NeverCull();
        data.depthBuffer = builder.ReadTexture(depthBuffer);
        data.newDepthTexture = TextureHandle.Null;
        data.depthSetupMode = mode;
        if (mode == DepthSetupMode.Copy)
        {
            var desc = renderGraph.Describe(depthBuffer);
            // The copy keeps the source's remaining description but becomes a single-sampled
            // colour texture: no depth bits, a colour format for the depth values, and point
            // filtering so that neighbouring depths are not blended.
            desc.DepthBits = 0;
            desc.ColorFormat = VLRenderPipeline.DepthFormatRelax;
            desc.MsaaSamples = 1;
            desc.BindTextureMS = false;
            desc.ClearBuffer = false;
            desc.Filter = FilterMode.Point;
            desc.Name = "Camera Depth Texture";
            data.newDepthTexture = builder.WriteTexture(renderGraph.CreateTexture(desc));
        }
        builder.SetRenderFunc(s_renderFunc);
        // Null in Switch and Immediate modes, where there is no new texture.
        return data.newDepthTexture;
    }

    /// <summary>
    /// Chooses between Copy and Immediate only; Switch needs the overload that takes a mode.
    /// </summary>
    public static void AddPass(RenderGraph renderGraph, TextureHandle depthBuffer, bool copyNewDepthTexture) =>
        AddPass(renderGraph, depthBuffer, copyNewDepthTexture ? DepthSetupMode.Copy : DepthSetupMode.Immediate);

    private static void Render(DepthTextureSetupPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        var depth = ctx.Texture(d.depthBuffer);
        // A valid handle exists only in Copy mode. This path returns before the global is set, so
        // the copy is reached through the handle from AddPass.
        if (d.newDepthTexture.IsValid)
        {
            cmd.Blit(depth, ctx.Target(d.newDepthTexture));
            return;
        }
        // Binding and clearing a 1x1 temporary colour target moves rendering off the depth buffer
        // before it is bound for sampling.
        if (d.depthSetupMode == DepthSetupMode.Switch)
        {
            cmd.GetTemporaryRT(forceSwitchTempRT, new RenderTextureDescriptor(1, 1, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.None));
            cmd.SetRenderTarget(RenderTargetIdentifier.Temporary(forceSwitchTempRT));
            cmd.ClearRenderTarget(false, true, new Color(0f, 0f, 0f, 0f));
            cmd.ReleaseTemporaryRT(forceSwitchTempRT);
        }
        cmd.SetGlobalTexture(s_cameraDepthTexture, depth);
    }
}
