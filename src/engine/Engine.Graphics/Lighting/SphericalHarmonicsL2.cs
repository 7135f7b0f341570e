using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Light arriving from every direction, as order-2 spherical harmonics: 9 coefficients for each of red, green and
/// blue. Coefficients are stored premultiplied by their basis constants, so that coefficient 0 of a uniform
/// environment is its colour and <see cref="Evaluate"/> is the plain polynomial sum
/// c0 + c1·y + c2·z + c3·x + c4·xy + c5·yz + c6·(3z² − 1) + c7·xz + c8·(x² − y²).
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int CoefficientCount = 9;

    // Squares of the real basis normalisations, in coefficient order.
    private static readonly float[] s_norm2 =
    [
        1f / (4f * MathF.PI),
        3f / (4f * MathF.PI), 3f / (4f * MathF.PI), 3f / (4f * MathF.PI),
        15f / (4f * MathF.PI), 15f / (4f * MathF.PI), 5f / (16f * MathF.PI), 15f / (4f * MathF.PI), 15f / (16f * MathF.PI),
    ];

    private Coefficients _c;

    [System.Runtime.CompilerServices.InlineArray(27)]
    private struct Coefficients
    {
        private float _first;
    }

    /// <summary>Coefficient <paramref name="coefficient"/> (0 to 8) of channel 0 (red), 1 (green) or 2 (blue).</summary>
    public float this[int channel, int coefficient]
    {
        readonly get => _c[Index(channel, coefficient)];
        set => _c[Index(channel, coefficient)] = value;
    }

    private static int Index(int channel, int coefficient)
    {
        if ((uint)channel > 2)
            throw new ArgumentOutOfRangeException(nameof(channel), "Channels are 0 (red), 1 (green) and 2 (blue).");
        if ((uint)coefficient >= CoefficientCount)
            throw new ArgumentOutOfRangeException(nameof(coefficient), "Coefficients are 0 to 8.");
        return channel * CoefficientCount + coefficient;
    }

    public void Clear() => _c = default;

    /// <summary>Adds light of one colour from every direction.</summary>
    public void AddAmbientLight(Color color)
    {
        _c[0] += color.R;
        _c[CoefficientCount] += color.G;
        _c[2 * CoefficientCount] += color.B;
    }

    /// <summary>Adds a light travelling along <paramref name="direction"/> (it arrives from the opposite side).</summary>
    public void AddDirectionalLight(Vector3 direction, Color color, float intensity)
    {
        if (direction.LengthSquared() < 1e-20f)
            return;
        var from = -Vector3.Normalize(direction);
        Span<float> basis = stackalloc float[CoefficientCount];
        Basis(from, basis);
        for (var i = 0; i < CoefficientCount; i++)
        {
            var w = basis[i] * s_norm2[i] * intensity;
            _c[i] += color.R * w;
            _c[CoefficientCount + i] += color.G * w;
            _c[2 * CoefficientCount + i] += color.B * w;
        }
    }

    /// <summary>Projects a function of direction, sampled at <paramref name="samples"/> evenly spread directions.</summary>
    public static SphericalHarmonicsL2 Project(Func<Vector3, Color> radiance, int samples = 512)
    {
        ArgumentNullException.ThrowIfNull(radiance);
        if (samples < 16)
            throw new ArgumentOutOfRangeException(nameof(samples), "At least 16 samples are needed.");
        var sh = new SphericalHarmonicsL2();
        Span<float> basis = stackalloc float[CoefficientCount];
        var weight = 4f * MathF.PI / samples;
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var s = 0; s < samples; s++)
        {
            // A Fibonacci spiral: even coverage without randomness, so the result is the same every run.
            var y = 1f - (s + 0.5f) * 2f / samples;
            var ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            var n = new Vector3(MathF.Cos(golden * s) * ring, y, MathF.Sin(golden * s) * ring);
            var c = radiance(n);
            Basis(n, basis);
            for (var i = 0; i < CoefficientCount; i++)
            {
                var w = basis[i] * s_norm2[i] * weight;
                sh._c[i] += c.R * w;
                sh._c[CoefficientCount + i] += c.G * w;
                sh._c[2 * CoefficientCount + i] += c.B * w;
            }
        }
        return sh;
    }

    /// <summary>The light arriving from direction <paramref name="normal"/>.</summary>
    public readonly Color Evaluate(Vector3 normal)
    {
        var n = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
        Span<float> basis = stackalloc float[CoefficientCount];
        Basis(n, basis);
        float r = 0f, g = 0f, b = 0f;
        for (var i = 0; i < CoefficientCount; i++)
        {
            r += _c[i] * basis[i];
            g += _c[CoefficientCount + i] * basis[i];
            b += _c[2 * CoefficientCount + i] * basis[i];
        }
        return new Color(r, g, b);
    }

    private static void Basis(Vector3 n, Span<float> b)
    {
        b[0] = 1f;
        b[1] = n.Y;
        b[2] = n.Z;
        b[3] = n.X;
        b[4] = n.X * n.Y;
        b[5] = n.Y * n.Z;
        b[6] = 3f * n.Z * n.Z - 1f;
        b[7] = n.X * n.Z;
        b[8] = n.X * n.X - n.Y * n.Y;
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (var i = 0; i < 27; i++)
            a._c[i] += b._c[i];
        return a;
    }

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 a, float f)
    {
        for (var i = 0; i < 27; i++)
            a._c[i] *= f;
        return a;
    }

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (var i = 0; i < 27; i++)
        {
            if (_c[i] != other._c[i])
                return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 o && Equals(o);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (var i = 0; i < 27; i++)
            h.Add(_c[i]);
        return h.ToHashCode();
    }

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);
}
