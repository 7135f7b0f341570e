using System.Net;
using System.Net.Sockets;
using Engine;
using Kcp;

namespace Quillmoor.Framework.Network;

/// <summary>
/// The KCP transport of the network module: the same frames as the TCP client, carried as a KCP byte stream over
/// one UDP socket. A UDP connect only fixes the peer's address, so the link counts as connected once the peer has
/// answered a window probe with a valid segment; no answer within <see cref="ConnectTimeoutMs"/> is a failed
/// connect, and a link whose segments go unacknowledged too often (the engine's dead link) ends with
/// <see cref="DisconnectReason.Exception"/>. All calls into the engine are serialised under this client's lock.
/// </summary>
public class KcpClient : NetworkClient
{
    /// <summary>Engine settings this client uses; the server's side must match them.</summary>
    public const uint Conversation = 1;
    public const int UpdateInterval = 30;
    public const int FastResendSkips = 2;

    private enum LinkState
    {
        Idle,
        Resolving,
        AwaitingPeer,
        Connected,
        Closed,
    }

    private readonly object m_lock = new();
    private Socket? socket;
    private KcpEngine? kcp;
    private byte[] recvBuffer = new byte[Const.Recv_Buffer_Size];
    private int recvWrite;
    private readonly byte[] datagram = new byte[Const.Recv_Buffer_Size];
    private MemoryStream? bufferStream;
    private MemoryStream? sendStream;
    private LinkState m_state;
    private int m_attempt;
    private bool m_connectReported;
    private bool m_probing;
    private uint m_probeStart;
    private uint m_lastProbe;
    private CancellationTokenSource? m_connectCancel;

    public IMsgProcesser? MsgProcesser { get; private set; }

    public event Action<OptionMsg>? PostOptionMsgEvent;


    /// <summary>Engine milliseconds at which the engine next needs an update; 0 until the first update.</summary>
    public uint NextUpdateTime { get; private set; }

    /// <summary>How long the peer has to answer the first probe, in engine milliseconds.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    /// <summary>Pause between probes while the peer has not answered.</summary>
    public int ProbeIntervalMs { get; set; } = 500;

    public bool IsConnected
    {
        get
        {
            lock (m_lock)
                return m_state == LinkState.Connected && socket is { Connected: true };
        }
    }

    public bool IsConnecting
    {
        get
        {
            lock (m_lock)
                return m_state is LinkState.Resolving or LinkState.AwaitingPeer;
        }
    }

    /// <summary>
    /// The engine holds as many segments as its send window or the peer's receive window allows: more now would only
    /// queue. The module keeps its next message back until this clears.
    /// </summary>
    public bool IsSendWindowFull
    {
        get
        {
            lock (m_lock)
                return kcp is not null && (kcp.WaitSnd >= kcp.SendWindow || kcp.WaitSnd >= kcp.RemoteWindow);
        }
    }

    /// <summary>The engine of the current connection, for inspection; none before the first connect.</summary>
    internal KcpEngine? CurrentEngine => kcp;

    public override bool IsConnect() => IsConnected;

    public override void SetMsgProcesser(IMsgProcesser processer) => MsgProcesser = processer;

