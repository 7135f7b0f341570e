/*
 * Records a render graph pass that makes the scene depth available to later shaders. In Copy mode
 * it blits the depth into a new colour-format texture and returns that handle; in the other modes
 * it returns a null handle and binds the depth itself as _CameraDepthTexture. AddPass only
 * declares resources and fills the pass data, while Render does the work when the graph executes.
 */
using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>The game renderer's depth copy: the scene depth into a separate, optionally down-sampled "Camera Depth Texture".</summary>
public static class DepthTextureSetupPass
{
    public sealed class DepthTextureSetupPassData
    {
        public TextureHandle depthBuffer;
        public TextureHandle newDepthTexture;
        public DepthSetupMode depthSetupMode;
    }

    private static readonly int s_cameraDepthTexture = Shader.PropertyToId("_CameraDepthTexture");
    public static readonly int forceSwitchTempRT = Shader.PropertyToId("_VLSRP_FS_RT");
    /// <summary>
    /// One static delegate serves every recorded pass, so Render must take its inputs from the pass
    /// data and cannot capture locals.
    /// </summary>
    private static readonly Action<DepthTextureSetupPassData, PassContext> s_renderFunc = Render;

    /// <summary>
    /// The shift of 1 halves a copy, so 1920x1080 becomes 960x540; Immediate mode ignores it.
    /// </summary>
    public static TextureHandle AddPass(RenderGraph renderGraph, TextureHandle depthBuffer, bool copyNewDepthTexture) =>
        AddPass(renderGraph, depthBuffer, copyNewDepthTexture ? DepthSetupMode.Copy : DepthSetupMode.Immediate, 1);

    public static TextureHandle AddPass(RenderGraph renderGraph, TextureHandle depthBuffer, DepthSetupMode mode, int downSample)
    {
        using var builder = PassNames.Add<DepthTextureSetupPassData>(renderGraph, "Setup Depth Texture", out var data);
        // Outside Copy mode the pass declares no written texture. Its effect is a global binding,
        // which culling by unused outputs would lose.
        builder.NeverCull();
        data.depthBuffer = builder.ReadTexture(depthBuffer);
        data.newDepthTexture = TextureHandle.Null;
        data.depthSetupMode = mode;
        if (mode == DepthSetupMode.Copy)
        {
            var desc = CopyDescription(renderGraph.Describe(depthBuffer), downSample);
            data.newDepthTexture = builder.WriteTexture(renderGraph.CreateTexture(desc));
        }
        builder.SetRenderFunc(s_renderFunc);
        return data.newDepthTexture;
    }

    /// <summary>The copy's shape: the depth's size shifted right by the low 5 bits of <paramref name="downSample"/>, as a colour target.</summary>
    public static TextureDescription CopyDescription(TextureDescription depth, int downSample)
    {
        // Shift counts wrap at 32, so 33 behaves like 1. A 3x1 depth shifted by 1 becomes 1x1, its
        // height raised from 0 by the Max below.
        var shift = downSample & 31;
        // At least one texel: a tiny target shifted far would otherwise be a texture of no pixels.
        return depth with
        {
            Width = Math.Max(1, depth.Width >> shift),
            Height = Math.Max(1, depth.Height >> shift),
            Name = "Camera Depth Texture",
            DepthBits = 0,
            ColorFormat = VLRenderPipeline.DepthFormatRelax,
            MsaaSamples = 1,
            BindTextureMS = false,
            ClearBuffer = false,
        };
    }

    private static void Render(DepthTextureSetupPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        // Submits what was recorded so far, then clears the list so that those commands are not
        // run a second time with the ones added below.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        var depth = ctx.Texture(d.depthBuffer);
        if (d.newDepthTexture.IsValid)
        {
            // This path returns without setting _CameraDepthTexture, so a caller that wants the
            // copy bound has to do it with the returned handle.
            cmd.Blit(depth, ctx.Target(d.newDepthTexture));
            return;
        }
        if (d.depthSetupMode == DepthSetupMode.Switch)
        {
            // Binding and clearing a 1x1 target moves rendering off the previous target before the
            // depth is bound for sampling.
            cmd.GetTemporaryRT(forceSwitchTempRT, new RenderTextureDescriptor(1, 1, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.None));
            cmd.SetRenderTarget(RenderTargetIdentifier.Temporary(forceSwitchTempRT));
            cmd.ClearRenderTarget(false, true, new Color(0f, 0f, 0f, 0f));
            cmd.ReleaseTemporaryRT(forceSwitchTempRT);
        }
        cmd.SetGlobalTexture(s_cameraDepthTexture, depth);
    }
}
