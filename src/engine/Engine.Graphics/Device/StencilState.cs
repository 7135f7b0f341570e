namespace Engine.Graphics;

/// <summary>The stencil test of one pass, the same for front and back faces.</summary>
public readonly record struct StencilState(
    bool Enabled,
    int Reference = 0,
    byte ReadMask = 255,
    byte WriteMask = 255,
    CompareFunction Compare = CompareFunction.Always,
    StencilOp Pass = StencilOp.Keep,
    StencilOp Fail = StencilOp.Keep,
    StencilOp DepthFail = StencilOp.Keep)
{
    public static StencilState Disabled => new(false);
}
