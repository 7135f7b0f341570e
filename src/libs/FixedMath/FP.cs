using System.Globalization;
using System.Runtime.CompilerServices;

namespace FixedMath;

/// <summary>
/// A deterministic Q31.32 fixed-point number: a signed 64-bit raw value r standing for r / 2^32.
/// </summary>
/// <remarks>
/// All arithmetic is integer arithmetic on the raw value, so every platform computes the same bits.
/// Error bounds, with one step (ulp) = 2^-32 ≈ 2.3e-10:
/// <list type="bullet">
/// <item><c>+</c>, <c>-</c> and negation are exact.</item>
/// <item><c>*</c> is within half a step of the exact product (rounded half up).</item>
/// <item><c>/</c> is within half a step of the exact quotient (rounded half away from zero).</item>
/// <item><see cref="FPMath.Sqrt"/> is within half a step of the exact root.</item>
/// <item><see cref="FPMath.Sin"/> and <see cref="FPMath.Cos"/> are within 2.5e-8 of the exact value for any angle.</item>
/// </list>
/// Results outside the range [-2^31, 2^31) wrap like 64-bit integer arithmetic; division by zero throws
/// <see cref="DivideByZeroException"/>. The conversions from and to <see cref="float"/> and <see cref="double"/>
/// are for input and display only and never take part in the math.
/// </remarks>
public readonly struct FP : IEquatable<FP>, IComparable<FP>, IComparable
{
    public const int FractionalBits = 32;

    internal const long OneRaw = 1L << FractionalBits;

    /// <summary>The raw value: the number times 2^32.</summary>
    public readonly long RawValue;

    private FP(long raw) => RawValue = raw;

    public static readonly FP Zero = default;
    public static readonly FP One = new(OneRaw);
    public static readonly FP Half = new(OneRaw / 2);
    public static readonly FP MinValue = new(long.MinValue);
    public static readonly FP MaxValue = new(long.MaxValue);

    /// <summary>The smallest step, 2^-32.</summary>
    public static readonly FP Epsilon = new(1);

    /// <summary>π rounded to the nearest step.</summary>
    public static readonly FP Pi = new(13493037705L);
    public static readonly FP PiOver2 = new(6746518852L);
    public static readonly FP TwoPi = new(26986075409L);

    /// <summary>π / 180 rounded to the nearest step.</summary>
    public static readonly FP Deg2Rad = new(74961321L);

    /// <summary>180 / π rounded to the nearest step.</summary>
    public static readonly FP Rad2Deg = new(246083499208L);

    public static FP FromRaw(long raw) => new(raw);

    public static FP FromInt(int value) => new((long)value << FractionalBits);

    /// <summary>Nearest representable value; for input only, never inside the math.</summary>
    public static FP FromDouble(double value) => new((long)Math.Round(value * OneRaw, MidpointRounding.AwayFromZero));

    public static FP FromFloat(float value) => FromDouble(value);

    public double AsDouble() => (double)RawValue / OneRaw;

    public float AsFloat() => (float)AsDouble();

    /// <summary>The largest integer not above the value: the upper 32 bits of the raw value.</summary>
    public int FloorToInt() => (int)(RawValue >> FractionalBits);

    public long AsLong() => RawValue >> FractionalBits;

    public static implicit operator FP(int value) => FromInt(value);

    public static explicit operator FP(long value) => new(value << FractionalBits);

    public static explicit operator FP(double value) => FromDouble(value);

    public static explicit operator FP(float value) => FromDouble(value);

    /// <summary>Floor, as <see cref="FloorToInt"/>.</summary>
    public static explicit operator int(FP value) => value.FloorToInt();

    public static explicit operator long(FP value) => value.AsLong();

    public static explicit operator double(FP value) => value.AsDouble();

    public static explicit operator float(FP value) => value.AsFloat();

    public static FP operator +(FP a, FP b) => new(unchecked(a.RawValue + b.RawValue));

    public static FP operator -(FP a, FP b) => new(unchecked(a.RawValue - b.RawValue));

    public static FP operator -(FP a) => new(unchecked(-a.RawValue));

    public static FP operator +(FP a) => a;

    public static FP operator *(FP a, FP b) => new(MulRaw(a.RawValue, b.RawValue));

    public static FP operator /(FP a, FP b) => new(DivRaw(a.RawValue, b.RawValue));

    public static bool operator ==(FP a, FP b) => a.RawValue == b.RawValue;

    public static bool operator !=(FP a, FP b) => a.RawValue != b.RawValue;

    public static bool operator <(FP a, FP b) => a.RawValue < b.RawValue;

    public static bool operator >(FP a, FP b) => a.RawValue > b.RawValue;

    public static bool operator <=(FP a, FP b) => a.RawValue <= b.RawValue;

    public static bool operator >=(FP a, FP b) => a.RawValue >= b.RawValue;

    public bool Equals(FP other) => RawValue == other.RawValue;

    public override bool Equals(object? obj) => obj is FP other && RawValue == other.RawValue;

    public override int GetHashCode() => RawValue.GetHashCode();

    public int CompareTo(FP other) => RawValue.CompareTo(other.RawValue);

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        FP other => CompareTo(other),
        _ => throw new ArgumentException("The object must be an FP.", nameof(obj)),
    };

    public override string ToString() => AsDouble().ToString("0.#########", CultureInfo.InvariantCulture);

    /// <summary>Q32 × Q32 → Q32, rounded half up, wrapping on overflow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long MulRaw(long a, long b)
    {
        long high = Math.BigMul(a, b, out long low);
        ulong lowBits = unchecked((ulong)low);
        long result = unchecked((high << 32) | (long)(lowBits >> 32));
        return unchecked(result + (long)((lowBits >> 31) & 1));
    }

    /// <summary>Q32 / Q32 → Q32, rounded half away from zero, wrapping on overflow.</summary>
    internal static long DivRaw(long a, long b)
    {
        if (b == 0)
        {
            throw new DivideByZeroException("FP division by zero.");
        }

        UInt128 magA = (UInt128)Magnitude(a) << 32;
        ulong magB = Magnitude(b);
        UInt128 q = (magA + (magB >> 1)) / magB;
        long result = unchecked((long)(ulong)q);
        return (a < 0) != (b < 0) ? unchecked(-result) : result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Magnitude(long v) => v < 0 ? unchecked((ulong)-v) : (ulong)v;

    /// <summary>Rounds a signed Q64 value (a sum of raw products) to Q32, half up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long RoundQ64(Int128 v) => unchecked((long)((v + (Int128.One << 31)) >> 32));
}
