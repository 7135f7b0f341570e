using Quillmoor;
using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>
/// The game's renderer for its 3D view. It follows the common scene renderer's frame and adds the height fog's
/// set-up and clear, an optional (down-sampled) copy of the scene depth, and the Tips Pass that draws the tips
/// layers after post-processing at the next camera's size. Lights are gathered per object on the CPU here.
/// </summary>
public class SunhollowSceneRenderer : CommonSceneRenderer
{
    // Always a separate copy: it is what the transparent pass samples while it still writes the depth buffer.
    public SunhollowSceneRenderer(SunhollowSceneRendererData data) : base(data, DepthSetupMode.Copy)
    {
    }

    private SunhollowSceneRendererData Data => (SunhollowSceneRendererData)data;

    protected override int TransparentLayerMask => ~Data.tipsLayer;

    // The fog's pass skips itself at intensity 0; its clear runs at the end of every camera.
    protected override bool AddHeightFog(RenderGraph renderGraph, Camera camera, VolumeStack stack)
    {
        HeightFogPass.Add(renderGraph, camera, stack, HeightFogLayersMode.MultiplyDistanceAndHeight);
        return true;
    }

    protected override TextureHandle AddDepthTexture(RenderGraph renderGraph, TextureHandle depth) =>
        Data.requireDepthTexture ? DepthTextureSetupPass.AddPass(renderGraph, depth, depthSetupMode, Data.depthTextureDownSample) : TextureHandle.Null;

    protected override ScriptableRendererOutput AddEnd(RenderGraph renderGraph, in SetupRenderGraphParameters parameters, in SceneFrame frame, bool fogOn)
    {
        // The final camera hands over to the back buffer, whose scale is 1 (the "no next camera" scale is −1).
        var nextScale = parameters.isFinal ? 1f : parameters.nextResolutionScale;
        var (nextWidth, nextHeight) = VLRenderPipeline.GetRenderSize(nextScale, parameters.baseViewport);

        var color = frame.color;
        TextureHandle finalDepth;
        if (frame.postProcess)
        {
            // The tips are drawn after this, so post effects and the resolution change leave them alone.
            (color, finalDepth) = PostProcessPass.Add(renderGraph, frame.camera, frame.stack, m_postProcessMaterials!, m_postProcessResources, frame.quality, color,
                frame.depth, frame.colorGradingLut, parameters.isFinal, parameters.backBuffer, nextWidth, nextHeight, parameters.nextMSAA, parameters.nextAttemptReduceSwitchRT);
        }
        else if (parameters.isFinal)
        {
            BlitPass.AddPass("Final Blit", renderGraph, frame.camera, parameters.baseViewport, color, parameters.backBuffer, frame.materials?.blit, true);
            color = parameters.backBuffer;
            finalDepth = TextureHandle.Null;
        }
        else
        {
            finalDepth = frame.depth;
        }

        var tips = TipsPass.Add(renderGraph, frame.camera, frame.cull, color, finalDepth, nextScale != frame.scale, frame.depth, frame.materials?.rtClear, Data.tipsLayer,
            parameters.isFinal, nextWidth, nextHeight);
        HeightFogPass.AddClear(renderGraph);
        return parameters.isFinal ? ScriptableRendererOutput.None : new ScriptableRendererOutput(tips.colorBuffer, tips.depthBuffer);
    }
}
