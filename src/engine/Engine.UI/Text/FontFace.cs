using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.UI;

/// <summary>One typeface with its shaper and metrics, shared by every font and fallback that uses it.</summary>
internal sealed class FontFace
{
    private static readonly Dictionary<string, FontFace> s_faces = new(StringComparer.Ordinal);
    private static int s_nextId;
    private readonly Dictionary<int, bool> _hasGlyph = new();
    private HarfBuzzSharp.Font? _hbFont;
    private bool _shaperFailed;
    private SKFont? _probe;

    private FontFace(SKTypeface typeface)
    {
        Typeface = typeface;
        Id = ++s_nextId;
        using var font = new SKFont(typeface, 100f);
        var m = font.Metrics;
        Ascent = -m.Ascent / 100f;
        Descent = m.Descent / 100f;
        Leading = m.Leading / 100f;
        if (Ascent + Descent <= 0f)
        {
            Ascent = 0.8f;
            Descent = 0.2f;
        }
    }

    public int Id { get; }

    public SKTypeface Typeface { get; }

    /// <summary>Height above the baseline, per unit of font size.</summary>
    public float Ascent { get; }

    public float Descent { get; }

    public float Leading { get; }

    public float LineHeight => Ascent + Descent + Leading;

    public static FontFace For(SKTypeface typeface)
    {
        var key = Key(typeface);
        if (!s_faces.TryGetValue(key, out var face))
        {
            face = new FontFace(typeface);
            s_faces[key] = face;
        }
        return face;
    }

    private static string Key(SKTypeface tf)
    {
        var s = tf.FontStyle;
        return $"{tf.FamilyName}|{s.Weight}|{s.Width}|{s.Slant}|{tf.GlyphCount}|{tf.UnitsPerEm}";
    }

    public bool HasGlyph(int codepoint)
    {
        if (!_hasGlyph.TryGetValue(codepoint, out var has))
        {
            _probe ??= new SKFont(Typeface, 12f);
            has = _probe.ContainsGlyph(codepoint);
            _hasGlyph[codepoint] = has;
        }
        return has;
    }

    /// <summary>
    /// Shapes text[start..start+length] (the rest of <paramref name="text"/> is context) into <paramref name="buffer"/>:
    /// glyph ids and clusters (UTF-16 indices into <paramref name="text"/>) in visual order, positions in font units
    /// (<see cref="UnitsPerEm"/> per em). False when the face cannot be shaped with.
    /// </summary>
    public bool Shape(HarfBuzzSharp.Buffer buffer, string text, int start, int length)
    {
        if (!EnsureShaper())
            return false;
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        _hbFont!.Shape(buffer);
        return true;
    }

    public int UnitsPerEm { get; private set; } = 1000;

    private bool EnsureShaper()
    {
        if (_hbFont is not null)
            return true;
        if (_shaperFailed)
            return false;
        try
        {
            var stream = Typeface.OpenStream(out var ttcIndex);
            if (stream is null)
            {
                _shaperFailed = true;
                EngineLog.LogError($"Font '{Typeface.FamilyName}' has no data to shape text with.");
                return false;
            }
            // The blob takes the stream and disposes it with itself.
            var blob = stream.ToHarfBuzzBlob();
            var face = new HarfBuzzSharp.Face(blob, ttcIndex);
            UnitsPerEm = Math.Max(1, face.UnitsPerEm);
            _hbFont = new HarfBuzzSharp.Font(face);
            _hbFont.SetScale(UnitsPerEm, UnitsPerEm);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or ArgumentException)
        {
            _shaperFailed = true;
            EngineLog.LogError($"Text shaping is not available for '{Typeface.FamilyName}': {e.Message}");
            return false;
        }
    }
}
