/*
 * Runs the update managers inside an UpdateTestEngine and checks what they report through its
 * recorded dialogs, funnel events, quits and reloads. xUnit builds a new instance of the class for
 * each test case, so the engine exists before the test body starts and is disposed after it, with
 * statics reset on both ends. A test adds the manager it needs with Add, calls its handlers
 * directly, then clicks a recorded dialog by button index. Only the refused-connection test goes
 * through a real socket, so it alone spins frames against wall-clock time.
 */
using Engine;
using PlexwireHelper;

namespace Client.Tests;

/// <summary>The download judge, the gate address and ban rules, the built-in Waymark text and the error dialogs of the update wiring.</summary>
public sealed class UpdateWiringTests : IDisposable
{
    private readonly UpdateTestEngine m_engine = new();

    public void Dispose()
    {
        // The carrier hook is static and tests replace it with their own lambda, so it is set back
        // here; left alone, its answer would carry over into the next test.
        GameUpdaterManager.IsCarrierNetwork = () => false;
        m_engine.Dispose();
    }

    /// <summary>
    /// Each call makes a separate scene object, so a component that must sit beside a manager is
    /// added through that manager's SceneObject instead.
    /// </summary>
    private static T Add<T>(string name = "AppStart") where T : Component => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// The sizes sit on both sides of the limit: 102,400,000 / 1,024,000 is exactly 100, and 10,240
    /// bytes more is the smallest step that survives flooring to two decimals.
    /// </summary>
    [Theory]
    [InlineData(102_400_000UL, true, false)] // 100.00 MB on a carrier: no question
    [InlineData(102_410_240UL, true, true)] // 100.01 MB on a carrier: asks
    [InlineData(102_410_240UL, false, false)] // 100.01 MB on a local network: no question
    [InlineData(900_000_000UL, false, false)]
    [InlineData(0UL, true, false)]
    public void The_judge_asks_only_above_100_MB_on_a_carrier_network(ulong size, bool carrier, bool asks)
    {
        GameUpdaterManager.IsCarrierNetwork = () => carrier;
        var manager = Add<GameUpdaterManager>();
        int continued = 0, stopped = 0;

        manager.DownloadJudger(size, () => continued++, () => stopped++);

        // While the question is open neither callback has run; without a question, continue has
        // already run by the time DownloadJudger returns.
        Assert.Equal(asks ? 1 : 0, m_engine.Dialogs.Count);
        Assert.Equal((asks ? 0 : 1, 0), (continued, stopped));
        Assert.Equal("event_inituser_check_resource", m_engine.Funnel.Single());
        // The flag depends on size alone and turns on from one judged megabyte, whatever the
        // network.
        Assert.Equal(size >= 1_024_000, manager.DownloadFlag);
    }

    /// <summary>
    /// Ordinary rounding would fail these rows: 1,023,999 bytes is 0.999999 and must give 0.99, and
    /// 100,000,000 is 97.65625 and must give 97.65.
    /// </summary>
    [Theory]
    [InlineData(100_000_000UL, 97.65f)]
    [InlineData(102_400_000UL, 100f)]
    [InlineData(1_023_999UL, 0.99f)]
    [InlineData(10_239UL, 0f)]
    public void Sizes_are_floored_to_two_decimals_of_1_024_000_byte_megabytes(ulong size, float mb) =>
        Assert.Equal(mb, GameUpdaterManager.ToJudgedMB(size));

    [Fact]
    public void The_large_download_question_stops_and_quits_or_continues()
    {
        GameUpdaterManager.IsCarrierNetwork = () => true;
        var manager = Add<GameUpdaterManager>();
        int continued = 0, stopped = 0;

        // The same question is opened twice so that each button can be tried on a dialog of its
        // own; both calls also add to DownloadSize.
        manager.DownloadJudger(300_000_000, () => continued++, () => stopped++);
        manager.DownloadJudger(300_000_000, () => continued++, () => stopped++);

        Assert.Equal(2, m_engine.Dialogs.Count);
        var (title, message, buttons, cancelDialog) = m_engine.Dialogs[0];
        Assert.Equal(("[Detect_Version_Label]", "[Download_Resources_Label]"), (title, message));
        Assert.Equal(["[Cancel_Label]", "[Determine_Label]"], buttons);
        // Button 0 runs the stop callback and quits; button 1, clicked below, only continues, so
        // the quit count stays at 1.
        cancelDialog.OnClicked(0);
        Assert.Equal((0, 1, 1), (continued, stopped, m_engine.Quits));
        m_engine.Dialogs[1].Dialog.OnClicked(1);
        Assert.Equal((1, 1, 1), (continued, stopped, m_engine.Quits));
        // 300,000,000 / 1,024,000 is 292.96875, floored to 292.96 per call, and the sum over both
        // calls is compared to two decimals because it is a float.
        Assert.Equal(2 * 292.96f, manager.DownloadSize, 2);
    }

