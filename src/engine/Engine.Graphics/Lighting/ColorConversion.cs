namespace Engine.Graphics;

/// <summary>Conversions between sRGB-encoded values, linear light and the active colour space.</summary>
public static class ColorConversion
{
    /// <summary>IEC 61966-2-1 decoding of one value.</summary>
    public static float GammaToLinearSpace(float value) => Color.SrgbToLinear(value);

    /// <summary>IEC 61966-2-1 encoding of one value.</summary>
    public static float LinearToGammaSpace(float value) => Color.LinearToSrgb(value);

    /// <summary>An sRGB-authored colour as shaders of the active colour space expect it (decoded when linear).</summary>
    public static Color SrgbToActive(Color color) => GraphicsSettings.ColorSpace == ColorSpace.Linear ? color.Linear : color;

    /// <summary>An sRGB-authored colour in the light shading works in: decoded when linear, as authored when gamma.</summary>
    internal static Color SrgbToLinearIfLinear(Color color) => SrgbToActive(color);

    /// <summary>A colour in linear light as shaders of the active colour space expect it (encoded when gamma).</summary>
    public static Color LinearToActive(Color color) => GraphicsSettings.ColorSpace == ColorSpace.Linear ? color : color.Gamma;
}
