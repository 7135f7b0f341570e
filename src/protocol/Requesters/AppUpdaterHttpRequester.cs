/*
 * Drives one version request as a state machine that the owner steps by calling Update.
 * ReqGetVersion stores the inputs and arms the first state; Update sends, waits between addresses
 * and finally hands the result to the callback, null meaning failure. HTTP answers arrive in the
 * two body handlers, which only store an answer and choose the next state, so the callback runs
 * from a later Update. An attempt number ties each answer to the send it belongs to, and Clear
 * makes outstanding ones stale.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using gen.msg;
using Google.Protobuf;
using netutils;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Interfaces;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.Framework.Http;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper.AppUpdaterRequester;

/// <summary>
/// Asks for the resource version by HTTP POST of a <see cref="RawPacket"/>: to the base address followed by "vms"
/// (version service) or "waymark" (entry point). A failed or empty answer waits the retry interval and tries the next
/// address; an entry point may redirect the request to another base address. Main thread only.
/// </summary>
public class AppUpdaterHttpRequester : IAppUpdaterRequester
{
    /// <summary>
    /// Marks a plain-text refusal in the version-service body; what follows the 13 characters is
    /// parsed as JSON. The entry-point path does not look for it.
    /// </summary>
    public const string GateErrorPrefix = "x-gate-error&";

    /// <summary>Redirects followed within one request; more is a loop, and the request fails.</summary>
    public const int MaxRedirects = 3;

    /// <summary>
    /// One before the first entry, because Send advances the index before it reads the address.
    /// </summary>
    private const int DefaultUrlsReqIndex = -1;

    private static readonly LazyLogger s_logger = new("AppUpdaterHttpRequester");

    private readonly HttpManager m_http;
    private string[] m_urls = [];
    /// <summary>
    /// Index of the address last sent to. It moves only in Send, so during a wait it still points
    /// at the address that failed.
    /// </summary>
    private int m_urlIndex = DefaultUrlsReqIndex;
    private string m_appVersion = string.Empty;
    private string m_channel = string.Empty;
    private string m_waymarkId = string.Empty;
    private FileServerType m_fromTo;
    private Action<GetVersionResponseInfo?>? m_callback;
    /// <summary>
    /// Set by a body handler together with RequestCompleted, and held until the next Update
    /// delivers it.
    /// </summary>
    private GetVersionResponseInfo? m_answer;
    private double m_waitStart;
    /// <summary>
    /// Counts over the whole request and is reset only by Clear, so waits and resends in between do
    /// not renew the allowance.
    /// </summary>
    private int m_redirects;
    /// <summary>
    /// Number of the latest send. It grows on each send and on each Clear and is never reset, so an
    /// old answer cannot match a newer request.
    /// </summary>
    private int m_attempt;

    public AppUpdaterHttpRequester(HttpManager httpManager, bool useVms)
    {
        ArgumentNullException.ThrowIfNull(httpManager);
        m_http = httpManager;
        UseVMS = useVms;
    }

    /// <summary>
    /// StartRequest, WaitForReq, RequestAgain and the two final states are acted on by Update.
    /// Requesting and RequestingAgain have no case there: a body handler, or Send itself on a bad
    /// address, moves the machine out of them.
    /// </summary>
    public enum InnerState
    {
        Idle = 0,
        StartRequest = 1,
        Requesting = 2,
        WaitForReq = 3,
        RequestAgain = 4,
        RequestingAgain = 5,
        RequestCompleted = 6,
        RequestFailure = 7,
    }

    public InnerState State { get; private set; }

    /// <summary>
    /// Fixed for the lifetime of the object; it selects the request message, the path and the body
    /// handler together.
    /// </summary>
    public bool UseVMS { get; }

    /// <summary>Seconds between a failed attempt and the next.</summary>
    public float RetryInterval { get; set; } = 3f;

    /// <summary>Real seconds since start-up; tests replace it.</summary>
    internal Func<double> RealTime { get; set; } = () => Time.RealtimeSinceStartup;

    private static ILogger? Logger => s_logger.Value;

    /// <summary>
    /// An index out of range or a null entry gives an empty string, which Send then rejects as a
    /// non-http address instead of throwing.
    /// </summary>
    private string CurrentUrl => m_urlIndex >= 0 && m_urlIndex < m_urls.Length ? m_urls[m_urlIndex] ?? string.Empty : string.Empty;

    /// <summary>
    /// Starts a request and replaces one still running, whose callback is then dropped without
    /// being called. Nothing is sent here; the first Update does that. The null check comes before
    /// Clear, so a call that throws leaves the running request untouched.
    /// </summary>
    public void ReqGetVersion(WaymarkConfig.Server serverData, string appVersion, string waymarkId, string channel, FileServerType fromTo,
        Action<GetVersionResponseInfo?> callback)
    {
        ArgumentNullException.ThrowIfNull(serverData);
        Clear();
        m_urls = VersionExchange.Addresses(serverData);
        VersionExchange.LogRequest(Logger, appVersion, waymarkId, channel, fromTo);
        // Null becomes empty because generated protobuf string properties and repeated fields
        // throw on null.
        m_appVersion = appVersion ?? string.Empty;
        m_channel = channel ?? string.Empty;
        m_waymarkId = waymarkId ?? string.Empty;
        m_fromTo = fromTo;
        m_callback = callback;
        State = InnerState.StartRequest;
    }

    public void Update()
    {
        switch (State)
        {
            case InnerState.StartRequest:
                // The state changes before Send, since Send may itself move on to WaitForReq and
                // an answer is accepted only in a requesting state. Setting it afterwards would
                // overwrite that result.
                State = InnerState.Requesting;
                Send();
                break;
            case InnerState.WaitForReq:
                // After the last address there is nothing to wait for, so the request fails at
                // once. With three addresses, a failure at index 0 or 1 waits, and at index 2 it
                // ends here. An empty list also ends here: Send raised the index to 0, and 0 >=
                // -1.
                if (m_urlIndex >= m_urls.Length - 1)
                {
                    State = InnerState.RequestFailure;
                }
                else if (RealTime() - m_waitStart > RetryInterval)
                {
                    State = InnerState.RequestAgain;
                    Logger?.Info("Start to request again!");
                }
                break;
            case InnerState.RequestAgain:
                State = InnerState.RequestingAgain;
                Send();
                break;
            case InnerState.RequestCompleted:
            {
                Logger?.Info("Request to http server complted!");
                // Both are copied out before Clear wipes them, and Clear runs before the callback,
                // so a callback that starts a new request does not have it erased on return.
                var (callback, answer) = (m_callback, m_answer);
                Clear();
                callback?.Invoke(answer);
                break;
            }
            case InnerState.RequestFailure:
            {
                Logger?.Error("Request getVersiion failure!");
                var callback = m_callback;
                Clear();
                callback?.Invoke(null);
                break;
            }
        }
    }

    /// <summary>
    /// Returns to Idle and forgets the addresses, answer and callback. Raising the attempt number
    /// makes an HTTP answer still under way fail IsCurrent. The version, channel and id strings
    /// stay, as the next request overwrites them.
    /// </summary>
    private void Clear()
    {
        State = InnerState.Idle;
        m_callback = null;
        m_answer = null;
        m_urls = [];
        m_urlIndex = DefaultUrlsReqIndex;
        m_redirects = 0;
        m_attempt++;
    }

    /// <summary>
    /// Removes a single slash at most: "a/" becomes "a", and "a//" becomes "a/".
    /// </summary>
    private static string TrimOneSlash(string url) => url.EndsWith('/') ? url[..^1] : url;

    /// <summary>
    /// Moves to the next address and posts one packet to it. The caller must already have set a
    /// requesting state. An unusable address goes straight to Wait, as an empty answer would.
    /// </summary>
    private void Send()
    {
        m_urlIndex++;
        // Captured by the answer lambdas below, so each answer carries the number of its own send,
        // not the value the field has when it arrives.
        var attempt = ++m_attempt;
        var address = CurrentUrl;
        var packet = new RawPacket { Version = 1 };
        // Local time as 18 digits, down to a tenth of a millisecond. The invariant culture keeps
        // the user's calendar from changing the year.
        var passthrough = DateTime.Now.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture);
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/x-protobuf",
            ["charset"] = "utf-8",
        };
        string url;
        if (UseVMS)
        {
            var request = new GetResourceVersionRequest { AppVersion = m_appVersion, Channel = m_channel };
            packet.RawAny.Add(new RawAny { Uri = ((IMessage)request).Descriptor.FullName, Raw = request.ToByteString(), PassThrough = passthrough });
            // The path is joined without a separator, so the base address has to bring its own
            // trailing slash; the same holds for the entry point below.
            url = TrimOneSlash(address + "vms");
            headers["x-gate-client-ver"] = m_appVersion;
            headers["x-gate-channel"] = m_channel;
            Logger?.InfoFormat("Current req url : {0}, request:{1}", url, request);
        }
        else
        {
            var request = VersionExchange.EntryPointRequestOf(m_appVersion, m_waymarkId, m_fromTo);
            packet.RawAny.Add(new RawAny { Uri = ((IMessage)request).Descriptor.FullName, Raw = request.ToByteString(), PassThrough = passthrough });
            // Metadata is a flat list of alternating names and values, so each name must be
            // followed directly by its value. The client id pair is left out whole when there is
            // no id.
            packet.Metadata.Add(nameof(MetadataKey.AppVersion));
            packet.Metadata.Add(m_appVersion);
            packet.Metadata.Add(nameof(MetadataKey.Channel));
            packet.Metadata.Add(m_channel);
            packet.Metadata.Add(nameof(MetadataKey.Language));
            packet.Metadata.Add("en");
            var clientId = UpdaterLink.ClientUniqueId?.Invoke();
            if (!string.IsNullOrEmpty(clientId))
            {
                Logger?.Debug("clientUniqueId : " + clientId);
                packet.Metadata.Add(nameof(MetadataKey.ClientId));
                packet.Metadata.Add(clientId);
            }
            url = TrimOneSlash(address + "waymark");
            Logger?.Info("Current req url : " + url + " !");
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logger?.Warn("the version address " + url + " is not an http address. try next fallback.");
            Wait();
            return;
        }
        var body = packet.ToByteArray();
        // The version service's handler gets the base address, the entry point's gets the full
        // url, which it also compares with a redirect.
        if (UseVMS)
            m_http.PostHttpRequest(url, headers, body, answer => OnVmsBody(attempt, address, answer));
        else
            m_http.PostHttpRequest(url, headers, body, answer => OnEntryPointBody(attempt, url, answer));
    }

    /// <summary>
    /// Schedules the next address without choosing it; Update decides whether one is left. Leaving
    /// the requesting state also makes a second answer to the same attempt be ignored.
    /// </summary>
    private void Wait()
    {
        State = InnerState.WaitForReq;
        m_waitStart = RealTime();
    }

    /// <summary>
    /// The "or" joins the two states inside the pattern, so the attempt number has to match in both
    /// cases.
    /// </summary>
    private bool IsCurrent(int attempt) => attempt == m_attempt && State is InnerState.Requesting or InnerState.RequestingAgain;

    /// <summary>
    /// Only an empty body or an unrecognised gate error leads to the next address. An error
    /// message, an undecodable packet or a failed check ends the request, even with addresses left.
    /// </summary>
    private void OnVmsBody(int attempt, string address, byte[]? body)
    {
        if (!IsCurrent(attempt))
            return;
        if (body is null || body.Length == 0)
        {
            Wait();
            return;
        }
        // The gate's refusal is text, not a packet, so it is tested before decoding. Binary bytes
        // that are not valid UTF-8 are replaced rather than throwing, and the packet is still
        // parsed from the untouched body.
        var text = Encoding.UTF8.GetString(body);
        if (text.StartsWith(GateErrorPrefix, StringComparison.Ordinal))
        {
            OnGateError(text[GateErrorPrefix.Length..]);
            return;
        }
        var first = FirstMessage(body);
        if (first is null)
        {
            State = InnerState.RequestFailure;
            return;
        }
        try
        {
            // The type name in the envelope tells an error from a version answer. Both are parsed
            // from the same raw bytes, so this test has to come first.
            if (first.Uri == ErrorResponse.Descriptor.FullName)
            {
                var error = ErrorResponse.Parser.ParseFrom(first.Raw);
                Logger?.InfoFormat("ErrorResponse code : {0}, desc:{1}", error.Code, error.Message);
                State = InnerState.RequestFailure;
                return;
            }
            var response = GetResourceVersionResponse.Parser.ParseFrom(first.Raw);
            if (!VersionExchange.CheckVmsResponse(response, Logger))
            {
                State = InnerState.RequestFailure;
                return;
            }
            m_answer = VersionExchange.VmsAnswer(response, address);
            Logger?.Debug("DataVersion : " + response.DataVersion + ", ResVersion:" + response.ResourceDetail.MD5 + ", Patch:" + response.ResourceDetail.Version);
            State = InnerState.RequestCompleted;
        }
        catch (InvalidProtocolBufferException e)
        {
            Logger?.Error("the version answer could not be decoded: " + e.Message);
            State = InnerState.RequestFailure;
        }
    }

    /// <summary>
    /// A maintenance or forced-update notice is a completed request with an answer, not a failure.
    /// Malformed JSON, the JSON literal null and unknown error names, which are matched
    /// case-sensitively, wait for the next address.
    /// </summary>
    private void OnGateError(string json)
    {
        Logger?.Info("connect gate server return error. error msg body:" + json);
        GateHttpErrorBody? error;
        try
        {
            error = JsonSerializer.Deserialize<GateHttpErrorBody>(json);
        }
        catch (JsonException e)
        {
            Logger?.Info("gate error type:" + e.Message);
            Wait();
            return;
        }
        switch (error?.Err)
        {
            case "Maintenance":
                m_answer = VersionExchange.MaintenanceAnswer(error.maintenance_url_pattern);
                State = InnerState.RequestCompleted;
                break;
            case "ForceUpdate":
                m_answer = VersionExchange.ForceUpdateAnswer(error.version, error.url_package, error.url_store, error.url_desc, error.title_desc);
                State = InnerState.RequestCompleted;
                break;
            default:
                Logger?.Info("gate error type:" + error?.Err);
                Wait();
                break;
        }
    }

    /// <summary>
    /// Follows the version-service handler in what it retries and what it ends, but has no gate
    /// text to test and may restart the request at another address.
    /// </summary>
    private void OnEntryPointBody(int attempt, string requestUrl, byte[]? body)
    {
        if (!IsCurrent(attempt))
            return;
        if (body is null || body.Length == 0)
        {
            Wait();
            return;
        }
        var first = FirstMessage(body);
        if (first is null)
        {
            State = InnerState.RequestFailure;
            return;
        }
        try
        {
            if (first.Uri == ErrorResponse.Descriptor.FullName)
            {
                var error = ErrorResponse.Parser.ParseFrom(first.Raw);
                Logger?.InfoFormat("ErrorResponse code : {0}", error.Code);
                m_answer = VersionExchange.EntryPointRefusal(error, Logger);
                // A refusal that yields an answer reaches the callback as a completed request;
                // other error codes give null and fail.
                State = m_answer is null ? InnerState.RequestFailure : InnerState.RequestCompleted;
                return;
            }
            var response = EntryPointResponse.Parser.ParseFrom(first.Raw);
            // Tested before the response check, so a redirecting reply need not pass it. A
            // redirect equal to the url just asked, one trailing slash aside, counts as none, and
            // the reply is read as the answer.
            if (!string.IsNullOrEmpty(response.RedirectURL) && TrimOneSlash(response.RedirectURL) != requestUrl)
            {
                Redirect(response.RedirectURL);
                return;
            }
            if (!VersionExchange.CheckEntryPointResponse(response, Logger))
            {
                State = InnerState.RequestFailure;
                return;
            }
            m_answer = VersionExchange.EntryPointAnswer(response, requestUrl);
            State = InnerState.RequestCompleted;
        }
        catch (InvalidProtocolBufferException e)
        {
            Logger?.Error("the entry point's answer could not be decoded: " + e.Message);
            State = InnerState.RequestFailure;
        }
    }

    // A redirect is a base address; only http(s) is followed, and only a few times, so two servers pointing at
    // each other cannot keep the client asking for ever.
    private void Redirect(string redirect)
    {
        // Redirects one to three are followed; the fourth makes the count 4 and fails the request.
        if (++m_redirects > MaxRedirects)
        {
            Logger?.Error("too many redirects of the entry-point request; the last one was " + redirect);
            State = InnerState.RequestFailure;
            return;
        }
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logger?.Error("the entry point redirects to " + redirect + ", which is not an http address.");
            State = InnerState.RequestFailure;
            return;
        }
        // The redirect replaces the whole address list, so the earlier fallbacks are gone and a
        // failure at the new address ends the request. With the index back at -1, the test in
        // Update is -1 >= 0, so it waits the interval and then sends to entry 0.
        m_urls = [redirect];
        m_urlIndex = DefaultUrlsReqIndex;
        m_waitStart = RealTime();
        State = InnerState.WaitForReq;
        Logger?.InfoFormat("{0} seconds to redirect request , redirect url : {1} .", RetryInterval, redirect);
    }

    /// <summary>
    /// Returns the first message of the packet and ignores further ones. Null covers both an
    /// undecodable and an empty packet, is already logged, and makes both callers fail the request.
    /// </summary>
    private static RawAny? FirstMessage(byte[] body)
    {
        try
        {
            var packet = RawPacket.Parser.ParseFrom(body);
            if (packet.RawAny.Count == 0)
            {
                Logger?.Error("the version answer carries no message.");
                return null;
            }
            return packet.RawAny[0];
        }
        catch (InvalidProtocolBufferException e)
        {
            Logger?.Error("the version answer could not be decoded: " + e.Message);
            return null;
        }
    }
}
