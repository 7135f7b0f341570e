using System.Runtime.CompilerServices;

namespace FixedMath;

/// <summary>
/// A 3D vector of <see cref="FP"/> components, left-handed with +Y up and +Z forward.
/// </summary>
/// <remarks>
/// <see cref="Dot"/> and each component of <see cref="Cross"/> sum the exact products and round once, so
/// they are within half a step (2^-33) of the exact value. <see cref="magnitude"/> is the exact root rounded
/// to the nearest step and cannot overflow in between; <see cref="normalized"/> has a length within a few
/// steps of one. Component-wise sums and differences are exact and wrap like <see cref="FP"/>.
/// </remarks>
public struct FPVector : IEquatable<FPVector>
{
    public FP x;
    public FP y;
    public FP z;

    public FPVector(FP x, FP y, FP z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static readonly FPVector zero = default;
    public static readonly FPVector one = new(FP.One, FP.One, FP.One);
    public static readonly FPVector up = new(FP.Zero, FP.One, FP.Zero);
    public static readonly FPVector down = new(FP.Zero, -FP.One, FP.Zero);
    public static readonly FPVector right = new(FP.One, FP.Zero, FP.Zero);
    public static readonly FPVector left = new(-FP.One, FP.Zero, FP.Zero);
    public static readonly FPVector forward = new(FP.Zero, FP.Zero, FP.One);
    public static readonly FPVector back = new(FP.Zero, FP.Zero, -FP.One);

    /// <summary>Squared length, rounded once; wraps when the length is at or above 2^15.5.</summary>
    public readonly FP sqrMagnitude => FP.FromRaw(FP.RoundQ64((Int128)SquaredRaw(this)));

    public readonly FP magnitude => FP.FromRaw((long)FPMath.SqrtRounded(SquaredRaw(this)));

    /// <summary>The vector scaled to length one; the zero vector stays zero.</summary>
    public readonly FPVector normalized
    {
        get
        {
            FP length = magnitude;
            if (length.RawValue == 0)
            {
                return zero;
            }

            return new FPVector(x / length, y / length, z / length);
        }
    }

    public static FP Dot(FPVector a, FPVector b) =>
        FP.FromRaw(FP.RoundQ64(
            (Int128)a.x.RawValue * b.x.RawValue
            + (Int128)a.y.RawValue * b.y.RawValue
            + (Int128)a.z.RawValue * b.z.RawValue));

    public static FPVector Cross(FPVector a, FPVector b) => new(
        FP.FromRaw(FP.RoundQ64((Int128)a.y.RawValue * b.z.RawValue - (Int128)a.z.RawValue * b.y.RawValue)),
        FP.FromRaw(FP.RoundQ64((Int128)a.z.RawValue * b.x.RawValue - (Int128)a.x.RawValue * b.z.RawValue)),
        FP.FromRaw(FP.RoundQ64((Int128)a.x.RawValue * b.y.RawValue - (Int128)a.y.RawValue * b.x.RawValue)));

    public static FP Distance(FPVector a, FPVector b) => (a - b).magnitude;

    public static FPVector Normalize(FPVector value) => value.normalized;

    public static FPVector operator +(FPVector a, FPVector b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static FPVector operator -(FPVector a, FPVector b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static FPVector operator -(FPVector a) => new(-a.x, -a.y, -a.z);

    public static FPVector operator *(FPVector a, FP s) => new(a.x * s, a.y * s, a.z * s);

    public static FPVector operator *(FP s, FPVector a) => new(a.x * s, a.y * s, a.z * s);

    public static FPVector operator /(FPVector a, FP s) => new(a.x / s, a.y / s, a.z / s);

    public static bool operator ==(FPVector a, FPVector b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(FPVector a, FPVector b) => !(a == b);

    public readonly bool Equals(FPVector other) => this == other;

    public override readonly bool Equals(object? obj) => obj is FPVector other && this == other;

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => $"({x}, {y}, {z})";

    /// <summary>Sum of the squared raw components: the squared length in Q64, exact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static UInt128 SquaredRaw(FPVector v)
    {
        ulong ax = FP.Magnitude(v.x.RawValue);
        ulong ay = FP.Magnitude(v.y.RawValue);
        ulong az = FP.Magnitude(v.z.RawValue);
        return (UInt128)ax * ax + (UInt128)ay * ay + (UInt128)az * az;
    }
}
