namespace Engine.Graphics;

/// <summary>Per-object values a draw asks the device to supply.</summary>
[Flags]
public enum PerObjectData
{
    None = 0,
    LightProbe = 1,
    ReflectionProbes = 2,
    Lightmaps = 8,
    LightData = 16,
    LightIndices = 64,
    OcclusionProbe = 256,
    ShadowMask = 1024,
}
