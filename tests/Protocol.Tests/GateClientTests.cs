/*
 * Checks the TCP client and the stream requester end to end by talking to a gate that runs in the
 * same process. The constructor starts a new engine with its backend for each test case, while the
 * client and the codec are shared instances, so each test runs Init on the client again before it
 * sends. Ask starts a version request, registers the requester's Update with the frame loop and
 * pumps until the callback fires. Tests steer the gate through its Scenario and the engine's
 * Settings, then compare the answers with the gate's counters and the log.
 */
using System.Net.Sockets;
using gen.msg;
using Google.Protobuf;
using netutils;
using PlexwireHelper;
using PlexwireHelper.AppUpdaterRequester;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.Core.MessengerSystem;

namespace Protocol.Tests;

/// <summary>The TCP client and the stream requester against the dev server's gate, in-process on a free port.</summary>
[Collection(ProtocolStatics.Name)]
public sealed class GateClientTests : IDisposable
{
    /// <summary>
    /// Message names as they appear on the wire, without the "gen." prefix that the parser set-up
    /// strips. SetUpLikeTheLauncher looks a uri up here by exact match, so a name with the prefix
    /// would not count as exempt.
    /// </summary>
    private static readonly HashSet<string> s_exempt =
    [
        "msg.EntryPointRequest", "msg.EntryPointResponse", "msg.Authorize", "msg.Handshake", "msg.HandshakeResp", "msg.PingReq",
        "msg.PingResp", "msg.GetResourceVersionRequest", "msg.GetResourceVersionResponse", "netutils.ErrorResponse", "netutils.NormalAck",
    ];

    private readonly ProtocolEngine m_engine;
    /// <summary>
    /// The shared instance, not one made per test: handlers, retry settings and the connection
    /// belong to it and not to this class.
    /// </summary>
    private readonly PlexwireClient m_client = PlexwireClient.Instance;

    public GateClientTests()
    {
        m_engine = new ProtocolEngine().WithBackend();
    }

    public void Dispose() => m_engine.Dispose();

    // The launcher's set-up: parsers of the message module, TLV packets, AES with its exemptions, compression on
    // with nothing to compress.
    private void SetUpLikeTheLauncher(ProtoPacketType form = ProtoPacketType.TypeLengthValue, bool encryptEverything = false)
    {
        var codec = PlexwireUtil.Instance;
        // The replacement turns a type such as gen.msg.HandshakeResp into msg.HandshakeResp, the
        // uri under which a reply looks its parser up. Names without the prefix, such as
        // netutils.ErrorResponse, stay as they are.
        codec.InitWithParserAssemblyList(["Quillmoor.PlexwireHelper"], t => t.FullName!.Replace("gen.", string.Empty, StringComparison.Ordinal));
        m_client.SetProtoPacketType(form);
        m_client.Init(false, 1);
        // The key comes from the engine, so client and gate hold the same one. A null predicate
        // exempts nothing, and the gate's own exemption list must then be emptied too.
        codec.TurnOnAes(m_engine.Key, encryptEverything ? null : uri => s_exempt.Contains(uri));
        codec.TurnOnCompress(CompressType.Gzip, _ => true);
    }

    /// <summary>
    /// The first address is the primary and the rest become fallbacks in the order given. At least
    /// one is required, as urls[0] throws on an empty array; a single address leaves the fallback
    /// list empty.
    /// </summary>
    private static WaymarkConfig.Server Server(params string[] urls)
    {
        var server = new WaymarkConfig.Server { Url = urls[0] };
        server.FallbackUrlList.AddRange(urls[1..]);
        return server;
    }

    /// <summary>
    /// Turns the callback into a return value by pumping frames on the calling thread. A null
    /// answer is a real outcome, meaning that no address gave a usable one, so the end of the
    /// request is tracked by its own flag and handed out through answered.
    /// </summary>
    private GetVersionResponseInfo? Ask(AppUpdaterStreamRequester requester, WaymarkConfig.Server server, out bool answered)
    {
        GetVersionResponseInfo? answer = null;
        var done = false;
        requester.ReqGetVersion(server, "1.0.0", "w1", "dev", FileServerType.CDN, a =>
        {
            answer = a;
            done = true;
        });
        // The requester makes progress only through its Update, so it has to be on the frame loop
        // before the wait starts.
        m_engine.EachFrame(requester.Update);
        m_engine.PumpUntil(() => done, what: "the version answer");
        answered = done;
        return answer;
    }

