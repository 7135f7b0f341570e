using Corvid.Utility;
using CorvidGameplay.Orthogonal.Utils;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>
/// An object of the area-of-interest engine, and the base of players. Invariant: B is in A's
/// <see cref="EntityWatchers"/> exactly when A is in B's <see cref="EntityPassiveWatchers"/>; then B watches A.
/// </summary>
public class LocalityObject : LocalityEntity, IAxisReactor
{
    private const int WatcherCapacity = 32;

    private readonly Action<LocalityEntity, LocalityEntity, bool> _moveCallback;

    // The hashes of the ids in both watch sets, counted, so that a crossing can rule a relation out without
    // reaching the other entity.
    private readonly Dictionary<int, int> _relationHashes = [];
    private int _relationCount;

    // Where this entity's sentries go back when it leaves; none for an entity built outside the engine's pools.
    private EntityPoolsManager? _pools;

    // Whether a per-operation set may hold anything. Most moves change no relation, and their sets are then neither
    // read nor emptied: at many entities those set objects are cache misses that a move would otherwise pay for.
    private protected bool _opSetsFilled;

    // Where the reads that warm a move's nodes go, so they are not dropped.
    private long _touched;

    public LocalityObject(AoiConfig config)
    {
        _moveCallback = MoveCallback;
        m_Config = config;
    }

    public LocalityObject(
        GameId gameId,
        float x,
        float z,
        int score,
        int radius,
        LocalityIdManager idManager,
        EntityPoolsManager pools,
        AoiConfig config)
        : this(config)
    {
        InitObject(gameId, x, z, score, radius, idManager, pools, config);
    }

    /// <summary>The entities this one watches, in natural <see cref="Corvid.Utility.GameId"/> order.</summary>
    public SortedList<GameId, LocalityObject> EntityPassiveWatchers { get; } = [];

    /// <summary>The entities that watch this one.</summary>
    public Dictionary<GameId, LocalityObject> EntityWatchers { get; } = new(WatcherCapacity);

    /// <summary>This entity's sentries in generation order; empty without radius.</summary>
    public List<LocalitySentry> Sentries { get; } = [];

    /// <summary>Watchers gained during the current operation.</summary>
    public Dictionary<GameId, LocalityObject> tmpComeInOthersRangeDict { get; } = new(WatcherCapacity);

    /// <summary>Watchers lost during the current operation.</summary>
    public Dictionary<GameId, LocalityObject> tmpGoOutOthersRangeDict { get; } = new(WatcherCapacity);

    /// <summary>The caller's value, stored only.</summary>
    public int Score { get; set; }

    /// <summary>Scaled interest radius.</summary>
    public int Radius { get; set; }

    public Action<LocalityEntity, LocalityEntity, bool>? OnMoveCallback { get; set; }

    public bool hasSentry => Sentries.Count > 0;

    protected bool IsLogging => m_Config is { EnableLog: true };

    public override EntityTypeEnum EntityType() => EntityTypeEnum.ObjectEntity;

    public override void Reset()
    {
        base.Reset();
        Clear();
        OnMoveCallback = null;
        _pools = null;
        Score = 0;
        Radius = 0;
    }

    public override void EntityMove(AxisList xList, AxisList zList)
    {
        ArgumentNullException.ThrowIfNull(xList);
        ArgumentNullException.ThrowIfNull(zList);
        IAxisReactor? reactor = OnMoveCallback is null ? null : this;
        xList.Move(this, PosX, PosZ, PosZ, CornerMask, reactor);
        zList.Move(this, PosZ, PosX, PosX, CornerMask, reactor);
    }

