using System.Globalization;

namespace Corvid.Utility.FixedPointy;

/// <summary>
/// A deterministic 24.8 fixed-point number: a signed 32-bit raw value r standing for r / 256.
/// Results are the low 32 bits of the raw arithmetic, so overflow wraps.
/// </summary>
public readonly struct Fix : IEquatable<Fix>
{
    public const int FRACTIONAL_BITS = 8;
    public const int INTEGER_BITS = 24;
    public const int FRACTION_MASK = 255;
    public const int INTEGER_MASK = -256;
    public const int FRACTION_RANGE = 256;
    public const int MIN_INTEGER = -8388608;
    public const int MAX_INTEGER = 8388607;

    private readonly int _raw;

    private Fix(int raw) => _raw = raw;

    public int Raw => _raw;

    public static Fix FromRaw(int raw) => new(raw);

    public static implicit operator Fix(int value) => new(unchecked(value << FRACTIONAL_BITS));

    /// <summary>numerator / denominator rounded to the nearest step.</summary>
    public static Fix Ratio(int numerator, int denominator) => new(DivideRaw((long)numerator << 9, denominator));

    public static bool operator ==(Fix a, Fix b) => a._raw == b._raw;

    public static bool operator !=(Fix a, Fix b) => a._raw != b._raw;

    public static Fix operator -(Fix a) => new(unchecked(-a._raw));

    public static Fix operator +(Fix a, Fix b) => new(unchecked(a._raw + b._raw));

    public static Fix operator -(Fix a, Fix b) => new(unchecked(a._raw - b._raw));

    /// <summary>Rounded half up.</summary>
    public static Fix operator *(Fix a, Fix b) => new(unchecked((int)(((long)a._raw * b._raw + 128) >> FRACTIONAL_BITS)));

    /// <summary>Rounded to the nearest step; a zero divisor raises <see cref="DivideByZeroException"/>.</summary>
    public static Fix operator /(Fix a, Fix b) => new(DivideRaw((long)a._raw << 9, b._raw));

    public bool Equals(Fix other) => _raw == other._raw;

    public override bool Equals(object? obj) => obj is Fix other && _raw == other._raw;

    public override int GetHashCode() => _raw;

    /// <summary>Sign, integer part, then up to six fraction digits in the current culture.</summary>
    public override string ToString()
    {
        NumberFormatInfo format = NumberFormatInfo.CurrentInfo;
        bool negative = _raw < 0;
        long magnitude = Math.Abs((long)_raw);
        string text = (negative ? format.NegativeSign : string.Empty)
            + (magnitude >> FRACTIONAL_BITS).ToString(CultureInfo.InvariantCulture);
        int fraction = _raw & FRACTION_MASK;
        if (fraction != 0)
        {
            if (negative)
            {
                fraction = FRACTION_RANGE - fraction;
            }

            long digits = ((long)fraction * 1000000 + 128) >> FRACTIONAL_BITS;
            text += format.NumberDecimalSeparator + digits.ToString("D6", CultureInfo.InvariantCulture).TrimEnd('0');
        }

        return text;
    }

    /// <summary>(q + 1) >> 1 of the truncated quotient: the shared rounding of division and Ratio.</summary>
    private static int DivideRaw(long scaledNumerator, long denominator)
    {
        long q = scaledNumerator / denominator;
        return unchecked((int)((q + 1) >> 1));
    }
}