    /// <summary>
    /// Covers both packet forms, each once with the usual exemptions and once with everything
    /// encrypted, and gives the gate a different compression setting in every case.
    /// </summary>
    [Theory]
    [InlineData(ProtoPacketType.TypeLengthValue, "off", false)]
    [InlineData(ProtoPacketType.TypeLengthValue, "gzip", true)]
    [InlineData(ProtoPacketType.RawPacket, "snappy", true)]
    [InlineData(ProtoPacketType.RawPacket, "none", false)]
    public void The_stream_requester_hands_the_gate_handshake_and_version_answer_over(ProtoPacketType form, string gateCompression, bool encryptEverything)
    {
        m_engine.Settings.Compression = gateCompression;
        // Both ends must agree on what is encrypted, so the gate's exemptions are emptied in step
        // with the null predicate that the client gets below.
        if (encryptEverything)
            m_engine.Settings.EncryptExempt.Clear();
        SetUpLikeTheLauncher(form, encryptEverything);
        var requester = new AppUpdaterStreamRequester(useVms: true);
        requester.SetHandShakeMeta(new Dictionary<string, string> { ["x-gate-user-id"] = "u1" });

        var answer = Ask(requester, Server(m_engine.GateAddress), out _);

        Assert.NotNull(answer);
        Assert.True(answer.responseFromVMS);
        Assert.Equal(m_engine.GateAddress, answer.url);
        Assert.Equal((m_engine.Settings.DataVersion, m_engine.Settings.ResVersionNum, m_engine.Settings.ResVersion),
            (answer.update_detail!.DataVersion, answer.update_detail.ResVersionNum, answer.update_detail.ResVersion));
        Assert.True(m_client.HandShakeComplete);
        Assert.StartsWith("gate-", m_client.StickinessCookie, StringComparison.Ordinal);
        // One handshake and one version request show that the answer came at the first attempt,
        // without a resend or a second connection.
        Assert.Equal((1, 1), (m_engine.Gate!.Handshakes, m_engine.Gate.VersionRequests));
        Assert.Equal(0, m_client.PendingHandlerCount);
        // The cookie must not reach the log. The prefix check above also matters here, since an
        // empty cookie would be found in any line.
        Assert.DoesNotContain(m_engine.Log.Lines, l => l.Message.Contains(m_client.StickinessCookie, StringComparison.Ordinal));
    }

    [Fact]
    public void The_entry_point_is_asked_over_a_plain_connection_and_its_refusals_are_answers()
    {
        SetUpLikeTheLauncher();
        var requester = new AppUpdaterStreamRequester(useVms: false);
        var answer = Ask(requester, Server(m_engine.GateAddress), out _);
        Assert.Equal(("w1", false, false), (answer!.waymarkId, answer.maintenance, answer.responseFromVMS));
        Assert.Equal(m_engine.Settings.ResVersion, answer.update_detail!.ResVersion);

        // The same requester is used again with the gate now refusing. The refusal arrives as an
        // answer with maintenance set and no update_detail, not as null.
        m_engine.Gate!.Scenario.VersionErrorCode = 15;
        var refusal = Ask(requester, Server(m_engine.GateAddress), out _);
        Assert.Equal(("w1", true, null), (refusal!.waymarkId, refusal.maintenance, refusal.update_detail));
    }

