using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// Draws cameras that show user interface: the transparent queue once over the colour of the previous camera, and
/// the final copy when it is the last camera of its stack. No lights, shadows, multisampling or post-processing.
/// The last camera of a stack whose picture comes at another size (a 3D view drawn smaller) and that draws at the
/// size of the back buffer copies that picture straight into the back buffer and draws over it there: the same
/// picture without a buffer of its own and a second full-screen copy.
/// </summary>
public sealed class UGUIRenderer : VLScriptableRenderer
{
    private readonly ForwardPass m_transparentPass;
    // Over the final copy in the back buffer: nothing to clear there (no depth, the picture kept).
    private readonly ForwardPass m_backBufferPass;

    public UGUIRenderer(UGUIRendererData data) : base(data)
    {
        var materials = VLRenderPipeline.currentAsset?.Materials;
        var withClear = new ForwardPass("UI Transparent");
        withClear.AddSection(new RGClearSection(materials?.rtClear));
        m_transparentPass = UiPass(withClear);
        m_backBufferPass = UiPass(new ForwardPass("UI Transparent"));

        // The UI's transparent renderers, after whatever the pass starts with.
        ForwardPass UiPass(ForwardPass pass)
        {
            pass.AddSection(new RGRenderersSection
                {
                    passNames = PredefinedRenderSettings.TransparentShaderIds,
                    renderQueueRange = PredefinedRenderSettings.TransparentRenderQueueRange,
                    sortingCriteria = PredefinedRenderSettings.TransparentSortingCriteria,
                    rendererConfiguration = PredefinedRenderSettings.CPUPipelinePerObjectData,
                })
                .AddSection(new MaterialErrorSection(materials?.materialError, PredefinedRenderSettings.TransparentRenderQueueRange));
            return pass;
        }
    }

    /// <summary>
    /// The last camera draws over its final copy in the back buffer instead of copying the picture into a buffer
    /// of its own first: when the picture it gets is of another size (it would be copied anyway), its clear keeps
    /// that picture, it draws at the full size of the back buffer (so the final copy would be one to one), and the
    /// back buffer encodes sRGB itself (so blending there is blending in linear light, as in its own buffer).
    /// </summary>
    public static bool DrawsOverFinalCopy(in SetupRenderGraphParameters parameters, bool sameSize, int width, int height)
    {
        // A picture already in the back buffer is left to the plain path: the copy would read what it writes.
        if (!parameters.isFinal || sameSize || !parameters.colorBuffer.IsValid || parameters.colorBuffer == parameters.backBuffer
            || PassUtilities.MainDisplayRequiresSrgbBlit)
            return false;
        if (parameters.camera.ClearFlags is not (CameraClearFlags.Depth or CameraClearFlags.Nothing))
            return false;
        var (tw, th) = (parameters.baseCamera ?? parameters.camera).TargetSize;
        var v = parameters.baseViewport;
        return width == tw && height == th && v.X == 0f && v.Y == 0f && (int)v.Width == tw && (int)v.Height == th;
    }

    // As the buffer creation judges reuse: an incoming buffer of this size and one sample is drawn into as it is.
    private static bool SameSize(RenderGraph renderGraph, TextureHandle colorBuffer, int width, int height)
    {
        if (!colorBuffer.IsValid)
            return false;
        var d = renderGraph.Describe(colorBuffer);
        return d.Width == width && d.Height == height && Math.Max(1, d.MsaaSamples) == 1;
    }

    public override int MSAA(VLAdditionalCameraData? additionData) => 1;

    public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData) => true;

    public override ScriptableRendererOutput SetupRenderGraph(RenderGraph renderGraph, RenderContext context, in SetupRenderGraphParameters parameters)
    {
        var camera = parameters.camera;
        var cameraData = parameters.additionData;
        if (!camera.TryGetCullParams(out var cullParams))
            return new ScriptableRendererOutput(parameters.colorBuffer, TextureHandle.Null);
        var asset = VLRenderPipeline.currentAsset;
        var (w, h) = asset is null ? VLRenderPipeline.GetRenderSize(1f, parameters.baseViewport) : VLRenderPipeline.GetRenderSize(asset, camera, cameraData, parameters.baseViewport);
        var format = VLRenderPipeline.GetColorBufferFormat(true, cameraData?.NeedAlphaChannel ?? false);
        var reusable = SameSize(renderGraph, parameters.colorBuffer, w, h);
        var isBase = cameraData is null || cameraData.renderType == CameraRenderType.Base;
        if (DrawsOverFinalCopy(parameters, reusable, w, h))
        {
            var screenCull = context.Cull(cullParams);
            BlitPass.AddPass("Final Blit", renderGraph, camera, parameters.baseViewport, parameters.colorBuffer, parameters.backBuffer, asset?.Materials.blit, true);
            ShaderTimeValuesSetupPass.Add(renderGraph);
            CameraPropertiesSetupPass.Add(renderGraph, camera, isBase, parameters.baseViewport.Width, parameters.baseViewport.Height, w, h, true);
            m_backBufferPass.Add(renderGraph, camera, screenCull, parameters.backBuffer, TextureHandle.Null, TextureHandle.Null, TextureHandle.Null, TextureHandle.Null, null);
            return new ScriptableRendererOutput(parameters.colorBuffer, TextureHandle.Null);
        }
        var (color, reused) = VLRenderPipeline.CreateOrCopyColorBuffer(parameters.colorBuffer, "Camera Color", renderGraph, w, h, format, 1, false, default);
        var depth = VLRenderPipeline.CreateOrReuseDepthBuffer(parameters.depthBuffer, "Camera Depth", renderGraph, w, h, 24, 1, false);
        var cull = context.Cull(cullParams);
        ShaderTimeValuesSetupPass.Add(renderGraph);
        CameraPropertiesSetupPass.Add(renderGraph, camera, isBase, parameters.baseViewport.Width, parameters.baseViewport.Height, w, h, true);
        PassRequiredTexture[]? textures = null;
        if (!reused)
        {
            var binder = new PassRequiredTextureBinder();
            binder.SetCount(1);
            binder.Place(parameters.colorBuffer, RGClearSection.LastCameraColorBuffer);
            textures = binder.RequiredTextures;
        }
        var output = m_transparentPass.Add(renderGraph, camera, cull, color, depth, TextureHandle.Null, TextureHandle.Null, TextureHandle.Null, textures);
        if (!parameters.isFinal)
            return new ScriptableRendererOutput(output.colorBuffer, output.depthBuffer);
        BlitPass.AddPass("Final Blit", renderGraph, camera, parameters.baseViewport, output.colorBuffer, parameters.backBuffer, asset?.Materials.blit, true);
        return new ScriptableRendererOutput(parameters.colorBuffer, TextureHandle.Null);
    }
}
