/*
 * Translates engine enumerations into GL constants, with one stateless switch for each
 * enumeration. A value without an arm of its own takes the last arm instead of throwing, so a new
 * enum member needs an arm here or it silently acts as the default.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Our enumerations in GL terms.</summary>
internal static class GlMap
{
    /// <summary>
    /// Disabled has no arm and comes out as Always, so GetSampler tests for Disabled before it
    /// calls this.
    /// </summary>
    public static GLEnum Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => GLEnum.Never,
        CompareFunction.Less => GLEnum.Less,
        CompareFunction.Equal => GLEnum.Equal,
        CompareFunction.LessEqual => GLEnum.Lequal,
        CompareFunction.Greater => GLEnum.Greater,
        CompareFunction.NotEqual => GLEnum.Notequal,
        CompareFunction.GreaterEqual => GLEnum.Gequal,
        _ => GLEnum.Always,
    };

    public static GLEnum Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => GLEnum.Zero,
        BlendFactor.One => GLEnum.One,
        BlendFactor.DstColor => GLEnum.DstColor,
        BlendFactor.SrcColor => GLEnum.SrcColor,
        BlendFactor.OneMinusDstColor => GLEnum.OneMinusDstColor,
        BlendFactor.SrcAlpha => GLEnum.SrcAlpha,
        BlendFactor.OneMinusSrcColor => GLEnum.OneMinusSrcColor,
        BlendFactor.DstAlpha => GLEnum.DstAlpha,
        BlendFactor.OneMinusDstAlpha => GLEnum.OneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => GLEnum.SrcAlphaSaturate,
        BlendFactor.OneMinusSrcAlpha => GLEnum.OneMinusSrcAlpha,
        _ => GLEnum.One,
    };

    /// <summary>
    /// Add is covered by the last arm.
    /// </summary>
    public static GLEnum Op(BlendOp op) => op switch
    {
        BlendOp.Subtract => GLEnum.FuncSubtract,
        BlendOp.ReverseSubtract => GLEnum.FuncReverseSubtract,
        BlendOp.Min => GLEnum.Min,
        BlendOp.Max => GLEnum.Max,
        _ => GLEnum.FuncAdd,
    };

    /// <summary>
    /// The saturating operations map to Incr and Decr, which clamp at the ends of the range; the
    /// wrapping ones roll over.
    /// </summary>
    public static GLEnum Stencil(StencilOp op) => op switch
    {
        StencilOp.Zero => GLEnum.Zero,
        StencilOp.Replace => GLEnum.Replace,
        StencilOp.IncrementSaturate => GLEnum.Incr,
        StencilOp.DecrementSaturate => GLEnum.Decr,
        StencilOp.Invert => GLEnum.Invert,
        StencilOp.IncrementWrap => GLEnum.IncrWrap,
        StencilOp.DecrementWrap => GLEnum.DecrWrap,
        _ => GLEnum.Keep,
    };

    /// <summary>
    /// Quads would come out as Triangles here. DrawProcedural therefore handles quads itself,
    /// through an index buffer, before it gets to this call.
    /// </summary>
    public static GLEnum Topology(MeshTopology t) => t switch
    {
        MeshTopology.Lines => GLEnum.Lines,
        MeshTopology.LineStrip => GLEnum.LineStrip,
        MeshTopology.Points => GLEnum.Points,
        MeshTopology.TriangleStrip => GLEnum.TriangleStrip,
        _ => GLEnum.Triangles,
    };
}
