namespace Engine.UI;

/// <summary>Where a glyph lies in the atlas (texels, row 0 at the top) and its offset from the pen: left and up from the baseline.</summary>
internal readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, int Left, int Top, int Generation)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
