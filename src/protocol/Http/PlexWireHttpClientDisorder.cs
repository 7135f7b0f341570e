/*
 * Queues protobuf messages, sends them as HTTP POSTs and routes each reply to its handler.
 * PostRequestMsg sends at once while there is no session; otherwise the message waits in
 * ProtoQueue until Update packs it into RequestQueue and starts it. A finished transfer reaches
 * Finish, which parks the body in ResponseDataMap or fails the request, and a later Update
 * delivers parked bodies from the head of RequestQueue. The sequence id ties a request, its body
 * and its m_carried record together, while the passthrough ties a message to its handler. Update
 * must be called regularly, or nothing is packed, timed out or delivered.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Google.Protobuf;
using netutils;
using Quillmoor.Framework.Base;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// Plexwire over HTTP with overlapping transfers: once the pipeline session exists every request starts as soon as it
/// is packed, answers may arrive in any order, and they are delivered in posting order. The session is a key of the
/// client's own and a server key and cookie learned from the first answer, all sent as headers. No retry. Main thread only.
/// </summary>
public class PlexWireHttpClientDisorder : Singleton<PlexWireHttpClientDisorder>
{
    private const string NoParserFormat = "PlexwireHttpClient can't find request parser, uri={0}, sequenceId={1}, passthrough={2}";
    /// <summary>
    /// The placeholder order is shared with ReplyEnvelope.Deliver, which fills in message, sequence
    /// id, passthrough, uri and stack; reordering it here would mislabel the log values.
    /// </summary>
    private const string RecvFailureFormat = "PlexwireHttpClient RecvMsg catch exception : {0}, sequenceId={1}, passthrough={2}, uri={3}, stack:{4}";

    private static readonly LazyLogger s_logger = new("PlexWireHttpClientDisorder");

    /// <summary>
    /// In milliseconds, while timeExpect below is in seconds.
    /// </summary>
    private int timeOutms = 15000;
    private float timeExpect = 1.0f;
    /// <summary>
    /// One-shot handlers by passthrough. An entry is removed before its handler is called, so a
    /// handler runs at most once.
    /// </summary>
    private readonly Dictionary<string, Action<IMessage>> ReqeustMsgHandlerMap = new();
    private readonly MessageHandlerMap MessageHandlersMap = new();
    /// <summary>
    /// Bodies that arrived before their turn, by sequence id, held until their request is at the
    /// head of RequestQueue.
    /// </summary>
    private readonly Dictionary<int, byte[]> ResponseDataMap = new();
    /// <summary>
    /// Packed requests in posting order, started or not. The order decides delivery, and a failed
    /// request can be taken out from the middle.
    /// </summary>
    private readonly LinkedList<HttpProtoRequest> RequestQueue = new();
    private readonly Queue<HttpRawProto> ProtoQueue = new();

    // The passthroughs each packed request carries, so a request that fails or whose answer leaves one out can
    // answer its handlers with an error rather than leave them registered for ever.
    private readonly Dictionary<int, RequestBatchRecord> m_carried = new();
    /// <summary>
    /// Shared log line, cleared by RecvMsg for each message and extended by the decoding helpers it
    /// is passed to.
    /// </summary>
    private readonly StringBuilder sb = new();
    private CancellationTokenSource m_stop = new();

    protected PlexWireHttpClientDisorder()
    {
        // The session cookie is kept and sent by this client itself; a cookie store as well would send a cookie
        // from before a reset and stop the server from opening a fresh session.
        HttpAgent = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static ILogger? Logger => s_logger.Value;

    public string? HttpToken { get; set; }

    public bool EnableBatchRequest { get; set; }

    public int MaxBatchCount { get; set; } = 1;

    public HttpClient HttpAgent { get; }

    public Behaviour? HostComponent { get; private set; }

    public HttpScheme Scheme { get; set; } = HttpScheme.HttpClient;

    /// <summary>
    /// NoSession lets a post start its transfer directly, CreateSession holds requests back while
    /// the first transfer runs, and ExistSession lets Update start them all.
    /// </summary>
    public HttpPipelineState PipelineState { get; set; }

    public bool EnableProtoLog = true;

    public string SessionKey { get; private set; } = string.Empty;

    public string ServerKey { get; private set; } = string.Empty;

    public string Cookies { get; private set; } = string.Empty;

    /// <summary>
    /// Counts packed requests only; messages still in ProtoQueue are not included.
    /// </summary>
    internal int PendingRequests => RequestQueue.Count;

    /// <summary>
    /// Clock in seconds that feeds the start, end and time-out arithmetic; replacing it moves all
    /// three together.
    /// </summary>
    internal Func<float> RealTime { get; set; } = () => (float)Time.RealtimeSinceStartup;

    public event DelegateRecvPacketFinish? Evt_RecvPackFinish;

    public event DelegateHttpResponseFailed? Evt_RspFailed;

    public event DelegateRecvProto? Evt_RecvMsg;

    public event DelegateRecvCommonError? Evt_RecvCommonError;

    public event Action? Evt_ReqTimeOutExpect;

    /// <summary>
    /// Raised once a request is over, whether it succeeded or failed.
    /// </summary>
    public event Action? Evt_ReqEnd;

    public event Action? Evt_Update;

    /// <summary>
    /// A batchLimit below 1 is accepted and treated as 1 when packing.
    /// </summary>
    public void Init(bool queueMode, int batchLimit)
    {
        EnableBatchRequest = queueMode;
        MaxBatchCount = batchLimit;
    }

    public void SetHttpToken(string? token) => HttpToken = token;

    /// <summary>
    /// Also applies to requests already packed but not started, because their age is compared with
    /// the current value on each Update.
    /// </summary>
    public void SetTimeOut(int milliseconds) => timeOutms = milliseconds;

    public void SetExpectTime(float seconds) => timeExpect = seconds;

    public void SwitchSchemeHttpClient() => Scheme = HttpScheme.HttpClient;

    /// <summary>
    /// The component must be alive when a transfer starts; otherwise that request fails at once
    /// with code 0.
    /// </summary>
    public void SwitchSchemeOndrelWebRequest(Behaviour hostComponent)
    {
        Scheme = HttpScheme.OndrelWebRequest;
        HostComponent = hostComponent;
    }

    public void PostRequestMsg(string url, IMessage message, Action<IMessage>? handler)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(message);
        var proto = new HttpRawProto { Url = url, RawProto = PlexwireUtil.Instance.GetRawPorto(message, null), Method = HttpMethod.Post };
        // Registered before anything is sent, because a transfer can fail inside this very call
        // and the failure looks the handler up by passthrough.
        if (handler is not null)
            ReqeustMsgHandlerMap[proto.RawProto.Passthrough] = handler;
        // Made once, on the first message, and kept by Stop, so later requests carry the same key.
        if (string.IsNullOrEmpty(SessionKey))
            SessionKey = Guid.NewGuid().ToString("D");
        // A session exists or is being opened, so the message waits for the next Update, which may
        // batch it with others.
        if (PipelineState != HttpPipelineState.NoSession)
        {
            ProtoQueue.Enqueue(proto);
            return;
        }
        var request = GetHttpProtoRequest(proto);
        // Must come before StartTransfer: a synchronous failure removes the request from the queue
        // and answers its handler through the record added here.
        Enqueue(request, [proto.RawProto.Passthrough]);
        LogSend(proto.RawProto);
        StartTransfer(request);
    }

    /// <summary>
    /// Sends a body the caller has already packed. No record of passthroughs is kept, so a failure
    /// reaches only the events. The caller chooses the sequence id, which should differ from those
    /// still pending.
    /// </summary>
    public void PostRequestBytes(string url, int sequenceId, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        var request = new HttpProtoRequest { Url = url, Method = HttpMethod.Post, SendData = body, SequenceId = sequenceId };
        Enqueue(request);
        if (PipelineState == HttpPipelineState.NoSession)
            StartTransfer(request);
    }

    public void RegisterMessageHandler(string uri, Action<IMessage> handler) => MessageHandlersMap.Register(uri, handler);

    public void RemoveMessageHandler(string uri, Action<IMessage> handler) => MessageHandlersMap.Remove(uri, handler);

    public void Update()
    {
        // Raised first, so messages posted by subscribers can be packed in this same pass.
        Evt_Update?.Invoke();
        UpdateSendRequest();
        FailUnstartedPastTimeOut();
        // The snapshot guards the walk (a transfer that fails at once leaves the queue); it is only taken when
        // there is something to start, so a quiet frame allocates nothing.
        if (PipelineState == HttpPipelineState.ExistSession && HasUnsent())
        {
            foreach (var request in RequestQueue.Where(r => r.State == ProtoHttpRequestState.None).ToList())
                StartTransfer(request);
        }
        // Answers are delivered in posting order: the first request still without one holds the rest back.
        while (RequestQueue.First is { } head && ResponseDataMap.Remove(head.Value.SequenceId, out var body))
        {
            // Removed before delivery, because a handler may call Stop and empty the queue. For
            // requests 7, 8 and 9 with answers to 8 and 9 waiting, nothing is delivered until 7 is
            // answered or fails; this loop then drains what is ready.
            RequestQueue.RemoveFirst();
            OnResponseSuccess(head.Value.SequenceId, body);
        }
        foreach (var request in RequestQueue)
        {
            if (request.State == ProtoHttpRequestState.Reqeusting && !request.RequestOutExpectTimeInvoked && IsRequestOutExpectTime(request))
            {
                // Set before the event so that each attempt gives one notice; Prepare clears it.
                request.RequestOutExpectTimeInvoked = true;
                OnResponseOutExpectTime();
            }
        }
    }

    /// <summary>
    /// Drops all pending work without calling the handlers. The session key, server key and cookie
    /// stay. A cancelled platform transfer still reaches Finish later, which finds no queued
    /// request or record but raises the failure events.
    /// </summary>
    public void Stop()
    {
        m_stop.Cancel();
        m_stop.Dispose();
        // A cancelled source cannot be used again, so later transfers need a new one.
        m_stop = new CancellationTokenSource();
        ReqeustMsgHandlerMap.Clear();
        ResponseDataMap.Clear();
        RequestQueue.Clear();
        ProtoQueue.Clear();
        // The records came from PlexwireUtil, so they are handed back before the map forgets them.
        foreach (var record in m_carried.Values)
            PlexwireUtil.Instance.RecycleRequestBatch(record);
        m_carried.Clear();
    }

    public bool IsRequestOutExpectTime(HttpProtoRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return HttpTransfer.IsOutExpectTime(request, RealTime, timeExpect);
    }

    public void OnResponseOutExpectTime() => Evt_ReqTimeOutExpect?.Invoke();

    public void OnRequestEnd() => Evt_ReqEnd?.Invoke();

    /// <summary>
    /// A failed request leaves the queue wherever it stands, so the answers behind it are delivered, and the
    /// handlers of its messages are answered with an error reply (it is never sent again).
    /// </summary>
    public void OnResponseFailed(int sequenceId, int code, string name)
    {
        // Finding no match is normal after Stop; the events below are still raised.
        for (var node = RequestQueue.First; node is not null; node = node.Next)
        {
            if (node.Value.SequenceId == sequenceId)
            {
                RequestQueue.Remove(node);
                break;
            }
        }
        OnRequestEnd();
        Evt_RspFailed?.Invoke(code, name);
        // Runs after both events, so subscribers hear of the failure before the handlers do. Code
        // 408 becomes Timeout, and a 500 becomes Unknown with the reason "the request failed: 500
        // InternalServerError".
        AbandonCarried(sequenceId, code == 408 ? ErrorCode.Timeout : ErrorCode.Unknown, "the request failed: " + code + " " + name);
    }

    public void RecvCommonError(int sequenceId, string passthrough, ErrorResponse error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Evt_RecvCommonError?.Invoke(error.Code, error.Message);
    }

    /// <summary>
    /// The client is a singleton, so state would leak from one test to the next. The values repeat
    /// the field initialisers and must change with them; HttpAgent is kept.
    /// </summary>
    internal void ResetForTests()
    {
        Stop();
        MessageHandlersMap.Clear();
        timeOutms = 15000;
        timeExpect = 1.0f;
        HttpToken = null;
        EnableBatchRequest = false;
        MaxBatchCount = 1;
        Scheme = HttpScheme.HttpClient;
        HostComponent = null;
        PipelineState = HttpPipelineState.NoSession;
        EnableProtoLog = true;
        SessionKey = string.Empty;
        ServerKey = string.Empty;
        Cookies = string.Empty;
        RealTime = () => (float)Time.RealtimeSinceStartup;
        Evt_RecvPackFinish = null;
        Evt_RspFailed = null;
        Evt_RecvMsg = null;
        Evt_RecvCommonError = null;
        Evt_ReqTimeOutExpect = null;
        Evt_ReqEnd = null;
        Evt_Update = null;
    }

    private HttpProtoRequest GetHttpProtoRequest(HttpRawProto proto)
    {
        var codec = PlexwireUtil.Instance;
        var sequence = codec.GetSequenceId();
        var packet = new RawPacket { Version = 1, SequenceID = sequence };
        packet.RawAny.Add(proto.RawProto.ToRawAny());
        // Must run after the message is added and before ToByteArray, or the metadata would be
        // missing from the bytes sent.
        codec.SetRawPacketProtoMetadata(packet);
        return new HttpProtoRequest { Url = proto.Url, Method = proto.Method, SequenceId = sequence, SendData = packet.ToByteArray() };
    }

    private bool HasUnsent()
    {
        // Walks the list directly because its struct enumerator allocates nothing, unlike a LINQ
        // query.
        foreach (var request in RequestQueue)
        {
            if (request.State == ProtoHttpRequestState.None)
                return true;
        }
        return false;
    }

    private void UpdateSendRequest()
    {
        if (!EnableBatchRequest)
        {
            // Without batching, each message gets its own packet and the whole queue is emptied in
            // one Update.
            while (ProtoQueue.TryDequeue(out var proto))
            {
                LogSend(proto.RawProto);
                Enqueue(GetHttpProtoRequest(proto), [proto.RawProto.Passthrough]);
            }
            return;
        }
        if (ProtoQueue.Count > 0)
        {
            var carried = new List<string>();
            // One packet per Update: with a limit of 3 and five messages for the same URL, three
            // go now and two next time. Pack also stops where the URL or method changes, so the
            // callback is what tells which passthroughs were really taken.
            var request = HttpEnvelope.Pack(ProtoQueue, Math.Max(1, MaxBatchCount), proto =>
            {
                carried.Add(proto.Passthrough);
                LogSend(proto);
            });
            Enqueue(request, carried);
        }
    }

    // A request packed but not started keeps its packing time in StartTime, which the start overwrites.
    private void Enqueue(HttpProtoRequest request, IEnumerable<string>? carried = null)
    {
        request.StartTime = RealTime();
        RequestQueue.AddLast(request);
        // Raw bytes name no passthroughs, so there are no handlers to answer later.
        if (carried is null)
            return;
        var record = PlexwireUtil.Instance.GetRequestBatchRecord();
        record.SequenceID = request.SequenceId;
        // Only the keys are used by this client, so the URI is left empty.
        foreach (var passthrough in carried)
            record.Requests[passthrough] = string.Empty;
        // If a sequence id is used again, the older record goes back to the pool instead of being
        // lost on overwrite.
        if (m_carried.Remove(request.SequenceId, out var stale))
            PlexwireUtil.Instance.RecycleRequestBatch(stale);
        m_carried[request.SequenceId] = record;
    }

    /// <summary>
    /// A request that could not start within the time-out (its session never opened) fails as a timed-out
    /// transfer does, so its caller hears of it.
    /// </summary>
    private void FailUnstartedPastTimeOut()
    {
        if (RequestQueue.First is null)
            return;
        var now = RealTime();
        // Collected first, because OnResponseFailed removes from RequestQueue, which would break
        // the enumeration.
        List<HttpProtoRequest>? expired = null;
        foreach (var request in RequestQueue)
        {
            // Seconds are turned into milliseconds: packed at 20 with the clock at 35 gives 15000,
            // which reaches the default limit.
            if (request.State == ProtoHttpRequestState.None && (now - request.StartTime) * 1000f >= timeOutms)
                (expired ??= new()).Add(request);
        }
        if (expired is null)
            return;
        foreach (var request in expired)
        {
            request.State = ProtoHttpRequestState.Reqeusted;
            OnResponseFailed(request.SequenceId, 408, "RequestTimeout");
            HttpTransfer.LogFailure(Logger, request, 408, "RequestTimeout", "the request could not start within " + timeOutms + " ms", null);
        }
    }

    private void AbandonCarried(int sequenceId, ErrorCode code, string reason)
    {
        // Taken out before any handler runs, so a repeated call for this id does nothing, and a
        // handler that calls Stop cannot get the record recycled during the walk.
        if (!m_carried.Remove(sequenceId, out var record))
            return;
        foreach (var passthrough in record.Requests.Keys)
        {
            // A handler already removed by RecvMsg had its reply, so only the unanswered ones are
            // called.
            if (!ReqeustMsgHandlerMap.Remove(passthrough, out var handler))
                continue;
            try
            {
                // Each call is guarded on its own, so a handler that throws does not keep the
                // others from their answer or the record from being recycled.
                handler(Abandonment.Create(code, reason));
            }
            catch (Exception e)
            {
                Logger?.ErrorFormat(RecvFailureFormat, e.Message, sequenceId, passthrough, string.Empty, e.StackTrace ?? string.Empty);
            }
        }
        PlexwireUtil.Instance.RecycleRequestBatch(record);
    }

    private void LogSend(RawProto proto)
    {
        if (EnableProtoLog && PlexwireUtil.Logs(Logger))
            Logger?.DebugFormat("[HTTP][Send] {0}", proto.ProtoLog);
    }

    private void Prepare(HttpProtoRequest request) => HttpTransfer.Prepare(request, RealTime());

    private List<KeyValuePair<string, string>> Headers(HttpProtoRequest request)
    {
        // Copied into a new list, so the additions below do not alter what the codec returned.
        var headers = PlexwireUtil.Instance.GetHttpRequestHeader(request, HttpToken).ToList();
        headers.Add(new("x-pipeline-sequence-id", request.SequenceId.ToString(CultureInfo.InvariantCulture)));
        headers.Add(new("x-pipeline-session-key", SessionKey));
        // Left out until the server has supplied one; the cookie below follows the same rule.
        if (!string.IsNullOrEmpty(ServerKey))
            headers.Add(new("x-pipeline-server-key", ServerKey));
        if (!string.IsNullOrEmpty(Cookies))
            headers.Add(new("Cookie", Cookies));
        return headers;
    }

    private void StartTransfer(HttpProtoRequest request)
    {
        switch (Scheme)
        {
            case HttpScheme.HttpClient:
                SendRequestAsync(request);
                break;
            case HttpScheme.OndrelWebRequest:
                if (HostComponent is null || !HostComponent.IsAlive())
                {
                    // No routine can run without a live host, so the request fails inside the
                    // caller's own call, and its handler may hear of it before PostRequestMsg
                    // returns. Prepare still runs so that the attempt is counted.
                    Prepare(request);
                    request.State = ProtoHttpRequestState.Reqeusted;
                    OnResponseFailed(request.SequenceId, 0, "InvalidOperation");
                    return;
                }
                HostComponent.StartRoutine(PostProtoCoroutine(request));
                break;
        }
    }

    private async void SendRequestAsync(HttpProtoRequest request)
    {
        Prepare(request);
        var headers = Headers(request);
        // Everything up to the await runs synchronously, so a second message posted right after
        // the first already sees CreateSession and is queued instead of opening another session.
        if (PipelineState == HttpPipelineState.NoSession)
            PipelineState = HttpPipelineState.CreateSession;
        var outcome = await HttpTransfer.SendCatchingAsync(HttpAgent, request, headers, timeOutms, m_stop.Token).ConfigureAwait(false);
        // The await may resume on a pool thread, while Finish changes collections that have no
        // locks, so it is passed to the main thread.
        MainThreadDispatcher.RunNextFrame(() => Finish(request, outcome.Success, outcome.Code, outcome.Name, outcome.Body, outcome.Headers, outcome.Error?.Message, outcome.Error?.StackTrace));
    }

    private IEnumerator PostProtoCoroutine(HttpProtoRequest request)
    {
        Prepare(request);
        // Whole seconds by integer division: 15000 becomes 15 and 1999 becomes 1.
        var web = new Engine.WebRequest(request.Url, Engine.WebRequest.MethodPost) { UploadData = request.SendData, Timeout = timeOutms / 1000 };
        HttpTransfer.ApplyTo(web, Headers(request));
        if (PipelineState == HttpPipelineState.CreateSession)
            PipelineState = HttpPipelineState.ExistSession;
        yield return web.Send();
        using (web)
        {
            var ok = !(web.IsNetworkError || web.IsHttpError || web.Result != WebRequestResult.Success);
            var headers = new Dictionary<string, string>(web.GetResponseHeaders(), StringComparer.OrdinalIgnoreCase);
            // Called directly, without the dispatcher. A failed transfer passes an empty body, and
            // the engine's error text serves as both name and error.
            Finish(request, ok, (int)web.ResponseCode, web.Error ?? string.Empty, ok ? web.Data : [], headers, ok ? null : web.Error, null);
        }
    }

    private void Finish(HttpProtoRequest request, bool success, int code, string name, byte[] body, Dictionary<string, string> headers, string? error, string? stack)
    {
        request.ResultCode = code;
        // Sequence ids given to PostRequestBytes can repeat. The second answer is failed so that
        // it does not overwrite the body still waiting.
        if (success && ResponseDataMap.ContainsKey(request.SequenceId))
        {
            (success, name, error) = (false, "UnknownError", "an answer for this sequence id is already waiting");
        }
        if (!success)
        {
            request.State = ProtoHttpRequestState.Reqeusted;
            // The transfer that was to open the session failed: without this the client would wait in
            // CreateSession for ever and start nothing more. The next request opens a session again.
            if (PipelineState == HttpPipelineState.CreateSession && !RequestQueue.Any(r => r != request && r.State is ProtoHttpRequestState.Reqeusting or ProtoHttpRequestState.Responsed))
            {
                PipelineState = HttpPipelineState.NoSession;
                Logger?.Warn("the transfer that was to open the pipeline session failed; the next request opens it again");
            }
            // Comes after the state change above, so a handler that posts again from its error
            // reply finds NoSession and opens a session at once.
            OnResponseFailed(request.SequenceId, code, name);
            HttpTransfer.LogFailure(Logger, request, code, name, error, stack);
            return;
        }
        request.State = ProtoHttpRequestState.Responsed;
        request.EndTime = RealTime();
        // The first non-empty key is kept and later answers do not replace it; the cookie below is
        // treated alike.
        if (string.IsNullOrEmpty(ServerKey) && headers.TryGetValue("x-pipeline-server-key", out var serverKey))
            ServerKey = serverKey;
        if (string.IsNullOrEmpty(Cookies) && headers.TryGetValue("set-cookie", out var cookie))
            Cookies = CookiePair(cookie);
        // From here on, the next Update starts the requests held back while the session was
        // opening.
        if (PipelineState == HttpPipelineState.CreateSession)
            PipelineState = HttpPipelineState.ExistSession;
        // Only parked here; Update delivers it when the request reaches the head of the queue.
        ResponseDataMap[request.SequenceId] = body;
    }

    // Only "name=value" goes back to the server: the attributes of a Set-Cookie line are not part of a Cookie header.
    private static string CookiePair(string setCookie)
    {
        // "sid=abc; Path=/; HttpOnly" gives "sid=abc"; without a semicolon the whole text is
        // trimmed and used.
        var semicolon = setCookie.IndexOf(';');
        return (semicolon < 0 ? setCookie : setCookie[..semicolon]).Trim();
    }

    private void OnResponseSuccess(int sequenceId, byte[] bytes)
    {
        RawPacket packet;
        try
        {
            // An empty body parses as a packet with no messages, so its handlers are answered by
            // the last line of this method.
            packet = RawPacket.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            Logger?.ErrorFormat("Exception throw :{0} on parsing data, stack:{1}", e.Message, e.StackTrace ?? string.Empty);
            OnRequestEnd();
            // No message can be told apart in an unreadable envelope, so each handler still
            // waiting on this request gets the same error.
            AbandonCarried(sequenceId, ErrorCode.PacketParsedError, "the reply envelope could not be read: " + e.Message);
            return;
        }
        // Only the two payload flags are needed here, so the returned map is ignored.
        ReplyEnvelope.ReadMetadata(packet, Logger, out var encrypted, out var compressed);
        ReplyEnvelope.Deliver(packet, encrypted, compressed, Logger, RecvFailureFormat, RecvMsg);
        OnRequestEnd();
        Evt_RecvPackFinish?.Invoke(packet.SequenceID);
        // Must come last: RecvMsg has removed the handlers it answered, so those left had no
        // message or one that Deliver skipped. The request's own id is used, not the one in the
        // packet, because m_carried is keyed by it.
        AbandonCarried(sequenceId, ErrorCode.InternalRspEmpty, "the reply envelope did not answer this request");
    }

    private IMessage DecodeForHandler(string uri, byte[] payload, int sequenceId, string passthrough) =>
        ReplyDecoding.ForHandler(uri, payload, sequenceId, passthrough, sb, Logger, NoParserFormat);

    private void RecvMsg(int sequenceId, string passthrough, string uri, byte[] payload)
    {
        sb.Clear();
        sb.Append("[HTTP][Recv] name:").Append(uri);
        try
        {
            // Handlers registered for the URI go first, then the one-shot handler for the
            // passthrough.
            MessageHandlersMap.Push(uri, payload, sb, Logger);
            // Removed before the call, so a handler that throws is not answered a second time by
            // AbandonCarried.
            if (ReqeustMsgHandlerMap.Remove(passthrough, out var handler))
                handler(DecodeForHandler(uri, payload, sequenceId, passthrough));
            // An error reply also reaches its one-shot handler above; the common event is added
            // only when LogicException is false.
            if (ReplyEnvelope.ReadError(uri, payload, sb) is { LogicException: false } error)
                RecvCommonError(sequenceId, passthrough, error);
            sb.Append(", sequenceId:").Append(sequenceId).Append(", passthrough:").Append(passthrough);
            if (EnableProtoLog)
                Logger?.Debug(sb.ToString());
            Evt_RecvMsg?.Invoke(sequenceId, passthrough, uri, payload);
        }
        catch (Exception e)
        {
            // Caught per message, so a throwing handler or subscriber does not stop Deliver from
            // handing over the rest of the packet.
            Logger?.ErrorFormat(RecvFailureFormat, e.Message, sequenceId, passthrough, uri, e.StackTrace ?? string.Empty);
        }
    }
}
