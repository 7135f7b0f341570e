/*
 * Binds the shared connection logic to a KCP socket and its connect helper, adding no step of its
 * own to receiving.
 */
using System.Globalization;
using System.Net.Sockets;
using Corvid.MessageControl;
using Corvid.Network.Connection.Connector;
using Corvid.Network.Sockets;

namespace Corvid.Network.Connection;

/// <summary>The reliable secondary link over KCP.</summary>
public class NetworkConnectionKCP : NetworkConnectionBase
{
    public NetworkConnectionKCP(ICompressionHelper? compressionHelper, Socket? externalSocket)
        : base(compressionHelper, externalSocket)
    {
        LinkType = NetworkType.KCP;
        Connector = new NetConnectHelperKCP(this);
    }

    public override void EnableReceiveProtocol(int seqNum)
    {
    }

    public override void EnableTransmitProtocol()
    {
    }

    public override string GetDebugPrefix() =>
        string.Format(CultureInfo.InvariantCulture, "NetworkConnectionKcp ({0}, socket {1}): ", ConnectionId, SocketIdText());

    /// <summary>
    /// Runs from the base constructor, before LinkType and Connector are set, so it may use only
    /// what the base has already stored.
    /// </summary>
    protected override NetworkSocketBase CreateSocket(Socket? externalSocket) => new NetworkSocketKcp(m_compressionHelper, externalSocket);

    /// <summary>
    /// Passes the null of an incomplete message through unchanged.
    /// </summary>
    protected override MessageData? PreprocessReceiveInternal(MessageData? packet) => packet;
}
