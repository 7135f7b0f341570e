using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A typeface that texts are set in. Glyphs it lacks are taken from the system's fonts (see
/// <see cref="FontFallback"/>), so Chinese, Japanese, Korean, Thai and Arabic show with any font.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;

    private Font(SKTypeface typeface, string name)
    {
        Face = FontFace.For(typeface);
        Name = name;
    }

    internal FontFace Face { get; }

    public string FamilyName => Face.Typeface.FamilyName;

    /// <summary>The system's sans-serif font.</summary>
    public static Font Default
    {
        get
        {
            if (s_default is null || s_default.IsDestroyed)
            {
                var tf = SKFontManager.Default.MatchFamily("sans-serif") ?? SKTypeface.Default;
                s_default = new Font(tf, "Default");
            }
            return s_default;
        }
    }

    /// <summary>A font file (TrueType, OpenType or a collection's first face); none, with an error logged, when unreadable.</summary>
    public static Font? FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SKTypeface? tf = null;
        try
        {
            if (File.Exists(path))
                tf = SKTypeface.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.LogError($"Font file '{path}' could not be read: {e.Message}");
            return null;
        }
        if (tf is null)
        {
            EngineLog.LogError($"Font file '{path}' is missing or is not a font.");
            return null;
        }
        return new Font(tf, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A font from the bytes of a font file; none, with an error logged, when they are not a font.</summary>
    public static Font? FromBytes(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        using var skData = SKData.CreateCopy(data);
        var tf = SKTypeface.FromData(skData);
        if (tf is null)
        {
            EngineLog.LogError($"Font '{name}' is not a font file.");
            return null;
        }
        return new Font(tf, name);
    }

    /// <summary>An installed font family by name; the system's closest match when it is not installed.</summary>
    public static Font FromFamily(string family)
    {
        ArgumentNullException.ThrowIfNull(family);
        var tf = SKFontManager.Default.MatchFamily(family) ?? SKTypeface.Default;
        return new Font(tf, family);
    }
}
