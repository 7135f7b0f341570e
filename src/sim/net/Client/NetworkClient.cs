/*
 * Connects a game client to a server and keeps the session: ConnectToServer stores the addresses
 * and token and enters the state machine, whose callbacks open the primary TCP link, take the host
 * id and the grants from its answer, then open the secondary links. The host calls Initialize
 * first, then Update regularly; Update runs the state machine, then the links, then hands received
 * packets to subscribers. Link errors, access changes and the connect timer request state changes
 * through ReconnectToServer or TransitionToShutdownState. InternalShutdown clears m_initialized,
 * so Initialize must run again before another connect.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.Network.Connection;
using Corvid.Network.Connection.Connector;
using Corvid.Network.NetworkAccess;
using Corvid.Network.Server;
using Corvid.Proto;
using Corvid.Utility;
using Google.Protobuf;

namespace Corvid.Network.Client;

/// <summary>
/// The framework's network provider in the client role: the links to one game server (primary TCP, optional
/// UDP-lossy and KCP), their authentication, reconnect with the old host id, and the message traffic over them.
/// </summary>
/// <remarks>
/// <para>A string-keyed state machine ("NetworkClientSM") runs the lifecycle: Idle, ConnectPrimary,
/// ConnectSecondary, FinalizeConnection, Connected, ReconnectWait, Reconnect, FinalizeReconnect and Shutdown.
/// Everything runs on the host thread inside <see cref="Update"/> and the host's calls; connections raise their
/// errors during their own update, and the changes those errors ask for (reconnect, teardown) wait for the state
/// machine's next update, so no list is changed while it is walked.</para>
/// <para>No exception leaves <see cref="Update"/>: a throwing subscriber is logged and the pass goes on, and each
/// received envelope is returned to the pool whatever its handlers did.</para>
/// <para>Where the behaviour is sound rather than literal: a peer that closes the primary stream counts as a lost
/// link (reconnect when enabled) although the report is informational; with reconnection off, the warning edges of
/// the link monitor only notify, and the other errors end the session; links that were asked for and not granted
/// end the attempt at once; the connect timer belongs to its attempt, and an attempt that ends early still tells
/// the host; <see cref="Shutdown"/> closes the links at once, since no update may follow it.</para>
/// </remarks>
public class NetworkClient : INetworkProvider, INetworkProviderInternal, INetworkClient
{
    public const string StateIdle = "Idle";
    public const string StateConnectPrimary = "ConnectPrimary";
    public const string StateConnectSecondary = "ConnectSecondary";
    public const string StateFinalizeConnection = "FinalizeConnection";
    public const string StateConnected = "Connected";
    public const string StateReconnectWait = "ReconnectWait";
    public const string StateReconnect = "Reconnect";
    public const string StateFinalizeReconnect = "FinalizeReconnect";
    public const string StateShutdown = "Shutdown";

    /// <summary>
    /// Starts as the caller's address; TakePrimaryAnswer replaces it with the remote address of the
    /// link that was accepted, and a reconnect goes there.
    /// </summary>
    private IPEndPoint? m_serverAddress;
    private IPEndPoint? m_serverAddressSecondary;
    /// <summary>
    /// Kept after the connect because StartReconnect presents the same token again.
    /// </summary>
    private string m_primaryAuthToken = string.Empty;
    /// <summary>
    /// The same object as the first entry of m_activeConnections; null between
    /// ShutdownAllConnections and the next CreatePrimaryConnection.
    /// </summary>
    private NetworkConnectionTcp? m_serverAdminConn;
    private readonly List<NetworkConnectionBase> m_activeConnections = [];
    private bool m_initialized;
    private readonly ICompressionHelper m_compressionHelper;
    /// <summary>
    /// Starts as a stub, so RegisterAccessMonitor can unsubscribe from the old monitor without a
    /// null test.
    /// </summary>
    private INetworkAccessMonitor m_accessMonitor = new NetworkAccessMonitorStub();
    private readonly int m_connectTimeoutSec = 10;
    private int m_connectTimerHandle;
    /// <summary>
    /// Tells OnConnectTimeout whether the secondary stage was under way, so that it can add the
    /// notification for that stage.
    /// </summary>
    private ConnectionState m_connectStateSecondary = ConnectionState.Uninitialized;
    /// <summary>
    /// Gates gameplay packets in SendPacket. EnableExternalTraffic sets it; Pause, Stop and each
    /// closing or creation of the primary link clear it, so it has to be enabled again after a
    /// pause or a reconnect.
    /// </summary>
    private bool m_externalTrafficEnabled;
    private bool m_inPingWarnState;
    private readonly ClientConnectInfo m_connectInfo = new();
    private long m_pauseStartTime;
    /// <summary>
    /// Set by Stop and makes ReconnectToServer do nothing; Initialize and InternalShutdown clear
    /// it.
    /// </summary>
    private bool m_stop;
    private readonly NetworkServerStub m_serverStub = new();
    private readonly DualKcpTcp m_dualKcpTcpMgr = new();
    private INetworkMessageProvider? m_messageProvider;
    private readonly SimpleStateMachine m_sm;
    /// <summary>
    /// Where the secondary stage goes when it succeeds: FinalizeConnection after a first connect,
    /// FinalizeReconnect after a reconnect. EnterConnectSecondary picks it from the previous state.
    /// </summary>
    private string m_finalizeState = string.Empty;
    /// <summary>
    /// Raised by EnterReconnect and taken by UpdateReconnect, so the old links are replaced from
    /// the state machine's update and not while the links are being walked.
    /// </summary>
    private bool m_startReconnect;
    private bool m_startShutdown;

    /// <summary>
    /// Holds the delegate registered on each link, since UnregisterNetworkError needs it when the
    /// link is closed.
    /// </summary>
    private readonly Dictionary<NetworkConnectionBase, Action<NetworkConnectionId, NetError>> m_errorHandlers = [];
    private Attempt m_attempt;
    /// <summary>
    /// True once the host has been told that the current attempt failed; InternalShutdown reads it
    /// to avoid a second report.
    /// </summary>
    private bool m_attemptReported;

    public NetworkClient(ICompressionHelper compressionHelper)
    {
        ArgumentNullException.ThrowIfNull(compressionHelper);
        m_compressionHelper = compressionHelper;
        m_sm = new SimpleStateMachine("NetworkClientSM") { LogStateTransitions = true };
        // The callbacks after the name are enter, update and exit; a null means the state has
        // nothing to do at that point.
        m_sm.AddState(new SimpleState(StateIdle, _ => ConnectionState = ConnectionState.Uninitialized, null, null));
        m_sm.AddState(new SimpleState(StateConnectPrimary, EnterConnectPrimary, UpdateConnectPrimary, _ => CancelPrimaryConnector()));
        m_sm.AddState(new SimpleState(StateConnectSecondary, EnterConnectSecondary, UpdateConnectSecondary, _ => CancelSecondaryConnectors()));
        m_sm.AddState(new SimpleState(StateFinalizeConnection, EnterFinalizeConnection, null, null));
        m_sm.AddState(new SimpleState(StateConnected, null, null, ExitConnected));
        m_sm.AddState(new SimpleState(StateReconnectWait, EnterReconnectWait, UpdateReconnectWait, _ => DLog.Log("Exiting ReconnectWait state.")));
        m_sm.AddState(new SimpleState(StateReconnect, EnterReconnect, UpdateReconnect, _ => CancelPrimaryConnector()));
        m_sm.AddState(new SimpleState(StateFinalizeReconnect, EnterFinalizeReconnect, null, null));
        m_sm.AddState(new SimpleState(StateShutdown, EnterShutdown, UpdateShutdown, null));
        m_sm.Transition(StateIdle);
        RegisterAccessMonitor(new NetworkAccessMonitorStub());
    }

    /// <summary>
    /// Which kind of attempt is open. It is set on entering ConnectPrimary or Reconnect and returns
    /// to None when all links are accepted or InternalShutdown ends, so a later shutdown of a
    /// working session reports no failed attempt.
    /// </summary>
    private enum Attempt
    {
        None,
        Connect,
        Reconnect,
    }

    public event Action? OnStartNetwork;

    public event Action? OnRestartNetwork;

    public event Action<MessageData>? OnPacketReceive;

    public event Action<MessageData>? OnInternalPacketReceive;

    /// <summary>
    /// Is -1 until the first accepted answer. It survives a lost link and a shutdown, because a
    /// reconnect has to present the old id.
    /// </summary>
    public int HostId { get; private set; } = -1;

    public ConnectionState ConnectionState { get; private set; } = ConnectionState.Uninitialized;

    public bool Paused { get; private set; }

    public bool ConnectedToServer => ConnectionState == ConnectionState.Connected;

    public INetworkClient ClientInterface => this;

    public INetworkServer ServerInterface => m_serverStub;

    public INetworkProviderInternal Internal => this;

    /// <summary>The state machine's current state name.</summary>
    public string? StateName => m_sm.State;

    /// <summary>The links in creation order: primary TCP, then UDP-lossy, then KCP.</summary>
    public IReadOnlyList<NetworkConnectionBase> ActiveConnections => m_activeConnections;

    public ClientConnectInfo ConnectInfo => m_connectInfo;

    public bool ExternalTrafficEnabled => m_externalTrafficEnabled;

    /// <summary>
    /// Creates an unconnected primary link for EnterConnectPrimary to use. A second call does
    /// nothing until InternalShutdown has cleared m_initialized.
    /// </summary>
    public void Initialize()
    {
        if (m_initialized)
        {
            return;
        }

        DLog.Log("Initializing Network Client.");
        CreatePrimaryConnection();
        Paused = false;
        m_stop = false;
        m_initialized = true;
    }

    public void Update()
    {
        try
        {
            // Runs before the links, so a reconnect or shutdown requested during the last pass
            // replaces or closes them before they are walked again.
            m_sm.Update();
        }
        catch (Exception e)
        {
            DLog.LogException(e);
        }

        // Tested after the state machine, whose update may just have run InternalShutdown.
        if (!m_initialized)
        {
            return;
        }

        // An index loop, because a callback that calls Shutdown empties the list at once; the loop
        // then ends, where a foreach would throw.
        for (int i = 0; i < m_activeConnections.Count; i++)
        {
            try
            {
                m_activeConnections[i].Update();
            }
            catch (Exception e)
            {
                DLog.LogException(e);
            }
        }

        if (m_initialized)
        {
            ReceivePass();
        }
    }

    public void UpdatePost()
    {
        if (!m_initialized)
        {
            return;
        }

        for (int i = 0; i < m_activeConnections.Count; i++)
        {
            try
            {
                m_activeConnections[i].UpdatePost();
            }
            catch (Exception e)
            {
                DLog.LogException(e);
            }
        }
    }

    /// <summary>Leaves the server and closes the links at once: the framework gives no update after stopping.</summary>
    public void Shutdown()
    {
        TransitionToShutdownState();
        // EnterShutdown raises the flag. It may also be left from an earlier DisconnectFromServer
        // whose update has not come yet; the links are then closed here, and clearing the flag
        // keeps UpdateShutdown from doing it again.
        if (m_startShutdown)
        {
            m_startShutdown = false;
            InternalShutdown();
        }
    }

    /// <summary>Leaves the server; the links close in the next update.</summary>
    public void DisconnectFromServer() => TransitionToShutdownState();

    /// <summary>
    /// The first entry is the primary address and the second, if present, the address for the
    /// secondary links; further entries are not read. A bad second entry costs a warning, not the
    /// connect.
    /// </summary>
    public void ConnectToServer(List<string> iPEndPoints, string serverId, string playerId, string authToken)
    {
        if (iPEndPoints is null || iPEndPoints.Count == 0)
        {
            ConnectError("NetworkClient: No server address given.  Connect aborted.");
            return;
        }

        IPEndPoint? primary = Resolve(iPEndPoints[0]);
        if (primary is null)
        {
            return;
        }

        IPEndPoint? secondary = primary;
        if (iPEndPoints.Count >= 2)
        {
            secondary = Resolve(iPEndPoints[1]);
            if (secondary is null)
            {
                DLog.LogWarning("NetworkClient: The secondary server address does not resolve; the secondary links use the primary address.");
                secondary = primary;
            }
        }

        ConnectToServer(primary, secondary, serverId, playerId, authToken);
    }

    public void ConnectToServer(IPEndPoint address, IPEndPoint? addressSecondary, string serverId, string playerId, string authToken)
    {
        if (!m_initialized)
        {
            ConnectError("Attempt to connect to server before NetworkClient is initialized.");
            return;
        }

        // The other states pass, waiting and reconnecting included, so a host can replace a
        // running reconnect with a new connect.
        if (ConnectionState is ConnectionState.Connecting or ConnectionState.Connected)
        {
            ConnectError("Attempt to connect to server while in connection state " + m_sm.State + ".  Connect aborted.");
            return;
        }

        m_serverAddress = address;
        m_serverAddressSecondary = addressSecondary ?? address;
        m_primaryAuthToken = authToken ?? string.Empty;
        m_sm.Transition(StateConnectPrimary);
    }

    /// <summary>
    /// Closes nothing: it blocks gameplay traffic and keeps lost links or access changes from
    /// starting a reconnect.
    /// </summary>
    public void Stop()
    {
        m_externalTrafficEnabled = false;
        m_stop = true;
    }

    public void RegisterAccessMonitor(INetworkAccessMonitor monitor)
    {
        ArgumentNullException.ThrowIfNull(monitor);
        // Unsubscribes first, so that a replaced monitor can no longer start a reconnect.
        m_accessMonitor.OnAccessChange -= OnAccessChange;
        m_accessMonitor = monitor;
        m_accessMonitor.OnAccessChange += OnAccessChange;
    }

    public void RegisterMessageProvider(INetworkMessageProvider provider) => m_messageProvider = provider;

    /// <summary>
    /// The host id is not read; the flag covers the single server link set.
    /// </summary>
    public void EnableExternalTraffic(int hostId) => m_externalTrafficEnabled = true;

    /// <summary>
    /// The caller keeps ownership of the packet and frees it afterwards, as SendOnPrimary does.
    /// Refused packets are logged and dropped, not queued, so a caller that needs delivery must
    /// wait for the Connected state.
    /// </summary>
    public void SendPacket(MessageData packet, NetworkType linkType)
    {
        if (ConnectionState != ConnectionState.Connected)
        {
            DLog.LogWarning("NetworkClient: Attempt to send packet while not connected to server.  Packet dropped.");
            return;
        }

        if (packet is null)
        {
            DLog.LogWarning("NetworkClient: Attempt to send null packet.  Packet ignored.");
            return;
        }

        // Before external traffic is enabled, a gameplay packet passes if the message provider
        // allows its object type. With no provider registered the answer counts as no.
        if (!m_externalTrafficEnabled && packet.MsgType.IsGameplay() && !(m_messageProvider?.CanSend(packet.ObjectType) ?? false))
        {
            DLog.LogWarning("NetworkClient: Attempt to send gameplay packet when gameplay traffic is not enabled.  Packet dropped.");
            return;
        }

        // One envelope serves both sends, so it is marked for KCP, sent, marked for TCP and sent
        // again; DualSent follows once both are out.
        if (m_dualKcpTcpMgr.IsEnabled && m_dualKcpTcpMgr.ShouldDuplicate(packet, linkType))
        {
            m_dualKcpTcpMgr.ConfigureMessageForKCP(packet);
            InternalSendPacket(packet, NetworkType.KCP);
            m_dualKcpTcpMgr.ConfigureMessageForTCP(packet);
            InternalSendPacket(packet, NetworkType.TCP);
            m_dualKcpTcpMgr.DualSent();
        }
        else
        {
            // A dual request that is not duplicated goes once, on the primary link.
            packet.DualKcpTcp = 0;
            InternalSendPacket(packet, linkType == NetworkType.DualKcpTcp ? NetworkType.TCP : linkType);
        }

        // Clears the mark that the TCP copy left, so an envelope the caller uses again does not go
        // out as half of a pair.
        packet.DualKcpTcp = 0;
    }

    /// <summary>
    /// Goes through SendControlPacket, so it needs a connected primary link but not the Connected
    /// state.
    /// </summary>
    public void KeepaliveToServer(int keepaliveAt) =>
        SendControlPacket(ControlMessageId.CidKeepaliveReq, new MsgKeepaliveReq { KeepaliveAt = keepaliveAt });

    public void Pause()
    {
        if (Paused)
        {
            return;
        }

        Paused = true;
        m_pauseStartTime = TimeUtils.Timestamp;
        if (NetUtils.ShouldNotifyOnPause())
        {
            NotificationHub.Instance.Fire(new NotificationClientPaused(HostId));
        }

        // Passes the gates of SendPacket, so a pause while not connected is kept locally and the
        // message is dropped with a warning.
        SendOnPrimary(ControlMessageId.CidClientPause, new MsgClientPause());
        m_externalTrafficEnabled = false;
    }

    public void Unpause()
    {
        if (!Paused)
        {
            return;
        }

        // Cleared before any transition, because ExitConnected sends its disconnect message only
        // when the client is not paused.
        Paused = false;
        // The setting is in seconds and the elapsed time in milliseconds: a delay of 30 ends the
        // session after more than 30000 ms of pause. The server is told before the transition,
        // while the link still stands.
        if (NetUtils.ShouldDisconnectOnPause() && TimeUtils.ElapsedMs(m_pauseStartTime) > Params.Instance.PauseDisconnectDelaySec * 1000.0)
        {
            NotificationHub.Instance.Fire(new NotificationClientPauseDisconnect(HostId));
            SendOnPrimary(ControlMessageId.CidClientPauseDisconnect, new MsgClientPauseDisconnect());
            TransitionToShutdownState();
            return;
        }

        if (NetUtils.ShouldNotifyOnPause())
        {
            NotificationHub.Instance.Fire(new NotificationClientUnpaused(HostId));
        }

        SendOnPrimary(ControlMessageId.CidClientUnpause, new MsgClientUnpause());
        // Raises the same event as a completed reconnect, so subscribers resume in one way for
        // both. External traffic stays off until it is enabled again.
        Raise(OnRestartNetwork);
    }

    /// <summary>
    /// One value per link in the order of ActiveConnections, with 0 for a link that has no monitor,
    /// so the positions match.
    /// </summary>
    public List<int> GetPing()
    {
        var pings = new List<int>(m_activeConnections.Count);
        foreach (NetworkConnectionBase connection in m_activeConnections)
        {
            pings.Add(connection.LinkMonitor?.GetPing() ?? 0);
        }

        return pings;
    }

    /// <summary>
    /// Links without statistics are left out, so positions here need not match those of GetPing.
    /// </summary>
    public List<NetLinkStats> GetNetStats()
    {
        var stats = new List<NetLinkStats>(m_activeConnections.Count);
        foreach (NetworkConnectionBase connection in m_activeConnections)
        {
            if (connection.LinkStats() is NetLinkStats linkStats)
            {
                stats.Add(new NetLinkStats(linkStats));
            }
        }

        return stats;
    }

    public int GetInternalStat(string statName) => statName switch
    {
        DualKcpTcpConst.TcpFirstStatName => m_dualKcpTcpMgr.StatsTcpFirst,
        DualKcpTcpConst.KcpFirstStatName => m_dualKcpTcpMgr.StatsKcpFirst,
        DualKcpTcpConst.TcpDroppedStatName => m_dualKcpTcpMgr.StatsTcpDropped,
        DualKcpTcpConst.KcpDroppedStatName => m_dualKcpTcpMgr.StatsKcpDropped,
        DualKcpTcpConst.MapSize => m_dualKcpTcpMgr.MapSize,
        _ => 0,
    };

    /// <summary>Host "host:port" to an IPv4 endpoint: every socket of the transport is IPv4, so other families are skipped.</summary>
    internal static IPEndPoint? Resolve(string entry)
    {
        string text = entry?.Trim() ?? string.Empty;
        // The last colon splits the text: "myhost:7777" gives "myhost" and "7777". Text without a
        // colon, or with one only at the start, leaves the port empty and fails the port test
        // below.
        int colon = text.LastIndexOf(':');
        string host = colon > 0 ? text[..colon] : text;
        string port = colon > 0 ? text[(colon + 1)..] : string.Empty;
        try
        {
            // NumberStyles.None accepts digits alone, so "+80" and " 80" are refused along with 0
            // and anything above 65535.
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int portNumber) || portNumber < 1 || portNumber > IPEndPoint.MaxPort)
            {
                // Thrown inside the try on purpose: bad ports, failed lookups and missing IPv4
                // addresses share one exit that logs the reason and returns null.
                throw new FormatException("The port \"" + port + "\" is not a number from 1 to 65535.");
            }

            IPAddress? address = null;
            if (IPAddress.TryParse(host, out IPAddress? literal))
            {
                address = literal.IsIPv4MappedToIPv6 ? literal.MapToIPv4() : literal;
            }
            else
            {
                // A host name is looked up synchronously, so the calling thread waits for the
                // answer; the first IPv4 result wins.
                foreach (IPAddress candidate in Dns.GetHostAddresses(host))
                {
                    if (candidate.AddressFamily == AddressFamily.InterNetwork)
                    {
                        address = candidate;
                        break;
                    }
                }
            }

            if (address is null || address.AddressFamily != AddressFamily.InterNetwork)
            {
                throw new SocketException((int)SocketError.AddressFamilyNotSupported, "No IPv4 address for \"" + host + "\".");
            }

            return new IPEndPoint(address, portNumber);
        }
        catch (Exception e)
        {
            DLog.LogError("Failure resolving address " + host + ":" + port);
            DLog.LogError(e.Message);
            return null;
        }
    }

    // ---- states ----------------------------------------------------------------------------------------------

    private void EnterConnectPrimary(string previous)
    {
        ConnectionState = ConnectionState.Connecting;
        m_attempt = Attempt.Connect;
        // Cleared with each new attempt; a value left from an earlier failure would silence the
        // report of this one.
        m_attemptReported = false;

        // Whatever an earlier attempt left behind goes, so that this one starts with one fresh primary link.
        if (m_activeConnections.Count != 1 || m_serverAdminConn?.Connector?.State != NetConnectHelperBase.CState.Invalid)
        {
            // Skipped when the list holds a single primary link with an unused connector, which is
            // what Initialize leaves; a missing primary also counts as a reason to rebuild.
            ShutdownAllConnections();
            CreatePrimaryConnection();
        }

        ArmConnectTimer();
        // Must come before Connect: the connector shares m_connectInfo, and this call fills in the
        // requested links and their local ports.
        CreateSecondaryConnections();
        NetworkConnectionTcp primary = m_serverAdminConn!;
        primary.Connector!.ConnectInfo = m_connectInfo;
        primary.Connector.Connect(m_serverAddress, m_primaryAuthToken);
        // Long ping thresholds hold for the whole attempt; the finalize states switch back to the
        // normal ones.
        SetPingThresholds(longPing: true);
        IPEndPoint local = primary.LocalAddress;
        DLog.Log(string.Format(
            CultureInfo.InvariantCulture,
            "NetworkClient: Initiating primary connection to server at {0}:{1} from local address {2}:{3} with primary connection requests: {4}",
            m_serverAddress?.Address,
            m_serverAddress?.Port,
            local.Address,
            local.Port,
            m_connectInfo.GetRequestsString()));
    }

    private void UpdateConnectPrimary()
    {
        NetConnectHelperBase? connector = m_serverAdminConn?.Connector;
        if (connector is null)
        {
            return;
        }

        connector.Update();
        if (!connector.Done)
        {
            return;
        }

        if (!connector.Success)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Connect or authorization to {0}:{1} failed.  Disconnecting.", m_serverAddress?.Address, m_serverAddress?.Port));
            // No notification is needed here: the attempt is still open and unreported, so
            // InternalShutdown sends the connect error.
            TransitionToShutdownState();
            return;
        }

        // On false the machine has already moved to Shutdown, and going on would transition away
        // from it.
        if (!TakePrimaryAnswer(connector))
        {
            return;
        }

        IPEndPoint remote = m_serverAdminConn!.RemoteAddress();
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Primary connection to server at {0}:{1} is complete.  Server assigned hostId is {2}", remote.Address, remote.Port, HostId));
        m_sm.Transition(StateConnectSecondary);
    }

    private void EnterConnectSecondary(string previous)
    {
        // Both paths share this state, so the state left just now is the sign of which one is
        // running.
        if (previous == StateConnectPrimary)
        {
            m_finalizeState = StateFinalizeConnection;
        }
        else if (previous == StateReconnect)
        {
            m_finalizeState = StateFinalizeReconnect;
        }
        else
        {
            DLog.LogError("NetworkClient: Entered connect secondary state from illegal state " + previous + ".  Defaulting to FinalizeConnection for next state.");
            m_finalizeState = StateFinalizeConnection;
        }

        if (m_connectInfo.HasUdpLConnection)
        {
            m_connectStateSecondary = ConnectionState.Connecting;
            StartSecondary(NetworkType.UDPLossy, m_connectInfo.UdpLAuthToken);
            // Restarts the limit, so the secondary stage gets its own ten seconds: with a primary
            // answer at 6 s, the time-out falls at 16 s. With no secondary link granted, the timer
            // of the primary stage runs on until the next update completes the attempt.
            ArmConnectTimer();
        }

        if (m_connectInfo.HasKcpConnection)
        {
            m_connectStateSecondary = ConnectionState.Connecting;
            StartSecondary(NetworkType.KCP, m_connectInfo.KcpAuthToken);
            ArmConnectTimer();
        }
    }

    private void UpdateConnectSecondary()
    {
        bool allAccepted = true;
        // Walks the primary link too; its connector is already done and successful here, so it
        // does not hold up the result.
        for (int i = 0; i < m_activeConnections.Count; i++)
        {
            NetConnectHelperBase? connector = m_activeConnections[i].Connector;
            if (connector is null)
            {
                continue;
            }

            connector.Update();
            // One unfinished connector keeps the state waiting for the next update. A refusal is
            // acted on once every connector has finished.
            if (!connector.Done)
            {
                return;
            }

            // The compound operator keeps an earlier false, so a single refused link ends the
            // whole attempt.
            allAccepted &= connector.Success;
        }

        if (!allAccepted)
        {
            DLog.Log("NetworkClient: Connection to server failed.");
            TransitionToShutdownState();
            return;
        }

        m_connectStateSecondary = ConnectionState.Connected;
        foreach (NetworkConnectionBase connection in m_activeConnections)
        {
            // Every link gets the assigned host id with its own type, and its pings are released,
            // which makes this the common start for all of them.
            connection.SetConnectionId(new NetworkConnectionId(HostId, connection.LinkType));
            connection.EnableDebugLag();
            if (connection.LinkMonitor is not null)
            {
                connection.LinkMonitor.SuspendPing = false;
            }
        }

        DLog.Log("NetworkClient: Secondary connections established. Entering connected state.");
        // The timer and the attempt are cleared before the transition. Otherwise the timer could
        // end a working session, or a later shutdown would report a connect that had succeeded.
        CancelConnectTimer();
        m_attempt = Attempt.None;
        m_sm.Transition(m_finalizeState);
    }

    private void EnterFinalizeConnection(string previous)
    {
        // Set before the event, so a subscriber can send packets from its handler; SendPacket
        // refuses them in any other state.
        ConnectionState = ConnectionState.Connected;
        Raise(OnStartNetwork);
        SetPingThresholds(longPing: false);
        m_sm.Transition(StateConnected);
    }

    private void ExitConnected(string next)
    {
        // No disconnect message when the session is meant to resume, since a reconnect asks for
        // the same host id, nor while the client is paused.
        if (next != StateReconnect && next != StateReconnectWait && !Paused)
        {
            DLog.Log("NetworkClient: Disconnecting from server.");
            SendControlPacket(ControlMessageId.CidDisconnect, new MsgDisconnect());
        }
    }

    private void EnterReconnectWait(string previous)
    {
        DLog.Log("Entering ReconnectWait state.");
        // This value makes ReconnectToServer return early, so further errors from the lost links
        // do not start a second reconnect.
        ConnectionState = ConnectionState.WaitingForReconnect;
    }

    private void UpdateReconnectWait()
    {
        // Polled on each update, so the client waits here without a time limit while there is no
        // network access; the connect timer starts on entering Reconnect.
        if (m_accessMonitor.CurrentAccessType != NetworkAccessType.None)
        {
            m_sm.Transition(StateReconnect);
        }
    }

    private void EnterReconnect(string previous)
    {
        m_attempt = Attempt.Reconnect;
        m_attemptReported = false;
        NotificationHub.Instance.Fire(new NotificationReconnectStart(HostId));
        ArmConnectTimer();
        // The old links are still in place here. ConnectionState stays WaitingForReconnect until
        // StartReconnect has replaced them.
        m_startReconnect = true;
    }

    private void UpdateReconnect()
    {
        if (m_startReconnect)
        {
            StartReconnect();
            return;
        }

        NetConnectHelperBase? connector = m_serverAdminConn?.Connector;
        if (connector is null)
        {
            return;
        }

        connector.Update();
        if (!connector.Done)
        {
            return;
        }

        if (!connector.Success)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Reconnect or reauthorization to {0}:{1} failed.  Disconnecting.", m_serverAddress?.Address, m_serverAddress?.Port));
            TransitionToShutdownState();
            // Marks the attempt as reported, so the InternalShutdown that follows in a later
            // update sends no second failure.
            ReportReconnectFailed("Reconnect or reauthorization failed, Reconnect attempt aborted.");
            return;
        }

        // A changed id is logged but still taken over by TakePrimaryAnswer, and the reconnect goes
        // on.
        if (connector.HostId != HostId)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Warning, client hostId {0} has changed after reconnect.  This is not correct.", HostId));
        }

        if (!TakePrimaryAnswer(connector))
        {
            return;
        }

        IPEndPoint remote = m_serverAdminConn!.RemoteAddress();
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Reconnect of primary connection is complete to {0}:{1}.  Server assigned hostId is {2}", remote.Address, remote.Port, HostId));
        m_sm.Transition(StateConnectSecondary);
    }

    /// <summary>
    /// Mirrors FinalizeConnection but raises the restart event, and tells the host that the
    /// reconnect is complete after the subscribers have run.
    /// </summary>
    private void EnterFinalizeReconnect(string previous)
    {
        ConnectionState = ConnectionState.Connected;
        SetPingThresholds(longPing: false);
        Raise(OnRestartNetwork);
        NotificationHub.Instance.Fire(new NotificationReconnectComplete(HostId));
        m_sm.Transition(StateConnected);
    }

    private void EnterShutdown(string previous)
    {
        ConnectionState = ConnectionState.Disconnected;
        // Closing waits for UpdateShutdown or Shutdown, because this state can be entered from a
        // link's error handler while Update walks the list.
        m_startShutdown = true;
        m_dualKcpTcpMgr.Reset();
    }

    private void UpdateShutdown()
    {
        if (m_startShutdown)
        {
            m_startShutdown = false;
            InternalShutdown();
        }
    }

    // ---- connecting ------------------------------------------------------------------------------------------

    private void StartReconnect()
    {
        m_startReconnect = false;
        // Also clears the earlier grants in m_connectInfo, so TakePrimaryAnswer judges the new
        // answer and not the old one.
        ShutdownAllConnections();
        CreatePrimaryConnection();
        CreateSecondaryConnections();
        SetPingThresholds(longPing: true);
        // From here a lost link means that the reconnect itself failed; before this, errors of the
        // old links were ignored as part of the wait.
        ConnectionState = ConnectionState.Reconnecting;
        NetworkConnectionTcp primary = m_serverAdminConn!;
        primary.Connector!.ConnectInfo = m_connectInfo;
        // Passes the old host id, which separates this from a first connect.
        primary.Connector.Reconnect(m_serverAddress, m_primaryAuthToken, HostId);
        IPEndPoint local = primary.LocalAddress;
        DLog.Log(string.Format(
            CultureInfo.InvariantCulture,
            "NetworkClient: Initiating reconnect of primary connection to server at {0}:{1} from local address {2}:{3} with secondary connection requests: {4}",
            m_serverAddress?.Address,
            m_serverAddress?.Port,
            local.Address,
            local.Port,
            m_connectInfo.GetRequestsString()));
    }

    // The accepted answer of a connect or a reconnect; false when the attempt ended because a requested link was not granted.
    private bool TakePrimaryAnswer(NetConnectHelperBase connector)
    {
        NetworkConnectionTcp primary = m_serverAdminConn!;
        HostId = connector.HostId;
        primary.SetConnectionId(new NetworkConnectionId(HostId, NetworkType.TCP));
        primary.EnableDebugLag();
        if (primary.LinkMonitor is not null)
        {
            primary.LinkMonitor.SuspendPing = false;
        }

        // The server's choice about pings is written to the shared Params, so it reaches beyond
        // this object.
        Params.Instance.DisablePing = connector.DisablePing;
        m_serverAddress = primary.RemoteAddress();

        // Compares what was requested with what was granted. When both links are missing, UDP
        // Lossy is the one named.
        string? missing = m_connectInfo.RequestUdpLConnection && !m_connectInfo.HasUdpLConnection ? "UDP Lossy"
            : m_connectInfo.RequestKcpConnection && !m_connectInfo.HasKcpConnection ? "KCP"
            : null;
        if (missing is null)
        {
            return true;
        }

        // Waiting for a link the server declined could only end in the connect time-out.
        DLog.LogError("NetworkClient: The server did not grant the requested " + missing + " connection.  Shutting down.");
        // This names the stage; the attempt stays unreported, so InternalShutdown still sends the
        // general connect or reconnect failure.
        NotificationHub.Instance.Fire(new NotificationClientConnectSecondaryError());
        TransitionToShutdownState();
        return false;
    }

    private void StartSecondary(NetworkType linkType, string token)
    {
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Requesting authorization on secondary connection of type {0}.", linkType));
        NetworkConnectionBase? connection = FindConnection(linkType);
        if (connection?.Connector is null)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Unable to connect to secondary connection of type {0}.  No active connection of that type exists.", linkType));
            return;
        }

        IPEndPoint target = new(m_serverAddressSecondary!.Address, m_serverAddressSecondary.Port);
        // The id was assigned on the primary link, so the secondary connector has to receive it
        // before it connects.
        connection.Connector.HostId = HostId;
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: HostId {0} Connecting secondary {1} connection to {2}:{3}", HostId, linkType, target.Address, target.Port));
        connection.Connector.Connect(target, token);
    }

    private void CreatePrimaryConnection()
    {
        var primary = new NetworkConnectionTcp(m_compressionHelper, null);
        primary.Connector!.ConnectInfo = m_connectInfo;
        // Added before any secondary link, which gives ActiveConnections its order.
        AddConnection(primary);
        m_serverAdminConn = primary;
        m_externalTrafficEnabled = false;
    }

    private void CreateSecondaryConnections()
    {
        // Requests are rebuilt from the current settings on each attempt, so a link type switched
        // off since the last one is no longer asked for.
        m_connectInfo.RequestUdpLConnection = false;
        m_connectInfo.RequestKcpConnection = false;
        m_connectInfo.UdpLLocalPort = 0;
        m_connectInfo.KcpLocalPort = 0;
        if (Params.Instance.EnableUdpLossy)
        {
            var udp = new NetworkConnectionUdpL(m_compressionHelper, null);
            // Added before Bind, so an error raised while binding already has a handler.
            AddConnection(udp);
            // Port 0 lets the system choose a free port, so the local port can be read only after
            // this call.
            udp.Bind(IPAddress.Any, 0);
            m_connectInfo.RequestUdpLConnection = true;
            m_connectInfo.UdpLLocalPort = udp.LocalAddress.Port;
            m_connectStateSecondary = ConnectionState.Uninitialized;
        }

        if (Params.Instance.EnableKCP)
        {
            var kcp = new NetworkConnectionKCP(m_compressionHelper, null);
            AddConnection(kcp);
            kcp.Bind(IPAddress.Any, 0);
            m_connectInfo.RequestKcpConnection = true;
            m_connectInfo.KcpLocalPort = kcp.LocalAddress.Port;
            m_connectStateSecondary = ConnectionState.Uninitialized;
        }
    }

    private void AddConnection(NetworkConnectionBase connection)
    {
        void Handler(NetworkConnectionId id, NetError error) => HandleNetworkError(connection, error);
        m_errorHandlers[connection] = Handler;
        connection.RegisterNetworkError(Handler);
        m_activeConnections.Add(connection);
    }

    private void ShutdownAllConnections()
    {
        foreach (NetworkConnectionBase connection in m_activeConnections)
        {
            // Unsubscribed first: the errors of a link being closed on purpose are not link failures.
            if (m_errorHandlers.Remove(connection, out Action<NetworkConnectionId, NetError>? handler))
            {
                connection.UnregisterNetworkError(handler);
            }

            connection.Shutdown();
            // Envelopes received but not yet handed out are dropped and freed here; once the list
            // is cleared, nothing would return them to the pool.
            while (connection.GetPacket() is MessageData left)
            {
                left.Free();
            }
        }

        m_activeConnections.Clear();
        m_serverAdminConn = null;
        m_externalTrafficEnabled = false;
        m_connectInfo.Reset();
    }

    private void TransitionToShutdownState()
    {
        // Repeated requests are harmless: several link errors in one pass lead to a single
        // transition, and a client that has not started connecting stays in Idle.
        if (!m_initialized || m_sm.IsState(StateIdle) || m_sm.IsState(StateShutdown))
        {
            return;
        }

        DLog.Log("NetworkClient: Transitioning to shutdown state from state " + m_sm.State);
        m_sm.Transition(StateShutdown);
    }

    private void InternalShutdown()
    {
        if (m_initialized)
        {
            DLog.Log("Shutting Down Network Client.");
            ShutdownAllConnections();
            Paused = false;
            // Stops the rest of the running Update, which tests this flag between its steps and
            // before each packet.
            m_initialized = false;
            m_stop = false;
        }

        CancelConnectTimer();
        if (m_attempt == Attempt.Connect && !m_attemptReported)
        {
            // The attempt ended before it completed: the host hears of it now, not from a stale timer later.
            NotificationHub.Instance.Fire(new NotificationClientConnectError("Server connection failed.  Shutting down."));
        }
        else if (m_attempt == Attempt.Reconnect && !m_attemptReported)
        {
            // Sent deferred, like the other reconnect failures, while a failed first connect is
            // fired directly.
            NotificationHub.Instance.FireDeferred(new NotificationReconnectFailed("Reconnect attempt failed.  Shutting down."));
        }

        m_attempt = Attempt.None;
    }

    private void ReconnectToServer()
    {
        if (!m_initialized)
        {
            string text = "Attempt to reconnect when connection is not initialized.  Reconnect attempt aborted.";
            DLog.LogError(text);
            NotificationHub.Instance.FireDeferred(new NotificationReconnectFailed(text));
            LeaveWarnState("Reconnect failed because connection is not initialized.  Removing network warn state.");
            return;
        }

        // A reconnect already waiting or running is left alone, and after Stop none is started.
        if (ConnectionState is ConnectionState.WaitingForReconnect or ConnectionState.Reconnecting || m_stop)
        {
            return;
        }

        DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "Starting reconnect to server at {0}:{1}", m_serverAddress?.Address, m_serverAddress?.Port));
        m_sm.Transition(StateReconnectWait);
    }

    /// <summary>
    /// Turns a link error into a warning, a reconnect or the end of the session. With reconnect
    /// enabled and no first connect running, a lost link starts a reconnect, or ends the session if
    /// it was lost during one, and other errors just notify. Otherwise the host is notified and
    /// anything but a warning edge ends the session.
    /// </summary>
    private void HandleNetworkError(NetworkConnectionBase connection, NetError error)
    {
        if (error.Type == NetErrorType.NetProblemResolved)
        {
            LeaveWarnState("NetworkClient: ping restored, network warning state disabled.");
        }
        else if (error.Type == NetErrorType.NetProblemDetected)
        {
            EnterWarnState("NetworkClient: Detected network problems.");
        }

        bool warningEdge = error.Type is NetErrorType.NetProblemDetected or NetErrorType.NetProblemResolved;

        // A stream the peer closed is gone although the report is informational.
        bool linkLost = error.Severity == NetErrorSeverity.Fatal || error.Type == NetErrorType.SocketClosed;
        // A first connect takes the path below even with reconnect enabled, since there is no
        // accepted session to resume yet.
        if (Params.Instance.EnableReconnect && ConnectionState != ConnectionState.Connecting)
        {
            if (!linkLost)
            {
                NotificationHub.Instance.FireDeferred(new NotificationNetworkError(error, HostId));
                return;
            }

            if (ConnectionState == ConnectionState.Reconnecting)
            {
                ReportReconnectFailed("Connection reconnect attempt failed due to fatal network error while in reconnect state.");
                TransitionToShutdownState();
                return;
            }

            // Reached by a closed stream with a lower severity: the host gets the notification as
            // well as the reconnect.
            if (error.Severity != NetErrorSeverity.Fatal)
            {
                NotificationHub.Instance.FireDeferred(new NotificationNetworkError(error, HostId));
            }

            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Received Fatal Error of Type {0} with description '{1}'", error.Type, error.Description));
            ReconnectToServer();
            return;
        }

        NotificationHub.Instance.FireDeferred(new NotificationNetworkError(error, HostId));
        if (!warningEdge)
        {
            TransitionToShutdownState();
        }
    }

    /// <summary>
    /// Any change leads here, a loss of access included; the wait state then holds the client until
    /// some access type is present.
    /// </summary>
    private void OnAccessChange(NetworkAccessType access)
    {
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Received network access change event.  Previous access {0}, current access {1}", m_accessMonitor.PreviousAccessType, m_accessMonitor.CurrentAccessType));
        ReconnectToServer();
    }

    /// <summary>
    /// Called from the update of DTimers, not from this class's Update. It reports the failure
    /// itself and sets m_attemptReported, so InternalShutdown adds nothing.
    /// </summary>
    private void OnConnectTimeout()
    {
        // DTimers has already removed the timer before this callback, so the handle is forgotten
        // first and is not cancelled later.
        m_connectTimerHandle = DTimers.INVALID_HANDLE;
        DLog.LogError("NetworkClient: Server Connection Timeout.  Shutting down.");
        if (m_connectStateSecondary == ConnectionState.Connecting)
        {
            NotificationHub.Instance.Fire(new NotificationClientConnectSecondaryError());
        }

        NotificationHub.Instance.Fire(new NotificationClientConnectError("Server connection timeout.  Shutting down."));
        m_attemptReported = true;
        TransitionToShutdownState();
    }

    private void ArmConnectTimer()
    {
        // Cancels the old timer first, so at most one connect timer exists and a new stage
        // restarts the limit.
        CancelConnectTimer();
        m_connectTimerHandle = DTimers.Instance.AddTimer(m_connectTimeoutSec, OnConnectTimeout);
    }

    private void CancelConnectTimer()
    {
        if (m_connectTimerHandle != DTimers.INVALID_HANDLE)
        {
            DTimers.Instance.CancelTimer(m_connectTimerHandle);
            m_connectTimerHandle = DTimers.INVALID_HANDLE;
        }
    }

    private void CancelPrimaryConnector()
    {
        NetConnectHelperBase? connector = m_serverAdminConn?.Connector;
        // Runs on every exit from ConnectPrimary and Reconnect. A finished connector is left
        // alone, so moving on after success cancels nothing.
        if (connector is not null && !connector.Done)
        {
            connector.Cancel();
        }
    }

    private void CancelSecondaryConnectors()
    {
        foreach (NetworkConnectionBase connection in m_activeConnections)
        {
            if (connection.Connector is { Done: false } connector)
            {
                connector.Cancel();
            }
        }
    }

    private void ReportReconnectFailed(string text)
    {
        m_attemptReported = true;
        NotificationHub.Instance.FireDeferred(new NotificationReconnectFailed(text));
    }

    /// <summary>
    /// For calls refused before an attempt starts, so the attempt fields are not touched.
    /// </summary>
    private void ConnectError(string text)
    {
        DLog.LogError(text);
        NotificationHub.Instance.Fire(new NotificationClientConnectError(text));
    }

    private void EnterWarnState(string text)
    {
        // Warnings are sent on the change into the warning state, so repeated detections give one
        // notification. The flag is shared by all links.
        if (m_inPingWarnState)
        {
            return;
        }

        DLog.LogWarning(text);
        NotificationHub.Instance.FireDeferred(new NotificationNetProblemsDetected(text, HostId));
        m_inPingWarnState = true;
    }

    private void LeaveWarnState(string text)
    {
        if (!m_inPingWarnState)
        {
            return;
        }

        DLog.LogWarning(text);
        NotificationHub.Instance.FireDeferred(new NotificationNetProblemsResolved(text, HostId));
        m_inPingWarnState = false;
    }

    private void SetPingThresholds(bool longPing)
    {
        foreach (NetworkConnectionBase connection in m_activeConnections)
        {
            if (longPing)
            {
                connection.LinkMonitor?.SetLongPing();
            }
            else
            {
                connection.LinkMonitor?.SetNormalPing();
            }
        }
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        // Calls the subscribers one by one; invoking the delegate as a whole would stop at the
        // first exception and skip the rest.
        foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                DLog.LogException(e);
            }
        }
    }

    // ---- traffic ---------------------------------------------------------------------------------------------

    private NetworkConnectionBase? FindConnection(NetworkType linkType)
    {
        foreach (NetworkConnectionBase connection in m_activeConnections)
        {
            if (connection.LinkType == linkType)
            {
                return connection;
            }
        }

        // The client creates at most one link per type, so the first match is the link; null means
        // that this type was not created.
        return null;
    }

    private void InternalSendPacket(MessageData packet, NetworkType linkType)
    {
        NetworkConnectionBase? connection = FindConnection(linkType);
        if (connection is null)
        {
            // With dual sending enabled, a missing link is passed over without a log entry, since
            // the other copy may have a link of its own.
            if (!m_dualKcpTcpMgr.IsEnabled)
            {
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "NetworkClient: Unable to get network connection of type {0} for packet {1}.  Packet dropped.", linkType, (ControlMessageId)packet.ObjectType));
            }

            return;
        }

        // Overwrites whatever the caller set, so outgoing packets carry the id the server
        // assigned.
        packet.HostId = HostId;
        if (Params.Instance.LogPackets)
        {
            DLog.Log(string.Format(
                CultureInfo.InvariantCulture,
                "NetworkClient: {0} Sending packet with ObjectId {1}, Type {2}, Control {3}, Internal {4}, SeqNum {5}, FrameNum {6},Size {7}, HostId:{8}, GameId:{9}",
                linkType,
                packet.ObjectId,
                packet.ObjectType,
                packet.IsControl,
                packet.IsInternal,
                packet.SeqNum,
                packet.InputFrame,
                packet.Data?.WrittenCount,
                packet.HostId,
                packet.GameId));
        }

        connection.SendPacket(packet);
    }

    // Control messages of the primary link, without the gates of SendPacket.
    private void SendControlPacket(ControlMessageId id, IMessage message)
    {
        NetworkConnectionTcp? primary = m_serverAdminConn;
        // A control message without a connected primary link is dropped silently, which lets
        // ExitConnected call this after the link has failed.
        if (primary is null || !primary.IsConnected())
        {
            return;
        }

        MessageData packet = MessageData.CreateControlMessage((int)id, message, HostId);
        primary.SendPacket(packet);
        packet.Free();
    }

    private void SendOnPrimary(ControlMessageId id, IMessage message)
    {
        MessageData packet = MessageData.CreateControlMessage((int)id, message, HostId);
        SendPacket(packet, NetworkType.TCP);
        // Freed whether it was sent or refused, because this method created it.
        packet.Free();
    }

    private void ReceivePass()
    {
        // The flag is tested here and before each packet, since a handler may call Shutdown, which
        // closes the links and clears the list. Otherwise each link is drained completely before
        // the next one.
        for (int i = 0; i < m_activeConnections.Count && m_initialized; i++)
        {
            NetworkConnectionBase connection = m_activeConnections[i];
            MessageData? packet;
            while (m_initialized && (packet = connection.GetPacket()) is not null)
            {
                if (Params.Instance.LogPackets)
                {
                    IPEndPoint from = connection.RemoteAddress();
                    DLog.Log(string.Format(
                        CultureInfo.InvariantCulture,
                        "NetworkClient:{0} Received packet with ObjectId {1}, Type {2}, Control {3}, Internal {4}, SeqNum {5}, FrameNum {6}, Size {7} from {8}:{9}, HostId:{10}, GameId:{11}",
                        connection.LinkType,
                        packet.ObjectId,
                        packet.ObjectType,
                        packet.IsControl,
                        packet.IsInternal,
                        packet.SeqNum,
                        packet.InputFrame,
                        packet.Data?.WrittenCount,
                        from.Address,
                        from.Port,
                        packet.HostId,
                        packet.GameId));
                }

                try
                {
                    Dispatch(packet);
                }
                catch (Exception e)
                {
                    DLog.LogException(e);
                }
                finally
                {
                    // The envelope is freed as soon as its handlers return, so a subscriber must
                    // not keep it or read it later.
                    packet.Free();
                }
            }
        }
    }

    private void Dispatch(MessageData packet)
    {
        if (packet.MsgType == MessageType.Control)
        {
            // Whatever link it came on: a refusal of a secondary link may arrive on the primary one.
            for (int i = 0; i < m_activeConnections.Count; i++)
            {
                // Control packets go to the connectors in any connection state, because the
                // answers to a connect arrive before the client counts as connected.
                m_activeConnections[i].Connector?.HandlePacket(packet);
            }

            return;
        }

        // Internal and gameplay packets that arrive during a connect or reconnect are dropped, not
        // held back for later.
        if (ConnectionState != ConnectionState.Connected)
        {
            return;
        }

        // Taken before the dual filter, so internal messages are not checked for duplicates.
        if (packet.MsgType == MessageType.Internal)
        {
            RaiseMessage(OnInternalPacketReceive, packet);
            return;
        }

        if (m_dualKcpTcpMgr.IsEnabled && !m_dualKcpTcpMgr.ShouldForwardReceive(packet))
        {
            return;
        }

        RaiseMessage(OnPacketReceive, packet);
    }

    private static void RaiseMessage(Action<MessageData>? handlers, MessageData packet)
    {
        if (handlers is null)
        {
            return;
        }

        // Each subscriber is called under its own try and receives the same envelope, so a change
        // made by one is seen by the next.
        foreach (Action<MessageData> handler in handlers.GetInvocationList().Cast<Action<MessageData>>())
        {
            try
            {
                handler(packet);
            }
            catch (Exception e)
            {
                DLog.LogException(e);
            }
        }
    }
}
