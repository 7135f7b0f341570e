/*
 * Carries message envelopes over a datagram socket and carries on when a packet is lost or
 * malformed. Each Update runs the base class first, then receives a bounded number of datagrams;
 * OnDatagramReceived parses one and queues its message. Sending goes through SendPacketToInternal,
 * which counts the packet and may drop it before it reaches the socket. Both directions depend on
 * m_initialized, which Shutdown clears, and both turn socket exceptions into raised failures.
 */
using System.Globalization;
using System.Net.Sockets;
using Corvid.MessageControl;

namespace Corvid.Network.Sockets;

/// <summary>The lossy secondary link: one serialized envelope per datagram, without acknowledgement, resend or order.</summary>
public class NetworkSocketUdpL : NetworkSocketDatagram
{
    public const int DatagramMtu = 1400;

    /// <summary>
    /// Passed to ReceiveDatagrams on each Update, so a burst is spread over several updates instead
    /// of holding up one.
    /// </summary>
    private const int MaxDatagramsPerUpdate = 10;

    public NetworkSocketUdpL(ICompressionHelper? compressionHelper, Socket? externalSocket)
        : base(compressionHelper, externalSocket)
    {
        MTU = DatagramMtu;
    }

    protected override string SocketName => "NetworkSocketUdpL";

    public override void Update()
    {
        base.Update();
        if (!m_initialized)
        {
            return;
        }

        try
        {
            ReceiveDatagrams(
                MaxDatagramsPerUpdate,
                "NetworkSocket: UdpL dropped {0} ({1} bytes) received before socket connection; only the connected peer may write into the link.");
        }
        catch (Exception e)
        {
            string description = "NetworkSocketUdpL: Socket receive error: " + e.Message;
            DLog.LogError(description);
            RaiseFailure(WithSeverity(new NetErrorSocketReceive { Description = description }, e));
        }
    }

    public override void Shutdown()
    {
        if (m_initialized)
        {
            // Cleared before the close, so the link already counts as down if closing throws, and
            // a second Shutdown neither closes nor logs again.
            m_initialized = false;
            try
            {
                CloseOwnSocket();
            }
            catch (Exception e)
            {
                DLog.LogError("NetworkSocketUdpL shutdown error: " + e.Message);
                RaiseSocketError(new NetErrorSocketShutdown { Description = "NetworkSocketUdpL shutdown error: " + e.Message });
            }

            // The zero check avoids dividing by zero when nothing was sent; 5 dropped of 200 sent
            // gives 2.5, and the float cast keeps integer division from turning that into 0.
            float percent = m_packetsDropped == 0 || m_packetsSent == 0 ? 0f : (float)m_packetsDropped / m_packetsSent * 100f;
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkSocketUdpL: Dropped {0} packets out of {1} sent ({2}%)", m_packetsDropped, m_packetsSent, percent));
        }

        base.Shutdown();
    }

    protected override Socket? CreateSocket(Socket? externalSocket) => CreateDatagramSocket(externalSocket);

    protected override void OnDatagramReceived(byte[] buffer, int count)
    {
        // Just the first count bytes belong to this datagram. A null result means they form no
        // envelope: a failure is raised, nothing is queued and the receive counters stay as they
        // were.
        MessageData? message = MessageData.CreateFromBytes(buffer, 0, count);
        if (message is null)
        {
            RaiseFailure(new NetErrorSocketReceive
            {
                Description = string.Format(CultureInfo.InvariantCulture, "NetworkSocketUdpL: Socket receive error: a datagram of {0} bytes is not a message envelope.", count),
            });
            return;
        }

        m_rcvPacketQueue.Enqueue(message);
        if (Params.LogPackets)
        {
            DLog.Log(string.Format(
                CultureInfo.InvariantCulture,
                "NetworkSocket: UdpL Received packet of Type {0}, Size {1}, FrameNum {2} from {3}:{4}, HostId:{5}, GameId:{6}",
                message.ObjectType,
                count,
                message.InputFrame,
                RemoteAddress.Address,
                RemoteAddress.Port,
                message.HostId,
                message.GameId));
        }

        LogSocketReceive(count);
        LogConnectionReceive(count);
    }

    protected override void SendPacketToInternal(byte[] buffer, int dataSize)
    {
        // Counted ahead of the drop and connection checks, so the total that Shutdown logs
        // includes packets that did not reach the socket.
        m_packetsSent++;
        if (ShouldDropPacket())
        {
            m_packetsDropped++;
            m_bytesDropped += dataSize;
            return;
        }

        // Without a connected socket the packet is discarded silently; the caller gets no error.
        if (m_socket is null || !m_initialized || !IsConnected)
        {
            return;
        }

        try
        {
            SendDatagram(buffer, dataSize);
            LogConnectionSend(dataSize);
            LogSocketSend(dataSize);
        }
        catch (Exception e)
        {
            RaiseFailure(WithSeverity(new NetErrorSocketTransmit { Description = "NetworkSocketUdpL: Socket transmit exception: " + e.Message + "." }, e));
        }
    }
}
