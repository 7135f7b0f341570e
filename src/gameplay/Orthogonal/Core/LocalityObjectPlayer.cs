/*
 * Maintains two relations for a player: EntityPassiveWatchers holds what it watches, and
 * EntityWatchers holds who watches it. HandleEntityEnter builds them from the candidates of both
 * axes; later, corner crossings reach the ComeIn and GoOut methods, which update the relations and
 * note each change in the tmp sets. ReportMove hands those sets to the config's callbacks, and
 * ClearMove empties them so that nothing carries over into the next operation. Between a player
 * and an object, either one's square is enough for the player to watch; between two players, the
 * watcher's own square decides.
 */
using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>A player: it watches players and objects, and reports what it starts and stops watching.</summary>
public sealed class LocalityObjectPlayer : LocalityObject
{
    public LocalityObjectPlayer(AoiConfig config)
        : base(config)
    {
        // A null config or comparer falls back to GameId's default order. Both sets share the
        // comparer, which also decides when two ids count as the same entry.
        IComparer<GameId> comparer = config?.Comparer ?? Comparer<GameId>.Default;
        tmpComeInMyRangeDict = new SortedList<GameId, LocalityObject>(comparer);
        tmpGoOutMyRangeDict = new SortedList<GameId, LocalityObject>(comparer);
    }

    public LocalityObjectPlayer(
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
        if (config.EnableLog)
        {
            AoiLog.Info("create Player point ,gameId: {0}", GameId);
        }
    }

    /// <summary>Entities this player started watching during the current operation, in the configured order.</summary>
    public SortedList<GameId, LocalityObject> tmpComeInMyRangeDict { get; }

    /// <summary>Entities this player stopped watching during the current operation, in the configured order.</summary>
    public SortedList<GameId, LocalityObject> tmpGoOutMyRangeDict { get; }

    public override EntityTypeEnum EntityType() => EntityTypeEnum.PlayerEtity;

    /// <summary>
    /// Corners of players' and objects' squares both accept this tag in their masks, while an
    /// object's corner accepts no other, so the tag is what lets moving corners notice players.
    /// </summary>
    internal override int ListTag => PlayerTag;

    protected override int CornerMask => PlayerCornerTag | ObjectCornerTag;

    // A player leaving a square can also stop watching its owner.
    internal override bool MayLoseWhenLeaving(GameId owner) => EntityWatchers.ContainsKey(owner) || EntityPassiveWatchers.ContainsKey(owner);

    // Another entity leaving this player's square only ends this player's watching of it.
    internal override bool MayLoseWhenLeft(GameId other) => EntityPassiveWatchers.ContainsKey(other);

    /// <summary>
    /// The sets are emptied only when the flag says something was added, which spares idle moves
    /// the work. The flag is read before the base call, so nothing the base does to it can skip
    /// these clears.
    /// </summary>
    public override void ClearMove()
    {
        if (_opSetsFilled)
        {
            tmpComeInMyRangeDict.Clear();
            tmpGoOutMyRangeDict.Clear();
        }

        base.ClearMove();
    }

    /// <summary>
    /// Records only this player's half of the relation, that other watches it. On true the caller
    /// must record the other half, as HandleEntityEnter does with AddEntityPassiveWatchers.
    /// </summary>
    public override bool EnterWatchersInOthersRange(LocalityObject other, bool maxRadius)
    {
        if (!other.IsInMyRange(this, maxRadius))
        {
            return false;
        }

        AddEntityWatchers(other);
        return true;
    }

    public override bool EnterOtherPassiveWatchers(LocalityObject other, bool maxRadius)
    {
        // An object with a wide square is watched by a player standing in it even if the player's
        // own square is too small to reach the object. For another player that second test is
        // skipped, so watching between players can be one-sided.
        if (IsInMyRange(other, maxRadius) || (other is not LocalityObjectPlayer && other.IsInMyRange(this, maxRadius)))
        {
            AddEntityPassiveWatchers(other);
            return true;
        }

        return false;
    }

