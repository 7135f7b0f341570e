using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Utility;

namespace Corvid.Network.Sockets;

/// <summary>
/// The primary link: an IPv4 TCP stream carrying [4-byte little-endian length][serialized envelope] records.
/// </summary>
/// <remarks>
/// <para>The connect is asynchronous; its completion runs on a platform thread, writes only the result of its own
/// attempt and then publishes a flag that the next <see cref="Update"/> reads first.</para>
/// <para>The socket never blocks the host thread: records are written with non-blocking sends, and what the
/// platform does not take at once waits in an outgoing queue that every update drains. Prefix and body leave in one
/// gathered write, so a record costs one segment; the bytes on the wire are the same as two writes. Receiving reads
/// what the platform holds in bulk and cuts records out of it; a length outside the bounds a conforming peer keeps,
/// or a body that is not an envelope, closes the link with a fatal receive error.</para>
/// </remarks>
public class NetworkSocketTcp : NetworkSocketBase
{
    /// <summary>Bytes a peer that stops reading may leave waiting before the link is given up.</summary>
    public const int MaxPendingSendBytes = 8 * 1024 * 1024;

    /// <summary>Receive buffer of a new link; it grows to the records announced and to bulk reads.</summary>
    public const int FirstReceiveBytes = 4096;

    /// <summary>Largest the receive buffer grows for reads that keep filling it; bigger only for a record that needs it.</summary>
    public const int BulkReceiveBytes = 64 * 1024;

    private const string ProfilerSection = "NetSocketTcpUpdate";
    private const int MaxReceiveCallsPerUpdate = 16;

    private readonly List<ArraySegment<byte>> m_gather = new(2);
    private bool m_receiveActive;
    private int m_activePacketSize;
    private ConnectInfo? m_connectInfo;
    private int m_connectComplete;
    private int m_readPos;
    private int m_writePos;
    private byte[] m_pending = [];
    private int m_pendingStart;
    private int m_pendingCount;
    private int m_frameLimit;

    public NetworkSocketTcp(ICompressionHelper? compressionHelper, Socket? externalSocket)
        : base(compressionHelper, externalSocket)
    {
        MTU = (int)(BufferSize * 0.75);
        m_frameLimit = MaxFrameSize;
    }

    /// <summary>Bytes accepted for sending that the platform has not taken yet.</summary>
    public int PendingSendBytes => m_pendingCount;

    /// <summary>Largest record the peer may announce, at most <see cref="NetworkSocketBase.MaxFrameSize"/>; a server lowers it until the peer has authenticated.</summary>
    public int FrameLimit
    {
        get => m_frameLimit;
        set => m_frameLimit = Math.Clamp(value, MinMessageSize, MaxFrameSize);
    }

    /// <summary>Bytes the receive buffer holds now, used or not.</summary>
    public int ReceiveBufferLength => m_rcvBuf.Length;

    public override void Connect(IPEndPoint? remoteAddress)
    {
        if (m_connectInfo is not null)
        {
            DLog.Log("NetworkSocketTcp: Attempt to connect while async connect is active.  Connect request ignored.");
            return;
        }

        if (remoteAddress is null)
        {
            IsConnected = true;
            return;
        }

        try
        {
            Volatile.Write(ref m_connectComplete, 0);
            var info = new ConnectInfo(m_socket!);
            Volatile.Write(ref m_connectInfo, info);
            var args = new SocketAsyncEventArgs { RemoteEndPoint = remoteAddress, UserToken = info };
            args.Completed += ConnectCallback;
            if (!m_socket!.ConnectAsync(args))
            {
                ConnectCallback(m_socket, args);
            }
        }
        catch (Exception e)
        {
            Volatile.Write(ref m_connectInfo, null);
            Shutdown();
            RaiseSocketError(new NetErrorSocketConnect { Description = "NetworkSocketTcp Connect error: " + e.Message });
        }
    }

