using System.Globalization;

namespace Corvid.Network;

/// <summary>
/// Id of one connection: the host id granted by the peer and the link type. <see cref="Value"/> is the
/// sum HostId + LinkType as peers and logs know it; equality and the hash use both fields, because the
/// sum alone makes different connections equal ((1, KCP) and (2, TCP) both sum to 4).
/// </summary>
public sealed class NetworkConnectionId : IComparable<NetworkConnectionId>, IEquatable<NetworkConnectionId>
{
    public static readonly NetworkConnectionId InvalidConnectionId = new(-1, NetworkType.Invalid);

    public NetworkConnectionId(int hostId, NetworkType linkType)
    {
        HostId = hostId;
        LinkType = linkType;
    }

    public int HostId { get; }

    public NetworkType LinkType { get; }

    public int Value => HostId + (int)LinkType;

    public static bool operator ==(NetworkConnectionId? a, NetworkConnectionId? b) =>
        ReferenceEquals(a, b) || (a is not null && a.Equals(b));

    public static bool operator !=(NetworkConnectionId? a, NetworkConnectionId? b) => !(a == b);

    public static bool operator <(NetworkConnectionId? a, NetworkConnectionId? b) => a is not null && b is not null && a.CompareTo(b) < 0;

    public static bool operator <=(NetworkConnectionId? a, NetworkConnectionId? b) => a is not null && b is not null && a.CompareTo(b) <= 0;

    public static bool operator >(NetworkConnectionId? a, NetworkConnectionId? b) => a is not null && b is not null && a.CompareTo(b) > 0;

    public static bool operator >=(NetworkConnectionId? a, NetworkConnectionId? b) => a is not null && b is not null && a.CompareTo(b) >= 0;

    /// <summary>Orders by <see cref="Value"/>, then by host id so that the order agrees with equality.</summary>
    public int CompareTo(NetworkConnectionId? other)
    {
        if (other is null)
        {
            return 1;
        }

        int byValue = Value.CompareTo(other.Value);
        return byValue != 0 ? byValue : HostId.CompareTo(other.HostId);
    }

    public bool Equals(NetworkConnectionId? other) =>
        other is not null && HostId == other.HostId && LinkType == other.LinkType;

    public override bool Equals(object? obj) => obj is NetworkConnectionId other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(HostId, LinkType);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "HostId {0}, LinkType {1}, Value {2}", HostId, LinkType, Value);
}
