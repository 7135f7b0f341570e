/*
 * Carries protobuf messages to a server and hands the replies back to callers through one-shot
 * handlers, per-URI handlers and events. Posting only queues; the work is driven by Update, which
 * packs waiting messages into a request when none is current, starts its transfer, and on later
 * calls reads the request's State to release, resend or give it up. Either transfer path,
 * HttpClient or engine web request, ends by setting that State and, on success, passing the body
 * to OnResponseSuccess, which unpacks it and feeds RecvMsg. Sequence ids tie a reply to its batch
 * record, headers and metadata, while passthrough strings tie each message to its handler. Init
 * must run before anything is sent, and Update must be called repeatedly after that.
 */
using System.Collections;
using System.Text;
using Engine;
using Google.Protobuf;
using netutils;
using Quillmoor.Framework.Base;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// Plexwire requests over HTTP, strictly one at a time and in posting order: messages are packed into
/// <see cref="RawPacket"/> envelopes, each posted as one body, and the next envelope goes only when the current one
/// was answered or finally failed. With automatic retry a failed transfer is repeated up to <see cref="MaxRetry"/>
/// times; a request that fails for good stops the client and is kept for <see cref="Retry"/>. Main thread only.
/// </summary>
public class PlexwireHttpClient : Singleton<PlexwireHttpClient>
{
    private const string NoParserFormat = "PlexwireHttpClient can't find request parser, uri={0}, sequenceId={1}, passthrough={2}";
    private const string RecvFailureFormat = "PlexwireHttpClient RecvMsg catch exception : {0}, sequenceId={1}, passthrough={2}, uri={3}, stack={4}";

    private static readonly LazyLogger s_logger = new("PlexwireHttpClient");

    private int timeOutms = 15000;
    private float timeExpect = 0.5f;
    /// <summary>
    /// Holds requests ready to transfer. Packed envelopes and raw byte bodies meet here, and the
    /// pump takes from the head.
    /// </summary>
    private readonly Queue<HttpProtoRequest> SequentialRequests = new(256);
    /// <summary>
    /// Holds messages not yet packed. They wait here while a request is current, which is what lets
    /// batch mode gather several into one envelope.
    /// </summary>
    private readonly Queue<HttpRawProto> SequentialRawProtos = new(1024);
    /// <summary>
    /// One-shot handlers keyed by passthrough. RecvMsg removes an entry before calling it, so a
    /// second reply with the same passthrough finds nothing here.
    /// </summary>
    private readonly Dictionary<string, Action<IMessage>> ReqeustMsgHandlerMap = new();
    private readonly MessageHandlerMap MessageHandlersMap = new();
    /// <summary>
    /// Stays set after the reply has been handled, until the next pump sees the end state. Handlers
    /// that post from inside a reply therefore only add to the queue.
    /// </summary>
    private HttpProtoRequest? CurRequest;
    private HttpProtoRequest? LastFailedRequest;
    /// <summary>
    /// Maps a sequence id to the passthroughs and URIs packed under it, for the send log, for
    /// naming the request behind a common error, and for cleaning up after the reply.
    /// </summary>
    private readonly Dictionary<int, RequestBatchRecord> RequestBatchRecordMap = new();
    private readonly Dictionary<string, DelegateResponseHandler> RequestResponseHandlerMap = new();
    /// <summary>
    /// Filled under the request's sequence id and read under the id the reply delivers, so a
    /// handler gets headers only when the two agree.
    /// </summary>
    private readonly Dictionary<int, Dictionary<string, string>> ResponseHeaderMap = new();
    private readonly Dictionary<int, Dictionary<string, string>> ResponseMetadataMap = new();
    /// <summary>
    /// False until Init runs, and again after Stop or a final failure. Posting still queues while
    /// it is false; only the pump is held.
    /// </summary>
    private bool EnableSendRequest;
    private readonly StringBuilder sb = new();
    private CancellationTokenSource m_stop = new();