    public override void Update()
    {
        try
        {
            if (Volatile.Read(ref m_connectComplete) != 0)
            {
                FinalizeConnect();
                Volatile.Write(ref m_connectComplete, 0);
                Volatile.Write(ref m_connectInfo, null);
            }

            base.Update();
            if (m_initialized && IsConnected)
            {
                FlushPending();
                if (m_initialized)
                {
                    Profiler.Instance.Start(ProfilerSection);
                    try
                    {
                        ReceiveBytes();
                    }
                    finally
                    {
                        Profiler.Instance.Stop(ProfilerSection);
                    }
                }
            }
        }
        catch (Exception e)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "NetworkSocketTcp Update Exception: {0}", e));
        }
    }

    /// <summary>True when the socket is gone or the peer has closed its side (readable with nothing to read).</summary>
    public bool IsClosed()
    {
        if (!m_initialized || m_socket is null)
        {
            return true;
        }

        try
        {
            return m_socket.Poll(0, SelectMode.SelectRead) && m_socket.Available == 0;
        }
        catch (Exception)
        {
            return true;
        }
    }

    public override void Shutdown()
    {
        if (m_initialized && m_socket is not null)
        {
            // Cleared first: nothing below may report a failure that shuts the socket down again.
            m_initialized = false;
            try
            {
                if (IsConnected && m_socket.Connected)
                {
                    if (m_pendingCount > 0)
                    {
                        m_socket.Send(m_pending, m_pendingStart, m_pendingCount, SocketFlags.None, out _);
                    }

                    try
                    {
                        m_socket.Shutdown(SocketShutdown.Send);
                    }
                    catch (SocketException)
                    {
                        // The peer may already have reset the stream; closing is all that is left.
                    }
                }

                m_socket.Close();
            }
            catch (Exception e)
            {
                RaiseSocketError(new NetErrorSocketShutdown { Description = "NetworkSocketTcp shutdown error: " + e.Message });
            }

            Volatile.Write(ref m_connectInfo, null);
            Volatile.Write(ref m_connectComplete, 0);
        }

        // A closed link keeps no buffers, whoever still holds the connection object.
        m_pendingCount = 0;
        m_pendingStart = 0;
        m_pending = [];
        m_rcvBuf = [];
        m_readPos = 0;
        m_writePos = 0;
        m_receiveActive = false;
        m_activePacketSize = 0;
        base.Shutdown();
    }

    protected override int FirstReceiveBufferLength() => Math.Min(FirstReceiveBytes, m_rcvBufSize);

    protected override Socket? CreateSocket(Socket? externalSocket)
    {
        Socket socket;
        if (externalSocket is not null && externalSocket.SocketType != SocketType.Stream)
        {
            DLog.LogError("NetworkSocketTcp: Attempt to create socket with external socket that is not of type SocketType.Stream.  A new socket will be created, this will not function as intended.");
            externalSocket.Dispose();
            externalSocket = null;
        }

        socket = externalSocket ?? new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.NoDelay = true;
        if (Params.Config == Params.FConfig.Server)
        {
            socket.LingerState = new LingerOption(true, 30);
        }

        socket.ReceiveBufferSize = BufferSize;
        socket.SendBufferSize = BufferSize;
        socket.Blocking = false;
        return socket;
    }

    protected override void SendPacketToInternal(byte[] buffer, int dataSize)
    {
        if (!m_initialized || m_socket is null)
        {
            DLog.Log("NetworkSocketTcp: Socket not initialized or shut down, packet dropped.");
            return;
        }

        BinaryPrimitives.WriteInt32LittleEndian(m_xmitSizeBuf, dataSize);
        int total = dataSize + 4;
        int sent = 0;
        if (m_pendingCount == 0)
        {
            m_gather.Clear();
            m_gather.Add(new ArraySegment<byte>(m_xmitSizeBuf, 0, 4));
            m_gather.Add(new ArraySegment<byte>(buffer, 0, dataSize));
            sent = m_socket.Send(m_gather, SocketFlags.None, out SocketError error);
            if (error == SocketError.WouldBlock)
            {
                sent = 0;
            }
            else if (error != SocketError.Success)
            {
                TransmitFailed(error);
                return;
            }
        }

        if (sent < total)
        {
            int prefixLeft = Math.Max(0, 4 - sent);
            int bodyFrom = Math.Max(0, sent - 4);
            if (!Enqueue(m_xmitSizeBuf.AsSpan(4 - prefixLeft, prefixLeft), buffer.AsSpan(bodyFrom, dataSize - bodyFrom)))
            {
                return;
            }

            FlushPending();
        }

        LogConnectionSend(dataSize);
        LogSocketSend(dataSize);
    }

    // Platform worker thread: touches only its own attempt's record, then publishes the flag.
    private void ConnectCallback(object? sender, SocketAsyncEventArgs e)
    {
        if (e.UserToken is not ConnectInfo info || !ReferenceEquals(info, Volatile.Read(ref m_connectInfo)))
        {
            e.Dispose();
            return;
        }

        try
        {
            if (e.SocketError == SocketError.Success && info.Socket.Connected)
            {
                info.ConnectSucceeded = true;
            }
            else
            {
                info.Error = new NetErrorSocketConnect
                {
                    Description = "NetworkSocketTcp Connect error: Async connect operation failed or did not complete.  Socket not connected.",
                };
            }
        }
        catch (Exception ex)
        {
            info.Error = new NetErrorSocketConnect { Description = "NetworkSocketTcp Connect error: " + ex.Message };
        }
        finally
        {
            e.Dispose();
            Volatile.Write(ref m_connectComplete, 1);
        }
    }

    private void FinalizeConnect()
    {
        ConnectInfo? info = Volatile.Read(ref m_connectInfo);
        if (info is null || !m_initialized)
        {
            return;
        }

        if (info.ConnectSucceeded)
        {
            IsConnected = true;
        }
        else if (info.Error is not null)
        {
            RaiseSocketError(info.Error);
        }
    }

    private void ReceiveBytes()
    {
        for (int call = 0; call < MaxReceiveCallsPerUpdate && m_initialized; call++)
        {
            MakeRoom();
            int room = m_rcvBuf.Length - m_writePos;
            int n = m_socket!.Receive(m_rcvBuf, m_writePos, room, SocketFlags.None, out SocketError error);
            if (error == SocketError.WouldBlock)
            {
                return;
            }

            if (error != SocketError.Success)
            {
                ReceiveFailed(WithSeverity(new NetErrorSocketReceive(), error), error.ToString());
                return;
            }

            if (n == 0)
            {
                DLog.Log("NetworkSocketTcp.Update: Socket has been closed at the remote end. Shutting down.");
                Shutdown();
                RaiseSocketError(new NetErrorSocketClosed());
                return;
            }

            m_writePos += n;
            bool filled = n == room;
            if (!CutMessages() || !filled)
            {
                return;
            }

            if (m_rcvBuf.Length < BulkReceiveBytes)
            {
                // The peer sends faster than one buffer a read: fewer, larger reads.
                Resize(Math.Min(m_rcvBuf.Length * 2, BulkReceiveBytes));
            }
        }
    }

    // Room for the next read and for the whole of the record in hand, compacting before growing.
    private void MakeRoom()
    {
        if (m_readPos == m_writePos)
        {
            m_readPos = 0;
            m_writePos = 0;
        }

        int record = m_receiveActive ? m_activePacketSize : 4;
        if (m_rcvBuf.Length < record)
        {
            Resize((int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)record), (uint)m_rcvBufSize));
        }
        else if (m_readPos > 0 && (m_rcvBuf.Length - m_readPos < record || m_rcvBuf.Length - m_writePos < m_rcvBuf.Length / 4))
        {
            Buffer.BlockCopy(m_rcvBuf, m_readPos, m_rcvBuf, 0, m_writePos - m_readPos);
            m_writePos -= m_readPos;
            m_readPos = 0;
        }
    }

    private void Resize(int length)
    {
        var grown = new byte[Math.Max(length, m_writePos - m_readPos)];
        Buffer.BlockCopy(m_rcvBuf, m_readPos, grown, 0, m_writePos - m_readPos);
        m_writePos -= m_readPos;
        m_readPos = 0;
        m_rcvBuf = grown;
    }

    // False when the stream broke its framing and the link was closed.
    private bool CutMessages()
    {
        while (true)
        {
            int available = m_writePos - m_readPos;
            if (!m_receiveActive)
            {
                if (available < 4)
                {
                    return true;
                }

                int length = BinaryPrimitives.ReadInt32LittleEndian(m_rcvBuf.AsSpan(m_readPos, 4));
                m_readPos += 4;
                LogSocketReceive(4);
                if (length < MinMessageSize || length > m_frameLimit)
                {
                    RaiseFailure(new NetErrorSocketReceive
                    {
                        Description = string.Format(CultureInfo.InvariantCulture, "Tcp Socket receive error while reading packet size: announced length {0} is outside {1}..{2}.", length, MinMessageSize, m_frameLimit),
                    });
                    return false;
                }

                m_activePacketSize = length;
                m_receiveActive = true;
                if (Params.LogSocketData)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "TCP Socket received packet count of {0} (socket)", length));
                }

                continue;
            }

            if (available < m_activePacketSize)
            {
                return true;
            }

            int size = m_activePacketSize;
            MessageData? message = MessageData.CreateFromBytes(m_rcvBuf, m_readPos, size);
            m_readPos += size;
            m_receiveActive = false;
            m_activePacketSize = 0;
            if (message is null)
            {
                RaiseFailure(new NetErrorSocketReceive
                {
                    Description = string.Format(CultureInfo.InvariantCulture, "Tcp Socket receive error while reading packet body: {0} - {1}", "InvalidDataException", "the body is not a message envelope"),
                });
                return false;
            }

            m_rcvPacketQueue.Enqueue(message);
            LogSocketReceive(size);
            LogConnectionReceive(size);
            if (Params.LogSocketData)
            {
                DLog.Log(string.Format(
                    CultureInfo.InvariantCulture,
                    "TCP Socket received packet body (object id {0}, type {1}, Control {2}, Internal {3}, SeqNum {4}, data size {5}, {6} bytes)",
                    message.ObjectId,
                    message.ObjectType,
                    message.IsControl,
                    message.IsInternal,
                    message.SeqNum,
                    message.Data?.WrittenCount ?? 0,
                    size));
            }
        }
    }

    private void ReceiveFailed(NetErrorSocketReceive error, string message)
    {
        error.Description = m_receiveActive
            ? string.Format(CultureInfo.InvariantCulture, "Tcp Socket receive error while reading packet body: {0} - {1}", nameof(SocketException), message)
            : "Tcp Socket receive error while reading packet size: " + message;
        m_receiveActive = false;
        m_activePacketSize = 0;
        RaiseFailure(error);
    }

    private void TransmitFailed(SocketError code)
    {
        RaiseFailure(WithSeverity(new NetErrorSocketTransmit { Description = "Tcp Socket send error: " + code }, code));
    }

    private bool Enqueue(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        int needed = m_pendingCount + first.Length + second.Length;
        if (needed > MaxPendingSendBytes)
        {
            RaiseFailure(new NetErrorSocketTransmit
            {
                Description = string.Format(CultureInfo.InvariantCulture, "Tcp Socket send error: the peer is not reading ({0} bytes waiting).", m_pendingCount),
            });
            return false;
        }

        if (m_pendingStart + needed > m_pending.Length)
        {
            if (needed <= m_pending.Length)
            {
                Buffer.BlockCopy(m_pending, m_pendingStart, m_pending, 0, m_pendingCount);
            }
            else
            {
                var grown = new byte[Math.Max(needed, Math.Max(m_pending.Length * 2, 64 * 1024))];
                Buffer.BlockCopy(m_pending, m_pendingStart, grown, 0, m_pendingCount);
                m_pending = grown;
            }

            m_pendingStart = 0;
        }

        int at = m_pendingStart + m_pendingCount;
        first.CopyTo(m_pending.AsSpan(at));
        second.CopyTo(m_pending.AsSpan(at + first.Length));
        m_pendingCount = needed;
        return true;
    }

    private void FlushPending()
    {
        while (m_pendingCount > 0 && m_initialized && m_socket is not null)
        {
            int sent = m_socket.Send(m_pending, m_pendingStart, m_pendingCount, SocketFlags.None, out SocketError error);
            if (error == SocketError.WouldBlock)
            {
                return;
            }

            if (error != SocketError.Success)
            {
                TransmitFailed(error);
                return;
            }

            m_pendingStart += sent;
            m_pendingCount -= sent;
            if (m_pendingCount == 0)
            {
                m_pendingStart = 0;
            }
        }
    }

    /// <summary>The asynchronous connect in progress.</summary>
    public sealed class ConnectInfo
    {
        public ConnectInfo(Socket socket)
        {
            Socket = socket;
        }

        public Socket Socket { get; }

        public NetError? Error { get; set; }

        public bool ConnectSucceeded { get; set; }
    }
}
