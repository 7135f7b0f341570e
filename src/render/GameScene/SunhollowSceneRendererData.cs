using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>
/// The game's scene renderer settings, the first entry of the game's pipeline assets; the launcher's render
/// settings write <see cref="opaquePassMSAA"/>.
/// </summary>
public sealed class SunhollowSceneRendererData : VLScriptableRendererData
{
    public const string AssetMenu = "VL Render Pipeline/Sunhollow Scene Renderer";

    public PostProcessResources? postProcessData;
    public PostProcessQuality? postProcessQuality;
    public bool requireOpaqueTexture;
    public bool requireDepthTexture;
    /// <summary>Right shift of the depth copy's width and height (0 full size, 1 half).</summary>
    public int depthTextureDownSample;
    public float clusterZStart = 1f;
    public float clusterZEnd = 256f;
    public bool useGPUPipeline = true;
    public bool enableScreenDistortion = true;
    public bool enableDecal = true;
    public int decalImportance;
    public float decalDistance = 128f;
    public ShadowQualitySetting shadowQualitySetting = ShadowQualitySetting.Default;
    public int opaquePassMSAA = 1;
    /// <summary>Layers drawn after post-processing by the Tips Pass and left out of the transparent pass.</summary>
    public int tipsLayer;

    public int MainLightShadowmapResolution => shadowQualitySetting.mainLightShadowmapResolution;

    public int AdditionalLightsShadowmapResolution => shadowQualitySetting.additionalLightsShadowmapResolution;

    public override CascadeCount CascadeCount => shadowQualitySetting.cascadeCount;

    public override VLScriptableRenderer Create() =>
        PassUtilities.IsGPUPipelineDisabled() || !useGPUPipeline ? new SunhollowSceneRenderer(this) : new SunhollowSceneRendererGPU(this);
}
