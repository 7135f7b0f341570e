/*
 * Runs one version request at a time as a state machine that moves when Update is called.
 * ReqGetVersion stores the inputs, ConnectNext takes the next address and connects, and Send
 * queues the request on the shared PlexwireClient. In Connecting and StartRequest Update does
 * nothing: the client's callbacks move the state on. The caller's callback is run from Update,
 * with the answer or with null. The client must be pumped too, since it sends its queue from its
 * own Update.
 */
using System.Globalization;
using gen.msg;
using Google.Protobuf;
using netutils;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Interfaces;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.Core.MessengerSystem;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper.AppUpdaterRequester;

/// <summary>
/// Asks for the resource version over the Plexwire TCP client: through a gate handshake and the version service
/// (<see cref="UseVMS"/>), or over a plain connection to the entry point. Addresses are "tcp://host:port", tried in
/// order (the server's address, then its fallbacks) until one answers. Handshake refusals for maintenance and a
/// forced app update are answers; any other failure of an address moves on to the next one. Main thread only.
/// </summary>
public class AppUpdaterStreamRequester : IAppUpdaterRequester
{
    public const string TCP_Prefix = "tcp://";
    /// <summary>
    /// One before the first index, because ConnectNext increments before it reads the address.
    /// </summary>
    private const int DefaultUrlsReqIndex = -1;

    private static readonly LazyLogger s_logger = new("AppUpdaterStreamRequester");

    /// <summary>
    /// Keys must differ from the version, channel and cookie keys of the client, as
    /// StartConnectGate throws on a repeated one.
    /// </summary>
    private readonly Dictionary<string, string> m_handShakeMeta = new();
    private string[] m_urls = [];
    private int m_urlIndex = DefaultUrlsReqIndex;
    private string m_appVersion = string.Empty;
    private string m_channel = string.Empty;
    private string m_waymarkId = string.Empty;
    private FileServerType m_fromTo;
    private Action<GetVersionResponseInfo?>? m_callback;
    private GetVersionResponseInfo? m_answer;

    // Callbacks of an earlier request (or address) are told apart by this number and ignored.
    private int m_attempt;

    public AppUpdaterStreamRequester(bool useVms) => UseVMS = useVms;

    public enum InnerState
    {
        Idle = 0,
        StartConnect = 1,
        Connecting = 2,
        ConnectAgain = 3,
        StartRequest = 4,
        RequestCompleted = 5,
        RequestFailure = 6,
    }

    public InnerState State { get; private set; }

    public bool UseVMS { get; }

    /// <summary>
    /// Used only for the gate handshake; null or empty adds no cookie to it.
    /// </summary>
    public string? StickinessCookie { get; set; }

    private static ILogger? Logger => s_logger.Value;

    private static PlexwireClient Client => PlexwireClient.Instance;

    /// <summary>
    /// Empty before the first attempt, past the end and for a null entry, which ParseAddress then
    /// reports as unreadable.
    /// </summary>
    private string CurrentUrl => m_urlIndex >= 0 && m_urlIndex < m_urls.Length ? m_urls[m_urlIndex] ?? string.Empty : string.Empty;

    /// <summary>Replaces the extra handshake pairs by a copy of these (the client adds version and channel itself).</summary>
    public void SetHandShakeMeta(Dictionary<string, string> metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        // Copied first (a repeated key throws here), so a refused map leaves the stored pairs as they were.
        var copy = new Dictionary<string, string>(metadata);
        m_handShakeMeta.Clear();
        foreach (var (key, value) in copy)
            m_handShakeMeta[key] = value;
    }

    public void ClearHandShakeMeta() => m_handShakeMeta.Clear();

    public void ReqGetVersion(WaymarkConfig.Server serverData, string appVersion, string waymarkId, string channel, FileServerType fromTo,
        Action<GetVersionResponseInfo?> callback)
    {
        ArgumentNullException.ThrowIfNull(serverData);
        // Drops a request still under way without calling its callback. The null check comes
        // first, so a refused call leaves that request running.
        Clear();
        m_urls = VersionExchange.Addresses(serverData);
        VersionExchange.LogRequest(Logger, appVersion, waymarkId, channel, fromTo);
        // Null becomes empty because the string properties of protobuf messages throw on null.
        m_appVersion = appVersion ?? string.Empty;
        m_channel = channel ?? string.Empty;
        m_waymarkId = waymarkId ?? string.Empty;
        m_fromTo = fromTo;
        m_callback = callback;
        // An initialised client is left alone: Init clears Connected and HandShakeComplete, and
        // ConnectNext could then no longer reuse an open link.
        if (!Client.Inited)
            Client.Init(false, 1);
        // Set last, when the inputs are complete; connecting begins with the next Update.
        State = InnerState.StartConnect;
    }