    public override void HandleEntityEnter(
        AxisList xList,
        AxisList zList,
        HashSet<LocalityObject> xCandidates,
        List<LocalityObject> zCandidates)
    {
        EntityEnter(xList, zList, xCandidates, zCandidates);
        foreach (LocalityObject e in zCandidates)
        {
            // Being near on one axis is not enough: an entity counts only if it is in both
            // candidate collections. The id test keeps the player from watching itself.
            if (!xCandidates.Contains(e) || e.GameId == GameId)
            {
                continue;
            }

            // The two directions are settled separately. If this player's square holds player e
            // but e's square does not hold this player, this block makes this player watch e, and
            // the next one adds nothing.
            if (!ContainsEntityPassiveWatchers(e.GameId) && e.EnterWatchersInOthersRange(this, false))
            {
                if (IsLogging)
                {
                    AoiLog.Info("[AOI] Enter gameId: {0}, type:{1}, AddPassiveWatchers gameId: {2}, type: {3}, pos: {4}/{5}", GameId, EntityType(), e.GameId, e.EntityType(), e.PosX, e.PosZ);
                }

                AddEntityPassiveWatchers(e);
            }

            if (!ContainsEntityWatchers(e.GameId) && e.EnterOtherPassiveWatchers(this, false))
            {
                if (IsLogging)
                {
                    AoiLog.Info("[AOI] Enter gameId: {0}, type: {1}, AddWatchers gameId: {2}, type: {3}, pos: {4}/{5}", GameId, EntityType(), e.GameId, e.EntityType(), e.PosX, e.PosZ);
                }

                AddEntityWatchers(e);
            }
        }
    }

    public override void ReportEntityEnter(AoiSyncType syncType)
    {
        // The base report comes first, then the player's own view. The whole watched set is
        // passed, and the callback runs even when that set is empty, unlike in ReportMove.
        base.ReportEntityEnter(syncType);
        if (syncType is AoiSyncType.ALL or AoiSyncType.SELF)
        {
            m_Config.ReplicateObjectsFunc?.Invoke(AoiEventType.ENTITY_ENTER, GameId, EntityPassiveWatchers.Keys);
        }
    }

    /// <summary>This player's node passed <paramref name="passed"/>; a player reacts to the corners of every square but its own.</summary>
    public override void MoveCallback(LocalityEntity moving, LocalityEntity passed, bool forward)
    {
        if (passed is not LocalitySentry sentry || ReferenceEquals(sentry.Main, this))
        {
            return;
        }

        ReactToCorner(sentry, forward);
    }

    public override bool HandleComeIn(LocalityObject watched)
    {
        if (IsLogging)
        {
            AoiLog.Info("player AddPassiveWatchers gameId: {0}. target ComeIn gameId: {1}, type: {2})", GameId, watched.GameId, watched.GetMainEntity().EntityType());
        }

        // The result tells callers whether to go on: on false they neither record the opposite
        // half nor note the entity for the report.
        return AddEntityPassiveWatchers(watched);
    }

    /// <summary>This player's node came into the square of the sentry's owner on one axis.</summary>
    public override void ComeInObjectRange(LocalitySentry sentry)
    {
        LocalityObject owner = sentry.Main;
        // A crossing concerns one axis, so the full range test is needed: a player entering the
        // square's x span while outside its z span stops here, and the later z crossing completes
        // the entry. HandleComeIn changes state and must stay last, after the tests that can
        // refuse.
        if (ContainsTmpComeInOthersRangeDict(owner.GameId) || !owner.IsInMyRange(this, false) || !owner.HandleComeIn(this))
        {
            return;
        }

        AddEntityWatchers(owner);
        AddTmpComeInOthersRangeDict(owner);
        // Standing in an object's square also makes the player watch the object, so both
        // directions are recorded. If the player already watches it, HandleComeIn should report no
        // change and the object is not announced again.
        if (owner is not LocalityObjectPlayer && HandleComeIn(owner))
        {
            owner.AddEntityWatchers(this);
            AddTmpComeInMyRangeDict(owner);
        }
    }

    /// <summary>Entity <paramref name="other"/> came into this player's square on one axis.</summary>
    public override void ComeInPlayerRangeBySentry(LocalityObject other)
    {
        // The tmp test comes first so that a second crossing by the same entity in one operation,
        // for instance on the other axis, costs only a lookup. HandleComeIn again stays last
        // because it changes state.
        if (!ContainsTmpComeInMyRangeDict(other.GameId) && IsInMyRange(other, false) && HandleComeIn(other))
        {
            other.AddEntityWatchers(this);
            AddTmpComeInMyRangeDict(other);
        }
    }

