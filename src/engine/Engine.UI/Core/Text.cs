/*
 * Turns a string and its style settings into glyph quads. Property setters go through Set, which
 * stores a changed value and marks the graphic dirty; no layout happens at that point. Layout work
 * is pulled in by readers: PopulateMesh, Layout and the preferred sizes call EnsureLayout first,
 * which hands the current text, font, settings and rectangle size to the one shared TextLayout.
 * PopulateMesh then looks up each laid-out glyph in the shared atlas and adds a quad for it.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A text in its rectangle, shaped with HarfBuzz and drawn from the glyph atlas: font, size, style, line spacing,
/// alignment, wrapping and truncation, best fit, and rich-text tags (b, i, color, size, br).
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// Holds the result of the last Update, so call EnsureLayout before reading glyphs, styles or
    /// measurements from it.
    /// </summary>
    private readonly TextLayout _layout = new();
    [SerializeField]
    private string _text = string.Empty;
    [SerializeField]
    private Font? _font;
    [SerializeField]
    private float _fontSize = 14f;
    [SerializeField]
    private FontStyle _fontStyle;
    [SerializeField]
    private float _lineSpacing = 1f;
    [SerializeField]
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField]
    private HorizontalWrapMode _horizontalOverflow;
    [SerializeField]
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField]
    private bool _bestFit;
    [SerializeField]
    private int _minSize = 10;
    [SerializeField]
    private int _maxSize = 40;
    [SerializeField]
    private bool _richText = true;

    /// <summary>The text shown (with rich-text tags when <see cref="SupportRichText"/> is on).</summary>
    public string Value
    {
        get => _text;
        // Null is stored as an empty string, so the layout never receives null.
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; the system's sans-serif one when not set.</summary>
    public Font Font
    {
        // Falls back without clearing the field when the font is unset or no longer alive.
        get => _font.IsAlive() ? _font : Font.Default;
        set => Set(ref _font, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            // Written as a negated comparison so that NaN is rejected along with zero and negative
            // sizes.
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The font size must be positive.");
            Set(ref _fontSize, value);
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public int MinSize
    {
        get => _minSize;
        set => Set(ref _minSize, Math.Max(1, value));
    }

    public int MaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Math.Max(1, value));
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The height the text needs at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            // The width counts only when wrapping; the other mode passes 0 in its place.
            return _layout.MeasureHeight(HorizontalOverflow == HorizontalWrapMode.Wrap ? GetRect().Width : 0f);
        }
    }

    /// <summary>The width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            return _layout.MeasureWidth();
        }
    }

    /// <summary>The layout of the text in the current rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>
    /// No texture of its own: the glyph pixels come from the atlas, which UsesGlyphAtlas signals.
    /// </summary>
    public override Texture? MainTexture => null;

    internal override bool UsesGlyphAtlas => true;

    public TextSettings GetSettings(Vector2 extents) => new()
    {
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        Extents = extents,
        BestFit = _bestFit,
        MinSize = _minSize,
        MaxSize = _maxSize,
        RichText = _richText,
    };

    private void EnsureLayout() => _layout.Update(_text, Font, GetSettings(GetRect().Size));

    protected internal override void PopulateMesh(VertexHelper vh)
    {
        var rect = GetRect();
        EnsureLayout();
        var glyphs = _layout.Glyphs;
        if (glyphs.IsEmpty)
            return;
        var canvas = Canvas;
        // Without a canvas, one unit is one pixel. The floor of 0.01 keeps the division by scale
        // below finite.
        var scale = canvas is null ? 1f : MathF.Max(0.01f, canvas.ScaleFactor);
        var atlas = GlyphAtlas.Shared;
        var styles = _layout.Styles;
        var baseColor = Color.ToVector4();
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var style = styles[g.Style];
            // Rasterises at the size seen on screen, so text stays sharp on a scaled canvas. Size
            // 14 at scale 1.25 is 17.5 pixels, rounded to 18.
            var px = Math.Clamp((int)MathF.Round(g.Size * scale), 1, 512);
            var a = atlas.Get(g.Face, g.Glyph, px, style.Bold, style.Italic);
            // An empty atlas entry has nothing to draw; the glyph's advance is already part of the
            // positions from the layout.
            if (a.IsEmpty)
                continue;
            // Glyphs are rasterised at a whole pixel size; their quads are scaled back to the exact size.
            var k = g.Size * scale / px / scale;
            // Layout positions start at the rectangle's upper left corner with the baseline
            // measured downwards, hence XMin plus and YMax minus. Atlas offsets and sizes are in
            // pixels, and k turns them into local units: in the example above k is 14 / 18, so a
            // bitmap 9 pixels wide covers 7 units.
            var x0 = rect.XMin + g.X + a.Left * k;
            var y1 = rect.YMax - g.Baseline + a.Top * k;
            var x1 = x0 + a.Width * k;
            var y0 = y1 - a.Height * k;
            var n = (float)atlas.Size;
            var u0 = a.X / n;
            var u1 = (a.X + a.Width) / n;
            // Atlas rows count downwards from the glyph's top, so the smaller v belongs to the
            // upper corners.
            var vTop = a.Y / n;
            var vBottom = (a.Y + a.Height) / n;
            // A colour from a tag replaces the graphic's colour, but its alpha is multiplied by
            // the graphic's, so fading the graphic fades tagged text too: 0.5 and 0.5 give 0.25.
            var c = style.Color is { } sc ? new Vector4(sc.X, sc.Y, sc.Z, sc.W * baseColor.W) : baseColor;
            vh.AddQuad(
                new UIVertex(new Vector3(x0, y0, 0f), c, new Vector2(u0, vBottom)),
                new UIVertex(new Vector3(x0, y1, 0f), c, new Vector2(u0, vTop)),
                new UIVertex(new Vector3(x1, y1, 0f), c, new Vector2(u1, vTop)),
                new UIVertex(new Vector3(x1, y0, 0f), c, new Vector2(u1, vBottom)));
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning an equal value returns early, so setting the same text every frame causes no
        // rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }
}
