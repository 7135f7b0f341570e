using System.Diagnostics;
using System.Globalization;
using System.Text;
using gen.msg;
using Google.Protobuf;
using netutils;
using Quillmoor.Framework;
using Quillmoor.Framework.Base;
using Quillmoor.Framework.Network;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// The Plexwire request/response client over the network module's TCP connection. Messages queued by the send
/// operations are packed once per frame into packets of the selected form; a reply is matched to its request by
/// passthrough, a packet to its reply by sequence id. Through a gate the conversation opens with the handshake and
/// nothing else is sent before it succeeds.
/// </summary>
/// <remarks>
/// Every one-shot handler is called exactly once: with its reply, or, when the client gives its request up (time-out
/// without resend, resend limit, disconnect, a reply packet that leaves it unanswered, a packet too large to write),
/// with a locally made <see cref="ErrorResponse"/> that <see cref="IsAbandonment"/> recognises. A caller never waits
/// for an answer that cannot come. Main thread only.
/// </remarks>
public class PlexwireClient : Singleton<PlexwireClient>
{
    private const string GateKeyClientVer = "x-gate-client-ver";
    private const string GateKeyChannel = "x-gate-channel";
    private const string GateKeyCookie = "x-gate-stickiness-cookie";

    private static readonly LazyLogger s_logger = new("PlexwireClient");
    private static readonly DateTime s_clockOrigin = DateTime.Now;
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    private readonly Queue<RawProto> RawPacketQueue = new();
    private readonly Dictionary<string, Action<IMessage>> RequestHandlers = new(PassthroughComparer.Instance);
    private readonly MessageHandlerMap MessageHandlers = new();
    private readonly Dictionary<int, RequestBatchRecord> RequestBatchRecordMap = new();
    private readonly Queue<RawProto> TypeLengthValueQueue = new();
    private readonly Dictionary<int, Dictionary<string, string>> ResponseMetadataMap = new();
    private readonly Dictionary<string, DelegateResponseMetadataHandler> RequestMetadataHandlers = new(PassthroughComparer.Instance);
    private readonly Dictionary<string, string> HandShakeMetaData = new();
    private string m_stickinessCookie = string.Empty;
    private bool m_isReconnectGate;
    private Action? m_HandShakeSuccessHandler;
    private DelegateHandShakeResp? m_HandShakeFailedHandler;
    private Action? m_ConnectSuccessHandler;
    private Action? m_ConnectFailedHandler;
    private readonly StringBuilder sb = new();
    private readonly List<ProtoRequest> _WaitingRequests = new();
    private Action? m_RetryConnectHandler;
    private NetworkManager? m_network;
    private NetworkManager? m_subscribed;

    // The records of queued TLV messages, in queue order.
    private const int OutboxRestartLength = 64 * 1024;
    private byte[] m_outbox = new byte[1024];
    private int m_outboxLength;

    private const int SpareProtoLimit = 256;
    private readonly Stack<RawProto> m_spareProtos = new();

    // A packet is written and copied out before the next is built, so one packet object and one batch list serve every send.
    private readonly TypeLengthValuePacket m_tlvPacket = new();
    private readonly List<RawProto> m_batch = new();

    // The resend of a timed-out packet runs over several frames: the reconnect routine, then waiting for the link.
    private bool m_resendRoutinePending;
    private DateTime m_resendReadyBy;

    protected PlexwireClient()
    {
    }

    public static ILogger? Logger => s_logger.Value;

    public ProtoPacketType PacketType { get; set; } = ProtoPacketType.RawPacket;

    public bool Inited { get; set; }

    public bool Connected { get; set; }

    public bool EnableBatchRequest { get; set; }

    public int MaxBatchCount { get; set; } = 1;

    public bool UseGate { get; set; }

    public bool HandShakeComplete { get; set; }

    /// <summary>Seconds before a sent packet times out; 0 or less: never.</summary>
    public double RetryRequestInterval { get; set; } = 5.0;

    public int RetryRequestMaxTimes { get; set; } = 2;

    public bool EnableProtoLog = true;

    public bool IsAddListener { get; private set; }

    /// <summary>The packet being resent, between its time-out and its resend.</summary>
    public ProtoRequest? RetryRequest { get; private set; }

    public RetrySendProtoFilter? RetryFilter { get; set; }

    /// <summary>The gate's stickiness cookie, kept across connections.</summary>
    public string StickinessCookie => m_stickinessCookie;

    /// <summary>The network module the client talks through: the launcher's, else the registry's.</summary>
    public NetworkManager Network
    {
        get => m_network ?? GameLauncher.Network ?? FrameworkEntry.GetModule<NetworkManager>();
        set => m_network = value;
    }

    /// <summary>The steady clock of time-outs; tests replace it.</summary>
    internal Func<DateTime> Now { get; set; } = SteadyNow;

    public event DelegateRecvProto? Evt_RecvMsg;

    public event DelegateRecvPacketFinish? Evt_RecvPackFinish;

