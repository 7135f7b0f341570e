/*
 * Pins the default of each writable setting on Params and the fact that Instance is one shared
 * object. The Defaults table drives a theory that reads each property by reflection, and a
 * separate test compares the table with the declared properties, so a new setting cannot slip in
 * without a row. Because Params.Instance is shared and other tests write to it, the default checks
 * hold only if such changes are undone before they run.
 */
using System.Collections;
using Corvid.Core;

namespace Sim.Tests.Foundation;

public sealed class ParamsTests : FoundationTestBase
{
    /// <summary>
    /// Each row pairs a property name with its expected value. nameof makes a renamed setting a
    /// compile error here instead of a failed lookup at run time. Values are held as object so that
    /// numbers, flags, enums and null fit one table.
    /// </summary>
    public static TheoryData<string, object?> Defaults => new()
    {
        { nameof(Params.FrameTimeMs), 30 },
        { nameof(Params.Config), Params.FConfig.Local },
        { nameof(Params.InputBufferDepth), 2 },
        { nameof(Params.EnableSnapshotMgr), false },
        { nameof(Params.SnapshotDepth), 50 },
        { nameof(Params.UseSnapshotForStateInit), false },
        { nameof(Params.RoutingMode), Params.FRouteType.Uninitialized },
        { nameof(Params.LogNotifications), true },
        { nameof(Params.ClientPauseBehavior), Params.PauseBehavior.DisconnectAfterDelay },
        { nameof(Params.PauseDisconnectDelaySec), 10 },
        { nameof(Params.EnableObjectPool), false },
        { nameof(Params.EnableInputBatchingPerFrame), false },
        { nameof(Params.EnableResultBatchingPerFrame), false },
        { nameof(Params.EnableReplayRecording), false },
        { nameof(Params.EnableReplayPlayback), false },
        { nameof(Params.ServerListeningPort), -1 },
        { nameof(Params.EnableLinkStats), false },
        { nameof(Params.EnableReconnect), false },
        { nameof(Params.EnableTcp), true },
        { nameof(Params.EnableUdpLossy), false },
        { nameof(Params.EnableKCP), false },
        { nameof(Params.EnableDualKcpTcp), false },
        { nameof(Params.EnableByteBuffer), false },
        { nameof(Params.MessageDataPoolSize), 32 },
        { nameof(Params.DisablePing), false },
        { nameof(Params.EnableLag), false },
        { nameof(Params.LagMin), 0 },
        { nameof(Params.LagMax), 0 },
        { nameof(Params.EnablePacketLoss), false },
        { nameof(Params.PacketLossPercent), 0.0 },
        { nameof(Params.LogPackets), false },
        { nameof(Params.LogPacketsConnection), false },
        { nameof(Params.LogSocketData), false },
        { nameof(Params.LogProtocolErrors), false },
        { nameof(Params.LogPing), false },
        { nameof(Params.LockStepFrameSyncDisable), false },
        { nameof(Params.LockStepFrameSyncRequestSamples), 31 },
        { nameof(Params.LockStepFrameSyncRequestIntervalMs), 100 },
        { nameof(Params.LockStepFrameSyncMaintainanceTimeMs), 5000 },
        { nameof(Params.LogFrameTime), 0 },
        { nameof(Params.EnableProfiler), false },
        { nameof(Params.MessageRoutingLogLevel), Params.LogLevel.None },
        { nameof(Params.EnableUpdateStats), false },
        { nameof(Params.UpdateStatsArchiveDepth), 0 },
        { nameof(Params.UpdateStatsArchiveIntervalMs), 5000 },
        { nameof(Params.EnableSnapshotStats), false },
        { nameof(Params.EnableSnapshotLogging), false },
        { nameof(Params.EnableSnapshotCompare), false },
        { nameof(Params.SnapshotCompareWaitFrames), 0 },
        { nameof(Params.EnableSuperPause), false },
        { nameof(Params.SuperPauseMode), Params.SuperPauseModeEnum.None },
        { nameof(Params.EnableObjectLogging), false },
        { nameof(Params.EnableForceRollback), false },
        { nameof(Params.ForceRollbackFrames), 0 },
        { nameof(Params.EnableObjectStats), false },
        { nameof(Params.EnableEntityLogging), false },
        { nameof(Params.ManualFrameUpdate), false },
        { nameof(Params.ManualFrameUpdateHold), false },
        { nameof(Params.EnableSyncTime), false },
        { nameof(Params.SyncTimeIntervalMs), 60000 },
        { nameof(Params.EnableGate), false },
        { nameof(Params.GateMetadata), null },
        { nameof(Params.ReconnectTimeMs), 120000 },
        { nameof(Params.ReconnectTimeMaxMs), 300000 },
        { nameof(Params.EnableCrypto), false },
        { nameof(Params.IgnoreCrypto), "empty set" },
        { nameof(Params.SecretKey), null },
        { nameof(Params.SecretIV), null },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void FreshSettingsHoldTheDefaults(string setting, object? expected)
    {
        // GetProperty finds public properties only and returns null for an unknown name, in which
        // case the row fails with a null reference.
        object? actual = typeof(Params).GetProperty(setting)!.GetValue(Params.Instance);
        // "empty set" is a marker, not a value: a collection cannot be compared usefully with a
        // constant, so this row asks for a non-null, empty enumerable instead. IgnoreCrypto takes
        // this branch; GateMetadata, expected to be null, takes the other and must equal null.
        if (expected is "empty set")
        {
            Assert.Empty(Assert.IsAssignableFrom<IEnumerable>(actual));
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>
    /// Works in both directions: a setting without a row and a row without a writable setting each
    /// make the two name lists differ.
    /// </summary>
    [Fact]
    public void TheTableCoversEverySetting()
    {
        // CanWrite leaves out get-only properties such as Instance, which are not settings.
        var declared = typeof(Params).GetProperties().Where(p => p.CanWrite).Select(p => p.Name).ToHashSet();
        // Column 0 is the name. The set folds duplicate rows, so a setting listed twice is not
        // noticed here.
        var tabled = Defaults.Select(row => (string)row[0]).ToHashSet();

        // Adding or removing a setting means changing this number as well as the table.
        Assert.Equal(68, declared.Count);
        // Sets have no dependable order, so both are sorted before being compared item by item.
        Assert.Equal(declared.Order(), tabled.Order());
    }

    [Fact]
    public void InstanceIsOneObjectForTheProcess()
    {
        // 16 differs from the default of 30, so reading it back through a new Instance call shows
        // that the write went to the shared object.
        Params.Instance.FrameTimeMs = 16;
        Assert.Same(Params.Instance, Params.Instance);
        Assert.Equal(16, Params.Instance.FrameTimeMs);
    }
}
