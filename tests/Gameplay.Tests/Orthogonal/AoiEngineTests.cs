/*
 * Checks the Aoi engine in small hand-placed scenes whose outcome can be worked out on paper. A
 * test builds an engine, enters players and objects, then moves or removes them and compares watch
 * sets, reported calls, log lines and the length or order of XList and ZList. An entity puts one
 * node for itself plus one per sentry into a list, so the length shows whether nodes were left
 * behind. Positions and radii are passed in units and held by the engine times 1000.
 */
using Corvid.Utility;
using CorvidGameplay.Orthogonal.Core;
using Gameplay.Tests.Support;

namespace Gameplay.Tests.Orthogonal;

/// <summary>
/// xUnit does not run test classes that share a collection name in parallel with each other. That
/// matters here because one test redirects the process-wide Console.Out.
/// </summary>
[Collection(LogCollection.Name)]
public sealed class AoiEngineTests : IDisposable
{
    /// <summary>
    /// The three ids share host 1 and differ in the instance part, which must be positive for an
    /// entity. Sentries are numbered from 0 downwards under their owner's host, so (1, 1) cannot
    /// clash with a sentry such as (1, 0).
    /// </summary>
    private static readonly GameId A = new(1, 1);
    private static readonly GameId B = new(1, 2);
    private static readonly GameId C = new(1, 3);

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so a case starts
    /// with its own capture and recorder.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly AoiRecorder _recorder = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// A radius below the minimum of 10 is raised to it, so 3 becomes 10,000 scaled, but 0 stays 0
    /// and gets no sentries even with a go-out offset. Radius 50 gives two corners and four rings.
    /// A player with offset 5 gets two more corners for leaving, which makes 8, while an object
    /// ignores the offset and stays at 6.
    /// </summary>
    [Theory]
    [InlineData(false, 50, 0, 6, 50_000)]
    [InlineData(true, 50, 0, 6, 50_000)]
    [InlineData(true, 50, 5, 8, 50_000)]
    [InlineData(false, 50, 5, 6, 50_000)]
    [InlineData(true, 3, 0, 2, 10_000)]
    [InlineData(true, 0, 5, 0, 0)]
    public void SentryRingsFollowTheRadius(bool player, int radius, int goOut, int sentries, int scaledRadius)
    {
        using var aoi = new Aoi(_recorder.Config(AoiConfig.WithGoOutOffset(goOut)));
        Assert.True(aoi.Enter(A, Type(player), 1.5f, -2, radius, 0, AoiSyncType.ALL));
        LocalityObject entity = aoi.GetLocalityObject(A)!;
        Assert.Equal(sentries, entity.Sentries.Count);
        Assert.Equal(scaledRadius, entity.Radius);
        Assert.Equal(1 + sentries, aoi.XList.GetLength());
    }

    [Fact]
    public void APlayerWithGoOutHasLeavingCornersFirstThenEnteringCornersThenRings()
    {
        using var aoi = new Aoi(_recorder.Config(AoiConfig.WithGoOutOffset(5)));
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 1.5f, -2, 50, 0, AoiSyncType.ALL);
        List<LocalitySentry> sentries = aoi.GetLocalityObject(A)!.Sentries;

