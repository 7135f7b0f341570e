/*
 * Moves messages between the network client and one socket; a derived class supplies the socket
 * through CreateSocket and may filter received messages in PreprocessReceiveInternal. The
 * constructor already runs Initialize, so a link has its socket and monitor before the derived
 * constructor body starts. After that the owner calls Update repeatedly: it drives the socket and
 * the monitor, reports silence, and passes received messages through PreprocessReceivePacket and
 * HandlePacket into the queue that GetPacket empties. SendPacket works in the other direction and
 * reuses one transmit buffer. Initialized gates most operations, and Shutdown clears it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network.Connection.Connector;
using Corvid.Network.Sockets;
using Corvid.Proto;
using Google.Protobuf;

namespace Corvid.Network.Connection;

/// <summary>
/// One link to one peer over one transport. It owns a socket, a fragmenter and a link monitor; it sends framework
/// messages (fragmenting those above the MTU), consumes the transport's own Protocol messages and queues the rest
/// for the network client. Failures reach the handlers of <see cref="OnNetworkError"/>. Host thread only.
/// </summary>
/// <remarks>
/// A received message that breaks the transport's rules (a malformed fragment, fragment totals that disagree) ends
/// the link: the error is raised once and the socket is shut down, so a hostile or broken peer cannot keep the
/// connection busy with messages that are all dropped.
/// </remarks>
public abstract class NetworkConnectionBase : ILinkMonitorParent
{
    public static readonly NetworkConnectionId InvalidConnectionId = NetworkConnectionId.InvalidConnectionId;

    /// <summary>
    /// Shared by all connections, proxies included, and raised with Interlocked, so two objects
    /// built at once still get different DebugIds.
    /// </summary>
    private static int m_instanceCount;

    protected readonly ICompressionHelper? m_compressionHelper;
    protected NetworkSocketBase? m_socket;
    /// <summary>
    /// Held only until Initialize has passed it to CreateSocket, then cleared because the socket
    /// object has taken it over.
    /// </summary>
    protected Socket? m_externalSocket;
    protected NetworkConnectionId m_connectionId = InvalidConnectionId;
    protected readonly Queue<MessageData> m_receivedPackets = new();
    /// <summary>
    /// Scratch space overwritten by each send; its contents mean nothing once the socket's
    /// SendPacket has returned.
    /// </summary>
    protected byte[] m_transmitBuf = [];
    protected readonly NetworkFragContainer m_fragmenter = new();

    /// <summary>
    /// Once set it stays set, so the ping time-out is reported a single time, while
    /// m_warnStateFired flips back when the warning ends.
    /// </summary>
    private bool m_pingErrorFired;
    private bool m_warnStateFired;
    private bool m_fragmentErrorRaised;

    /// <summary>
    /// The helper and the external socket must be stored before Initialize, because that calls the
    /// derived CreateSocket, which reads them. No handler can be registered yet, so an
    /// initialization error raised here is only logged; callers see the failure in Initialized.
    /// </summary>
    protected NetworkConnectionBase(ICompressionHelper? compressionHelper, Socket? externalSocket)
    {
        m_compressionHelper = compressionHelper;
        m_externalSocket = externalSocket;
        // Increment returns the new count, so subtracting one makes the ids start at 0.
        DebugId = Interlocked.Increment(ref m_instanceCount) - 1;
        SetConnectionId(InvalidConnectionId);
        Initialize();
    }

    /// <summary>For a proxy: no socket and no monitor of its own.</summary>
    protected NetworkConnectionBase(NetworkType linkType)
    {
        LinkType = linkType;
        DebugId = Interlocked.Increment(ref m_instanceCount) - 1;
    }

    public event Action<NetworkConnectionId, NetError>? OnNetworkError;

    public NetworkType LinkType { get; protected set; }

    public bool Initialized { get; protected set; }

    /// <summary>The link's connect-and-authenticate object.</summary>
    public NetConnectHelperBase? Connector { get; protected set; }

    /// <summary>The token this link presents when it authenticates.</summary>
    public string AuthToken { get; set; } = string.Empty;

    public LinkMonitor? LinkMonitor { get; private set; }

    public int DebugId { get; }

    public virtual NetworkConnectionId ConnectionId => m_connectionId;

    public virtual IPEndPoint LocalAddress => Initialized && m_socket is not null ? m_socket.LocalAddress : new IPEndPoint(IPAddress.Any, 0);

    /// <summary>The socket, for the server's shared datagram intake and for inspection.</summary>
    public NetworkSocketBase? LinkSocket => m_socket;

    public int MTU => m_socket?.MTU ?? 0;

    /// <summary>
    /// Does nothing on a link that is already initialized. After Shutdown it can run again, and
    /// then CreateSocket gets null because the external socket was handed over the first time.
    /// </summary>
    public void Initialize()
    {
        if (Initialized)
        {
            return;
        }

        try
        {
            m_socket = CreateSocket(m_externalSocket);
            m_socket.SocketId = DebugId;
            // The id may have been set before the socket existed, so it is passed on here.
            m_socket.SetParentId(m_connectionId);
            m_socket.OnSocketError += OnSocketError;
            m_externalSocket = null;
            LinkMonitor = new LinkMonitor(this);
            Initialized = true;
            if (Params.Instance.LogPacketsConnection)
            {
                DLog.Log(string.Format(CultureInfo.InvariantCulture, "{0}Initializing connection with socket id {1}", GetDebugPrefix(), m_socket.SocketId));
            }
        }
        catch (Exception e)
        {
            Initialized = false;
            // The socket may be half set up, or still null when CreateSocket itself threw, hence
            // the conditional call.
            m_socket?.Shutdown();
            RaiseNetworkError(new NetErrorConnectionInitialize(), GetDebugPrefix() + "initialization error: " + e.Message);
        }
    }

    public BindResult Bind(IPAddress address, int port)
    {
        if (Initialized && m_socket is not null)
        {
            return m_socket.Bind(address, port);
        }

        DLog.Log(string.Format(CultureInfo.InvariantCulture, "{0}Attempt to bind to address {1}:{2} while not initialized.  Bind attempt ignored.", GetDebugPrefix(), address, port));
        // AddrInUse stays false so that the caller does not take a link without a socket for a
        // busy port.
        return new BindResult { Error = true, AddrInUse = false };
    }

    public void Connect(IPEndPoint? endPoint)
    {
        if (Initialized && m_socket is not null)
        {
            m_socket.Connect(endPoint);
            return;
        }

        DLog.LogError(GetDebugPrefix() + "Attempt to connect while not initialized.  Connect attempt ignored.");
    }

    public virtual void RegisterNetworkError(Action<NetworkConnectionId, NetError> handler) => OnNetworkError += handler;

    public virtual void UnregisterNetworkError(Action<NetworkConnectionId, NetError> handler) => OnNetworkError -= handler;

    public virtual NetLinkStats? LinkStats() => m_socket?.LinkStats;

    public virtual IPEndPoint RemoteAddress() => Initialized && m_socket is not null ? m_socket.RemoteAddress : new IPEndPoint(IPAddress.Any, 0);

    public virtual bool IsConnected() => m_socket is not null && m_socket.IsConnected;

    public virtual void Shutdown()
    {
        if (Initialized && m_socket is not null)
        {
            // Unsubscribing first keeps errors the socket raises while closing away from the
            // link's handlers; only an exception from Shutdown itself is reported below.
            m_socket.OnSocketError -= OnSocketError;
            try
            {
                m_socket.Shutdown();
            }
            catch (Exception e)
            {
                RaiseNetworkError(new NetErrorConnectionShutdown(), GetDebugPrefix() + "shutdown error: " + e.Message);
            }
        }

        Initialized = false;
        // Drops the buffer's memory; EnsureTransmitRoom allocates again if the link is reused. The
        // receive queue is left alone, so messages already queued can still be fetched with
        // GetPacket.
        m_transmitBuf = [];
    }

    /// <summary>
    /// Closes only the socket: unlike Shutdown, the link stays initialized and subscribed, so
    /// Update keeps running and socket errors still reach the handlers.
    /// </summary>
    public void CloseSocket() => m_socket?.Shutdown();

    public void ShutdownSocket() => m_socket?.Shutdown();

    /// <summary>
    /// A null id becomes InvalidConnectionId, so ConnectionId is not null here, and the socket is
    /// kept on the same id as the link.
    /// </summary>
    public virtual void SetConnectionId(NetworkConnectionId id)
    {
        m_connectionId = id ?? InvalidConnectionId;
        m_socket?.SetParentId(m_connectionId);
    }

    public void EnableDebugLag() => m_socket?.EnableDebugLag();

    /// <summary>Hands one datagram read from the server's shared UDP socket to this link.</summary>
    public void DeliverDatagram(byte[] buffer, int count)
    {
        // Only a datagram socket accepts this; on another socket type, or before initialization,
        // the datagram is silently ignored.
        if (Initialized && m_socket is NetworkSocketDatagram datagram)
        {
            datagram.DeliverDatagram(buffer, count);
        }
    }

    /// <summary>
    /// Order matters: the socket is updated first so that its connected state and its received
    /// messages are current for the steps below.
    /// </summary>
    public virtual void Update()
    {
        if (!Initialized || m_socket is null || LinkMonitor is null)
        {
            return;
        }

        m_socket.Update();
        LinkMonitor.Update();
        if (m_socket.IsConnected)
        {
            // Reports only the changes of state, not each pass. In the normal setting a silence of
            // 9001 ms raises the warning once, and the next ping answer makes WarnState false,
            // which raises the matching all-clear.
            if (!m_warnStateFired && LinkMonitor.WarnState)
            {
                m_warnStateFired = true;
                RaiseNetworkError(new NetErrorProblemDetected());
            }
            else if (m_warnStateFired && !LinkMonitor.WarnState)
            {
                m_warnStateFired = false;
                RaiseNetworkError(new NetErrorProblemResolved());
            }

            // Tested apart from the warning, so both can be raised in one pass when the silence
            // jumps past both limits. The socket is not closed here.
            if (!m_pingErrorFired && !LinkMonitor.PingValid)
            {
                m_pingErrorFired = true;
                RaiseNetworkError(new NetErrorPing());
            }
        }

        MessageData? packet;
        while ((packet = m_socket.GetPacket()) is not null)
        {
            // After a fragmentation failure the socket is still drained, but each message is freed
            // unread instead of piling up.
            if (m_fragmentErrorRaised)
            {
                packet.Free();
                continue;
            }

            if (Params.Instance.LogPacketsConnection)
            {
                IPEndPoint from = RemoteAddress();
                DLog.Log(string.Format(CultureInfo.InvariantCulture, "{0}Received packet of type {1}, Control {2}, from {3}:{4}", GetDebugPrefix(), (ControlMessageId)packet.ObjectType, packet.IsControl, from.Address, from.Port));
            }

            try
            {
                // Null means there is nothing to deliver yet, for example while fragments are
                // missing.
                MessageData? result = PreprocessReceivePacket(packet);
                if (result is not null)
                {
                    HandlePacket(result);
                }
            }
            catch (Exception)
            {
                IPEndPoint from = RemoteAddress();
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0}Received packet invalid, from {1}:{2}", GetDebugPrefix(), from.Address, from.Port));
            }
        }
    }

    public virtual void UpdatePost()
    {
        if (Initialized)
        {
            m_socket?.UpdatePost();
        }
    }

    public abstract void EnableReceiveProtocol(int seqNum);

    public abstract void EnableTransmitProtocol();

    /// <summary>The oldest queued message, or none; the caller frees it when done.</summary>
    public virtual MessageData? GetPacket() => m_receivedPackets.Count > 0 ? m_receivedPackets.Dequeue() : null;

    /// <summary>Serializes and sends one message; the message stays the caller's. Nothing when the link is not connected.</summary>
    public virtual void SendPacket(MessageData packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (!Initialized || m_socket is null || !m_socket.IsConnected)
        {
            return;
        }

        if (Params.Instance.LogPacketsConnection)
        {
            IPEndPoint to = RemoteAddress();
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "{0}Sending packet of type {1}, Control {2}, to {3}:{4}", GetDebugPrefix(), (ControlMessageId)packet.ObjectType, packet.IsControl, to.Address, to.Port));
        }

        int dataSize = packet.GetSerializedSize();
        int mtu = m_socket.MTU;
        // A message of exactly the MTU still goes out whole: with an MTU of 1200, 1200 bytes take
        // this path and 1201 bytes are fragmented.
        if (dataSize <= mtu)
        {
            EnsureTransmitRoom(dataSize);
            int written = packet.Serialize(m_transmitBuf);
            // A negative result means serialization failed, and the message is dropped without an
            // error to the caller.
            if (written >= 0)
            {
                m_socket.SendPacket(m_transmitBuf, written);
            }

            return;
        }

        // Checked before the full-size array is allocated, so an oversized message costs only a
        // log line.
        if (dataSize > NetworkFragContainer.MaxMessageSize)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0}Packet size {1} exceeds the largest message of {2} bytes.  Packet dropped.", GetDebugPrefix(), dataSize, NetworkFragContainer.MaxMessageSize));
            return;
        }

        // Needs its own array, since the transmit buffer is overwritten by each fragment in the
        // loop below.
        var whole = new byte[dataSize];
        if (packet.Serialize(whole) < 0)
        {
            return;
        }

        List<MessageData> fragments = m_fragmenter.Fragment(whole, dataSize, mtu);
        if (Params.Instance.LogPacketsConnection)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "Packet size {0} is larger than connection MTU of {1}.  Fragmenting packet into {2} fragments.", dataSize, mtu, fragments.Count));
        }

        try
        {
            foreach (MessageData fragment in fragments)
            {
                EnsureTransmitRoom(fragment.GetSerializedSize());
                int written = fragment.Serialize(m_transmitBuf);
                // Sending may itself drop the link, so the state is tested again for each
                // fragment. The rest is abandoned, as the peer cannot join an incomplete set.
                if (written < 0 || !m_socket.IsConnected)
                {
                    break;
                }

                m_socket.SendPacket(m_transmitBuf, written);
            }
        }
        finally
        {
            // The fragments belong to the fragmenter and must be released even if a send throws or
            // the loop stops early.
            m_fragmenter.FreeOutbound();
        }
    }

    public void RaiseNetworkError(NetError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        DLog.Log(error.Description);
        OnNetworkError?.Invoke(ConnectionId, error);
    }

    public void RaiseNetworkError(NetError error, string description)
    {
        ArgumentNullException.ThrowIfNull(error);
        error.Description = description;
        RaiseNetworkError(error);
    }

    /// <summary>
    /// Handlers receive this link's own ConnectionId, whatever id is passed in.
    /// </summary>
    public void RaiseNetworkError(NetworkConnectionId id, NetError error) => RaiseNetworkError(error);

    public virtual string GetDebugPrefix() =>
        string.Format(CultureInfo.InvariantCulture, "NetworkConnection ({0}): ", ConnectionId);

    protected abstract NetworkSocketBase CreateSocket(Socket? externalSocket);

    /// <summary>
    /// Overrides must accept null, which arrives while a fragmented message is incomplete;
    /// returning null delivers nothing.
    /// </summary>
    protected abstract MessageData? PreprocessReceiveInternal(MessageData? packet);

    /// <summary>
    /// Overrides must neither free nor keep the packet, because HandlePacket frees it right after.
    /// </summary>
    protected virtual void HandleProtocolPacket(MessageData packet)
    {
    }

    /// <summary>Joins fragments; consumed fragment messages are freed. None while fragments are missing or after a fragmentation failure.</summary>
    protected virtual MessageData? PreprocessReceivePacket(MessageData packet)
    {
        MessageData? result = packet;
        if (packet.MsgType == MessageType.Protocol && packet.ObjectType == (int)ControlMessageId.CidFrag)
        {
            MsgFrag frag;
            try
            {
                frag = MsgFrag.Parser.ParseFrom(packet.Data!.WrittenSpan);
            }
            catch (InvalidProtocolBufferException)
            {
                // One unreadable message is dropped (the receive loop logs it as invalid) and the link carries on;
                // only fragments that contradict the reassembly in progress end it.
                packet.Free();
                throw;
            }

            // Copied before Free, as the message must not be read afterwards; it tells the
            // fragmenter which message the piece belongs to.
            int messageId = packet.SeqNum;
            packet.Free();
            result = m_fragmenter.HandlePacket(frag, messageId);
        }

        if (m_fragmenter.FatalError)
        {
            result?.Free();
            if (!m_fragmentErrorRaised)
            {
                // Set before raising, so a handler that calls back into the link cannot trigger
                // the error a second time.
                m_fragmentErrorRaised = true;
                RaiseNetworkError(new NetErrorFragmentation(), GetDebugPrefix() + "Fatal Packet fragmentation error.");
                ShutdownSocket();
            }

            return null;
        }

        return PreprocessReceiveInternal(result);
    }

    /// <summary>Protocol messages feed the link monitor and are freed; everything else waits for <see cref="GetPacket"/>.</summary>
    protected void HandlePacket(MessageData packet)
    {
        // Both kinds reach HandleProtocolPacket, but the link monitor ignores ProtocolOOB.
        if (packet.MsgType is MessageType.Protocol or MessageType.ProtocolOOB)
        {
            try
            {
                HandleProtocolPacket(packet);
                LinkMonitor?.HandlePacket(packet);
            }
            finally
            {
                packet.Free();
            }

            return;
        }

        m_receivedPackets.Enqueue(packet);
    }

    // The send buffer grows to the largest message sent, so a link that only ever sends small ones stays small.
    private void EnsureTransmitRoom(int size)
    {
        if (m_transmitBuf.Length < size)
        {
            // Rounds up to a power of two, at least 256, capped at the socket's BufferSize but not
            // below the requested size. For example 100 gives 256 and 300 gives 512; with a
            // BufferSize of 400, 300 gives 400.
            m_transmitBuf = new byte[Math.Max(size, (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)Math.Max(size, 256)), (uint)m_socket!.BufferSize))];
        }
    }

    protected string SocketIdText() => m_socket is null ? "null" : m_socket.SocketId.ToString(CultureInfo.InvariantCulture);

    private void OnSocketError(NetError error) => RaiseNetworkError(error);
}
