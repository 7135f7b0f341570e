using System.Numerics;
using Quillmoor;
using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>
/// The game's renderer for its 3D view. It follows the common scene renderer's frame and adds the height fog's
/// set-up and clear, an optional (down-sampled) copy of the scene depth, and the Tips Pass that draws the tips
/// layers after post-processing at the next camera's size. Lights are gathered per object on the CPU here.
/// </summary>
public class SunhollowSceneRenderer : VLScriptableRenderer
{
    protected PostProcessMaterials? m_postProcessMaterials;
    protected readonly PostProcessResources m_postProcessResources;
    protected readonly DepthSetupMode depthSetupMode;
    protected readonly SunhollowSceneRendererData data;
    protected ForwardPass m_opaquePass = null!;
    protected ForwardPass m_transparentPass = null!;

    public SunhollowSceneRenderer(SunhollowSceneRendererData data) : base(data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        m_postProcessResources = data.postProcessData ?? PostProcessResources.CreateDefault();
        m_postProcessMaterials = new PostProcessMaterials(m_postProcessResources.shaders);
        // Always a separate copy: it is what the transparent pass samples while it still writes the depth buffer.
        depthSetupMode = DepthSetupMode.Copy;
        CreatePasses();
    }

    public DepthSetupMode DepthMode => depthSetupMode;

    private void CreatePasses()
    {
        var materials = VLRenderPipeline.currentAsset?.Materials;
        var perObject = PerObjectLightData;
        m_opaquePass = new ForwardPass("Forward Opaque");
        m_opaquePass
            .AddSection(new RGClearSection(materials?.rtClear))
            .AddSection(new RGRenderersSection
            {
                passNames = PredefinedRenderSettings.DepthOnlyShaderIds,
                renderQueueRange = PredefinedRenderSettings.OpaqueRenderQueueRange,
                sortingCriteria = PredefinedRenderSettings.DepthOnlySortingCriteria,
                rendererConfiguration = PerObjectData.None,
            })
            .AddSection(new RGRenderersSection
            {
                passNames = PredefinedRenderSettings.OpaqueShaderIds,
                renderQueueRange = PredefinedRenderSettings.OpaqueRenderQueueRange,
                sortingCriteria = PredefinedRenderSettings.OpaqueSortingCriteria,
                rendererConfiguration = perObject,
            })
            .AddSection(new MaterialErrorSection(materials?.materialError, PredefinedRenderSettings.OpaqueRenderQueueRange))
            .AddSection(new RGSkySection());
        m_transparentPass = new ForwardPass("Forward Transparent");
        m_transparentPass
            .AddSection(new RGRenderersSection
            {
                passNames = PredefinedRenderSettings.TransparentShaderIds,
                renderQueueRange = PredefinedRenderSettings.TransparentRenderQueueRange,
                sortingCriteria = PredefinedRenderSettings.TransparentSortingCriteria,
                rendererConfiguration = perObject,
                layerMask = ~data.tipsLayer,
            })
            .AddSection(new MaterialErrorSection(materials?.materialError, PredefinedRenderSettings.TransparentRenderQueueRange));
    }

    protected virtual PerObjectData PerObjectLightData => PredefinedRenderSettings.CPUPipelinePerObjectData;

    protected virtual IEnvironmentInfo AddLightEnvironment(RenderGraph renderGraph, Camera camera, ref CullResults cull, int mainLight, int width, int height) =>
        ForwardEnvironment.Add(renderGraph, camera, ref cull, mainLight, camera.CullingMask, data.enableDecal, data.decalImportance, data.decalDistance);

    public override int MSAA(VLAdditionalCameraData? additionData) => data.opaquePassMSAA;

