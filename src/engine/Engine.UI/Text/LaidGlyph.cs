namespace Engine.UI;

/// <summary>A glyph placed by layout: pen position and baseline in UI units from the box's top left (y down).</summary>
internal struct LaidGlyph
{
    public FontFace Face;
    public ushort Glyph;
    public int Style;
    public int Cluster;
    public float X;
    public float Baseline;
    public float Size;
    public float Advance;
}