    /// <summary>This player's node left the square of the sentry's owner on one axis.</summary>
    public override void GoOutObjectRange(LocalitySentry sentry)
    {
        LocalityObject owner = sentry.Main;
        // Crossing out on both axes in one move calls this twice; the second call ends here once
        // the first has been noted. No range test on the owner's square is needed, since being
        // outside on one axis is already being outside.
        if (ContainsTmpGoOutOthersRangeDict(owner.GameId))
        {
            return;
        }

        // An object that this player's own square still covers stays watched, although the player
        // has left the object's square.
        if (owner is not LocalityObjectPlayer && !IsInMyRange(owner, false))
        {
            if (IsLogging)
            {
                AoiLog.Info("[AOI] GoOutObjectRange gameId: {0}, type: {1}.sentry gameId: {2}, type: {3}. sentry main gameId: {4}, type: {5}.", GameId, EntityType(), sentry.GameId, sentry.EntityType(), owner.GameId, owner.EntityType());
            }

            if (HandleGoOut(owner))
            {
                AddTmpGoOutMyRangeDict(owner);
            }
        }

        // This is the opposite direction, the owner ceasing to watch this player. It runs whatever
        // the block above decided, and only a successful removal is noted for the report.
        if (owner.HandleGoOut(this))
        {
            AddTmpGoOutOthersRangeDict(owner);
        }

        if (IsLogging)
        {
            AoiLog.Info("[AOI] GoOutObjectRange gameId: {0}, type: {1} , HandleGoOut Other.sentry gameId: {2}, type: {3}. sentry main gameId: {4}, type: {5}.", GameId, EntityType(), sentry.GameId, sentry.EntityType(), owner.GameId, owner.EntityType());
        }
    }

    /// <summary>Entity <paramref name="other"/> left this player's square on one axis.</summary>
    public override void GoOutPlayerRangeBySentry(LocalityObject other)
    {
        if (ContainsTmpGoOutMyRangeDict(other.GameId))
        {
            return;
        }

        // An object keeps being watched while this player stands in the object's own square.
        if (other is not LocalityObjectPlayer && other.hasSentry && other.IsInMyRange(this, false))
        {
            return;
        }

        if (IsLogging)
        {
            AoiLog.Info("[AOI] player GoOutPlayerRangeBySentry gameId: {0}. sentry gameId: {1}, type: {2}. sentry main gameId: {3}, type:{4}", GameId, other.GameId, other.EntityType(), other.GameId, other.EntityType());
        }

        if (HandleGoOut(other))
        {
            AddTmpGoOutMyRangeDict(other);
        }
    }

    public override void HandleEntityLeave(
        AxisList xList,
        AxisList zList,
        AoiSyncType syncType)
    {
        if (IsLogging)
        {
            AoiLog.Info("Leave gameId: {0}, type: {1}", GameId, EntityType());
        }

        base.HandleEntityLeave(xList, zList, syncType);
    }

    public override void LeaveOtherEntityPassiveWatch(LocalityObject other)
    {
        base.LeaveOtherEntityPassiveWatch(other);
        // The entity may have come in earlier in the same operation; dropping it here keeps a
        // later report from announcing something no longer watched. Removing an absent id does
        // nothing.
        tmpComeInMyRangeDict.Remove(other.GameId);
    }

