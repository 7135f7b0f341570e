/*
 * Supplies repeatable randomness in two separate forms. An instance is a sequential stream where
 * each draw advances the state, so adding or reordering draws changes all later ones. The static
 * noise depends only on its arguments: Fbm sums Value, which blends Hash at four lattice corners.
 */
namespace ContentBuilder.World;

/// <summary>A small seeded generator (SplitMix64) and hash noise: the same seed gives the same world on every runtime.</summary>
public sealed class WorldRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>In [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>
    /// An empty or reversed range returns min but still consumes a draw.
    /// </summary>
    public int Range(int min, int maxExclusive) => min + (int)(NextULong() % (ulong)Math.Max(1, maxExclusive - min));

    public static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeping 24 bits lets float hold the integer exactly, so the result stays below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in [0, 1].</summary>
    public static float Value(float x, float z, int seed)
    {
        // Floor, unlike a cast, keeps negative positions continuous: -0.25 gives cell -1 and
        // fraction 0.75.
        var x0 = (int)MathF.Floor(x);
        var z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        var a = Hash(x0, z0, seed);
        var b = Hash(x0 + 1, z0, seed);
        var c = Hash(x0, z0 + 1, seed);
        var d = Hash(x0 + 1, z0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>Fractal value noise in about [0, 1].</summary>
    public static float Fbm(float x, float z, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(x, z, seed + i * 131) * amp;
            norm += amp;
            x *= 2.03f;
            z *= 2.03f;
            amp *= 0.5f;
        }
        // Dividing by the summed weights, 0.9375 for four octaves, restores the range; zero
        // octaves would give NaN.
        return sum / norm;
    }
}
