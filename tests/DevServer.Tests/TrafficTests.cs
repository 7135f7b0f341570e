/*
 * Checks how messages between the server and a network client are delivered, deduplicated, held
 * back or refused, over real loopback sockets. A typical test starts the server, connects a client
 * and calls InitializeState, without which gameplay is dropped, then pumps both ends until
 * counters or recorded sequence numbers reach the expected values. Sequence numbers identify
 * messages, so losses and duplicates show up as gaps and repeats. Where the input must be
 * something a proper client would not send, a bare socket takes its place.
 */
using System.Net;
using System.Net.Sockets;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using DevServer.Game;

namespace DevServer.Tests;

public sealed class TrafficTests : GameServerTestBase
{
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void Dual_sending_loses_and_duplicates_nothing_in_either_direction(double lossPercent)
    {
        Params.Instance.RoutingMode = Params.FRouteType.ClientServer;
        Params.Instance.EnableDualKcpTcp = true;
        Params.Instance.EnablePacketLoss = lossPercent > 0;
        Params.Instance.PacketLossPercent = lossPercent;
        StartServer();
        NetworkClient client = ConnectAndWait(udp: false);
        InitializeState(client);
        var atServer = new List<int>();
        var atClient = new List<int>();
        Server.OnGameplayMessage += (_, m) => atServer.Add(m.SeqNum);
        client.OnPacketReceive += m => atClient.Add(m.SeqNum);
        const int count = 1000;

        // The header has no increment, because the inner loop advances sent. Messages go out 25
        // per pump, so the 1000 take 40 pumps.
        for (int sent = 0; sent < count;)
        {
            for (int i = 0; i < 25 && sent < count; i++, sent++)
            {
                // Sizes run from 16 to 215 bytes and then start over, so the messages are not all
                // alike.
                MessageData message = Gameplay(sent, 16 + (sent % 200));
                client.SendPacket(message, NetworkType.DualKcpTcp);
                message.Free();
            }

            Pump();
        }

        // Waits for the second copies as well as the first: the client must have received 1000
        // messages and discarded 1000 duplicates. Stopping at the first copies would leave the
        // duplicate counts below unsettled.
        Assert.True(PumpUntil(() => atClient.Count >= count && client.GetInternalStat(DualKcpTcpConst.TcpDroppedStatName) + client.GetInternalStat(DualKcpTcpConst.KcpDroppedStatName) >= count, 4000));
        PumpFor(500);

        // Sorting first means that arrival order is not tested. A lost number or a repeated one
        // still makes the lists differ.
        Assert.Equal(Enumerable.Range(0, count), atServer.Order());
        Assert.Equal(Enumerable.Range(0, count), atClient.Order());
        // Each message is won by one link or the other. How they share the wins depends on timing,
        // so only the sum is fixed.
        Assert.Equal(count, client.GetInternalStat(DualKcpTcpConst.TcpFirstStatName) + client.GetInternalStat(DualKcpTcpConst.KcpFirstStatName));
        Assert.Equal(count, Server.DuplicatesDropped);
        Assert.Equal(1, client.GetInternalStat(DualKcpTcpConst.MapSize));
    }

    [Fact]
    public void A_200000_byte_enciphered_message_reaches_the_server_whole()
    {
        // Set before the server and the client start, so that both ends work with the same key and
        // vector.
        Params.Instance.EnableCrypto = true;
        Params.Instance.SecretKey = Hex("603e01f07fb708a8cd9928c3910cfcdb4f14896a908d0f7920f142acd9071d5f");
        Params.Instance.SecretIV = Hex("f0fbc4e6cc98292e97520c3d294b5ac9");
        // With relaying off, the large message travels only from client to server.
        StartServer(new GameServerOptions { Relay = false });
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        InitializeState(client);
        byte[]? received = null;
        Server.OnGameplayMessage += (_, m) => received = m.Data!.WrittenSpan.ToArray();
        MessageData message = Gameplay(1, 200000);
        // Copied before the send, because the message is given back to its pool before the
        // comparison takes place.
        byte[] payload = message.Data!.WrittenSpan.ToArray();

        client.SendPacket(message, NetworkType.TCP);
        message.Free();

        Assert.True(PumpUntil(() => received is not null, 400));
        Assert.Equal(payload, received);
    }

