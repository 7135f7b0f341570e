/*
 * Keeps the watch relations between entities up to date as callers enter, move and remove them.
 * Enter fills an entity from the pools, lets it place its nodes on the X and Z lists, records it
 * in the id table and the mover index, and only then reports it. Move finds the entity through the
 * mover index alone, while Leave and the queries go through the id table, so both have to change
 * together. The entity does the list work and the reporting; the engine owns the lists, the sentry
 * ids, the pools and the scratch collections that it lends out. Dispose ends its use.
 */
using System.Globalization;
using System.Text;
using Corvid;
using Corvid.Utility;
using CorvidGameplay.Orthogonal.Utils;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>
/// Area of interest on two scored skip lists: every entity and the corner sentries of every interest square are
/// kept ordered by X and by Z; moving a node along a list and reacting to the nodes it passes keeps the watch
/// relations up to date at a cost of one step per node passed.
/// </summary>
/// <remarks>Single-threaded; the callbacks run synchronously inside the operation that causes them.</remarks>
public sealed class Aoi : IAoi
{
    /// <summary>World units to list scores.</summary>
    public const int Scale = 1000;

    /// <summary>
    /// Not readonly, like the sentry id manager and the configuration, because Dispose sets them to
    /// null.
    /// </summary>
    private AxisList _xList;
    private AxisList _zList;
    private readonly Dictionary<GameId, LocalityObject> _aoiEntities;

    // The same entities for moves, the most frequent look-up: one slot read instead of a bucket, an entry and a key.
    private readonly EntityIndex _movers = new();
    /// <summary>
    /// Handed to every entity that enters: sentries share the lists' key tables with the entities,
    /// where adding a key twice throws.
    /// </summary>
    private LocalityIdManager _sentryIdManager;
    /// <summary>
    /// Held by reference, so a setting changed later takes effect here without passing the
    /// constructor's checks again.
    /// </summary>
    private AoiConfig m_Config;
    private readonly EntityPoolsManager _entityPools;

    // Scratch of the candidate search when entering.
    private readonly HashSet<LocalityObject> _xCandidates = [];
    private readonly List<LocalityObject> _zCandidates = [];

    /// <summary>
    /// Both range checks run before any list or pool is created, so a refused configuration leaves
    /// nothing to dispose of.
    /// </summary>
    public Aoi(AoiConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        m_Config = config;
        if (config.GoOutOffset < 0)
        {
            throw new ArgumentException(
                string.Format(CultureInfo.InvariantCulture, "GoOutOffset {0} must be greater than 0", config.GoOutOffset),
                nameof(config));
        }

        // Sentry rings are spaced 2 × DefaultMinRadius − 1 apart; below 1 the ring loop would never end.
        if (config.DefaultMinRadius < 1)
        {
            throw new ArgumentException(
                string.Format(CultureInfo.InvariantCulture, "DefaultMinRadius {0} must be at least 1", config.DefaultMinRadius),
                nameof(config));
        }

        _sentryIdManager = new LocalityIdManager();
        _entityPools = new EntityPoolsManager(config);
        _xList = new AxisList(isX: true);
        _zList = new AxisList(isX: false);
        _aoiEntities = [];
    }

    /// <summary>
    /// Null after Dispose despite its type, as are ZList and SentryIdManager; Pools keeps its
    /// reference.
    /// </summary>
    internal AxisList XList => _xList;

    internal AxisList ZList => _zList;

    internal LocalityIdManager SentryIdManager => _sentryIdManager;

    internal EntityPoolsManager Pools => _entityPools;

