/*
 * Keeps the shaped form of a text and derives lines and positioned glyphs from it, so that a
 * change of box or size costs a new layout but no new shaping. Update is the entry point: it
 * reshapes if needed, picks a size, and calls Run, which breaks lines and passes each to EmitLine
 * for its metrics and to PlaceLine for its glyphs; Finish then truncates and aligns. The measuring
 * methods and the best-fit search use the same Run with place off, which leaves the stored lines
 * and glyphs alone. Caret and hit-test queries read the result of the last Update, so that has to
 * come first. Scratch buffers are reused between calls, so an instance must not be used from two
 * threads at once.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text laid out in a box: shaped once per text, font and style, then broken into lines, aligned, truncated and
/// (with best fit) sized for any box. Units are UI units; positions run from the box's top left with y down.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Glyphs here are in logical order with advances as fractions of the font size, which is why
    /// they serve any size.
    /// </summary>
    private readonly ShapedText _shaped = new();
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Line after line, in visual order within a line. _glyphCount is how many the last placing run
    /// wrote; _visibleGlyphs leaves out those of truncated lines, which remain in the array but are
    /// not exposed.
    /// </summary>
    private LaidGlyph[] _glyphs = new LaidGlyph[64];
    /// <summary>
    /// Scratch for PlaceLine: indexes of shaped glyphs, from left to right on the line.
    /// </summary>
    private int[] _order = new int[64];
    private int _glyphCount;
    private int _visibleGlyphs;
    private string? _text;
    private FontFace? _face;
    private bool _rich;
    private FontStyle _fontStyle;
    private TextSettings _settings;
    private bool _laidOut;

    /// <summary>Lines in order, after truncation.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The text without its rich-text tags.</summary>
    public string PlainText => _shaped.Plain;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>The height of all lines (before truncation): what the text needs at this width.</summary>
    public float Height { get; private set; }

    /// <summary>The font size the layout used (the best-fit size when best fit is on).</summary>
    public float FontSizeUsed { get; private set; }

    /// <summary>Lines dropped because they did not fit the height.</summary>
    public bool Truncated { get; private set; }

    /// <summary>The families that drew glyphs: the chosen font first, then fallbacks.</summary>
    public IEnumerable<string> FamiliesUsed => _shaped.FacesUsed.Select(f => f.Typeface.FamilyName);

    /// <summary>Glyph ids in logical order (0 is a missing glyph), with the family that drew each.</summary>
    public IEnumerable<(ushort Glyph, string Family, int Char)> ShapedGlyphs
    {
        // Collected into a list on every read, because the glyph span cannot be held across a
        // yield. Line breaks have no face and are skipped.
        get
        {
            var list = new List<(ushort, string, int)>();
            foreach (var g in _shaped.Glyphs)
            {
                if (g.Face is not null)
                    list.Add((g.Glyph, g.Face.Typeface.FamilyName, g.Cluster));
            }
            return list;
        }
    }

    internal ReadOnlySpan<LaidGlyph> Glyphs => _glyphs.AsSpan(0, _visibleGlyphs);

    internal List<TextStyle> Styles => _shaped.Styles;

    public static TextLayout Create(string text, Font font, TextSettings settings)
    {
        var layout = new TextLayout();
        layout.Update(text, font, settings);
        return layout;
    }

    /// <summary>Lays the text out again if anything it depends on changed. True when it did.</summary>
    public bool Update(string text, Font font, in TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(font);
        text ??= string.Empty;
        // These four are the inputs of shaping. Size, box and alignment are left out because they
        // act only in Run.
        var reshape = !ReferenceEquals(_face, font.Face) || _rich != settings.RichText || _fontStyle != settings.FontStyle || !string.Equals(_text, text, StringComparison.Ordinal);
        if (reshape)
        {
            _text = text;
            _face = font.Face;
            _rich = settings.RichText;
            _fontStyle = settings.FontStyle;
            var bold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            var italic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
            // The base style has size 0, meaning no size of its own, so the component's size is
            // filled in at layout and a new font size needs no reshaping.
            _shaped.Shape(text, settings.RichText, font, new TextStyle(null, 0f, bold, italic));
        }
        if (!reshape && _laidOut && _settings == settings)
            return false;
        // Must be stored before Run, because AlignX reads the box and alignment from this field
        // and not from a parameter.
        _settings = settings;
        _laidOut = true;
        var size = settings.FontSize;
        // Without a height there is nothing to fit into, so the plain font size is used.
        if (settings.BestFit && settings.Extents.Y > 0)
            size = BestFitSize(settings);
        FontSizeUsed = size;
        Run(size, settings, place: true, out var w, out var h);
        // Both cover all lines, including any that truncation removes from Lines.
        Width = w;
        Height = h;
        return true;
    }

    /// <summary>The height the text needs at a width (no width limit at 0 or less), at the current font size.</summary>
    public float MeasureHeight(float width)
    {
        // Best fit is switched off and the size it last chose is passed as the plain size, so the
        // answer matches the text as it is laid out.
        var s = _settings with
        {
            Extents = new Vector2(width, 0f),
            HorizontalOverflow = width > 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            BestFit = false,
            FontSize = FontSizeUsed > 0 ? FontSizeUsed : _settings.FontSize,
        };
        Run(s.FontSize, s, place: false, out _, out var h);
        return h;
    }

    /// <summary>The widest line with no width limit.</summary>
    public float MeasureWidth()
    {
        // A zero extent turns wrapping off in Run, so lines end only at line breaks.
        var s = _settings with { Extents = Vector2.Zero, BestFit = false, FontSize = FontSizeUsed > 0 ? FontSizeUsed : _settings.FontSize };
        Run(s.FontSize, s, place: false, out var w, out _);
        return w;
    }

    /// <summary>Where the caret stands before character <paramref name="charIndex"/>: x, the line's top and height.</summary>
    public (float X, float Top, float Height) CaretPosition(int charIndex)
    {
        // There are no lines before the first Update or when truncation dropped them all; the
        // caret then gets the height of one line, with 14 standing in for a missing font size.
        if (_lines.Count == 0)
        {
            var h = (_face?.LineHeight ?? 1.2f) * (_settings.FontSize > 0 ? _settings.FontSize : 14f);
            return (AlignX(0f), 0f, h);
        }
        var line = _lines[^1];
        for (var i = 0; i < _lines.Count; i++)
        {
            // The end is exclusive. Where a line was wrapped, its EndChar is the next line's
            // FirstChar, so a caret at that index stands at the start of the next line. The last
            // line takes every index that is left.
            if (charIndex < _lines[i].EndChar || i == _lines.Count - 1)
            {
                line = _lines[i];
                break;
            }
        }
        // Starts at the right end of the line, then moves to the glyph of this line whose
        // character is nearest at or after the index. An index inside a ligature has no glyph of
        // its own and so takes the one that follows.
        var x = line.X + line.Width;
        var best = int.MaxValue;
        foreach (var g in Glyphs)
        {
            if (g.Cluster >= line.FirstChar && g.Cluster < line.EndChar && g.Cluster >= charIndex && g.Cluster - charIndex < best)
            {
                best = g.Cluster - charIndex;
                x = g.X;
            }
        }
        if (charIndex <= line.FirstChar)
            x = Math.Min(x, line.X);
        return (x, line.Top, line.Height);
    }

    /// <summary>The character index nearest to a point of the box (UI units, y down).</summary>
    public int CharIndexAt(Vector2 point)
    {
        if (_lines.Count == 0)
            return 0;
        var line = _lines[^1];
        // Takes the first line whose bottom lies below the point, so points above the text hit the
        // first line and points under it the last.
        foreach (var l in _lines)
        {
            if (point.Y < l.Top + l.Height)
            {
                line = l;
                break;
            }
        }
        var index = line.EndChar;
        var bestDistance = float.MaxValue;
        foreach (var g in Glyphs)
        {
            if (g.Cluster < line.FirstChar || g.Cluster >= line.EndChar)
                continue;
            // The caret goes before the nearest glyph whose middle is right of the point. With
            // middles at 5 and 15, a point at 7 gives the second character; past the last middle,
            // the line's end stays.
            var mid = g.X + g.Advance * 0.5f;
            if (point.X < mid && mid - point.X < bestDistance)
            {
                bestDistance = mid - point.X;
                index = g.Cluster;
            }
        }
        if (line.EndChar > line.FirstChar && index == line.EndChar && line.EndChar < PlainText.Length && PlainText[line.EndChar - 1] == '\n')
            index = line.EndChar - 1;
        return index;
    }

    private float AlignX(float lineWidth)
    {
        var box = _settings.Extents.X;
        var col = (int)_settings.Alignment % 3;
        if (box <= 0)
            return col == 0 ? 0 : col == 1 ? -lineWidth * 0.5f : -lineWidth;
        return col == 0 ? 0 : col == 1 ? (box - lineWidth) * 0.5f : box - lineWidth;
    }

    /// <summary>
    /// Binary search for the largest size that fits, which relies on text not getting smaller as
    /// the size grows. From 10 to 40 it tries 25, and if that fits, 33. When nothing fits, the
    /// minimum is returned, and the text may then be truncated.
    /// </summary>
    private float BestFitSize(in TextSettings s)
    {
        var lo = Math.Max(1, s.MinSize);
        var hi = Math.Max(lo, s.MaxSize);
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            Run(mid, s, place: false, out var w, out var h);
            // Width is tested only without wrapping, because wrapped text shows its lack of room
            // as extra height. The margin absorbs rounding.
            var fits = h <= s.Extents.Y + 0.01f && (s.HorizontalOverflow == HorizontalWrapMode.Wrap || s.Extents.X <= 0 || w <= s.Extents.X + 0.01f);
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
                hi = mid - 1;
        }
        return best;
    }

    private float SizeOf(in ShapedGlyph g, float baseSize) => _shaped.Styles[g.Style].SizeOr(baseSize);

    /// <summary>
    /// Walks the glyphs once, adding up advances and emitting a line at each line break, wrap and
    /// the end. Even an empty text yields one line. The height returned is that of all lines,
    /// before truncation.
    /// </summary>
    private void Run(float size, in TextSettings s, bool place, out float width, out float height)
    {
        var glyphs = _shaped.Glyphs;
        var plain = _shaped.Plain;
        var n = glyphs.Length;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extents.X > 0;
        var maxWidth = wrap ? s.Extents.X : float.PositiveInfinity;
        if (place)
        {
            _lines.Clear();
            _lineEnds.Clear();
            _lineDepth.Clear();
            _glyphCount = 0;
            // Room for every shaped glyph is made here, since each yields at most one placed
            // glyph; PlaceLine writes without checking. The old content is not copied because it
            // is about to be overwritten.
            if (_glyphs.Length < n)
                _glyphs = new LaidGlyph[Math.Max(n, _glyphs.Length * 2)];
        }
        width = 0f;
        var y = 0f;
        var lineStart = 0;
        var k = 0;
        var w = 0f;
        var lastBreak = -1;
        while (true)
        {
            if (k == n || glyphs[k].IsNewline)
            {
                EmitLine(lineStart, k, size, s, place, ref y, ref width);
                if (k == n)
                    break;
                lineStart = k + 1;
                k = lineStart;
                w = 0f;
                lastBreak = -1;
                if (k == n)
                {
                    // A text ending in a line break has an empty last line.
                    EmitLine(k, k, size, s, place, ref y, ref width);
                    break;
                }
                continue;
            }
            ref readonly var g = ref glyphs[k];
            // A break is possible only where the cluster changes, so characters drawn as one glyph
            // stay together. This runs before the width test so that a break right in front of the
            // overflowing glyph can be used.
            if (k > lineStart && g.Cluster != glyphs[k - 1].Cluster && g.Cluster > 0 && g.Cluster < plain.Length
                && LineBreaker.CanBreakBetween(plain[g.Cluster - 1], plain[g.Cluster]))
                lastBreak = k;
            var adv = g.Advance * SizeOf(g, size);
            // Spaces never cause a wrap; they hang past the edge. The first glyph of a line is
            // accepted at any width, or a very narrow box would loop forever.
            if (wrap && !g.IsSpace && k > lineStart && w + adv > maxWidth + 0.001f)
            {
                // Cuts at the last possible break, or in front of this glyph when the line has
                // none. With a width of 50 and glyphs of 10, "aaa bbb" overflows at the second b
                // and is cut before the first one.
                var cut = lastBreak > lineStart ? lastBreak : k;
                // A forced cut may land inside a cluster and is moved back to its start, but never
                // as far as the line's start, so each line keeps at least one glyph.
                while (cut > lineStart + 1 && glyphs[cut].Cluster == glyphs[cut - 1].Cluster)
                    cut--;
                EmitLine(lineStart, cut, size, s, place, ref y, ref width);
                lineStart = cut;
                // Goes back to the cut: the glyphs between it and the overflow are measured again
                // as part of the new line.
                k = cut;
                w = 0f;
                lastBreak = -1;
                continue;
            }
            w += adv;
            k++;
        }
        height = y;
        if (place)
            Finish(s, height);
    }

    /// <summary>
    /// Closes the line of glyphs [a, b): finds its width and height, stores it when placing, and
    /// moves y down.
    /// </summary>
    private void EmitLine(int a, int b, float size, in TextSettings s, bool place, ref float y, ref float maxWidth)
    {
        var glyphs = _shaped.Glyphs;
        var end = b;
        // Spaces at the end do not count towards the width, so they do not disturb alignment, but
        // they still add to the line's height below.
        while (end > a && glyphs[end - 1].IsSpace)
            end--;
        float asc = 0f, desc = 0f, lead = 0f, lineWidth = 0f;
        for (var i = a; i < b; i++)
        {
            ref readonly var g = ref glyphs[i];
            var gs = SizeOf(g, size);
            if (i < end)
                lineWidth += g.Advance * gs;
            var f = g.Face ?? _shaped.Primary;
            asc = MathF.Max(asc, f.Ascent * gs);
            desc = MathF.Max(desc, f.Descent * gs);
            lead = MathF.Max(lead, f.Leading * gs);
        }
        // A line without glyphs takes the primary face's height. Its size comes from the glyph at
        // a, which for a blank line is the line break itself, so a blank line inside a size tag
        // has that tag's height.
        if (asc + desc <= 0f)
        {
            var f = _shaped.Primary;
            var gs = a < glyphs.Length ? SizeOf(glyphs[a], size) : size;
            asc = f.Ascent * gs;
            desc = f.Descent * gs;
            lead = f.Leading * gs;
        }
        var advanceY = (asc + desc + lead) * s.LineSpacing;
        maxWidth = MathF.Max(maxWidth, lineWidth);
        if (place)
        {
            var baseline = y + asc;
            PlaceLine(a, b, size, baseline);
            var plain = _shaped.Plain;
            var firstChar = a < glyphs.Length ? glyphs[a].Cluster : plain.Length;
            var endChar = b < glyphs.Length ? glyphs[b].Cluster : plain.Length;
            // X stays 0 and the vertical positions stay unaligned until Finish, which has to know
            // all lines first.
            _lines.Add(new TextLine(firstChar, endChar, 0f, y, advanceY, baseline, lineWidth));
            _lineDepth.Add(asc + desc);
        }
        y += advanceY;
    }

    /// <summary>
    /// Ascent plus descent of each line, without leading or line spacing; parallel to _lines until
    /// Finish clears it.
    /// </summary>
    private readonly List<float> _lineDepth = new();

    /// <summary>
    /// Puts the glyphs of one line in visual order and gives them positions counted from the line's
    /// own left edge; Finish adds the alignment.
    /// </summary>
    private void PlaceLine(int a, int b, float size, float baseline)
    {
        var glyphs = _shaped.Glyphs;
        var count = b - a;
        if (_order.Length < count)
            _order = new int[Math.Max(count, _order.Length * 2)];
        var order = _order.AsSpan(0, count);
        for (var i = 0; i < count; i++)
            order[i] = a + i;
        var anyRtl = false;
        for (var i = a; i < b; i++)
            anyRtl |= glyphs[i].Rtl;
        if (anyRtl || _shaped.BaseRtl)
        {
            // Visual order. In a left-to-right paragraph the right-to-left runs turn round; in a right-to-left one
            // the whole line turns round and the left-to-right runs (numbers, Latin words) turn back.
            if (_shaped.BaseRtl)
                order.Reverse();
            var r = 0;
            while (r < count)
            {
                var e = r;
                while (e < count && glyphs[order[e]].Rtl == glyphs[order[r]].Rtl)
                    e++;
                if (glyphs[order[r]].Rtl != _shaped.BaseRtl)
                    order[r..e].Reverse();
                r = e;
            }
        }
        var x = 0f;
        for (var i = 0; i < count; i++)
        {
            // The shaping offset moves only the glyph drawn, not the pen. Its y points up while
            // layout runs down, hence the subtraction for the baseline.
            ref readonly var g = ref glyphs[order[i]];
            var gs = SizeOf(g, size);
            var adv = g.Advance * gs;
            if (g.Face is not null && !g.IsNewline)
            {
                _glyphs[_glyphCount++] = new LaidGlyph
                {
                    Face = g.Face,
                    Glyph = g.Glyph,
                    Style = g.Style,
                    Cluster = g.Cluster,
                    X = x + g.OffsetX * gs,
                    Baseline = baseline - g.OffsetY * gs,
                    Size = gs,
                    Advance = adv,
                };
            }
            x += adv;
        }
        _lineEnds.Add(_glyphCount);
    }

    /// <summary>
    /// For each line, the index in _glyphs just past its last glyph; a line's glyphs start where
    /// the previous line's end.
    /// </summary>
    private readonly List<int> _lineEnds = new();

    private void Finish(in TextSettings s, float height)
    {
        // Truncation: only lines that fit the height in full stay.
        var visibleLines = _lines.Count;
        Truncated = false;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && s.Extents.Y > 0)
        {
            visibleLines = 0;
            for (var i = 0; i < _lines.Count; i++)
            {
                var l = _lines[i];
                // Compares the line's ink depth and not its full height, so leading under the last
                // line cannot push it out. With a depth of 12 and a height of 15, two lines need
                // 27, not 30.
                if (l.Top + _lineDepth[i] > s.Extents.Y + 0.01f)
                    break;
                visibleLines++;
            }
            Truncated = visibleLines < _lines.Count;
        }
        var visibleHeight = visibleLines > 0 ? _lines[visibleLines - 1].Top + _lines[visibleLines - 1].Height : 0f;
        // Dividing by 3 gives the row: 0 top, 1 middle, 2 bottom. An alignment of 5 is thus row 1,
        // column 2: middle right.
        var row = (int)s.Alignment / 3;
        var box = s.Extents.Y;
        // Uses the height of the lines that stay, so truncated text is aligned by what is shown.
        // Text taller than the box gets a negative shift and sticks out at the top.
        var dy = box <= 0 ? 0f : row == 0 ? 0f : row == 1 ? (box - visibleHeight) * 0.5f : box - visibleHeight;
        _visibleGlyphs = visibleLines > 0 ? _lineEnds[visibleLines - 1] : 0;
        var firstGlyph = 0;
        for (var i = 0; i < visibleLines; i++)
        {
            var l = _lines[i];
            var dx = AlignX(l.Width);
            var last = _lineEnds[i];
            for (var g = firstGlyph; g < last; g++)
            {
                // Glyphs and their line record must move by the same amounts, because the caret
                // and hit-test methods compare the two.
                _glyphs[g].X += dx;
                _glyphs[g].Baseline += dy;
            }
            firstGlyph = last;
            _lines[i] = l with { X = dx, Top = l.Top + dy, Baseline = l.Baseline + dy };
        }
        // Removed only now, after the offsets are applied; line and glyph counts then agree with
        // _visibleGlyphs.
        if (visibleLines < _lines.Count)
            _lines.RemoveRange(visibleLines, _lines.Count - visibleLines);
        _lineEnds.Clear();
        _lineDepth.Clear();
        _ = height;
    }
}
