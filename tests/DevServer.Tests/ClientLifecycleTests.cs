/*
 * Runs a network client against a development game server in the same process and follows its
 * connection from the first attempt to its end. A test sets Params and the server options first,
 * then starts the server, connects, and lets time pass through the pump helpers inherited from the
 * base class. Faults come from the server side, as refusals set in its options or as killed links.
 * The results are read from the client's state, the server's host list, the notifications and the
 * log sink.
 */
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.Network;
using Corvid.Network.Client;
using DevServer.Game;

namespace DevServer.Tests;

public sealed class ClientLifecycleTests : GameServerTestBase
{
    [Fact]
    public void A_client_goes_through_all_nine_states_and_keeps_its_host_id_across_a_killed_link()
    {
        // Set before connecting; the test that leaves it alone sees the session end when its link
        // is killed.
        Params.Instance.EnableReconnect = true;
        StartServer();
        NetworkClient client = Connect();
        int started = 0;
        int restarted = 0;
        // Connect returns before the session is up, so handlers added here, ahead of the first
        // pump, still see the start event.
        client.OnStartNetwork += () => started++;
        client.OnRestartNetwork += () => restarted++;
        Assert.True(PumpUntil(() => client.ConnectionState == ConnectionState.Connected));
        int hostId = client.HostId;
        Assert.Equal([NetworkType.TCP, NetworkType.UDPLossy, NetworkType.KCP], client.ActiveConnections.Select(c => c.LinkType));

        // Pings flow on every link once it is authorised: after 5 s each has had answers.
        PumpFor(5000);
        Assert.All(client.ActiveConnections, c => Assert.True(c.LinkMonitor!.PingValid && !c.LinkMonitor.WarnState));
        // The server's end of the same links is checked as well, since a link could look healthy
        // from one side only.
        Assert.All(Server.FindHost(hostId)!.Host.Connections, c => Assert.True(c.LinkMonitor!.PingValid && !c.LinkMonitor.WarnState));

        Assert.True(Server.KillLink(hostId, NetworkType.TCP));
        // The state alone would not do: just after the kill the client may still report Connected.
        // The restart count shows that a reconnect really took place.
        Assert.True(PumpUntil(() => restarted == 1 && client.ConnectionState == ConnectionState.Connected));
        Assert.Equal(hostId, client.HostId);
        Assert.Equal(1, Server.FindHost(hostId)!.Reconnects);

        client.DisconnectFromServer();
        Assert.True(PumpUntil(() => client.ActiveConnections.Count == 0 && Server.Hosts.Count == 0));

        // Eleven entries cover nine different states, because ConnectSecondary and Connected are
        // entered again during the reconnect. The return trip ends in FinalizeReconnect where the
        // first one used FinalizeConnection.
        Assert.Equal(
            ["Idle", "ConnectPrimary", "ConnectSecondary", "FinalizeConnection", "Connected",
             "ReconnectWait", "Reconnect", "ConnectSecondary", "FinalizeReconnect", "Connected", "Shutdown"],
            StatesEntered());
        Assert.Equal((1, 1), (started, restarted));
        // The deliberate disconnect at the end adds no notification; the three listed all come
        // from the killed link.
        Assert.Equal([NotificationId.NetworkError, NotificationId.ReconnectStart, NotificationId.ReconnectComplete], NotificationIds());
    }

    [Fact]
    public void Without_reconnection_a_killed_primary_link_ends_the_session_with_a_network_error()
    {
        StartServer();
        // With KCP and UDP off, TCP is the sole link, so no other connection is left once it is
        // killed.
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);

        Server.KillLink(client.HostId, NetworkType.TCP);