    public void Update()
    {
        switch (State)
        {
            case InnerState.StartConnect:
                ConnectNext();
                break;
            case InnerState.ConnectAgain:
                // With three addresses, index 1 gives 1 < 2 and another try, index 2 ends the
                // request. The new connection starts one Update later.
                State = m_urlIndex < m_urls.Length - 1 ? InnerState.StartConnect : InnerState.RequestFailure;
                break;
            case InnerState.RequestCompleted:
            {
                Logger?.Info("EntryPoint Request Completed.");
                // Taken out before Clear wipes them, and called after it, so a callback may start
                // a new request at once without that being cleared.
                var (callback, answer) = (m_callback, m_answer);
                Clear();
                callback?.Invoke(answer);
                break;
            }
            case InnerState.RequestFailure:
            {
                Logger?.Error("EntryPoint Request Error.");
                var callback = m_callback;
                Clear();
                // Null tells the caller that no usable answer came.
                callback?.Invoke(null);
                break;
            }
        }
    }

    /// <summary>The host and port of "tcp://host:port" (one trailing "/" allowed); an empty host and 0 when it cannot be read.</summary>
    public static (string Host, int Port) ParseAddress(string? address)
    {
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(address);
            var text = address.EndsWith('/') ? address[..^1] : address;
            var colon = text.LastIndexOf(':');
            if (colon < 0)
                throw new FormatException("the address has no port.");
            if (colon < TCP_Prefix.Length)
                throw new FormatException("the address has no host.");
            var host = text[TCP_Prefix.Length..colon];
            // Digits only: a sign, a space or an empty port throws FormatException, a number
            // beyond int OverflowException, and both end in the catch below.
            var port = int.Parse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture);
            return (host, port);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Logger?.Warn("parse tcp url:" + address + " throw exception: " + e.Message);
            return (string.Empty, 0);
        }
    }

    /// <summary>
    /// Returns to Idle and raises m_attempt, so callbacks already handed to the client no longer
    /// match. Version, channel and id may stay, as ReqGetVersion overwrites them.
    /// </summary>
    private void Clear()
    {
        State = InnerState.Idle;
        m_callback = null;
        m_answer = null;
        m_urls = [];
        m_urlIndex = DefaultUrlsReqIndex;
        m_attempt++;
    }

    private void ConnectNext()
    {
        m_urlIndex++;
        // The lambdas below capture this copy; m_attempt itself moves on with the next address or
        // request.
        var attempt = ++m_attempt;
        var (host, port) = ParseAddress(CurrentUrl);
        // An empty host is the sign of an unreadable address; it costs this address only, not the
        // request.
        if (string.IsNullOrEmpty(host))
        {
            Logger?.Warn("curUrl : " + CurrentUrl + " can't parse. try next fallback.");
            State = InnerState.ConnectAgain;
            return;
        }
        var client = Client;
        if (UseVMS)
        {
            // A handshake that already succeeded is reused without connecting again. The client
            // clears the flag on disconnect.
            if (client.HandShakeComplete)
            {
                Send(attempt);
                return;
            }
            // Set before the call, because OnConnected and OnHandShakeFailed ignore a callback
            // that finds any other state.
            State = InnerState.Connecting;
            client.StartConnectGate(host, port, m_appVersion, m_channel, () => OnConnected(attempt),
                (code, meta, desc) => OnHandShakeFailed(attempt, code, meta, desc), new Dictionary<string, string>(m_handShakeMeta), StickinessCookie, false);
        }
        else
        {
            // An open connection still waiting for a gate handshake would refuse the request, so it does not count.
            if (client.Connected && (!client.UseGate || client.HandShakeComplete))
            {
                Send(attempt);
                return;
            }
            State = InnerState.Connecting;
            client.StartConnect(host, port, () => OnConnected(attempt), () => OnConnectFailed(attempt));
        }
    }

    /// <summary>
    /// Reached after the handshake when a gate is used, otherwise as soon as the TCP connection
    /// stands.
    /// </summary>
    private void OnConnected(int attempt)
    {
        if (attempt == m_attempt && State == InnerState.Connecting)
            Send(attempt);
    }

    private void OnConnectFailed(int attempt)
    {
        if (attempt == m_attempt && State == InnerState.Connecting)
            State = InnerState.ConnectAgain;
    }

    /// <summary>
    /// Sorts a refused or failed handshake into an answer or a try at the next address. The client
    /// fills the meta texts only for the two codes that become answers.
    /// </summary>
    private void OnHandShakeFailed(int attempt, ErrorCode_Connect code, HandShakeRespMeta meta, string desc)
    {
        if (attempt != m_attempt || State != InnerState.Connecting)
            return;
        switch (code)
        {
            case ErrorCode_Connect.GateErr_ForceUpdate:
                m_answer = VersionExchange.ForceUpdateAnswer(meta.version, meta.url_package, meta.url_store, meta.url_desc, meta.title_desc);
                State = InnerState.RequestCompleted;
                break;
            case ErrorCode_Connect.GateErr_InMaintenance:
                m_answer = VersionExchange.MaintenanceAnswer(meta.url_maintenance);
                State = InnerState.RequestCompleted;
                break;
            // Also covers ConnectError, which the client reports when the TCP connection fails or
            // the handshake gets no reply.
            default:
                State = InnerState.ConnectAgain;
                break;
        }
        // Sent for every code, answers included. The state is settled first, so it cannot
        // overwrite what a listener starts, such as a new request.
        Messenger.Broadcast(MessengerEventDef.HandShakeFailedOnGetResourceVersion, code, desc ?? string.Empty, MessengerMode.DontRequireListener);
    }

    /// <summary>
    /// Queues the message that fits UseVMS. The state changes first, since the answer handlers
    /// accept a reply only in StartRequest.
    /// </summary>
    private void Send(int attempt)
    {
        State = InnerState.StartRequest;
        if (UseVMS)
        {
            var request = new GetResourceVersionRequest { AppVersion = m_appVersion, Channel = m_channel };
            Client.SendMessage(request, message => OnVmsAnswer(attempt, message));
        }
        else
        {
            var request = VersionExchange.EntryPointRequestOf(m_appVersion, m_waymarkId, m_fromTo);
            Client.SendMessage(request, message => OnEntryPointAnswer(attempt, message));
        }
    }

    private void OnVmsAnswer(int attempt, IMessage message)
    {
        if (attempt != m_attempt || State != InnerState.StartRequest)
            return;
        // Must come before the ErrorResponse test: an abandonment is an ErrorResponse too and
        // would otherwise end the request instead of moving to the next address.
        if (PlexwireClient.IsAbandonment(message))
        {
            // The client gave the request up (time-out, disconnect): that address failed, the next one is tried.
            State = InnerState.ConnectAgain;
            return;
        }
        if (message is ErrorResponse error)
        {
            Logger?.InfoFormat("ErrorResponse code : {0}", error.Code);
            // An error sent by the service ends the whole request; remaining fallbacks are not
            // tried.
            State = InnerState.RequestFailure;
            return;
        }
        // The check must pass first, because VmsAnswer and the log line read ResourceDetail
        // without a null test.
        if (message is GetResourceVersionResponse response && VersionExchange.CheckVmsResponse(response, Logger))
        {
            m_answer = VersionExchange.VmsAnswer(response, CurrentUrl);
            Logger?.Debug("DataVersion : " + response.DataVersion + ", ResVersion : " + response.ResourceDetail.MD5 + ", Path:" + response.ResourceDetail.Version);
            State = InnerState.RequestCompleted;
            return;
        }
        // Reached by a reply of another type or one that lacks a required field.
        State = InnerState.RequestFailure;
    }

    /// <summary>
    /// Works like OnVmsAnswer, except that an ErrorResponse can itself be an answer.
    /// </summary>
    private void OnEntryPointAnswer(int attempt, IMessage message)
    {
        if (attempt != m_attempt || State != InnerState.StartRequest)
            return;
        if (PlexwireClient.IsAbandonment(message))
        {
            State = InnerState.ConnectAgain;
            return;
        }
        if (message is ErrorResponse error)
        {
            Logger?.InfoFormat("ErrorResponse code : {0}", error.Code);
            m_answer = VersionExchange.EntryPointRefusal(error, Logger);
            // Code 15 or 14 with a readable id completes the request as maintenance or forced
            // update; any other error gives null and fails it.
            State = m_answer is null ? InnerState.RequestFailure : InnerState.RequestCompleted;
            return;
        }
        if (message is EntryPointResponse response && VersionExchange.CheckEntryPointResponse(response, Logger))
        {
            m_answer = VersionExchange.EntryPointAnswer(response, CurrentUrl);
            State = InnerState.RequestCompleted;
            return;
        }
        State = InnerState.RequestFailure;
    }
}