    public event Action? Evt_Update;

    public event Action<int>? Evt_PacketParsedError;

    public event Action? Evt_RetryCancel;

    /// <summary>Waiting requests, in send order (for tests and diagnostics).</summary>
    internal IReadOnlyList<ProtoRequest> WaitingRequests => _WaitingRequests;

    internal int QueuedCount => RawPacketQueue.Count + TypeLengthValueQueue.Count;

    /// <summary>Whether a handler that also takes the reply's metadata waits for its reply.</summary>
    internal bool AwaitsResponseMetadata => RequestMetadataHandlers.Count > 0;

    internal int PendingHandlerCount => RequestHandlers.Count + RequestMetadataHandlers.Count;

    /// <summary>True for the error reply a one-shot handler gets when the client gave its request up.</summary>
    public static bool IsAbandonment(IMessage? message) => Abandonment.Is(message);

    private static DateTime SteadyNow() => s_clockOrigin + s_clock.Elapsed;

    public void Init(bool enableQueue, int batchLimit)
    {
        EnableBatchRequest = enableQueue;
        MaxBatchCount = batchLimit;
        if (!IsAddListener)
        {
            var network = Network;
            network.onConnectSuccess += OnConnectSuccess;
            network.onConnectFailed += OnConnectFailed;
            network.onDisconnect += OnDisconnect;
            m_subscribed = network;
            IsAddListener = true;
        }
        HandShakeComplete = false;
        Inited = true;
        Connected = false;
        m_isReconnectGate = false;
    }

    public void Dispose()
    {
        if (m_subscribed is not null)
        {
            m_subscribed.onConnectSuccess -= OnConnectSuccess;
            m_subscribed.onConnectFailed -= OnConnectFailed;
            m_subscribed.onDisconnect -= OnDisconnect;
            m_subscribed = null;
        }
        IsAddListener = false;
        Inited = false;
    }

    public void Reset()
    {
    }

    public void SetProtoPacketType(ProtoPacketType type) => PacketType = type;

    public void SetSendRetryParams(int retryMaxTime, double retryInterval, Action? connectHandler, RetrySendProtoFilter? retryFilter)
    {
        RetryRequestMaxTimes = retryMaxTime;
        RetryRequestInterval = retryInterval;
        m_RetryConnectHandler = connectHandler;
        RetryFilter = retryFilter;
    }

    public void StartConnect(string host, int port, Action? onConnected, Action? onConnectFailed)
    {
        if (!Inited)
        {
            Logger?.Warn("PlexwireClient is not init, call PlexwireClient Init method first.");
            return;
        }
        UseGate = false;
        Connected = false;
        m_ConnectSuccessHandler = onConnected;
        m_ConnectFailedHandler = onConnectFailed;
        Network.StartTcpConnect(host, port);
    }

    /// <summary>
    /// Connects through a gate. The handshake's metadata is the client version, the channel, the caller's pairs
    /// and, when one is given, the stickiness cookie; a caller pair that repeats one of those keys is refused.
    /// </summary>
    public void StartConnectGate(string host, int port, string version, string channel, Action? onHandShakeSuccess,
        DelegateHandShakeResp? onHandShakeFailed, Dictionary<string, string>? metadata, string? stickinessCookie, bool isReconnect)
    {
        if (!Inited)
        {
            Logger?.Warn("PlexwireClient is not init, call PlexwireClient Init method first.");
            return;
        }
        var meta = new Dictionary<string, string>
        {
            [GateKeyClientVer] = version ?? string.Empty,
            [GateKeyChannel] = channel ?? string.Empty,
        };
        if (metadata is not null)
        {
            foreach (var (key, value) in metadata)
            {
                if (!meta.TryAdd(key, value))
                    throw new ArgumentException("The handshake metadata repeats the key " + key + ".", nameof(metadata));
            }
        }
        if (!string.IsNullOrEmpty(stickinessCookie) && !meta.TryAdd(GateKeyCookie, stickinessCookie))
            throw new ArgumentException("The handshake metadata already holds " + GateKeyCookie + ".", nameof(metadata));
        UseGate = true;
        HandShakeComplete = false;
        Connected = false;
        m_isReconnectGate = isReconnect;
        HandShakeMetaData.Clear();
        foreach (var (key, value) in meta)
            HandShakeMetaData[key] = value;
        if (!string.IsNullOrEmpty(stickinessCookie))
            m_stickinessCookie = stickinessCookie;
        m_HandShakeSuccessHandler = onHandShakeSuccess;
        m_HandShakeFailedHandler = onHandShakeFailed;
        Network.StartTcpConnect(host, port);
    }

    public void Disconnect() => Network.Disconnect(DisconnectReason.Active);

    public void SendMessage(IMessage message, Action<IMessage>? handler, Dictionary<string, string>? metadata = null)
    {
        var proto = Enqueue(message, metadata);
        if (proto is not null && handler is not null)
            RequestHandlers[proto.Passthrough] = handler;
    }