        Assert.True(PumpUntil(() => client.ActiveConnections.Count == 0));
        Assert.Equal(ConnectionState.Disconnected, client.ConnectionState);
        Assert.Equal([NotificationId.NetworkError], NotificationIds());
    }

    /// <summary>
    /// A row holds a change to the server options, the exact notifications in order, and the start
    /// of a log line. The log texts are prefixes because what follows the address differs between
    /// runs. A missing KCP grant is the one case that reports twice: first the secondary link, then
    /// the whole attempt. The last row assigns a tuple to set two options in a single expression.
    /// </summary>
    public static TheoryData<Action<GameServerOptions>, NotificationId[], string?> Refusals => new()
    {
        { o => o.RefuseAuth = true, [NotificationId.ClientConnectError], "log:NetworkClient: Connect or authorization to 127.0.0.1:" },
        { o => o.NoGrantKcp = true, [NotificationId.ClientConnectSecondaryError, NotificationId.ClientConnectError], "error:NetworkClient: The server did not grant the requested KCP connection.  Shutting down." },
        { o => o.RefuseSecondary = true, [NotificationId.ClientConnectError], "log:NetworkClient: Connection to server failed." },
        { o => (o.RefuseSecondary, o.AnswerSecondaryOnTcp) = (true, true), [NotificationId.ClientConnectError], "log:NetworkClient: Connection to server failed." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_attempt_ends_at_once_and_tells_the_host_once(Action<GameServerOptions> configure, NotificationId[] expected, string? logLine)
    {
        var options = new GameServerOptions();
        configure(options);
        StartServer(options);

        NetworkClient client = Connect();
        Assert.True(PumpUntil(() => client.ActiveConnections.Count == 0, 400));

        // Well before the 10 s connect timer; and the timer of this attempt is gone with it.
        PumpFor(11000);
        // Compared after more than ten seconds of pumping, so a connect timer that had outlived
        // its attempt would show up as an extra error.
        Assert.Equal(expected, NotificationIds());
        Assert.Contains(Sink.Lines, l => l.StartsWith(logLine!, StringComparison.Ordinal));
        Assert.Equal(ConnectionState.Disconnected, client.ConnectionState);
    }

    [Fact]
    public void A_refused_gateway_handshake_tells_the_host_the_service_is_unavailable_and_the_timer_ends_the_attempt()
    {
        Params.Instance.EnableGate = true;
        StartServer(new GameServerOptions { Gateway = true, HandshakeCode = 503 });

        NetworkClient client = Connect(kcp: false, udp: false);
        Assert.True(PumpUntil(() => NotificationIds().Contains(NotificationId.ServiceUnavailable), 400));
        // Unlike the refusals above, a refused handshake does not end the attempt: the client
        // keeps its link and goes on waiting.
        Assert.Equal(ConnectionState.Connecting, client.ConnectionState);
        // Takes the attempt just past its ten second timer, which then ends it and adds the second
        // notification.
        PumpFor(10100);

        Assert.Equal([NotificationId.ServiceUnavailable, NotificationId.ClientConnectError], NotificationIds());
        Assert.Equal("Server connection timeout.  Shutting down.", Notifications[^1].Message);
        Assert.Contains("error:handshake failed errorCode: ServiceUnavailable, desc: refused by --handshake-code", Sink.Lines);
    }

    [Fact]
    public void Through_the_gateway_every_request_is_unwrapped_and_the_client_connects_all_links()
    {
        Params.Instance.EnableGate = true;
        Params.Instance.GateMetadata!["zone"] = "dev";
        StartServer(new GameServerOptions { Gateway = true });

        NetworkClient client = ConnectAndWait();

        // One connection each for TCP, UDP and KCP, counted on the server, so that all three are
        // known to have got through.
        Assert.Equal(3, Server.FindHost(client.HostId)!.Host.Connections.Count);
        // Three links, yet a single handshake line: the exact count would catch a handshake
        // repeated for another link.
        Assert.Single(Sink.Lines, l => l == "log:handshake success !!!");
    }

    [Fact]
    public void A_refused_reconnect_ends_the_session_with_reconnect_failed()
    {
        Params.Instance.EnableReconnect = true;
        // The option affects the reconnect alone; the first connection must succeed, or
        // ConnectAndWait would not get as far as the kill.
        StartServer(new GameServerOptions { RefuseReconnect = true });
        NetworkClient client = ConnectAndWait(udp: false);

        Server.KillLink(client.HostId, NetworkType.TCP);

        Assert.True(PumpUntil(() => client.ActiveConnections.Count == 0));
        // Checks just the last notification, as earlier ones report the lost link and the attempt
        // to restore it.
        Assert.Equal(NotificationId.ReconnectFailed, NotificationIds()[^1]);
        Assert.Contains(Sink.Lines, l => l.StartsWith("log:NetworkClient: Reconnect or reauthorization to 127.0.0.1:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two pauses, 9 s and 11 s, lie on either side of the limit that decides whether unpausing
    /// resumes the session or ends it.
    /// </summary>
    [Theory]
    [InlineData(9000, false)]
    [InlineData(11000, true)]
    public void Pause_is_reported_to_the_server_and_a_long_pause_disconnects_on_unpause(double pausedMs, bool disconnects)
    {
        StartServer();
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        int restarted = 0;
        client.OnRestartNetwork += () => restarted++;
        HostSession host = Server.FindHost(client.HostId)!;

        client.Pause();
        // The server must have heard of the pause before the clock jumps, otherwise the silence
        // would not be known to it as a pause.
        Assert.True(PumpUntil(() => host.Host.ClientIsPaused, 200));
        Clock.AdvanceMs(pausedMs);
        client.Unpause();
        PumpFor(200);

        Assert.Equal(disconnects, Server.FindHost(client.HostId) is null);
        // A short pause raises the restart event on return, the same event that a completed
        // reconnect raises; a long one must not raise it.
        Assert.Equal(disconnects ? 0 : 1, restarted);
        Assert.Equal(!disconnects, client.ConnectionState == ConnectionState.Connected);
        Assert.Contains(disconnects ? NotificationId.ClientPauseDisconnect : NotificationId.ClientUnpaused, NotificationIds());
    }

    [Fact]
    public void Shutdown_leaves_the_server_and_closes_every_link_at_once()
    {
        StartServer();
        NetworkClient client = ConnectAndWait();

        client.Shutdown();

        // Checked with no pump in between: Shutdown itself closes the links, whereas
        // DisconnectFromServer needs pumping before they are gone. The server still has to be
        // pumped to notice, hence the wait below.
        Assert.Empty(client.ActiveConnections);
        Assert.True(PumpUntil(() => Server.Hosts.Count == 0, 200));
        // Cuts the text up to the first colon, which is the log level, so the check holds whatever
        // level the line was written with.
        Assert.Contains("GameServer: host 1 removed: it disconnected", Sink.Lines.Select(l => l[(l.IndexOf(':') + 1)..]));
    }
}
