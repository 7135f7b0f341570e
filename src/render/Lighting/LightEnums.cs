/*
 * Names the choices for mixed lighting, light layers and shadow fitting; layer values are single
 * bits that combine, and Everything covers all eight.
 */
namespace Quillmoor.Rendering;

public enum MixedLightingMode
{
    None = 0,
    Shadowmask = 1,
    Subtractive = 2,
}

[Flags]
public enum LightLayerEnum
{
    Nothing = 0,
    LightLayerDefault = 1,
    LightLayer1 = 2,
    LightLayer2 = 4,
    LightLayer3 = 8,
    LightLayer4 = 16,
    LightLayer5 = 32,
    LightLayer6 = 64,
    LightLayer7 = 128,
    Everything = 255,
}

public enum ShadowProjection
{
    StableFit = 0,
    CloseFit = 1,
    CustomBoundFit = 2,
}