    public void SendMessageHandleMetadata(IMessage message, DelegateResponseMetadataHandler? handler, Dictionary<string, string>? metadata = null)
    {
        var proto = Enqueue(message, metadata);
        if (proto is not null && handler is not null)
            RequestMetadataHandlers[proto.Passthrough] = handler;
    }

    public void RegisterMessageHandler(string uri, Action<IMessage> handler) => MessageHandlers.Register(uri, handler);

    public void RemoveMessageHandler(string uri, Action<IMessage> handler) => MessageHandlers.Remove(uri, handler);

    /// <summary>The per-frame pump: sends the queue, checks the oldest waiting packet's time-out, drives a resend.</summary>
    public void Update()
    {
        switch (PacketType)
        {
            case ProtoPacketType.TypeLengthValue:
                TrySend(TypeLengthValueQueue, tlv: true);
                RecycleOutbox();
                break;
            case ProtoPacketType.RawPacket:
                TrySend(RawPacketQueue, tlv: false);
                break;
        }
        CheckWaitingRequest();
        TryResendRequest();
        Evt_Update?.Invoke();
    }

    /// <summary>Drops every queued and waiting packet (their handlers are answered with an abandonment) and the network module's queues.</summary>
    public void ClearMsgQueue()
    {
        DropQueuedAndWaiting("the message queue was cleared");
        Network.ClearMsgQueue();
    }

    public void AddResponseMetadata(int sequenceId, Dictionary<string, string> metadata) => ResponseMetadataMap[sequenceId] = metadata;

    public void RemoveResponseMetadata(int sequenceId) => ResponseMetadataMap.Remove(sequenceId);

    /// <summary>
    /// One message of a reply packet, its flag bytes already stripped. Its one-shot handler is called exactly once:
    /// with the reply, or with an error reply when the payload does not decode or no parser is registered.
    /// </summary>
    public void RecvMsg(int sequenceId, string passthrough, string uri, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(passthrough);
        Receive(sequenceId, passthrough, passthrough, default, uri, payload, payload);
    }

    /// <summary>
    /// As <see cref="RecvMsg(int, string, string, byte[])"/>, for the message processor: the passthrough as the
    /// packet's UTF-8 bytes and the payload as a slice, both valid only during the call. A reply is matched to its
    /// request without a string, and the payload is parsed where it lies; text and array are made only for what
    /// hands them on (<see cref="Evt_RecvMsg"/>, error lines).
    /// </summary>
    internal void RecvMsg(int sequenceId, ReadOnlySpan<byte> passthroughUtf8, string uri, ReadOnlyMemory<byte> payload)
    {
        // The client's own passthroughs are ASCII: those are looked up by their bytes.
        if (System.Text.Ascii.IsValid(passthroughUtf8))
        {
            Receive(sequenceId, null, default, passthroughUtf8, uri, payload, null);
            return;
        }
        // A passthrough holds at most 255 bytes, so at most as many characters.
        Span<char> chars = stackalloc char[Math.Min(passthroughUtf8.Length, byte.MaxValue)];
        var count = Encoding.UTF8.GetChars(passthroughUtf8, chars);
        Receive(sequenceId, null, chars[..count], default, uri, payload, null);
    }

    // The passthrough is given as its text, its characters, or (when ASCII) its bytes; its text is made only when needed.
    private void Receive(int sequenceId, string? passthrough, ReadOnlySpan<char> passthroughChars, ReadOnlySpan<byte> passthroughAscii, string uri,
        ReadOnlyMemory<byte> payload, byte[]? payloadArray)
    {
        var byBytes = passthrough is null && !passthroughAscii.IsEmpty;
        // The receive line is only put together when it will be written.
        var logs = EnableProtoLog && PlexwireUtil.Logs(Logger);
        sb.Clear();
        if (logs)
            sb.Append("[TCP][Recv] name:").Append(uri);
        try
        {
            MessageHandlers.Push(uri, payload.Span, sb, Logger);
        }
        catch (Exception e)
        {
            LogRecvFailure(e, sequenceId, passthrough ??= Text(passthroughChars, passthroughAscii), uri);
        }
        // The handlers leave their tables before they run, so none can be called twice; a reply that does not
        // decode answers them with an error instead of leaving their callers waiting for ever. The key found is
        // the request's own passthrough text.
        Action<IMessage>? handler = null;
        DelegateResponseMetadataHandler? metaHandler = null;
        string? key;
        if (RequestHandlers.Count > 0 && (byBytes
                ? RequestHandlers.GetAlternateLookup<ReadOnlySpan<byte>>().Remove(passthroughAscii, out key, out handler)
                : RequestHandlers.GetAlternateLookup<ReadOnlySpan<char>>().Remove(passthroughChars, out key, out handler)))
            passthrough ??= key;
        if (RequestMetadataHandlers.Count > 0 && (byBytes
                ? RequestMetadataHandlers.GetAlternateLookup<ReadOnlySpan<byte>>().Remove(passthroughAscii, out key, out metaHandler)
                : RequestMetadataHandlers.GetAlternateLookup<ReadOnlySpan<char>>().Remove(passthroughChars, out key, out metaHandler)))
            passthrough ??= key;
        if (handler is not null || metaHandler is not null)
        {
            passthrough ??= Text(passthroughChars, passthroughAscii);
            var reply = DecodeForHandler(uri, payload.Span, sequenceId, passthrough);
            if (handler is not null)
            {
                try
                {
                    handler(reply);
                }
                catch (Exception e)
                {
                    LogRecvFailure(e, sequenceId, passthrough, uri);
                }
            }
            if (metaHandler is not null)
            {
                try
                {
                    metaHandler(reply, ResponseMetadataMap.GetValueOrDefault(sequenceId));
                }
                catch (Exception e)
                {
                    LogRecvFailure(e, sequenceId, passthrough, uri);
                }
            }
        }
        try
        {
            if (ReplyEnvelope.ReadError(uri, payload.Span, sb) is { LogicException: false } error)
                RecvCommonError(sequenceId, passthrough ??= Text(passthroughChars, passthroughAscii), error);
            if (logs)
                Logger?.Debug(sb.ToString());
            if (Evt_RecvMsg is { } recv)
                recv(sequenceId, passthrough ??= Text(passthroughChars, passthroughAscii), uri, payloadArray ??= payload.ToArray());
        }
        catch (Exception e)
        {
            LogRecvFailure(e, sequenceId, passthrough ??= Text(passthroughChars, passthroughAscii), uri);
        }
    }

