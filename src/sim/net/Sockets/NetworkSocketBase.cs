using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Utility;

namespace Corvid.Network.Sockets;

/// <summary>
/// One platform socket of one connection: receive queue, statistics hooks, the lag and loss switches, bind and the
/// addresses. Every failure leaves through <see cref="OnSocketError"/> as a <see cref="NetError"/>, never as an
/// exception. Host thread only.
/// </summary>
public abstract class NetworkSocketBase : IDisposable
{
    /// <summary>Platform buffer size of every link; also the largest framed message a peer may announce.</summary>
    public const int DefaultBufferSize = 0x40000;

    /// <summary>The smallest envelope: the marker and the two-byte bitmap slot.</summary>
    public const int MinMessageSize = 3;

    protected Socket? m_socket;
    protected Socket? m_externalSocket;
    protected bool m_initialized;
    protected byte[] m_rcvBuf = [];
    protected int m_rcvBufSize;
    protected readonly byte[] m_xmitSizeBuf;
    protected readonly ICompressionHelper? m_compressionHelper;
    protected readonly Queue<MessageData> m_rcvPacketQueue = new();

    /// <summary>False for a socket handed in that other links share; its owner closes it.</summary>
    protected bool m_ownsSocket = true;

    private readonly Queue<LagQueueEntry>? m_lagQueue;
    private readonly Random? m_lagRandom;
    private bool m_enableLag;
    protected IPEndPoint m_preConnectEndPoint = new(IPAddress.None, 0);

    protected NetworkSocketBase(ICompressionHelper? compressionHelper, Socket? externalSocket)
    {
        Params = Params.Instance;
        m_compressionHelper = compressionHelper;
        m_externalSocket = externalSocket;
        LinkStats = new NetLinkStats(NetworkConnectionId.InvalidConnectionId);
        BufferSize = DefaultBufferSize;
        if (Params.EnableLag)
        {
            m_lagQueue = new Queue<LagQueueEntry>();
            m_lagRandom = new Random();
        }

        m_xmitSizeBuf = new byte[4];
        Initialize();
    }

    public event Action<NetError>? OnSocketError;

    /// <summary>The settings object as it was when the socket was built.</summary>
    public Params Params { get; }

    public bool IsBound { get; protected set; }

    public bool IsConnected { get; protected set; }

    public int SocketId { get; set; }

    public NetLinkStats LinkStats { get; }

    /// <summary>Largest serialized message sent whole; bigger ones are fragmented by the connection.</summary>
    public int MTU { get; set; }

    public int BufferSize { get; protected set; }

    /// <summary>Largest framed message accepted from the peer.</summary>
    public int MaxFrameSize => BufferSize;

    public virtual IPEndPoint LocalAddress
    {
        get
        {
            if (m_initialized && IsBound && m_socket?.LocalEndPoint is IPEndPoint local)
            {
                return local;
            }

            return new IPEndPoint(IPAddress.None, 0);
        }
    }

    public virtual IPEndPoint RemoteAddress
    {
        get
        {
            try
            {
                if (m_initialized && m_socket is { Connected: true } && m_socket.RemoteEndPoint is IPEndPoint remote)
                {
                    return remote;
                }
            }
            catch (ObjectDisposedException)
            {
            }

            return m_preConnectEndPoint;
        }
    }

