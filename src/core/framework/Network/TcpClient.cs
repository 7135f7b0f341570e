using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Quillmoor.Framework.Network;

/// <summary>
/// The TCP transport of the network module. Socket completions run on worker threads and reach the module through
/// <see cref="PostOptionMsgEvent"/> and <see cref="PostMsgEvent"/>. Every state change happens under one lock, so
/// one connect attempt posts exactly one connect notice and one connection at most one disconnect notice, however
/// the main thread and the socket threads race to close it.
/// </summary>
public class TcpClient : NetworkClient
{
    private enum LinkState
    {
        Idle,
        Connecting,
        Connected,
        Closed,
    }

    private readonly object m_lock = new();
    private Socket? socket;
    private readonly byte[] buffer = new byte[Const.Recv_Buffer_Size];
    private MemoryStream? bufferStream;
    private MemoryStream? sendStream;
    private LinkState m_state;
    private int m_attempt;
    private bool m_connectReported;
    private CancellationTokenSource? m_connectCancel;

    public IMsgProcesser? MsgProcesser { get; private set; }

    /// <summary>
    /// How long one address may take to accept the connection, in milliseconds; 0 or less leaves it to the
    /// operating system. Without it an unreachable address holds up the next one for the system's whole time-out.
    /// </summary>
    public int ConnectTimeoutMs { get; set; } = DefaultConnectTimeoutMs;

    /// <summary>The default of <see cref="ConnectTimeoutMs"/>.</summary>
    public const int DefaultConnectTimeoutMs = 5000;

    public event Action<OptionMsg>? PostOptionMsgEvent;


    public bool IsConnected
    {
        get
        {
            lock (m_lock)
                return m_state == LinkState.Connected && socket is { Connected: true };
        }
    }

    /// <summary>A connect has started and not yet ended.</summary>
    public bool IsConnecting
    {
        get
        {
            lock (m_lock)
                return m_state == LinkState.Connecting;
        }
    }

    public override bool IsConnect() => IsConnected;

    public override void SetMsgProcesser(IMsgProcesser processer) => MsgProcesser = processer;

    public override void Update()
    {
    }

