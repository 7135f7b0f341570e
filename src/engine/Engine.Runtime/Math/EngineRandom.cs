namespace Engine;

/// <summary>
/// The engine's seeded random numbers (xorshift128 over a state that can be saved and put back), for code that
/// wants a sequence it can repeat without disturbing other users: save <see cref="State"/>, seed, draw, restore.
/// Main thread only.
/// </summary>
public static class EngineRandom
{
    /// <summary>The whole generator state; put a saved one back to continue its sequence.</summary>
    public record struct GeneratorState(uint S0, uint S1, uint S2, uint S3);

    private static GeneratorState s_state = FromSeed(Environment.TickCount);

    public static GeneratorState State
    {
        get => s_state;
        set
        {
            if (value.S0 == 0 && value.S1 == 0 && value.S2 == 0 && value.S3 == 0)
                throw new ArgumentException("An all-zero state never leaves zero.", nameof(value));
            s_state = value;
        }
    }

    public static void InitState(int seed) => s_state = FromSeed(seed);

    private static GeneratorState FromSeed(int seed)
    {
        // Spread the seed over the four words with a multiplicative recurrence, so nearby seeds start far apart.
        var s0 = (uint)seed;
        var s1 = s0 * 1812433253u + 1u;
        var s2 = s1 * 1812433253u + 1u;
        var s3 = s2 * 1812433253u + 1u;
        return new GeneratorState(s0, s1, s2, s3 == 0 && s0 == 0 && s1 == 0 && s2 == 0 ? 1u : s3);
    }

    private static uint Next()
    {
        var s = s_state;
        var t = s.S0 ^ (s.S0 << 11);
        var w = s.S3 ^ (s.S3 >> 19) ^ t ^ (t >> 8);
        s_state = new GeneratorState(s.S1, s.S2, s.S3, w);
        return w;
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (Next() & 0x7FFFFFu) / 8388608f;

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * ((Next() & 0x7FFFFFu) / 8388607f);

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
            return min;
        return (int)(min + (long)(Next() % (uint)((long)max - min)));
    }
}