    private static string Text(ReadOnlySpan<char> chars, ReadOnlySpan<byte> ascii) =>
        ascii.IsEmpty ? new string(chars) : Encoding.ASCII.GetString(ascii);

    private IMessage DecodeForHandler(string uri, ReadOnlySpan<byte> payload, int sequenceId, string passthrough) =>
        ReplyDecoding.ForHandler(uri, payload, sequenceId, passthrough, sb, Logger, "can't find request parser, uri={0}, sequenceId={1}, passthrough={2}");

    private static void LogRecvFailure(Exception e, int sequenceId, string passthrough, string uri) =>
        Logger?.ErrorFormat("PlexwirClient RecvMsg catch exception : {0}, sequenceId={1}, passthrough={2}, uri={3}, stack:{4}",
            e.Message, sequenceId, passthrough, uri, e.StackTrace ?? string.Empty);

    /// <summary>
    /// After the last message of a reply packet: the packet's requests that the reply left unanswered are given up,
    /// its record and waiting request are released, and <see cref="Evt_RecvPackFinish"/> is raised.
    /// </summary>
    public void FinishRecvSequence(int sequenceId)
    {
        // The packet's waiting request leaves the list before its unanswered requests are given up, so nothing
        // their handlers do (a clearing, say) releases it under the loop.
        var index = 0;
        while (index < _WaitingRequests.Count && _WaitingRequests[index].SequenceID != sequenceId)
            index++;
        ProtoRequest? waiting = null;
        if (index < _WaitingRequests.Count)
        {
            waiting = _WaitingRequests[index];
            _WaitingRequests.RemoveAt(index);
        }
        if (RequestBatchRecordMap.Remove(sequenceId, out var record))
        {
            // With no handler waiting at all there is nobody to tell.
            if (record.Sent is { } sent && (RequestHandlers.Count > 0 || RequestMetadataHandlers.Count > 0))
            {
                foreach (var proto in sent.Protos)
                    Abandon(proto.Passthrough, proto.MsgUri, sequenceId, netutils.ErrorCode.InternalRspEmpty, "the reply packet did not answer this request");
            }
            PlexwireUtil.Instance.RecycleRequestBatch(record);
        }
        if (waiting is not null)
        {
            Reuse(waiting.Protos);
            PlexwireUtil.Instance.RecycleProtoRequest(waiting);
        }
        if (RetryRequest is { } retry && retry.SequenceID == sequenceId)
        {
            // A late reply to the packet being resent answers it; the resend is no longer needed.
            Reuse(retry.Protos);
            PlexwireUtil.Instance.RecycleProtoRequest(retry);
            RetryRequest = null;
            m_resendRoutinePending = false;
        }
        Evt_RecvPackFinish?.Invoke(sequenceId);
    }

    public void OnConnectSuccess()
    {
        Connected = true;
        if (UseGate)
            SendHandShake();
        else
            m_ConnectSuccessHandler?.Invoke();
    }

    public void OnConnectFailed()
    {
        if (UseGate)
            m_HandShakeFailedHandler?.Invoke(ErrorCode_Connect.ConnectError, default, string.Empty);
        else
            m_ConnectFailedHandler?.Invoke();
    }

    public void OnDisconnect(string reason)
    {
        Connected = false;
        HandShakeComplete = false;
        m_isReconnectGate = false;
        ClearMsgQueue();
    }

