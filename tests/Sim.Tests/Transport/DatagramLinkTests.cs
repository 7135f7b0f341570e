/*
 * Runs the KCP and lossy UDP links over real loopback sockets and checks what they do with excess,
 * empty, foreign, malformed and lost datagrams. Some tests bind one link and use a plain socket as
 * the remote side, which allows raw bytes to be sent; others join two links with DatagramPair.
 * Links make progress when they are updated, either directly or through the inherited PumpUntil
 * and Receive helpers. Packet loss and statistics are switched on in the shared Params.Instance
 * before the links are created.
 */
using System.Net;
using System.Net.Sockets;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Connection;
using Corvid.Network.Sockets;
using Kcp;

namespace Sim.Tests.Transport;

public sealed class DatagramLinkTests : TransportTestBase
{
    // A KCP acknowledgement of conversation 0 for a segment nobody sent: valid, and ignored by the engine.
    private static readonly byte[] s_idleAck = Hex("00000000 52 00 8000 00000000 00000000 00000000 00000000");

    /// <summary>
    /// Half as many again as the cap are sent, so the first update must stop early and the second
    /// can finish: 100 + 50 for KCP, 10 + 5 for the lossy link.
    /// </summary>
    [Theory]
    [InlineData(NetworkType.KCP, 150, 100)]
    [InlineData(NetworkType.UDPLossy, 15, 10)]
    public void One_update_reads_at_most_the_link_cap_of_waiting_datagrams(NetworkType linkType, int sent, int cap)
    {
        Params.Instance.EnableLinkStats = true;
        using Socket peer = Loopback();
        NetworkConnectionBase link = Track<NetworkConnectionBase>(linkType == NetworkType.KCP ? new NetworkConnectionKCP(null, null) : new NetworkConnectionUdpL(null, null));
        // Port 0 lets the system choose a free port, so LocalAddress is usable as a target after
        // Bind and not before.
        Assert.False(link.Bind(IPAddress.Loopback, 0).Error);
        link.Connect((IPEndPoint)peer.LocalEndPoint!);
        // A KCP link needs a well-formed segment, or it would close with an error before the cap
        // is reached.
        byte[] datagram = linkType == NetworkType.KCP ? s_idleAck : Bytes(Message(MessageType.Direct, 8));
        for (int i = 0; i < sent; i++)
        {
            peer.SendTo(datagram, link.LocalAddress);
        }

        link.Update();
        int afterFirst = link.LinkStats()!.SocketPacketsReceived;
        link.Update();

        Assert.Equal(cap, afterFirst);
        // The counter runs on across updates, so the second reading is the total sent and not the
        // remainder.
        Assert.Equal(sent, link.LinkStats()!.SocketPacketsReceived);
    }

    [Theory]
    [InlineData(NetworkType.KCP)]
    [InlineData(NetworkType.UDPLossy)]
    public void An_empty_datagram_is_dropped_and_counted_and_the_datagrams_behind_it_still_arrive(NetworkType linkType)
    {
        using Socket peer = Loopback();
        NetworkConnectionBase link = Track<NetworkConnectionBase>(linkType == NetworkType.KCP ? new NetworkConnectionKCP(null, null) : new NetworkConnectionUdpL(null, null));
        Assert.False(link.Bind(IPAddress.Loopback, 0).Error);
        link.Connect((IPEndPoint)peer.LocalEndPoint!);
        MessageData sent = Message(MessageType.Direct, 40, seed: 9);
        // Serialised before Free, because the message may be reused by the pool afterwards.
        byte[] body = Bytes(sent);
        sent.Free();

        // Nothing waits in the socket but the empty datagram's zero bytes, then the peer's real traffic.
        peer.SendTo([], link.LocalAddress);
        // A bare KCP engine plays the remote side. It must use the link's conversation number,
        // since a segment from another conversation is treated as an error.
        using var engine = new KcpEngine(NetworkSocketKcp.Conversation, (buffer, length) => peer.SendTo(buffer.AsSpan(0, length), SocketFlags.None, link.LocalAddress));
        if (linkType == NetworkType.KCP)
        {
            engine.NoDelay(NetworkSocketKcp.NoDelayMode, NetworkSocketKcp.IntervalMs, NetworkSocketKcp.FastResend, NetworkSocketKcp.NoCongestionWindow);
            // Stream mode makes the two sends below one run of bytes, which the receiver divides
            // by the length sent first.
            engine.StreamMode = true;
            // Four bytes of length precede the body; without them the receiver would take the
            // start of the body for a length.
            engine.Send(BitConverter.GetBytes(body.Length));
            engine.Send(body);
            // Send merely queues; this call puts the segments on the wire.
            engine.Update();
        }
        else
        {
            peer.SendTo(body, link.LocalAddress);
        }

        List<MessageData> received = Receive(link, 1, [link], 400);

        Assert.Equal(body, Bytes(Assert.Single(received)));
        // The empty datagram is counted once, and the body received above shows that it neither
        // ended the reading nor closed the link.
        Assert.Equal(1, ((NetworkSocketDatagram)link.LinkSocket!).EmptyDatagramsDropped);
        received.ForEach(m => m.Free());
    }

