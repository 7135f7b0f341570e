/*
 * Records one scene camera's frame into the render graph. The constructor builds the two forward
 * passes and the post-processing materials once; SetupRenderGraph then culls the camera and
 * records the passes, threading the colour and depth handles that each step returns into the next,
 * and AddEnd decides where the finished picture goes. Variants change single steps through the
 * virtual members instead of repeating the whole sequence. The settings, passes, materials and
 * cluster cache outlive a frame, while the texture handles belong to the one being recorded.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Quillmoor;
using Sunhollow.Rendering;

namespace Quillmoor.Rendering;

/// <summary>
/// The pipeline's renderer for 3D scene cameras: for one camera it declares, in order, shader time, the light
/// set-up, shadows, camera globals, the opaque forward pass with the sky, the depth texture, the opaque grab, the
/// transparent forward pass, screen distortion and the post chain or the final blit (or hands its colour to the next
/// camera).
/// </summary>
public class CommonSceneRenderer : VLScriptableRenderer
{
    protected readonly DepthSetupMode depthSetupMode;
    protected readonly CommonSceneRendererData data;
    protected ForwardPass m_opaquePass = null!;
    protected ForwardPass m_transparentPass = null!;
    /// <summary>
    /// Becomes null in Dispose. SetupRenderGraph turns post-processing off when it is null, and
    /// that is what makes the null-forgiving uses further on valid.
    /// </summary>
    protected PostProcessMaterials? m_postProcessMaterials;
    protected readonly PostProcessResources m_postProcessResources;
    private readonly ClusterCullCache m_clusterCache = new();

    public CommonSceneRenderer(CommonSceneRendererData data) : this(data, DepthSetupModeHelper.GetDepthSetupMode())
    {
    }

    /// <summary>For renderers that build on this frame with a depth mode of their own.</summary>
    protected CommonSceneRenderer(CommonSceneRendererData data, DepthSetupMode depthMode) : base(data)
    {
        // The base constructor has already received data when this check runs.
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        m_postProcessResources = data.postProcessData ?? PostProcessResources.CreateDefault();
        m_postProcessMaterials = new PostProcessMaterials(m_postProcessResources.shaders);
        depthSetupMode = depthMode;
        // Has to follow the assignment of data, which the passes read. It also reads the virtual
        // Clustered and TransparentLayerMask while the object is still under construction, so an
        // override must not rely on anything its own constructor body sets.
        CreatePasses();
    }

    public DepthSetupMode DepthMode => depthSetupMode;

    /// <summary>True for the clustered twins: per-pixel lights and decals from the cluster grid instead of per-object lists.</summary>
    protected virtual bool Clustered => false;

    /// <summary>The layers the transparent pass draws (all here).</summary>
    protected virtual int TransparentLayerMask => -1;

    private void CreatePasses()
    {
        // Read once here, so the clear and error sections keep the materials of the asset that was
        // current at construction, while SetupRenderGraph looks the asset up again for each
        // camera.
        var materials = VLRenderPipeline.currentAsset?.Materials;
        var perObject = Clustered ? PredefinedRenderSettings.GPUPipelinePerObjectData : PredefinedRenderSettings.CPUPipelinePerObjectData;
        m_opaquePass = new ForwardPass("Forward Opaque");
        // The order matters: the clear prepares the targets, the optional depth-only section fills
        // depth before the same opaque queue is shaded, and the sky comes after the opaque
        // objects.
        m_opaquePass
            .AddSection(new RGClearSection(materials?.rtClear))
            .AddSectionIf(data.depthPrepass, new RGRenderersSection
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
        // No clear section here: this pass continues on the colour and depth that the opaque pass
        // leaves.
        m_transparentPass
            .AddSection(new RGRenderersSection
            {
                passNames = PredefinedRenderSettings.TransparentShaderIds,
                renderQueueRange = PredefinedRenderSettings.TransparentRenderQueueRange,
                sortingCriteria = PredefinedRenderSettings.TransparentSortingCriteria,
                rendererConfiguration = perObject,
                layerMask = TransparentLayerMask,
            })
            .AddSection(new MaterialErrorSection(materials?.materialError, PredefinedRenderSettings.TransparentRenderQueueRange));
    }

    /// <summary>The light environment of a camera: per-object CPU light lists, or the clusters in the GPU twins.</summary>
    private IEnvironmentInfo AddLightEnvironment(RenderGraph renderGraph, Camera camera, ref CullResults cull, int mainLight, int width, int height) =>
        Clustered
            ? ClusterEnvironment.Add(renderGraph, camera, ref cull, mainLight, camera.CullingMask, width, height, data.clusterZStart, data.clusterZEnd,
                data.enableDecal, data.decalImportance, data.decalDistance, m_clusterCache)
            : ForwardEnvironment.Add(renderGraph, camera, ref cull, mainLight, camera.CullingMask, data.enableDecal, data.decalImportance, data.decalDistance);

    /// <summary>Each camera's cluster lists, kept while nothing they were culled from changes (read by tests).</summary>
    public ClusterCullCache ClusterCache => m_clusterCache;

    public override int MSAA(VLAdditionalCameraData? additionData) => data.opaquePassMSAA;

    public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData)
    {
        // True only when neither post-processing nor shadows run. A camera with post-processing
        // off but shadows on still gives false.
        if (PostProcessRuns(additionData))
            return false;
        return ShadowsOff(additionData);
    }

    /// <summary>
    /// Needs the quality setting and the camera to agree. A camera without additional data gets no
    /// post-processing, whereas ShadowsOff lets such a camera keep its shadows.
    /// </summary>
    private bool PostProcessRuns(VLAdditionalCameraData? additionData) =>
        PostProcessQuality.Of(data.postProcessQuality).PostProcessEnabled && additionData is not null && additionData.PostProcessEnabled;

    public override void Dispose(bool disposing)
    {
        m_postProcessMaterials?.Dispose();
        // Cleared so that a second call skips the materials.
        m_postProcessMaterials = null;
        m_clusterCache.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Either side can switch shadows off: the quality setting for the whole renderer, or the
    /// camera's own data when it has some.
    /// </summary>
    private bool ShadowsOff(VLAdditionalCameraData? additionData) =>
        !data.shadowQualitySetting.shadowCastEnabled || (additionData is not null && !additionData.ShadowCastEnabled);

    /// <summary>What the frame's later steps need of its earlier ones.</summary>
    protected struct SceneFrame
    {
        public Camera camera;
        public CullResults cull;
        public VolumeStack stack;
        public PostProcessQuality quality;
        public PipelineCommonMaterials? materials;
        /// <summary>
        /// True only when the materials exist as well, so AddEnd can use them without another
        /// check.
        /// </summary>
        public bool postProcess;
        public float scale;
        /// <summary>
        /// A null handle when postProcess is false.
        /// </summary>
        public TextureHandle colorGradingLut;
        public TextureHandle color;
        public TextureHandle depth;
    }

    /// <summary>The height fog's set-up after the camera globals; true when it added one.</summary>
    protected virtual bool AddHeightFog(RenderGraph renderGraph, Camera camera, VolumeStack stack)
    {
        // The returned flag reaches AddEnd as fogOn, so the fog's clear is recorded only when its
        // set-up was.
        if (stack.Get<HeightFog>().intensity.Value == 0f)
            return false;
        HeightFogPass.Add(renderGraph, camera, stack, HeightFogLayersMode.MultiplyDistanceAndHeight);
        return true;
    }

    /// <summary>The scene depth for the transparent shaders, as the depth mode says.</summary>
    protected virtual TextureHandle AddDepthTexture(RenderGraph renderGraph, TextureHandle depth) =>
        DepthTextureSetupPass.AddPass(renderGraph, depth, depthSetupMode);

    /// <summary>After screen distortion: the fog's clear, then the post chain, the final blit or the hand-over to the next camera.</summary>
    protected virtual ScriptableRendererOutput AddEnd(RenderGraph renderGraph, in SetupRenderGraphParameters parameters, in SceneFrame frame, bool fogOn)
    {
        if (fogOn)
            HeightFogPass.AddClear(renderGraph);
        if (frame.postProcess)
        {
            // The chain's output is sized for the next camera, by applying that camera's scale to
            // this viewport, so the picture can be handed over at the size wanted there.
            var (nw, nh) = VLRenderPipeline.GetRenderSize(parameters.nextResolutionScale, parameters.baseViewport);
            var (postColor, postDepth) = PostProcessPass.Add(renderGraph, frame.camera, frame.stack, m_postProcessMaterials!, m_postProcessResources, frame.quality,
                frame.color, frame.depth, frame.colorGradingLut, parameters.isFinal, parameters.backBuffer, nw, nh, parameters.nextMSAA, parameters.nextAttemptReduceSwitchRT);
            // The final camera's chain was given the back buffer, so nothing is left to hand on.
            return parameters.isFinal ? ScriptableRendererOutput.None : new ScriptableRendererOutput(postColor, postDepth);
        }
        // Without the post chain only the colour is handed on; the next camera receives no depth
        // from here.
        if (!parameters.isFinal)
            return new ScriptableRendererOutput(frame.color, TextureHandle.Null);
        BlitPass.AddPass("Final Blit", renderGraph, frame.camera, parameters.baseViewport, frame.color, parameters.backBuffer, frame.materials?.blit, true);
        return ScriptableRendererOutput.None;
    }

    public override ScriptableRendererOutput SetupRenderGraph(RenderGraph renderGraph, RenderContext context, in SetupRenderGraphParameters parameters)
    {
        var camera = parameters.camera;
        var cameraData = parameters.additionData;
        // Without culling parameters no pass is recorded for this camera.
        if (!camera.TryGetCullParams(out var cullParams))
            return ScriptableRendererOutput.None;
        var quality = PostProcessQuality.Of(data.postProcessQuality);
        // The camera's own volume stack wins; the shared one stands in when it has none.
        var stack = parameters.stack ?? VolumeSystem.Stack;
        var postProcess = PostProcessRuns(cameraData) && m_postProcessMaterials is not null;
        var shadowsOff = ShadowsOff(cameraData);
        var asset = VLRenderPipeline.currentAsset;
        var materials = asset?.Materials;
        var msaa = VLRenderPipeline.GetMSAA(camera, cameraData, data.opaquePassMSAA);
        var scale = asset is null ? 1f : VLRenderPipeline.GetResolutionScale(asset, camera, cameraData);
        var (w, h) = VLRenderPipeline.GetRenderSize(scale, parameters.baseViewport);
        var format = VLRenderPipeline.GetColorBufferFormat(true, cameraData?.NeedAlphaChannel ?? false);

        // A picture smaller than the viewport in either direction is enlarged later, so it is
        // sampled bilinearly; at full size or above, point sampling is used. For a 1920 x 1080
        // viewport, a 960 x 540 buffer gets Bilinear and a 1920 x 1080 one gets Point.
        var filter = w < parameters.baseViewport.Width || h < parameters.baseViewport.Height ? FilterMode.Bilinear : FilterMode.Point;
        var (color, reused) = VLRenderPipeline.CreateOrCopyColorBuffer(parameters.colorBuffer, "Camera Color", renderGraph, w, h, format, msaa, false, default, filter);
        // Half the render size, rounded down and kept at one pixel or more: 1281 x 1 gives 640 x
        // 1.
        var opaqueTexture = VLRenderPipeline.CreateColorBuffer("Camera Opaque Texture", renderGraph, Math.Max(1, w / 2), Math.Max(1, h / 2), format, false, default);
        var depth = VLRenderPipeline.CreateOrReuseDepthBuffer(parameters.depthBuffer, "Camera Depth", renderGraph, w, h, 24, msaa, false);
        // Only where the post chain runs and the device has the format: otherwise the target is wasted or cannot be made.
        var normal = PassUtilities.NeedNormalBuffer(postProcess && VLRenderPipeline.HBAOBufferValid, stack, data.postProcessQuality)
            ? VLRenderPipeline.CreateNormalBuffer("Camera Normal", renderGraph, w, h, msaa, false)
            : TextureHandle.Null;

        // The smallest limit wins: the camera's distance (or the default), the far plane and, if
        // above zero, the quality cap. With 150, 100 and 40 the result is 40; with a cap of 0 it
        // is 100.
        var shadowDistance = MathF.Min(cameraData?.MaxShadowDistance ?? ShadowSetting.Default.maxShadowDistance, camera.FarClipPlane);
        if (data.shadowQualitySetting.maxShadowDistance > 0f)
            shadowDistance = MathF.Min(shadowDistance, data.shadowQualitySetting.maxShadowDistance);
        // Must be set before the Cull call below, which takes these parameters. The same distance
        // goes to the main light's shadow pass, so culling and cascades agree.
        cullParams.ShadowDistance = shadowDistance;
        cullParams.DetailRatio = data.detailCullRatio;
        var cull = context.Cull(cullParams);

        ShaderTimeValuesSetupPass.Add(renderGraph);
        // This one index goes to the light environment and to both shadow passes, so they all mean
        // the same main light.
        var mainLight = LightUtil.GetMainLightIndex(cull, camera.CullingMask);
        var environment = AddLightEnvironment(renderGraph, camera, ref cull, mainLight, w, h);

        var colorGradingLut = postProcess ? ColorGradingLutPass.Add(renderGraph, camera, stack, m_postProcessMaterials!.colorGradingLutBaker) : TextureHandle.Null;

        // Shadows: the main light's cascades, then the spot and extra directional lights.
        var mainShadowmap = TextureHandle.Null;
        // Both shadow maps stay null handles when shadows are off, and the forward passes are
        // still recorded with them.
        var additionalShadowmap = TextureHandle.Null;
        if (!shadowsOff)
        {
            // A camera without data uses the split (1, 0, 0).
            var split = cameraData?.CalcSplitData(data.CascadeCount) ?? new Vector3(1f, 0f, 0f);
            var depthBias = asset?.shadowDepthBias ?? 1f;
            var normalBias = asset?.shadowNormalBias ?? 1f;
            mainShadowmap = DirectionalStandardShadowPass.Add(renderGraph, camera, ref cull, mainLight, shadowDistance, depthBias, normalBias, camera.CullingMask,
                data.MainLightShadowmapResolution, data.CascadeCount, split, data.shadowQualitySetting.fastShadowFilter);
            additionalShadowmap = AdditionalLightsShadowPass.Add(renderGraph, camera, ref cull, mainLight, depthBias, normalBias, camera.CullingMask,
                data.AdditionalLightsShadowmapResolution);
        }

        var isBase = cameraData is null || cameraData.renderType == CameraRenderType.Base;
        // Takes both the viewport size and the actual render size, which differ when the
        // resolution is scaled.
        CameraPropertiesSetupPass.Add(renderGraph, camera, isBase, parameters.baseViewport.Width, parameters.baseViewport.Height, w, h, true);
        var fogOn = AddHeightFog(renderGraph, camera, stack);

        PassRequiredTexture[]? opaqueTextures = null;
        // When the incoming buffer could not be drawn into directly, the previous camera's picture
        // is bound under the name the clear section uses for it. A reused buffer already holds
        // that picture, so nothing is bound.
        if (!reused)
        {
            var binder = new PassRequiredTextureBinder();
            binder.SetCount(1);
            binder.Place(parameters.colorBuffer, RGClearSection.LastCameraColorBuffer);
            opaqueTextures = binder.RequiredTextures;
        }
        var opaque = m_opaquePass.Add(renderGraph, camera, cull, color, depth, normal, mainShadowmap, additionalShadowmap, environment, msaa, true,
            materials?.copyDepth, opaqueTextures);

        // Recorded between the two forward passes, so it holds opaque depth only.
        var depthTexture = AddDepthTexture(renderGraph, opaque.depthBuffer);
        // Runs before the grab and the transparent pass, so both see its result. It is also the
        // last step to take the normal buffer; the transparent pass gets a null handle.
        color = postProcess
            ? OpaquePostProcessPass.Add(renderGraph, camera, stack, m_postProcessMaterials!, quality, opaque.colorBuffer, opaque.depthBuffer, opaque.normalBuffer, true)
            : opaque.colorBuffer;
        // Taken before the transparent pass, so transparent shaders that sample it see the scene
        // without transparent objects.
        if (data.requireOpaqueTexture)
            BlitPass.AddPass("Grab Opaque Texture", renderGraph, color, opaqueTexture, materials?.blit);

        var transparentBinder = new PassRequiredTextureBinder();
        // The textures are numbered off first and placed afterwards. Each condition here must
        // match the one guarding its Place call: with valid depth and no grab, one is counted and
        // one placed.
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

        // Follows the transparent pass, so transparent objects are distorted too, and precedes
        // AddEnd, so the post chain or blit receives the distorted picture.
        if (data.enableScreenDistortion)
            color = ScreenDistortionPass.Add(renderGraph, camera, cull, materials?.distortionBlit, color, depth);

        // Filled last, so color and depth are the handles left by the latest pass rather than the
        // buffers created at the start.
        var frame = new SceneFrame
        {
            camera = camera,
            cull = cull,
            stack = stack,
            quality = quality,
            materials = materials,
            postProcess = postProcess,
            scale = scale,
            colorGradingLut = colorGradingLut,
            color = color,
            depth = depth,
        };
        return AddEnd(renderGraph, parameters, frame, fogOn);
    }
}
