using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Preparations for colour grading that are done once per camera on the CPU. The grading controls are
/// four-component values authored neutral at (1, 1, 1, 0): a tint in xyz (only its hue and saturation count, its
/// brightness is divided out) and a strength in w.
/// </summary>
public static class ColorGradingMath
{
    // Rec. 709 luma weights: how bright a linear colour looks.
    private static readonly Vector3 s_luma = new(0.2126729f, 0.7151522f, 0.0721750f);

    /// <summary>
    /// Lift, gamma and gain for <c>gain × (c + lift × (1 − c)) ^ gamma</c>: lift an offset of the darks (neutral 0),
    /// gamma an exponent (neutral 1, larger w brightens the mid-tones), gain a factor (neutral 1).
    /// </summary>
    public static (Vector3 Lift, Vector3 Gamma, Vector3 Gain) PrepareLiftGammaGain(Vector4 lift, Vector4 gamma, Vector4 gain)
    {
        var l = (Tint(lift) - Vector3.One) * 0.15f + new Vector3(lift.W);
        var g = Vector3.Max(Tint(gamma) + new Vector3(gamma.W), new Vector3(1e-3f));
        var k = Vector3.Max(Tint(gain) + new Vector3(gain.W), Vector3.Zero);
        return (l, Vector3.One / g, k);
    }

    /// <summary>
    /// Factors for the darks, middles and lights (neutral (1, 1, 1)); the shader weights them by the
    /// shadow and highlight limits.
    /// </summary>
    public static (Vector3 Shadows, Vector3 Midtones, Vector3 Highlights) PrepareShadowsMidtonesHighlights(Vector4 shadows, Vector4 midtones, Vector4 highlights) =>
        (Factor(shadows), Factor(midtones), Factor(highlights));

    /// <summary>
    /// Split toning colours as authored (the shader blends them soft-light style, so mid grey 0.5 changes nothing);
    /// the balance (−100 … 100, which part of the range counts as shadows) goes to the shadows' w as −1 … 1.
    /// </summary>
    public static (Vector4 Shadows, Vector3 Highlights) PrepareSplitToning(Color shadows, Color highlights, float balance) =>
        (new Vector4(shadows.R, shadows.G, shadows.B, Math.Clamp(balance, -100f, 100f) / 100f), new Vector3(highlights.R, highlights.G, highlights.B));

    private static Vector3 Tint(Vector4 v)
    {
        var c = Vector3.Max(new Vector3(v.X, v.Y, v.Z), Vector3.Zero);
        var y = Vector3.Dot(c, s_luma);
        return y > 1e-5f ? c / y : Vector3.One;
    }

    private static Vector3 Factor(Vector4 v) => Vector3.Max(Tint(v) * MathF.Max(0f, 1f + v.W), Vector3.Zero);

    /// <summary>
    /// White balance as per-channel factors in LMS cone space (a von Kries adaptation from D65 to the white the
    /// sliders pick). Temperature and tint run −100 to 100; (0, 0) gives (1, 1, 1). Temperature moves the white
    /// along the daylight locus (negative: cooler picture), tint across it (positive: toward magenta).
    /// </summary>
    public static Vector3 ColorBalanceToLmsCoefficients(float temperature, float tint)
    {
        var t1 = temperature / 65f;
        var t2 = tint / 65f;
        // CIE xy of the target white: x along an approximation of the daylight locus, y off it by the tint.
        var x = 0.31271f - t1 * (t1 < 0f ? 0.1f : 0.05f);
        var y = DaylightY(x) + t2 * 0.05f;
        var d65 = XyToLms(0.31271f, 0.32902f);
        var target = XyToLms(x, y);
        return new Vector3(d65.X / target.X, d65.Y / target.Y, d65.Z / target.Z);
    }

    // The locus y(x) of CIE daylight illuminants (a quadratic fit valid for x from about 0.25 to 0.38).
    private static float DaylightY(float x) => 2.87f * x - 3f * x * x - 0.27509507f;

    // xy chromaticity with luminance 1, to XYZ, to LMS through the CIECAM02 (CAT02) matrix.
    private static Vector3 XyToLms(float x, float y)
    {
        var bigX = x / y;
        var bigZ = (1f - x - y) / y;
        return new Vector3(
            0.7328f * bigX + 0.4296f - 0.1624f * bigZ,
            -0.7036f * bigX + 1.6975f + 0.0061f * bigZ,
            0.0030f * bigX + 0.0136f + 0.9834f * bigZ);
    }
}
