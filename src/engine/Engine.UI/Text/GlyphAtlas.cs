using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// The glyph bitmaps of every text, rasterised by Skia on first use into one coverage (8-bit) bitmap packed in
/// shelves. It grows when full and, at its largest, starts over (every canvas then rebuilds its text). Row 0 is the
/// top row; the renderer uploads the rows that changed.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int InitialSize = 1024;
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private static GlyphAtlas? s_shared;
    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = new();
    private readonly List<Shelf> _shelves = new();
    private SKPaint? _fill;
    private SKPaint? _bold;

    public GlyphAtlas(int size = InitialSize)
    {
        Size = size;
        Pixels = new byte[size * size];
        DirtyMin = 0;
        DirtyMax = size;
    }

    /// <summary>The atlas every text draws from; when its glyphs move, every canvas rebuilds.</summary>
    public static GlyphAtlas Shared
    {
        get
        {
            if (s_shared is null)
            {
                s_shared = new GlyphAtlas();
                s_shared.Rebuilt += Canvas.MarkAllDirty;
            }
            return s_shared;
        }
    }

    public int Size { get; private set; }

    public byte[] Pixels { get; private set; }

    /// <summary>Counts resets and growths; glyph rectangles from an older generation are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Rows [DirtyMin, DirtyMax) changed since the last upload.</summary>
    public int DirtyMin { get; private set; }

    public int DirtyMax { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public void ClearDirty()
    {
        DirtyMin = Size;
        DirtyMax = 0;
    }

    internal static void ResetShared() => s_shared = null;

    public AtlasGlyph Get(FontFace face, ushort glyph, int pixelSize, bool bold, bool italic)
    {
        var key = new GlyphKey(face.Id, glyph, pixelSize, bold, italic);
        if (_glyphs.TryGetValue(key, out var g))
            return g;
        g = Rasterise(face, glyph, pixelSize, bold, italic);
        _glyphs[key] = g;
        return g;
    }

    private AtlasGlyph Rasterise(FontFace face, ushort glyph, int pixelSize, bool bold, bool italic)
    {
        using var font = new SKFont(face.Typeface, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var path = font.GetGlyphPath(glyph);
        if (path is null || path.IsEmpty)
            return default;
        if (italic)
            path.Transform(SKMatrix.CreateSkew(-0.2f, 0f));
        var strokeWidth = bold ? MathF.Max(1f, pixelSize / 18f) : 0f;
        var bounds = path.Bounds;
        var left = (int)MathF.Floor(bounds.Left - strokeWidth);
        var top = (int)MathF.Floor(bounds.Top - strokeWidth);
        var w = (int)MathF.Ceiling(bounds.Right + strokeWidth) - left + 1;
        var h = (int)MathF.Ceiling(bounds.Bottom + strokeWidth) - top + 1;
        if (w <= 0 || h <= 0)
            return default;
        if (w + 2 * Padding > Size || h + 2 * Padding > Size)
        {
            EngineLog.LogWarning($"A glyph of {w}x{h} pixels does not fit the glyph atlas; it is not drawn.");
            return default;
        }
        if (!TryPlace(w, h, out var x, out var y))
            return default;
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using (var bitmap = new SKBitmap(info))
        {
            bitmap.Erase(SKColors.Transparent);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Translate(-left, -top);
                var paint = bold ? _bold ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, Color = SKColors.White }
                    : _fill ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };
                if (bold)
                    paint.StrokeWidth = strokeWidth;
                canvas.DrawPath(path, paint);
            }
            var src = bitmap.GetPixelSpan();
            var rowBytes = bitmap.RowBytes;
            for (var row = 0; row < h; row++)
                src.Slice(row * rowBytes, w).CopyTo(Pixels.AsSpan((y + row) * Size + x, w));
        }
        DirtyMin = Math.Min(DirtyMin, y);
        DirtyMax = Math.Max(DirtyMax, y + h);
        return new AtlasGlyph(x, y, w, h, left, -top, Generation);
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        while (true)
        {
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (h <= s.Height && s.Used + w + Padding <= Size)
                {
                    x = s.Used;
                    y = s.Y;
                    s.Used += w + Padding;
                    _shelves[i] = s;
                    return true;
                }
            }
            var nextY = _shelves.Count == 0 ? Padding : _shelves[^1].Y + _shelves[^1].Height + Padding;
            // Shelves a little taller than the glyph, so nearby sizes share them.
            var shelfHeight = Math.Min(Size - nextY, h + Math.Max(2, h / 8));
            if (nextY + h + Padding <= Size)
            {
                _shelves.Add(new Shelf { Y = nextY, Height = Math.Max(h, shelfHeight), Used = Padding + w + Padding });
                x = Padding;
                y = nextY;
                return true;
            }
            if (!Grow())
            {
                x = y = 0;
                return false;
            }
        }
    }

    // Doubles the bitmap (keeping what it holds), or at the largest size empties it; either way a new generation.
    private bool Grow()
    {
        Generation++;
        if (Size < MaxSize)
        {
            var size = Size * 2;
            var pixels = new byte[size * size];
            for (var row = 0; row < Size; row++)
                Pixels.AsSpan(row * Size, Size).CopyTo(pixels.AsSpan(row * size, Size));
            Pixels = pixels;
            Size = size;
            var kept = _glyphs.ToArray();
            _glyphs.Clear();
            foreach (var (k, v) in kept)
                _glyphs[k] = v with { Generation = Generation };
        }
        else
        {
            Array.Clear(Pixels);
            _glyphs.Clear();
            _shelves.Clear();
        }
        DirtyMin = 0;
        DirtyMax = Size;
        Rebuilt?.Invoke();
        return true;
    }

    /// <summary>Raised when glyph rectangles moved or were dropped: texts must lay out their quads again.</summary>
    public event Action? Rebuilt;

    private struct Shelf
    {
        public int Y;
        public int Height;
        public int Used;
    }

    private readonly record struct GlyphKey(int Face, ushort Glyph, int PixelSize, bool Bold, bool Italic);
}
