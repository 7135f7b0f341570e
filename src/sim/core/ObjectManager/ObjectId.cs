using System.Globalization;

namespace Corvid.ObjectManager;

/// <summary>
/// Id of a replicated object. Global ids (issued by the authority) are even, client-local ids are odd, 0 is none;
/// ordering follows the raw value, so global and local ids interleave.
/// </summary>
public sealed class ObjectId : IEquatable<ObjectId>, IComparable<ObjectId>
{
    public const int NULL_OBJECT_ID_VALUE = 0;

    /// <summary>Largest counter whose shifted value still fits a 32-bit signed id.</summary>
    public const int MaxCounter = int.MaxValue >> 1;

    public ObjectId(int value, bool isLocal)
    {
        Value = (value << 1) + (isLocal ? 1 : 0);
    }

    public ObjectId(int rawValue)
    {
        Value = rawValue;
    }

    public static ObjectId NullObjectId { get; } = Create(NULL_OBJECT_ID_VALUE);

    public int Value { get; }

    public bool IsLocal => (Value & 1) != 0;

    public bool IsValid => Value != NULL_OBJECT_ID_VALUE;

    /// <summary>The global id of counter <paramref name="n"/>: value n·2.</summary>
    public static ObjectId Create(int n) => new(n, false);

    /// <summary>The local id of counter <paramref name="n"/>: value n·2 + 1.</summary>
    public static ObjectId CreateLocal(int n) => new(n, true);

    /// <summary>An id from its raw value, as read from the wire or a snapshot.</summary>
    public static ObjectId CreateRaw(int value) => new(value);

    public static bool operator ==(ObjectId? a, ObjectId? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null || b is null)
        {
            return false;
        }

        return a.Value == b.Value;
    }

    public static bool operator !=(ObjectId? a, ObjectId? b) => !(a == b);

    public static bool operator <(ObjectId? a, ObjectId? b) => a is not null && b is not null && a.Value < b.Value;

    public static bool operator <=(ObjectId? a, ObjectId? b) => a is not null && b is not null && a.Value <= b.Value;

    public static bool operator >(ObjectId? a, ObjectId? b) => a is not null && b is not null && a.Value > b.Value;

    public static bool operator >=(ObjectId? a, ObjectId? b) => a is not null && b is not null && a.Value >= b.Value;

    public bool Equals(ObjectId? other) => ReferenceEquals(this, other) || (other is not null && Value == other.Value);

    public override bool Equals(object? obj) => obj is ObjectId other && Equals(other);

    public override int GetHashCode() => Value;

    public int CompareTo(ObjectId? other)
    {
        if (other is null)
        {
            return 1;
        }

        return Value < other.Value ? -1 : Value > other.Value ? 1 : 0;
    }

    public override string ToString() =>
        "[" + Value.ToString(CultureInfo.InvariantCulture) + (IsLocal ? " (local)]" : " (not local)]");
}
