using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Gameplay;

/// <summary>
/// The shared random generator of the launcher and the behaviour trees, with seeding and cryptographic seeds.
/// </summary>
/// <remarks>
/// The launcher draws on the main thread while the gameplay module steps its trees on its own thread, so every
/// access goes through one lock: a race on the subtractive table would corrupt it and repeat values.
/// </remarks>
public static class RandomUtil
{
    private static readonly object s_gate = new();
    private static readonly RandomNumberGenerator Rng = RandomNumberGenerator.Create();
    private static readonly byte[] RandomBytes = new byte[4];
    private static SubtractiveRandom? m_random;

    /// <summary>Replaces the shared generator by a new one seeded with <paramref name="seed"/>.</summary>
    public static void SetSeed(int seed)
    {
        lock (s_gate)
        {
            m_random = new SubtractiveRandom(seed);
        }
    }

    /// <summary>The next integer sample of the shared generator (0 ≤ n &lt; 2,147,483,647), usable as a seed.</summary>
    public static int GetSeed()
    {
        lock (s_gate)
        {
            return Shared().Next();
        }
    }

    /// <summary>Four bytes of the cryptographic source as a little-endian signed integer (negative included).</summary>
    public static int GetRNGSeed()
    {
        lock (s_gate)
        {
            return CryptoSeed();
        }
    }

    /// <summary>A new generator, independent of the shared one, seeded like <see cref="GetRNGSeed"/>.</summary>
    public static SubtractiveRandom NewRandom() => new(GetRNGSeed());

    /// <summary>An integer in <paramref name="min"/> ≤ n &lt; <paramref name="max"/>; min when both are equal.</summary>
    public static int Range(int min, int max)
    {
        if (min > max)
        {
            throw new ArgumentOutOfRangeException(nameof(min), min, "The minimum must not be greater than the maximum.");
        }

        lock (s_gate)
        {
            return Shared().Next(min, max);
        }
    }

    /// <summary>min + sample × (max − min); in [min, max), although the conversion to float can give max.</summary>
    public static float Range(float min, float max)
    {
        float difference = max - min;
        lock (s_gate)
        {
            return (float)(min + (Shared().NextDouble() * difference));
        }
    }

    private static SubtractiveRandom Shared() => m_random ??= new SubtractiveRandom(CryptoSeed());

    private static int CryptoSeed()
    {
        Rng.GetBytes(RandomBytes);
        return BinaryPrimitives.ReadInt32LittleEndian(RandomBytes);
    }
}
