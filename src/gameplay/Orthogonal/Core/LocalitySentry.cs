using Corvid.Utility;
using CorvidGameplay.Orthogonal.Utils;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>A corner (or inner-ring) marker of an entity's interest square.</summary>
public sealed class LocalitySentry : LocalityEntity, IAxisReactor
{
    private readonly Action<LocalityEntity, LocalityEntity, bool> _leftCallback;
    private readonly Action<LocalityEntity, LocalityEntity, bool> _rightCallback;

    // A sentry keeps the instance id it was first given for its whole life, also while pooled, so ids are
    // never reused by two sentries on the lists at once, however long the engine runs.
    private bool m_HasSentryId;

    public LocalitySentry(AoiConfig config)
    {
        _leftCallback = MaxLeftSentryMoveCallback;
        _rightCallback = MaxRightSentryMoveCallback;
        GameId = new GameId(0, 0);
        m_Config = config;
    }

    /// <summary>A sentry with its own new identity, position, kind, type and owner, but no move callbacks.</summary>
    public LocalitySentry(
        LocalityObject main,
        SentryKind kind,
        float x,
        float z,
        LocalityIdManager idManager,
        AoiConfig config,
        SentryType type)
        : this(config)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(idManager);
        AssignIdentity(main, idManager);
        InitEntity(AoiUtil.ScalePosition(x), AoiUtil.ScalePosition(z), config);
        SentryKind = kind;
        SentryType = type;
        Main = main;
    }

    public LocalityObject Main { get; set; } = null!;

    public new SentryKind SentryKind { get; set; }

    public new SentryType SentryType { get; set; }

    public Action<LocalityEntity, LocalityEntity, bool>? OnMaxLeftSentryMoveCallback { get; set; }

    public Action<LocalityEntity, LocalityEntity, bool>? OnMaxRightSentryMoveCallback { get; set; }

    public override EntityTypeEnum EntityType() => EntityTypeEnum.SentryEntity;

    public override LocalityObject? GetMainEntity() => Main;

    public bool IsPlayerSentry() => Main is LocalityObjectPlayer;

    public bool IsObjectSentry() => Main is not null && Main is not LocalityObjectPlayer;

    public void InitSentry(
        long x,
        long z,
        AoiConfig config,
        LocalityIdManager idManager,
        SentryKind kind,
        SentryType type,
        LocalityObject main)
    {
        ArgumentNullException.ThrowIfNull(idManager);
        ArgumentNullException.ThrowIfNull(main);
        InitEntity(x, z, config);
        OnMaxLeftSentryMoveCallback = _leftCallback;
        OnMaxRightSentryMoveCallback = _rightCallback;
        AssignIdentity(main, idManager);
        SentryKind = kind;
        SentryType = type;
        Main = main;
    }

    public override void Reset()
    {
        GameId id = GameId;
        base.Reset();
        GameId = id;
        Main = null!;
        SentryKind = SentryKind.Empty;
        SentryType = SentryType.All;
        OnMaxLeftSentryMoveCallback = null;
        OnMaxRightSentryMoveCallback = null;
    }

    public override void EntityMove(AxisList xList, AxisList zList)
    {
        ArgumentNullException.ThrowIfNull(xList);
        ArgumentNullException.ThrowIfNull(zList);
        List<LocalitySentry> pair = Main.Sentries;
        int index = pair.IndexOf(this);
        MoveOn(xList, zList, pair[index & ~1], pair[index | 1]);
    }

    /// <summary>Moves both nodes, <paramref name="low"/> and <paramref name="high"/> being the two corners of this sentry's square.</summary>
    internal void MoveOn(AxisList xList, AxisList zList, LocalitySentry low, LocalitySentry high)
    {
        // An inner ring marker neither reacts nor is reacted to: its nodes follow when the lists' order is next read.
        if (SentryKind == SentryKind.Empty)
        {
            xList.MoveLater(this);
            zList.MoveLater(this);
            return;
        }

        Action<LocalityEntity, LocalityEntity, bool>? callback = Callback;

        // A corner reacts only to entities: an object's square to players, a player's to players and objects.
        int mask = IsPlayerSentry() ? PlayerTag | ObjectTag : PlayerTag;
        IAxisReactor? reactor = callback is null ? null : this;
        xList.Move(this, PosX, low.PosZ, high.PosZ, mask, reactor);
        zList.Move(this, PosZ, low.PosX, high.PosX, mask, reactor);
    }

    void IAxisReactor.Pass(in AxisList.Entry moving, in AxisList.Entry passed, bool forward, bool onX, AxisList list)
    {
        Action<LocalityEntity, LocalityEntity, bool>? callback = Callback;
        if (!ReferenceEquals(callback, SentryKind == SentryKind.Left ? _leftCallback : _rightCallback))
        {
            callback?.Invoke(this, list.ValueOf(passed), forward);
            return;
        }

        // The tags let only entities through, and only players to an object's corner; the owner's own node is
        // the one other case the reactions refuse. The entity is reached only once the entry cannot rule it out.
        bool entering = SentryKind == SentryKind.Left ? !forward : forward;
        if (entering)
        {
            // Coming in needs the entity inside the square on the other axis too: the entry carries its coordinate there.
            if (SentryType is SentryType.All or SentryType.Enter)
            {
                long other = passed.Low;
                if (other >= moving.Low && other <= moving.High && list.ValueOf(passed) is var entity && !ReferenceEquals(entity, Main))
                {
                    Main.ComeInPlayerRangeBySentry((LocalityObject)entity);
                }
            }
        }
        else if (SentryType is SentryType.All or SentryType.Leave)
        {
            if (IsLogging || Main.MayBeRelated(passed.OwnerHash))
            {
                LocalityEntity entity = list.ValueOf(passed);
                if (!ReferenceEquals(entity, Main) && (IsLogging || Main.MayLoseWhenLeft(entity.GameId)))
                {
                    Main.GoOutPlayerRangeBySentry((LocalityObject)entity);
                }
            }
        }
    }

    private bool IsLogging => m_Config is { EnableLog: true };

    private Action<LocalityEntity, LocalityEntity, bool>? Callback => SentryKind switch
    {
        SentryKind.Left => OnMaxLeftSentryMoveCallback,
        SentryKind.Right => OnMaxRightSentryMoveCallback,
        _ => null,
    };

    internal override int ListTag => SentryKind == SentryKind.Empty ? 0 : IsPlayerSentry() ? PlayerCornerTag : ObjectCornerTag;

    /// <summary>The low corner passed <paramref name="passed"/>: forward it leaves the owner's square, backward it enters.</summary>
    public void MaxLeftSentryMove(LocalityEntity passed, bool forward)
    {
        if (Accepts(passed) is not { } other)
        {
            return;
        }

        if (forward)
        {
            if (SentryType is SentryType.All or SentryType.Leave)
            {
                Main.GoOutPlayerRangeBySentry(other);
            }
        }
        else if (SentryType is SentryType.All or SentryType.Enter)
        {
            Main.ComeInPlayerRangeBySentry(other);
        }
    }

    /// <summary>The high corner passed <paramref name="passed"/>: forward it enters the owner's square, backward it leaves.</summary>
    public void MaxRightSentryMove(LocalityEntity passed, bool forward)
    {
        if (Accepts(passed) is not { } other)
        {
            return;
        }

        if (forward)
        {
            if (SentryType is SentryType.All or SentryType.Enter)
            {
                Main.ComeInPlayerRangeBySentry(other);
            }
        }
        else if (SentryType is SentryType.All or SentryType.Leave)
        {
            Main.GoOutPlayerRangeBySentry(other);
        }
    }

    public void MaxLeftSentryMoveCallback(LocalityEntity moving, LocalityEntity passed, bool forward) =>
        MaxLeftSentryMove(passed, forward);

    public void MaxRightSentryMoveCallback(LocalityEntity moving, LocalityEntity passed, bool forward) =>
        MaxRightSentryMove(passed, forward);

    // Sentries never react to sentries, an object's square never to objects, and no square to its own owner.
    private LocalityObject? Accepts(LocalityEntity passed)
    {
        if (passed is not LocalityObject other || ReferenceEquals(other, Main))
        {
            return null;
        }

        if (Main is not LocalityObjectPlayer && other is not LocalityObjectPlayer)
        {
            return null;
        }

        return other.GameId == Main.GameId ? null : other;
    }

    private void AssignIdentity(LocalityObject main, LocalityIdManager idManager)
    {
        GameId.HostId = main.GameId.HostId;
        if (!m_HasSentryId)
        {
            GameId.InstanceId = idManager.GetNextSentryId();
            m_HasSentryId = true;
        }
    }
}