        // The centre is (1500, -2000) once scaled. On x the entering corners are 1500 - 50000 =
        // -48500 and 1500 + 50000 = 51500; the leaving corners add the 5000 offset and land on
        // -53500 and 56500. The rings lie 31000 and 12000 from the centre, the wider pair first.
        Assert.Equal(
            ["Left Leave -53500 -57000", "Right Leave 56500 53000", "Left Enter -48500 -52000", "Right Enter 51500 48000",
             "Empty All -29500 -33000", "Empty All 32500 29000", "Empty All -10500 -14000", "Empty All 13500 10000"],
            sentries.Select(s => $"{s.SentryKind} {s.SentryType} {s.PosX} {s.PosZ}"));
        // Sentries carry the owner's host and draw their ids in list order, from (1, 0) down to
        // (1, -7).
        Assert.Equal(Enumerable.Range(0, 8).Select(i => new GameId(1, -i)), sentries.Select(s => s.GameId));
        // The second argument selects the leaving corner when true and the entering corner when
        // false.
        Assert.Same(sentries[2], aoi.GetLocalityObject(A)!.GetEnterSentry(LocalityEntity.SentryKind.Left, false));
        Assert.Same(sentries[1], aoi.GetLocalityObject(A)!.GetEnterSentry(LocalityEntity.SentryKind.Right, true));
    }

    [Theory]
    // The object's corners are the sentries (1, 0) at -10 and (1, -1) at +10; ties go by identity.
    [InlineData(1, -10, true)]
    [InlineData(1, 10, false)]
    [InlineData(0, -10, false)]
    [InlineData(0, 10, true)]
    [InlineData(2, 10, false)]
    [InlineData(1, -10.001f, false)]
    public void ACornerCoordinateIsInsideByIdentityOrder(int host, float x, bool inside)
    {
        using var aoi = new Aoi(_recorder.Config());
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.ObjectEntity, 0, 0, 10, 0, AoiSyncType.ALL);
        // Ties compare the host first, then the instance. Player (1, 5) at -10 sorts after the
        // left corner (1, 0) and is inside, but at +10 it also sorts after the right corner (1,
        // -1) and is outside. With host 0 it sorts before both corners, so the two results swap.
        // At -10.001 the scaled x is -10001, and no tie arises.
        var player = new GameId(host, 5);
        aoi.Enter(player, LocalityEntity.EntityTypeEnum.PlayerEtity, x, 0, 0, 0, AoiSyncType.ALL);

        Assert.Equal(inside, aoi.HasPassiveWatcher(A, player));
        Assert.Equal(inside, aoi.HasPassiveWatcher(player, A));
    }

    [Fact]
    public void WatchRulesHoldForEveryPairKind()
    {
        using var aoi = new Aoi(_recorder.Config());
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.ObjectEntity, 0, 0, 50, 0, AoiSyncType.ALL);
        aoi.Enter(B, LocalityEntity.EntityTypeEnum.ObjectEntity, 1, 1, 50, 0, AoiSyncType.ALL);
        aoi.Enter(C, LocalityEntity.EntityTypeEnum.PlayerEtity, 2, 2, 0, 0, AoiSyncType.ALL);
        var far = new GameId(2, 1);
        aoi.Enter(far, LocalityEntity.EntityTypeEnum.PlayerEtity, 10, 10, 10, 0, AoiSyncType.ALL);

        // Objects never watch objects; a radius-0 player watches the objects whose square holds it and is
        // watched by them, and watches no player.
        Assert.False(aoi.HasPassiveWatcher(A, B));
        Assert.False(aoi.HasPassiveWatcher(B, A));
        Assert.Equal([A, B], aoi.GetPassiveWatchers(C));
        // The square of far runs from 0 to 20 and holds C at (2, 2), so far watches C. C has
        // radius 0 and no square that could hold far, so the relation is one-sided.
        Assert.Equal([A, B, far], aoi.GetWatchers(C).Order());
        Assert.Equal([A, B, C], aoi.GetPassiveWatchers(far));
        Assert.False(aoi.HasPassiveWatcher(C, far));
    }

    /// <summary>
    /// ToClients and FromClients tell of those who watch the entity, Objects and DeObjects of what
    /// the entity itself watches. OTHERS selects the first pair, SELF the second and ALL both. An
    /// object gets no report of the second pair, so SELF yields nothing for it.
    /// </summary>
    [Theory]
    [InlineData(true, AoiSyncType.ALL, "ToClients ENTER 1:2 [1:1]|Objects ENTER 1:2 [1:1]", "FromClients LEAVE 1:2 [1:1]|DeObjects LEAVE 1:2 [1:1]")]
    [InlineData(true, AoiSyncType.SELF, "Objects ENTER 1:2 [1:1]", "DeObjects LEAVE 1:2 [1:1]")]
    [InlineData(true, AoiSyncType.OTHERS, "ToClients ENTER 1:2 [1:1]", "FromClients LEAVE 1:2 [1:1]")]
    [InlineData(true, AoiSyncType.NONE, "", "")]
    [InlineData(false, AoiSyncType.ALL, "ToClients ENTER 1:2 [1:1]", "FromClients LEAVE 1:2 [1:1]")]
    [InlineData(false, AoiSyncType.SELF, "", "")]
    [InlineData(false, AoiSyncType.OTHERS, "ToClients ENTER 1:2 [1:1]", "FromClients LEAVE 1:2 [1:1]")]
    public void SyncTypeChoosesTheReportedSides(bool player, AoiSyncType sync, string onEnter, string onLeave)
    {
        using var aoi = new Aoi(_recorder.Config());
        // A enters with NONE so that the recorder is still empty when B arrives.
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 20, 0, AoiSyncType.NONE);

        Assert.True(aoi.Enter(B, Type(player), 1, 1, 20, 0, sync));
        Assert.Equal(Split(onEnter), _recorder.Take());
        // The sync type filters the reports only. The watch sets are updated regardless, so A
        // watches B even in the NONE row.
        Assert.Contains(B, aoi.GetPassiveWatchers(A));

        Assert.True(aoi.Leave(B, sync));
        Assert.Equal(Split(onLeave), _recorder.Take());
        Assert.Empty(aoi.GetPassiveWatchers(A));
        Assert.Empty(aoi.GetWatchers(A));
        Assert.Equal(1 + 4, aoi.XList.GetLength());
    }

    [Fact]
    public void EnteringAloneReportsEmptySetsAndUnknownIdsChangeNothing()
    {
        using var aoi = new Aoi(_recorder.Config());
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 20, 0, AoiSyncType.ALL);
        // An enter with ALL makes its calls even when nobody is near; the lists are then empty.
        Assert.Equal(["ToClients ENTER 1:1 []", "Objects ENTER 1:1 []"], _recorder.Take());

        Assert.False(aoi.Leave(B, AoiSyncType.ALL));
        // Moving an unknown id does nothing and logs nothing, so the single log line checked below
        // comes from the refused Leave.
        aoi.Move(B, 5, 5);
        Assert.Empty(_recorder.Take());
        Assert.Empty(aoi.GetWatchers(B));
        Assert.False(aoi.HasPassiveWatcher(B, A));
        (string level, string text, KeyValuePair<string, object>[] pairs) = Assert.Single(_log.Logger.Lines);
        Assert.Equal(("warning", "[AOI] Leave entity not exist."), (level, text));
        Assert.Equal(["InstanceId=2", "HostId=1"], pairs.Select(p => $"{p.Key}={p.Value}"));
    }

    [Fact]
    public void OnlyPlayersAndObjectsWithPositiveInstanceIdsEnterOnce()
    {
        using var aoi = new Aoi(_recorder.Config());
        Assert.True(aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 20, 0, AoiSyncType.ALL));
        Assert.True(aoi.Enter(B, LocalityEntity.EntityTypeEnum.ObjectEntity, 3, 3, 0, 0, AoiSyncType.ALL));
        // Draining the recorder here makes the later empty check cover only the refused enters.
        _recorder.Take();
        int nodes = aoi.XList.GetLength();

        // The three refusals are a type that is neither player nor object, an id that is already
        // inside, and instance id 0, which belongs to the sentry range. Enter answers them with
        // false and an error line instead of throwing.
        Assert.False(aoi.Enter(C, LocalityEntity.EntityTypeEnum.SentryEntity, 0, 0, 20, 0, AoiSyncType.ALL));
        Assert.False(aoi.Enter(A, LocalityEntity.EntityTypeEnum.ObjectEntity, 200, 200, 50, 0, AoiSyncType.ALL));
        Assert.False(aoi.Enter(new GameId(1, 0), LocalityEntity.EntityTypeEnum.ObjectEntity, 0, 0, 0, 0, AoiSyncType.ALL));

        Assert.Empty(_recorder.Take());
        Assert.Equal(nodes, aoi.XList.GetLength());
        Assert.Equal(2, aoi.GetEntitiesCount());
        // The refused duplicate asked for x = 200, so a position still at 0 shows that it did not
        // overwrite the first entry.
        Assert.Equal(0L, aoi.GetLocalityObject(A)!.PosX);
        Assert.Equal([B], aoi.GetPassiveWatchers(A));
        Assert.Collection(
            _log.Logger.Texts("error"),
            t => Assert.StartsWith("[AOI] Enter catch exception. entityType:SentryEntity exception:", t),
            t => Assert.StartsWith("[AOI] Enter catch exception. entityType:ObjectEntity exception:", t),
            t => Assert.StartsWith("[AOI] Enter catch exception. entityType:ObjectEntity exception:", t));

        // The first entry is untouched: it leaves cleanly and can enter again.
        Assert.True(aoi.Leave(A, AoiSyncType.ALL));
        Assert.Equal(1, aoi.XList.GetLength());
        Assert.True(aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 20, 0, AoiSyncType.ALL));
        Assert.Equal([B], aoi.GetPassiveWatchers(A));
    }

    [Fact]
    public void AThrowingCallbackLeavesNoGhostOnEnterOrLeave()
    {
        GameId? thrower = null;
        using var aoi = new Aoi(_recorder.Config(AoiConfig.WithReplicateObjectToClientsFunc((_, id, _) =>
        {
            if (id == thrower)
            {
                throw new InvalidOperationException("boom");
            }
        }), AoiConfig.WithDeReplicateFromClientsFunc((_, id, _) =>
        {
            if (id == thrower)
            {
                throw new InvalidOperationException("bang");
            }
        })));
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 20, 0, AoiSyncType.ALL);
        // Both callbacks read this variable when they run, so setting it now arms them for B. A
        // entered while it was null and matched nothing.
        thrower = B;

        // Entered and consistent although the report failed.
        Assert.True(aoi.Enter(B, LocalityEntity.EntityTypeEnum.PlayerEtity, 1, 1, 20, 0, AoiSyncType.ALL));
        Assert.Equal([B], aoi.GetPassiveWatchers(A));
        Assert.Equal([A], aoi.GetPassiveWatchers(B));

        // Gone and consistent although the report failed.
        Assert.True(aoi.Leave(B, AoiSyncType.ALL));
        Assert.Null(aoi.GetLocalityObject(B));
        Assert.Empty(aoi.GetPassiveWatchers(A));
        Assert.Empty(aoi.GetWatchers(A));
        // Five nodes are A and its four sentries at radius 20. A sixth would be one that B left
        // behind.
        Assert.Equal(5, aoi.XList.GetLength());
        Assert.Equal(5, aoi.ZList.GetLength());
        Assert.Equal(
            ["[AOI] Enter catch exception. entityType:PlayerEtity exception:boom", "[AOI] Leave catch exception. exception:bang"],
            _log.Logger.Texts("error"));
        // NONE asks for no report, so the callbacks, still armed for B, are not reached.
        Assert.True(aoi.Enter(B, LocalityEntity.EntityTypeEnum.ObjectEntity, 1, 1, 0, 0, AoiSyncType.NONE));
    }

    [Fact]
    public void AThrowingCallbackOnMoveLeavesNoStaleEntriesForTheNextMove()
    {
        bool fail = true;
        var reported = new List<string>();
        using var aoi = new Aoi(_recorder.Config(AoiConfig.WithReplicateObjectsFunc((_, _, list) =>
        {
            reported.Add(string.Join(",", list.Select(AoiRecorder.Id)));
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        })));
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.ObjectEntity, 0, 0, 0, 0, AoiSyncType.NONE);
        aoi.Enter(B, LocalityEntity.EntityTypeEnum.PlayerEtity, -40, 0, 10, 0, AoiSyncType.NONE);

        // Enter and Leave log a callback's exception, but Move lets it reach the caller. At -5
        // with radius 10 the square of B spans -15 to 5 and takes in A at 0, which causes the
        // report that throws.
        Assert.Throws<InvalidOperationException>(() => aoi.Move(B, -5, 0));
        fail = false;
        aoi.Enter(C, LocalityEntity.EntityTypeEnum.ObjectEntity, 30, 0, 0, 0, AoiSyncType.NONE);
        aoi.Move(B, 25, 0);

        // At 25 the square spans 15 to 35, gaining C at 30 and losing A. An entry kept from the
        // failed move would turn the second text into "1:1,1:3".
        Assert.Equal(["1:1", "1:3"], reported);
    }

    /// <summary>
    /// Player n stands at x = n - 1 with its corners 10 to either side. Walking up, the left corner
    /// of player 200 is at 189; walking down, that of player 20 is at 9. Both lie between start and
    /// goal, so the walk has to meet them.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, 290.5f, 200)]
    [InlineData(290.5f, -1.5f, 20)]
    public void AMoveCallbackThrowingMidWalkLeavesTheNodeWhereTheWalkStoppedAcrossBlocks(float from, float to, int thrower)
    {
        // Three nodes a player over 300 players: the walk crosses several blocks of the list before the throw.
        using var aoi = new Aoi(AoiConfig.New(AoiConfig.WithName("walk")));
        for (int i = 0; i < 300; i++)
        {
            Assert.True(aoi.Enter(new GameId(2, i + 1), LocalityEntity.EntityTypeEnum.PlayerEtity, i, 0, 10, 0, AoiSyncType.NONE));
        }

        Assert.True(aoi.Enter(A, LocalityEntity.EntityTypeEnum.ObjectEntity, from, 0, 0, 0, AoiSyncType.NONE));
        LocalitySentry target = aoi.GetLocalityObject(new GameId(2, thrower))!.GetEnterSentry(LocalityEntity.SentryKind.Left, false)!;
        var passed = new List<LocalityEntity>();
        // Called for nodes the mover passes. The target is tested before the add, so it does not
        // appear in passed.
        aoi.GetLocalityObject(A)!.OnMoveCallback = (_, node, _) =>
        {
            if (ReferenceEquals(node, target))
            {
                throw new InvalidOperationException("boom");
            }

            passed.Add(node);
        };
        // Copied into a list of its own because the move reorders the live one.
        List<LocalityEntity> before = [.. aoi.XList.Values()];

        Assert.Throws<InvalidOperationException>(() => aoi.Move(A, to, 0));

        // Everything else keeps its order; the mover sits just short of the node whose reaction threw.
        List<LocalityEntity> after = [.. aoi.XList.Values()];
        LocalityEntity mover = aoi.GetLocalityObject(A)!;
        Assert.Equal(before.Where(e => !ReferenceEquals(e, mover)), after.Where(e => !ReferenceEquals(e, mover)));
        int at = after.IndexOf(mover);
        // Walking up, the target must be the very next node after the mover; walking down, the one
        // just before it.
        Assert.Same(target, from < to ? after[at + 1] : after[at - 1]);
        int start = before.IndexOf(mover);
        int end = before.IndexOf(target);
        // An object's node reacts to players' corners only: those are what its callback saw, in walk order.
        Assert.Equal(
            before[(Math.Min(start, end) + 1)..Math.Max(start, end)].Where(e => e is LocalitySentry),
            from < to ? passed : Enumerable.Reverse(passed));
        Assert.Equal(before.Count, aoi.XList.GetLength());

        // The next move finds the node there and carries it on.
        passed.Clear();
        // The callback captured this variable, so null makes it match no node and it stops
        // throwing.
        target = null!;
        // Twenty units more clear the outermost corners: 310.5 lies beyond the last right corner
        // at 309, and -21.5 before the first left corner at -10.
        aoi.Move(A, to + (from < to ? 20 : -20), 0);
        after = [.. aoi.XList.Values()];
        Assert.Same(mover, from < to ? after[^1] : after[0]);
        Assert.Equal(before.Where(e => !ReferenceEquals(e, mover)), after.Where(e => !ReferenceEquals(e, mover)));
    }

    [Fact]
    public void CallbacksThatWereNotConfiguredAreSkipped()
    {
        using var aoi = new Aoi(AoiConfig.New(AoiConfig.WithName("quiet")));
        Assert.True(aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 20, 0, AoiSyncType.ALL));
        Assert.True(aoi.Enter(B, LocalityEntity.EntityTypeEnum.ObjectEntity, 50, 0, 20, 0, AoiSyncType.ALL));
        // At 45 the player is inside the object's square of 30 to 70, so this move has a real gain
        // to report and reaches the unset callbacks.
        aoi.Move(A, 45, 0);
        aoi.EntityInMaxRadius(A, B);
        Assert.True(aoi.Leave(A, AoiSyncType.ALL));
        // Enter and Leave catch exceptions and log them, so calling an unset callback there would
        // show up only as a log line.
        Assert.Empty(_log.Logger.Lines);
    }

    [Fact]
    public void SentryIdsAreRecycledWithTheirSentries()
    {
        using var aoi = new Aoi(_recorder.Config());
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 50, 0, AoiSyncType.NONE);
        for (int i = 0; i < 500; i++)
        {
            aoi.Enter(B, LocalityEntity.EntityTypeEnum.ObjectEntity, i % 7, 0, 50, 0, AoiSyncType.NONE);
            Assert.True(aoi.Leave(B, AoiSyncType.NONE));
        }

        // Only the sentries ever alive at once drew ids.
        Assert.Equal(-12, aoi.SentryIdManager.m_SentryId);
        aoi.Enter(B, LocalityEntity.EntityTypeEnum.ObjectEntity, 0, 0, 50, 0, AoiSyncType.NONE);
        var ids = aoi.GetLocalityObject(A)!.Sentries.Concat(aoi.GetLocalityObject(B)!.Sentries).Select(s => s.GameId).ToList();
        Assert.Equal(12, ids.Distinct().Count());
        Assert.Equal(1 + 6 + 1 + 6, aoi.XList.GetLength());
    }

    [Fact]
    public void SentryIdsCountDownAndWrapToZero()
    {
        var ids = new LocalityIdManager();
        Assert.Equal([0, -1, -2], new[] { ids.GetNextSentryId(), ids.GetNextSentryId(), ids.GetNextSentryId() });
        // The id after -2147483647 is 0, so int.MinValue is not handed out.
        ids.SetNextForTests(-2147483647);
        Assert.Equal([-2147483647, 0, -1], new[] { ids.GetNextSentryId(), ids.GetNextSentryId(), ids.GetNextSentryId() });
    }

    [Fact]
    public void AMoveToTheSameScaledPlaceOnlyLogsThatNothingChanged()
    {
        using var aoi = new Aoi(_recorder.Config(AoiConfig.WithEnableLog(true)));
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 1, 1, 20, 0, AoiSyncType.NONE);
        // With logging enabled the enter writes lines too; clearing them leaves only those of the
        // move.
        _log.Logger.Lines.Clear();

        // 1.0004 scales to 1000, the place A already holds, so no walk and no report follow.
        aoi.Move(A, 1.0004f, 1);

        Assert.Empty(_recorder.Take());
        Assert.Equal(
            ["[AOI] Move gameId: HostId: 1 InstanceId: 1, type: PlayerEtity, new pos: (1000,1000)",
             "[AOI] Move gameId: HostId: 1 InstanceId: 1, type: PlayerEtity, new pos: (1000,1000) no changed",
             "[AOI] Move gameId HostId: 1 InstanceId: 1 type PlayerEtity pox 1000 poz 1000 radius 20000"],
            _log.Logger.Texts("info"));
    }

    [Fact]
    public void DumpsDescribeTheEngine()
    {
        using var aoi = new Aoi(_recorder.Config(AoiConfig.WithName("town")));
        aoi.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 1, 2, 10, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(2, 7), LocalityEntity.EntityTypeEnum.ObjectEntity, -3.5f, 4, 0, 0, AoiSyncType.NONE);

        aoi.DumpInfo();
        TextWriter original = Console.Out;
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so the finally block puts it back even if the
        // dump throws.
        try
        {
            Console.SetOut(output);
            aoi.DebugConsolePrintSkipInfo();
        }
        finally
        {
            Console.SetOut(original);
        }

        // Four nodes are the player, its two corners and the object, which has radius 0 and no
        // sentries.
        Assert.Equal(
            ["[AOI] name: town, _aoiEntities count:2, keys:HostId: 1 InstanceId: 1,HostId: 2 InstanceId: 7",
             "[AOI] name: town, _xList count:4, _zList count:4,",
             "[AOI] name: town, Pools count: 3\n type: PlayerEtity, count: 3 type: ObjectEntity, count: 3 type: SentryEntity, count: 6"],
            _log.Logger.Texts("info"));
        // Positions print in whole units cut towards zero, so -3.5 shows as -3. The object sorts
        // before the player on x (-3.5 against 1) but after it on z (4 against 2), which is why
        // the two lines differ in order.
        Assert.Equal(
            "X链表信息: -> [玩家哨兵1,0 本体1,1](-9, -8) -> [物体2,7](-3, 4) -> [玩家1,1](1, 2) -> [玩家哨兵1,-1 本体1,1](11, 12)\n"
            + "Z链表信息: -> [玩家哨兵1,0 本体1,1](-9, -8) -> [玩家1,1](1, 2) -> [物体2,7](-3, 4) -> [玩家哨兵1,-1 本体1,1](11, 12)\n",
            output.ToString());
    }

    [Fact]
    public void TheEngineRefusesSettingsItCannotWorkWith()
    {
        ArgumentException goOut = Assert.Throws<ArgumentException>(() => new Aoi(_recorder.Config(AoiConfig.WithGoOutOffset(-1))));
        Assert.StartsWith("GoOutOffset -1 must be greater than 0", goOut.Message);
        Assert.Throws<ArgumentException>(() => new Aoi(_recorder.Config(AoiConfig.WithDefaultMinRadius(0))));
        // These are the smallest accepted values. With a minimum radius of 1, radius 3 is not
        // raised to 10 and gets six sentries, not the two it has under the default.
        using var accepted = new Aoi(_recorder.Config(AoiConfig.WithGoOutOffset(0), AoiConfig.WithDefaultMinRadius(1)));
        accepted.Enter(A, LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 3, 0, AoiSyncType.NONE);
        Assert.Equal(6, accepted.GetLocalityObject(A)!.Sentries.Count);
    }

    private static LocalityEntity.EntityTypeEnum Type(bool player) =>
        player ? LocalityEntity.EntityTypeEnum.PlayerEtity : LocalityEntity.EntityTypeEnum.ObjectEntity;

    /// <summary>
    /// Splitting text of length zero would give one empty entry, which would not equal a recorder
    /// that took no calls.
    /// </summary>
    private static string[] Split(string calls) => calls.Length == 0 ? [] : calls.Split('|');
}