    public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData)
    {
        if (PostProcessRuns(additionData))
            return false;
        return ShadowsOff(additionData);
    }

    private bool PostProcessRuns(VLAdditionalCameraData? additionData) =>
        PostProcessQuality.Of(data.postProcessQuality).PostProcessEnabled && additionData is not null && additionData.PostProcessEnabled;

    public override void Dispose(bool disposing)
    {
        m_postProcessMaterials?.Dispose();
        m_postProcessMaterials = null;
        base.Dispose(disposing);
    }

    private bool ShadowsOff(VLAdditionalCameraData? additionData) =>
        !data.shadowQualitySetting.shadowCastEnabled || (additionData is not null && !additionData.ShadowCastEnabled);

    public override ScriptableRendererOutput SetupRenderGraph(RenderGraph renderGraph, RenderContext context, in SetupRenderGraphParameters parameters)
    {
        var camera = parameters.camera;
        var cameraData = parameters.additionData;
        if (!camera.TryGetCullParams(out var cullParams))
            return ScriptableRendererOutput.None;
        var quality = PostProcessQuality.Of(data.postProcessQuality);
        var postStack = parameters.stack ?? VolumeSystem.Stack;
        var postProcess = PostProcessRuns(cameraData) && m_postProcessMaterials is not null;
        var shadowsOff = ShadowsOff(cameraData);
        var asset = VLRenderPipeline.currentAsset;
        var materials = asset?.Materials;
        var msaa = VLRenderPipeline.GetMSAA(camera, cameraData, data.opaquePassMSAA);
        var scale = asset is null ? 1f : VLRenderPipeline.GetResolutionScale(asset, camera, cameraData);
        var (w, h) = VLRenderPipeline.GetRenderSize(scale, parameters.baseViewport);
        var format = VLRenderPipeline.GetColorBufferFormat(true, cameraData?.NeedAlphaChannel ?? false);

        var (color, reused) = VLRenderPipeline.CreateOrCopyColorBuffer(parameters.colorBuffer, "Camera Color", renderGraph, w, h, format, msaa, false, default);
        var opaqueTexture = VLRenderPipeline.CreateColorBuffer("Camera Opaque Texture", renderGraph, Math.Max(1, w / 2), Math.Max(1, h / 2), format, false, default);
        var depth = VLRenderPipeline.CreateOrReuseDepthBuffer(parameters.depthBuffer, "Camera Depth", renderGraph, w, h, 24, msaa, false);
        // Only where the post chain runs and the device has the format: otherwise the target is wasted or cannot be made.
        var normal = PassUtilities.NeedNormalBuffer(postProcess && VLRenderPipeline.HBAOBufferValid, postStack, data.postProcessQuality)
            ? VLRenderPipeline.CreateNormalBuffer("Camera Normal", renderGraph, w, h, msaa, false)
            : TextureHandle.Null;

        var shadowDistance = MathF.Min(cameraData?.MaxShadowDistance ?? ShadowSetting.Default.maxShadowDistance, camera.FarClipPlane);
        cullParams.ShadowDistance = shadowDistance;
        var cull = context.Cull(cullParams);

        ShaderTimeValuesSetupPass.Add(renderGraph);
        var mainLight = LightUtil.GetMainLightIndex(cull, camera.CullingMask);
        var environment = AddLightEnvironment(renderGraph, camera, ref cull, mainLight, w, h);

        var colorGradingLut = postProcess ? ColorGradingLutPass.Add(renderGraph, camera, postStack, m_postProcessMaterials!.colorGradingLutBaker) : TextureHandle.Null;

        var mainShadowmap = TextureHandle.Null;
        var additionalShadowmap = TextureHandle.Null;
        if (!shadowsOff)
        {
            var split = cameraData?.CalcSplitData(data.CascadeCount) ?? new Vector3(1f, 0f, 0f);
            var depthBias = asset?.shadowDepthBias ?? 1f;
            var normalBias = asset?.shadowNormalBias ?? 1f;
            mainShadowmap = DirectionalStandardShadowPass.Add(renderGraph, camera, ref cull, mainLight, shadowDistance, depthBias, normalBias, camera.CullingMask,
                data.MainLightShadowmapResolution, data.CascadeCount, split);
            additionalShadowmap = AdditionalLightsShadowPass.Add(renderGraph, camera, ref cull, mainLight, depthBias, normalBias, camera.CullingMask,
                data.AdditionalLightsShadowmapResolution);
        }

        var isBase = cameraData is null || cameraData.renderType == CameraRenderType.Base;
        CameraPropertiesSetupPass.Add(renderGraph, camera, isBase, parameters.baseViewport.Width, parameters.baseViewport.Height, w, h, true);
        if (parameters.stack is { } stack)
            HeightFogPass.Add(renderGraph, camera, stack, HeightFogLayersMode.MultiplyDistanceAndHeight);

        PassRequiredTexture[]? opaqueTextures = null;
        if (!reused)
        {
            var binder = new PassRequiredTextureBinder();
            binder.SetCount(1);
            binder.Place(parameters.colorBuffer, RGClearSection.LastCameraColorBuffer);
            opaqueTextures = binder.RequiredTextures;
        }
        var opaque = m_opaquePass.Add(renderGraph, camera, cull, color, depth, normal, mainShadowmap, additionalShadowmap, environment, msaa, true,
            materials?.copyDepth, opaqueTextures);
        color = opaque.colorBuffer;

        var depthTexture = data.requireDepthTexture
            ? DepthTextureSetupPass.AddPass(renderGraph, opaque.depthBuffer, depthSetupMode, data.depthTextureDownSample)
            : TextureHandle.Null;
        if (postProcess)
            color = OpaquePostProcessPass.Add(renderGraph, camera, postStack, m_postProcessMaterials!, quality, color, opaque.depthBuffer, opaque.normalBuffer, true);
        if (data.requireOpaqueTexture)
            BlitPass.AddPass("Grab Opaque Texture", renderGraph, color, opaqueTexture, materials?.blit);

        var transparentBinder = new PassRequiredTextureBinder();
        transparentBinder.NumberOffIf(depthTexture.IsValid);
        transparentBinder.NumberOffIf(data.requireOpaqueTexture);
        if (depthTexture.IsValid)
            transparentBinder.Place(depthTexture, "_CameraDepthTexture");
        if (data.requireOpaqueTexture)
            transparentBinder.Place(opaqueTexture, "_CameraOpaqueTexture");
        var transparent = m_transparentPass.Add(renderGraph, camera, cull, color, opaque.depthBuffer, TextureHandle.Null, mainShadowmap, additionalShadowmap,
            environment, transparentBinder.RequiredTextures);
        color = transparent.colorBuffer;
        depth = transparent.depthBuffer;

        if (data.enableScreenDistortion)
            color = ScreenDistortionPass.Add(renderGraph, camera, cull, materials?.distortionBlit, color, depth);

        // The final camera hands over to the back buffer, whose scale is 1 (the "no next camera" scale is −1).
        var nextScale = parameters.isFinal ? 1f : parameters.nextResolutionScale;
        var (nextWidth, nextHeight) = VLRenderPipeline.GetRenderSize(nextScale, parameters.baseViewport);

        TextureHandle finalDepth;
        if (postProcess)
        {
            // The tips are drawn after this, so post effects and the resolution change leave them alone.
            (color, finalDepth) = PostProcessPass.Add(renderGraph, camera, postStack, m_postProcessMaterials!, m_postProcessResources, quality, color, depth,
                colorGradingLut, parameters.isFinal, parameters.backBuffer, nextWidth, nextHeight, parameters.nextMSAA, parameters.nextAttemptReduceSwitchRT);
        }
        else if (parameters.isFinal)
        {
            BlitPass.AddPass("Final Blit", renderGraph, camera, parameters.baseViewport, color, parameters.backBuffer, materials?.blit, true);
            color = parameters.backBuffer;
            finalDepth = TextureHandle.Null;
        }
        else
        {
            finalDepth = depth;
        }

        var tips = TipsPass.Add(renderGraph, camera, cull, color, finalDepth, nextScale != scale, depth, materials?.rtClear, data.tipsLayer,
            parameters.isFinal, nextWidth, nextHeight);
        HeightFogPass.AddClear(renderGraph);
        return parameters.isFinal ? ScriptableRendererOutput.None : new ScriptableRendererOutput(tips.colorBuffer, tips.depthBuffer);
    }
}
