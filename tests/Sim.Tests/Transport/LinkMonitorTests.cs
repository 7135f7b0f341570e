/*
 * Tests LinkMonitor, which sends pings through its parent, answers the peer's pings and judges the
 * link by how long no answer has come. FakeParent records what the monitor sends, and the test
 * clock stands still until a test advances it, so limits can be checked to the millisecond. Update
 * does the sending, whereas WarnState and PingValid follow the clock without it. The last test
 * runs a monitor inside a real connection, whose Update turns changes of these states into
 * reported errors.
 */
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Connection;
using Corvid.Proto;
using Corvid.Utility;

namespace Sim.Tests.Transport;

public sealed class LinkMonitorTests : TransportTestBase
{
    [Fact]
    public void Pings_leave_every_1500_ms_after_a_one_second_head_start_and_answers_set_the_ping_time()
    {
        var parent = new FakeParent();
        var monitor = new LinkMonitor(parent) { SuspendPing = false };
        var sentAt = new List<double>();
        // A ping needs more than the full interval, and the clock moves in steps of 100 ms. At
        // 2500 the wait is exactly used up, so the first goes at 2600; 1500 later is 4100, again
        // not enough, so the next goes at 4200 and then 5800.
        for (int ms = 0; ms <= 6000; ms += 100)
        {
            int before = parent.Pings.Count;
            monitor.Update();
            if (parent.Pings.Count > before)
            {
                sentAt.Add(ms);
            }

            Clock.AdvanceMs(100);
        }

        // First ping after more than 2.5 s (1 s head start plus the 1.5 s interval), then every interval.
        Assert.Equal([2600, 4200, 5800], sentAt);
        // The loop leaves the clock at 6100. With 42 more it is 6142, which is 342 ms after the
        // last ping at 5800, the timestamp echoed in the answer.
        Clock.AdvanceMs(42);
        monitor.HandlePacket(Protocol(ControlMessageId.CidPingRsp, new MsgPingRsp { Timestamp = parent.Pings[^1] }));
        Assert.Equal(342, monitor.GetPing());
        Assert.False(monitor.WarnState);
    }

    [Fact]
    public void Silence_warns_after_9_s_and_times_out_at_19_s_and_the_long_setting_moves_both()
    {
        var monitor = new LinkMonitor(new FakeParent()) { SuspendPing = false };
        Clock.AdvanceMs(9000);
        Assert.False(monitor.WarnState);
        Clock.AdvanceMs(1);
        Assert.True(monitor.WarnState);
        Assert.True(monitor.PingValid);
        // The silence is now 9001 + 9998 = 18999 ms, the last millisecond that still counts as
        // alive.
        Clock.AdvanceMs(9998);
        Assert.True(monitor.PingValid);

        // A silence of exactly 19 s is already a time-out.
        Clock.AdvanceMs(1);
        Assert.False(monitor.PingValid);

        // Counted from this call, the warning comes after 18000 ms and not after 9000, and at
        // 30001 ms the link has timed out. The silence of 19 s before the call no longer counts
        // against it.
        monitor.SetLongPing();
        Clock.AdvanceMs(17999);
        Assert.False(monitor.WarnState);
        Clock.AdvanceMs(2);
        Assert.True(monitor.WarnState);
        Clock.AdvanceMs(12000);
        Assert.False(monitor.PingValid);
    }

