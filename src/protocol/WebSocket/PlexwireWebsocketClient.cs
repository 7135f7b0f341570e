/*
 * Sends requests and routes replies over one socket. SendMessage turns a message into a queued
 * RawProto and stores its handler; Update packs queued messages into envelopes, and SendEnvelope
 * records each one before passing it to the transport. Incoming bytes go from OnMessage to
 * DispatchMsg, which has RecvMsg handle the replies and then closes the sequence. The passthrough
 * text ties a reply to its handler, and the sequence id ties it to its envelope's record. Connect
 * must come before SendMessage, and the host must keep calling Update.
 */
using System.Text;
using Google.Protobuf;
using netutils;
using Quillmoor.Core.Primitives;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// Plexwire over one WebSocket connection: each envelope is one binary message both ways. Queued messages leave
/// with <see cref="Update"/> once the connection is open (they wait while it is not). No time-out, retry or
/// reconnection: the host decides when to connect again. Main thread only; the transport's events arrive there.
/// </summary>
public class PlexwireWebsocketClient : Singleton<PlexwireWebsocketClient>
{
    private const string NoParserFormat = "can't find request parser, uri={0}, sequenceId={1}, passthrough={2}";
    private const string RecvFailureFormat = "PlexwirClient RecvMsg catch exception : {0}, sequenceId={1}, passthrough={2}, uri={3}, stack={4}";

    private static readonly LazyLogger s_mLogger = new("PlexwireWebsocketClient");

    private IPlexwireWebSocket? webSocket;
    /// <summary>
    /// Belongs to the client, not the socket, so messages still queued at a close leave over the
    /// next open connection.
    /// </summary>
    private readonly Queue<RawProto> SendQueue = new();
    /// <summary>
    /// Keyed by passthrough. An entry is removed as its reply arrives, so a handler is called for
    /// one reply.
    /// </summary>
    private readonly Dictionary<string, Action<IMessage>> RequestHandlers = new();
    private readonly MessageHandlerMap MessageHandlers = new();
    /// <summary>
    /// Keyed by envelope sequence id; each record maps the passthrough of a message to its uri.
    /// </summary>
    private readonly Dictionary<int, RequestBatchRecord> RequestBatchRecordMap = new();
    /// <summary>
    /// Shared by all replies and cleared at the start of each, so its text is good just for the
    /// reply in hand.
    /// </summary>
    private readonly StringBuilder sb = new();

    protected PlexwireWebsocketClient()
    {
    }

    private static ILogger? Logger => s_mLogger.Value;

    public bool EnableProtoLog = true;

    public bool EnableBatchRequest { get; set; }

    /// <summary>
    /// Takes effect when batching is enabled; values below 1 act as 1.
    /// </summary>
    public int MaxBatchCount { get; set; } = 1;

    /// <summary>
    /// Read when Connect creates a socket, so a change does not affect a socket that already
    /// exists.
    /// </summary>
    public WebSocketType Type { get; set; } = WebSocketType.AllPlatformSync;

    public WebSocketClientState State => webSocket?.ReadyState ?? WebSocketClientState.None;

    /// <summary>Makes the transport for an address; tests replace it.</summary>
    internal Func<string, WebSocketType, IPlexwireWebSocket> TransportFactory { get; set; } = (address, type) => new PlexwireWebSocketTransport(address, type);

    internal int QueuedCount => SendQueue.Count;

    public event DelegateRecvProto? Evt_RecvMsg;

    public event DelegateRecvPacketFinish? Evt_RecvPackFinish;

    public event Action? Evt_Update;

    public event Action? Evt_OnWebSocketOpen;

    public event Action? Evt_OnWebSocketClose;

    public event Action<string>? Evt_OnWebSocketError;

    public void Init(bool enableQueue, int batchLimit, WebSocketType type)
    {
        EnableBatchRequest = enableQueue;
        MaxBatchCount = batchLimit;
        Type = type;
    }

