/*
 * Carries length-prefixed message records both ways through a KCP engine that a host drives once
 * per frame. On the way in, Update feeds datagrams to the engine, moves the ordered bytes it
 * releases into m_readBuffer, and cuts those into messages for m_rcvPacketQueue. On the way out,
 * SendPacketToInternal only queues bytes in the engine; they reach the socket when UpdatePost runs
 * it and it calls back into SendBytesInternal. A failure can close the link in the middle of these
 * steps, so the loops and later stages test m_initialized again before going on.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Corvid.MessageControl;
using Corvid.Utility;
using Kcp;

namespace Corvid.Network.Sockets;

/// <summary>
/// The reliable secondary link: a KCP conversation in stream mode over one UDP socket, carrying the same
/// [length][envelope] records as the TCP link. The engine's settings are a wire contract with the server.
/// </summary>
/// <remarks>
/// Datagrams are polled in <see cref="Update"/>; the engine runs in <see cref="UpdatePost"/>, paced by its own
/// schedule, and emits datagrams from inside that call. A segment the engine refuses, a record length outside the
/// bounds, a body that is not an envelope, a peer that stops acknowledging and a dead link all close the link with a
/// fatal error instead of stalling or throwing out of the host's update.
/// </remarks>
public class NetworkSocketKcp : NetworkSocketDatagram
{
    /// <summary>
    /// KCP writes this id into every segment header and refuses segments that carry another, so
    /// both ends must use the same value.
    /// </summary>
    public const uint Conversation = 0;
    public const int NoDelayMode = 1;
    public const int IntervalMs = 30;
    /// <summary>
    /// A segment is resent early once this many later ones have been acknowledged ahead of it,
    /// without waiting for its timeout.
    /// </summary>
    public const int FastResend = 2;
    /// <summary>
    /// With congestion control off, only the send window and the window the peer advertises limit
    /// what is in flight.
    /// </summary>
    public const int NoCongestionWindow = 1;
    public const int MinRtoMs = 30;
    public const int SendWindow = 128;
    public const int ReceiveWindow = 128;

    /// <summary>Segments waiting for acknowledgement before the peer is taken to be gone (about 11 MB).</summary>
    public const int MaxWaitingSegments = 8192;

    private const int MaxDatagramsPerUpdate = 100;
    private const string UpdateSection = "NetSocketKcpUpdate";
    private const string PostSection = "NetSocketKcpPost";

    private readonly KcpEngine m_kcp;
    /// <summary>
    /// Engine-clock time of the next scheduled run; zero means nothing is scheduled yet, so the
    /// first UpdatePost runs the engine.
    /// </summary>
    private uint m_nextUpdateTime;
    /// <summary>
    /// True once a prefix has been consumed and its body is still awaited; m_activePacketSize then
    /// holds the body length. Both must survive between updates.
    /// </summary>
    private bool m_receiveActive;
    private int m_activePacketSize;
    /// <summary>
    /// Assigned in CreateSocket, not in the constructor.
    /// </summary>
    private KCPReadBuffer m_readBuffer = null!;
    private bool m_flushDue;

    public NetworkSocketKcp(ICompressionHelper? compressionHelper, Socket? externalSocket)
        : base(compressionHelper, externalSocket)
    {
        // This sets only the inherited MTU; the engine is not given it and keeps its own segment
        // size.
        MTU = (int)(BufferSize * 0.75);
        m_kcp = new KcpEngine(Conversation, SendBytesInternal, EngineClock);
        DLog.Log("NetworkSocketKcp new a kcp by conv is 0");
        m_kcp.NoDelay(NoDelayMode, IntervalMs, FastResend, NoCongestionWindow);
        // Stream mode lets KCP merge neighbouring sends into one segment, so message boundaries
        // are lost and the length prefix alone separates records.
        m_kcp.StreamMode = true;
        // Set after NoDelay because in KCP that call also sets the minimum timeout.
        m_kcp.MinRto = MinRtoMs;
        m_kcp.WndSize(SendWindow, ReceiveWindow);
    }

    /// <summary>The engine, for inspection.</summary>
    public KcpEngine Engine => m_kcp;

    protected override string SocketName => "NetworkSocketKcp";

    public override void Update()
    {
        if (!m_initialized)
        {
            return;
        }

        base.Update();
        Profiler.Instance.Start(UpdateSection);
        try
        {
            // Each step feeds the next, so a record completed by a datagram read now is queued in
            // this same frame.
            ReceiveBytesFromSocket();
            ReceiveBytesFromKCP();
            PacketizeBytes();
        }
        catch (Exception e)
        {
            RaiseFailure(WithSeverity(new NetErrorSocketReceive { Description = "NetworkSocketKCP: Udp socket receieve error: " + e.Message }, e));
        }
        finally
        {
            Profiler.Instance.Stop(UpdateSection);
        }
    }

    public override void UpdatePost()
    {
        if (!m_initialized)
        {
            return;
        }

        Profiler.Instance.Start(PostSection);
        try
        {
            // Signed difference: the engine clock wraps after about 49 days.
            uint now = m_kcp.CurrentMS;
            // Worked across the wrap: with now at 4294967290 and the next run at 10, the
            // difference as a signed value is -16, so the engine waits 16 ms. A plain comparison
            // would take the run as overdue.
            if (!m_flushDue && m_nextUpdateTime != 0 && (int)(now - m_nextUpdateTime) < 0)
            {
                return;
            }

            // Must come before Flush, since KCP ignores a flush until its update has run once. It
            // may also send, and a failed send can close the link, hence the new m_initialized
            // test below.
            m_kcp.Update();
            if (m_flushDue && m_initialized)
            {
                // Records queued this frame leave now rather than at the engine's next interval.
                m_kcp.Flush();
            }

            m_flushDue = false;
            // Asked after the flush so the schedule reflects the segments just sent.
            m_nextUpdateTime = m_kcp.Check();
            if (m_initialized && m_kcp.IsDeadLink)
            {
                RaiseFailure(new NetErrorSocketTransmit { Description = "NetworkSocketKCP: The link is dead; a segment was resent too often without acknowledgement." });
            }
        }
        catch (Exception e)
        {
            RaiseFailure(new NetErrorSocketTransmit { Description = "NetworkSocketKCP: UDP socket transmit exception: " + e.Message + "." });
        }
        finally
        {
            Profiler.Instance.Stop(PostSection);
        }
    }

    public override void Shutdown()
    {
        if (m_initialized && m_socket is not null)
        {
            // Cleared before closing, so an error raised below cannot enter this block again.
            m_initialized = false;
            try
            {
                CloseOwnSocket();
            }
            catch (Exception e)
            {
                DLog.LogError("NetworkSocketKcp shutdown error: " + e.Message);
                RaiseSocketError(new NetErrorSocketShutdown { Description = "NetworkSocketKcp shutdown error: " + e.Message });
            }
        }

        base.Shutdown();
    }

    /// <summary>
    /// The 4 in the floor is the length prefix. A record larger than the buffer could never become
    /// whole, and PacketizeBytes would wait for it without end.
    /// </summary>
    protected override Socket? CreateSocket(Socket? externalSocket)
    {
        Socket socket = CreateDatagramSocket(externalSocket);

        // Room for one whole record beside the engine piece that completes it, whatever the platform reports.
        m_readBuffer = new KCPReadBuffer(Math.Max(socket.ReceiveBufferSize, BufferSize + 4 + (2 * KcpEngine.DefaultMtu)));
        return socket;
    }

    protected override void OnDatagramReceived(byte[] buffer, int count)
    {
        // Input only takes the segments and acknowledgements into the engine; data is picked up
        // later by ReceiveBytesFromKCP. The bytes are logged before the result is judged, so
        // refused datagrams count as received too.
        int result = m_kcp.Input(buffer, 0, count, true, false);
        LogSocketReceive(count);
        if (result < 0)
        {
            RaiseFailure(new NetErrorSocketReceive
            {
                Description = string.Format(CultureInfo.InvariantCulture, "NetworkSocketKCP: Malformed KCP segment ({0} bytes, engine code {1}).", count, result),
            });
        }
    }

    protected override void SendPacketToInternal(byte[] buffer, int dataSize)
    {
        if (!m_initialized)
        {
            DLog.LogWarning("NetworkSocketKCP: Attempt to send packet on socket that is not initialized.");
            return;
        }

        if (!IsConnected)
        {
            RaiseSocketError(new NetErrorSocketTransmit { Description = "NetworkSocketKCP: Attempt to send packet on socket that is not connected.  Packet dropped." });
            return;
        }

        // Tested before anything of this record is queued; a backlog of exactly 8192 segments is
        // still accepted.
        if (m_kcp.WaitSnd > MaxWaitingSegments)
        {
            RaiseFailure(new NetErrorSocketTransmit
            {
                Description = string.Format(CultureInfo.InvariantCulture, "NetworkSocketKCP: {0} segments wait for acknowledgement; the peer is not reading.", m_kcp.WaitSnd),
            });
            return;
        }

        // The prefix counts the body only, not its own four bytes: a 300-byte body is announced as
        // 2C 01 00 00.
        BinaryPrimitives.WriteInt32LittleEndian(m_xmitSizeBuf, dataSize);
        int result = m_kcp.Send(m_xmitSizeBuf, 0, 4);
        if (result >= 0)
        {
            result = m_kcp.Send(buffer, 0, dataSize);
        }

        if (result < 0)
        {
            RaiseSocketError(new NetErrorSocketTransmit
            {
                Description = string.Format(CultureInfo.InvariantCulture, "NetworkSocketKCP: Send operation failed with KCP return code {0}.", result),
            });
            return;
        }

        // Nothing has been sent yet; this makes the next UpdatePost skip its schedule and flush.
        m_flushDue = true;
        LogConnectionSend(dataSize);
    }

    /// <summary>
    /// Whole seconds and the remainder are scaled separately so that ticks times 1000 cannot
    /// overflow. At 10,000,000 ticks a second, 25,000,000 ticks give 2000 + 500 = 2500 ms. The cast
    /// keeps the low 32 bits, which is the wrap UpdatePost allows for.
    /// </summary>
    private static uint EngineClock()
    {
        long ticks = TimeUtils.Timestamp;
        long frequency = TimeUtils.Clock.TimestampFrequency;
        long ms = (ticks / frequency * 1000) + (ticks % frequency * 1000 / frequency);
        return unchecked((uint)ms);
    }

    private void ReceiveBytesFromSocket() => ReceiveDatagrams(
        MaxDatagramsPerUpdate,
        "NetworkSocketKCP: dropped {0} ({1} bytes) received before socket connection; only the connected peer may write into the link.");

    private void ReceiveBytesFromKCP()
    {
        while (m_initialized)
        {
            int n = m_kcp.Recv(m_readBuffer.Buffer, m_readBuffer.WritePtr, m_readBuffer.Room);
            // Here -2 is taken as too little room at the write position: space already read is
            // reclaimed and the read tried once more. If that fails too, the bytes stay in the
            // engine until a later update, after PacketizeBytes has freed room.
            if (n == -2)
            {
                m_readBuffer.Compact();
                n = m_kcp.Recv(m_readBuffer.Buffer, m_readBuffer.WritePtr, m_readBuffer.Room);
            }

            if (n < 0)
            {
                return;
            }

            m_readBuffer.PostWrite(n);
        }
    }

    /// <summary>
    /// Resumes where the last update stopped. If 204 bytes of a record with a 300-byte body are
    /// there, the prefix is consumed, 300 is remembered, and the 200 body bytes stay unread; the
    /// next call goes straight to the body test.
    /// </summary>
    private void PacketizeBytes()
    {
        while (m_initialized)
        {
            if (!m_receiveActive)
            {
                if (m_readBuffer.Unread < 4)
                {
                    return;
                }

                int length = BinaryPrimitives.ReadInt32LittleEndian(m_readBuffer.Buffer.AsSpan(m_readBuffer.ReadPtr, 4));
                m_readBuffer.PostRead(4);
                // Checked before the length is stored, because the body test below would otherwise
                // wait for bytes that may never fit.
                if (length < MinMessageSize || length > MaxFrameSize)
                {
                    RaiseFailure(new NetErrorSocketReceive
                    {
                        Description = string.Format(CultureInfo.InvariantCulture, "NetworkSocketKCP: Received packet count of {0} bytes is outside {1}..{2}.", length, MinMessageSize, MaxFrameSize),
                    });
                    return;
                }

                m_activePacketSize = length;
                m_receiveActive = true;
                if (Params.LogSocketData)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "KCP Socket: Received packet count of {0} bytes.", length));
                }
            }

            if (m_readBuffer.Unread < m_activePacketSize)
            {
                return;
            }

            // Kept in a local because the field is reset before the size is logged.
            int size = m_activePacketSize;
            MessageData? message = MessageData.CreateFromBytes(m_readBuffer.Buffer, m_readBuffer.ReadPtr, size);
            m_readBuffer.PostRead(size);
            m_receiveActive = false;
            m_activePacketSize = 0;
            if (message is null)
            {
                RaiseFailure(new NetErrorSocketReceive { Description = "NetworkSocketKCP: Received packet body is not a message envelope." });
                return;
            }

            LogConnectionReceive(size);
            if (Params.LogSocketData)
            {
                DLog.Log(string.Format(
                    CultureInfo.InvariantCulture,
                    "KCP Socket: Received packet body (object id {0}, type {1}, Control {2}, Internal {3}, Protocol {4}, SeqNum {5}, data size {6}, {7} bytes)",
                    message.ObjectId,
                    message.ObjectType,
                    message.IsControl,
                    message.IsInternal,
                    message.IsProtocol || message.IsProtocolOOB,
                    message.SeqNum,
                    message.Data?.WrittenCount ?? 0,
                    size));
            }

            m_rcvPacketQueue.Enqueue(message);
        }
    }

    // The engine's output: one call per datagram, inside UpdatePost.
    private void SendBytesInternal(byte[] buffer, int length)
    {
        m_packetsSent++;
        // A datagram dropped here still counts in m_packetsSent. The engine is not told, so it
        // sees ordinary loss and resends data that goes unacknowledged.
        if (ShouldDropPacket())
        {
            m_packetsDropped++;
            m_bytesDropped += length;
            return;
        }

        // One engine run can emit several datagrams; after a failure closes the link, the rest are
        // discarded quietly.
        if (!m_initialized || !IsConnected)
        {
            return;
        }

        try
        {
            SendDatagram(buffer, length);
            LogSocketSend(length);
        }
        catch (Exception e)
        {
            // Caught here so that a socket exception does not unwind through the engine in the
            // middle of its run.
            RaiseFailure(WithSeverity(new NetErrorSocketTransmit { Description = "NetworkSocketKCP: UDP socket transmit exception: " + e.Message + "." }, e));
        }
    }
}
