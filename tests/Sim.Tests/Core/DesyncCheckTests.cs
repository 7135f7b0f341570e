/*
 * Follows a desync check from both ends: a client sends snapshots of past frames, the server
 * compares them with its own and answers, and a failed answer can engage the super pause on the
 * client. The client tests drive a whole framework through Step from the base class, while the
 * server test wires a DebugMgrServer by hand to one end of a paired fake provider. Params are set
 * before the framework or manager is built.
 */
using Corvid.Core;
using Corvid.DebugMgr;
using Corvid.EntryPoint;
using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Snapshot;
using Sim.Tests.Messages;

namespace Sim.Tests.Core;

public sealed class DesyncCheckTests : CoreTestBase
{
    /// <summary>
    /// The last frame sent trails the tick count by four: 6 ticks end at frame 2, and 13 at frame
    /// 9. With a wait of 10 the first snapshot leaves at tick 12, for frame 8.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 6, new[] { 1, 2 })]
    [InlineData(true, 10, 13, new[] { 8, 9 })]
    [InlineData(false, 0, 8, new int[0])]
    public void A_client_sends_one_snapshot_per_tick_input_depth_plus_one_frames_behind(bool enabled, int waitFrames, int ticks, int[] frames)
    {
        Params.Instance.EnableSnapshotCompare = enabled;
        Params.Instance.EnableSnapshotMgr = true;
        Params.Instance.SnapshotCompareWaitFrames = waitFrames;
        var provider = new FakeNetworkProvider();
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);
        framework.Core.FrameController.Start(0, 0);

        for (int i = 0; i < ticks; i++)
        {
            Step(framework);
        }

        // Reads the frames back from the serialised bytes, so the order and content are those
        // actually sent.
        List<int> sent = provider.SentOfType(MessageType.Internal)
            .Where(m => m.ObjectType == (int)InternalMessageId.IidSnapshotCompareReq)
            .Select(m => MsgSnapshotCompareReq.Parser.ParseFrom(m.Data!.WrittenSpan).Snapshot.Frame)
            .ToList();
        Assert.Equal(frames, sent);
        // The manager counts a frame for each Step when comparison is on, and stays at 0 when it
        // is off.
        Assert.Equal(enabled ? ticks : 0, ((DebugMgrClient)framework.Core.DebugMgr!).FrameCount);
    }

    [Fact]
    public void The_server_answers_each_comparison_and_reports_only_real_differences()
    {
        Params.Instance.EnableSnapshotMgr = true;
        (FakeNetworkProvider client, FakeNetworkProvider server) = FakeNetworkProvider.Pair(clientHostId: 2);
        var store = new ObjectMgr();
        store.RegisterObjectType(new TestObject(), NetworkType.TCP);
        var snapshots = new SnapshotMgr(store);
        var manager = new DebugMgrServer(new DependencyPack(new FrameController(new FakeStatus()), new FakeStatus { IsServer = true }, store, snapshots, server));
        manager.Initialize();
        var failures = new List<(int Frame, int Host)>();
        manager.OnSnapshotCompareFail += (snap, host) => failures.Add((snap.Frame, host));
        ObjectBase obj = store.CreateObject(TestObject.TypeId, GameId.NullId, 0, null)!;
        store.AddObject(obj);
        snapshots.ForceSnapshot(5);
        // Makes 5 the last frame the manager has processed, which the log line checked below
        // quotes.
        manager.FixedUpdate(5);
        // Both copies are rebuilt from the server's own snapshot, so the first must match. The
        // second keeps the object's id but swaps its data, and the third names a frame the server
        // has no snapshot for.
        Snapshot same = new(snapshots.GetSnapshot(5)!.GetProto());
        Snapshot other = new(snapshots.GetSnapshot(5)!.GetProto());
        other.Objects.Clear();
        other.AddObject(TestObject.TypeId, obj.ObjectId, GameId.NullId, 0, [9, 9, 9, 9], 0);
        Snapshot unknown = new(6);

        foreach (Snapshot snapshot in new[] { same, other, unknown })
        {
            client.SendPacket(MessageData.CreatePooled(new SnapshotCompareReq(snapshot), MessageType.Internal, -1, null), NetworkType.TCP);
        }

        server.Deliver();

        List<(bool, int, int)> answers = server.Sent.Select(s => s.Message)
            .Select(m => (MsgSnapshotCompareRsp.Parser.ParseFrom(m.Data!.WrittenSpan), m.SendToHostSingle))
            .Select(a => (a.Item1.CompareOk, a.Item1.Frame, a.SendToHostSingle))
            .ToList();
        // Each request is answered to host 2 in the order sent. The missing frame 6 also gets a
        // negative answer, but does not raise OnSnapshotCompareFail, because nothing was compared.
        Assert.Equal([(true, 5, 2), (false, 5, 2), (false, 6, 2)], answers);
        Assert.Equal([(5, 2)], failures);
        Assert.Contains("log:* Snapshot compare results for frame 5 from hostId 2", Sink.Lines);
        Assert.Contains("log:DebugMgrServer: Unable to find server snapshot for frame 6.  Snapshot compare failed. Last frame processed is 5", Sink.Lines);
        // The client's snapshot is kept even when the server has none to set against it.
        Assert.NotNull(snapshots.GetClientSnapshot(2, 6));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_failed_comparison_engages_the_super_pause_in_the_third_update_when_enabled(bool enabled, bool engages)
    {
        Params.Instance.EnableSnapshotMgr = true;
        Params.Instance.EnableSuperPause = enabled;
        var provider = new FakeNetworkProvider();
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);
        framework.Core.FrameController.Start(0, 0);
        Step(framework);
        Step(framework);

        provider.Peer = new FakeNetworkProvider();
        // The link has to run both ways, so that what the peer sends reaches the client's
        // provider.
        provider.Peer.Peer = provider;
        provider.Peer.SendPacket(MessageData.CreatePooled(new SnapshotCompareRsp(false, 1), MessageType.Internal, -1, null), NetworkType.TCP);
        // Frame 1 lies within the two frames already stepped, while the client holds no frame 99,
        // so this answer only produces the error checked last, whether or not the pause is
        // enabled.
        provider.Peer.SendPacket(MessageData.CreatePooled(new SnapshotCompareRsp(false, 99), MessageType.Internal, -1, null), NetworkType.TCP);
        // Updates with zero elapsed time let the answers be handled without advancing the clock.
        // The pause must still be off after two of them and engage in the third.
        Step(framework, 0);
        Step(framework, 0);
        Assert.False(framework.Status.SuperPauseActive);
        Step(framework, 0);

        Assert.Equal(engages, framework.Status.SuperPauseActive);
        Assert.Equal(engages, Sink.Lines.Contains("log:SuperPause not implemented in RouterBase."));
        Assert.Contains("error:DebugMgrClient: Received snapshot compare fail message from server for frame 99 but no such frame was found.", Sink.Lines);
    }

    [Fact]
    public void Local_play_has_no_desync_check()
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);

        framework.RequestSnapshotCompare();

        // A local configuration gets the stub manager, so asking for a comparison has to pass
        // without logging an error.
        Assert.IsType<DebugMgrStub>(framework.Core.DebugMgr);
        Assert.Empty(Errors());
    }
}