    protected PlexwireHttpClient()
    {
        // The client's own timeout is switched off because HttpClient refuses to change it once a
        // request has started. The limit goes along with each send instead, so SetTimeOut takes
        // effect from the next transfer.
        HttpAgent = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static ILogger? Logger => s_logger.Value;

    public int MaxBatchCount { get; set; } = 1;

    public int MaxRetry { get; private set; } = 3;

    public HttpClient HttpAgent { get; }

    public bool EnableBatchRequest { get; set; }

    public bool EnableAutoRetry { get; set; }

    public string? HttpToken { get; set; }

    public HttpScheme Scheme { get; set; } = HttpScheme.HttpClient;

    public Behaviour? HostComponent { get; private set; }

    public bool EnableProtoLog = true;

    /// <summary>Whether the pump sends.</summary>
    public bool IsSending => EnableSendRequest;

    internal HttpProtoRequest? Current => CurRequest;

    internal HttpProtoRequest? FailedRequest => LastFailedRequest;

    internal int QueuedRequests => SequentialRequests.Count + SequentialRawProtos.Count;

    /// <summary>Real seconds since start-up; tests replace it.</summary>
    internal Func<float> RealTime { get; set; } = () => (float)Time.RealtimeSinceStartup;

    public event DelegateRecvProto? Evt_RecvMsg;

    public event DelegateRecvPacketFinish? Evt_RecvPackFinish;

    public event DelegateRecvCommonError? Evt_RecvCommonError;

    public event DelegateHttpResponseFailed? Evt_RspFailed;

    public event Action? Evt_Update;

    public event Action? Evt_ReqBegin;

    public event Action? Evt_ReqEnd;

    public event Action? Evt_ReqFailed;

    public event Action? Evt_ReqTimeOutExpect;

    /// <summary>
    /// Besides the settings, this opens the pump. Called after a final failure, it lets the queue
    /// move on without resending the failed request, which Retry would do.
    /// </summary>
    public void Init(bool queueMode, bool autoRetry, int batchLimit)
    {
        EnableSendRequest = true;
        EnableBatchRequest = queueMode;
        EnableAutoRetry = autoRetry;
        MaxBatchCount = batchLimit;
    }

    public void SetHttpToken(string? token) => HttpToken = token;

    public void SetTimeOut(int milliseconds) => timeOutms = milliseconds;

    public void SetRetryLimit(int count) => MaxRetry = count;

    public void SetExpectTime(float seconds) => timeExpect = seconds;

    /// <summary>Gate headers in the shared header table, so every later request of every HTTP client carries them.</summary>
    public void SetGateHeader(string? version, string? channel, string? stickinessCookie, Dictionary<string, string>? extraHeaders)
    {
        var codec = PlexwireUtil.Instance;
        codec.SetCustomHeaderContent("x-gate-client-ver", version);
        codec.SetCustomHeaderContent("x-gate-channel", channel);
        if (extraHeaders is not null)
        {
            foreach (var (key, value) in extraHeaders)
                codec.SetCustomHeaderContent(key, value);
        }
        // An empty cookie is skipped, so the call does not touch one set earlier. Coming last, a
        // non-empty cookie is applied after any entry of the same name in extraHeaders.
        if (!string.IsNullOrEmpty(stickinessCookie))
            codec.SetCustomHeaderContent("x-gate-stickiness-cookie", stickinessCookie);
    }

    public void SwitchSchemeHttpClient() => Scheme = HttpScheme.HttpClient;

    /// <summary>
    /// Scheme is read at the start of each transfer, so a switch leaves a running one alone but
    /// applies to its resend. The host component runs the coroutine and must be alive when a
    /// transfer starts.
    /// </summary>
    public void SwitchSchemeOndrelWebRequest(Behaviour hostComponent)
    {
        Scheme = HttpScheme.OndrelWebRequest;
        HostComponent = hostComponent;
    }

    public void PostRequestMsg(string url, IMessage message, Action<IMessage>? handler, bool waitResponse = true)
    {
        var proto = Post(url, message);
        // Registering after the message is queued loses no reply, because nothing is sent before a
        // later Update on the same thread.
        if (handler is not null)
            ReqeustMsgHandlerMap[proto.RawProto.Passthrough] = handler;
    }

    /// <summary>
    /// Differs from PostRequestMsg in what the handler gets: the decoded reply plus the response
    /// headers and the envelope's metadata.
    /// </summary>
    public void PostRequestHandleResponse(string url, IMessage message, DelegateResponseHandler? handler)
    {
        var proto = Post(url, message);
        if (handler is not null)
            RequestResponseHandlerMap[proto.RawProto.Passthrough] = handler;
    }

    /// <summary>Queues raw bytes as a request of their own: no envelope, no record, no handler.</summary>
    public void PostRequestBytes(string url, byte[] body, bool waitResponse = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        // Goes straight to the request queue, so it leaves before messages that are still waiting
        // to be packed.
        SequentialRequests.Enqueue(new HttpProtoRequest { Url = url, Method = HttpMethod.Post, SendData = body, SequenceId = 0 });
    }

    public void RegisterMessageHandler(string uri, Action<IMessage> handler) => MessageHandlersMap.Register(uri, handler);

    public void RemoveMessageHandler(string uri, Action<IMessage> handler) => MessageHandlersMap.Remove(uri, handler);

    public void Update()
    {
        Evt_Update?.Invoke();
        UpdateSequentialRequest();
    }

    /// <summary>Sends the request that used up its retries again, when no other request is current.</summary>
    public bool Retry()
    {
        if (LastFailedRequest is not null && CurRequest is null)
        {
            // The same request object is sent, and a final failure leaves the handler maps alone,
            // so a reply to this resend still finds its handlers. Reopening the pump also lets the
            // requests queued behind it continue afterwards.
            CurRequest = LastFailedRequest;
            EnableSendRequest = true;
            OnRequestBegin();
            StartTransfer(CurRequest);
            return true;
        }
        Logger?.Warn(LastFailedRequest is not null ? "手动重发请求失败，当前已有新的请求被发送过" : "手动重发请求失败，找不到上次发送失败的请求");
        return false;
    }

    /// <summary>
    /// Drops the current and failed requests and closes the pump. Retry then has nothing to send,
    /// so sending resumes only through Init.
    /// </summary>
    public void Stop()
    {
        m_stop.Cancel();
        m_stop.Dispose();
        // A cancelled source cannot be used again, so later transfers need a new one; otherwise
        // their token would already be cancelled when they start.
        m_stop = new CancellationTokenSource();
        SequentialRequests.Clear();
        ReqeustMsgHandlerMap.Clear();
        RequestBatchRecordMap.Clear();
        EnableSendRequest = false;
        CurRequest = null;
        LastFailedRequest = null;
    }

    public bool IsRequestOutExpectTime(HttpProtoRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return HttpTransfer.IsOutExpectTime(request, RealTime, timeExpect);
    }

    public void OnRequestBegin() => Evt_ReqBegin?.Invoke();

    public void OnRequestEnd() => Evt_ReqEnd?.Invoke();

    public void OnRequestFailed() => Evt_ReqFailed?.Invoke();

    public void OnResponseOutExpectTime() => Evt_ReqTimeOutExpect?.Invoke();

    public void OnResponseFailed(int code, string name) => Evt_RspFailed?.Invoke(code, name);

    /// <summary>
    /// The singleton outlives a single test, so this restores defaults and drops event subscribers
    /// that would otherwise carry over. Stop runs first to cancel transfers and close the pump.
    /// </summary>
    internal void ResetForTests()
    {
        Stop();
        SequentialRawProtos.Clear();
        MessageHandlersMap.Clear();
        RequestResponseHandlerMap.Clear();
        ResponseHeaderMap.Clear();
        ResponseMetadataMap.Clear();
        timeOutms = 15000;
        timeExpect = 0.5f;
        MaxBatchCount = 1;
        MaxRetry = 3;
        EnableBatchRequest = false;
        EnableAutoRetry = false;
        HttpToken = null;
        Scheme = HttpScheme.HttpClient;
        HostComponent = null;
        EnableProtoLog = true;
        RealTime = () => (float)Time.RealtimeSinceStartup;
        Evt_RecvMsg = null;
        Evt_RecvPackFinish = null;
        Evt_RecvCommonError = null;
        Evt_RspFailed = null;
        Evt_Update = null;
        Evt_ReqBegin = null;
        Evt_ReqEnd = null;
        Evt_ReqFailed = null;
        Evt_ReqTimeOutExpect = null;
    }

    /// <summary>
    /// Both null checks come before the queue is touched, so a rejected call leaves nothing behind.
    /// The returned proto carries the passthrough under which callers register their handler.
    /// </summary>
    private HttpRawProto Post(string url, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(message);
        var proto = new HttpRawProto { Url = url, RawProto = PlexwireUtil.Instance.GetRawPorto(message, null), Method = HttpMethod.Post };
        SequentialRawProtos.Enqueue(proto);
        return proto;
    }

    /// <summary>
    /// Takes one step per call: it either starts a request or reacts to the state of the current
    /// one. A finished request is released in one call and the next one starts in a later call, so
    /// a reply and the following send never share a step.
    /// </summary>
    private void UpdateSequentialRequest()
    {
        if (!EnableSendRequest)
            return;
        var current = CurRequest;
        if (current is null)
        {
            // Packing waits until no request is current, and must come before the dequeue so that
            // messages posted since the last call can go out in this one.
            UpdateSequentialRawProto();
            if (!SequentialRequests.TryDequeue(out current))
                return;
            CurRequest = current;
            OnRequestBegin();
            StartTransfer(current);
            return;
        }
        switch (current.State)
        {
            case ProtoHttpRequestState.Responsed:
                OnRequestEnd();
                CurRequest = null;
                break;
            case ProtoHttpRequestState.Reqeusted:
                // Begin and end events are raised per transfer, not per request, so a resend gives
                // end followed by begin and listeners that count them stay balanced.
                OnRequestEnd();
                // The comparison includes the limit: with MaxRetry at 3, a RequestCount of 3 is
                // sent again and 4 gives up.
                if (EnableAutoRetry && current.RequestCount <= MaxRetry)
                {
                    OnRequestBegin();
                    StartTransfer(current);
                }
                else
                {
                    CurRequest = null;
                    LastFailedRequest = current;
                    // Closing the pump keeps later requests from overtaking the failed one. They
                    // stay queued until Retry or Init opens it again.
                    EnableSendRequest = false;
                    OnRequestFailed();
                }
                break;
            case ProtoHttpRequestState.Reqeusting:
                if (!current.RequestOutExpectTimeInvoked && IsRequestOutExpectTime(current))
                {
                    // Set before the event is raised, so later pumps do not report the same slow
                    // transfer on every call.
                    current.RequestOutExpectTimeInvoked = true;
                    OnResponseOutExpectTime();
                }
                break;
        }
    }

    private void UpdateSequentialRawProto()
    {
        if (EnableBatchRequest)
        {
            // Packs a single envelope per idle pump, leaving the rest to gather more messages.
            // With a limit of 5 and 7 waiting messages to one URL, 5 go now and 2, plus any
            // newcomers, go next time. A limit below 1 counts as 1.
            if (SequentialRawProtos.Count > 0)
                Pack(Math.Max(1, MaxBatchCount));
            return;
        }
        // Without batching, each waiting message becomes an envelope of its own at once, and the
        // request queue then holds them in order.
        while (SequentialRawProtos.Count > 0)
            Pack(1);
    }

    // One envelope of up to limit messages from the head that share the first one's URL and method.
    private void Pack(int limit)
    {
        var record = PlexwireUtil.Instance.GetRequestBatchRecord();
        var request = HttpEnvelope.Pack(SequentialRawProtos, limit, proto =>
        {
            // Remembers which URI each passthrough stood for, since RecvCommonError later has only
            // the passthrough to name the failed request by.
            record.Requests[proto.Passthrough] = proto.MsgUri;
            // Log text is stored here and written by TraceSend when the transfer starts. The check
            // avoids building it when logging is off.
            if (EnableProtoLog && PlexwireUtil.Logs(Logger))
                record.SendLog.Enqueue("[HTTP][Send] " + proto.ProtoLog);
        });
        record.SequenceID = request.SequenceId;
        RequestBatchRecordMap[request.SequenceId] = record;
        SequentialRequests.Enqueue(request);
    }

    private void Prepare(HttpProtoRequest request) => HttpTransfer.Prepare(request, RealTime());

    private void StartTransfer(HttpProtoRequest request)
    {
        switch (Scheme)
        {
            case HttpScheme.HttpClient:
                SendRequestAsync(request);
                break;
            case HttpScheme.OndrelWebRequest:
                SendRequestCoroutine(request);
                break;
        }
    }

    private void TraceSend(HttpProtoRequest request)
    {
        // A request without a batch record, such as raw bytes, logs nothing here.
        if (EnableProtoLog && RequestBatchRecordMap.TryGetValue(request.SequenceId, out var record))
            record.TraceLog(Logger);
    }

    private async void SendRequestAsync(HttpProtoRequest request)
    {
        Prepare(request);
        // Headers are built anew for each transfer, so a resend uses the token held at that
        // moment. ToList fixes them before the await, while still on the calling thread.
        var headers = PlexwireUtil.Instance.GetHttpRequestHeader(request, HttpToken).ToList();
        TraceSend(request);
        var outcome = await HttpTransfer.SendCatchingAsync(HttpAgent, request, headers, timeOutms, m_stop.Token).ConfigureAwait(false);
        // After ConfigureAwait(false) the code may be on a pool thread. The queues, maps and
        // events have no locks, so the outcome is handed to the main thread before anything is
        // touched.
        MainThreadDispatcher.RunNextFrame(() => Finish(request, outcome));
    }

    private void Finish(HttpProtoRequest request, HttpTransfer.Outcome outcome)
    {
        request.ResultCode = outcome.Code;
        if (!outcome.Success)
        {
            // Only marks the transfer as failed; whether to resend or give up is decided by the
            // next pump.
            request.State = ProtoHttpRequestState.Reqeusted;
            OnResponseFailed(outcome.Code, outcome.Name);
            HttpTransfer.LogFailure(Logger, request, outcome.Code, outcome.Name, outcome.Error?.Message, outcome.Error?.StackTrace);
            return;
        }
        // Stored before OnResponseSuccess, because response handlers read the headers while the
        // reply is being delivered.
        ResponseHeaderMap[request.SequenceId] = outcome.Headers;
        request.State = ProtoHttpRequestState.Responsed;
        request.EndTime = RealTime();
        OnResponseSuccess(outcome.Body);
    }

    private void SendRequestCoroutine(HttpProtoRequest request)
    {
        if (HostComponent is null || !HostComponent.IsAlive())
        {
            // Nothing can be sent without a live host, yet the request is prepared and marked as
            // failed like a real transfer, so the pump's usual retry and final failure apply
            // instead of the queue waiting forever.
            Prepare(request);
            request.State = ProtoHttpRequestState.Reqeusted;
            OnResponseFailed(0, "InvalidOperation");
            Logger?.WarnFormat("PlexwireHttpClient request throw exception:{0}, url:{1}, ExceptionType:{2}, statuCode:{3}, requestCount:{4} , StackTrace:{5}",
                "no host component runs the web request", request.Url, "InvalidOperation", 0, request.RequestCount, string.Empty);
            return;
        }
        HostComponent.StartRoutine(PostProtoCoroutine(request));
    }

    private IEnumerator PostProtoCoroutine(HttpProtoRequest request)
    {
        Prepare(request);
        // WebRequest is given whole seconds by integer division: 15000 becomes 15 and 1500 becomes
        // 1.
        var web = new WebRequest(request.Url, WebRequest.MethodPost) { UploadData = request.SendData, Timeout = timeOutms / 1000 };
        HttpTransfer.ApplyTo(web, PlexwireUtil.Instance.GetHttpRequestHeader(request, HttpToken).ToList());
        TraceSend(request);
        yield return web.Send();
        // Disposes the web request on both the failure and the success path, but only after
        // headers and body have been read from it.
        using (web)
        {
            request.ResultCode = (int)web.ResponseCode;
            if (web.IsNetworkError || web.IsHttpError || web.Result != WebRequestResult.Success)
            {
                request.State = ProtoHttpRequestState.Reqeusted;
                OnResponseFailed(request.ResultCode, web.Error ?? string.Empty);
                Logger?.WarnFormat("PlexwireHttpClient request failed. request url:{0}, statusCode:{1}, requestCount:{2}, error:{3}", request.Url, request.ResultCode, request.RequestCount, web.Error ?? string.Empty);
                yield break;
            }
            // Copied into a dictionary that ignores case, as HTTP header names do, so handlers can
            // look them up in any casing.
            ResponseHeaderMap[request.SequenceId] = new Dictionary<string, string>(web.GetResponseHeaders(), StringComparer.OrdinalIgnoreCase);
            request.State = ProtoHttpRequestState.Responsed;
            request.EndTime = RealTime();
            OnResponseSuccess(web.Data);
        }
    }

    /// <summary>
    /// Runs with the state already set to Responsed, so a body that does not parse is logged and
    /// not sent again.
    /// </summary>
    private void OnResponseSuccess(byte[] bytes)
    {
        RawPacket packet;
        try
        {
            packet = RawPacket.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            Logger?.ErrorFormat("Exception throw :{0} on parsing data, stack:{1}", e.Message, e.StackTrace ?? string.Empty);
            return;
        }
        var map = ReplyEnvelope.ReadMetadata(packet, Logger, out var encrypted, out var compressed);
        if (map is not null)
        {
            ResponseMetadataMap[packet.SequenceID] = map;
            try
            {
                PlexwireUtil.Instance.CheckMetadataVersion(map, Logger);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Logger?.ErrorFormat("the resource version announced in reply metadata is invalid: {0}", e.Message);
            }
        }
        ReplyEnvelope.Deliver(packet, encrypted, compressed, Logger, RecvFailureFormat, RecvMsg);
        Evt_RecvPackFinish?.Invoke(packet.SequenceID);
        // Headers and metadata are dropped only after delivery, since RecvMsg looks them up for
        // each message in the envelope.
        ResponseHeaderMap.Remove(packet.SequenceID);
        ResponseMetadataMap.Remove(packet.SequenceID);
        ClearSequenceHandler(packet.SequenceID);
    }

    /// <summary>
    /// Handles one message of a reply, in fixed order: per-URI handlers, the one-shot handler, the
    /// response handler, the common error check, then the general event. An exception from any of
    /// these is logged and skips the remaining steps for this message only.
    /// </summary>
    private void RecvMsg(int sequenceId, string passthrough, string uri, byte[] payload)
    {
        sb.Clear();
        sb.Append("[HTTP][Recv] name:").Append(uri);
        try
        {
            MessageHandlersMap.Push(uri, payload, sb, Logger);
            // A reply that does not decode still answers its handlers, with an error reply.
            if (ReqeustMsgHandlerMap.Remove(passthrough, out var handler))
                handler(Decode(uri, payload, sequenceId, passthrough));
            // Headers may be null when none were stored under this id, while missing metadata
            // arrives as an empty dictionary.
            if (RequestResponseHandlerMap.Remove(passthrough, out var responseHandler))
                responseHandler(Decode(uri, payload, sequenceId, passthrough), ResponseHeaderMap.GetValueOrDefault(sequenceId), ResponseMetadataMap.GetValueOrDefault(sequenceId) ?? new Dictionary<string, string>());
            // The pattern matches only when an error was read and it is not a logic exception; a
            // null result or a logic exception raises no common error.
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

    private IMessage Decode(string uri, byte[] payload, int sequenceId, string passthrough) =>
        ReplyDecoding.ForHandler(uri, payload, sequenceId, passthrough, sb, Logger, NoParserFormat);

    private void RecvCommonError(int sequenceId, string passthrough, ErrorResponse error)
    {
        // Falls back to an empty name when the batch record or the passthrough is unknown, so the
        // error is still logged and raised.
        var request = RequestBatchRecordMap.TryGetValue(sequenceId, out var record) ? record.Requests.GetValueOrDefault(passthrough, string.Empty) : string.Empty;
        Logger?.WarnFormat("PlexwireHttpClient receive common error. sequenceId={0}, passthrough={1}, errorCode={2}, errorMsg={3}, errorReq={4}",
            sequenceId, passthrough, error.Code, error.Message, request);
        Evt_RecvCommonError?.Invoke(error.Code, error.Message);
    }

    /// <summary>
    /// Must follow delivery: handlers that got a reply have by then been removed by RecvMsg, so
    /// those still registered for this sequence are the unanswered ones.
    /// </summary>
    private void ClearSequenceHandler(int sequenceId) =>
        ReplyEnvelope.AbandonUnanswered(RequestBatchRecordMap, ReqeustMsgHandlerMap, sequenceId, Logger, RecvFailureFormat);
}