    /// <summary>
    /// Starts connecting; the result arrives as one <see cref="ConnectMsg"/>. The name is resolved off the main
    /// thread, and each resolved address is tried with a socket of its own family.
    /// </summary>
    public override void Connect(string host, int port)
    {
        int attempt;
        CancellationToken token;
        lock (m_lock)
        {
            if (m_state is LinkState.Connected or LinkState.Connecting)
                CloseSocketLocked();
            m_state = LinkState.Connecting;
            m_connectReported = false;
            attempt = ++m_attempt;
            bufferStream = new MemoryStream(Const.Recv_Buffer_Size);
            sendStream = new MemoryStream();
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
        IPAddress[] addresses;
        try
        {
            addresses = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
            if (addresses.Length == 0)
                throw new SocketException((int)SocketError.HostNotFound);
        }
        catch (Exception e)
        {
            Trace.Instance.error("connect throw exception. host = {0}, port = {1}, exception = {2}", host, port, e.Message);
            lock (m_lock)
                ReportConnectLocked(attempt, false);
            return;
        }
        Trace.Instance.debug("BeginConnect. host = {0}, port = {1}", addresses[0].ToString(), port);
        Exception? failure = null;
        foreach (var address in addresses)
        {
            var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            lock (m_lock)
            {
                if (attempt != m_attempt || m_state != LinkState.Connecting)
                {
                    s.Dispose();
                    ReportConnectLocked(attempt, false);
                    return;
                }
                socket = s;
            }
            using var perAddress = CancellationTokenSource.CreateLinkedTokenSource(token);
            if (ConnectTimeoutMs > 0)
                perAddress.CancelAfter(ConnectTimeoutMs);
            try
            {
                await s.ConnectAsync(address, port, perAddress.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Our own time-out moves on to the next address; a cancel of the whole attempt stops below.
                failure = e is OperationCanceledException && !token.IsCancellationRequested
                    ? new TimeoutException($"{address} did not accept the connection within {ConnectTimeoutMs} ms.")
                    : e;
                lock (m_lock)
                {
                    if (ReferenceEquals(socket, s))
                        socket = null;
                }
                s.Dispose();
                if (token.IsCancellationRequested)
                    break;
                continue;
            }
            HandleConnect(s, attempt);
            return;
        }
        Trace.Instance.warn("HandleConnect throw exception. exception = {0}", failure?.Message ?? "no address could be reached");
        lock (m_lock)
        {
            if (attempt == m_attempt && m_state == LinkState.Connecting)
                m_state = LinkState.Closed;
            ReportConnectLocked(attempt, false);
        }
    }

    private void HandleConnect(Socket s, int attempt)
    {
        lock (m_lock)
        {
            if (attempt != m_attempt || m_state != LinkState.Connecting || !ReferenceEquals(socket, s) || !s.Connected)
            {
                if (ReferenceEquals(socket, s))
                    socket = null;
                s.Dispose();
                ReportConnectLocked(attempt, false);
                return;
            }
            m_state = LinkState.Connected;
            ReportConnectLocked(attempt, true);
        }
        _ = ReceiveLoop(s);
    }

    private void ReportConnectLocked(int attempt, bool success)
    {
        if (attempt != m_attempt || m_connectReported)
            return;
        m_connectReported = true;
        if (!success && m_state == LinkState.Connecting)
            m_state = LinkState.Closed;
        PostOptionMsgEvent?.Invoke(new ConnectMsg { Success = success, ConnectType = EConnectType.TCP });
    }

    private async Task ReceiveLoop(Socket s)
    {
        while (true)
        {
            int n;
            try
            {
                n = await s.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                FailLocked(s, "recevie message throw exception. exception = {0}", e.Message);
                return;
            }
            lock (m_lock)
            {
                if (!ReferenceEquals(socket, s) || m_state != LinkState.Connected)
                    return;
                if (n <= 0)
                {
                    CloseSocketLocked();
                    PostDisconnectLocked(DisconnectReason.Passive);
                    return;
                }
                try
                {
                    FrameCutter.Append(bufferStream!, buffer.AsSpan(0, n), MsgProcesser, PostFrameAction);
                }
                catch (Exception e)
                {
                    Trace.Instance.warn("recevie message throw exception. exception = {0}", e.Message);
                    CloseSocketLocked();
                    PostDisconnectLocked(DisconnectReason.Exception);
                    return;
                }
            }
        }
    }

    /// <summary>Frames the message and starts sending it. Not connected: the message is dropped with a trace line.</summary>
    public override void SendMessage(byte[] data)
    {
        Socket s;
        byte[] frame;
        int length;
        lock (m_lock)
        {
            if (m_state != LinkState.Connected || socket is null || sendStream is null)
            {
                Trace.Instance.warn("send message throw exception. exception = {0}", "the connection is not open");
                return;
            }
            s = socket;
            try
            {
                if (MsgProcesser is null)
                    throw new InvalidOperationException("No message processor is installed.");
                MsgProcesser.WriteSendBytes(data, sendStream);
                // The send runs on after the lock, so the frame leaves the stream: in a pooled buffer, given back once sent.
                length = (int)sendStream.Length;
                frame = ArrayPool<byte>.Shared.Rent(length);
                sendStream.GetBuffer().AsSpan(0, length).CopyTo(frame);
            }
            catch (Exception e)
            {
                Trace.Instance.warn("send message throw exception. exception = {0}", e.Message);
                CloseSocketLocked();
                PostDisconnectLocked(DisconnectReason.Exception);
                return;
            }
        }
        _ = HandleSend(s, frame, length);
    }

    private async Task HandleSend(Socket s, byte[] frame, int length)
    {
        try
        {
            var sent = 0;
            while (sent < length)
                sent += await s.SendAsync(frame.AsMemory(sent, length - sent), SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            FailLocked(s, "HandleSend throw exception. exception = {0}", e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    // A completion that fails after this side closed the socket is the close itself, not news.
    private void FailLocked(Socket s, string format, string message, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        lock (m_lock)
        {
            if (!ReferenceEquals(socket, s) || m_state != LinkState.Connected)
                return;
            Trace.Instance.warn(format, message, file: file, line: line);
            CloseSocketLocked();
            PostDisconnectLocked(DisconnectReason.Exception);
        }
    }

    /// <summary>
    /// Connected: closes and posts a <see cref="DisconnectMsg"/> with the reason. Still connecting: abandons the
    /// attempt, which then reports itself failed. Otherwise nothing.
    /// </summary>
    public override void Disconnect(DisconnectReason reason)
    {
        lock (m_lock)
        {
            if (m_state == LinkState.Connected)
            {
                CloseSocketLocked();
                PostDisconnectLocked(reason);
            }
            else if (m_state == LinkState.Connecting)
            {
                m_connectCancel?.Cancel();
                CloseSocketLocked();
                ReportConnectLocked(m_attempt, false);
            }
        }
    }

    private void PostDisconnectLocked(DisconnectReason reason) =>
        PostOptionMsgEvent?.Invoke(new DisconnectMsg { Reason = reason, ConnectType = EConnectType.TCP });

    private void CloseSocketLocked()
    {
        var s = socket;
        socket = null;
        m_state = LinkState.Closed;
        bufferStream?.Dispose();
        bufferStream = null;
        sendStream?.Dispose();
        sendStream = null;
        if (s is null)
            return;
        try
        {
            if (s.Connected)
                s.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // The peer may have gone already; closing is all that is left to do.
        }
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
