using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvid.Utility;

namespace Corvid.Network.Sockets;

/// <summary>
/// What the KCP and UDP-lossy sockets share: one IPv4 UDP socket, bound by the client to a port the system picks and
/// connected to the server's secondary endpoint.
/// </summary>
/// <remarks>
/// <para>Only datagrams from the connected peer are taken. Datagrams that arrive before the connect, or from any
/// other sender, are read and dropped: the local port is announced to the server before the link is connected,
/// and nothing but the server may write into the link.</para>
/// <para>On the server side one UDP socket serves every client. A datagram socket handed in is taken as that
/// shared socket: this link neither reads nor closes it; the server reads it, gives each datagram to the link of
/// its sender through <see cref="DeliverDatagram"/>, and the link sends to its peer through it.</para>
/// </remarks>
public abstract class NetworkSocketDatagram : NetworkSocketBase
{
    private const double ForeignLogIntervalMs = 10000;

    protected int m_packetsSent;
    protected int m_packetsDropped;
    protected long m_bytesDropped;

    private readonly SocketAddress m_from = new(AddressFamily.InterNetwork);
    private IPEndPoint? m_peer;
    private SocketAddress? m_peerAddress;
    private bool m_shared;
    private int m_foreignDropped;
    private long m_lastForeignLog;

    protected NetworkSocketDatagram(ICompressionHelper? compressionHelper, Socket? externalSocket)
        : base(compressionHelper, externalSocket)
    {
    }

    /// <summary>True for a link on the server's shared socket.</summary>
    public bool IsShared => m_shared;

    /// <summary>Datagrams dropped because they came before the connect or from another sender.</summary>
    public int ForeignDatagramsDropped => m_foreignDropped;

    /// <summary>Zero-length datagrams read and dropped.</summary>
    public int EmptyDatagramsDropped { get; private set; }

    public int PacketsSent => m_packetsSent;

    public int PacketsDropped => m_packetsDropped;

    /// <summary>Bytes of the datagrams the loss switch dropped: sent as far as the sender knows, never delivered.</summary>
    public long BytesDropped => m_bytesDropped;

    public override IPEndPoint RemoteAddress => m_shared && m_peer is not null ? m_peer : base.RemoteAddress;

    public override void Connect(IPEndPoint? remoteAddress)
    {
        if (remoteAddress is not null && m_shared)
        {
            SetPeer(remoteAddress);
            IsConnected = true;
            return;
        }

        base.Connect(remoteAddress);
        if (IsConnected && remoteAddress is not null)
        {
            SetPeer(remoteAddress);
        }
    }

    /// <summary>Hands one datagram of the shared server socket to this link; host thread.</summary>
    public void DeliverDatagram(byte[] buffer, int count)
    {
        if (!m_initialized || !IsConnected)
        {
            return;
        }

        OnDatagramReceived(buffer, count);
    }

    protected abstract string SocketName { get; }

    protected abstract void OnDatagramReceived(byte[] buffer, int count);

    protected Socket CreateDatagramSocket(Socket? externalSocket)
    {
        if (externalSocket is not null)
        {
            if (externalSocket.SocketType == SocketType.Dgram)
            {
                m_shared = true;
                m_ownsSocket = false;
                IsBound = true;
                return externalSocket;
            }

            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0} ({1}): External socket passed in that is not of type Dgram.  A new socket will be created.  This will not work as intended", SocketName, SocketId));
            externalSocket.Dispose();
        }

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            Blocking = false,
            ReceiveBufferSize = BufferSize,
            SendBufferSize = BufferSize,
        };
        return socket;
    }

    /// <summary>Reads at most <paramref name="max"/> datagrams that are already waiting; throws on platform failures.</summary>
    protected void ReceiveDatagrams(int max, string preConnectText)
    {
        if (m_shared || !m_initialized || !IsBound || m_socket is null)
        {
            return;
        }

        for (int i = 0; i < max && m_initialized && Readable(m_socket); i++)
        {
            int n;
            try
            {
                n = m_socket.ReceiveFrom(m_rcvBuf.AsSpan(), SocketFlags.None, m_from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                return;
            }

            if (n == 0)
            {
                // Neither link's protocol has an empty datagram; it is only taken out of the way of those behind it.
                EmptyDatagramsDropped++;
                continue;
            }

            if (m_peerAddress is null)
            {
                m_foreignDropped++;
                DLog.Log(string.Format(CultureInfo.InvariantCulture, preConnectText, EndPointText(m_from), n));
                continue;
            }

            if (!m_from.Equals(m_peerAddress))
            {
                DropForeign(n);
                continue;
            }

            OnDatagramReceived(m_rcvBuf, n);
        }
    }

    protected void SendDatagram(byte[] buffer, int length)
    {
        if (m_shared)
        {
            m_socket!.SendTo(buffer.AsSpan(0, length), SocketFlags.None, m_peerAddress!);
        }
        else
        {
            m_socket!.Send(buffer.AsSpan(0, length), SocketFlags.None);
        }
    }

    protected void CloseOwnSocket()
    {
        if (m_ownsSocket)
        {
            m_socket?.Close();
        }
    }

    // Readability, not the byte count: an empty datagram at the head of the queue reads as 0 available.
    private static bool Readable(Socket socket) => socket.Available > 0 || socket.Poll(0, SelectMode.SelectRead);

    private static string EndPointText(SocketAddress address)
    {
        try
        {
            var endPoint = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(address);
            return endPoint.Address + ":" + endPoint.Port.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return "unknown";
        }
    }

    private void SetPeer(IPEndPoint remote)
    {
        m_peer = remote;
        m_peerAddress = remote.Serialize();
        m_preConnectEndPoint = remote;
    }

    private void DropForeign(int n)
    {
        m_foreignDropped++;
        if (m_lastForeignLog == 0 || TimeUtils.ElapsedMs(m_lastForeignLog) > ForeignLogIntervalMs)
        {
            m_lastForeignLog = TimeUtils.Timestamp;
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0} ({1}): Dropped a datagram of {2} bytes from {3}, which is not the connected peer ({4} dropped so far).", SocketName, SocketId, n, EndPointText(m_from), m_foreignDropped));
        }
    }
}
