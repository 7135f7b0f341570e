using System.Globalization;
using System.Text;
using Engine;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Framework.Network;

/// <summary>
/// The network module: framed messages to and from one server over TCP and, optionally, KCP. Socket threads hand
/// received frames and connect or disconnect notices over through locked queues; <see cref="Update"/> delivers them
/// on the main thread and sends at most one queued message per transport per frame. Within one update all notices
/// come before the frames, so a frame received just before a disconnect is dispatched after that disconnect's event.
/// </summary>
public class NetworkManager : FrameworkModule
{
    private readonly Queue<OptionMsg> OptionQueue = new(Const.Max_OptionMsg_Capacity);
    private readonly Queue<RecvFrame> RecvQueue = new(Const.Max_Msg_Capacity);
    private readonly Queue<RecvFrame> KcpRecvQueue = new(Const.Max_Msg_Capacity);
    private readonly LazyLogger logger = new("Network");
    private readonly StringBuilder netLogBuilder = new();
    private TraceUpdateCallback? m_TraceUpdate;

    /// <summary>The current TCP client; none until <see cref="StartTcpConnect"/>.</summary>
    public NetworkClient? Client { get; private set; }

    /// <summary>TCP messages waiting to be sent (main thread only).</summary>
    public Queue<byte[]> SendQueue { get; } = new(Const.Max_Msg_Capacity);

    /// <summary>The current KCP client; none until <see cref="StartKcpConnect"/>.</summary>
    public NetworkClient? KcpClient { get; private set; }

    public Queue<byte[]> KcpSendQueue { get; } = new(Const.Max_Msg_Capacity);

    public IMsgProcesser? MsgProcesser { get; private set; }

    /// <summary>A switch for callers; the module does not read it.</summary>
    public bool EnableProtoLog { get; set; }

    /// <summary>Connect time-out per address of the TCP clients started from now on, in milliseconds.</summary>
    public int TcpConnectTimeoutMs { get; set; } = TcpClient.DefaultConnectTimeoutMs;

    /// <summary>Whether drained trace lines reach the "Network" logger.</summary>
    public bool OutputTrace { get; set; } = true;

    public event Action? onConnectSuccess;
    public event Action? onConnectFailed;

    /// <summary>The TCP connection ended; the text is the reason's name.</summary>
    public event Action<string>? onDisconnect;

    public event Action? onKcpConnectSuccess;
    public event Action? onKcpConnectFailed;
    public event Action<string>? onKcpDisconnect;

    public override void Init() => m_TraceUpdate = TraceUpdate;

    internal int QueuedNotices
    {
        get
        {
            lock (OptionQueue)
                return OptionQueue.Count;
        }
    }

    internal int QueuedFrames
    {
        get
        {
            lock (RecvQueue)
                return RecvQueue.Count;
        }
    }

    /// <summary>Installs the processor; clients started later get it, existing ones keep theirs.</summary>
    public void SetMsgProcesser(IMsgProcesser processer) => MsgProcesser = processer;

    /// <summary>
    /// Starts a new TCP client. A previous client is detached first: it is closed without a notice and whatever it
    /// had queued is dropped, so a late frame or disconnect of the old connection never reaches the new one.
    /// </summary>
    public void StartTcpConnect(string host, int port)
    {
        if (Client is TcpClient old)
        {
            old.PostOptionMsgEvent -= EnqueueOptionMsg;
            old.PostFrameEvent -= EnqueueRecvFrame;
            old.Disconnect(DisconnectReason.Active);
            DropQueued(RecvQueue, EConnectType.TCP);
        }
        var client = new TcpClient { ConnectTimeoutMs = TcpConnectTimeoutMs };
        client.PostOptionMsgEvent += EnqueueOptionMsg;
        client.PostFrameEvent += EnqueueRecvFrame;
        Client = client;
        if (MsgProcesser is not null)
            client.SetMsgProcesser(MsgProcesser);
        client.Connect(host, port);
    }

