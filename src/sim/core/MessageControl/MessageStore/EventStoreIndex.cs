/*
 * Gives the pair of sequence number and host id value equality, so two separately built instances
 * with the same pair match under ==, Equals and as hash keys; both properties are get-only, which
 * keeps the hash steady.
 */
using System.Globalization;

namespace Corvid.MessageControl.MessageStore;

/// <summary>The key of a stored result: its sequence number and the host that produced it.</summary>
public sealed class EventStoreIndex : IEquatable<EventStoreIndex>
{
    public EventStoreIndex(int seqNum, int hostId)
    {
        SeqNum = seqNum;
        HostId = hostId;
    }

    public int SeqNum { get; }

    public int HostId { get; } = -1;

    /// <summary>
    /// Nulls are settled before Equals is called: two nulls are equal, one null is not.
    /// </summary>
    public static bool operator ==(EventStoreIndex? left, EventStoreIndex? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(EventStoreIndex? left, EventStoreIndex? right) => !(left == right);

    public bool Equals(EventStoreIndex? other) => other is not null && other.SeqNum == SeqNum && other.HostId == HostId;

    public override bool Equals(object? obj) => obj is EventStoreIndex other && Equals(other);

    public override int GetHashCode() => unchecked(HostId ^ ((SeqNum ^ 0x3163) * 47));

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "seqnum {0}, hostId {1}", SeqNum, HostId);
}