    [Fact]
    public void Gameplay_before_the_state_is_initialized_is_held_back_on_both_sides()
    {
        StartServer();
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        MessageData message = Gameplay(1);

        client.SendPacket(message, NetworkType.TCP);
        PumpFor(200, 5);

        Assert.Equal(0, Server.GameplayReceived);
        Assert.Contains("warn:NetworkClient: Attempt to send gameplay packet when gameplay traffic is not enabled.  Packet dropped.", Sink.Lines);
        // The same message is sent again once the state is initialized, which is why it is freed
        // only at the end.
        InitializeState(client);
        Assert.True(Server.FindHost(client.HostId)!.Host.ExternalTrafficEnabled);
        client.SendPacket(message, NetworkType.TCP);
        Assert.True(PumpUntil(() => Server.GameplayReceived == 1, 200));
        message.Free();
    }

    [Fact]
    public void Datagrams_from_senders_that_own_no_link_are_dropped_by_the_server()
    {
        StartServer();
        NetworkClient client = ConnectAndWait();
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A well-formed gameplay message, so the bytes give no reason to refuse it; only the
        // sender's unknown address does.
        byte[] forged = Gameplay(7).Serialize()!;

        for (int i = 0; i < 5; i++)
        {
            stranger.SendTo(forged, new IPEndPoint(IPAddress.Loopback, Server.Port));
        }

        Assert.True(PumpUntil(() => Server.UnknownDatagrams == 5, 200));
        Assert.Equal(0, Server.GameplayReceived);
        Assert.Equal(ConnectionState.Connected, client.ConnectionState);
    }

    [Theory]
    [InlineData("FFFFFFFF")]
    [InlineData("01000400")]
    [InlineData("05000000CDFF7F0102")]
    public void Malformed_input_on_a_primary_link_closes_only_that_link(string bytes)
    {
        StartServer();
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(new IPEndPoint(IPAddress.Loopback, Server.Port));
        // Waits until the server has accepted the link. Otherwise the later wait for zero pending
        // links could succeed before the link was ever seen.
        Assert.True(PumpUntil(() => Server.PendingLinks == 1, 200));

        raw.Send(Hex(bytes));

        Assert.True(PumpUntil(() => Server.PendingLinks == 0, 200));
        Assert.Equal(ConnectionState.Connected, client.ConnectionState);
        Assert.Single(Server.Hosts);
    }

    [Fact]
    public void A_link_that_never_authenticates_is_closed()
    {
        StartServer(new GameServerOptions { AuthTimeoutSeconds = 2 });
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(new IPEndPoint(IPAddress.Loopback, Server.Port));
        Assert.True(PumpUntil(() => Server.PendingLinks == 1, 200));

        // 2100 ms goes just past the 2 second limit set above.
        PumpFor(2100);

        Assert.Equal(0, Server.PendingLinks);
        var buffer = new byte[4];
        // Receiving 0 bytes means that the peer closed the connection. The timeout turns a link
        // left open into an exception instead of a hang.
        raw.ReceiveTimeout = 2000;
        Assert.Equal(0, raw.Receive(buffer));
    }

    [Fact]
    public void Keepalive_is_logged_by_the_server_and_its_answer_is_ignored_by_the_client()
    {
        StartServer();
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);

        client.KeepaliveToServer(42);

        Assert.True(PumpUntil(() => Sink.Lines.Contains("log:GameServer: host 1: keepalive 42"), 200));
        // Keeps pumping so that the answer has time to reach the client before its connection is
        // checked.
        PumpFor(100, 5);
        Assert.Equal(ConnectionState.Connected, client.ConnectionState);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_and_later_messages_still_run()
    {
        StartServer();
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        InitializeState(client);
        var received = new List<int>();
        // Registered first on purpose: in a plain multicast call its exception would keep the
        // second handler from running.
        client.OnPacketReceive += _ => throw new InvalidOperationException("handler failed");
        client.OnPacketReceive += m => received.Add(m.SeqNum);

        for (int i = 0; i < 3; i++)
        {
            MessageData message = Gameplay(i);
            client.SendPacket(message, NetworkType.DualKcpTcp);
            message.Free();
        }

        // With dual sending off the dual request goes once, on the primary link.
        Assert.True(PumpUntil(() => received.Count == 3, 400));
        // Arrival order can be checked here, unlike with dual sending, because everything travels
        // on one TCP link.
        Assert.Equal([0, 1, 2], received);
        Assert.Equal(3, Server.GameplayReceived);
        Assert.Equal(3, Sink.Lines.Count(l => l == "exception:handler failed"));
    }
}
