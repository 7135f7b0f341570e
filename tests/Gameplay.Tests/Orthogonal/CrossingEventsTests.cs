using Corvid.Utility;
using CorvidGameplay.Orthogonal.Core;
using Gameplay.Tests.Support;

namespace Gameplay.Tests.Orthogonal;

/// <summary>
/// The crossing tables: the mover's own node over another square's corners, and the mover's corners over other
/// entities, with the go-out hysteresis. E is the other entity (1:1) at the origin, M the mover (1:2) on z = 0.
/// </summary>
public class CrossingEventsTests
{
    [Theory]
    // M's node passes a player's low corner forward (enters), backward (leaves), the high corner backward (enters), forward (leaves).
    [InlineData(0, false, 0, true, 10, -15, -5, "ToClients MOVE 1:2 [1:1]")]
    [InlineData(0, false, 0, true, 10, -5, -15, "FromClients MOVE 1:2 [1:1]")]
    [InlineData(0, false, 0, true, 10, 15, 5, "ToClients MOVE 1:2 [1:1]")]
    [InlineData(0, false, 0, true, 10, 5, 15, "FromClients MOVE 1:2 [1:1]")]
    [InlineData(0, true, 0, true, 10, -15, -5, "ToClients MOVE 1:2 [1:1]")]
    [InlineData(0, true, 0, true, 10, 5, 15, "FromClients MOVE 1:2 [1:1]")]
    // An object's square: both sides change for a player, nothing happens for an object.
    [InlineData(0, true, 0, false, 10, -15, -5, "ToClients MOVE 1:2 [1:1]|Objects MOVE 1:2 [1:1]")]
    [InlineData(0, true, 0, false, 10, -5, -15, "DeObjects MOVE 1:2 [1:1]|FromClients MOVE 1:2 [1:1]")]
    [InlineData(0, false, 0, false, 10, -15, -5, "")]
    // M's high corner passes E forward (enters) and backward (leaves), its low corner backward (enters) and forward (leaves).
    [InlineData(0, true, 10, false, 0, -25, -5, "Objects MOVE 1:2 [1:1]")]
    [InlineData(0, true, 10, false, 0, -5, -25, "DeObjects MOVE 1:2 [1:1]")]
    [InlineData(0, true, 10, false, 0, 25, 5, "Objects MOVE 1:2 [1:1]")]
    [InlineData(0, true, 10, false, 0, 5, 25, "DeObjects MOVE 1:2 [1:1]")]
    [InlineData(0, true, 10, true, 0, 25, 5, "Objects MOVE 1:2 [1:1]")]
    // An object's corners over a player: the player now watches the object (and is watched, unreported).
    [InlineData(0, false, 10, true, 0, -25, -5, "ToClients MOVE 1:2 [1:1]")]
    [InlineData(0, false, 10, true, 0, 5, 25, "FromClients MOVE 1:2 [1:1]")]
    [InlineData(0, false, 10, false, 0, -25, -5, "")]
    // Go-out 5: E's entering corners are at ±10, its leaving corners at ±15.
    [InlineData(5, false, 0, true, 10, -12, -8, "ToClients MOVE 1:2 [1:1]")]
    [InlineData(5, false, 0, true, 10, -8, -12, "")]
    [InlineData(5, false, 0, true, 10, -8, -17, "FromClients MOVE 1:2 [1:1]")]
    [InlineData(5, false, 0, true, 10, -17, -12, "")]
    [InlineData(5, true, 10, false, 0, -25, -5, "Objects MOVE 1:2 [1:1]")]
    [InlineData(5, true, 10, false, 0, -5, -13, "")]
    [InlineData(5, true, 10, false, 0, -5, -22, "DeObjects MOVE 1:2 [1:1]")]
    public void CrossingsReportTheirTableEvent(
        int goOut, bool moverIsPlayer, int moverRadius, bool otherIsPlayer, int otherRadius, float from, float to, string expected)
    {
        var recorder = new AoiRecorder();
        using var aoi = new Aoi(recorder.Config(AoiConfig.WithGoOutOffset(goOut)));
        aoi.Enter(new GameId(1, 1), Type(otherIsPlayer), 0, 0, otherRadius, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(1, 2), Type(moverIsPlayer), from, 0, moverRadius, 0, AoiSyncType.NONE);
        Assert.Empty(recorder.Take());

        aoi.Move(new GameId(1, 2), to, 0);

        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), recorder.Take());
    }

    [Fact]
    public void ADiagonalMoveIntoAnObjectSquareReportsEachSideOnce()
    {
        var recorder = new AoiRecorder();
        using var aoi = new Aoi(recorder.Config());
        aoi.Enter(new GameId(1, 1), LocalityEntity.EntityTypeEnum.ObjectEntity, 0, 0, 30, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(1, 2), LocalityEntity.EntityTypeEnum.PlayerEtity, -60, -60, 20, 0, AoiSyncType.NONE);

        aoi.Move(new GameId(1, 2), -5, -5);

        Assert.Equal(["ToClients MOVE 1:2 [1:1]", "Objects MOVE 1:2 [1:1]"], recorder.Take());
    }

    [Fact]
    public void APlayerEnteringAnotherPlayersSquareIsWatchedBeforeItWatches()
    {
        var recorder = new AoiRecorder();
        using var aoi = new Aoi(recorder.Config());
        aoi.Enter(new GameId(1, 1), LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 30, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(1, 2), LocalityEntity.EntityTypeEnum.PlayerEtity, -50, 0, 10, 0, AoiSyncType.NONE);

        // Into B's square but B still outside A's own: only B watches A.
        aoi.Move(new GameId(1, 2), -25, 0);
        Assert.Equal(["ToClients MOVE 1:2 [1:1]"], recorder.Take());

        // A's own corners now sweep over B.
        aoi.Move(new GameId(1, 2), -5, 0);
        Assert.Equal(["Objects MOVE 1:2 [1:1]"], recorder.Take());
        Assert.True(aoi.HasPassiveWatcher(new GameId(1, 2), new GameId(1, 1)));
        Assert.True(aoi.HasPassiveWatcher(new GameId(1, 1), new GameId(1, 2)));
    }

    [Fact]
    public void AMoveReportsInOrderAndInTheConfiguredOrder()
    {
        var recorder = new AoiRecorder();
        var descending = Comparer<GameId>.Create((a, b) => b.CompareTo(a));
        using var aoi = new Aoi(recorder.Config(AoiConfig.WithComparer(descending)));
        aoi.Enter(new GameId(1, 1), LocalityEntity.EntityTypeEnum.ObjectEntity, -100, 0, 30, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(1, 3), LocalityEntity.EntityTypeEnum.ObjectEntity, 100, 0, 0, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(1, 4), LocalityEntity.EntityTypeEnum.ObjectEntity, 102, 0, 0, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(1, 2), LocalityEntity.EntityTypeEnum.PlayerEtity, -100, 0, 10, 0, AoiSyncType.NONE);
        Assert.Empty(recorder.Take());

        // Out of 1:1's square (both sides lost) and into a square holding 1:3 and 1:4 (listed in descending order).
        aoi.Move(new GameId(1, 2), 101, 0);

        Assert.Equal(["DeObjects MOVE 1:2 [1:1]", "Objects MOVE 1:2 [1:4,1:3]", "FromClients MOVE 1:2 [1:1]"], recorder.Take());
        LocalityObjectPlayer player = (LocalityObjectPlayer)aoi.GetLocalityObject(new GameId(1, 2))!;
        Assert.Empty(player.tmpComeInMyRangeDict);
        Assert.Empty(player.tmpGoOutMyRangeDict);
        Assert.Empty(player.tmpComeInOthersRangeDict);
        Assert.Empty(player.tmpGoOutOthersRangeDict);
    }

    [Fact]
    public void LeavingAnObjectSquareKeepsWatchingWhatTheOwnSquareHolds()
    {
        var recorder = new AoiRecorder();
        using var aoi = new Aoi(recorder.Config());
        aoi.Enter(new GameId(1, 1), LocalityEntity.EntityTypeEnum.ObjectEntity, 0, 0, 10, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(1, 2), LocalityEntity.EntityTypeEnum.PlayerEtity, 5, 0, 20, 0, AoiSyncType.NONE);

        aoi.Move(new GameId(1, 2), 15, 0);

        Assert.Equal(["FromClients MOVE 1:2 [1:1]"], recorder.Take());
        Assert.True(aoi.HasPassiveWatcher(new GameId(1, 2), new GameId(1, 1)));
        Assert.False(aoi.HasPassiveWatcher(new GameId(1, 1), new GameId(1, 2)));
    }

    [Fact]
    public void EntityInMaxRadiusUsesTheOuterSquareAndReportsOnlyNewRelations()
    {
        var recorder = new AoiRecorder();
        using var aoi = new Aoi(recorder.Config(AoiConfig.WithGoOutOffset(5)));
        aoi.Enter(new GameId(1, 1), LocalityEntity.EntityTypeEnum.ObjectEntity, 13, 0, 0, 0, AoiSyncType.NONE);
        aoi.Enter(new GameId(1, 2), LocalityEntity.EntityTypeEnum.PlayerEtity, 0, 0, 10, 0, AoiSyncType.NONE);
        Assert.False(aoi.HasPassiveWatcher(new GameId(1, 2), new GameId(1, 1)));

        aoi.EntityInMaxRadius(new GameId(1, 2), new GameId(1, 1));
        Assert.Equal(["Objects ENTER 1:2 [1:1]"], recorder.Take());
        Assert.True(aoi.HasPassiveWatcher(new GameId(1, 2), new GameId(1, 1)));

        aoi.EntityInMaxRadius(new GameId(1, 2), new GameId(1, 1));
        aoi.EntityInMaxRadius(new GameId(1, 2), new GameId(9, 9));
        Assert.Empty(recorder.Take());
    }

    private static LocalityEntity.EntityTypeEnum Type(bool player) =>
        player ? LocalityEntity.EntityTypeEnum.PlayerEtity : LocalityEntity.EntityTypeEnum.ObjectEntity;
}