    /// <summary>
    /// A port is required and must be all digits, the host must not be empty, and one trailing
    /// slash is accepted. On failure the out values are an empty host and port 0, not partly parsed
    /// text.
    /// </summary>
    [Theory]
    [InlineData("tcp://10.1.2.3:8989/", true, "10.1.2.3", 8989)]
    [InlineData("tcp://game.example:7001", true, "game.example", 7001)]
    [InlineData("tcp://game.example", false, "", 0)]
    [InlineData("tcp://game.example:80a", false, "", 0)]
    [InlineData("tcp://game.example:-1", false, "", 0)]
    [InlineData("tcp://:8989", false, "", 0)]
    [InlineData("tcp:/", false, "", 0)]
    [InlineData("", false, "", 0)]
    [InlineData(null, false, "", 0)]
    public void Tcp_server_addresses_give_host_and_port_or_nothing(string? url, bool ok, string host, int port)
    {
        Assert.Equal(ok, SHPAppUpdaterManager.TryParseTcpServerUrl(url, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// The text is split at '#': the first part must be 1046 and the second digits only, so a sign
    /// or a leading space gives null. Further parts are ignored, and 0 is a valid end time,
    /// distinct from null.
    /// </summary>
    [Theory]
    [InlineData("1046#1893456000", 1893456000L)]
    [InlineData("1046#0", 0L)]
    [InlineData("1046#1893456000#extra", 1893456000L)]
    [InlineData("1046", null)]
    [InlineData("1046#", null)]
    [InlineData("1046#12a", null)]
    [InlineData("1046#-5", null)]
    [InlineData("1046# 5", null)]
    [InlineData("1045#1893456000", null)]
    [InlineData("NotFoundService", null)]
    [InlineData("", null)]
    public void Only_1046_with_a_plain_decimal_end_is_a_ban(string desc, long? limit) =>
        Assert.Equal(limit, SHPAppUpdaterManager.ParseBanLimit(desc));

    [Fact]
    public void A_ban_shows_its_dialog_once_above_everything_and_quits()
    {
        var updater = Add<SHPAppUpdaterManager>();
        var login = updater.SceneObject.AddComponent<LoginManager>();
        // The end lies in the future relative to the real clock, because a ban whose end has
        // passed is not treated as one.
        var end = DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeSeconds();

        // A repeated ban still returns true, meaning it was handled, but opens no second dialog; a
        // code without an end time returns false.
        Assert.True(updater.DealDisableAccount("1046#" + end));
        Assert.True(updater.DealDisableAccount("1046#" + end));
        Assert.False(updater.DealDisableAccount("1046"));

        var (title, _, buttons, dialog) = Assert.Single(m_engine.Dialogs);
        Assert.Equal(("[Tips_Label]", "[Determine_Label]"), (title, buttons.Single()));
        // The dialog gets a Canvas of its own with sorting order 10 to draw above the rest, and a
        // GraphicRaycaster so that its button still receives clicks.
        Assert.Equal(10, dialog.SceneObject.GetComponent<Engine.UI.Canvas>()!.SortingOrder);
        Assert.NotNull(dialog.SceneObject.GetComponent<Engine.UI.GraphicRaycaster>());
        Assert.True(login.IsAccountBaned);
        dialog.OnClicked(0);
        Assert.Equal(1, m_engine.Quits);

        // A ban that already ended is no ban, and later update errors show their dialog again.
        Assert.False(updater.DealDisableAccount("1046#" + DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeSeconds()));
        Assert.False(login.IsAccountBaned);
    }

    [Fact]
    public void The_ban_end_is_written_as_date_and_24_hour_time() =>
        Assert.Equal("2030-01-31 23:59:59", SHPAppUpdaterManager.FormatBanTime(new DateTime(2030, 1, 31, 23, 59, 59)));

    /// <summary>
    /// The ban arrives as the description of a failed handshake. The update error that follows must
    /// leave the ban dialog as the only one, since its button quits while an error dialog's button
    /// reloads.
    /// </summary>
    [Fact]
    public void A_banned_account_gets_no_update_error_dialog()
    {
        var updater = Add<SHPAppUpdaterManager>();
        updater.SceneObject.AddComponent<LoginManager>();
        updater.OnHandShakeFailedOnGetResourceVersion(ErrorCode_Connect.Error_ServiceUnavailable, "1046#" + DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds());
        updater.OnUpdateError(Quillmoor.AppUpdaterLib.Runtime.AppUpdaterErrorType.RequestGetVersionFailure, "no answer");
        Assert.Equal("[Tips_Label]", Assert.Single(m_engine.Dialogs).Title);
    }

    [Theory]
    [InlineData("127.0.0.1:7100,10.0.0.9:7100", "tcp://127.0.0.1:7100")]
    [InlineData(" 127.0.0.1:7100 , 10.0.0.9:7100", "tcp://127.0.0.1:7100")]
    [InlineData("gate.example:7100", "tcp://gate.example:7100")]
    public void The_built_in_Waymark_names_the_first_gate_address_only(string wayMark, string url) =>
        Assert.Equal("{\"_meta_auto_gen_\":{},\"servers\":[{\"url\":\"" + url + "\"}]}", SHPAppUpdaterManager.BuildWayMarkContent(wayMark));

    [Fact]
    public void The_built_in_Waymark_reads_the_gate_reply()
    {
        var gate = Add<GameServerManager>();
        // The static GetDefaultWayMarkContent finds this text through the added GameServerManager,
        // with no reference passed in.
        gate.WayMark = "127.0.0.1:7100,127.0.0.1:7101";
        Assert.Contains("\"tcp://127.0.0.1:7100\"", SHPAppUpdaterManager.GetDefaultWayMarkContent(), StringComparison.Ordinal);
    }

    [Fact]
    public void One_error_dialog_at_a_time_its_button_reloads_and_a_connection_closes_it()
    {
        var updater = Add<SHPAppUpdaterManager>();
        updater.IsAppUpdateFlag = true;

        // Three failures in a row share the first dialog, which keeps its network text although
        // the last failure is of another kind.
        updater.OnConnectFailed();
        updater.OnConnectFailed();
        updater.OnUpdateError(Quillmoor.AppUpdaterLib.Runtime.AppUpdaterErrorType.RequestGetVersionFailure, "no answer");

        var (title, message, buttons, dialog) = Assert.Single(m_engine.Dialogs);
        Assert.Equal(("[Login_Exception_Label]", "[Network_Anomaly_Label]", "[Determine_Label]"), (title, message, buttons.Single()));
        Assert.Same(dialog, updater.errorDlg);
        // Funnel events are recorded even when the dialog is suppressed: one for each connect
        // failure and two for the version request failure.
        Assert.Equal(
            ["event_inituser_waymark_network_error", "event_inituser_waymark_network_error", "event_inituser_onupdate_error", "event_inituser_download_waymark_error"],
            m_engine.Funnel);

        // A connection closes the dialog without its close callback.
        var closed = 0;
        dialog.CloseDelegate = () => closed++;
        updater.OnConnectSuccess();
        // The frame lets the loop finish removing the dialog before its liveness is checked.
        m_engine.Frame();
        Assert.False(dialog.IsAlive());
        Assert.Null(updater.errorDlg);
        Assert.Equal(0, closed);

        // With errorDlg cleared by the connection, a new error can open a dialog again, this time
        // with the update text.
        updater.OnUpdateError(Quillmoor.AppUpdaterLib.Runtime.AppUpdaterErrorType.RequestGetVersionFailure, "no answer");
        Assert.Equal("[Update_Exception_Label]", m_engine.Dialogs[1].Message);
        m_engine.Dialogs[1].Dialog.OnClicked(0);
        Assert.Equal(1, m_engine.Reloads);
        Assert.Null(updater.errorDlg);
    }

    [Fact]
    public void The_network_events_reach_the_manager_until_the_update_completes()
    {
        var updater = Add<SHPAppUpdaterManager>();
        // The network module's connect failure (raised by the module on a refused connect) opens the dialog.
        PlexwireClient.Instance.Network = m_engine.Network;
        // Nothing listens on the port FreePort returns, so the connect is refused; the failure
        // arrives during a later Network.Update, hence the spinning.
        m_engine.Network.StartTcpConnect("127.0.0.1", FreePort());
        Assert.True(SpinFrames(() => m_engine.Dialogs.Count > 0), "no dialog after a refused connection");
        Assert.Equal("[Network_Anomaly_Label]", m_engine.Dialogs[0].Message);
        Assert.Equal("AppStart", updater.SceneObject.Name);
    }

    /// <summary>
    /// Only a push whose ResExt is "reboot" raises the event, and the handler receives that text;
    /// the second push must add nothing.
    /// </summary>
    [Fact]
    public void A_version_service_reboot_announcement_is_raised_once_per_push()
    {
        var updater = Add<SHPAppUpdaterManager>();
        var raised = new List<string>();
        MainNotificationCenter.VmsMetaVersionReboot += raised.Add;
        updater.OnVmsMetaVersionUpdate(new Quillmoor.AppUpdaterLib.Runtime.Protocols.VmsMetaVersionInfo { ResExt = "reboot" });
        updater.OnVmsMetaVersionUpdate(new Quillmoor.AppUpdaterLib.Runtime.Protocols.VmsMetaVersionInfo { ResExt = "other" });
        Assert.Equal(["reboot"], raised);
    }

    /// <summary>
    /// The first manager keeps Instance when another is added, and destroying it leaves Instance
    /// null: the second one is not promoted.
    /// </summary>
    [Fact]
    public void A_second_updater_manager_stays_unregistered()
    {
        var first = Add<SHPAppUpdaterManager>();
        Add<SHPAppUpdaterManager>("Other");
        Assert.Same(first, SHPAppUpdaterManager.Instance);
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(SHPAppUpdaterManager.Instance);
    }

    /// <summary>
    /// The 20 second limit is wall-clock time, since socket work does not follow the test clock;
    /// the short sleep gives it time to progress. The condition is evaluated repeatedly and once
    /// more at the end, so it must have no side effects.
    /// </summary>
    private bool SpinFrames(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < 20)
        {
            m_engine.Frame();
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The port must be read between Start
    /// and Stop, because only an active listener reports the one it was given.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
