/*
 * Offers stateless angle, clamp, interpolation and percentage helpers; Lerp limits its ratio
 * through Clamp01, which uses the float Clamp.
 */
namespace Corvid.Utility;

/// <summary>Float helpers shared by the framework.</summary>
public static class MathUtil
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    public static float ToRadians(float degrees) => degrees * Deg2Rad;

    public static float ToDegrees(float radians) => radians * Rad2Deg;

    /// <summary>
    /// The lower bound is tested first, and NaN fails both comparisons and comes back unchanged.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static double Clamp(double value, double min, double max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float begin, float end, float ratio)
    {
        ratio = Clamp01(ratio);
        // A ratio of 0.25 between 10 and 20 gives 5 + 7.5 = 12.5; a ratio of 3 was clamped to 1
        // and gives 20.
        return ratio * end + (1f - ratio) * begin;
    }

    /// <summary>Adds a fraction of the magnitude, so the change keeps its direction for negative values.</summary>
    public static float IncreaseByPercent(float inValue, float inPercent) => inValue + Math.Abs(inValue) * inPercent;

    /// <summary>
    /// The percentage is a fraction: -10 decreased by 0.1 gives -11.
    /// </summary>
    public static float DecreaseByPercent(float inValue, float inPercent) => inValue - Math.Abs(inValue) * inPercent;
}