    [Fact]
    public void A_wall_clock_step_neither_raises_a_time_out_nor_hides_silence()
    {
        var monitor = new LinkMonitor(new FakeParent()) { SuspendPing = false };
        Clock.StepWallClock(TimeSpan.FromHours(1));
        Assert.True(monitor.PingValid);
        Assert.False(monitor.WarnState);
        Clock.StepWallClock(TimeSpan.FromHours(-2));
        // By the wall clock the last sign of life now lies in the future, so a silence measured
        // there would be negative. The time-out still comes, because silence is measured in
        // elapsed time.
        Clock.AdvanceMs(19000);
        Assert.False(monitor.PingValid);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Disabled_or_suspended_pinging_sends_nothing_and_never_warns(bool disablePing, bool suspend)
    {
        Params.Instance.DisablePing = disablePing;
        var parent = new FakeParent();
        var monitor = new LinkMonitor(parent) { SuspendPing = suspend };
        // Thirty seconds pass, well beyond both the 9 s and the 19 s limit, so either switch has
        // to stop the judging as well as the sending.
        for (int i = 0; i < 300; i++)
        {
            Clock.AdvanceMs(100);
            monitor.Update();
        }

        Assert.Empty(parent.Pings);
        Assert.False(monitor.WarnState);
        Assert.True(monitor.PingValid);
        Assert.Equal(0, monitor.LastValidPing);
    }

    [Fact]
    public void Supressed_pinging_sends_nothing_but_silence_still_grows()
    {
        var parent = new FakeParent();
        var monitor = new LinkMonitor(parent) { SuspendPing = false, SupressPing = true };
        // Twenty seconds of silence exceed the 19 s limit. In contrast to SuspendPing, SupressPing
        // stops just the sending, so a link held in this state times out.
        for (int i = 0; i < 200; i++)
        {
            Clock.AdvanceMs(100);
            monitor.Update();
        }

        Assert.Empty(parent.Pings);
        Assert.False(monitor.PingValid);
    }

    [Fact]
    public void A_peer_ping_is_answered_with_its_timestamp_also_while_suspended_and_does_not_count_as_hearing_from_it()
    {
        var parent = new FakeParent();
        var monitor = new LinkMonitor(parent);
        Clock.AdvanceMs(10000);

        monitor.HandlePacket(Protocol(ControlMessageId.CidPing, new MsgPing { Timestamp = 123456789 }));
        // Suspension hides the warning, so it is lifted to read the state. After 10 s the warning
        // stands, which shows that neither the peer's ping nor lifting the suspension restarts the
        // count.
        monitor.SuspendPing = false;

        Assert.Equal([123456789L], parent.Answers);
        Assert.True(monitor.WarnState);
    }

    [Fact]
    public void An_unreadable_ping_is_logged_and_dropped()
    {
        var parent = new FakeParent();
        var monitor = new LinkMonitor(parent);
        MessageData bad = Message(MessageType.Protocol, 3, (int)ControlMessageId.CidPing);

        monitor.HandlePacket(bad);

        Assert.Empty(parent.Answers);
        // The text names host 3 although the parent's ConnectionId holds 4: the number is taken
        // from the message and not from the link.
        Assert.Contains(Errors(), l => l.StartsWith("error:NetworkServer: FrameController HandlePacket ping hostId 3 received exception", StringComparison.Ordinal));
        bad.Free();
    }

    [Fact]
    public void A_connection_reports_each_warning_edge_and_a_ping_time_out_only_once()
    {
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        List<NetError> errors = RecordErrors(client);
        client.LinkMonitor!.SuspendPing = false;

        // Each round is silent for 9.5 s, enough to warn but not to time out, and then gets an
        // answer. That gives one Detected and one Resolved per round.
        for (int round = 0; round < 2; round++)
        {
            Clock.AdvanceMs(9500);
            client.Update();
            AnswerLastPing(client);
            client.Update();
        }

        // The two updates after these long silences add one Detected and one PingError between
        // them; a link that stays dead does not repeat either.
        Clock.AdvanceMs(19500);
        client.Update();
        Clock.AdvanceMs(19500);
        client.Update();

        Assert.Equal(
            [NetErrorType.NetProblemDetected, NetErrorType.NetProblemResolved, NetErrorType.NetProblemDetected, NetErrorType.NetProblemResolved, NetErrorType.NetProblemDetected, NetErrorType.PingError],
            errors.Select(e => e.Type));
        _ = server;
    }

    private static MessageData Protocol(ControlMessageId id, Google.Protobuf.IMessage payload) =>
        MessageData.CreateProtocolMessage((int)id, payload, false);

    // Feeds the monitor an answer as if the server had echoed a ping just now.
    private static void AnswerLastPing(NetworkConnectionBase link)
    {
        MessageData answer = Protocol(ControlMessageId.CidPingRsp, new MsgPingRsp { Timestamp = TimeUtils.UtcNow.Ticks });
        link.LinkMonitor!.HandlePacket(answer);
        answer.Free();
    }

    /// <summary>
    /// Sorts packets by ObjectType: a ping goes to Pings, and whatever else arrives is parsed as an
    /// answer. It keeps the timestamps and not the packets, so it takes no ownership of them.
    /// </summary>
    private sealed class FakeParent : ILinkMonitorParent
    {
        public List<long> Pings { get; } = [];

        public List<long> Answers { get; } = [];

        public NetworkConnectionId ConnectionId { get; } = new(4, NetworkType.TCP);

        public void SendPacket(MessageData packet)
        {
            if (packet.ObjectType == (int)ControlMessageId.CidPing)
            {
                Pings.Add(MsgPing.Parser.ParseFrom(packet.Data!.WrittenSpan).Timestamp);
            }
            else
            {
                Answers.Add(MsgPingRsp.Parser.ParseFrom(packet.Data!.WrittenSpan).Timestamp);
            }
        }
    }
}