    [Fact]
    public void Datagrams_before_the_connect_or_from_another_sender_never_reach_the_link()
    {
        using Socket server = Loopback();
        using Socket stranger = Loopback();
        NetworkConnectionUdpL link = Track(new NetworkConnectionUdpL(null, null));
        Assert.False(link.Bind(IPAddress.Loopback, 0).Error);
        byte[] datagram = Bytes(Message(MessageType.Direct, 8));

        server.SendTo(datagram, link.LocalAddress);
        // Read while no remote address is known, so even the later server's datagram is dropped.
        // Without this update it would still be queued when Connect runs.
        link.Update();
        link.Connect((IPEndPoint)server.LocalEndPoint!);
        stranger.SendTo(datagram, link.LocalAddress);
        server.SendTo(datagram, link.LocalAddress);
        link.Update();

        MessageData? only = link.GetPacket();
        Assert.NotNull(only);
        // Three equal datagrams were sent, and the one the server sent after Connect is the one
        // that gets through.
        Assert.Null(link.GetPacket());
        // The early one is read and dropped here; the stranger's is dropped here or, once connected, by the platform.
        Assert.InRange(((NetworkSocketDatagram)link.LinkSocket!).ForeignDatagramsDropped, 1, 2);
        Assert.Equal(server.LocalEndPoint, link.RemoteAddress());
        only.Free();
    }

    /// <summary>
    /// A KCP header has 24 bytes with little-endian numbers. The first row is 5 bytes long, too
    /// short for a header; the second names conversation 1 instead of 0; the third announces
    /// 0x7FFFFFFF bytes of data and brings one.
    /// </summary>
    [Theory]
    [InlineData("0102030405")]
    [InlineData("01000000 51 00 8000 00000000 00000000 00000000 00000000")]
    [InlineData("00000000 51 00 8000 00000000 00000000 00000000 FFFFFF7F 00")]
    public void A_malformed_kcp_segment_closes_the_link_with_a_network_error(string segment)
    {
        using Socket peer = Loopback();
        NetworkConnectionKCP link = Track(new NetworkConnectionKCP(null, null));
        List<NetError> errors = RecordErrors(link);
        Assert.False(link.Bind(IPAddress.Loopback, 0).Error);
        link.Connect((IPEndPoint)peer.LocalEndPoint!);

        peer.SendTo(Hex(segment), link.LocalAddress);
        PumpUntil(() => errors.Count > 0, [link], 400);

        // Exactly one error is expected, so closing the link must not report the same failure
        // again.
        NetError error = Assert.Single(errors);
        Assert.IsType<NetErrorSocketReceive>(error);
        Assert.Equal(NetErrorSeverity.Fatal, error.Severity);
        Assert.False(link.IsConnected());
    }

    [Fact]
    public void A_kcp_stream_that_announces_an_impossible_length_closes_the_link()
    {
        (NetworkConnectionKCP a, NetworkConnectionKCP b) = DatagramPair(() => new NetworkConnectionKCP(null, null));
        List<NetError> errors = RecordErrors(b);
        var engine = ((NetworkSocketKcp)a.LinkSocket!).Engine;

        // Written straight into the engine to get past the framing of SendPacket. The segment
        // itself is valid; the fault lies in the first four stream bytes, FFFFFFFF, which stand
        // where the message length belongs.
        engine.Send(Hex("FFFFFFFF CD 00 00"));
        PumpUntil(() => errors.Count > 0, [a, b], 400);

        Assert.IsType<NetErrorSocketReceive>(Assert.Single(errors));
        Assert.False(b.IsConnected());
    }

