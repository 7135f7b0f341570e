namespace Corvid.Utility;

/// <summary>
/// One process-wide pseudo-random source, seeded from the clock. Not guarded: use it from one thread at a time.
/// </summary>
public static class Randomizer
{
    private static Random? m_random;

    private static Random Source => m_random ??= new Random();

    /// <summary>A non-negative int below <see cref="int.MaxValue"/>.</summary>
    public static int RandomInt() => Source.Next();

    public static int RandomInt(int maxValue) => Source.Next(maxValue);

    public static int RandomInt(int minValue, int maxValue) => Source.Next(minValue, maxValue);

    public static float RandomFloat(float minValue, float maxValue)
    {
        float range = maxValue - minValue;
        return (float)(Source.NextDouble() * range + minValue);
    }

    public static double RandomDouble() => Source.NextDouble();

    public static double RandomDouble(double maxValue) => Source.NextDouble() * maxValue;

    public static double RandomDouble(double minValue, double maxValue) => (maxValue - minValue) * Source.NextDouble() + minValue;

    public static void NextBytes(byte[] buffer) => Source.NextBytes(buffer);
}
