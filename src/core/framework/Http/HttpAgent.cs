using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Quillmoor.Framework.Http;

/// <summary>
/// One-shot HTTP requests whose whole answer body is wanted in memory. Every request gets exactly one callback on
/// the main thread: the body on success, none on any failure (which is also written as an engine warning).
/// </summary>
/// <remarks>
/// The time-out belongs to the agent and is applied per request: a shared client's own time-out cannot change once
/// it has sent, so the client waits for ever and each request cancels itself after <see cref="TimeOut"/>.
/// </remarks>
public class HttpAgent : IDisposable
{
    private static readonly TimeSpan s_floor = TimeSpan.FromSeconds(30);

    private readonly HttpClient httpClient = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly StringBuilder getUrlBuilder = new();
    private readonly CancellationTokenSource m_disposed = new();

    /// <summary>The time-out of every request sent from now on; never below 30 seconds.</summary>
    public TimeSpan TimeOut { get; private set; } = s_floor;

    // Tests shorten the 30-second floor so that a time-out case does not take half a minute.
    internal TimeSpan TimeOutFloor { get; set; } = s_floor;

    /// <summary>The time-out becomes t seconds when t is above the 30-second floor, otherwise the floor (also for NaN).</summary>
    public void SetTimeOutSecond(float t)
    {
        if (!(t > TimeOutFloor.TotalSeconds))
            TimeOut = TimeOutFloor;
        else if (t >= int.MaxValue / 1000.0)
            TimeOut = Timeout.InfiniteTimeSpan;
        else
            TimeOut = TimeSpan.FromSeconds(t);
    }

    public void Post(string url, byte[] postData, IDictionary<string, string>? header, Action<byte[]?>? callback) =>
        PostBytes(url, postData, header, callback);

    public void Get(string url, IDictionary<string, string>? args, IDictionary<string, string>? header, Action<byte[]?>? callback) =>
        GetByArgs(url, args, header, callback);

    /// <summary>
    /// Starts a POST of the bytes and returns at once. The header "Content-Type" sets the body's media type; every
    /// other header is added to the body's headers and must be a well-formed header, else the request fails unsent.
    /// </summary>
    public void PostBytes(string url, byte[] postData, IDictionary<string, string>? header, Action<byte[]?>? callback)
    {
        var pairs = header?.ToArray();
        var timeOut = TimeOut;
        _ = Task.Run(() => PostAsync(url, postData, pairs, callback, timeOut));
    }

    /// <summary>Starts a GET of <see cref="BuildRequestUrl"/>(url, args) and returns at once; headers are checked as for POST.</summary>
    public void GetByArgs(string url, IDictionary<string, string>? args, IDictionary<string, string>? header, Action<byte[]?>? callback)
    {
        var requestUrl = BuildRequestUrl(url, args);
        var pairs = header?.ToArray();
        var timeOut = TimeOut;
        _ = Task.Run(() => GetAsync(url, requestUrl, pairs, callback, timeOut));
    }

    /// <summary>
    /// The URL with the arguments as its query, keys and values percent-encoded, in the dictionary's order. A URL
    /// that already has a query gets them appended with "&amp;"; a fragment stays at the end.
    /// </summary>
    public string BuildRequestUrl(string url, IDictionary<string, string>? args)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (args is null || args.Count == 0)
            return url;
        var hash = url.IndexOf('#', StringComparison.Ordinal);
        var fragment = hash < 0 ? string.Empty : url[hash..];
        var head = hash < 0 ? url : url[..hash];
        getUrlBuilder.Clear();
        getUrlBuilder.Append(head);
        if (!head.Contains('?', StringComparison.Ordinal))
            getUrlBuilder.Append('?');
        else if (!head.EndsWith('?') && !head.EndsWith('&'))
            getUrlBuilder.Append('&');
        var first = true;
        foreach (var (key, value) in args)
        {
            if (!first)
                getUrlBuilder.Append('&');
            first = false;
            getUrlBuilder.Append(Uri.EscapeDataString(key ?? string.Empty)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        }
        getUrlBuilder.Append(fragment);
        return getUrlBuilder.ToString();
    }

    public void Dispose()
    {
        if (m_disposed.IsCancellationRequested)
            return;
        m_disposed.Cancel();
        httpClient.Dispose();
        GC.SuppressFinalize(this);
    }

    private async Task PostAsync(string url, byte[] postData, KeyValuePair<string, string>[]? header, Action<byte[]?>? callback, TimeSpan timeOut)
    {
        byte[]? result = null;
        try
        {
            using var content = new ByteArrayContent(postData ?? []);
            if (header is not null)
            {
                foreach (var (key, value) in header)
                {
                    if (key == "Content-Type")
                        content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                    else
                        content.Headers.Add(key, value);
                }
            }
            using var cts = Deadline(timeOut);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
                using var response = await httpClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    result = body;
                }
                else
                {
                    var code = response.StatusCode.ToString();
                    EngineLog.LogWarning(string.Format("http post response not success, code:{0}, url:{1}", code, url));
                    EngineLog.LogWarning(string.Format("http post response not success, code:{0}, url:{1} resp:{2}", code, url, body.Length > 0 ? body.Length.ToString() : string.Empty));
                }
            }
            catch (OperationCanceledException e) when (!m_disposed.IsCancellationRequested)
            {
                throw new TimeoutException($"No answer within {timeOut.TotalSeconds} s.", e);
            }
        }
        catch (Exception e)
        {
            result = null;
            EngineLog.LogWarning(string.Format("http post throw exception:{0}, url:{1} StackTrace: {2}", e.Message, url, (e.InnerException ?? e).StackTrace));
        }
        Complete(callback, result);
    }

    private async Task GetAsync(string url, string requestUrl, KeyValuePair<string, string>[]? header, Action<byte[]?>? callback, TimeSpan timeOut)
    {
        byte[]? result = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, requestUrl);
            if (header is not null)
            {
                foreach (var (key, value) in header)
                    request.Headers.Add(key, value);
            }
            using var cts = Deadline(timeOut);
            try
            {
                using var response = await httpClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    result = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                else
                    EngineLog.LogWarning(string.Format("http get response not success, code:{0}, url:{1}", response.StatusCode.ToString(), requestUrl));
            }
            catch (OperationCanceledException e) when (!m_disposed.IsCancellationRequested)
            {
                throw new TimeoutException($"No answer within {timeOut.TotalSeconds} s.", e);
            }
        }
        catch (Exception e)
        {
            result = null;
            EngineLog.LogWarning(string.Format("http get throw exception:{0}, url:{1}", e.Message, url));
        }
        Complete(callback, result);
    }

    private CancellationTokenSource Deadline(TimeSpan timeOut)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(m_disposed.Token);
        if (timeOut != Timeout.InfiniteTimeSpan)
            cts.CancelAfter(timeOut);
        return cts;
    }

    // The callers started on the main thread and expect their callback there, after the call that asked.
    private static void Complete(Action<byte[]?>? callback, byte[]? result)
    {
        if (callback is not null)
            MainThreadDispatcher.RunNextFrame(() => callback(result));
    }
}