    [Theory]
    [InlineData(10)]
    [InlineData(50)]
    public void With_loss_the_kcp_link_still_delivers_every_message_in_order(double lossPercent)
    {
        Params.Instance.EnablePacketLoss = true;
        Params.Instance.PacketLossPercent = lossPercent;
        (NetworkConnectionKCP a, NetworkConnectionKCP b) = DatagramPair(() => new NetworkConnectionKCP(null, null));
        const int count = 200;
        for (int i = 0; i < count; i++)
        {
            // Sizes run from 16 to 16 + 199 * 13 = 2603. The larger ones exceed a usual 1500-byte
            // network packet, so loss also strikes messages spread over several segments.
            MessageData message = Message(MessageType.Direct, 16 + (i * 13 % 3000), seed: i);
            message.SeqNum = i;
            a.SendPacket(message);
            message.Free();
        }

        List<MessageData> received = Receive(b, count, [a, b], 20000);

        // Comparing the whole sequence catches a missing, repeated or swapped message alike.
        Assert.Equal(Enumerable.Range(0, count), received.Select(m => m.SeqNum));
        // Guards the test itself: without a dropped packet the delivery check would prove nothing
        // about loss.
        Assert.True(((NetworkSocketKcp)a.LinkSocket!).PacketsDropped > 0);
        received.ForEach(m => m.Free());
    }

    [Fact]
    public void With_loss_the_lossy_link_loses_messages_for_good_and_reports_the_share_on_shutdown()
    {
        Params.Instance.EnablePacketLoss = true;
        Params.Instance.PacketLossPercent = 50;
        (NetworkConnectionUdpL a, NetworkConnectionUdpL b) = DatagramPair(() => new NetworkConnectionUdpL(null, null));
        for (int i = 0; i < 200; i++)
        {
            MessageData message = Message(MessageType.Direct, 16, seed: i);
            a.SendPacket(message);
            message.Free();
        }

        // Asks for 200 although about half will be lost, so the limit of 60 is what ends the wait.
        List<MessageData> received = Receive(b, 200, [a, b], 60);
        a.Shutdown();

        // 100 arrivals are expected with a standard deviation of about 7, so random variation
        // practically cannot leave this range.
        Assert.InRange(received.Count, 50, 150);
        var socket = (NetworkSocketUdpL)a.LinkSocket!;
        Assert.Equal(200, socket.PacketsSent);
        // PacketsSent includes the dropped ones, and every missing message must be explained by a
        // simulated drop.
        Assert.Equal(200 - received.Count, socket.PacketsDropped);
        Assert.Contains(Sink.Lines, l => l.StartsWith("log:NetworkSocketUdpL: Dropped " + socket.PacketsDropped + " packets out of 200 sent (", StringComparison.Ordinal));
        received.ForEach(m => m.Free());
    }

    [Fact]
    public void A_lossy_datagram_that_is_not_an_envelope_closes_the_link()
    {
        using Socket peer = Loopback();
        NetworkConnectionUdpL link = Track(new NetworkConnectionUdpL(null, null));
        List<NetError> errors = RecordErrors(link);
        Assert.False(link.Bind(IPAddress.Loopback, 0).Error);
        link.Connect((IPEndPoint)peer.LocalEndPoint!);

        // A lossy link treats a datagram as a complete message, so one unreadable byte is fatal
        // here, while an empty datagram is just skipped.
        peer.SendTo(Hex("CD"), link.LocalAddress);
        PumpUntil(() => errors.Count > 0, [link], 400);

        Assert.IsType<NetErrorSocketReceive>(Assert.Single(errors));
        Assert.False(link.IsConnected());
    }

    // Loopback delivers a datagram into the receiver's queue before the send returns, so what a test sent is waiting.
    private static Socket Loopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 gives each socket its own free port; the caller disposes the socket.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
