using System.Numerics;

namespace Engine.Graphics;

/// <summary>Preparations for colour grading that are done once per camera on the CPU.</summary>
public static class ColorGradingMath
{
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