    internal void ResetForTests()
    {
        Dispose();
        RawPacketQueue.Clear();
        TypeLengthValueQueue.Clear();
        RequestHandlers.Clear();
        RequestMetadataHandlers.Clear();
        MessageHandlers.Clear();
        RequestBatchRecordMap.Clear();
        ResponseMetadataMap.Clear();
        _WaitingRequests.Clear();
        HandShakeMetaData.Clear();
        m_stickinessCookie = string.Empty;
        m_isReconnectGate = false;
        m_HandShakeSuccessHandler = null;
        m_HandShakeFailedHandler = null;
        m_ConnectSuccessHandler = null;
        m_ConnectFailedHandler = null;
        m_RetryConnectHandler = null;
        RetryFilter = null;
        RetryRequest = null;
        m_resendRoutinePending = false;
        RetryRequestInterval = 5.0;
        RetryRequestMaxTimes = 2;
        PacketType = ProtoPacketType.RawPacket;
        EnableBatchRequest = false;
        MaxBatchCount = 1;
        UseGate = false;
        HandShakeComplete = false;
        Connected = false;
        EnableProtoLog = true;
        m_network = null;
        Now = SteadyNow;
        Evt_RecvMsg = null;
        Evt_RecvPackFinish = null;
        Evt_Update = null;
        Evt_PacketParsedError = null;
        Evt_RetryCancel = null;
    }

