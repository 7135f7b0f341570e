using System.Globalization;

namespace Corvid.Utility;

/// <summary>A decimal fixed-precision number: the value times 100000 in a signed 64-bit integer.</summary>
public class Flint : IEquatable<Flint>
{
    private const int m_precision = 5;
    private const double m_precisionMult = 100000.0;

    private long m_longValue;

    public Flint()
    {
    }

    public Flint(float value)
    {
        SetValue(value);
    }

    /// <summary>Takes <paramref name="value"/> as the raw scaled value.</summary>
    public Flint(long value)
    {
        m_longValue = value;
    }

    public float Value
    {
        get => GetValue();
        set => SetValue(value);
    }

    public long AsLong => m_longValue;

    public int Precision => m_precision;

    public float GetValue() => (float)(m_longValue / m_precisionMult);

    /// <summary>Stores value × 100000, truncated toward zero.</summary>
    public void SetValue(float value) => m_longValue = (long)(value * m_precisionMult);

    public static implicit operator long(Flint value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.m_longValue;
    }

    // Two absent values compare unequal here, unlike most reference types; callers rely on == meaning
    // "both present and equal".
    public static bool operator ==(Flint? a, Flint? b)
    {
        if (a is null || b is null)
        {
            return false;
        }

        return ReferenceEquals(a, b) || a.m_longValue == b.m_longValue;
    }

    public static bool operator !=(Flint? a, Flint? b)
    {
        if (a is null || b is null)
        {
            return true;
        }

        return a.m_longValue != b.m_longValue;
    }

    public bool Equals(Flint? other) => other is not null && m_longValue == other.m_longValue;

    public override bool Equals(object? obj) => obj is Flint other && Equals(other);

    public bool ValueEquals(Flint other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return m_longValue == other.m_longValue;
    }

    public override int GetHashCode() => m_longValue.GetHashCode();

    public override string ToString() => string.Format(
        CultureInfo.CurrentCulture,
        "Value: {0}, AsLong {1}, precision {2}, precision multiplier {3}",
        GetValue(),
        m_longValue,
        m_precision,
        m_precisionMult);
}