    public override void Connect(string host, int port)
    {
        int attempt;
        CancellationToken token;
        lock (m_lock)
        {
            if (m_state is not (LinkState.Idle or LinkState.Closed))
                CloseSocketLocked();
            m_state = LinkState.Resolving;
            m_connectReported = false;
            m_probing = false;
            attempt = ++m_attempt;
            m_connectCancel = new CancellationTokenSource();
            token = m_connectCancel.Token;
            if (string.IsNullOrEmpty(host) || port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            {
                Trace.Instance.error("connect throw exception. host = {0}, port = {1}, exception = {2}", host, port, "The host must be given and the port lie in 0..65535.");
                ReportConnectLocked(attempt, false);
                return;
            }
        }
        _ = Task.Run(() => ConnectAsync(host, port, attempt, token));
    }

    private async Task ConnectAsync(string host, int port, int attempt, CancellationToken token)
    {
        Socket s;
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
            if (addresses.Length == 0)
                throw new SocketException((int)SocketError.HostNotFound);
            var address = addresses[0];
            s = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            lock (m_lock)
            {
                if (attempt != m_attempt || m_state != LinkState.Resolving)
                {
                    s.Dispose();
                    ReportConnectLocked(attempt, false);
                    return;
                }
                socket = s;
                kcp?.Dispose();
                kcp = new KcpEngine(Conversation, SendInternal, static () => Time.Milliseconds);
                kcp.NoDelay(-1, UpdateInterval, FastResendSkips, 1);
                kcp.StreamMode = true;
                recvWrite = 0;
                NextUpdateTime = 0;
                bufferStream = new MemoryStream(Const.Recv_Buffer_Size);
                sendStream = new MemoryStream();
            }
            Trace.Instance.debug("BeginConnect. host = {0}, port = {1}", host, port);
            await s.ConnectAsync(new IPEndPoint(address, port), token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Trace.Instance.error("connect throw exception. host = {0}, port = {1}, exception = {2}", host, port, e.Message);
            lock (m_lock)
            {
                if (attempt == m_attempt && m_state == LinkState.Resolving)
                    CloseSocketLocked();
                ReportConnectLocked(attempt, false);
            }
            return;
        }
        HandleConnect(s, attempt);
    }

    private void HandleConnect(Socket s, int attempt)
    {
        lock (m_lock)
        {
            if (attempt != m_attempt || m_state != LinkState.Resolving || !ReferenceEquals(socket, s))
            {
                ReportConnectLocked(attempt, false);
                return;
            }
            // The peer has yet to show it is there: Update probes it until it answers or the time runs out.
            m_state = LinkState.AwaitingPeer;
        }
        _ = ReceiveLoop(s);
    }

    private void ReportConnectLocked(int attempt, bool success)
    {
        if (attempt != m_attempt || m_connectReported)
            return;
        m_connectReported = true;
        PostOptionMsgEvent?.Invoke(new ConnectMsg { Success = success, ConnectType = EConnectType.KCP });
    }

    // Ends the connection (or the attempt) with its one notice: a failed connect before the peer answered, a
    // disconnect with the reason after.
    private void EndLocked(DisconnectReason reason)
    {
        var wasConnected = m_state == LinkState.Connected;
        CloseSocketLocked();
        if (wasConnected)
            PostOptionMsgEvent?.Invoke(new DisconnectMsg { Reason = reason, ConnectType = EConnectType.KCP });
        else
            ReportConnectLocked(m_attempt, false);
    }

    private async Task ReceiveLoop(Socket s)
    {
        while (true)
        {
            int n;
            try
            {
                n = await s.ReceiveAsync(datagram.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lock (m_lock)
                {
                    if (!ReferenceEquals(socket, s))
                        return;
                    if (m_state == LinkState.AwaitingPeer)
                        Trace.Instance.warn("HandleConnect throw exception. exception = {0}", e.Message);
                    else
                        Trace.Instance.warn("recevie message throw exception. exception = {0}, stack = {1}", e.Message, e.StackTrace);
                    EndLocked(DisconnectReason.Exception);
                }
                return;
            }
            lock (m_lock)
            {
                if (!ReferenceEquals(socket, s) || m_state is not (LinkState.AwaitingPeer or LinkState.Connected))
                    return;
                // An empty datagram is how the peer closes the link.
                if (n == 0)
                {
                    EndLocked(DisconnectReason.Passive);
                    return;
                }
                try
                {
                    HandleReceiveLocked(n);
                }
                catch (Exception e)
                {
                    Trace.Instance.warn("recevie message throw exception. exception = {0}, stack = {1}", e.Message, e.StackTrace);
                    EndLocked(DisconnectReason.Exception);
                    return;
                }
            }
        }
    }

    private void HandleReceiveLocked(int n)
    {
        var engine = kcp!;
        var result = engine.Input(datagram, 0, n, regular: true, ackNoDelay: false);
        if (result < 0)
            throw new InvalidDataException($"The peer sent a malformed KCP datagram of {n} bytes (input code {result}).");
        if (m_state == LinkState.AwaitingPeer)
        {
            m_state = LinkState.Connected;
            ReportConnectLocked(m_attempt, true);
        }
        recvWrite = 0;
        int size;
        while ((size = engine.PeekSize()) >= 0)
        {
            if (recvBuffer.Length - recvWrite < size)
                Array.Resize(ref recvBuffer, Math.Max(recvBuffer.Length * 2, recvWrite + size));
            recvWrite += engine.Recv(recvBuffer, recvWrite, size);
        }
        if (recvWrite > 0)
        {
            var count = recvWrite;
            recvWrite = 0;
            FrameCutter.Append(bufferStream!, recvBuffer.AsSpan(0, count), MsgProcesser, PostFrameAction);
        }
    }

    /// <summary>
    /// Frames the message into the engine's stream. Nothing is dropped here: the module holds messages back while
    /// <see cref="IsSendWindowFull"/>, and a direct caller's message queues in the engine.
    /// </summary>
    public override void SendMessage(byte[] data)
    {
        lock (m_lock)
        {
            if (m_state != LinkState.Connected || kcp is null || sendStream is null)
            {
                Trace.Instance.warn("send message throw exception. exception = {0}", "the connection is not open");
                return;
            }
            try
            {
                if (MsgProcesser is null)
                    throw new InvalidOperationException("No message processor is installed.");
                MsgProcesser.WriteSendBytes(data, sendStream);
                var frame = new ReadOnlySpan<byte>(sendStream.GetBuffer(), 0, (int)sendStream.Length);
                while (!frame.IsEmpty)
                {
                    var piece = Math.Min(kcp.Mss, frame.Length);
                    var code = kcp.Send(frame[..piece]);
                    if (code < 0)
                        throw new InvalidOperationException($"The KCP engine refused the frame with code {code}.");
                    frame = frame[piece..];
                }
                if (kcp.WaitSnd >= kcp.SendWindow || kcp.WaitSnd >= kcp.RemoteWindow)
                    kcp.Flush();
            }
            catch (Exception e)
            {
                Trace.Instance.warn("send message throw exception. exception = {0}", e.Message);
                EndLocked(DisconnectReason.Exception);
            }
        }
    }

    /// <summary>
    /// The engine's output: one datagram, sent at once from the engine's buffer. The socket never blocks; a datagram
    /// the system has no room for is lost like any other and the engine resends it.
    /// </summary>
    internal void SendInternal(byte[] data, int length)
    {
        var s = socket;
        if (s is null)
            return;
        try
        {
            s.Send(data, 0, length, SocketFlags.None, out var error);
            if (error is SocketError.Success or SocketError.WouldBlock or SocketError.NoBufferSpaceAvailable)
                return;
            throw new SocketException((int)error);
        }
        catch (Exception e)
        {
            Trace.Instance.warn("send message internal throw exception. exception = {0}", e.Message);
            EndLocked(DisconnectReason.Exception);
        }
    }

    /// <summary>Runs the engine's timers when they are due (main thread, once per frame).</summary>
    public override void Update()
    {
        lock (m_lock)
        {
            if (socket is null || kcp is null)
                return;
            var now = Time.Milliseconds;
            if (m_state == LinkState.AwaitingPeer)
            {
                if (!m_probing)
                {
                    m_probing = true;
                    m_probeStart = m_lastProbe = now;
                    kcp.ProbeRemoteWindow();
                }
                else if (Time.Diff(now, m_probeStart) >= ConnectTimeoutMs)
                {
                    Trace.Instance.warn("HandleConnect throw exception. exception = {0}", $"the peer did not answer within {ConnectTimeoutMs} ms");
                    EndLocked(DisconnectReason.Exception);
                    return;
                }
                else if (Time.Diff(now, m_lastProbe) >= ProbeIntervalMs)
                {
                    m_lastProbe = now;
                    kcp.ProbeRemoteWindow();
                }
            }
            else if (m_state != LinkState.Connected)
            {
                return;
            }
            // Engine times wrap; only their difference says which is later.
            if (NextUpdateTime != 0 && Time.Diff(now, NextUpdateTime) < 0)
                return;
            kcp.Update(now);
            NextUpdateTime = kcp.Check(now);
            if (kcp.IsDeadLink && socket is not null)
            {
                Trace.Instance.warn("kcp dead link. a segment went unacknowledged {0} times", kcp.DeadLink);
                EndLocked(DisconnectReason.Exception);
            }
        }
    }

    public override void Disconnect(DisconnectReason reason)
    {
        lock (m_lock)
        {
            if (m_state == LinkState.Connected)
            {
                EndLocked(reason);
            }
            else if (m_state is LinkState.Resolving or LinkState.AwaitingPeer)
            {
                m_connectCancel?.Cancel();
                EndLocked(reason);
            }
        }
    }

    private void CloseSocketLocked()
    {
        var s = socket;
        socket = null;
        m_state = LinkState.Closed;
        recvWrite = 0;
        bufferStream?.Dispose();
        bufferStream = null;
        sendStream?.Dispose();
        sendStream = null;
        if (s is null)
            return;
        try
        {
            s.Close();
            Trace.Instance.debug("EndConnect.");
        }
        catch (Exception e)
        {
            Trace.Instance.warn("close socket throw exception. exception = {0}, trace = {1}", e.Message, e.StackTrace);
        }
    }
}