    private RawProto? Enqueue(IMessage message, Dictionary<string, string>? metadata)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!Inited)
        {
            Logger?.Warn("send message canceled! PlexwireClient is not init, call PlexwireClient Init method first.");
            return null;
        }
        if (UseGate)
        {
            if (!HandShakeComplete)
            {
                Logger?.Warn("send message canceled! because the HandShake must be the first message when use gate support.");
                return null;
            }
            if (!string.IsNullOrEmpty(m_stickinessCookie))
            {
                // A copy: the caller's map may be reused for the next send.
                metadata = metadata is null ? new Dictionary<string, string>() : new Dictionary<string, string>(metadata);
                metadata[GateKeyCookie] = m_stickinessCookie;
            }
        }
        var queue = QueueOf(PacketType);
        if (queue is null)
            return null;
        var proto = Encode(queue, message, metadata);
        queue.Enqueue(proto);
        return proto;
    }

    // A message bound for a TLV packet is written as its record into the outgoing buffer, and from there into the
    // packet's bytes, which it then reads its payload from: no array of its own is made for it.
    private RawProto Encode(Queue<RawProto> queue, IMessage message, Dictionary<string, string>? metadata)
    {
        if (queue != TypeLengthValueQueue)
            return PlexwireUtil.Instance.GetRawPorto(message, metadata);
        m_spareProtos.TryPop(out var spare);
        if (PlexwireUtil.Instance.GetRawPortoRecord(message, metadata, ref m_outbox, ref m_outboxLength, spare) is not { } recorded)
        {
            if (spare is not null)
                m_spareProtos.Push(spare);
            return PlexwireUtil.Instance.GetRawPorto(message, metadata);
        }
        recorded.Reusable = true;
        return recorded;
    }

    // The client's own records go back to the spares once their messages are answered or given up; nothing else
    // holds them by then (a retry filter sees them only during its call).
    private void Reuse(RawProto proto)
    {
        if (proto.Release() && m_spareProtos.Count < SpareProtoLimit)
            m_spareProtos.Push(proto);
    }

    private void Reuse(List<RawProto> protos)
    {
        foreach (var proto in protos)
            Reuse(proto);
    }

    // Once no queued message has its record in the outgoing buffer any more, the buffer is written from its start
    // again. Under a lasting backlog it never empties: past a bound a new one is begun, and the queued messages keep
    // the old one for themselves.
    private void RecycleOutbox()
    {
        if (TypeLengthValueQueue.Count == 0)
            m_outboxLength = 0;
        else if (m_outboxLength > OutboxRestartLength)
            (m_outbox, m_outboxLength) = (new byte[m_outbox.Length], 0);
    }

    private Queue<RawProto>? QueueOf(ProtoPacketType type) => type switch
    {
        ProtoPacketType.TypeLengthValue => TypeLengthValueQueue,
        ProtoPacketType.RawPacket => RawPacketQueue,
        _ => null,
    };

    private void SendHandShake()
    {
        var handshake = new Handshake { Cmd = m_isReconnectGate ? GCmdType.Greconn : GCmdType.Gnew };
        var queue = QueueOf(PacketType);
        if (queue is null)
            return;
        var proto = Encode(queue, handshake, new Dictionary<string, string>(HandShakeMetaData));
        queue.Enqueue(proto);
        RequestMetadataHandlers[proto.Passthrough] = RecvHandShakeResp;
    }

    private void RecvHandShakeResp(IMessage message, Dictionary<string, string>? metadata)
    {
        m_isReconnectGate = false;
        if (message is not HandshakeResp resp)
        {
            var error = message as ErrorResponse;
            var abandoned = IsAbandonment(message);
            var failure = abandoned ? ErrorCode_Connect.ConnectError : MapOtherCode(error?.Code ?? 0);
            Logger?.WarnFormat("Connect gate failed. Code:{0}, Desc:{1}", failure, error?.Message ?? string.Empty);
            m_HandShakeFailedHandler?.Invoke(failure, default, error?.Message ?? string.Empty);
            return;
        }
        if (resp.Code == GErrorCode.Gsuccess)
        {
            HandShakeComplete = true;
            if (metadata is not null && metadata.TryGetValue(GateKeyCookie, out var cookie))
                m_stickinessCookie = cookie;
            m_HandShakeSuccessHandler?.Invoke();
            return;
        }
        var meta = default(HandShakeRespMeta);
        ErrorCode_Connect result;
        if (resp.Code == GErrorCode.GserviceUnavailable)
        {
            Logger?.WarnFormat("Handshake with gate failed. Code:{0}, Desc:{1}", resp.Code, resp.Desc);
            switch (resp.Desc)
            {
                case "NotFoundService":
                    result = ErrorCode_Connect.GateErr_NoService;
                    break;
                case "NoneAvailable":
                    result = ErrorCode_Connect.GateErr_NoneAvailable;
                    break;
                case "NoHashKey":
                    result = ErrorCode_Connect.GateErr_NoHashKey;
                    break;
                case "NoLoadbalancerBuilder":
                    result = ErrorCode_Connect.GateErr_NoLBBuilder;
                    break;
                case "Forbidden":
                    result = ErrorCode_Connect.GateErr_InBlackList;
                    break;
                case "Maintenance":
                    result = ErrorCode_Connect.GateErr_InMaintenance;
                    meta.url_maintenance = metadata?.GetValueOrDefault("maintenance_url_pattern");
                    break;
                case "ForceUpdate":
                    result = ErrorCode_Connect.GateErr_ForceUpdate;
                    meta.version = metadata?.GetValueOrDefault("version");
                    meta.url_package = metadata?.GetValueOrDefault("url_package");
                    meta.url_store = metadata?.GetValueOrDefault("url_store");
                    meta.url_desc = metadata?.GetValueOrDefault("url_desc");
                    meta.title_desc = metadata?.GetValueOrDefault("title_desc");
                    break;
                default:
                    result = ErrorCode_Connect.Error_ServiceUnavailable;
                    break;
            }
        }
        else
        {
            Logger?.WarnFormat("Connect gate failed. Code:{0}, Desc:{1}", resp.Code, resp.Desc);
            result = MapOtherCode((int)resp.Code);
        }
        m_HandShakeFailedHandler?.Invoke(result, meta, resp.Desc);
    }

    private static ErrorCode_Connect MapOtherCode(int code) => code switch
    {
        1 => ErrorCode_Connect.Error_Pong,
        401 => ErrorCode_Connect.Error_Unauthorized,
        403 => ErrorCode_Connect.Error_Forbidden,
        404 => ErrorCode_Connect.Error_NotFound,
        _ => ErrorCode_Connect.Error_InternalServerError,
    };

    private void RecvCommonError(int sequenceId, string passthrough, ErrorResponse error)
    {
        var request = string.Empty;
        if (RequestBatchRecordMap.TryGetValue(sequenceId, out var record) && record.Sent is { } sent)
        {
            foreach (var proto in sent.Protos)
            {
                if (proto.Passthrough == passthrough)
                    request = proto.MsgUri;
            }
        }
        if (error.Code == (int)netutils.ErrorCode.PacketParsedError)
            Evt_PacketParsedError?.Invoke(sequenceId);
        Logger?.WarnFormat("PlexwireTcpClient receive common error. sequenceId={0}, passthrough={1}, errorCode={2}, errorMsg={3}, errorReq={4}",
            sequenceId, passthrough, error.Code, error.Message, request);
    }

    // Packing: a message with metadata travels alone; the others go in queue order, at most MaxBatchCount a packet,
    // stopping before the next message with metadata. Batch mode sends one packet a frame, single mode the whole queue.
    private void TrySend(Queue<RawProto> queue, bool tlv)
    {
        if (EnableBatchRequest)
        {
            if (queue.Count == 0)
                return;
            var batch = m_batch;
            batch.Clear();
            var limit = Math.Max(1, MaxBatchCount);
            if (queue.Peek().Metadata is not null)
            {
                batch.Add(queue.Dequeue());
            }
            else
            {
                while (batch.Count < limit && queue.Count > 0 && queue.Peek().Metadata is null)
                    batch.Add(queue.Dequeue());
            }
            if (!SendPacket(batch, tlv))
                return;
            if (EnableProtoLog && PlexwireUtil.Logs(Logger))
            {
                sb.Clear();
                foreach (var proto in batch)
                    sb.Append("[TCP][Send] ").Append(proto.ProtoLog);
                Logger?.Debug(sb.ToString());
            }
            return;
        }
        while (queue.Count > 0)
        {
            var proto = queue.Dequeue();
            m_batch.Clear();
            m_batch.Add(proto);
            if (SendPacket(m_batch, tlv) && EnableProtoLog && PlexwireUtil.Logs(Logger))
                Logger?.DebugFormat("[TCP][Send] {0}", proto.ProtoLog);
        }
    }

    private bool SendPacket(List<RawProto> protos, bool tlv)
    {
        int sequence;
        byte[] bytes;
        if (tlv)
        {
            var packet = TypeLengthValueUtils.Instance.GenTypeLengthValuePacket(m_tlvPacket);
            sequence = (int)packet.Sequence;
            foreach (var proto in protos)
                packet.AddProto(proto);
            if (protos.Count == 1 && protos[0].Metadata is { } meta)
            {
                foreach (var (key, value) in meta)
                    packet.SetMetaData(key, value);
            }
            // The packet's own bytes are what the network module sends and what its messages are resent from.
            if (packet.ToArray() is not { } written)
            {
                // Too large for the TLV fields: it can never be sent, so its requests fail now rather than time out.
                foreach (var proto in protos)
                    Abandon(proto.Passthrough, proto.MsgUri, sequence, netutils.ErrorCode.PacketTooLarge, "the packet is too large for the TLV form");
                Reuse(protos);
                return false;
            }
            bytes = written;
        }
        else
        {
            var packet = new RawPacket { Version = 1, SequenceID = PlexwireUtil.Instance.GetSequenceId() };
            sequence = packet.SequenceID;
            foreach (var proto in protos)
                packet.RawAny.Add(proto.ToRawAny());
            if (protos.Count == 1 && protos[0].Metadata is { } meta)
            {
                foreach (var (key, value) in meta)
                {
                    packet.Metadata.Add(key);
                    packet.Metadata.Add(value);
                }
            }
            PlexwireUtil.Instance.SetRawPacketProtoMetadata(packet);
            bytes = packet.ToByteArray();
        }
        var codec = PlexwireUtil.Instance;
        var record = codec.GetRequestBatchRecord();
        record.SequenceID = sequence;
        var request = codec.GetProtoRequest();
        request.SequenceID = sequence;
        request.Protos.AddRange(protos);
        record.Sent = request;
        if (RequestBatchRecordMap.Remove(sequence, out var stale))
            codec.RecycleRequestBatch(stale);
        RequestBatchRecordMap[sequence] = record;
        if (RetryRequestInterval > 0)
            request.Deadline = Now().AddSeconds(RetryRequestInterval);
        _WaitingRequests.Add(request);
        Logger?.DebugFormat("发送消息包:{0}", sequence);
        Network.SendMessage(bytes);
        return true;
    }

    // Only the oldest waiting packet is looked at, so at most one time-out is handled a frame.
    private void CheckWaitingRequest()
    {
        if (_WaitingRequests.Count == 0)
            return;
        var request = _WaitingRequests[0];
        if (request.Deadline is not { } deadline || deadline > Now())
            return;
        Logger?.DebugFormat("消息包:{0} 已超时, Deadline:{1}", request.SequenceID, deadline.ToString("T", CultureInfo.CurrentCulture));
        _WaitingRequests.RemoveAt(0);
        if (RetryFilter is not null && RetryFilter(request.Protos))
        {
            Logger?.DebugFormat("消息包:{0} 已被过滤, 放弃重发", request.SequenceID);
            GiveUp(request, "the packet timed out and its resend was filtered out");
            return;
        }
        if (RetryRequest is not null)
            GiveUp(RetryRequest, "a newer time-out replaced this resend");
        RetryRequest = request;
        // Everything else queued or waiting goes: the link is presumed broken. Replies already received stay.
        DropQueuedAndWaiting("another packet timed out");
        Network.SendQueue.Clear();
        if (request.RetryCount < RetryRequestMaxTimes)
        {
            Logger?.DebugFormat("尝试重发消息包:{0}", request.SequenceID);
            m_resendRoutinePending = true;
        }
        else
        {
            CancelRetry();
        }
    }

    private void CancelRetry()
    {
        var request = RetryRequest!;
        Logger?.DebugFormat("消息包:{0} 重试次数达到上限:{1}次, 放弃重发", request.SequenceID, request.RetryCount);
        foreach (var proto in request.Protos)
            Logger?.Debug("放弃重发的消息:" + proto.ProtoLog);
        RetryRequest = null;
        m_resendRoutinePending = false;
        Evt_RetryCancel?.Invoke();
        GiveUp(request, "the packet reached its resend limit");
    }

    // The reconnect routine runs on the main thread, where the network module and this client live; the packet is
    // resent once the link (and through a gate, its handshake) is back, so the gate sees the handshake first.
    private void TryResendRequest()
    {
        var request = RetryRequest;
        if (request is null)
            return;
        if (m_RetryConnectHandler is null)
        {
            Logger?.WarnFormat("未设置重连回调, 放弃重发消息. 消息SequenceId:{0}", request.SequenceID);
            RetryRequest = null;
            m_resendRoutinePending = false;
            GiveUp(request, "the packet timed out and no reconnect routine is set");
            return;
        }
        if (m_resendRoutinePending)
        {
            m_resendRoutinePending = false;
            Logger?.Debug("等待重连回调执行...");
            try
            {
                m_RetryConnectHandler();
            }
            catch (Exception e)
            {
                Logger?.Error("the reconnect routine failed: " + e.Message, e);
            }
            Logger?.Debug("重连回调执行完毕");
            m_resendReadyBy = Now().AddSeconds(Math.Max(1.0, RetryRequestInterval));
            return;
        }
        if (Connected && (!UseGate || HandShakeComplete))
        {
            Resend(request);
            return;
        }
        if (Now() < m_resendReadyBy)
            return;
        // The link did not come back in time: that counts as one more failed attempt.
        request.RetryCount++;
        if (request.RetryCount < RetryRequestMaxTimes)
            m_resendRoutinePending = true;
        else
            CancelRetry();
    }

    private void Resend(ProtoRequest request)
    {
        RetryRequest = null;
        byte[] bytes;
        if (PacketType == ProtoPacketType.TypeLengthValue)
        {
            var packet = TypeLengthValueUtils.Instance.RecoveryTypeLengthValuePacket(request);
            if (packet.ToArray() is not { } written)
            {
                GiveUp(request, "the packet is too large for the TLV form", netutils.ErrorCode.PacketTooLarge);
                return;
            }
            bytes = written;
        }
        else
        {
            bytes = PlexwireUtil.Instance.RecoveryRawPacket(request).ToByteArray();
        }
        var codec = PlexwireUtil.Instance;
        var record = codec.GetRequestBatchRecord();
        record.SequenceID = request.SequenceID;
        record.Sent = request;
        if (RequestBatchRecordMap.Remove(request.SequenceID, out var stale))
            codec.RecycleRequestBatch(stale);
        RequestBatchRecordMap[request.SequenceID] = record;
        Network.SendMessage(bytes);
        Logger?.DebugFormat("消息包:{0} 已重新发送", request.SequenceID);
        if (EnableProtoLog)
        {
            sb.Clear();
            foreach (var proto in request.Protos)
                sb.Append("[TCP][ReSend] ").Append(proto.ProtoLog);
            Logger?.Info(sb.ToString());
        }
        request.RetryCount++;
        request.Deadline = Now().AddSeconds(RetryRequestInterval);
        _WaitingRequests.Add(request);
    }

    private void DropQueuedAndWaiting(string reason)
    {
        var queued = RawPacketQueue.Concat(TypeLengthValueQueue).ToList();
        RawPacketQueue.Clear();
        TypeLengthValueQueue.Clear();
        var codec = PlexwireUtil.Instance;
        foreach (var record in RequestBatchRecordMap.Values)
            codec.RecycleRequestBatch(record);
        RequestBatchRecordMap.Clear();
        var waiting = _WaitingRequests.ToList();
        _WaitingRequests.Clear();
        foreach (var proto in queued)
            Abandon(proto.Passthrough, proto.MsgUri, 0, netutils.ErrorCode.Canceled, reason);
        Reuse(queued);
        foreach (var request in waiting)
            GiveUp(request, reason, netutils.ErrorCode.Canceled);
    }

    private void GiveUp(ProtoRequest request, string reason, netutils.ErrorCode code = netutils.ErrorCode.Timeout)
    {
        var sequence = request.SequenceID;
        var protos = request.Protos.ToList();
        if (RequestBatchRecordMap.Remove(sequence, out var record))
            PlexwireUtil.Instance.RecycleRequestBatch(record);
        PlexwireUtil.Instance.RecycleProtoRequest(request);
        foreach (var proto in protos)
            Abandon(proto.Passthrough, proto.MsgUri, sequence, code, reason);
        Reuse(protos);
    }

    // Answers a request's one-shot handlers with a local error reply; a handler that throws is logged.
    private void Abandon(string passthrough, string uri, int sequenceId, netutils.ErrorCode code, string reason)
    {
        RequestHandlers.Remove(passthrough, out var handler);
        RequestMetadataHandlers.Remove(passthrough, out var metaHandler);
        if (handler is null && metaHandler is null)
            return;
        var error = Abandonment.Create(code, reason);
        Logger?.WarnFormat("request given up: sequenceId={0}, passthrough={1}, uri={2}, reason={3}", sequenceId, passthrough, uri, reason);
        try
        {
            handler?.Invoke(error);
            metaHandler?.Invoke(error, null);
        }
        catch (Exception e)
        {
            Logger?.ErrorFormat("PlexwirClient RecvMsg catch exception : {0}, sequenceId={1}, passthrough={2}, uri={3}, stack:{4}",
                e.Message, sequenceId, passthrough, uri, e.StackTrace ?? string.Empty);
        }
    }
}
