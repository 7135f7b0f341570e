/*
 * Checks the client side of connection set-up: which request a connector sends over its link and
 * how an answer changes its state. A test builds a FakeLink around a TCP, KCP or lossy UDP
 * connector, calls Connect or Reconnect, lets Update send the request, and passes answers straight
 * to HandlePacket. FakeLink stores copies of outgoing messages, so requests are parsed back from
 * Sent without a real peer. Gateway settings live in the shared Params.Instance and are set before
 * the connector runs.
 */
using System.Net;
using System.Net.Sockets;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.Network.Connection;
using Corvid.Network.Connection.Connector;
using Corvid.Network.Sockets;
using Corvid.Proto;
using Google.Protobuf;

namespace Sim.Tests.Transport;

public sealed class ConnectorTests : TransportTestBase
{
    /// <summary>
    /// FakeLink records instead of transmitting, so nothing has to listen at this address.
    /// </summary>
    private static readonly IPEndPoint s_server = new(IPAddress.Loopback, 7001);

    [Fact]
    public void Without_the_gateway_the_primary_link_sends_a_plain_authentication_request_once()
    {
        // The player id is taken from the gate metadata even though this test does not enable the
        // gateway.
        Params.Instance.GateMetadata = new Dictionary<string, string> { ["playerId"] = "p-17" };
        var link = new FakeLink(NetworkType.TCP, l => new NetConnectHelperTcp(l));
        NetConnectHelperBase connector = link.Connector!;
        connector.ConnectInfo = new ClientConnectInfo { RequestKcpConnection = true, KcpLocalPort = 5555, RequestUdpLConnection = true, UdpLLocalPort = 4444 };

        connector.Connect(s_server, "token-a");
        connector.Update();
        // A further Update while the answer is outstanding must not send again; Assert.Single
        // below would fail on a second request.
        connector.Update();

        MessageData sent = Assert.Single(link.Sent);
        Assert.Equal((MessageType.Control, (int)ControlMessageId.CidAuthenticateReq, -1), (sent.MsgType, sent.ObjectType, sent.HostId));
        MsgAuthReq request = MsgAuthReq.Parser.ParseFrom(sent.Data!.WrittenSpan);
        // Message equality compares the whole request, so the local ports from ConnectInfo must
        // arrive as KConnPort and LConnPort next to their request flags.
        Assert.Equal(new MsgAuthReq { PlayerId = "p-17", AuthToken = "token-a", ReqKConn = true, KConnPort = 5555, ReqLConn = true, LConnPort = 4444 }, request);
        Assert.Equal(NetConnectHelperBase.CState.Authenticating, connector.State);
    }

    [Fact]
    public void Without_gateway_metadata_the_request_carries_an_empty_player_id_instead_of_failing()
    {
        var link = new FakeLink(NetworkType.TCP, l => new NetConnectHelperTcp(l));
        link.Connector!.Connect(s_server, null);
        link.Connector.Update();

        MsgAuthReq request = MsgAuthReq.Parser.ParseFrom(Assert.Single(link.Sent).Data!.WrittenSpan);
        // A null token and a missing player id must both become empty strings before they reach
        // the request, since protobuf string fields throw when set to null.
        Assert.Equal((string.Empty, string.Empty), (request.PlayerId, request.AuthToken));
    }