    /// <summary>
    /// A refusal is given either by text or by code, with the other left null. The text is matched
    /// by case: "Maintenance" gives GateErr_InMaintenance, while "maintenance" is not recognised
    /// and ends as Error_ServiceUnavailable.
    /// </summary>
    [Theory]
    [InlineData("Maintenance", null, ErrorCode_Connect.GateErr_InMaintenance)]
    [InlineData("ForceUpdate", null, ErrorCode_Connect.GateErr_ForceUpdate)]
    [InlineData("NotFoundService", null, ErrorCode_Connect.GateErr_NoService)]
    [InlineData("Forbidden", null, ErrorCode_Connect.GateErr_InBlackList)]
    [InlineData("maintenance", null, ErrorCode_Connect.Error_ServiceUnavailable)]
    [InlineData(null, 402, ErrorCode_Connect.Error_InternalServerError)]
    [InlineData(null, 1, ErrorCode_Connect.Error_Pong)]
    [InlineData(null, 401, ErrorCode_Connect.Error_Unauthorized)]
    public void A_refused_handshake_gives_its_connection_result(string? desc, int? code, ErrorCode_Connect expected)
    {
        SetUpLikeTheLauncher();
        m_engine.Gate!.Scenario.RefuseDesc = desc;
        // The cast is lifted, so a null code stays null and the gate refuses by text.
        m_engine.Gate.Scenario.RefuseCode = (GErrorCode?)code;
        ErrorCode_Connect? result = null;
        HandShakeRespMeta meta = default;
        // Only the failure callback is supplied. A handshake that succeeded by mistake would leave
        // result null, and the wait below would not be met.
        m_client.StartConnectGate("127.0.0.1", m_engine.Gate.Port, "1.0.0", "dev", null, (c, m, _) => (result, meta) = (c, m), null, null, false);
        m_engine.PumpUntil(() => result is not null, what: "the handshake result");
        Assert.Equal(expected, result);
        Assert.False(m_client.HandShakeComplete);
        if (expected == ErrorCode_Connect.GateErr_InMaintenance)
            Assert.Equal(m_engine.Settings.NoticeUrl + "/maintenance/{0}", meta.url_maintenance);
        if (expected == ErrorCode_Connect.GateErr_ForceUpdate)
            Assert.Equal((m_engine.Gate.Scenario.ForceUpdateVersion, m_engine.Gate.Scenario.StoreUrl), (meta.version, meta.url_store));

        // Messages stay refused until a handshake succeeds.
        var called = false;
        m_client.SendMessage(new GetResourceVersionRequest(), _ => called = true);
        // The message is turned away at once: it is not queued for a later handshake, and its
        // handler has not been called when SendMessage returns.
        Assert.Equal(0, m_client.QueuedCount);
        Assert.False(called);
    }

    [Fact]
    public void Refusals_become_answers_or_move_on_and_every_one_is_announced()
    {
        SetUpLikeTheLauncher();
        var heard = new List<(ErrorCode_Connect Code, string Desc)>();
        // Held in a variable because the finally block must remove the same delegate that was
        // added. Messenger is static, so a listener left behind would go on hearing refusals from
        // later tests.
        Callback<ErrorCode_Connect, string> listener = (c, d) => heard.Add((c, d));
        Messenger.AddListener(MessengerEventDef.HandShakeFailedOnGetResourceVersion, listener);
        try
        {
            var requester = new AppUpdaterStreamRequester(useVms: true);
            m_engine.Gate!.Scenario.RefuseDesc = "Maintenance";
            var maintenance = Ask(requester, Server(m_engine.GateAddress), out _);
            Assert.True(maintenance!.maintenance);
            Assert.Equal(m_engine.Settings.NoticeUrl + "/maintenance/{0}", maintenance.maintenanceInfo!.UrlPattern);

            // 605 moves on to the next address: an address that cannot be parsed, then one that refuses to connect.
            m_engine.Gate.Scenario.RefuseDesc = "Forbidden";
            var none = Ask(requester, Server(m_engine.GateAddress, "tcp://no-port", "tcp://127.0.0.1:1"), out var answered);
            // The callback did fire, with null, once the addresses ran out. The flag tells this
            // apart from a request that never ended.
            Assert.True(answered);
            Assert.Null(none);
            // The first entry comes from the maintenance request, the other two from the request
            // with three addresses: the gate's refusal, then the failed connection to port 1. The
            // address that cannot be parsed leaves no entry and shows only as the warning checked
            // below.
            Assert.Equal([ErrorCode_Connect.GateErr_InMaintenance, ErrorCode_Connect.GateErr_InBlackList, ErrorCode_Connect.ConnectError], heard.Select(h => h.Code));
            Assert.True(m_engine.Log.Has("WARN", "parse tcp url:tcp://no-port throw exception:"));
        }
        finally
        {
            Messenger.RemoveListener(MessengerEventDef.HandShakeFailedOnGetResourceVersion, listener);
        }
    }

