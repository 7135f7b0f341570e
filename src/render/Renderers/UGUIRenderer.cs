using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// Draws cameras that show user interface: the transparent queue once over the colour of the previous camera, and
/// the final copy when it is the last camera of its stack. No lights, shadows, multisampling or post-processing.
/// </summary>
public sealed class UGUIRenderer : VLScriptableRenderer
{
    private readonly ForwardPass m_transparentPass;

    public UGUIRenderer(UGUIRendererData data) : base(data)
    {
        var materials = VLRenderPipeline.currentAsset?.Materials;
        m_transparentPass = new ForwardPass("UI Transparent");
        m_transparentPass
            .AddSection(new RGClearSection(materials?.rtClear))
            .AddSection(new RGRenderersSection
            {
                passNames = PredefinedRenderSettings.TransparentShaderIds,
                renderQueueRange = PredefinedRenderSettings.TransparentRenderQueueRange,
                sortingCriteria = PredefinedRenderSettings.TransparentSortingCriteria,
                rendererConfiguration = PredefinedRenderSettings.CPUPipelinePerObjectData,
            })
            .AddSection(new MaterialErrorSection(materials?.materialError, PredefinedRenderSettings.TransparentRenderQueueRange));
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
        var (color, reused) = VLRenderPipeline.CreateOrCopyColorBuffer(parameters.colorBuffer, "Camera Color", renderGraph, w, h, format, 1, false, default);
        var depth = VLRenderPipeline.CreateOrReuseDepthBuffer(parameters.depthBuffer, "Camera Depth", renderGraph, w, h, 24, 1, false);
        var cull = context.Cull(cullParams);
        ShaderTimeValuesSetupPass.Add(renderGraph);
        var isBase = cameraData is null || cameraData.renderType == CameraRenderType.Base;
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