    public virtual void Dispose()
    {
        if (m_ownsSocket)
        {
            m_socket?.Dispose();
        }

        m_externalSocket?.Dispose();
        m_externalSocket = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Makes the socket unusable for good; subclasses also close the platform socket.</summary>
    public virtual void Shutdown()
    {
        m_initialized = false;
        IsBound = false;
        IsConnected = false;
    }

    public BindResult Bind(IPAddress address, int port)
    {
        try
        {
            m_socket!.Bind(new IPEndPoint(address, port));
            IsBound = true;
            return new BindResult { Error = false, AddrInUse = false };
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            IsBound = false;
            return new BindResult { Error = false, AddrInUse = true };
        }
        catch (Exception e)
        {
            IsBound = false;
            Shutdown();
            string description = "NetworkSocket bind error: " + e.Message;
            DLog.LogError(description);
            RaiseSocketError(new NetErrorSocketBind { Description = description });
            return new BindResult { Error = true, AddrInUse = false };
        }
    }

    /// <summary>Synchronous connect, as the datagram links use it; without an address the socket counts as connected.</summary>
    public virtual void Connect(IPEndPoint? remoteAddress)
    {
        if (remoteAddress is not null)
        {
            try
            {
                m_socket!.Connect(remoteAddress);
            }
            catch (Exception e)
            {
                Shutdown();
                string description = "NetworkSocket Connect error: " + e.Message;
                DLog.Log(description);
                RaiseSocketError(new NetErrorSocketConnect { Description = description });
                return;
            }
        }

        IsConnected = true;
    }

    /// <summary>Sends one serialized message; nothing when not connected. The bytes are the caller's and are not kept.</summary>
    public void SendPacket(byte[] buffer, int dataSize)
    {
        if (!IsConnected)
        {
            return;
        }

        if (m_enableLag && m_lagQueue is not null)
        {
            SendPacketTo(buffer, dataSize);
        }
        else
        {
            SendPacketToInternal(buffer, dataSize);
        }
    }

    /// <summary>The lag path: the bytes wait in first-in, first-out order for a random delay in [LagMin, LagMax).</summary>
    public void SendPacketTo(byte[] buffer, int dataSize)
    {
        if (m_lagQueue is null || m_lagRandom is null)
        {
            SendPacketToInternal(buffer, dataSize);
            return;
        }

        int min = Params.LagMin;
        int max = Math.Max(Params.LagMax, min);
        int delay = max > min ? m_lagRandom.Next(min, max) : min;
        var copy = new byte[dataSize];
        Buffer.BlockCopy(buffer, 0, copy, 0, dataSize);
        m_lagQueue.Enqueue(new LagQueueEntry(copy, dataSize, TimeUtils.TimestampAfterMs(delay)));
    }

    public MessageData? GetPacket() => m_rcvPacketQueue.Count > 0 ? m_rcvPacketQueue.Dequeue() : null;

    /// <summary>Releases the lagged bytes that are due, in the order they were sent.</summary>
    public virtual void Update()
    {
        if (!m_initialized || !m_enableLag || m_lagQueue is null)
        {
            return;
        }

        long now = TimeUtils.Timestamp;
        while (m_lagQueue.Count > 0 && now >= m_lagQueue.Peek().ReleaseTime)
        {
            LagQueueEntry entry = m_lagQueue.Dequeue();
            SendPacketToInternal(entry.Buffer, entry.Size);
        }
    }

    public virtual void UpdatePost()
    {
    }

    public void EnableDebugLag()
    {
        if (!Params.EnableLag || m_lagQueue is null)
        {
            return;
        }

        DLog.Log(string.Format(CultureInfo.InvariantCulture, "Enabling lag for debug.  Lag values set at {0}-{1}.", Params.LagMin, Params.LagMax));
        m_enableLag = true;
    }

    /// <summary>The loss switch; only datagrams are ever dropped.</summary>
    public bool ShouldDropPacket() =>
        Params.EnablePacketLoss && Randomizer.RandomDouble(100.0) <= Params.PacketLossPercent;

    public bool Connected()
    {
        try
        {
            return m_socket?.Connected ?? false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    public void SetParentId(NetworkConnectionId id) => LinkStats.ConnectionId = id;

    public void RaiseSocketError(NetError error) => OnSocketError?.Invoke(error);

    protected abstract Socket? CreateSocket(Socket? externalSocket);

    /// <summary>Length the receive buffer starts with; a socket that grows it on demand starts smaller than the most it may hold.</summary>
    protected virtual int FirstReceiveBufferLength() => m_rcvBufSize;

    protected abstract void SendPacketToInternal(byte[] buffer, int dataSize);

    protected void Initialize()
    {
        SocketId = 0;
        IsBound = false;
        IsConnected = false;
        m_initialized = true;
        m_socket = CreateSocket(m_externalSocket);
        m_externalSocket = null;
        if (m_socket is not null)
        {
            // Room for the largest framed message and its prefix, whatever the platform reports.
            m_rcvBufSize = Math.Max(m_socket.ReceiveBufferSize, BufferSize + 4 + 4096);
            m_rcvBuf = new byte[FirstReceiveBufferLength()];
        }
    }

    /// <summary>Fatal unless the failure is a platform socket error whose code is not fatal.</summary>
    protected static T WithSeverity<T>(T error, Exception e)
        where T : NetError
    {
        if (e is SocketException se && !NetUtils.IsSocketErrorFatal(se.SocketErrorCode))
        {
            error.Severity = NetErrorSeverity.Warning;
        }

        return error;
    }

    protected static T WithSeverity<T>(T error, SocketError code)
        where T : NetError
    {
        if (!NetUtils.IsSocketErrorFatal(code))
        {
            error.Severity = NetErrorSeverity.Warning;
        }

        return error;
    }

    /// <summary>Raises the error, shutting the socket down first when it is fatal.</summary>
    protected void RaiseFailure(NetError error)
    {
        if (error.Severity == NetErrorSeverity.Fatal)
        {
            Shutdown();
        }

        RaiseSocketError(error);
    }

    protected void LogSocketReceive(int n)
    {
        if (Params.EnableLinkStats)
        {
            LinkStats.ProcessSocketReceive(n);
        }

        if (Params.LogSocketData)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "Socket {0} received {1} bytes (socket level)", SocketId, n));
        }
    }

    protected void LogSocketSend(int n)
    {
        if (Params.EnableLinkStats)
        {
            LinkStats.ProcessSocketTransmit(n);
        }

        if (Params.LogSocketData)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "Socket {0} sent {1} bytes (socket level)", SocketId, n));
        }
    }

    protected void LogConnectionReceive(int n)
    {
        if (Params.EnableLinkStats)
        {
            LinkStats.ProcessReceivePacket(n);
        }
    }

    protected void LogConnectionSend(int n)
    {
        if (Params.EnableLinkStats)
        {
            LinkStats.ProcessTransmitPacket(n);
        }

        if (Params.LogSocketData)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "Socket {0} sent {1} bytes (protocol level)", SocketId, n));
        }
    }

    /// <summary>Frees every queued message; used when a socket is dropped with messages nobody will take.</summary>
    protected void ClearReceiveQueue()
    {
        while (m_rcvPacketQueue.Count > 0)
        {
            m_rcvPacketQueue.Dequeue().Free();
        }
    }
}
