using Engine.Graphics;

namespace Engine;

/// <summary>Scene-wide lighting state: ambient light, the sun, the sky material and fog.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);

    public static float AmbientIntensity { get; set; } = 1f;

    public static Color AmbientSkyColor { get; set; } = new(0.21f, 0.23f, 0.26f);

    public static Color AmbientEquatorColor { get; set; } = new(0.11f, 0.12f, 0.13f);

    public static Color AmbientGroundColor { get; set; } = new(0.05f, 0.04f, 0.04f);

    public static Color SubtractiveShadowColor { get; set; } = new(0.42f, 0.48f, 0.63f);

    public static float ReflectionIntensity { get; set; } = 1f;

    public static AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;

    private static SphericalHarmonicsL2? s_ambientProbe;
    private static (AmbientMode, Color, Color, Color, Color, float, ColorSpace)? s_derivedKey;
    private static SphericalHarmonicsL2 s_derived;

    /// <summary>
    /// Ambient light in linear light as spherical harmonics. Until one is set it follows the ambient mode: the flat
    /// colour, or the sky/equator/ground gradient, decoded from sRGB when shading is linear, times the intensity.
    /// </summary>
    public static SphericalHarmonicsL2 AmbientProbe
    {
        get
        {
            if (s_ambientProbe is { } set)
                return set;
            var key = (AmbientMode, AmbientLight, AmbientSkyColor, AmbientEquatorColor, AmbientGroundColor, AmbientIntensity, GraphicsSettings.ColorSpace);
            if (key != s_derivedKey)
            {
                s_derivedKey = key;
                s_derived = DeriveAmbientProbe();
            }
            return s_derived;
        }
        set => s_ambientProbe = value;
    }

    /// <summary>Goes back to deriving the probe from the ambient colours.</summary>
    public static void ResetAmbientProbe() => s_ambientProbe = null;

    private static SphericalHarmonicsL2 DeriveAmbientProbe()
    {
        var sh = new SphericalHarmonicsL2();
        if (AmbientMode == AmbientMode.Flat)
        {
            sh.AddAmbientLight(ColorConversion.SrgbToLinearIfLinear(AmbientLight) * AmbientIntensity);
            return sh;
        }
        var sky = ColorConversion.SrgbToLinearIfLinear(AmbientSkyColor);
        var equator = ColorConversion.SrgbToLinearIfLinear(AmbientEquatorColor);
        var ground = ColorConversion.SrgbToLinearIfLinear(AmbientGroundColor);
        return SphericalHarmonicsL2.Project(n => n.Y >= 0f ? Color.Lerp(equator, sky, n.Y) : Color.Lerp(equator, ground, -n.Y)) * AmbientIntensity;
    }

    /// <summary>The main directional light; when none, the pipeline picks the brightest visible one.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Drawn behind everything by cameras that clear with <see cref="CameraClearFlags.Skybox"/>.</summary>
    public static Material? Skybox { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public static float FogDensity { get; set; } = 0.01f;

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; } = 300f;

    public static void Reset()
    {
        AmbientLight = new(0.21f, 0.23f, 0.26f);
        AmbientIntensity = 1f;
        AmbientSkyColor = new(0.21f, 0.23f, 0.26f);
        AmbientEquatorColor = new(0.11f, 0.12f, 0.13f);
        AmbientGroundColor = new(0.05f, 0.04f, 0.04f);
        SubtractiveShadowColor = new(0.42f, 0.48f, 0.63f);
        ReflectionIntensity = 1f;
        AmbientMode = AmbientMode.Trilight;
        s_ambientProbe = null;
        s_derivedKey = null;
        Sun = null;
        Skybox = null;
        Fog = false;
        FogColor = new(0.5f, 0.5f, 0.5f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
    }
}
