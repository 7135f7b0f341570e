/*
 * Exercises the HTTP version requester, the sequential and unordered HTTP clients and the
 * WebSocket client against endpoints served in the same process. The constructor starts the engine
 * and the HTTP manager and registers the parsers; Dispose stops them in reverse order. A client
 * advances only while its Update is on the engine's frame loop, so tests register it with
 * EachFrame and then pump until a callback has set a local variable. The echo endpoint returns the
 * posted message, and its query string selects a status or a delay, which lets a test provoke
 * failures and overlapping transfers.
 */
using Engine;
using gen.msg;
using Google.Protobuf;
using netutils;
using PlexwireHelper;
using PlexwireHelper.AppUpdaterRequester;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.Framework.Http;

namespace Protocol.Tests;

/// <summary>The HTTP requester and the HTTP and WebSocket clients against the dev server's endpoints, in-process.</summary>
[Collection(ProtocolStatics.Name)]
public sealed class HttpClientTests : IDisposable
{
    private readonly ProtocolEngine m_engine;
    private readonly HttpManager m_http = new();

    public HttpClientTests()
    {
        m_engine = new ProtocolEngine().WithBackend();
        m_http.Init();
        // Registers types under their names without "gen.", which is how the replies name them.
        // Without this table the echoed HandshakeResp could not be parsed.
        PlexwireUtil.Instance.InitWithParserAssemblyList(["Quillmoor.PlexwireHelper"], t => t.FullName!.Replace("gen.", string.Empty, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The manager is shut down first, while the server it talks to is still running.
        m_http.Shutdown();
        m_engine.Dispose();
    }

    /// <summary>
    /// Paths are appended directly, as in Base + "echo", so the address has to end with a slash. It
    /// is available only once the engine has its backend.
    /// </summary>
    private string Base => m_engine.Http!.BaseUrl;

    /// <summary>
    /// Waits for the callback and returns its answer; null means that no address gave a usable one.
    /// The first address is required, as urls[0] throws on an empty array, and the others are
    /// fallbacks in order.
    /// </summary>
    private GetVersionResponseInfo? Ask(AppUpdaterHttpRequester requester, params string[] urls)
    {
        var server = new WaymarkConfig.Server { Url = urls[0] };
        server.FallbackUrlList.AddRange(urls[1..]);
        GetVersionResponseInfo? answer = null;
        var done = false;
        requester.ReqGetVersion(server, "1.0.0", "w1", "dev", FileServerType.OSS, a => (answer, done) = (a, true));
        m_engine.EachFrame(requester.Update);
        m_engine.PumpUntil(() => done, what: "the HTTP version answer");
        return answer;
    }

    [Fact]
    public void The_http_requester_reads_answers_gate_refusals_and_moves_on_after_empty_bodies()
    {
        // The interval is the pause before the next address is tried, so the request with two
        // empty bodies lasts at least that long.
        var requester = new AppUpdaterHttpRequester(m_http, useVms: true) { RetryInterval = 0.2f };
        var scenario = m_engine.Http!.Version.Scenario;

        var answer = Ask(requester, Base);
        Assert.Equal((Base, m_engine.Settings.ResVersion, true), (answer!.url, answer.update_detail!.ResVersion, answer.responseFromVMS));

        scenario.GateError = "Maintenance";
        var maintenance = Ask(requester, Base);
        Assert.True(maintenance!.maintenance);
        Assert.Equal(m_engine.Settings.NoticeUrl + "/maintenance/{0}", maintenance.maintenanceInfo!.UrlPattern);
        scenario.GateError = "ForceUpdate";
        // The refusal is an answer in itself: the version to update to is read from update_info,
        // and no other address is needed.
        Assert.Equal("1.1.0", Ask(requester, Base)!.update_info!.Versoin);

        // An empty body moves on to the next address after the interval; the last one failing ends in none.
        scenario.GateError = null;
        scenario.EmptyBody = true;
        Assert.Null(Ask(requester, Base, Base));
        // Three requests so far had one address each, and the empty bodies used up both of theirs:
        // 3 + 2 = 5.
        Assert.Equal(5, m_engine.Http.Version.Requests);

        scenario.EmptyBody = false;
        scenario.Malformed = true;
        Assert.Null(Ask(requester, Base, Base));
        // A malformed body does not move on. Two addresses were given but only one was asked, so
        // the count rises from 5 to 6 and the answer is null.
        Assert.Equal(6, m_engine.Http.Version.Requests);
    }

    [Fact]
    public void The_entry_point_redirects_only_to_a_different_address_and_not_for_ever()
    {
        var requester = new AppUpdaterHttpRequester(m_http, useVms: false) { RetryInterval = 0.05f };
        var scenario = m_engine.Http!.Version.Scenario;
        scenario.RedirectUrl = Base + "waymark/";
        var answer = Ask(requester, Base);
        // The answer names the address redirected to, with its trailing slash removed.
        Assert.Equal(Base + "waymark", answer!.url);
        Assert.Equal("w1", answer.waymarkId);

        // Redirecting to its own base address again and again is a loop.
        scenario.RedirectUrl = Base;
        // Every reply points back to the address just asked. The requester gives up after a
        // limited number of redirects, logs an error and answers null.
        Assert.Null(Ask(requester, Base));
        Assert.True(m_engine.Log.Has("ERROR", "too many redirects"));

        scenario.RedirectUrl = null;
        scenario.ErrorCode = 14;
        var force = Ask(requester, Base);
        Assert.Equal((true, "w1"), (force!.forceUpdate, force.waymarkId));
    }

    [Fact]
    public void The_gate_login_issues_a_token_that_the_gate_handshake_accepts()
    {
        // Makes the gate check the token during the handshake; the forged one is expected to be
        // refused for that reason.
        m_engine.Settings.RequireAuth = true;
        LoginResp? login = null;
        m_http.PostHttpRequest(Base + "login", new Dictionary<string, string> { ["Content-Type"] = "application/x-protobuf" },
            Packet(new LoginReq { AccessToken = "account-token", ClientVer = "1.0.0" }), body =>
            {
                // The answer is an envelope like the one posted: the login response is the raw
                // content of its first entry.
                var first = RawPacket.Parser.ParseFrom(body).RawAny[0];
                login = LoginResp.Parser.ParseFrom(first.Raw);
            });
        m_engine.PumpUntil(() => login is not null, what: "the login answer");
        Assert.Equal(m_engine.Settings.WaymarkUrl, login!.WayMark);
        Assert.Equal(m_engine.Settings.Region, login.Region);

        var client = PlexwireClient.Instance;
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        client.Init(false, 1);
        ErrorCode_Connect? result = null;
        // The forged token goes first, which also shows that a refused handshake does not stop the
        // same client from connecting later with a valid one.
        foreach (var (token, expected) in new[] { ("forged", ErrorCode_Connect.Error_Unauthorized), (login.LoginAccessToken, ErrorCode_Connect.Success) })
        {
            // Cleared before each attempt; otherwise the wait would end at once on the previous
            // result.
            result = null;
            // The gate expects the token as a whole packet: an Authorize message in an envelope,
            // turned into base64 because handshake metadata holds text.
            var auth = Convert.ToBase64String(Packet(new Authorize { AccessToken = token }));
            client.StartConnectGate("127.0.0.1", m_engine.Gate!.Port, "1.0.0", "dev", () => result = ErrorCode_Connect.Success, (c, _, _) => result = c,
                new Dictionary<string, string> { ["auth"] = auth }, null, false);
            m_engine.PumpUntil(() => result is not null, what: "the handshake");
            Assert.Equal(expected, result);
        }
        Assert.DoesNotContain(m_engine.Log.Lines, l => l.Message.Contains(login.LoginAccessToken, StringComparison.Ordinal));

        ErrorResponse? refusal = null;
        // No access token is sent, so the first entry of the reply holds an ErrorResponse and is
        // parsed as one.
        m_http.PostHttpRequest(Base + "login", null, Packet(new LoginReq { ClientVer = "1.0.0" }),
            body => refusal = ErrorResponse.Parser.ParseFrom(RawPacket.Parser.ParseFrom(body).RawAny[0].Raw));
        m_engine.PumpUntil(() => refusal is not null, what: "the login refusal");
        Assert.Equal(1002, refusal!.Code);
    }

    /// <summary>
    /// Wraps one message in an envelope the way the clients do. The uri is the protobuf full name,
    /// for example msg.LoginReq, which tells the receiver how to parse the raw bytes.
    /// </summary>
    private static byte[] Packet(IMessage message)
    {
        var packet = new RawPacket { Version = 1 };
        packet.RawAny.Add(new RawAny { Uri = message.Descriptor.FullName, Raw = message.ToByteString(), PassThrough = "202501010000000000" });
        return packet.ToByteArray();
    }

    [Theory]
    [InlineData(HttpScheme.HttpClient)]
    [InlineData(HttpScheme.OndrelWebRequest)]
    public void The_sequential_client_sends_in_order_and_batches_by_address(HttpScheme scheme)
    {
        var client = PlexwireHttpClient.Instance;
        // This scheme needs a component in a scene to run on, so an empty behaviour is attached to
        // a new object and handed over.
        if (scheme == HttpScheme.OndrelWebRequest)
            client.SwitchSchemeOndrelWebRequest(new SceneObject("Host").AddComponent<HostBehaviour>());
        m_engine.EachFrame(client.Update);
        var replies = new List<string>();
        var echo = Base + "echo";
        // Only the query differs, yet this counts as another address and must not share an
        // envelope with the plain echo.
        var other = Base + "echo?x=1";
        foreach (var (url, name) in new[] { (echo, "a1"), (echo, "a2"), (other, "b"), (echo, "a3") })
            client.PostRequestMsg(url, new HandshakeResp { Desc = name }, m => replies.Add(((HandshakeResp)m).Desc));
        var begins = 0;
        client.Evt_ReqBegin += () => begins++;
        // Runs after the posts, so all four messages are already queued when batching starts, and
        // the counter above sees the first envelope begin.
        client.Init(queueMode: true, autoRetry: false, batchLimit: 3);

        m_engine.PumpUntil(() => replies.Count == 4, what: "four echoed replies");

        Assert.Equal(["a1", "a2", "b", "a3"], replies);
        // Neighbours with the same address share an envelope: a1 with a2, then b, then a3. Joining
        // a3 to the first envelope would deliver it ahead of b and break the order.
        Assert.Equal(3, begins);
    }

    [Fact]
    public void A_failing_request_is_retried_to_the_limit_then_held_for_a_manual_retry()
    {
        var client = PlexwireHttpClient.Instance;
        m_engine.EachFrame(client.Update);
        var failures = new List<(int Code, string Name)>();
        var given = 0;
        // Evt_RspFailed fires for each failed attempt, while Evt_ReqFailed fires only when the
        // client stops trying.
        client.Evt_RspFailed += (c, n) => failures.Add((c, n));
        client.Evt_ReqFailed += () => given++;
        client.Init(queueMode: false, autoRetry: true, batchLimit: 1);
        client.PostRequestMsg(Base + "echo?status=500", new HandshakeResp(), null);

        m_engine.PumpUntil(() => given == 1, what: "the request to fail for good");
        // Leaves time for a further automatic attempt, which would raise the count checked next.
        m_engine.PumpFor(0.1);

        // The first attempt and three automatic retries.
        Assert.Equal(4, failures.Count);
        Assert.All(failures, f => Assert.Equal((500, "InternalServerError"), f));
        Assert.False(client.IsSending);
        Assert.True(client.Retry());
        // The first call has already resent the held request, so there is nothing left to retry;
        // the second returns false and logs the warning.
        Assert.False(client.Retry());
        Assert.True(m_engine.Log.Has("WARN", "手动重发请求失败，当前已有新的请求被发送过"));
        m_engine.PumpUntil(() => given == 2, what: "the manual retry to fail");
        // A manual retry is a single attempt without a new round of automatic ones: 4 + 1 = 5.
        Assert.Equal(5, failures.Count);

        client.SetTimeOut(150);
        // Automatic retry is switched off, so the time-out adds exactly one failure. The server
        // would wait 2000 ms, far beyond the limit of 150, and the client reports 408 by itself.
        client.Init(queueMode: false, autoRetry: false, batchLimit: 1);
        client.PostRequestMsg(Base + "echo?delay=2000", new HandshakeResp(), null);
        m_engine.PumpUntil(() => failures.Count == 6, what: "the time-out");
        Assert.Equal((408, "RequestTimeout"), failures[^1]);
    }

    [Fact]
    public void The_unordered_client_overlaps_transfers_and_delivers_in_posting_order()
    {
        var client = PlexWireHttpClientDisorder.Instance;
        m_engine.EachFrame(client.Update);
        var replies = new List<string>();
        client.PostRequestMsg(Base + "echo", new HandshakeResp { Desc = "open" }, m => replies.Add(((HandshakeResp)m).Desc));
        // The first post starts opening the session at once, before a frame has run. The requests
        // posted next have to wait until it exists.
        Assert.Equal(HttpPipelineState.CreateSession, client.PipelineState);
        client.PostRequestMsg(Base + "echo?delay=400", new HandshakeResp { Desc = "slow" }, m => replies.Add(((HandshakeResp)m).Desc));
        // Its transfer ends long before the slow one, but its reply is held back until the slow
        // one has been delivered.
        client.PostRequestMsg(Base + "echo?delay=10", new HandshakeResp { Desc = "fast" }, m => replies.Add(((HandshakeResp)m).Desc));
        var failing = new List<IMessage>();
        client.PostRequestMsg(Base + "echo?status=503", new HandshakeResp { Desc = "failing" }, failing.Add);
        var failed = new List<int>();
        client.Evt_RspFailed += (code, _) => failed.Add(code);

        m_engine.PumpUntil(() => replies.Count == 3, what: "three deliveries");

        Assert.Equal(["open", "slow", "fast"], replies);
        // The wait above counts only the good replies. By then the failing request must have been
        // answered too, once and with an error, so that its caller is not left waiting.
        Assert.True(PlexwireClient.IsAbandonment(Assert.Single(failing)));
        Assert.Equal([503], failed);
        // The 503 came from an ordinary request after the session was open, so it does not end the
        // session.
        Assert.Equal(HttpPipelineState.ExistSession, client.PipelineState);
        Assert.Equal(DevServer.Echo.EchoEndpoints.ServerKey, client.ServerKey);
        Assert.Matches("^dev-session=[0-9a-f]+$", client.Cookies);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", client.SessionKey);
    }

    [Fact]
    public void A_session_that_fails_to_open_ends_every_waiting_request_with_an_error_and_opens_again_later()
    {
        var client = PlexWireHttpClientDisorder.Instance;
        client.SetTimeOut(300);
        m_engine.EachFrame(client.Update);
        var answers = new List<(string Name, IMessage Reply)>();
        var failures = new List<(int Code, string Name)>();
        client.Evt_RspFailed += (code, name) => failures.Add((code, name));
        client.PostRequestMsg(Base + "echo?status=503", new HandshakeResp { Desc = "open" }, m => answers.Add(("open", m)));
        // This request and the next wait behind the one that opens the session, so its failure
        // decides their fate as well.
        client.PostRequestMsg(Base + "echo", new HandshakeResp { Desc = "second" }, m => answers.Add(("second", m)));
        client.PostRequestMsg(Base + "echo", new HandshakeResp { Desc = "third" }, m => answers.Add(("third", m)));

        m_engine.PumpUntil(() => answers.Count == 3, what: "every handler to be answered");

        Assert.Equal(["open", "second", "third"], answers.Select(a => a.Name));
        Assert.All(answers, a => Assert.True(PlexwireClient.IsAbandonment(a.Reply)));
        // Only the opening request reports the server's 503. The two waiting behind it are
        // reported as 408, in posting order.
        Assert.Equal([(503, "ServiceUnavailable"), (408, "RequestTimeout"), (408, "RequestTimeout")], failures);
        Assert.Equal(HttpPipelineState.NoSession, client.PipelineState);
        Assert.Equal(0, client.PendingRequests);

        IMessage? reply = null;
        // With the state back at NoSession, the next post opens a session again, without a reset
        // or a new Init.
        client.PostRequestMsg(Base + "echo", new HandshakeResp { Desc = "again" }, m => reply = m);
        m_engine.PumpUntil(() => reply is not null, what: "the session to open");
        Assert.Equal("again", Assert.IsType<HandshakeResp>(reply).Desc);
        Assert.Equal(HttpPipelineState.ExistSession, client.PipelineState);
    }

    // The echo returns a login request, whose parser is not in the registry: its handler hears that it failed.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_without_a_parser_answers_its_handler_with_an_error(bool unordered)
    {
        IMessage? reply = null;
        var message = new gen.msg.LoginReq { AccessToken = "t" };
        if (unordered)
        {
            m_engine.EachFrame(PlexWireHttpClientDisorder.Instance.Update);
            PlexWireHttpClientDisorder.Instance.PostRequestMsg(Base + "echo", message, m => reply = m);
        }
        else
        {
            m_engine.EachFrame(PlexwireHttpClient.Instance.Update);
            PlexwireHttpClient.Instance.Init(queueMode: false, autoRetry: false, batchLimit: 1);
            PlexwireHttpClient.Instance.PostRequestMsg(Base + "echo", message, m => reply = m);
        }

        // Without the error reply the handler would not be called at all, and this wait would run
        // out.
        m_engine.PumpUntil(() => reply is not null, 10, "the handler's answer");

        Assert.True(PlexwireClient.IsAbandonment(reply));
        // The code marks a reply that arrived but could not be turned into a message, as opposed
        // to a time-out or a cancelled request.
        Assert.Equal((int)netutils.ErrorCode.MessageCastError, ((ErrorResponse)reply!).Code);
    }

    [Fact]
    public void The_unordered_client_opens_a_fresh_session_after_a_reset()
    {
        var client = PlexWireHttpClientDisorder.Instance;
        m_engine.EachFrame(client.Update);
        // Posts one request, which opens a session if there is none, and returns the cookie the
        // server set for it.
        string Open()
        {
            var done = false;
            client.PostRequestMsg(Base + "echo", new HandshakeResp { Desc = "open" }, _ => done = true);
            m_engine.PumpUntil(() => done, what: "the session to open");
            return client.Cookies;
        }

        var first = Open();
        // Clears the session but not the frame registration made above, so the second Open is
        // still driven by the same Update. A different cookie proves that the server began a new
        // session.
        client.ResetForTests();
        var second = Open();

        Assert.Matches("^dev-session=[0-9a-f]+$", second);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void The_unordered_client_batches_by_address_once_the_session_exists()
    {
        // An instance of its own: the shared one's platform client would keep this test's session cookie.
        var client = new OwnDisorderClient();
        m_engine.EachFrame(client.Update);
        client.Init(queueMode: true, batchLimit: 3);
        var replies = new List<string>();
        var envelopes = 0;
        // Counts received envelopes, not messages, which is what makes the batching visible.
        client.Evt_RecvPackFinish += _ => envelopes++;
        var echo = Base + "echo";
        foreach (var (url, name) in new[] { (echo, "open"), (echo, "a1"), (echo, "a2"), (Base + "echo?x=1", "b"), (echo, "a3") })
            client.PostRequestMsg(url, new HandshakeResp { Desc = name }, m => replies.Add(((HandshakeResp)m).Desc));

        m_engine.PumpUntil(() => replies.Count == 5, what: "five echoed replies");

        // The first request opens the session alone; the rest pack up to three per envelope, split where the address changes.
        Assert.Equal(["open", "a1", "a2", "b", "a3"], replies);
        // One each for open, for a1 with a2, for b and for a3.
        Assert.Equal(4, envelopes);
        Assert.Equal(0, client.PendingRequests);
    }

    [Theory]
    [InlineData(WebSocketType.AllPlatformSync)]
    [InlineData(WebSocketType.AllPlatformAsync)]
    public void The_websocket_client_echoes_envelopes_once_open(WebSocketType type)
    {
        var client = PlexwireWebsocketClient.Instance;
        m_engine.EachFrame(client.Update);
        var dropped = false;
        // Sent before Init and Connect, so it goes nowhere: the handler is not called, and the
        // message is missing from the echoes below.
        client.SendMessage(new HandshakeResp(), _ => dropped = true);
        var opened = false;
        client.Evt_OnWebSocketOpen += () => opened = true;
        var envelopes = 0;
        client.Evt_RecvPackFinish += _ => envelopes++;
        client.Init(enableQueue: true, batchLimit: 2, type);
        client.Connect("ws://127.0.0.1:" + m_engine.Http!.Port + "/ws");
        var replies = new List<string>();
        // These follow Connect without waiting for the socket to open, so the client has to keep
        // them and send them in order once it has.
        for (var i = 0; i < 5; i++)
            client.SendMessage(new HandshakeResp { Desc = "m" + i }, m => replies.Add(((HandshakeResp)m).Desc));

        m_engine.PumpUntil(() => replies.Count == 5, what: "five echoes");

        Assert.True(opened);
        Assert.False(dropped);
        Assert.Equal(["m0", "m1", "m2", "m3", "m4"], replies);
        // Five messages at two per envelope make 2 + 2 + 1.
        Assert.Equal(3, envelopes);
        client.CloseConnect();
        // Checked without pumping a frame: the state changes within CloseConnect itself.
        Assert.Equal(WebSocketClientState.None, client.State);
    }

    /// <summary>
    /// Empty on purpose: the web request scheme only needs some component as its host.
    /// </summary>
    private sealed class HostBehaviour : Behaviour
    {
    }

    /// <summary>
    /// Adds nothing to its base; it gives the batching test a client with its own session and
    /// queue, apart from the shared Instance.
    /// </summary>
    private sealed class OwnDisorderClient : PlexWireHttpClientDisorder
    {
    }
}
