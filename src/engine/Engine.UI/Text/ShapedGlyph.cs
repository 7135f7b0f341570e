namespace Engine.UI;

/// <summary>A shaped glyph in logical order; advances and offsets are fractions of the font size (em).</summary>
internal struct ShapedGlyph
{
    public FontFace? Face;
    public ushort Glyph;
    public int Cluster;
    public float Advance;
    public float OffsetX;
    public float OffsetY;
    public int Style;
    public bool Rtl;
    public bool IsNewline;
    public bool IsSpace;
}