    /// <summary>
    /// Applies the same two direction tests as HandleEntityEnter, but with the maximum radius and
    /// for a single entity, and reports at once as ENTITY_ENTER instead of waiting for ReportMove.
    /// </summary>
    public override void EntityInMaxRadius(LocalityObject other)
    {
        try
        {
            if (!ContainsEntityPassiveWatchers(other.GameId) && other.EnterWatchersInOthersRange(this, true))
            {
                if (IsLogging)
                {
                    AoiLog.Info("[AOI] EntityInMaxRadius gameId: {0}, type:{1}, AddPassiveWatchers gameId: {2}, type: {3}, pos: {4}/{5}", GameId, EntityType(), other.GameId, other.EntityType(), other.PosX, other.PosZ);
                }

                AddEntityPassiveWatchers(other);
                AddTmpComeInMyRangeDict(other);
            }

            if (!ContainsEntityWatchers(other.GameId) && other.EnterOtherPassiveWatchers(this, true))
            {
                if (IsLogging)
                {
                    AoiLog.Info("[AOI] EntityInMaxRadius gameId: {0}, type: {1}, AddWatchers gameId: {2}, type: {3}, pos: {4}/{5}", GameId, EntityType(), other.GameId, other.EntityType(), other.PosX, other.PosZ);
                }

                AddEntityWatchers(other);
                AddTmpComeInOthersRangeDict(other);
            }

            if (tmpComeInOthersRangeDict.Count > 0)
            {
                m_Config.ReplicateObjectToClientsFunc?.Invoke(AoiEventType.ENTITY_ENTER, GameId, tmpComeInOthersRangeDict.Keys);
            }

            if (tmpComeInMyRangeDict.Count > 0)
            {
                m_Config.ReplicateObjectsFunc?.Invoke(AoiEventType.ENTITY_ENTER, GameId, tmpComeInMyRangeDict.Keys);
            }
        }
        finally
        {
            // Runs even if a callback throws, so entries noted here cannot leak into the next
            // operation's report. It must follow the callbacks, which receive live key views of
            // these sets.
            ClearMove();
        }
    }

    public void AddTmpComeInMyRangeDict(LocalityObject entity)
    {
        // The flag must go up with every addition: an entry put straight into the set would be
        // passed over by ReportMove and ClearMove. A repeated id keeps its first entry.
        _opSetsFilled = true;
        tmpComeInMyRangeDict.TryAdd(entity.GameId, entity);
    }

    /// <summary>
    /// With the flag down the sets hold nothing, so the sorted lookup is skipped.
    /// </summary>
    public bool ContainsTmpComeInMyRangeDict(GameId gameId) => _opSetsFilled && tmpComeInMyRangeDict.ContainsKey(gameId);

    public void AddTmpGoOutMyRangeDict(LocalityObject entity)
    {
        _opSetsFilled = true;
        tmpGoOutMyRangeDict.TryAdd(entity.GameId, entity);
    }

    public bool ContainsTmpGoOutMyRangeDict(GameId gameId) => _opSetsFilled && tmpGoOutMyRangeDict.ContainsKey(gameId);

    protected override string MoveText => "[AOI] Move gameId: {0}, type: {1}, new pos: ({2},{3})";

    protected override string GoOutText => "[AOI] player RemovePassiveWatchers gameId: {0}. target GoOut gameId: {1}, type: {2})";

    protected override void ReportLeaveSelf(AoiSyncType syncType)
    {
        if (syncType is AoiSyncType.ALL or AoiSyncType.SELF)
        {
            // Passes the live key view of all that is watched, so it has to run before those
            // relations are removed.
            m_Config.DeReplicateObjectsFunc?.Invoke(AoiEventType.ENTITY_LEAVE, GameId, EntityPassiveWatchers.Keys);
        }
    }

    protected override void ReportMove()
    {
        if (!_opSetsFilled)
        {
            return;
        }

        if (tmpComeInOthersRangeDict.Count > 0)
        {
            m_Config.ReplicateObjectToClientsFunc?.Invoke(AoiEventType.ENTITY_MOVE, GameId, tmpComeInOthersRangeDict.Keys);
        }

        // The player's losses are reported before its gains, and a callback is made only for a set
        // with entries.
        if (tmpGoOutMyRangeDict.Count > 0)
        {
            m_Config.DeReplicateObjectsFunc?.Invoke(AoiEventType.ENTITY_MOVE, GameId, tmpGoOutMyRangeDict.Keys);
        }

        if (tmpComeInMyRangeDict.Count > 0)
        {
            m_Config.ReplicateObjectsFunc?.Invoke(AoiEventType.ENTITY_MOVE, GameId, tmpComeInMyRangeDict.Keys);
        }

        if (tmpGoOutOthersRangeDict.Count > 0)
        {
            m_Config.DeReplicateObjectFromClientsFunc?.Invoke(AoiEventType.ENTITY_MOVE, GameId, tmpGoOutOthersRangeDict.Keys);
        }
    }
}
