/*
 * Exercises DualKcpTcp, which has one message sent over both links and lets through the copy that
 * arrives first. A copy is marked in MessageData.DualKcpTcp with the sequence number shifted left
 * by two plus two link bits, and the receiving side remembers numbers per sending host to
 * recognise the twin. The tests play both sides on one object: the Configure methods mark the
 * copies, DualSent moves on to the next number, and ShouldForwardReceive decides and counts. The
 * constructor turns on the shared Params that duplication needs, and the theory overrides them per
 * case.
 */
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;

namespace Sim.Tests.Transport;

public sealed class DualSendingTests : TransportTestBase
{
    public DualSendingTests()
    {
        Params.Instance.RoutingMode = Params.FRouteType.ClientServer;
        Params.Instance.EnableDualKcpTcp = true;
    }

    /// <summary>
    /// The first three rows meet every condition; the other five break one apiece: the message type
    /// twice, then the link asked for, the routing mode and the switch.
    /// </summary>
    [Theory]
    [InlineData(Params.FRouteType.ClientServer, true, NetworkType.DualKcpTcp, MessageType.Input, true)]
    [InlineData(Params.FRouteType.ClientServer, true, NetworkType.DualKcpTcp, MessageType.UpdateObject, true)]
    [InlineData(Params.FRouteType.ClientServer, true, NetworkType.DualKcpTcp, MessageType.Direct, true)]
    [InlineData(Params.FRouteType.ClientServer, true, NetworkType.DualKcpTcp, MessageType.RPC, false)]
    [InlineData(Params.FRouteType.ClientServer, true, NetworkType.DualKcpTcp, MessageType.Internal, false)]
    [InlineData(Params.FRouteType.ClientServer, true, NetworkType.TCP, MessageType.Input, false)]
    [InlineData(Params.FRouteType.Lockstep, true, NetworkType.DualKcpTcp, MessageType.Input, false)]
    [InlineData(Params.FRouteType.ClientServer, false, NetworkType.DualKcpTcp, MessageType.Input, false)]
    public void Only_time_critical_messages_asked_for_the_dual_path_in_client_server_routing_are_duplicated(Params.FRouteType mode, bool enabled, NetworkType link, MessageType type, bool duplicated)
    {
        Params.Instance.RoutingMode = mode;
        Params.Instance.EnableDualKcpTcp = enabled;
        var dual = new DualKcpTcp();
        MessageData message = Message(type, 1);

        Assert.Equal(duplicated, dual.ShouldDuplicate(message, link));
        message.Free();
    }

    [Fact]
    public void The_first_copy_of_a_pair_is_forwarded_and_its_twin_dropped_and_counted_by_link()
    {
        var dual = new DualKcpTcp();
        // Six calls take the sequence from 1 to 7, so the marks below are 7 << 2 = 28, plus 2 for
        // KCP (30) and plus 1 for TCP (29).
        for (int i = 1; i < 7; i++)
        {
            dual.DualSent();
        }

        MessageData kcp = Message(MessageType.Input, 1);
        MessageData tcp = Message(MessageType.Input, 1);
        dual.ConfigureMessageForKCP(kcp);
        dual.ConfigureMessageForTCP(tcp);
        Assert.Equal((30, 29), (kcp.DualKcpTcp, tcp.DualKcpTcp));

        Assert.True(dual.ShouldForwardReceive(tcp));
        Assert.False(dual.ShouldForwardReceive(kcp));
        // TCP came first, so the win is booked to TCP and the drop to KCP. The host's entry stays
        // in the map after its pair is complete.
        Assert.Equal((1, 0, 0, 1, 1), (dual.StatsTcpFirst, dual.StatsKcpFirst, dual.StatsTcpDropped, dual.StatsKcpDropped, dual.MapSize));

        // Per sending host: the same pair from another host is its own.
        tcp.HostId = 4;
        Assert.True(dual.ShouldForwardReceive(tcp));
        Assert.Equal(2, dual.MapSize);

        // Unmarked messages always pass; odd link bits are de-duplicated but counted nowhere.
        kcp.DualKcpTcp = 0;
        Assert.True(dual.ShouldForwardReceive(kcp));
        kcp.DualKcpTcp = (40 << 2) | 3;
        Assert.True(dual.ShouldForwardReceive(kcp));
        Assert.False(dual.ShouldForwardReceive(kcp));
        Assert.Equal((2, 0, 0, 1), (dual.StatsTcpFirst, dual.StatsKcpFirst, dual.StatsTcpDropped, dual.StatsKcpDropped));
        kcp.Free();
        tcp.Free();
    }

    [Fact]
    public void The_sequence_starts_again_at_1_after_536870910()
    {
        var dual = new DualKcpTcp();
        // Reflection reaches the counter by its name, so renaming the field breaks this test at
        // run time and not at compile time.
        var field = typeof(DualKcpTcp).GetField("m_sequenceNumber", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        field.SetValue(dual, 536870910);
        MessageData message = Message(MessageType.Input, 1);
        dual.ConfigureMessageForKCP(message);
        // The largest KCP mark is 2147483640 + 2 = 2147483642, which still fits an int.
        Assert.Equal((536870910 << 2) + 2, message.DualKcpTcp);

        dual.DualSent();

        Assert.Equal(1, dual.SequenceNumber);
        message.Free();
    }

    [Fact]
    public void A_twin_that_never_comes_is_given_up_so_pending_sets_stay_bounded_and_a_reused_number_is_forwarded()
    {
        var dual = new DualKcpTcp();
        MessageData message = Message(MessageType.Input, 1);

        // One link is dead: every first copy waits in vain.
        for (int sequence = 1; sequence <= DualKcpTcp.MaxPendingPerHost + 500; sequence++)
        {
            message.DualKcpTcp = (sequence << 2) + DualKcpTcp.k_tcp;
            Assert.True(dual.ShouldForwardReceive(message));
        }

        Assert.Equal(DualKcpTcp.MaxPendingPerHost, dual.PendingCount(message.HostId));

        // Long after, the same number (the counter came round) is a new pair, not the lost twin.
        Clock.AdvanceMs(DualKcpTcp.PendingLifetimeMs + 1);
        // Marked for KCP, the opposite link to the first copies, so a remembered 4000 would make
        // this look like a late twin. The count of 1 afterwards shows that this one call also
        // cleared out the expired numbers.
        message.DualKcpTcp = (4000 << 2) + DualKcpTcp.k_kcp;
        Assert.True(dual.ShouldForwardReceive(message));
        Assert.Equal(1, dual.PendingCount(message.HostId));
        message.Free();
    }
}
