using System.Globalization;

namespace Corvid.Utility.FixedPointy;

/// <summary>A 2D vector of <see cref="Fix"/> components, combined with the <see cref="Fix"/> operations.</summary>
public readonly struct FixVec2 : IEquatable<FixVec2>
{
    public static readonly FixVec2 Zero = new(0, 0);
    public static readonly FixVec2 One = new(1, 1);
    public static readonly FixVec2 UnitX = new(1, 0);
    public static readonly FixVec2 UnitY = new(0, 1);

    /// <summary><see cref="FixMath.PI"/> / 180 (raw 4).</summary>
    public static readonly Fix DegToRad = FixMath.PI / 180;

    /// <summary>180 / <see cref="FixMath.PI"/> (raw 14672).</summary>
    public static readonly Fix RadToDegrees = Fix.Ratio(180, 1) / FixMath.PI;

    private readonly Fix _x;
    private readonly Fix _y;

    public FixVec2(Fix x, Fix y)
    {
        _x = x;
        _y = y;
    }

    public Fix X => _x;

    public Fix Y => _y;

    public static FixVec2 operator +(FixVec2 rhs) => rhs;

    public static FixVec2 operator -(FixVec2 rhs) => new(-rhs._x, -rhs._y);

    public static FixVec2 operator +(FixVec2 lhs, FixVec2 rhs) => new(lhs._x + rhs._x, lhs._y + rhs._y);

    public static FixVec2 operator -(FixVec2 lhs, FixVec2 rhs) => new(lhs._x - rhs._x, lhs._y - rhs._y);

    public static FixVec2 operator +(FixVec2 lhs, Fix rhs) => lhs.ScalarAdd(rhs);

    public static FixVec2 operator +(Fix lhs, FixVec2 rhs) => rhs.ScalarAdd(lhs);

    public static FixVec2 operator -(FixVec2 lhs, Fix rhs) => new(lhs._x - rhs, lhs._y - rhs);

    public static FixVec2 operator *(FixVec2 lhs, Fix rhs) => lhs.ScalarMultiply(rhs);

    public static FixVec2 operator *(Fix lhs, FixVec2 rhs) => rhs.ScalarMultiply(lhs);

    public static FixVec2 operator /(FixVec2 lhs, Fix rhs) => new(lhs._x / rhs, lhs._y / rhs);

    public static bool operator ==(FixVec2 lhs, FixVec2 rhs) => lhs._x == rhs._x && lhs._y == rhs._y;

    public static bool operator !=(FixVec2 lhs, FixVec2 rhs) => !(lhs == rhs);

    public FixVec2 ScalarAdd(Fix value) => new(_x + value, _y + value);

    public FixVec2 ScalarMultiply(Fix value) => new(_x * value, _y * value);

    public Fix Dot(FixVec2 rhs) => _x * rhs._x + _y * rhs._y;

    /// <summary>x × rhs.y − y × rhs.x, each product rounded on its own.</summary>
    public Fix Cross(FixVec2 rhs) => _x * rhs._y - _y * rhs._x;

    /// <summary>
    /// The length rounded to the nearest step. A length that does not fit a <see cref="Fix"/> (2^23 and above)
    /// wraps like every other result.
    /// </summary>
    public Fix GetMagnitude() => Fix.FromRaw(unchecked((int)MagnitudeRaw()));

    /// <summary><see cref="Zero"/> for the zero vector, else each component divided by the length.</summary>
    public FixVec2 Normalize()
    {
        if (_x.Raw == 0 && _y.Raw == 0)
        {
            return Zero;
        }

        // Divides by the 64-bit length, so vectors too long for a Fix length still come out as unit vectors.
        long magnitude = MagnitudeRaw();
        return new FixVec2(Fix.FromRaw(DivideByLength(_x.Raw, magnitude)), Fix.FromRaw(DivideByLength(_y.Raw, magnitude)));
    }

    public static FixVec2 RotateDegrees(FixVec2 v, Fix degrees)
    {
        Fix c = FixMath.Cos(degrees);
        Fix s = FixMath.Sin(degrees);
        return new FixVec2(c * v._x - s * v._y, s * v._x + c * v._y);
    }

    public static FixVec2 RotateRadians(FixVec2 v, Fix radians) => RotateDegrees(v, radians * RadToDegrees);

    public bool Equals(FixVec2 other) => this == other;

    public override bool Equals(object? obj) => obj is FixVec2 other && this == other;

    public override int GetHashCode() => HashCode.Combine(_x, _y);

    public override string ToString() => string.Format(CultureInfo.CurrentCulture, "({0}, {1})", _x, _y);

    private long MagnitudeRaw()
    {
        long x = _x.Raw;
        long y = _y.Raw;
        ulong sum = (ulong)(x * x) + (ulong)(y * y);

        // (√(4s) + 1) >> 1 rounds the root to the nearest step; 4s fits 64 bits for every length a Fix can hold.
        if (sum < 1UL << 62)
        {
            return (long)((FixMath.SqrtULong(sum << 2) + 1) >> 1);
        }

        return (long)FixMath.SqrtULong(sum);
    }

    private static int DivideByLength(int component, long magnitude)
    {
        long q = ((long)component << 9) / magnitude;
        return (int)((q + 1) >> 1);
    }
}
