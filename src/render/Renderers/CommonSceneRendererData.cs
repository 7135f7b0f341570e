namespace Quillmoor.Rendering;

/// <summary>Shadow quality of a scene renderer.</summary>
[Serializable]
public struct ShadowQualitySetting
{
    public bool shadowCastEnabled;
    public int mainLightShadowmapResolution;
    public CascadeCount cascadeCount;
    public int additionalLightsShadowmapResolution;

    /// <summary>The farthest the sun's shadows reach, below the camera's own distance; 0 leaves the camera's.</summary>
    public float maxShadowDistance;

    /// <summary>The sun's shadow filtered with four bilinear taps (a 3 x 3 tent) instead of nine: under half the lookups.</summary>
    public bool fastShadowFilter;

    public static ShadowQualitySetting Default => new()
    {
        shadowCastEnabled = true,
        mainLightShadowmapResolution = 1024,
        cascadeCount = CascadeCount._1,
        additionalLightsShadowmapResolution = 512,
    };
}

/// <summary>The authored settings of the common scene renderer; picks the clustered variant where the device allows.</summary>
public class CommonSceneRendererData : VLScriptableRendererData
{
    /// <summary>The post-processing shaders and textures; none means the ones that ship with the pipeline.</summary>
    public PostProcessResources? postProcessData;

    /// <summary>None means <see cref="PostProcessQuality.DefaultQuality"/>.</summary>
    public PostProcessQuality? postProcessQuality;
    public bool requireOpaqueTexture;
    public float clusterZStart = 1f;
    public float clusterZEnd = 256f;
    public bool useGPUPipeline = true;
    public bool enableScreenDistortion = true;

    /// <summary>
    /// The opaque pass lays down the depth of every object with a depth-only pass before shading, so that each pixel
    /// is shaded once. Where vertices cost as much as pixels (a software renderer at a small size), drawing the
    /// geometry a second time costs more than the front-to-back order leaves shaded twice.
    /// </summary>
    public bool depthPrepass = true;
    public bool enableDecal = true;
    public int decalImportance;
    public float decalDistance = 128f;
    public ShadowQualitySetting shadowQualitySetting = ShadowQualitySetting.Default;

    /// <summary>Objects whose radius is below this share of their distance from the camera are not drawn; 0 draws them all.</summary>
    public float detailCullRatio;
    public int opaquePassMSAA = 1;

    public int MainLightShadowmapResolution => shadowQualitySetting.mainLightShadowmapResolution;

    public int AdditionalLightsShadowmapResolution => shadowQualitySetting.additionalLightsShadowmapResolution;

    public override CascadeCount CascadeCount => shadowQualitySetting.cascadeCount;

    public override VLScriptableRenderer Create() =>
        PassUtilities.IsGPUPipelineDisabled() || !useGPUPipeline ? new CommonSceneRenderer(this) : new CommonSceneRendererGPU(this);
}
