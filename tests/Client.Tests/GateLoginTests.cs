/*
 * Drives GameServerManager's gate login from request to outcome against a loopback HTTP server.
 * The constructor replaces the static hooks for dialogs, quitting, reloading, logging out and
 * funnel events with recorders, and saves a login address for the test user. A test then sets the
 * server's answers, calls Request, runs engine frames until something is recorded, and checks the
 * settings, the dialogs and the packets sent. Dialog buttons are pressed by calling the recorded
 * delegate. The hooks are static, so Dispose restores them.
 */
using System.Text;
using Engine;
using gen.msg;
using Google.Protobuf;
using netutils;
using Quillmoor.AppUpdaterLib.Runtime.Configs;

namespace Client.Tests;

public sealed class GateLoginTests : IDisposable
{
    private const string UserId = "u1";
    private const string LoginToken = "qm:secret-session-key";
    private const string GateToken = "gate-issued-token";

    private readonly LangGateTestEngine m_engine = new();
    private readonly LoopbackHttpServer m_server = new();
    private readonly GameServerManager m_manager;
    private readonly List<(string Title, string Message, string Button, Action Press)> m_dialogs = new();
    private readonly List<string> m_funnel = new();
    /// <summary>
    /// The five saved hooks are read by field initialisers, which run before the constructor body
    /// replaces them, so they hold the values Dispose must restore.
    /// </summary>
    private readonly Action<string, string, string, Action> m_oldDialog = GameServerManager.ShowDialogHook;
    private readonly Action m_oldQuit = GameServerManager.QuitHook;
    private readonly Action m_oldReload = GameServerManager.ReloadHook;
    private readonly Action<Action> m_oldLogout = GameServerManager.LogoutWithTokenInvalidHook;
    private readonly Action<string> m_oldFunnel = GameServerManager.WaymarkErrorEventHook;
    private readonly List<string> m_actions = new();
    /// <summary>
    /// Counts success callbacks rather than flagging one, so that a callback made twice is noticed.
    /// </summary>
    private int m_done;

    public GateLoginTests()
    {
        GameServerManager.ShowDialogHook = (title, message, button, press) => m_dialogs.Add((title, message, button, press));
        GameServerManager.QuitHook = () => m_actions.Add("quit");
        GameServerManager.ReloadHook = () => m_actions.Add("reload");
        // Runs the continuation at once and after noting itself, which is why an invalid token is
        // recorded as "logout,reload" in that order.
        GameServerManager.LogoutWithTokenInvalidHook = then =>
        {
            m_actions.Add("logout");
            then();
        };
        GameServerManager.WaymarkErrorEventHook = m_funnel.Add;
        GameServerManager.CdnReleaseGlobalLoginUrlHook = () => m_server.BaseUrl + "/cdn/root/release-global-login.bytes";
        // The built-in address, used when no address is saved for the user. The server has no
        // answer set for it, so a login sent there by mistake does not succeed.
        m_engine.WriteResource(GameServerManager.ReleaseGlobalLoginResource + ".json", "{\"url\": \"" + m_server.BaseUrl + "/builtin\"}");
        // Saved per user under the key name, an underscore and the user id. The trailing slash is
        // deliberate test input: the request must still arrive at "/login".
        Preferences.SetString(GameServerManager.SaveKeyName + "_" + UserId, m_server.BaseUrl + "/login/");
        GameConstants.AppChannel = "dev-channel";
        // Created last, so that the hooks, the built-in address and the saved address are in place
        // whenever the component first reads them.
        m_manager = new SceneObject("AppStart").AddComponent<GameServerManager>();
    }

    public void Dispose()
    {
        GameServerManager.ShowDialogHook = m_oldDialog;
        GameServerManager.QuitHook = m_oldQuit;
        GameServerManager.ReloadHook = m_oldReload;
        GameServerManager.LogoutWithTokenInvalidHook = m_oldLogout;
        GameServerManager.WaymarkErrorEventHook = m_oldFunnel;
        m_server.Dispose();
        m_engine.Dispose();
    }

    /// <summary>
    /// Builds the body with the manager's own packet helpers, so the framing of the replies follows
    /// any change made there.
    /// </summary>
    private static byte[] Reply(IMessage message) => GameServerManager.GetRawPacketData(GameServerManager.GenRawPacket(message, "p"));

    private static LoginResp GoodResp(string countryCode = "") => new()
    {
        WayMark = "127.0.0.1:7100,127.0.0.1:7101",
        CountryCode = countryCode,
        LoginAccessToken = GateToken,
        Region = 86,
        UploadUrl = "http://127.0.0.1/upload",
    };