    /// <summary>
    /// A null id throws to the caller, since that check stands outside the try. Other failures are
    /// logged, so a second enter of the same id gives a log line and false, not an exception.
    /// </summary>
    public bool Enter(GameId gameId, LocalityEntity.EntityTypeEnum type, float posX, float posZ, int radius, int score, AoiSyncType syncType)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        LocalityObject? entity = null;
        bool entered = false;
        try
        {
            if (type is not (LocalityEntity.EntityTypeEnum.PlayerEtity or LocalityEntity.EntityTypeEnum.ObjectEntity))
            {
                throw new ArgumentException("Only players and objects can enter, not " + type, nameof(type));
            }

            // Refused up front: a second enter of an id would re-home the first entity's list nodes, and ids of
            // zero and below are the sentries' key space.
            if (_aoiEntities.ContainsKey(gameId) || _xList.ContainsKey(gameId))
            {
                throw new InvalidOperationException("the id has already entered");
            }

            if (gameId.InstanceId <= 0)
            {
                throw new ArgumentException("entity instance ids must be above 0", nameof(gameId));
            }

            entity = type == LocalityEntity.EntityTypeEnum.PlayerEtity
                ? _entityPools.GetEntity<LocalityObjectPlayer>(type, m_Config)
                : _entityPools.GetEntity<LocalityObject>(type, m_Config);
            entity!.InitObject(gameId, posX, posZ, score, radius, _sentryIdManager, _entityPools, m_Config);
            try
            {
                entity.HandleEntityEnter(_xList, _zList, _xCandidates, _zCandidates);
            }
            catch
            {
                // Undone before the entity goes back to the pool, or a later Enter could be given
                // one that still has nodes on the lists. The rethrow reaches the outer catch with
                // entered still false.
                entity.AbortEnter(_xList, _zList);
                _entityPools.ReturnEntity(entity);
                throw;
            }
            finally
            {
                // Every Enter shares these collections, so they are emptied on failure too;
                // otherwise the next entity would start with this one's candidates.
                _xCandidates.Clear();
                _zCandidates.Clear();
            }

            // In the table before anything is reported, so a throwing callback cannot leave an entity on the lists
            // that can never leave.
            _aoiEntities.Add(gameId, entity);
            _movers.Set(gameId, entity);
            // Set before the report: when a callback throws, the error is logged but the result is
            // still true, because the entity is in and has to be removed with Leave.
            entered = true;
            entity.ReportEntityEnter(syncType);
            if (m_Config.EnableLog)
            {
                AoiLog.Info("[AOI] Enter gameId {0} type {1} pox {2} poz {3} radius {4}", gameId, type, posX, posZ, radius);
            }
        }
        catch (Exception exception)
        {
            DLog.LogError(
                string.Format(CultureInfo.InvariantCulture, "[AOI] Enter catch exception. entityType:{0} exception:{1}", type, exception.Message),
                AoiLog.Pairs(gameId));
        }

