/*
 * Forwards sending, receiving, updating, error registration and shutdown to a wrapped connection,
 * so one real link can be used under a second NetworkType. It creates no socket or monitor, so its
 * own Initialized stays false unless Initialize is called. Members that are not overridden, such
 * as MTU, LocalAddress and Bind, therefore answer as for a link without a socket.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvid.MessageControl;
using Corvid.Network.Sockets;

namespace Corvid.Network.Connection;

/// <summary>Stands for another link of the same peer (server side): everything goes to the wrapped connection.</summary>
public class NetworkConnectionProxy : NetworkConnectionBase
{
    private readonly NetworkConnectionBase m_connection;

    public NetworkConnectionProxy(NetworkType linkType, NetworkConnectionBase connection)
        : base(linkType)
    {
        ArgumentNullException.ThrowIfNull(connection);
        m_connection = connection;
        m_connectionId = connection.ConnectionId;
    }

    public NetworkConnectionBase Wrapped => m_connection;

    /// <summary>
    /// Read from the wrapped link each time, so an id assigned after construction is seen here too.
    /// </summary>
    public override NetworkConnectionId ConnectionId => m_connection.ConnectionId;

    public override void RegisterNetworkError(Action<NetworkConnectionId, NetError> handler) => m_connection.RegisterNetworkError(handler);

    public override void UnregisterNetworkError(Action<NetworkConnectionId, NetError> handler) => m_connection.UnregisterNetworkError(handler);

    public override NetLinkStats? LinkStats() => m_connection.LinkStats();

    public override IPEndPoint RemoteAddress() => m_connection.RemoteAddress();

    /// <summary>
    /// Takes from the wrapped link's queue, so a message fetched here is gone for callers of the
    /// wrapped link.
    /// </summary>
    public override MessageData? GetPacket() => m_connection.GetPacket();

    public override void Update() => m_connection.Update();

    public override void UpdatePost() => m_connection.UpdatePost();

    public override bool IsConnected() => m_connection.IsConnected();

    public override void SendPacket(MessageData packet) => m_connection.SendPacket(packet);

    /// <summary>
    /// Ends the real link, for its other users as well.
    /// </summary>
    public override void Shutdown() => m_connection.Shutdown();

    public override void EnableReceiveProtocol(int seqNum)
    {
    }

    public override void EnableTransmitProtocol()
    {
    }

    public override string GetDebugPrefix() =>
        string.Format(CultureInfo.InvariantCulture, "NetworkConnectionProxy ({0}, socket {1}): ", ConnectionId, SocketIdText());

    protected override NetworkSocketBase CreateSocket(Socket? externalSocket) =>
        throw new NotSupportedException("A proxy has no socket of its own.");

    protected override MessageData? PreprocessReceiveInternal(MessageData? packet) => packet;
}