    private void Request() => m_manager.RequestServerInfo(UserId, LoginToken, () => m_done++);

    /// <summary>
    /// Runs frames until enough requests have arrived and a callback, dialog or action has been
    /// recorded. The counters cover the whole test, so after an earlier outcome this can return at
    /// once; tests with a second round wait on a condition of their own.
    /// </summary>
    private void RunUntilAnswered(int requests = 1)
    {
        Assert.True(m_engine.FramesUntil(() => m_server.Requests.Count >= requests && (m_done > 0 || m_dialogs.Count > 0 || m_actions.Count > 0)),
            "the gate login neither succeeded nor showed a dialog");
        // Let a stray second callback show itself.
        for (var i = 0; i < 3; i++)
            m_engine.Frame();
    }

    [Fact]
    public void ASuccessfulReplyFillsTheSettingsAndSendsTheExpectedPacket()
    {
        m_engine.PlaceWritable("app_info.x", Encoding.UTF8.GetBytes("{\"version\":\"1.2.3\"}"));
        // "REVIEW" in the reply's country code field switches review mode on. The country code
        // itself is then taken from Region, so 86 becomes "86".
        m_server.Answer("/login", 200, Reply(GoodResp("REVIEW")));

        Request();
        RunUntilAnswered();

        Assert.Equal(1, m_done);
        Assert.Empty(m_dialogs);
        Assert.Equal(GateToken, GameConstants.SDKToken);
        Assert.Equal(86, GameConstants.Region);
        Assert.Equal("86", GameConstants.CountryCode);
        Assert.Equal("http://127.0.0.1/upload", GameConstants.UploadUrl);
        Assert.True(GameConstants.IsReviewMode);
        Assert.Equal("127.0.0.1:7100,127.0.0.1:7101", m_manager.WayMark);
        Assert.Equal("127.0.0.1:7100,127.0.0.1:7101", m_manager.GetGateWaymarkUrl());
        Assert.Equal("86", m_manager.CountryCode);
        Assert.Equal("86", GameServerManager.CountryCodeForTGA);
        Assert.Same(m_manager, GameServerManager.Instance);

        var sent = Assert.Single(m_server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/login", sent.Path);
        // The saved "/login/" has lost its slash by the time it becomes the current address.
        Assert.Equal(m_server.BaseUrl + "/login", m_manager.m_CurUrl);
        Assert.StartsWith("application/x-protobuf", sent.Headers["Content-Type"], StringComparison.Ordinal);
        Assert.Equal("utf-8", sent.Headers["charset"]);
        var packet = RawPacket.Parser.ParseFrom(sent.Body);
        Assert.Equal(1, packet.Version);
        Assert.Equal(0, packet.SequenceID);
        // Metadata is a flat list in which each key is followed by its value, so index 1 is the
        // client version read from app_info.x.
        Assert.Equal(["x-gate-client-ver", "1.2.3", "x-gate-channel", "dev-channel"], packet.Metadata);
        var any = Assert.Single(packet.RawAny);
        Assert.Equal("msg.LoginReq", any.Uri);
        Assert.Matches("^[0-9]{18}$", any.PassThrough);
        var login = LoginReq.Parser.ParseFrom(any.Raw);
        Assert.Equal(LoginToken, login.AccessToken);
        // Differs from the 1.2.3 in app_info.x, so the message and the metadata take their
        // versions from separate sources.
        Assert.Equal("3.4.5", login.ClientVer);

        // Neither token reaches the log.
        Assert.False(m_engine.Log.Has("secret-session-key"));
        Assert.False(m_engine.Log.Has(GateToken));

        // A second reply without a new request calls nobody.
        m_manager.OnServerInfoResponse(Reply(GoodResp()));
        // The count stays at 1 because the callback was used up by the first reply. The second
        // reply is still processed: its empty country code turns review mode off again.
        Assert.Equal(1, m_done);
        Assert.False(GameConstants.IsReviewMode);
    }

    /// <summary>
    /// Each row gives the error code, the dialog text and what the button does. "cdn" is not a
    /// recorded action but marks the case where the press fetches a new address: code 17 leads to a
    /// GET, while 511 just records "quit".
    /// </summary>
    [Theory]
    [InlineData(1002, "Login_AuthInvalidToken_Label", "logout,reload")]
    [InlineData(511, "Detect_Version_Label", "quit")]
    [InlineData(17, "Update_Exception_Label", "cdn")]
    public void GateErrorsOpenTheirDialogAndTheButtonDoesWhatTheCodeAsks(int code, string message, string actions)
    {
        m_server.Answer("/login", 200, Reply(new ErrorResponse { Code = code, Message = "refused " + code }));

        Request();
        RunUntilAnswered();

        Assert.Equal(0, m_done);
        var dialog = Assert.Single(m_dialogs);
        Assert.Equal(("Login_Exception_Label", message, "Determine_Label"), (dialog.Title, dialog.Message, dialog.Button));
        Assert.Equal(["refused " + code], m_funnel);
        // Nothing may happen before the user presses the button.
        Assert.Empty(m_actions);
        Assert.Equal(string.Empty, GameConstants.SDKToken);

        dialog.Press();
        if (actions == "cdn")
        {
            // The fetch runs over several frames and has to be waited for, whereas the other two
            // actions are recorded within the press itself.
            Assert.True(m_engine.FramesUntil(() => m_server.Requests.Any(r => r.Method == "GET")));
            Assert.Equal("/cdn/root/release-global-login.bytes", m_server.Requests.Last().Path);
        }
        else
        {
            Assert.Equal(actions, string.Join(",", m_actions));
        }
    }

    /// <summary>
    /// Each row is a label, an HTTP status, a body and the start of the expected funnel reason. The
    /// three 0xFF bytes fail to parse because each has its continuation bit set, so the first
    /// number never ends. The broken error reply is a valid packet whose inner message is not. The
    /// last row has a token and a region but no waymark, and even then neither may be stored.
    /// </summary>
    public static TheoryData<string, int, byte[], string> UnusableReplies() => new()
    {
        { "empty body", 200, [], "data is null" },
        { "HTTP 500", 500, Encoding.ASCII.GetBytes("oops"), "data is null" },
        { "not a packet", 200, [0xFF, 0xFF, 0xFF], "data is malformed" },
        { "no message", 200, new RawPacket { Version = 1 }.ToByteArray(), "data has no message" },
        { "broken error reply", 200, new RawPacket { RawAny = { new RawAny { Uri = "netutils.ErrorResponse", Raw = ByteString.CopyFrom(0xFF, 0xFF) } } }.ToByteArray(), "error reply is malformed" },
        { "no waymark", 200, Reply(new LoginResp { LoginAccessToken = GateToken, Region = 86 }), "No WM or CC" },
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void UnusableRepliesShowTheNetworkDialogAndChangeNothing(string name, int status, byte[] body, string reason)
    {
        m_server.Answer("/login", status, body);

        Request();
        RunUntilAnswered();

        Assert.Equal(0, m_done);
        var dialog = Assert.Single(m_dialogs);
        Assert.Equal(("Login_Exception_Label", "Network_Anomaly_Label", "Determine_Label"), (dialog.Title, dialog.Message, dialog.Button));
        // Compares just the beginning, so a reason may go on with details. Assert.Single also
        // proves that one failure sends one funnel event.
        Assert.StartsWith(reason, Assert.Single(m_funnel), StringComparison.Ordinal);
        Assert.Equal(string.Empty, GameConstants.SDKToken);
        Assert.Equal(string.Empty, m_manager.WayMark);
        Assert.Equal(string.Empty, m_manager.CountryCode);
        // The name merely labels the row in the test results; this check makes use of the
        // parameter.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void TheLoginGoesToTheAddressOfABackendThatWasStillStarting()
    {
        m_server.Answer("/pending-login", 200, Reply(GoodResp()));
        // The backend reports its address about 50 ms after the login is requested, so the login
        // has to wait for it instead of going to the saved address.
        var starting = Task.Run(async () =>
        {
            await Task.Delay(50);
            BackendEndpoints.Use(m_server.BaseUrl + "/pending-login", null, null);
        });
        BackendEndpoints.UseWhenStarted(starting);
        try
        {
            Request();
            RunUntilAnswered();

            Assert.Equal(1, m_done);
            // A single request shows that "/login", the address saved for this user, was not tried
            // first.
            Assert.Equal("/pending-login", Assert.Single(m_server.Requests).Path);
        }
        finally
        {
            // The endpoints are static and would redirect later tests, so they are cleared even
            // when an assertion fails.
            BackendEndpoints.Use(null, null, null);
        }
    }

    [Fact]
    public void RegionZeroIsAcceptedWithCountryCodeZero()
    {
        // A region of 0 is a real value and becomes the country code "0". It must not be treated
        // as missing, which would end in the "No WM or CC" dialog.
        m_server.Answer("/login", 200, Reply(new LoginResp { LoginAccessToken = GateToken, WayMark = "127.0.0.1:7100", Region = 0 }));

        Request();
        RunUntilAnswered();

        Assert.Equal(1, m_done);
        Assert.Empty(m_dialogs);
        Assert.Equal(("0", "0", "0", 0), (m_manager.CountryCode, GameServerManager.CountryCodeForTGA, GameConstants.CountryCode, GameConstants.Region));
        Assert.Equal(GateToken, GameConstants.SDKToken);
    }

    [Fact]
    public void TheLoginIsNeverSentInTheClearToAnotherMachine()
    {
        // Overwrites the loopback address saved by the constructor with plain HTTP to another
        // host.
        Preferences.SetString(GameServerManager.SaveKeyName + "_" + UserId, "http://gate.example/login");

        Request();
        // RunUntilAnswered cannot be used here, because it waits for at least one request and this
        // login must send none.
        Assert.True(m_engine.FramesUntil(() => m_dialogs.Count > 0), "no dialog for a refused address");

        Assert.Empty(m_server.Requests);
        Assert.Equal(0, m_done);
        Assert.Equal(("Login_Exception_Label", "Network_Anomaly_Label"), (m_dialogs[0].Title, m_dialogs[0].Message));
    }

    [Theory]
    [InlineData("https://gate.example/login", true)]
    [InlineData("http://127.0.0.1:8080/login", true)]
    [InlineData("http://localhost:8080/login", true)]
    [InlineData("http://[::1]:8080/login", true)]
    [InlineData("http://gate.example/login", false)]
    [InlineData("http://10.0.0.5/login", false)]
    [InlineData("ftp://127.0.0.1/login", false)]
    [InlineData("not a url", false)]
    public void LoginAddressesAreHttpsOrThisMachine(string url, bool safe) => Assert.Equal(safe, GameServerManager.IsSafeLoginUrl(url));

    [Fact]
    public void AfterAFailureTheAddressIsRefreshedFromTheCdnForThatUserAndTheRequestRetried()
    {
        m_server.Answer("/login", 500, []);
        // The address comes with a trailing slash, so the test can tell the stored form from the
        // form that is requested.
        m_server.Answer("/cdn/root/release-global-login.bytes", 200, Encoding.UTF8.GetBytes("{\"url\":\"" + m_server.BaseUrl + "/login2/\"}"));
        m_server.Answer("/login2", 200, Reply(GoodResp()));

        Request();
        RunUntilAnswered();
        Assert.Single(m_dialogs).Press();
        Assert.True(m_engine.FramesUntil(() => m_done > 0));

        Assert.Equal(1, m_done);
        // The full round in order: the failed login, the fetch started by the button, then the
        // login repeated at the new address without a further press.
        Assert.Equal(["/login", "/cdn/root/release-global-login.bytes", "/login2"], m_server.Requests.Select(r => r.Path));
        // The address is stored as received, slash included, and the slash is removed when it is
        // used. The literal key pins the stored name, since changing it would lose addresses
        // already saved.
        Assert.Equal(m_server.BaseUrl + "/login2/", Preferences.GetString("SHPMLogin_u1"));
        Assert.Equal(GateToken, GameConstants.SDKToken);
        // Another user still starts from the built-in address.
        m_manager.m_Use_id = "someone-else";
        // The refreshed address was saved for u1 alone, so this id has no entry and falls back to
        // the built-in one.
        Assert.Equal(m_server.BaseUrl + "/builtin", m_manager.GetReleaseGlobalLoginUrl());
    }

    [Fact]
    public void AFailedCdnRefreshReloadsAndAnEmptyOneOffersARetry()
    {
        m_server.Answer("/login", 200, []);

        Request();
        RunUntilAnswered();
        // No answer has been set for the CDN path yet, so this fetch fails and leads to a reload.
        m_dialogs[0].Press();
        Assert.True(m_engine.FramesUntil(() => m_actions.Count > 0));
        Assert.Equal(["reload"], m_actions);

        m_server.Answer("/cdn/root/release-global-login.bytes", 200, []);
        // The first dialog's recorded delegate is pressed again, now with a CDN that answers
        // successfully but with an empty body. That opens a second dialog instead of reloading.
        m_dialogs[0].Press();
        Assert.True(m_engine.FramesUntil(() => m_dialogs.Count > 1));
        Assert.Equal("Network_Anomaly_Label", m_dialogs[1].Message);
        var before = m_server.Requests.Count;
        m_dialogs[1].Press();
        // The retry goes to "/login" again, whose empty body opens a third dialog, so both a new
        // request and that dialog are awaited.
        Assert.True(m_engine.FramesUntil(() => m_server.Requests.Count > before && m_dialogs.Count > 2));
        Assert.Equal("/login", m_server.Requests.Last().Path);
    }

    [Fact]
    public void ADamagedAppInfoNeverStopsTheLoginSilently()
    {
        // A damaged updated copy: the package copy names the version.
        m_engine.PlaceWritable("app_info.x", [0xC3, 0x28, 0x7B]);
        m_engine.PlaceStreaming("app_info.x", Encoding.UTF8.GetBytes("{\"version\":\"7.7.7\"}"));
        m_server.Answer("/login", 200, Reply(GoodResp()));
        Request();
        RunUntilAnswered();
        Assert.Equal(1, m_done);
        Assert.Equal("7.7.7", RawPacket.Parser.ParseFrom(m_server.Requests.Last().Body).Metadata[1]);
        Assert.True(m_engine.Log.Has("load appVerion error: "));

        // A damaged package copy too: a dialog whose button tries again.
        m_engine.PlaceStreaming("app_info.x", Encoding.UTF8.GetBytes("{ not json"));
        Request();
        // The dialog appears without a request being sent, so the wait is on the dialog alone.
        Assert.True(m_engine.FramesUntil(() => m_dialogs.Count > 0));
        Assert.Equal("Update_Exception_Label", m_dialogs[0].Message);
        // Still the one request from the first round: no login goes out while the version cannot
        // be read.
        Assert.Single(m_server.Requests);

        m_engine.PlaceStreaming("app_info.x", Encoding.UTF8.GetBytes("{\"version\":\"7.7.8\"}"));
        m_dialogs[0].Press();
        // m_done is already 1 from the first round, so success of the retry shows as 2. The
        // version 7.7.8 proves that the file was read again.
        Assert.True(m_engine.FramesUntil(() => m_done > 1));
        Assert.Equal("7.7.8", RawPacket.Parser.ParseFrom(m_server.Requests.Last().Body).Metadata[1]);
    }

    /// <summary>
    /// A missing file differs from a damaged one: the login goes out with an empty version, which
    /// keeps its place so that the channel's key and value stay at indexes 2 and 3.
    /// </summary>
    [Fact]
    public void WithoutAnyAppInfoTheMetadataStillHasFourEntries()
    {
        m_server.Answer("/login", 200, Reply(GoodResp()));

        Request();
        RunUntilAnswered();

        Assert.Equal(["x-gate-client-ver", "", "x-gate-channel", "dev-channel"], RawPacket.Parser.ParseFrom(m_server.Requests.Last().Body).Metadata);
    }

    /// <summary>
    /// Null becomes an empty string, and just one slash is removed, so "login//" keeps one.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("http://gate/login", "http://gate/login")]
    [InlineData("http://gate/login/", "http://gate/login")]
    [InlineData("http://gate/login//", "http://gate/login/")]
    public void AddressesLoseOneTrailingSlash(string? url, string expected) => Assert.Equal(expected, GameServerManager.OptimizeUrl(url));

    /// <summary>
    /// Text that is not JSON, empty text and JSON without a url all give null rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("{\"url\":\"http://a/b\"}", "http://a/b")]
    [InlineData("{\"other\":1}", null)]
    [InlineData("not json", null)]
    [InlineData("", null)]
    public void TheAddressJsonGivesItsUrl(string json, string? expected) => Assert.Equal(expected, GameServerManager.ParseReleaseGlobalLogin(json));

    /// <summary>
    /// A blank remote root must not leave an empty path segment, which would give
    /// "c//release-global-login.bytes".
    /// </summary>
    [Theory]
    [InlineData("", "http://cdn/c/release-global-login.bytes")]
    [InlineData("live", "http://cdn/c/live/release-global-login.bytes")]
    public void TheCdnAddressLeavesABlankRemoteRootOut(string remoteRoot, string expected) =>
        Assert.Equal(expected, GameServerManager.GetCdnReleaseGlobalLoginUrl(new AppUpdaterConfig { cdnUrl = "http://cdn/c", remoteRoot = remoteRoot }));

    [Fact]
    public void ASecondManagerStaysUnregistered()
    {
        var second = new SceneObject("Other").AddComponent<GameServerManager>();

        Assert.Same(m_manager, GameServerManager.Instance);
        Assert.True(m_engine.Log.Has("Duplicate instance of GameServerManager"));
        // Takes effect within the call, so the next line can check at once. Instance becomes null
        // and does not pass to the second manager, although that one still exists.
        EngineObject.DestroyImmediate(m_manager.SceneObject);
        Assert.Null(GameServerManager.Instance);
        GC.KeepAlive(second);
    }
}
