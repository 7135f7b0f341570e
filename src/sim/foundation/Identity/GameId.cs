using System.Globalization;

namespace Corvid.Utility;

/// <summary>
/// Names one game instance across all hosts of a game: the host that created it and a number unique on that host.
/// </summary>
/// <remarks>
/// The hash and the ordering follow the two writable fields, so an id must not be changed while it is a key
/// of a hash map or a sorted container.
/// </remarks>
public class GameId : IComparable, IComparable<GameId>, IEquatable<GameId>
{
    private readonly bool m_readOnly;
    private int m_hostId;
    private int m_instanceId;

    public GameId(int hostId, int instanceId)
    {
        m_hostId = hostId;
        m_instanceId = instanceId;
    }

    public GameId(GameId other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_hostId = other.m_hostId;
        m_instanceId = other.m_instanceId;
    }

    private GameId(int hostId, int instanceId, bool readOnly)
        : this(hostId, instanceId)
    {
        m_readOnly = readOnly;
    }

    /// <summary>
    /// The id (0, 0). It is shared by everything that has no id, so it can be neither replaced nor changed:
    /// code that wants to edit an id in place must hold its own copy.
    /// </summary>
    public static GameId NullId { get; } = new(0, 0, readOnly: true);

    public int HostId
    {
        get => m_hostId;
        set
        {
            ThrowIfReadOnly();
            m_hostId = value;
        }
    }

    public int InstanceId
    {
        get => m_instanceId;
        set
        {
            ThrowIfReadOnly();
            m_instanceId = value;
        }
    }

    public static bool operator ==(GameId? a, GameId? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        return a.m_hostId == b.m_hostId && a.m_instanceId == b.m_instanceId;
    }

    public static bool operator !=(GameId? a, GameId? b) => !(a == b);

    public override bool Equals(object? obj) => obj is GameId other && Equals(other);

    public bool Equals(GameId? other) =>
        other is not null && m_hostId == other.m_hostId && m_instanceId == other.m_instanceId;

    public override int GetHashCode() => unchecked(((m_hostId ^ 0x3163) * 47) ^ m_instanceId);

    public int CompareTo(object? obj)
    {
        if (obj is not GameId other)
        {
            throw new ArgumentException("The object to compare with must be a GameId.", nameof(obj));
        }

        return CompareTo(other);
    }

    public int CompareTo(GameId? other)
    {
        if (other is null)
        {
            throw new ArgumentException("The id to compare with must not be null.", nameof(other));
        }

        if (m_hostId != other.m_hostId)
        {
            return m_hostId < other.m_hostId ? -1 : 1;
        }

        if (m_instanceId != other.m_instanceId)
        {
            return m_instanceId < other.m_instanceId ? -1 : 1;
        }

        return 0;
    }

    public override string ToString() =>
        "HostId: " + m_hostId.ToString(CultureInfo.InvariantCulture)
        + " InstanceId: " + m_instanceId.ToString(CultureInfo.InvariantCulture);

    private void ThrowIfReadOnly()
    {
        if (m_readOnly)
        {
            throw new InvalidOperationException("GameId.NullId is shared and read-only; change a copy of it instead.");
        }
    }
}
