/*
 * Exercises the exchange by which a joining client takes over the server's frame, time within the
 * tick and, when enabled, its world. In the full path RaiseStart makes the client send a request,
 * Deliver lets the server manager answer, and Step makes the client apply the answer, so these
 * three calls must keep that order. The tests of the server alone pass a request straight to
 * HandlePacket and read the reply through SentAnswer. Switches on the shared Params.Instance are
 * set before the step that depends on them, and results show up as ids, log lines, notifications
 * and enabled traffic.
 */
using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.Core.StateInit;
using Corvid.EntryPoint;
using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Collections;
using Corvid.Utility.Snapshot;
using Sim.Tests.Messages;

namespace Sim.Tests.Core;

/// <summary>A client facade and a server-side state-initialization manager joined by a fake provider pair.</summary>
public sealed class StateInitTests : CoreTestBase
{
    private readonly FakeNetworkProvider m_client;
    private readonly FakeNetworkProvider m_server;
    private readonly FrameController m_serverFrames;
    /// <summary>
    /// Separate from the client framework's own store, so an object seen on the client can only
    /// have come through an answer.
    /// </summary>
    private readonly ObjectMgr m_serverStore = new();
    private readonly SnapshotMgr m_serverSnapshots;
    private readonly StateInitMgrServer m_serverMgr;

    /// <summary>
    /// Wires the server by hand instead of through a framework, which lets a test set its frame,
    /// store and snapshots directly. The packet handler is attached before Start, and TestObject is
    /// registered before any test creates one.
    /// </summary>
    public StateInitTests()
    {
        (m_client, m_server) = FakeNetworkProvider.Pair(clientHostId: 4);
        m_serverFrames = new FrameController(new FakeStatus { IsServer = true });
        m_serverStore.RegisterObjectType(new TestObject(), NetworkType.TCP);
        m_serverSnapshots = new SnapshotMgr(m_serverStore);
        m_serverMgr = new StateInitMgrServer(m_serverFrames, new MessageRouter(), m_serverSnapshots, m_server);
        m_server.OnInternalPacketReceive += m_serverMgr.HandlePacket;
        m_serverMgr.Start();
    }

    /// <summary>
    /// The tick is 30 ms. With 10 ms left the server is 20 ms into its tick; 45 ms of latency
    /// counts only as 45 mod 30 = 15, and 20 + 15 = 35 gives frame 501 with 5 ms over. Out-of-range
    /// input is clamped: 99 left and -7 latency yield 0. The lockstep row keeps frame 500 and
    /// expects the 15 ms of latency alone.
    /// </summary>
    [Theory]
    [InlineData(Params.FRouteType.ClientServer, 500, 10, 45, 501, 5)]
    [InlineData(Params.FRouteType.ClientServer, 500, 0, 0, 501, 0)]
    [InlineData(Params.FRouteType.ClientServer, 500, 30, 29, 500, 29)]
    [InlineData(Params.FRouteType.ClientServer, 500, 99, -7, 500, 0)]
    [InlineData(Params.FRouteType.Lockstep, 500, 10, 45, 500, 15)]
    public void The_start_frame_takes_the_latency_below_one_tick_and_the_servers_time_left(Params.FRouteType mode, int serverFrame, int left, int halfRoundTrip, int frame, int accumulated)
    {
        Params.Instance.RoutingMode = mode;

        Assert.Equal((frame, accumulated), StateInitMgrClient.ComputeStart(serverFrame, left, halfRoundTrip, 30));
    }

    [Fact]
    public void A_client_starts_where_the_server_is_corrected_by_half_the_round_trip_and_both_let_traffic_through()
    {
        // 20 ms into a 30 ms tick, so the answer carries 10 ms left, as in the first row of the
        // theory above.
        m_serverFrames.ResetFrameTo(500, 20);
        CorvidFramework framework = Client(Params.FRouteType.ClientServer);

        m_client.RaiseStart();
        m_server.Deliver();
        // The clock moves after the request was sent and before the answer is processed, so the
        // whole 90 ms counts as round trip and half of it, 45 ms, as latency.
        Clock.AdvanceMs(90);
        Step(framework, 0);

        Assert.Equal((501, 5f), (framework.Status.CurrentFrame, framework.Core.FrameController.CurrentFrameTime));
        Assert.True(framework.Status.StateInitComplete);
        Assert.Equal([4], m_client.TrafficEnabled);
        Assert.Equal([4], m_server.TrafficEnabled);
        Assert.Contains("log:StateInitMgrClient: HostId 4 frame 500 real 501-5 rtt/2 45 " + (Clock.GetUtcNow().UtcTicks / TimeSpan.TicksPerMillisecond), Sink.Lines);
        Assert.Equal(2, Notifications.OfType<NotificationStateInitComplete>().Count(n => !n.Reinit && !n.IsReconnect));
    }

