using System.Runtime.CompilerServices;

namespace FixedMath;

/// <summary>A 2D vector of <see cref="FP"/> components.</summary>
/// <remarks>
/// <see cref="Dot"/> sums the exact products and rounds once (within half a step, 2^-33);
/// <see cref="magnitude"/> is the exact root rounded to the nearest step and cannot overflow in between.
/// </remarks>
public struct FPVector2 : IEquatable<FPVector2>
{
    public FP x;
    public FP y;

    public FPVector2(FP x, FP y)
    {
        this.x = x;
        this.y = y;
    }

    public static readonly FPVector2 zero = default;
    public static readonly FPVector2 one = new(FP.One, FP.One);

    public readonly FP sqrMagnitude => FP.FromRaw(FP.RoundQ64((Int128)SquaredRaw(this)));

    public readonly FP magnitude => FP.FromRaw((long)FPMath.SqrtRounded(SquaredRaw(this)));

    /// <summary>The vector scaled to length one; the zero vector stays zero.</summary>
    public readonly FPVector2 normalized
    {
        get
        {
            FP length = magnitude;
            return length.RawValue == 0 ? zero : new FPVector2(x / length, y / length);
        }
    }

    public static FP Dot(FPVector2 a, FPVector2 b) =>
        FP.FromRaw(FP.RoundQ64((Int128)a.x.RawValue * b.x.RawValue + (Int128)a.y.RawValue * b.y.RawValue));

    public static FP Distance(FPVector2 a, FPVector2 b) => (a - b).magnitude;

    public static FPVector2 operator +(FPVector2 a, FPVector2 b) => new(a.x + b.x, a.y + b.y);

    public static FPVector2 operator -(FPVector2 a, FPVector2 b) => new(a.x - b.x, a.y - b.y);

    public static FPVector2 operator -(FPVector2 a) => new(-a.x, -a.y);

    public static FPVector2 operator *(FPVector2 a, FP s) => new(a.x * s, a.y * s);

    public static FPVector2 operator *(FP s, FPVector2 a) => new(a.x * s, a.y * s);

    public static FPVector2 operator /(FPVector2 a, FP s) => new(a.x / s, a.y / s);

    public static bool operator ==(FPVector2 a, FPVector2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(FPVector2 a, FPVector2 b) => !(a == b);

    public readonly bool Equals(FPVector2 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is FPVector2 other && this == other;

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => $"({x}, {y})";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static UInt128 SquaredRaw(FPVector2 v)
    {
        ulong ax = FP.Magnitude(v.x.RawValue);
        ulong ay = FP.Magnitude(v.y.RawValue);
        return (UInt128)ax * ax + (UInt128)ay * ay;
    }
}
