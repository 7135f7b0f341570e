using System.Globalization;
using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>Base of everything the area-of-interest engine keeps on its two axis lists.</summary>
public abstract class LocalityEntity
{
    public enum EntityTypeEnum
    {
        PlayerEtity = 0,
        ObjectEntity = 1,
        SentryEntity = 2,
    }

    public enum SentryKind
    {
        /// <summary>An inner ring marker: it is on the lists but decides nothing.</summary>
        Empty = 0,

        /// <summary>The high corner of a square.</summary>
        Right = 1,

        /// <summary>The low corner of a square.</summary>
        Left = 2,
    }

    public enum SentryType
    {
        All = 0,
        Enter = 1,
        Leave = 2,
    }

    // Tags of the list nodes: a moving node is only told about the nodes it can react to.
    internal const int ObjectTag = 1;
    internal const int PlayerTag = 2;
    internal const int PlayerCornerTag = 4;
    internal const int ObjectCornerTag = 8;

    /// <summary>The entity's identity and its key on both lists.</summary>
    public GameId GameId { get; set; } = null!;

    /// <summary>Scaled X coordinate: the entity's score on the X list.</summary>
    public long PosX { get; set; }

    /// <summary>Scaled Z coordinate: the entity's score on the Z list.</summary>
    public long PosZ { get; set; }

    public AoiConfig m_Config { get; set; } = null!;

    /// <summary>The node's score on the X list and on the Z list, by which the lists find it.</summary>
    internal long XListScore;

    internal long ZListScore;

    /// <summary>Where the node was last seen on each list.</summary>
    internal AxisList.Position XListHint;

    internal AxisList.Position ZListHint;

    /// <summary>The node's handle in each list's table; -1 when not on it.</summary>
    internal int XListHandle = -1;

    internal int ZListHandle = -1;

    /// <summary>An inner ring marker's node waits on that list to follow its coordinate.</summary>
    internal bool XListUnsettled;

    internal bool ZListUnsettled;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "type: {0}, x: {1}, y: {2}", EntityType(), PosX, PosZ);

    public abstract EntityTypeEnum EntityType();

    /// <summary>The tag of this entity's list nodes.</summary>
    internal abstract int ListTag { get; }

    /// <summary>Drops identity and configuration.</summary>
    public virtual void Reset()
    {
        GameId = null!;
        m_Config = null!;
        PosX = 0;
        PosZ = 0;
    }

    /// <summary>Moves this entity's nodes on both lists to its current coordinates.</summary>
    public abstract void EntityMove(AxisList xList, AxisList zList);

    public virtual IEnumerable<GameId>? GetEntityWatchers() => null;

    public virtual IEnumerable<GameId>? GetEntityPassiveWatchers() => null;

    /// <summary>The player or object this node stands for: itself, or a sentry's owner.</summary>
    public virtual LocalityObject? GetMainEntity() => null;

    public void InitEntity(GameId gameId, long x, long z, AoiConfig config)
    {
        GameId = gameId;
        InitEntity(x, z, config);
    }

    public void InitEntity(long x, long z, AoiConfig config)
    {
        PosX = x;
        PosZ = z;
        m_Config = config;
    }

    public void UpdatePosition(long dx, long dz)
    {
        PosX += dx;
        PosZ += dz;
    }

    public bool EqualMain(LocalityEntity other)
    {
        LocalityObject? mine = GetMainEntity();
        LocalityObject? theirs = other?.GetMainEntity();
        return mine is not null && theirs is not null && mine.GameId == theirs.GameId;
    }
}