    /// <summary>
    /// The first row is the primary login over TCP, the second a secondary login over KCP, which
    /// adds a time entry. The head is compared as a prefix of hex text: the first row's nine digits
    /// fix four and a half bytes and leave the rest open.
    /// </summary>
    [Theory]
    [InlineData(NetworkType.TCP, (int)ControlMessageId.CidAuthenticateReq, -1, false, "CD0300050", new[] { "zone", "playerId", "auth", "head" })]
    [InlineData(NetworkType.KCP, (int)ControlMessageId.CidAuthenticateSecondaryReq, 9, true, "CD8301070309", new[] { "zone", "playerId", "auth", "head", "time" })]
    public void With_the_gateway_the_request_travels_base64_inside_a_handshake_after_the_gate_metadata(NetworkType linkType, int controlId, int hostId, bool withTime, string headHex, string[] keys)
    {
        Params.Instance.EnableGate = true;
        Params.Instance.GateMetadata = new Dictionary<string, string> { ["zone"] = "z1", ["playerId"] = "p-2" };
        var link = linkType == NetworkType.TCP
            ? new FakeLink(linkType, l => new NetConnectHelperTcp(l))
            : new FakeLink(linkType, l => new NetConnectHelperKCP(l));
        // Set before Connect, which must keep it: the KCP row expects 9 both on the envelope and
        // inside the request.
        link.Connector!.HostId = hostId;
        link.Connector.Connect(s_server, "tok");
        link.Connector.Update();

        MessageData sent = Assert.Single(link.Sent);
        Assert.Equal((controlId, hostId), (sent.ObjectType, sent.HostId));
        MsgHandshake handshake = MsgHandshake.Parser.ParseFrom(sent.Data!.WrittenSpan);
        Assert.Equal((GCmdType.Gnew, GSrcType.Gclient), (handshake.Cmd, handshake.Src));
        // The order counts as well as the set: the configured metadata comes first in its own
        // order, followed by the entries the connector adds.
        Assert.Equal(keys, handshake.Meta.Select(m => m.Key));
        Assert.StartsWith(headHex, Convert.ToHexString(Convert.FromBase64String(handshake.Meta.Single(m => m.Key == "head").Value)), StringComparison.Ordinal);
        byte[] auth = Convert.FromBase64String(handshake.Meta.Single(m => m.Key == "auth").Value);
        // The auth entry is the base64 form of the login request itself, so it parses with the
        // request type that belongs to the link.
        if (linkType == NetworkType.TCP)
        {
            Assert.Equal("tok", MsgAuthReq.Parser.ParseFrom(auth).AuthToken);
        }
        else
        {
            Assert.Equal(new MsgSecondaryAuthReq { LinkType = 3, AuthToken = "tok", HostId = 9 }, MsgSecondaryAuthReq.Parser.ParseFrom(auth));
        }

        if (withTime)
        {
            // The time is the last entry and is a tick count divided down to milliseconds.
            // UtcTicks starts at year 1, so this is not a Unix timestamp.
            long time = long.Parse(handshake.Meta[^1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(Start.UtcTicks / TimeSpan.TicksPerMillisecond, time);
        }
    }

    [Fact]
    public void A_reconnect_goes_out_with_host_minus_one_outside_and_the_old_host_id_inside()
    {
        Params.Instance.EnableGate = true;
        Params.Instance.GateMetadata = new Dictionary<string, string> { ["playerId"] = "p" };
        var link = new FakeLink(NetworkType.TCP, l => new NetConnectHelperTcp(l));

        link.Connector!.Reconnect(s_server, "tok", 12);
        link.Connector.Update();

        MessageData sent = Assert.Single(link.Sent);
        // The envelope must say -1 although Reconnect was given host 12; the old id travels in the
        // inner request checked at the end.
        Assert.Equal(((int)ControlMessageId.CidReconnectReq, -1), (sent.ObjectType, sent.HostId));
        MsgHandshake handshake = MsgHandshake.Parser.ParseFrom(sent.Data!.WrittenSpan);
        Assert.Equal(GCmdType.Gnew, handshake.Cmd);
        Assert.Equal(["playerId", "auth", "head", "time"], handshake.Meta.Select(m => m.Key));
        // Positions 1 and 2 hold because a single metadata entry precedes auth and head. Adding
        // one to GateMetadata above would shift both.
        Assert.Equal("CD03000B03", Convert.ToHexString(Convert.FromBase64String(handshake.Meta[2].Value)));
        MsgReconnectReq inner = MsgReconnectReq.Parser.ParseFrom(Convert.FromBase64String(handshake.Meta[1].Value));
        Assert.Equal((12, "tok"), (inner.HostId, inner.Req.AuthToken));
    }

    [Fact]
    public void An_answer_counts_only_while_authenticating()
    {
        var link = new FakeLink(NetworkType.TCP, l => new NetConnectHelperTcp(l));
        NetConnectHelperBase connector = link.Connector!;
        connector.ConnectInfo = new ClientConnectInfo();
        var accepted = new MsgAuthRsp { Result = true, HostId = 5, HasKConn = true, KConnPort = 9, KConnToken = "k", DisablePing = true };

        // No attempt is running yet, so even a valid acceptance must be ignored.
        connector.HandlePacket(Control(ControlMessageId.CidAuthenticateRsp, accepted));
        Assert.False(connector.Done);

        connector.Connect(s_server, "t");
        connector.Update();
        connector.HandlePacket(Control(ControlMessageId.CidAuthenticateRsp, accepted));
        Assert.Equal((true, true, 5, true), (connector.Done, connector.Success, connector.HostId, connector.DisablePing));
        // Fields of the answer are copied into ConnectInfo: the answer's KConnPort becomes the
        // remote port, and its token the one for the KCP link.
        Assert.Equal((true, 9, "k"), (connector.ConnectInfo.HasKcpConnection, connector.ConnectInfo.KcpRemotePort, connector.ConnectInfo.KcpAuthToken));

        // The attempt has already succeeded, so a late refusal must change neither the result nor
        // host id 5.
        connector.HandlePacket(Control(ControlMessageId.CidAuthenticateRsp, new MsgAuthRsp { Result = false, HostId = 8 }));
        Assert.Equal((true, 5), (connector.Success, connector.HostId));
    }

    /// <summary>
    /// In the first row the host id of the answer, 8, is taken over even though the login was
    /// refused. In the second the answer reports success but has no login part, so the attempt
    /// fails and the id stays at the 0 given to Reconnect.
    /// </summary>
    [Theory]
    [InlineData(false, 8, 8)]
    [InlineData(true, 0, 0)]
    public void A_refusal_or_a_reconnect_answer_without_its_authentication_part_ends_the_attempt(bool reconnect, int answerHost, int expectedHost)
    {
        var link = new FakeLink(NetworkType.TCP, l => new NetConnectHelperTcp(l));
        NetConnectHelperBase connector = link.Connector!;
        if (reconnect)
        {
            connector.Reconnect(s_server, "t", 0);
        }
        else
        {
            connector.Connect(s_server, "t");
        }

        connector.Update();
        MessageData answer = reconnect
            ? Control(ControlMessageId.CidReconnectRsp, new MsgReconnectRsp { Success = true })
            : Control(ControlMessageId.CidAuthenticateRsp, new MsgAuthRsp { Result = false, HostId = answerHost });
        connector.HandlePacket(answer);

        // Done with Success false tells a finished failure from an attempt still in progress.
        Assert.Equal((true, false, expectedHost, NetConnectHelperBase.CState.Disconnected), (connector.Done, connector.Success, connector.HostId, connector.State));
    }

    [Fact]
    public void A_successful_handshake_answer_keeps_waiting_and_a_refusal_ends_without_done_and_tells_the_host()
    {
        var fired = new List<NotificationId>();
        NotificationHub.Instance.OnNotification += n => fired.Add(n.Id);
        var link = new FakeLink(NetworkType.TCP, l => new NetConnectHelperTcp(l));
        NetConnectHelperBase connector = link.Connector!;
        connector.Connect(s_server, "t");
        connector.Update();

        // An answer with no fields set carries code 0, which counts as success. It settles the
        // handshake and not the login, so the connector goes on waiting.
        connector.HandlePacket(Control(ControlMessageId.CidHandshakeRsp, new MsgHandshakeRsp()));
        Assert.Equal(NetConnectHelperBase.CState.Authenticating, connector.State);
        Assert.Contains("log:handshake success !!!", Sink.Lines);

        connector.HandlePacket(Control(ControlMessageId.CidHandshakeRsp, new MsgHandshakeRsp { Code = (ErrorCode)602, Desc = "busy" }));
        // Unlike a refused login, a refused handshake leaves Done false; the end shows in the
        // state and in the notification.
        Assert.Equal((NetConnectHelperBase.CState.Disconnected, false), (connector.State, connector.Done));
        Assert.Contains("error:handshake failed errorCode: 602, desc: busy", Sink.Lines);
        // The list has collected since before Connect, so this also proves that the successful
        // handshake raised no notification.
        Assert.Equal([NotificationId.ServiceUnavailable], fired);
    }

    /// <summary>
    /// The KCP connector accepts type 3 and the lossy one type 5, and each ignores the other's
    /// number. Type 0 is what an unset protobuf field reads as, and the KCP connector accepts it
    /// too.
    /// </summary>
    [Theory]
    [InlineData(NetworkType.KCP, 5, false)]
    [InlineData(NetworkType.KCP, 3, true)]
    [InlineData(NetworkType.KCP, 0, true)]
    [InlineData(NetworkType.UDPLossy, 3, false)]
    [InlineData(NetworkType.UDPLossy, 5, true)]
    public void A_secondary_connector_takes_only_the_answer_for_its_own_link_type(NetworkType linkType, int answeredType, bool taken)
    {
        var link = linkType == NetworkType.KCP
            ? new FakeLink(linkType, l => new NetConnectHelperKCP(l))
            : new FakeLink(linkType, l => new NetConnectHelperUdpL(l));
        // No Update comes before the answer, so the accepted rows show that a secondary connector
        // is ready for it as soon as Connect returns.
        link.Connector!.Connect(s_server, "t");

        link.Connector.HandlePacket(Control(ControlMessageId.CidAuthenticateSecondaryRsp, new MsgSecondaryAuthRsp { LinkType = answeredType, Result = true }));

        Assert.Equal(taken, link.Connector.Done);
        Assert.Equal(taken, link.Connector.Success);
    }

    [Fact]
    public void The_lossy_request_repeats_each_time_more_than_500_ms_have_passed_and_the_kcp_request_never_does()
    {
        var udp = new FakeLink(NetworkType.UDPLossy, l => new NetConnectHelperUdpL(l));
        var kcp = new FakeLink(NetworkType.KCP, l => new NetConnectHelperKCP(l));
        udp.Connector!.HostId = 6;
        udp.Connector.Connect(s_server, "u");
        kcp.Connector!.Connect(s_server, "k");
        // The clock moves before the polls, so they run at 100, 200 and so on up to 1200 ms.
        // Twelve steps just reach the second repeat; one fewer would miss it.
        for (int i = 0; i < 12; i++)
        {
            Clock.AdvanceMs(100);
            udp.Connector.Update();
            kcp.Connector.Update();
        }

        // Sent at 0 ms, then at 600 and 1200 ms: a poll sees "more than 500" only on the next 100 ms step.
        Assert.Equal(2, udp.Sent.Count - 1);
        Assert.Single(kcp.Sent);
        MessageData request = udp.Sent[0];
        Assert.Equal(6, request.HostId);
        // The expected request leaves HostId unset, so here id 6 may appear on the envelope and
        // not in the body. The gateway case above expects the id in both.
        Assert.Equal(new MsgSecondaryAuthReq { LinkType = 5, AuthToken = "u" }, MsgSecondaryAuthReq.Parser.ParseFrom(request.Data!.WrittenSpan));
    }

    /// <summary>
    /// The text depends on the Request flags. HasKcpConnection is true in all four rows, yet KCP is
    /// named in just the two that request it.
    /// </summary>
    [Theory]
    [InlineData(false, false, "none.")]
    [InlineData(false, true, "KCP")]
    [InlineData(true, false, "UDP Lossy")]
    [InlineData(true, true, "UDP Lossy, KCP")]
    public void The_request_text_names_the_requested_links(bool udp, bool kcp, string text)
    {
        var info = new ClientConnectInfo { RequestUdpLConnection = udp, RequestKcpConnection = kcp, HasKcpConnection = true, KcpAuthToken = "x", UdpLLocalPort = 3 };
        Assert.Equal(text, info.GetRequestsString());
        // Reset clears what the server granted, such as the KCP flag and token, and keeps what the
        // client asked for, such as the local port and the request flags.
        info.Reset();
        Assert.Equal((false, string.Empty, 3, udp), (info.HasKcpConnection, info.KcpAuthToken, info.UdpLLocalPort, info.RequestUdpLConnection));
    }

    private static MessageData Control(ControlMessageId id, IMessage payload) => MessageData.CreateControlMessage((int)id, payload, -1);

    /// <summary>A link that records what its connector sends and is connected from the start.</summary>
    private sealed class FakeLink : NetworkConnectionBase
    {
        public FakeLink(NetworkType linkType, Func<NetworkConnectionBase, NetConnectHelperBase> connector)
            : base(null, null)
        {
            LinkType = linkType;
            // Link and connector refer to each other, so the connector is built by a factory that
            // receives this link. LinkType is assigned first and is therefore set if the connector
            // reads it while being built.
            Connector = connector(this);
        }

        public List<MessageData> Sent { get; } = [];

        /// <summary>
        /// Reporting a connection at once lets the first Update send the request without a
        /// transport being opened.
        /// </summary>
        public override bool IsConnected() => true;

        public override void SendPacket(MessageData packet)
        {
            // A copy is stored because the connector may release its packet after sending, while
            // the tests read Sent later. HostId is assigned explicitly because the tests compare
            // it.
            MessageData copy = packet.Clone();
            copy.HostId = packet.HostId;
            Sent.Add(copy);
        }

        public override void EnableReceiveProtocol(int seqNum)
        {
        }

        public override void EnableTransmitProtocol()
        {
        }

        /// <summary>
        /// Meets the base class's demand for a socket, whatever the link type is; SendPacket above
        /// does not pass through it.
        /// </summary>
        protected override NetworkSocketBase CreateSocket(Socket? externalSocket) => new NetworkSocketUdpL(null, null);

        protected override MessageData? PreprocessReceiveInternal(MessageData? packet) => packet;
    }
}
