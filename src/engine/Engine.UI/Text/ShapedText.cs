using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A text split into styles, matched to faces (the chosen font, else a fallback per character) and shaped with
/// HarfBuzz: glyphs in logical order with em advances. Kept by a text component until its text, font or
/// rich-text setting changes; layout at any size reads it.
/// </summary>
internal sealed class ShapedText
{
    private readonly StringBuilder _plain = new();
    private readonly List<int> _charStyle = new();
    private readonly HarfBuzzSharp.Buffer _buffer = new();
    private ShapedGlyph[] _glyphs = new ShapedGlyph[64];

    public string Plain { get; private set; } = string.Empty;

    public List<TextStyle> Styles { get; } = new();

    public int GlyphCount { get; private set; }

    public ReadOnlySpan<ShapedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    /// <summary>The paragraph direction: right to left when the first letter is.</summary>
    public bool BaseRtl { get; private set; }

    public FontFace Primary { get; private set; } = null!;

    /// <summary>The faces that drew something, the primary one first.</summary>
    public List<FontFace> FacesUsed { get; } = new();

    public void Shape(string text, bool rich, Font font, TextStyle baseStyle)
    {
        Primary = font.Face;
        RichTextParser.Parse(text ?? string.Empty, rich, baseStyle, _plain, _charStyle, Styles);
        Plain = _plain.ToString();
        GlyphCount = 0;
        FacesUsed.Clear();
        FacesUsed.Add(Primary);
        BaseRtl = false;
        var s = Plain;
        var firstStrong = true;
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] == '\n')
            {
                Add(new ShapedGlyph { Cluster = i, IsNewline = true, Style = _charStyle[i] });
                i++;
                continue;
            }
            // A run: one face, one style, one direction, up to a line break.
            var runStart = i;
            var cp0 = CodepointAt(s, i);
            var face = FaceFor(cp0, null);
            var style = _charStyle[i];
            var rtl = LineBreaker.IsRtl(cp0);
            if (firstStrong && LineBreaker.IsStrong(cp0))
            {
                BaseRtl = rtl;
                firstStrong = false;
            }
            i += cp0 > 0xFFFF ? 2 : 1;
            while (i < s.Length && s[i] != '\n')
            {
                var cp = CodepointAt(s, i);
                var f = FaceFor(cp, face);
                var strong = LineBreaker.IsStrong(cp);
                if (firstStrong && strong)
                {
                    BaseRtl = LineBreaker.IsRtl(cp);
                    firstStrong = false;
                }
                var r = strong ? LineBreaker.IsRtl(cp) : rtl;
                if (!ReferenceEquals(f, face) || _charStyle[i] != style || r != rtl)
                    break;
                i += cp > 0xFFFF ? 2 : 1;
            }
            ShapeRun(face, runStart, i - runStart, style, rtl);
        }
    }

    private static int CodepointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    // Marks, joiners and spaces stay with the face of the run they are in when it has them.
    private FontFace FaceFor(int cp, FontFace? current)
    {
        if (current is not null)
        {
            var cat = cp <= 0xFFFF ? CharUnicodeInfo.GetUnicodeCategory((char)cp) : UnicodeCategory.OtherLetter;
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
                && current.HasGlyph(cp))
                return current;
        }
        var face = FontFallback.Resolve(Primary, cp) ?? Primary;
        if (!FacesUsed.Contains(face))
            FacesUsed.Add(face);
        return face;
    }

    private void ShapeRun(FontFace face, int start, int length, int style, bool rtl)
    {
        if (!face.Shape(_buffer, Plain, start, length))
        {
            // Without a shaper each character still takes a place, so the rest of the text lays out.
            for (var k = 0; k < length; k++)
                Add(new ShapedGlyph { Face = face, Cluster = start + k, Advance = 0.5f, Style = style, IsSpace = LineBreaker.IsWhiteSpace(Plain[start + k]) });
            return;
        }
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        var em = 1f / face.UnitsPerEm;
        var visualRtl = _buffer.Direction == HarfBuzzSharp.Direction.RightToLeft;
        var n = infos.Length;
        for (var k = 0; k < n; k++)
        {
            // Right-to-left runs come out in visual order; they are kept in logical order until a line is placed.
            var j = visualRtl ? n - 1 - k : k;
            var cluster = (int)infos[j].Cluster;
            Add(new ShapedGlyph
            {
                Face = face,
                Glyph = (ushort)infos[j].Codepoint,
                Cluster = cluster,
                Advance = positions[j].XAdvance * em,
                OffsetX = positions[j].XOffset * em,
                OffsetY = positions[j].YOffset * em,
                Style = style,
                Rtl = visualRtl,
                IsSpace = cluster < Plain.Length && LineBreaker.IsWhiteSpace(Plain[cluster]),
            });
        }
    }

    private void Add(in ShapedGlyph g)
    {
        if (GlyphCount == _glyphs.Length)
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[GlyphCount++] = g;
    }
}