    [Fact]
    public void A_timed_out_request_is_resent_after_the_reconnect_and_a_second_handshake()
    {
        SetUpLikeTheLauncher();
        var port = m_engine.Gate!.Port;
        var handshakes = 0;
        // The flag tells a reconnect from a first connection. Each successful handshake, of either
        // kind, raises the counter.
        void Connect(bool again) => m_client.StartConnectGate("127.0.0.1", port, "1.0.0", "dev", () => handshakes++, null, null, null, again);
        // The third argument is the reconnect routine. Having one is what lets a timed-out request
        // be resent; without it the packet is given up, as the next test shows.
        m_client.SetSendRetryParams(2, 0.3, () => Connect(true), null);
        Connect(false);
        m_engine.PumpUntil(() => handshakes == 1, what: "the first handshake");

        // Set once the first handshake is done. The first version request then goes unanswered and
        // times out, Connect(true) brings the second handshake, and the resent request is
        // answered, which makes two of each at the gate.
        m_engine.Gate.Scenario.DropReplies = 1;
        IMessage? reply = null;
        var calls = 0;
        m_client.SendMessage(new GetResourceVersionRequest { AppVersion = "1.0.0", Channel = "dev" }, m =>
        {
            reply = m;
            calls++;
        });
        m_engine.PumpUntil(() => reply is not null, what: "the resent request's reply");
        // Keeps pumping after the reply, so that a second delivery to the same handler would show
        // up in calls.
        m_engine.PumpFor(0.2);

        Assert.IsType<GetResourceVersionResponse>(reply);
        Assert.Equal(1, calls);
        Assert.Equal(2, handshakes);
        Assert.Equal((2, 2), (m_engine.Gate.Handshakes, m_engine.Gate.VersionRequests));
        Assert.True(m_engine.Log.Has("DEBUG", "已重新发送"));
        Assert.Empty(m_client.WaitingRequests);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Without_a_reconnect_routine_each_dropped_answer_fails_one_request_and_asking_again_is_answered(int drops)
    {
        // The launcher's client has no reconnect routine: a timed-out packet is given up, not resent, so every
        // dropped answer ends one request (the launcher's dialog), and the ask after the last drop is answered.
        SetUpLikeTheLauncher();
        // A dropped answer is noticed only when this interval runs out, so each failing request
        // below lasts about that long.
        m_client.RetryRequestInterval = 0.3;
        var gate = m_engine.Gate!;
        gate.Scenario.DropReplies = drops;
        var requester = new AppUpdaterStreamRequester(useVms: true);
        // Each request has a single address and no fallback, so one dropped answer ends it with
        // null. With three drops there are three null answers and a fourth request that succeeds,
        // four version requests in all.
        for (var i = 0; i < drops; i++)
            Assert.Null(Ask(requester, Server(m_engine.GateAddress), out _));
        Assert.NotNull(Ask(requester, Server(m_engine.GateAddress), out _));
        Assert.Equal(drops + 1, gate.VersionRequests);
        Assert.False(m_engine.Log.Has("DEBUG", "已重新发送"));
    }

    [Fact]
    public void Abandoned_requests_end_in_a_failure_and_the_requester_moves_on()
    {
        SetUpLikeTheLauncher();
        m_client.RetryRequestInterval = 0.3;
        var gate = m_engine.Gate!;

        // The first gate never answers the version request and the client has no reconnect routine: the request
        // is given up, and the requester tries the next address, which answers.
        gate.Scenario.DropReplies = 1;
        var requester = new AppUpdaterStreamRequester(useVms: true);
        var cancelled = 0;
        m_client.Evt_RetryCancel += () => cancelled++;
        // The same gate is listed twice. Its first answer is dropped and the fallback entry then
        // gets one, which accounts for the two version requests.
        var answer = Ask(requester, Server(m_engine.GateAddress, m_engine.GateAddress), out _);
        Assert.NotNull(answer);
        Assert.Equal(2, gate.VersionRequests);
        Assert.True(m_engine.Log.Has("WARN", "未设置重连回调, 放弃重发消息"));

        // Undecodable answers: the packets are dropped, the request times out and ends as a failure.
        gate.Scenario.MalformedReplies = true;
        IMessage? failure = null;
        m_client.SendMessage(new GetResourceVersionRequest(), m => failure = m);
        m_engine.PumpUntil(() => failure is not null, what: "the failed request");
        Assert.True(PlexwireClient.IsAbandonment(failure));
        // IsAbandonment only tells that the reply is a failure; the code tells why: Timeout here,
        // Canceled for the connection closed below.
        Assert.Equal((int)netutils.ErrorCode.Timeout, ((ErrorResponse)failure!).Code);
        Assert.True(m_engine.Log.Has("ERROR", "Exception throw :"));

        // A request in flight when the gate closes the connection fails at once.
        gate.Scenario.MalformedReplies = false;
        gate.Scenario.ReplyDelayMs = 300;
        IMessage? closed = null;
        m_client.SendMessage(new GetResourceVersionRequest(), m => closed = m);
        // Stops well inside the gate's 300 ms delay, so the request is out but unanswered when the
        // client itself disconnects.
        m_engine.PumpFor(0.1);
        m_client.Disconnect();
        m_engine.PumpUntil(() => closed is not null, what: "the disconnected request");
        Assert.Equal((int)netutils.ErrorCode.Canceled, ((ErrorResponse)closed!).Code);
        // Neither the given-up requests nor the cancelled one raised Evt_RetryCancel.
        Assert.Equal(0, cancelled);
        Assert.Equal(0, m_client.PendingHandlerCount);
    }

    [Fact]
    public void Batch_packing_sends_a_message_with_metadata_alone_and_one_packet_a_frame()
    {
        m_client.Init(true, 3);
        // Init is repeated with the same arguments, and the expectations below must hold all the
        // same: no message lost or sent twice.
        m_client.Init(true, 3);
        // No connection is opened; the packets are read straight from the outgoing queue.
        var sent = m_engine.Network.SendQueue;
        m_client.SendMessage(new HandshakeResp { Desc = "A" }, null);
        m_client.SendMessage(new HandshakeResp { Desc = "B" }, null, new Dictionary<string, string> { ["k"] = "v" });
        m_client.SendMessage(new HandshakeResp { Desc = "C" }, null);
        m_client.SendMessage(new HandshakeResp { Desc = "D" }, null);
        var packets = new List<RawPacket>();
        for (var i = 0; i < 3; i++)
        {
            m_client.Update();
            packets.Add(RawPacket.Parser.ParseFrom(sent.Dequeue()));
        }
        // B carries metadata, so it cannot share a packet: A goes out before it although the limit
        // is three, B goes alone, and C and D are packed together.
        Assert.Equal(["A", "B", "C D"], packets.Select(p => string.Join(' ', p.RawAny.Select(a => HandshakeResp.Parser.ParseFrom(a.Raw).Desc))));
        Assert.Equal(["k", "v"], packets[1].Metadata);
        // Counts packets, not messages: four messages were sent in three packets.
        Assert.Equal(3, m_client.WaitingRequests.Count);
    }

    [Fact]
    public void A_reply_without_a_registered_parser_fails_its_handler_instead_of_leaving_it_waiting()
    {
        m_client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        m_client.Init(false, 1);
        ErrorCode_Connect? result = null;
        // No parsers were registered, so the gate's handshake reply cannot be read. Both callbacks
        // write to result, so a wrong success would end the wait and fail the assertion instead of
        // hanging.
        m_client.StartConnectGate("127.0.0.1", m_engine.Gate!.Port, "1.0.0", "dev", () => result = ErrorCode_Connect.Success, (c, _, _) => result = c, null, null, false);
        m_engine.PumpUntil(() => result is not null, what: "the handshake result");
        Assert.Equal(ErrorCode_Connect.ConnectError, result);
        Assert.True(m_engine.Log.Has("WARN", "can't find request parser, uri=msg.HandshakeResp"));
    }

    [Fact]
    public void The_gate_survives_bad_frames_and_packets()
    {
        SetUpLikeTheLauncher();
        var gate = m_engine.Gate!;
        using (var raw = new TcpClient("127.0.0.1", gate.Port))
        {
            var stream = raw.GetStream();
            stream.Write([3, 0, 0, 0, 0xCC, 0x01, 0xFF]);
            stream.Write(BitConverter.GetBytes(-5));
            // Waits inside the using block, while the raw socket is still open, so that the gate
            // reacts to the input and not to this side closing. The two bad inputs are counted
            // separately.
            m_engine.PumpUntil(() => gate.ClosedForBadFrames == 1 && gate.DroppedPackets == 1, what: "the gate to drop the bad input");
        }

        var requester = new AppUpdaterStreamRequester(useVms: true);
        Assert.NotNull(Ask(requester, Server(m_engine.GateAddress), out _));
    }
}
