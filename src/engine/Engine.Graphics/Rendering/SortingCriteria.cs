/*
 * Gives draw sorting its keys as single-bit flags, which callers OR together or take as one of two
 * ready-made mixes.
 */
namespace Engine.Graphics;

/// <summary>How draws are ordered; flags combine, earlier flags weigh more.</summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,
    RendererPriority = 64,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
    /// <summary>
    /// 1 + 2 + 4 + 16 + 64 = 87; depth outweighs state changes because blended surfaces need what
    /// lies behind them drawn first.
    /// </summary>
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges | RendererPriority,
}
