namespace Engine.Graphics;

/// <summary>What a renderer list draws: the culled objects that pass the filter, by pass tag and sorting.</summary>
public readonly record struct RendererListDescription(CullResults CullResults, DrawSettings DrawSettings, FilterSettings FilterSettings, RenderState? StateOverride = null);