    /// <summary>The same for KCP, with <see cref="EnqueueKcpRecvMsg"/> as the frame sink.</summary>
    public void StartKcpConnect(string host, int port)
    {
        if (KcpClient is KcpClient old)
        {
            old.PostOptionMsgEvent -= EnqueueOptionMsg;
            old.PostFrameEvent -= EnqueueKcpRecvFrame;
            old.Disconnect(DisconnectReason.Active);
            DropQueued(KcpRecvQueue, EConnectType.KCP);
        }
        var client = new KcpClient();
        client.PostOptionMsgEvent += EnqueueOptionMsg;
        client.PostFrameEvent += EnqueueKcpRecvFrame;
        KcpClient = client;
        if (MsgProcesser is not null)
            client.SetMsgProcesser(MsgProcesser);
        client.Connect(host, port);
    }

    private void DropQueued(Queue<RecvFrame> frames, EConnectType type)
    {
        ReleaseAll(frames);
        lock (OptionQueue)
        {
            var keep = OptionQueue.Where(m => ConnectTypeOf(m) != type).ToList();
            OptionQueue.Clear();
            foreach (var m in keep)
                OptionQueue.Enqueue(m);
        }
    }

    private static EConnectType ConnectTypeOf(OptionMsg msg) => msg switch
    {
        ConnectMsg c => c.ConnectType,
        DisconnectMsg d => d.ConnectType,
        _ => EConnectType.TCP,
    };

    /// <summary>True when the TCP client exists and is connected; KCP is not considered.</summary>
    public bool IsConnected() => Client is not null && Client.IsConnect();

    public void SendMessage(byte[] data) => SendQueue.Enqueue(data);

    /// <summary>The name is not used; the message is queued as it is.</summary>
    public void SendMessage(string fullName, byte[] data) => SendQueue.Enqueue(data);

    public void SendKcpMessage(byte[] data) => KcpSendQueue.Enqueue(data);

    /// <summary>
    /// Ends the TCP connection, or abandons a connect still under way (which then reports itself failed); the notice
    /// comes with the next update and <see cref="Client"/> is none at once. Otherwise nothing.
    /// </summary>
    public void Disconnect(DisconnectReason reason)
    {
        if (Client is null)
            return;
        if (Client.IsConnect() || Client is TcpClient { IsConnecting: true })
        {
            Client.Disconnect(reason);
            Client = null;
        }
    }

    /// <summary>Empties both send and both receive queues; notices stay.</summary>
    public void ClearMsgQueue()
    {
        SendQueue.Clear();
        KcpSendQueue.Clear();
        ReleaseAll(RecvQueue);
        ReleaseAll(KcpRecvQueue);
    }

    // Dropped frames give their pooled buffers back: those queued now, as a clear would drop them.
    private static void ReleaseAll(Queue<RecvFrame> frames)
    {
        for (var i = CountOf(frames); i > 0 && TryTake(frames, out var frame); i--)
            frame.Release();
    }

    private static int CountOf(Queue<RecvFrame> frames)
    {
        lock (frames)
            return frames.Count;
    }

    private static bool TryTake(Queue<RecvFrame> frames, out RecvFrame frame)
    {
        lock (frames)
            return frames.TryDequeue(out frame);
    }

    /// <summary>Hand-off entry points of the clients' events; any thread.</summary>
    public void EnqueueOptionMsg(OptionMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        lock (OptionQueue)
            OptionQueue.Enqueue(msg);
    }

    public void EnqueueRecvMsg(byte[] msg) => EnqueueRecvFrame(new RecvFrame(msg));

    public void EnqueueKcpRecvMsg(byte[] msg) => EnqueueKcpRecvFrame(new RecvFrame(msg));

