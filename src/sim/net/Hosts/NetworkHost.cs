/*
 * Tracks the links and state of one client host and answers whether a message may be sent to it.
 * Connections sit in a list with at most one entry per link type as long as they are added through
 * AddConnection, and every lookup scans that list by type. CanSend checks the pause flag first,
 * then the gameplay gate, then the link itself. StartReconnect closes the gate and drops the
 * links; new ones have to be added, and CompleteReconnect called, to end that state. Nothing here
 * takes a lock.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network.Connection;
using Corvid.Utility;

namespace Corvid.Network;

/// <summary>
/// A server provider's record of one client host: its connections by link type, pause and reconnect state, gameplay
/// switch and warning count, and the gate that decides whether a message may go to it on a link.
/// </summary>
public class NetworkHost
{
    /// <summary>
    /// In DateTime ticks of 100 ns, so 100,000,000 ticks are 10 seconds between two logged
    /// refusals.
    /// </summary>
    private const long LogRateTicks = 100000000;

    private readonly List<NetworkConnectionBase> m_connections = [];
    private int m_warnCount;
    private long m_logRate;

    public NetworkHost(int hostId, NetworkConnectionBase? connection)
    {
        // Set before AddConnection, whose error message names the host.
        HostId = hostId;
        PrimaryConnection = connection;
        if (connection is not null)
        {
            AddConnection(connection);
        }
    }

    public int HostId { get; set; }

    /// <summary>
    /// Held apart from the list: assigning it adds no connection, and RemoveConnection or
    /// StartReconnect leaves it as it was.
    /// </summary>
    public NetworkConnectionBase? PrimaryConnection { get; set; }

    /// <summary>
    /// This is the live list, not a copy; adding to it directly bypasses the one-per-type check in
    /// AddConnection.
    /// </summary>
    public List<NetworkConnectionBase> Connections => m_connections;

    public bool ClientIsPaused { get; set; }

    public bool Reconnecting { get; set; }

    /// <summary>When the reconnect began; <see cref="DateTime.MaxValue"/> when none is running.</summary>
    public DateTime ReconnectStartTime { get; set; } = DateTime.MaxValue;

    /// <summary>A reconnect window of this host in milliseconds; 0 means the default.</summary>
    public int ReconnectEndTime { get; set; }

    public bool ExternalTrafficEnabled { get; set; }

    public bool PrimaryConnected => PrimaryConnection is not null && PrimaryConnection.IsConnected();

    public bool WarnState => m_warnCount != 0;

    /// <summary>
    /// A second connection of the same link type is logged and ignored, so the existing one stays;
    /// to replace it, call RemoveConnection first.
    /// </summary>
    public void AddConnection(NetworkConnectionBase connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (GetConnection(connection.LinkType) is not null)
        {
            DLog.LogError(
                string.Format(CultureInfo.InvariantCulture, "NetworkHostTableEntry: Attempt to add connection of type {0} to hostId {1} that already has a connection of that type.  Add operation ignored.", connection.LinkType, HostId),
                DLog.NewHostId(HostId));
            return;
        }

        m_connections.Add(connection);
    }

    public NetworkConnectionBase? GetConnection(NetworkType linkType)
    {
        foreach (NetworkConnectionBase connection in m_connections)
        {
            if (connection.LinkType == linkType)
            {
                return connection;
            }
        }

        return null;
    }

    /// <summary>
    /// Takes the connection off the list without shutting it down; a type that is not present is
    /// ignored.
    /// </summary>
    public void RemoveConnection(NetworkType linkType)
    {
        NetworkConnectionBase? connection = GetConnection(linkType);
        if (connection is not null)
        {
            m_connections.Remove(connection);
        }
    }

    public void ShutdownConnection(NetworkType linkType) => GetConnection(linkType)?.Shutdown();

    public void ShutdownAllConnections()
    {
        // The loop walks the live list, so Shutdown must not add or remove entries here while it
        // runs, or the enumeration throws.
        foreach (NetworkConnectionBase connection in m_connections)
        {
            connection.Shutdown();
        }
    }

    /// <summary>
    /// A paused host refuses every message, gameplay or not. Otherwise a message passes the gate if
    /// external traffic is on, if it is not gameplay, or if the provider allows its object type; it
    /// then still needs a connected link.
    /// </summary>
    public bool CanSend(MessageData packet, NetworkType linkType, INetworkMessageProvider? provider)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (ClientIsPaused)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "NetworkHost: Unable to send packet to host {0} because the host is paused.", HostId));
            return false;
        }

        if (ExternalTrafficEnabled || !packet.MsgType.IsGameplay() || (provider is not null && provider.CanSend(packet.ObjectType)))
        {
            // Dual sending is judged by the TCP link alone, so a missing KCP link does not block
            // the message.
            NetworkConnectionBase? connection = GetConnection(linkType == NetworkType.DualKcpTcp ? NetworkType.TCP : linkType);
            return connection is not null && connection.IsConnected();
        }

        // The last log time starts at 0, so the first refusal is logged at once; later ones within
        // the interval are refused silently.
        long now = TimeUtils.UtcNow.Ticks;
        if (now - m_logRate > LogRateTicks)
        {
            m_logRate = now;
            DLog.LogWarning(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "[NetworkServerNetty] {0} Unable to send packet with Type {1}, MsgType {2} (GameId:{3} to host {4},  The message type is a gameplay type and external traffic is not enabled for this host.)",
                    linkType,
                    packet.ObjectType,
                    packet.MsgType,
                    packet.GameId,
                    HostId),
                CorvidLogModuleKey.NetworkServer,
                DLog.NewHostId(packet.HostId));
        }

        return false;
    }

    /// <summary>
    /// The connections are shut down before the list is cleared, because the shutdown finds them
    /// through that list. Gameplay traffic stays off until ExternalTrafficEnabled is set again,
    /// which CompleteReconnect does not do.
    /// </summary>
    public void StartReconnect()
    {
        Reconnecting = true;
        ReconnectStartTime = TimeUtils.LocalNow;
        ExternalTrafficEnabled = false;
        ShutdownAllConnections();
        m_connections.Clear();
    }

    public void CompleteReconnect()
    {
        Reconnecting = false;
        // Drops the host's own window, so a later reconnect uses the default unless a new one is
        // set.
        ReconnectEndTime = 0;
        ReconnectStartTime = DateTime.MaxValue;
    }

    public void AddWarnCount() => m_warnCount++;

    /// <summary>
    /// Stops at zero, so a surplus removal cannot make the count negative and turn WarnState on.
    /// </summary>
    public void RemoveWarnCount()
    {
        if (m_warnCount > 0)
        {
            m_warnCount--;
        }
    }

    public int ReconnectionTime() => ReconnectEndTime > 0 ? ReconnectEndTime : Params.Instance.ReconnectTimeMs;
}
