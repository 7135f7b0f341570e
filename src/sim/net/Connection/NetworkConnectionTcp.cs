/*
 * Binds the shared link base class to TCP by supplying the link type, the connector and the
 * socket, while both protocol switches do nothing and received messages pass through unchanged.
 */
using System.Globalization;
using System.Net.Sockets;
using Corvid.MessageControl;
using Corvid.Network.Connection.Connector;
using Corvid.Network.Sockets;

namespace Corvid.Network.Connection;

/// <summary>The primary link; on the server side it adopts an accepted socket.</summary>
public class NetworkConnectionTcp : NetworkConnectionBase
{
    public NetworkConnectionTcp(ICompressionHelper? compressionHelper, Socket? externalSocket)
        : base(compressionHelper, externalSocket)
    {
        LinkType = NetworkType.TCP;
        // The connector keeps this link as its parent and calls its Connect, IsConnected and
        // SendPacket during authentication.
        Connector = new NetConnectHelperTcp(this);
    }

    public override void EnableReceiveProtocol(int seqNum)
    {
    }

    public override void EnableTransmitProtocol()
    {
    }

    public override string GetDebugPrefix() =>
        string.Format(CultureInfo.InvariantCulture, "NetworkConnectionTcp ({0}, socket {1}): ", ConnectionId, SocketIdText());

    protected override NetworkSocketBase CreateSocket(Socket? externalSocket) => new NetworkSocketTcp(m_compressionHelper, externalSocket);

    /// <summary>
    /// Returns the same reference, null included, so this step neither holds back nor reorders
    /// messages.
    /// </summary>
    protected override MessageData? PreprocessReceiveInternal(MessageData? packet) => packet;
}