    /// <summary>
    /// What is left is 30 minus the accumulated time and the current delta, never below zero: 10 +
    /// 5 leaves 15, while 25 + 10 = 35 has already passed the tick and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(25, 10, 0)]
    [InlineData(10, 5, 15)]
    [InlineData(0, 0, 30)]
    public void The_server_answers_the_time_left_until_its_next_tick(float accumulated, float delta, int left)
    {
        m_serverFrames.ResetFrameTo(12, (int)accumulated);
        Timebase.DeltaTimeMs = delta;

        m_serverMgr.HandlePacket(Request(new StateInitReq { Timestamp = 77 }));

        StateInitRsp answer = SentAnswer();
        Assert.Equal((12, left, 77L, false), (answer.StartFrame, answer.DeltaTime, answer.Timestamp, answer.IsReinit));
        Assert.Null(answer.Snapshot);
        Assert.Contains("log:StateInitMgrServer: Params.UseSnapshotInitForStateInit is set false.  No state initialization data sent to client.", Sink.Lines);
    }

    [Fact]
    public void With_snapshots_for_state_init_the_client_builds_the_servers_world_with_the_servers_ids()
    {
        Params.Instance.UseSnapshotForStateInit = true;
        Params.Instance.EnableSnapshotMgr = true;
        AddServerObject(10);
        AddServerObject(20);
        m_serverFrames.ResetFrameTo(8, 0);
        // Archives the state that the answer for frame 8 draws on. Without an archived snapshot
        // the server sends none, as the next test shows.
        m_serverSnapshots.FixedUpdate(7);
        CorvidFramework framework = Client(Params.FRouteType.ClientServer);
        var created = new List<int>();
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, o => created.Add(o.ObjectId.Value));

        m_client.RaiseStart();
        m_server.Deliver();
        Step(framework, 0);