        return entered;
    }

    /// <summary>
    /// An unknown or null id is ignored without a log line, unlike in Leave. Nothing is caught
    /// here, so an exception from the entity's move reaches the caller.
    /// </summary>
    public void Move(GameId gameId, float posX, float posZ)
    {
        if (gameId is null || !_movers.TryGetValue(gameId, out LocalityObject? entity))
        {
            return;
        }

        long x = AoiUtil.ScalePosition(posX);
        long z = AoiUtil.ScalePosition(posZ);
        entity.HandleEntityMove(_xList, _zList, x, z);
        if (m_Config.EnableLog)
        {
            // Prints x and z as scaled scores, whereas the line from Enter prints the coordinates
            // as they were passed in.
            AoiLog.Info("[AOI] Move gameId {0} type {1} pox {2} poz {3} radius {4}", gameId, entity.EntityType(), x, z, entity.Radius);
        }
    }

    /// <summary>
    /// False only when the id is null or not entered; a leave whose callback threw is logged and
    /// still returns true.
    /// </summary>
    public bool Leave(GameId gameId, AoiSyncType syncType)
    {
        if (gameId is null || !_aoiEntities.TryGetValue(gameId, out LocalityObject? entity))
        {
            DLog.LogWarning("[AOI] Leave entity not exist.", AoiLog.Pairs(gameId));
            return false;
        }

        // Copied now because the log line below runs after the entity has gone back to the pool,
        // when its fields may no longer describe this one.
        LocalityEntity.EntityTypeEnum type = entity.EntityType();
        long x = entity.PosX;
        long z = entity.PosZ;
        int radius = entity.Radius;
        try
        {
            entity.HandleEntityLeave(_xList, _zList, syncType);
        }
        catch (Exception exception)
        {
            DLog.LogError("[AOI] Leave catch exception. exception:" + exception.Message, AoiLog.Pairs(gameId));
        }
        finally
        {
            // The entity is off the lists and its relations are gone whatever a callback did; it leaves the
            // table too, so it can enter again.
            _aoiEntities.Remove(gameId);
            // An id left in this index would let a later Move drive an entity that is already back
            // in the pool.
            _movers.Remove(gameId);
            _entityPools.ReturnEntity(entity);
        }

        if (m_Config.EnableLog)
        {
            DLog.Log(
                string.Format(CultureInfo.InvariantCulture, "[AOI] Leave entityType:{0} pox:{1} poz:{2} radius:{3}", type, x, z, radius),
                new KeyValuePair<string, object>("HostId", gameId.HostId),
                new KeyValuePair<string, object>("InstanceId", gameId.InstanceId));
        }

        return true;
    }

    /// <summary>
    /// A null or unknown id gives a new empty set, so callers can enumerate the result without a
    /// null test.
    /// </summary>
    public IEnumerable<GameId> GetPassiveWatchers(GameId gameId) =>
        gameId is not null && _aoiEntities.TryGetValue(gameId, out LocalityObject? entity)
            ? entity.EntityPassiveWatchers.Keys
            : new HashSet<GameId>();

    public IEnumerable<GameId> GetWatchers(GameId gameId) =>
        gameId is not null && _aoiEntities.TryGetValue(gameId, out LocalityObject? entity)
            ? entity.EntityWatchers.Keys
            : new HashSet<GameId>();

    public bool HasPassiveWatcher(GameId gameId, GameId otherGameId) =>
        gameId is not null && otherGameId is not null
        && _aoiEntities.TryGetValue(gameId, out LocalityObject? entity) && entity.HasPassiveWatcher(otherGameId);

    /// <summary>
    /// Does nothing unless both ids have entered. The order matters: the first id's entity is the
    /// one called, with the second as its argument.
    /// </summary>
    public void EntityInMaxRadius(GameId gameId, GameId otherGameId)
    {
        if (gameId is not null && otherGameId is not null
            && _aoiEntities.TryGetValue(gameId, out LocalityObject? entity)
            && _aoiEntities.TryGetValue(otherGameId, out LocalityObject? other))
        {
            entity.EntityInMaxRadius(other);
        }
    }

    public int GetEntitiesCount() => _aoiEntities.Count;

    /// <summary>
    /// A live view of the table: an Enter during enumeration makes the enumerator throw, so copy
    /// the keys first if the loop can add entities.
    /// </summary>
    public IEnumerable<GameId> GetEntityKeys() => _aoiEntities.Keys;

    /// <summary>
    /// The pooled instance itself, not to be kept past Leave, after which it can be filled again
    /// for another id.
    /// </summary>
    public LocalityObject? GetLocalityObject(GameId gameId) =>
        gameId is not null && _aoiEntities.TryGetValue(gameId, out LocalityObject? entity) ? entity : null;

    public void DumpInfo()
    {
        DLog.Log(string.Format(
            CultureInfo.InvariantCulture,
            "[AOI] name: {0}, _aoiEntities count:{1}, keys:{2}",
            m_Config.Name,
            _aoiEntities.Count,
            string.Join(",", _aoiEntities.Keys)));
        // These lengths count sentry nodes as well, so they can exceed the entity count above.
        DLog.Log(string.Format(
            CultureInfo.InvariantCulture,
            "[AOI] name: {0}, _xList count:{1}, _zList count:{2},",
            m_Config.Name,
            _xList.GetLength(),
            _zList.GetLength()));
        DLog.Log("[AOI] name: " + m_Config.Name + ", " + _entityPools);
    }

    public void DebugConsolePrintSkipInfo()
    {
        var text = new StringBuilder();
        AppendList(text, "X链表信息:", _xList);
        AppendList(text, "Z链表信息:", _zList);
        Console.Out.Write(text.ToString());
    }

    /// <summary>
    /// To be called once, as the list fields are null afterwards. Entities still inside are dropped
    /// without their leave handling being run.
    /// </summary>
    public void Dispose()
    {
        _sentryIdManager = null!;
        m_Config = null!;
        _entityPools.Dispose();
        _xList.Dispose();
        _zList.Dispose();
        _xList = null!;
        _zList = null!;
        _aoiEntities.Clear();
        _movers.Clear();
    }

    private static void AppendList(StringBuilder text, string title, AxisList list)
    {
        text.Append(title);
        // Values first settles the ring markers whose moves were put off, so a dump shows them in
        // their current order and is not a pure read of the list.
        foreach (LocalityEntity entity in list.Values())
        {
            // Integer division drops the fraction toward zero: a score of 12999 prints as 12, and
            // -500 prints as 0.
            long x = entity.PosX / Scale;
            long z = entity.PosZ / Scale;
            if (entity is LocalitySentry sentry)
            {
                // A sentry prints its own id first and then that of the entity it belongs to,
                // which ties each corner in the dump to its square.
                string kind = sentry.IsPlayerSentry() ? " -> [玩家哨兵{0},{1} " : " -> [物体哨兵{0},{1} ";
                text.Append(CultureInfo.InvariantCulture, $"{string.Format(CultureInfo.InvariantCulture, kind, sentry.GameId.HostId, sentry.GameId.InstanceId)}");
                text.Append(CultureInfo.InvariantCulture, $"本体{sentry.Main.GameId.HostId},{sentry.Main.GameId.InstanceId}]");
                text.Append(CultureInfo.InvariantCulture, $"({x}, {z})");
            }
            else
            {
                string format = entity is LocalityObjectPlayer ? " -> [玩家{0},{1}]({2}, {3})" : " -> [物体{0},{1}]({2}, {3})";
                text.Append(string.Format(CultureInfo.InvariantCulture, format, entity.GameId.HostId, entity.GameId.InstanceId, x, z));
            }
        }

        text.Append('\n');
    }
}
