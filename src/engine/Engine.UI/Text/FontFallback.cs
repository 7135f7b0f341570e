using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Finds a system font for characters the chosen font lacks, through the system font manager (fontconfig on
/// Linux). Han characters prefer the languages in <see cref="PreferredLanguages"/>, so Chinese takes Chinese glyph
/// forms where the system offers them.
/// </summary>
public static class FontFallback
{
    private static readonly Dictionary<(int Face, int Codepoint), FontFace?> s_cache = new();
    private static string[] s_languages = ["zh-Hans", "zh-CN"];

    /// <summary>Language tags (BCP 47) handed to the font manager, in order of preference.</summary>
    public static IReadOnlyList<string> PreferredLanguages
    {
        get => s_languages;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_languages = value.ToArray();
            s_cache.Clear();
        }
    }

    /// <summary>
    /// Reads the system's font configuration ahead: the first font lookup and the first fallback for Han characters
    /// spend tens of milliseconds there, which the first texts would otherwise pay on the main thread. Safe on any
    /// thread (it only asks the font manager; the caches here are filled by the texts themselves).
    /// </summary>
    public static void Prepare()
    {
        var manager = SKFontManager.Default;
        var typeface = manager.MatchFamily("sans-serif") ?? SKTypeface.Default;
        var style = typeface.FontStyle;
        _ = manager.MatchCharacter(typeface.FamilyName, style.Weight, style.Width, style.Slant, s_languages, '中');
    }

    /// <summary>The family that would draw a character after <paramref name="font"/>; none when no installed font has it.</summary>
    public static string? FamilyFor(Font font, int codepoint)
    {
        ArgumentNullException.ThrowIfNull(font);
        return Resolve(font.Face, codepoint)?.Typeface.FamilyName;
    }

    /// <summary>The face that draws <paramref name="codepoint"/>: the primary one when it has it, else a fallback; none when nothing does.</summary>
    internal static FontFace? Resolve(FontFace primary, int codepoint)
    {
        if (primary.HasGlyph(codepoint))
            return primary;
        if (s_cache.TryGetValue((primary.Id, codepoint), out var face))
            return face;
        SKTypeface? tf = null;
        try
        {
            var style = primary.Typeface.FontStyle;
            tf = SKFontManager.Default.MatchCharacter(primary.Typeface.FamilyName, style.Weight, style.Width, style.Slant, s_languages, codepoint);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineLog.LogWarning($"Font fallback for U+{codepoint:X4} failed: {e.Message}");
        }
        face = tf is null ? null : FontFace.For(tf);
        if (face is not null && !face.HasGlyph(codepoint))
            face = null;
        s_cache[(primary.Id, codepoint)] = face;
        return face;
    }
}
