namespace Engine.Graphics;

/// <summary>
/// The shadow casters of one visible light: renderers and queued instanced draws with shadows on that may cast into
/// the split's culling sphere (for a directional split, also those toward the light from it), drawn with their shaders' "ShadowCaster" pass. With the rendering-layer test, only objects that
/// share a rendering layer with the light are drawn.
/// </summary>
public readonly record struct ShadowDrawSettings(CullResults CullResults, int LightIndex, ShadowSplitData SplitData = default, bool UseRenderingLayerMaskTest = false);
