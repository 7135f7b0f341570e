namespace Quillmoor.Rendering;

/// <summary>The two shadow arrays of <see cref="GPULightsShadowPass"/>; either may be the null handle.</summary>
public readonly record struct LightShadowPassOutput(TextureHandle mainLightShadowmap, TextureHandle additionalLightShadowmap);