    /// <summary>As <see cref="EnqueueRecvMsg"/> for a frame as the client's processor cut it; the module releases it once dispatched or dropped.</summary>
    public void EnqueueRecvFrame(RecvFrame frame)
    {
        lock (RecvQueue)
            RecvQueue.Enqueue(frame);
    }

    public void EnqueueKcpRecvFrame(RecvFrame frame)
    {
        lock (KcpRecvQueue)
            KcpRecvQueue.Enqueue(frame);
    }

    public void OnErrorResponse(int code, string message) =>
        Trace.Instance.error("recv ErrorResponse. code = {0}, message = {1}", code, message);

    public override void Update(float elapseTime, float realElapseTime)
    {
        if (Client is not null && Client.IsConnect() && SendQueue.Count > 0)
            Client.SendMessage(SendQueue.Dequeue());
        DeliverNotices();
        Dispatch(RecvQueue);
        Client?.Update();

        // A full KCP window keeps the message at the head of the queue until the engine has drained.
        if (KcpClient is not null && KcpClient.IsConnect() && KcpSendQueue.Count > 0 && KcpClient is not Network.KcpClient { IsSendWindowFull: true })
            KcpClient.SendMessage(KcpSendQueue.Dequeue());
        Dispatch(KcpRecvQueue);
        KcpClient?.Update();
    }

    public override void LateUpdate() => Trace.Instance.update(m_TraceUpdate);

    /// <summary>
    /// Empties the TCP queues and disconnects TCP, the same for KCP, then delivers every queued notice at once, so
    /// subscribers hear the "Active" disconnects during the shutdown itself.
    /// </summary>
    public override void Shutdown()
    {
        SendQueue.Clear();
        ReleaseAll(RecvQueue);
        Client?.Disconnect(DisconnectReason.Active);
        KcpSendQueue.Clear();
        ReleaseAll(KcpRecvQueue);
        KcpClient?.Disconnect(DisconnectReason.Active);
        DeliverNotices();
    }

    private void DeliverNotices()
    {
        while (true)
        {
            OptionMsg? msg;
            lock (OptionQueue)
            {
                if (!OptionQueue.TryDequeue(out msg))
                    return;
            }
            try
            {
                Deliver(msg);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private void Deliver(OptionMsg msg)
    {
        switch (msg)
        {
            case ConnectMsg { ConnectType: EConnectType.TCP } c:
                (c.Success ? onConnectSuccess : onConnectFailed)?.Invoke();
                break;
            case ConnectMsg c:
                (c.Success ? onKcpConnectSuccess : onKcpConnectFailed)?.Invoke();
                break;
            case DisconnectMsg { ConnectType: EConnectType.TCP } d:
                onDisconnect?.Invoke(d.Reason.ToString());
                break;
            case DisconnectMsg d:
                onKcpDisconnect?.Invoke(d.Reason.ToString());
                break;
        }
    }

    // Frames queued before this update; a handler that fails is logged and the next frame goes on.
    private void Dispatch(Queue<RecvFrame> queue)
    {
        for (var i = CountOf(queue); i > 0 && TryTake(queue, out var frame); i--)
        {
            try
            {
                MsgProcesser?.DispatchFrame(frame);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
            finally
            {
                frame.Release();
            }
        }
    }

    private void TraceUpdate(DateTime time, ETracerLevel level, string context, string file, int line)
    {
        if (!OutputTrace)
            return;
        var log = logger.Value;
        if (log is null)
            return;
        netLogBuilder.Clear();
        netLogBuilder.Append(time.ToString("[yyyy-MM-dd HH:mm:ss]", CultureInfo.InvariantCulture)).Append(context);
        var text = netLogBuilder.ToString();
        switch (level)
        {
            case ETracerLevel.DEBUG or ETracerLevel.TRACE:
                log.Debug(text);
                break;
            case ETracerLevel.WARN or ETracerLevel.INFOR:
                log.Warn(text);
                break;
            default:
                log.Error(text);
                break;
        }
    }
}