        // The ids are those the server's store gave out, in creation order.
        Assert.Equal([2, 4], created);
        Assert.Equal(20, ((TestObject)framework.GetObject(ObjectId.CreateRaw(4))!).Value);
        // The id counter comes across as well, so later ids on the client continue from the
        // server's position rather than colliding with the objects just received.
        Assert.Equal(m_serverStore.GetCurrentObjectId(), framework.GetCurrentObjectId());
        Assert.Equal(8, framework.Status.CurrentFrame);
    }

    [Fact]
    public void Without_an_archived_snapshot_the_server_answers_without_state()
    {
        Params.Instance.UseSnapshotForStateInit = true;
        Params.Instance.EnableSnapshotMgr = true;
        m_serverFrames.ResetFrameTo(8, 0);

        m_serverMgr.HandlePacket(Request(new StateInitReq()));

        Assert.Null(SentAnswer().Snapshot);
        Assert.Contains("warn:StateInitMgrServer: Unable to get state snapshot for frame 8.  No state information sent to client.", Sink.Lines);
    }

    /// <summary>
    /// A reconnection takes two rounds. The first answer only marks the reconnect, and traffic
    /// stays off on both sides; the client then sends a reinit request by itself, and the second
    /// answer brings the state and opens traffic. This test neither sets a snapshot switch nor
    /// archives a snapshot, yet the state arrives.
    /// </summary>
    [Fact]
    public void A_filter_that_knows_the_host_marks_a_reconnection_and_the_client_asks_for_its_state_at_once()
    {
        AddServerObject(10);
        AddServerObject(20);
        m_serverFrames.ResetFrameTo(3, 0);
        // A non-null list marks host 4 as known and also limits what it receives: only object 2
        // arrives, although the server holds 2 and 4. Null means the host is new.
        m_serverMgr.RegisterSnapshotFilter((host, reinit) => host == 4 ? new DistinctList<ObjectId> { ObjectId.CreateRaw(2) } : null);
        CorvidFramework framework = Client(Params.FRouteType.ClientServer);
        var created = new List<int>();
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, o => created.Add(o.ObjectId.Value));

        m_client.RaiseStart();
        m_server.Deliver();
        Step(framework, 0);

        Assert.Empty(m_server.TrafficEnabled);
        Assert.Empty(m_client.TrafficEnabled);
        NotificationStateInitComplete first = Notifications.OfType<NotificationStateInitComplete>().Last();
        Assert.Equal((false, true), (first.Reinit, first.IsReconnect));
        Assert.Equal((int)InternalMessageId.IidStateReinitReq, m_client.Sent[^1].Message.ObjectType);

        m_server.Deliver();
        Step(framework, 0);

        Assert.Equal([4], m_server.TrafficEnabled);
        Assert.Equal([4], m_client.TrafficEnabled);
        Assert.Equal([2], created);
        NotificationStateInitComplete second = Notifications.OfType<NotificationStateInitComplete>().Last();
        Assert.Equal((true, false), (second.Reinit, second.IsReconnect));
    }

    /// <summary>
    /// The first answer settles the request, so a second copy must neither create the object again
    /// nor pass without a warning.
    /// </summary>
    [Fact]
    public void An_answer_for_no_outstanding_request_is_ignored()
    {
        AddServerObject(10);
        Params.Instance.UseSnapshotForStateInit = true;
        m_serverFrames.ResetFrameTo(3, 0);
        CorvidFramework framework = Client(Params.FRouteType.ClientServer);
        int created = 0;
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, _ => created++);
        m_client.RaiseStart();
        m_server.Deliver();
        // Picked up before Step; the copy handed in later is a clone, separate from the message
        // the client has already processed.
        MessageData answer = m_server.Sent[^1].Message;

        Step(framework, 0);
        m_client.Receive(answer.Clone());

        Assert.Equal(1, created);
        Assert.Single(Warnings(), l => l.StartsWith("warn:StateInitMgrClient: state initialization answer for a request that is not outstanding", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_that_does_not_parse_is_logged_by_the_server()
    {
        MessageData request = Request(new StateInitReq());
        request.Data!.Clear();
        // A lone 0xFF has the varint continuation bit set with nothing after it, so parsing runs
        // out of input. Advance is what commits the byte written into the span.
        request.Data.GetSpan(1)[0] = 0xFF;
        request.Data.Advance(1);

        m_serverMgr.HandlePacket(request);

        Assert.Empty(m_server.Sent);
        Assert.Single(Errors(), l => l.StartsWith("error:NetworkServer: StateInitMgrServer HandlePacket, Packet from hostId 4 received exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a request as if it came from host 4; the server addresses its answer to that id and
    /// names it in its error log.
    /// </summary>
    private static MessageData Request(ObjectBase request)
    {
        MessageData message = MessageData.CreatePooled(request, MessageType.Internal, -1, null);
        message.HostId = 4;
        return message;
    }

    private CorvidFramework Client(Params.FRouteType mode) => Framework(Params.FConfig.Client, mode, m_client);

    private void AddServerObject(int value)
    {
        ObjectBase obj = m_serverStore.CreateObject(TestObject.TypeId, GameIdNull, 0, null)!;
        ((TestObject)obj).Value = value;
        m_serverStore.AddObject(obj);
    }

    private static Corvid.Utility.GameId GameIdNull => Corvid.Utility.GameId.NullId;

    /// <summary>
    /// Takes the last message sent, checks that it is a state answer addressed to host 4, and
    /// decodes it from its serialized bytes, so the assertions see what a client would read. At
    /// least one message must have been sent.
    /// </summary>
    private StateInitRsp SentAnswer()
    {
        MessageData sent = m_server.Sent[^1].Message;
        Assert.Equal((MessageType.Internal, (int)InternalMessageId.IidStateInitRsp, 4), (sent.MsgType, sent.ObjectType, sent.SendToHostSingle));
        var answer = new StateInitRsp();
        answer.Deserialize(sent.Data!);
        return answer;
    }
}
