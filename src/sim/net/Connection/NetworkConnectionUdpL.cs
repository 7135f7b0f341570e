/*
 * Binds the shared link base class to the lossy UDP link by supplying the link type, the connector
 * and the socket, with no receive or transmit protocol on top.
 */
using System.Globalization;
using System.Net.Sockets;
using Corvid.MessageControl;
using Corvid.Network.Connection.Connector;
using Corvid.Network.Sockets;

namespace Corvid.Network.Connection;

/// <summary>The lossy secondary link: one message per datagram.</summary>
public class NetworkConnectionUdpL : NetworkConnectionBase
{
    public NetworkConnectionUdpL(ICompressionHelper? compressionHelper, Socket? externalSocket)
        : base(compressionHelper, externalSocket)
    {
        LinkType = NetworkType.UDPLossy;
        Connector = new NetConnectHelperUdpL(this);
    }

    /// <summary>
    /// The sequence number is ignored, as no ordering state is kept here.
    /// </summary>
    public override void EnableReceiveProtocol(int seqNum)
    {
    }

    public override void EnableTransmitProtocol()
    {
    }

    public override string GetDebugPrefix() =>
        string.Format(CultureInfo.InvariantCulture, "NetworkConnectionUdpL ({0}, socket {1}): ", ConnectionId, SocketIdText());

    protected override NetworkSocketBase CreateSocket(Socket? externalSocket) => new NetworkSocketUdpL(m_compressionHelper, externalSocket);

    /// <summary>
    /// Returns the same reference, null included, so gaps and reordering are not repaired at this
    /// step.
    /// </summary>
    protected override MessageData? PreprocessReceiveInternal(MessageData? packet) => packet;
}