    void IAxisReactor.Pass(in AxisList.Entry moving, in AxisList.Entry passed, bool forward, bool onX, AxisList list)
    {
        if (!ReferenceEquals(OnMoveCallback, _moveCallback))
        {
            OnMoveCallback?.Invoke(this, list.ValueOf(passed), forward);
            return;
        }

        // The tags let only the corners this entity reacts to through; its own are the one other case refused.
        if (passed.Kind == SentryKind.Empty || (passed.OwnerHash == moving.OwnerHash && ReferenceEquals(list.ValueOf(passed).GetMainEntity(), this)))
        {
            return;
        }

        bool entering = passed.Kind == SentryKind.Left ? forward : !forward;
        if (entering)
        {
            // Coming in needs this entity inside the square on the other axis too: the entry carries that extent.
            long other = onX ? PosZ : PosX;
            if (passed.Type is SentryType.All or SentryType.Enter && other >= passed.Low && other <= passed.High)
            {
                ComeInObjectRange((LocalitySentry)list.ValueOf(passed));
            }
        }
        else if (passed.Type is SentryType.All or SentryType.Leave && (IsLogging || (MayBeRelated(passed.OwnerHash) && MayLoseWhenLeaving(list.ValueOf(passed).GetMainEntity()!.GameId))))
        {
            GoOutObjectRange((LocalitySentry)list.ValueOf(passed));
        }
    }

    /// <summary>
    /// False only when no id of that hash (<see cref="AxisList.OwnerHashOf"/>) is in either watch set; the count guards against the sets having been
    /// changed other than through this class.
    /// </summary>
    internal bool MayBeRelated(int hash) =>
        _relationCount != EntityWatchers.Count + EntityPassiveWatchers.Count || _relationHashes.ContainsKey(hash);

    /// <summary>
    /// Whether leaving the square of the entity <paramref name="owner"/> can change a relation: only when the owner
    /// watches this object. Checked before the owner is reached, as most squares left are not watched from.
    /// </summary>
    internal virtual bool MayLoseWhenLeaving(GameId owner) => EntityWatchers.ContainsKey(owner);

    /// <summary>Whether <paramref name="other"/> leaving this entity's square can change a relation: when either watches the other.</summary>
    internal virtual bool MayLoseWhenLeft(GameId other) => EntityWatchers.ContainsKey(other) || EntityPassiveWatchers.ContainsKey(other);

    internal override int ListTag => ObjectTag;

    /// <summary>The corners whose crossing this entity's node reacts to: only those of players' squares.</summary>
    protected virtual int CornerMask => PlayerCornerTag;

    public override IEnumerable<GameId> GetEntityWatchers() => EntityWatchers.Keys;

    public override IEnumerable<GameId> GetEntityPassiveWatchers() => EntityPassiveWatchers.Keys;

    public override LocalityObject GetMainEntity() => this;

    public virtual void InitObject(
        GameId gameId,
        float x,
        float z,
        int score,
        int radius,
        LocalityIdManager idManager,
        EntityPoolsManager pools,
        AoiConfig config)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(config);
        InitEntity(gameId, AoiUtil.ScalePosition(x), AoiUtil.ScalePosition(z), config);
        OnMoveCallback = _moveCallback;
        Score = score;
        _pools = pools;
        Sentries.Clear();
        if (radius <= 0)
        {
            Radius = radius * Aoi.Scale;
        }
        else
        {
            int r = Math.Max(radius, config.DefaultMinRadius);
            Radius = r * Aoi.Scale;
            AoiUtil.GenerateSentry(this, x, z, r, config, idManager, pools);
        }

