namespace Engine.Graphics;

/// <summary>The fixed-function state a pass draws with.</summary>
public readonly record struct RenderState(
    BlendState Blend,
    bool DepthWrite,
    CompareFunction DepthTest,
    CullMode Cull,
    ColorWriteMask ColorMask,
    StencilState Stencil,
    float OffsetFactor = 0f,
    float OffsetUnits = 0f)
{
    /// <summary>Opaque, depth tested (less or equal) and written, back faces culled.</summary>
    public static RenderState Default =>
        new(BlendState.Opaque, true, CompareFunction.LessEqual, CullMode.Back, ColorWriteMask.All, StencilState.Disabled);

    public RenderState WithBlend(BlendState blend) => this with { Blend = blend };
}
