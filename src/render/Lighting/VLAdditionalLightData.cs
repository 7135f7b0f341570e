/*
 * Stores per-light settings in public fields, each also reachable through a property over the same
 * storage, so a write by either route is seen by both. LightUtil reads the layer mask and the
 * corrected range from here; setters validate nothing.
 */
using Engine;

namespace Quillmoor.Rendering;

/// <summary>The pipeline's settings of one light: layers, shadow fitting and the corrected range of strong lights.</summary>
public sealed class VLAdditionalLightData : Behaviour
{
    public bool m_UsePipelineSettings = true;
    public ShadowProjection m_ShadowProjection = ShadowProjection.StableFit;
    public float m_FitBoundOffset;
    public BoundMarker? m_CustomShadowBounds;
    public LightLayerEnum m_LightLayerMask = LightLayerEnum.LightLayerDefault;
    public bool m_CustomShadowLayers;
    public LightLayerEnum m_ShadowLayerMask = LightLayerEnum.LightLayerDefault;
    /// <summary>
    /// LightUtil.GetCorrectRange takes the smaller of this and the light's range once that range
    /// reaches 50. At 10000 a range of 80 stays 80; at 60 it is cut to 60.
    /// </summary>
    public float correctRange = 10000f;

    public bool usePipelineSettings { get => m_UsePipelineSettings; set => m_UsePipelineSettings = value; }

    public ShadowProjection shadowProjection { get => m_ShadowProjection; set => m_ShadowProjection = value; }

    public float fitBoundOffset { get => m_FitBoundOffset; set => m_FitBoundOffset = value; }

    public BoundMarker? customShadowBounds { get => m_CustomShadowBounds; set => m_CustomShadowBounds = value; }

    public LightLayerEnum lightLayerMask { get => m_LightLayerMask; set => m_LightLayerMask = value; }

    public bool customShadowLayers { get => m_CustomShadowLayers; set => m_CustomShadowLayers = value; }

    public LightLayerEnum shadowLayerMask { get => m_ShadowLayerMask; set => m_ShadowLayerMask = value; }

    public float CorrectRange { get => correctRange; set => correctRange = value; }
}