        if (config.EnableLog)
        {
            AoiLog.Info("create Object, gameId:{0}", GameId);
        }
    }

    public virtual void ClearMove()
    {
        if (!_opSetsFilled)
        {
            return;
        }

        tmpComeInOthersRangeDict.Clear();
        tmpGoOutOthersRangeDict.Clear();
        _opSetsFilled = false;
    }

    public virtual void Clear()
    {
        _opSetsFilled = true;
        ClearMove();
        EntityWatchers.Clear();
        EntityPassiveWatchers.Clear();
        _relationHashes.Clear();
        _relationCount = 0;
        Sentries.Clear();
    }

    public virtual void AddEntityWatchers(LocalityObject entity)
    {
        if (EntityWatchers.TryAdd(entity.GameId, entity))
        {
            Track(entity.GameId, 1);
        }
    }

    public virtual void RemoveEntityWatchers(GameId gameId)
    {
        if (EntityWatchers.Remove(gameId))
        {
            Track(gameId, -1);
        }
    }

    /// <summary>False, changing nothing, when the entity is already watched.</summary>
    public virtual bool AddEntityPassiveWatchers(LocalityObject entity)
    {
        if (EntityPassiveWatchers.ContainsKey(entity.GameId))
        {
            return false;
        }

        EntityPassiveWatchers.Add(entity.GameId, entity);
        Track(entity.GameId, 1);
        return true;
    }

    public virtual void RemoveEntityPassiveWatchers(GameId gameId)
    {
        if (EntityPassiveWatchers.Remove(gameId))
        {
            Track(gameId, -1);
        }
    }

    public virtual void AddTmpComeInOthersRangeDict(LocalityObject entity)
    {
        _opSetsFilled = true;
        tmpComeInOthersRangeDict.TryAdd(entity.GameId, entity);
    }

    public virtual bool ContainsTmpComeInOthersRangeDict(GameId gameId) => _opSetsFilled && tmpComeInOthersRangeDict.ContainsKey(gameId);

    public bool ContainsEntityWatchers(GameId gameId) => EntityWatchers.ContainsKey(gameId);

    public bool ContainsEntityPassiveWatchers(GameId gameId) => EntityPassiveWatchers.ContainsKey(gameId);

    public void AddTmpGoOutOthersRangeDict(LocalityObject entity)
    {
        _opSetsFilled = true;
        tmpGoOutOthersRangeDict.TryAdd(entity.GameId, entity);
    }

    public bool ContainsTmpGoOutOthersRangeDict(GameId gameId) => _opSetsFilled && tmpGoOutOthersRangeDict.ContainsKey(gameId);

    /// <summary>Decides whether <paramref name="other"/> watches this object; if so records it among this one's watchers.</summary>
    public virtual bool EnterWatchersInOthersRange(LocalityObject other, bool maxRadius)
    {
        if (other is not LocalityObjectPlayer)
        {
            return false;
        }

        if (!other.IsInMyRange(this, maxRadius) && !IsInMyRange(other, maxRadius))
        {
            return false;
        }

        AddEntityWatchers(other);
        return true;
    }

    /// <summary>Decides whether this object watches <paramref name="other"/>; if so records it among the watched.</summary>
    public virtual bool EnterOtherPassiveWatchers(LocalityObject other, bool maxRadius)
    {
        if (other is not LocalityObjectPlayer || !IsInMyRange(other, maxRadius))
        {
            return false;
        }

        AddEntityPassiveWatchers(other);
        return true;
    }

    /// <summary>Whether the target lies in this entity's entering square (or the outermost one with <paramref name="maxRadius"/>).</summary>
    public virtual bool IsInMyRange(LocalityEntity target, bool maxRadius) =>
        hasSentry && IsInMyRangeX(target, maxRadius) && IsInMyRangeZ(target, maxRadius);

    // Between the two corners on the axis list: ties at a corner coordinate are broken by identity, as the list does.
    public bool IsInMyRangeX(LocalityEntity target, bool maxRadius)
    {
        LocalitySentry? left = GetEnterSentry(SentryKind.Left, maxRadius);
        LocalitySentry? right = GetEnterSentry(SentryKind.Right, maxRadius);
        if (left is null || right is null)
        {
            return false;
        }

        return InSpan(target.PosX, target.GameId, left.PosX, left.GameId, right.PosX, right.GameId);
    }

    public bool IsInMyRangeZ(LocalityEntity target, bool maxRadius)
    {
        LocalitySentry? left = GetEnterSentry(SentryKind.Left, maxRadius);
        LocalitySentry? right = GetEnterSentry(SentryKind.Right, maxRadius);
        if (left is null || right is null)
        {
            return false;
        }

        return InSpan(target.PosZ, target.GameId, left.PosZ, left.GameId, right.PosZ, right.GameId);
    }

    /// <summary>The corner of the entering square (or of the outermost one with <paramref name="maxRadius"/>).</summary>
    public virtual LocalitySentry? GetEnterSentry(SentryKind kind, bool maxRadius)
    {
        if (!hasSentry)
        {
            return null;
        }

        int index;
        switch (kind)
        {
            case SentryKind.Left:
                index = 0;
                break;
            case SentryKind.Right:
                index = 1;
                break;
            default:
                return null;
        }

        LocalitySentry sentry = Sentries[index];
        if (!maxRadius && sentry.SentryType == SentryType.Leave)
        {
            sentry = Sentries[index + 2];
        }

        return sentry;
    }

    /// <summary>Puts this entity's nodes on the lists and collects the entities whose nodes lie in its window.</summary>
    public void EntityEnter(
        AxisList xList,
        AxisList zList,
        HashSet<LocalityObject> xCandidates,
        List<LocalityObject> zCandidates)
    {
        xCandidates.Clear();
        zCandidates.Clear();
        ArgumentNullException.ThrowIfNull(xList);
        ArgumentNullException.ThrowIfNull(zList);
        xList.Add(this, PosX, ListTag, PosZ, PosZ);
        zList.Add(this, PosZ, ListTag, PosX, PosX);
        for (int i = 0; i < Sentries.Count; i++)
        {
            LocalitySentry sentry = Sentries[i];
            LocalitySentry low = Sentries[i & ~1];
            LocalitySentry high = Sentries[i | 1];
            xList.Add(sentry, sentry.PosX, sentry.ListTag, low.PosZ, high.PosZ);
            zList.Add(sentry, sentry.PosZ, sentry.ListTag, low.PosX, high.PosX);
        }

        if (hasSentry)
        {
            LocalitySentry left = GetEnterSentry(SentryKind.Left, false)!;
            LocalitySentry right = GetEnterSentry(SentryKind.Right, false)!;
            // A set: the order the nodes come in does not matter.
            xList.AddOwnersBetween(left, right, xCandidates);
            TakeSpan(zList, left, right, zCandidates);
            return;
        }

        long d = (long)m_Config.DefaultMinRadius * Aoi.Scale;
        WalkWindow(xList, this, d, static (set, e) => set.Add(e), xCandidates);
        WalkWindow(zList, this, d, static (list, e) => list.Add(e), zCandidates);
    }

    // The owners of the nodes from the left corner up to (not including) the right corner.
    private static void TakeSpan(AxisList list, LocalitySentry left, LocalitySentry right, ICollection<LocalityObject> into)
    {
        for (AxisList.Cursor cursor = list.Find(left); cursor.Valid; cursor.MoveNext())
        {
            LocalityEntity value = cursor.Value;
            if (ReferenceEquals(value, right))
            {
                return;
            }

            into.Add(value.GetMainEntity()!);
        }
    }

    /// <summary>The structural part of entering: lists, candidates and the watch relations.</summary>
    public virtual void HandleEntityEnter(
        AxisList xList,
        AxisList zList,
        HashSet<LocalityObject> xCandidates,
        List<LocalityObject> zCandidates)
    {
        EntityEnter(xList, zList, xCandidates, zCandidates);
        foreach (LocalityObject e in zCandidates)
        {
            if (!xCandidates.Contains(e) || e.GameId == GameId)
            {
                continue;
            }

            if (Radius > 0 && !ContainsEntityPassiveWatchers(e.GameId) && e.EnterWatchersInOthersRange(this, false))
            {
                if (IsLogging)
                {
                    AoiLog.Info("[AOI] Enter gameId: {0}, type: {1}, AddPassiveWatchers gameId: {2}, type: {3}, pos: {4}/{5}", GameId, EntityType(), e.GameId, e.EntityType(), e.PosX, e.PosZ);
                }

                AddEntityPassiveWatchers(e);
            }

            if (!ContainsEntityWatchers(e.GameId) && e.EnterOtherPassiveWatchers(this, false))
            {
                if (IsLogging)
                {
                    AoiLog.Info("[AOI] Enter gameId: {0}, type: {1}, AddEntityWatchers gameId: {2}, type: {3}, pos: {4}/{5}", GameId, EntityType(), e.GameId, e.EntityType(), e.PosX, e.PosZ);
                }

                AddEntityWatchers(e);
            }
        }
    }

    /// <summary>The reporting part of entering; made even when the sets are empty.</summary>
    public virtual void ReportEntityEnter(AoiSyncType syncType)
    {
        if (syncType is AoiSyncType.ALL or AoiSyncType.OTHERS)
        {
            m_Config.ReplicateObjectToClientsFunc?.Invoke(AoiEventType.ENTITY_ENTER, GameId, EntityWatchers.Keys);
        }
    }

    public virtual void HandleEntityMove(
        AxisList xList,
        AxisList zList,
        long newX,
        long newZ)
    {
        if (IsLogging)
        {
            AoiLog.Info(MoveText, GameId, EntityType(), newX, newZ);
        }

        if (newX == PosX && newZ == PosZ)
        {
            if (IsLogging)
            {
                AoiLog.Info("[AOI] Move gameId: {0}, type: {1}, new pos: ({2},{3}) no changed", GameId, EntityType(), newX, newZ);
            }

            return;
        }

        MoveNodes(xList, zList, newX - PosX, newZ - PosZ);
    }

    /// <summary>Shifts this entity and its sentries; every range test of the move then sees the final coordinates.</summary>
    public virtual void PositionMove(long dx, long dz)
    {
        UpdatePosition(dx, dz);
        foreach (LocalitySentry sentry in Sentries)
        {
            sentry.UpdatePosition(dx, dz);
        }
    }

    /// <summary>This entity's node passed <paramref name="passed"/>; an object reacts only to the corners of players' squares.</summary>
    public virtual void MoveCallback(LocalityEntity moving, LocalityEntity passed, bool forward)
    {
        if (passed is not LocalitySentry sentry || !sentry.IsPlayerSentry() || ReferenceEquals(sentry.Main, this))
        {
            return;
        }

        ReactToCorner(sentry, forward);
    }

    /// <summary><paramref name="watched"/> starts being watched by this entity; true when it is new.</summary>
    public virtual bool HandleComeIn(LocalityObject watched)
    {
        if (IsLogging)
        {
            AoiLog.Info("[AOI] Object AddPassiveWatchers gameId: {0}. target ComeIn gameId: {1}, type: {2})", GameId, watched.GameId, watched.GetMainEntity().EntityType());
        }

        return AddEntityPassiveWatchers(watched);
    }

    /// <summary><paramref name="watched"/> stops being watched by this entity (both halves of the relation); false when it was not.</summary>
    public virtual bool HandleGoOut(LocalityObject watched)
    {
        if (!EntityPassiveWatchers.Remove(watched.GameId))
        {
            return false;
        }

        Track(watched.GameId, -1);

        watched.RemoveEntityWatchers(GameId);
        if (IsLogging)
        {
            AoiLog.Info(GoOutText, GameId, watched.GameId, watched.GetMainEntity().EntityType());
        }

        return true;
    }

    /// <summary>This object's node came into the square of the sentry's owner (a player) on one axis.</summary>
    public virtual void ComeInObjectRange(LocalitySentry sentry)
    {
        LocalityObject owner = sentry.Main;
        if (!ContainsTmpComeInOthersRangeDict(owner.GameId) && owner.IsInMyRange(this, false) && owner.HandleComeIn(this))
        {
            AddEntityWatchers(owner);
            AddTmpComeInOthersRangeDict(owner);
        }
    }

    /// <summary>Entity <paramref name="other"/> came into this object's square on one axis.</summary>
    public virtual void ComeInPlayerRangeBySentry(LocalityObject other)
    {
        if (!IsInMyRange(other, false))
        {
            return;
        }

        // A player already counted as a new watcher in this move (this object's node entered the player's square
        // first) must still be watched by this object: only the first half is skipped for it.
        if (!ContainsTmpComeInOthersRangeDict(other.GameId) && other.HandleComeIn(this))
        {
            AddEntityWatchers(other);
            AddTmpComeInOthersRangeDict(other);
        }

        if (HandleComeIn(other))
        {
            other.AddEntityWatchers(this);
        }
    }

    /// <summary>This object's node left the square of the sentry's owner (a player) on one axis.</summary>
    public virtual void GoOutObjectRange(LocalitySentry sentry)
    {
        LocalityObject owner = sentry.Main;
        if (ContainsTmpGoOutOthersRangeDict(owner.GameId) || IsInMyRange(owner, false))
        {
            return;
        }

        if (owner.HandleGoOut(this))
        {
            AddTmpGoOutOthersRangeDict(owner);
        }

        if (IsLogging)
        {
            AoiLog.Info("[AOI] GoOutObjectRange gameId:{0},type:{1}.sentry gameId:{2},type:{3}. sentry Main gameid:{4},type:{5}", GameId, EntityType(), sentry.GameId, sentry.EntityType(), owner.GameId, owner.EntityType());
        }
    }

    /// <summary>Entity <paramref name="other"/> left this object's square on one axis.</summary>
    public virtual void GoOutPlayerRangeBySentry(LocalityObject other)
    {
        if (IsLogging)
        {
            AoiLog.Info("[AOI] GoOutPlayerRangeBySentry gameId: {0}, type: {1}.sentry gameId: {2}, type: {3}. sentry main gameId: {4}, type: {5}", GameId, EntityType(), other.GameId, other.EntityType(), other.GetMainEntity().GameId, other.GetMainEntity().EntityType());
        }

        if (!other.IsInMyRange(this, false) && other.HandleGoOut(this))
        {
            AddTmpGoOutOthersRangeDict(other);
        }

        HandleGoOut(other);
    }

    /// <summary>
    /// The structural part of leaving, reporting in between: the nodes leave the lists, the callbacks run, then the
    /// relations are dissolved even when a callback throws, so no other entity keeps a ghost of this one.
    /// </summary>
    public virtual void HandleEntityLeave(
        AxisList xList,
        AxisList zList,
        AoiSyncType syncType)
    {
        RemoveNodes(xList, zList);
        try
        {
            if (syncType is AoiSyncType.ALL or AoiSyncType.OTHERS)
            {
                m_Config.DeReplicateObjectFromClientsFunc?.Invoke(AoiEventType.ENTITY_LEAVE, GameId, EntityWatchers.Keys);
            }

            ReportLeaveSelf(syncType);
        }
        finally
        {
            DissolveRelations();
            ReleaseSentries();
            Clear();
        }
    }

    public virtual void LeaveOtherEntityPassiveWatch(LocalityObject other) => RemoveEntityPassiveWatchers(other.GameId);

    public virtual void LeaveOtherEntityWatch(LocalityObject other) => RemoveEntityWatchers(other.GameId);

    public virtual bool HasPassiveWatcher(GameId gameId) => ContainsEntityPassiveWatchers(gameId);

    /// <summary>Applies the pair checks on the outermost squares and reports the watchers gained.</summary>
    public virtual void EntityInMaxRadius(LocalityObject other)
    {
        try
        {
            if (Radius > 0 && !ContainsEntityPassiveWatchers(other.GameId) && other.EnterWatchersInOthersRange(this, true))
            {
                if (IsLogging)
                {
                    AoiLog.Info("[AOI] EntityInMaxRadius gameId: {0}, type: {1}, AddPassiveWatchers gameId: {2}, type: {3}, pos: {4}/{5}", GameId, EntityType(), other.GameId, other.EntityType(), other.PosX, other.PosZ);
                }

                AddEntityPassiveWatchers(other);
            }

            if (!ContainsEntityWatchers(other.GameId) && other.EnterOtherPassiveWatchers(this, true))
            {
                if (IsLogging)
                {
                    AoiLog.Info("[AOI] EntityInMaxRadius gameId: {0}, type: {1}, AddEntityWatchers gameId: {2}, type: {3}, pos: {4}/{5}", GameId, EntityType(), other.GameId, other.EntityType(), other.PosX, other.PosZ);
                }

                AddEntityWatchers(other);
                AddTmpComeInOthersRangeDict(other);
            }

            if (tmpComeInOthersRangeDict.Count > 0)
            {
                m_Config.ReplicateObjectToClientsFunc?.Invoke(AoiEventType.ENTITY_ENTER, GameId, tmpComeInOthersRangeDict.Keys);
            }
        }
        finally
        {
            ClearMove();
        }
    }

    /// <summary>Takes the structural part of an enter back after it failed half-way.</summary>
    internal void AbortEnter(AxisList xList, AxisList zList)
    {
        RemoveNodes(xList, zList);
        DissolveRelations();
        ReleaseSentries();
        Clear();
    }

    /// <summary>The first line of a move's log; objects and players word it differently.</summary>
    protected virtual string MoveText => "[AOI] Move gameId:{0},type:{1},new Pos:({2},{3})";

    protected virtual string GoOutText => "[AOI] Object RemovePassiveWatchers gameId: {0}. target GoOut gameId: {1}, type: {2})";

    protected virtual void ReportLeaveSelf(AoiSyncType syncType)
    {
    }

    /// <summary>Reports the sets a move filled, each only when not empty.</summary>
    protected virtual void ReportMove()
    {
        if (!_opSetsFilled)
        {
            return;
        }

        if (tmpComeInOthersRangeDict.Count > 0)
        {
            m_Config.ReplicateObjectToClientsFunc?.Invoke(AoiEventType.ENTITY_MOVE, GameId, tmpComeInOthersRangeDict.Keys);
        }

        if (tmpGoOutOthersRangeDict.Count > 0)
        {
            m_Config.DeReplicateObjectFromClientsFunc?.Invoke(AoiEventType.ENTITY_MOVE, GameId, tmpGoOutOthersRangeDict.Keys);
        }
    }

    protected void MoveNodes(AxisList xList, AxisList zList, long dx, long dz)
    {
        // The per-operation sets are emptied even when a callback throws, so the next operation cannot report
        // stale entries.
        try
        {
            PositionMove(dx, dz);
            TouchNodes(xList, zList);
            EntityMove(xList, zList);
            for (int i = 0; i < Sentries.Count; i++)
            {
                Sentries[i].MoveOn(xList, zList, Sentries[i & ~1], Sentries[i | 1]);
            }

            ReportMove();
        }
        finally
        {
            ClearMove();
        }
    }

    // Every node this move slides is read once up front, so their misses overlap: at many entities a move is
    // bound by memory latency, not by the work it does.
    private void TouchNodes(AxisList xList, AxisList zList)
    {
        long seen = xList.Touch(this, PosX) ^ zList.Touch(this, PosZ);
        List<LocalitySentry> sentries = Sentries;
        for (int i = 0; i < sentries.Count; i++)
        {
            LocalitySentry sentry = sentries[i];
            if (sentry.SentryKind != SentryKind.Empty)
            {
                seen ^= xList.Touch(sentry, sentry.PosX) ^ zList.Touch(sentry, sentry.PosZ);
            }
        }

        _touched = seen;
    }

    /// <summary>The crossing table of this entity's node over another entity's corner.</summary>
    protected void ReactToCorner(LocalitySentry sentry, bool forward)
    {
        if (sentry.SentryKind == SentryKind.Empty)
        {
            return;
        }

        // Forward over a low corner or backward over a high corner is into the square.
        bool entering = sentry.SentryKind == SentryKind.Left ? forward : !forward;
        if (entering)
        {
            if (sentry.SentryType is SentryType.All or SentryType.Enter)
            {
                ComeInObjectRange(sentry);
            }
        }
        else if (sentry.SentryType is SentryType.All or SentryType.Leave)
        {
            GoOutObjectRange(sentry);
        }
    }

    private static bool InSpan(long pos, GameId id, long low, GameId lowId, long high, GameId highId)
    {
        if (pos < low || pos > high)
        {
            return false;
        }

        if (pos == low && id.CompareTo(lowId) < 0)
        {
            return false;
        }

        return pos != high || id.CompareTo(highId) <= 0;
    }

    private static void WalkWindow<TCollection>(
        AxisList list,
        LocalityEntity own,
        long d,
        Action<TCollection, LocalityObject> take,
        TCollection into)
    {
        AxisList.Cursor cursor = list.Find(own);
        if (!cursor.Valid)
        {
            return;
        }

        AxisList.Entry start = cursor.Current;
        LocalityEntity startValue = cursor.Value;
        long s = start.Score;
        AxisList.Entry cur = start;
        LocalityEntity curValue = startValue;
        for (cursor.MoveNext(); cursor.Valid; cursor.MoveNext())
        {
            AxisList.Entry next = cursor.Current;
            LocalityEntity nextValue = cursor.Value;
            if (!(next.Score < s + d || (next.Score == s + d && curValue.GameId.CompareTo(nextValue.GameId) > 0)))
            {
                break;
            }

            take(into, curValue.GetMainEntity()!);
            cur = next;
            curValue = nextValue;
        }

        take(into, curValue.GetMainEntity()!);
        cursor = list.Find(own);
        cur = start;
        curValue = startValue;
        for (cursor.MovePrevious(); cursor.Valid; cursor.MovePrevious())
        {
            AxisList.Entry prev = cursor.Current;
            LocalityEntity prevValue = cursor.Value;
            if (!(prev.Score > s - d || (prev.Score == s - d && prevValue.GameId.CompareTo(curValue.GameId) > 0)))
            {
                break;
            }

            take(into, curValue.GetMainEntity()!);
            cur = prev;
            curValue = prevValue;
        }

        take(into, curValue.GetMainEntity()!);
    }

    private void Track(GameId id, int change)
    {
        int hash = AxisList.OwnerHashOf(id);
        _relationCount += change;
        ref int count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_relationHashes, hash, out _);
        count += change;
        if (count == 0)
        {
            _relationHashes.Remove(hash);
        }
    }

    private void RemoveNodes(AxisList xList, AxisList zList)
    {
        xList.Remove(GameId);
        zList.Remove(GameId);
        foreach (LocalitySentry sentry in Sentries)
        {
            xList.Remove(sentry.GameId);
            zList.Remove(sentry.GameId);
        }
    }

    private void DissolveRelations()
    {
        bool log = IsLogging && this is LocalityObjectPlayer;
        foreach (LocalityObject watcher in EntityWatchers.Values)
        {
            if (log)
            {
                AoiLog.Info("[AOI] Leave gameId: {0}, type:{1}, EntityWatchers gameId: {2}," + " type: {3}, pos: {4}/{5}", GameId, EntityType(), watcher.GameId, watcher.EntityType(), watcher.PosX, watcher.PosZ);
            }

            watcher.LeaveOtherEntityPassiveWatch(this);
        }

        foreach (LocalityObject watched in EntityPassiveWatchers.Values)
        {
            if (log)
            {
                AoiLog.Info("[AOI] Leave gameId: {0}, type:{1}, EntityPassiveWatchers gameId: {2}," + " type: {3}, pos: {4}/{5}", GameId, EntityType(), watched.GameId, watched.EntityType(), watched.PosX, watched.PosZ);
            }

            watched.LeaveOtherEntityWatch(this);
        }
    }

    // Sentries go back to the pools with the instance ids they hold, so sentry ids are recycled rather than
    // drawn afresh on every enter.
    private void ReleaseSentries()
    {
        if (_pools is null)
        {
            return;
        }

        foreach (LocalitySentry sentry in Sentries)
        {
            _pools.ReturnEntity(sentry);
        }
    }
}