    /// <summary>Creates the socket on first use (later calls reuse it, whatever the address) and connects it unless it is open.</summary>
    public void Connect(string address)
    {
        if (webSocket is null)
        {
            var socket = TransportFactory(address, Type);
            // Subscribing before connecting means that no event of the new socket is missed.
            socket.OnOpen += OnOpen;
            socket.OnMessage += OnMessage;
            socket.OnClose += OnClose;
            socket.OnError += OnError;
            webSocket = socket;
        }
        // This also asks a socket that is still connecting; PlexwireWebSocketTransport ignores
        // such a call.
        if (State != WebSocketClientState.Open)
            webSocket.ConnectAsync();
    }

    /// <summary>Closes an open connection and drops the socket; in any other state nothing happens.</summary>
    public void CloseConnect()
    {
        if (webSocket is null || State != WebSocketClientState.Open)
            return;
        webSocket.CloseAsync();
        // Dropping the reference lets the next Connect use another address. The event
        // subscriptions remain, so the old socket's close is still reported through
        // Evt_OnWebSocketClose.
        webSocket = null;
    }

    /// <summary>Queues a message; without a socket it is dropped and its handler is not registered.</summary>
    public void SendMessage(IMessage message, Action<IMessage>? handler)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (webSocket is null)
            return;
        var proto = PlexwireUtil.Instance.GetRawPorto(message, null);
        SendQueue.Enqueue(proto);
        // The reply brings the same passthrough back. Without a handler, it still reaches the
        // uri's registered handlers and Evt_RecvMsg.
        if (handler is not null)
            RequestHandlers[proto.Passthrough] = handler;
    }

    public void RegisterMessageHandler(string uri, Action<IMessage> handler) => MessageHandlers.Register(uri, handler);

    public void RemoveMessageHandler(string uri, Action<IMessage> handler) => MessageHandlers.Remove(uri, handler);

    public void Update()
    {
        // A send before the connection is open would be lost with its handler left waiting; the queue waits instead.
        if (webSocket is not null && State == WebSocketClientState.Open && SendQueue.Count > 0)
        {
            // Batching sends one envelope per call: seven queued messages with a limit of 3 leave
            // as 3, 3 and 1 over three calls. Without batching, all seven leave in this call, each
            // in its own envelope.
            if (EnableBatchRequest)
            {
                SendEnvelope(Math.Max(1, MaxBatchCount));
            }
            else
            {
                while (SendQueue.Count > 0)
                    SendEnvelope(1);
            }
        }
        // Raised on every call, connected or not.
        Evt_Update?.Invoke();
    }

    public void OnOpen() => Evt_OnWebSocketOpen?.Invoke();

    public void OnClose() => Evt_OnWebSocketClose?.Invoke();

    public void OnError(string message) => Evt_OnWebSocketError?.Invoke(message);

    public void OnMessage(byte[] data) => DispatchMsg(data);

    internal void ResetForTests()
    {
        webSocket = null;
        SendQueue.Clear();
        RequestHandlers.Clear();
        MessageHandlers.Clear();
        RequestBatchRecordMap.Clear();
        EnableProtoLog = true;
        EnableBatchRequest = false;
        MaxBatchCount = 1;
        Type = WebSocketType.AllPlatformSync;
        TransportFactory = (address, type) => new PlexwireWebSocketTransport(address, type);
        Evt_RecvMsg = null;
        Evt_RecvPackFinish = null;
        Evt_Update = null;
        Evt_OnWebSocketOpen = null;
        Evt_OnWebSocketClose = null;
        Evt_OnWebSocketError = null;
    }

    /// <summary>
    /// Moves up to limit messages from the queue into one envelope. The caller must have checked
    /// that a socket exists and that the queue is not empty, since an empty queue would still
    /// produce an envelope without messages.
    /// </summary>
    private void SendEnvelope(int limit)
    {
        var codec = PlexwireUtil.Instance;
        var sequence = codec.GetSequenceId();
        var packet = new RawPacket { Version = 1, SequenceID = sequence };
        var record = codec.GetRequestBatchRecord();
        record.SequenceID = sequence;
        var lines = new List<string>();
        for (var i = 0; i < limit && SendQueue.TryDequeue(out var proto); i++)
        {
            packet.RawAny.Add(proto.ToRawAny());
            // The uri is kept so that an error reply can be logged with the request that caused
            // it.
            record.Requests[proto.Passthrough] = proto.MsgUri;
            if (EnableProtoLog && PlexwireUtil.Logs(Logger))
                lines.Add("[WebSocket][Send] " + proto.ProtoLog);
        }
        codec.SetRawPacketProtoMetadata(packet);
        // Stored before sending, so that even an immediate reply finds its record.
        RequestBatchRecordMap[sequence] = record;
        webSocket!.SendAsync(packet.ToByteArray());
        if (EnableProtoLog)
        {
            // Written after the envelope has been handed over, so the log does not list messages
            // whose sending threw.
            foreach (var line in lines)
                Logger?.Debug(line);
        }
    }

    private void DispatchMsg(byte[] data)
    {
        RawPacket packet;
        try
        {
            packet = RawPacket.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            // Bytes that are not a valid envelope carry no usable sequence id, so no handler is
            // called and Evt_RecvPackFinish is not raised.
            Logger?.Error("Exception throw :" + e.Message + " on parsing data, stack:" + e.StackTrace);
            return;
        }
        // The encryption and compression flags come from the envelope itself and must be known
        // before its payloads are delivered.
        ReplyEnvelope.ReadMetadata(packet, Logger, out var encrypted, out var compressed);
        ReplyEnvelope.Deliver(packet, encrypted, compressed, Logger, RecvFailureFormat, RecvMsg);
        // Must follow delivery: by then answered handlers have left RequestHandlers, and what
        // remains for this sequence is unanswered.
        FinishRecvSequence(packet.SequenceID);
    }

    /// <summary>
    /// Handles one reply: first the handlers registered for its uri, then the one waiting on its
    /// passthrough, then error logging and Evt_RecvMsg. An exception from any of these is logged
    /// here and skips the later steps, but does not reach the caller.
    /// </summary>
    private void RecvMsg(int sequenceId, string passthrough, string uri, byte[] payload)
    {
        sb.Clear();
        sb.Append("[WebSocket][Recv] name:").Append(uri);
        try
        {
            // Handlers registered by uri stay registered, so they also serve messages that answer
            // no request.
            MessageHandlers.Push(uri, payload, sb, Logger);
            // A reply that does not decode still answers its handler, with an error reply.
            if (RequestHandlers.Remove(passthrough, out var handler))
                handler(ReplyDecoding.ForHandler(uri, payload, sequenceId, passthrough, sb, Logger, NoParserFormat));
            // Errors marked as logic errors are not logged as common errors; the handler above has
            // already received the reply.
            if (ReplyEnvelope.ReadError(uri, payload, sb) is { LogicException: false } error)
                RecvCommonError(sequenceId, passthrough, error);
            if (EnableProtoLog)
                Logger?.Debug(sb.ToString());
            Evt_RecvMsg?.Invoke(sequenceId, passthrough, uri, payload);
        }
        catch (Exception e)
        {
            Logger?.ErrorFormat(RecvFailureFormat, e.Message, sequenceId, passthrough, uri, e.StackTrace ?? string.Empty);
        }
    }

    private void RecvCommonError(int sequenceId, string passthrough, ErrorResponse error)
    {
        // An unknown sequence or passthrough gives an empty request name, so the warning is still
        // written.
        var request = RequestBatchRecordMap.TryGetValue(sequenceId, out var record) ? record.Requests.GetValueOrDefault(passthrough, string.Empty) : string.Empty;
        Logger?.WarnFormat("PlexwireWebSocketClient receive common error. sequenceId={0}, passthrough={1}, errorCode={2}, errorMsg={3}, errorReq={4}",
            sequenceId, passthrough, error.Code, error.Message, request);
    }

    private void FinishRecvSequence(int sequenceId)
    {
        // Unanswered handlers are dealt with first, so listeners of the finish event find the
        // sequence settled.
        ReplyEnvelope.AbandonUnanswered(RequestBatchRecordMap, RequestHandlers, sequenceId, Logger, RecvFailureFormat);
        Evt_RecvPackFinish?.Invoke(sequenceId);
    }
}
