/*
 * Posts a request's bytes and reduces each ending, good or bad, to one Outcome value. A caller
 * runs Prepare to mark the attempt as started, builds the headers, then awaits SendCatchingAsync,
 * which wraps SendAsync. The timing fields on the request are the state shared with
 * IsOutExpectTime. ApplyTo serves the other route, where the engine's web request does the sending
 * and only the header rules are needed.
 */
using System.Net;
using System.Net.Http.Headers;
using Engine;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// One POST through the platform HTTP client, shared by both Plexwire HTTP clients. The time-out covers the whole
/// transfer, body included, so a server that sends headers and then stalls cannot hold the request for ever. The
/// outcome is handed back on the main thread.
/// </summary>
internal static class HttpTransfer
{
    /// <summary>
    /// Code depends on the ending: the HTTP status when the server answered, 408 for a cancelled
    /// transfer, an HttpRequestError number or HResult for a connection fault, otherwise mostly 0.
    /// Error stays null when the server answered with a failing status.
    /// </summary>
    public readonly record struct Outcome(bool Success, int Code, string Name, byte[] Body, Dictionary<string, string> Headers, Exception? Error);

    /// <summary>Resets the request's transfer state for a new attempt starting now.</summary>
    public static void Prepare(HttpProtoRequest request, float now)
    {
        request.State = ProtoHttpRequestState.Reqeusting;
        request.RequestOutExpectTimeInvoked = false;
        request.StartTime = now;
        request.ResultCode = 0;
        // Zero means "still running" to IsOutExpectTime, so a value left from an earlier attempt
        // would freeze its clock. RequestCount is the one field carried over, as it counts
        // attempts.
        request.EndTime = 0;
        request.RequestCount++;
    }

    /// <summary>Whether the attempt took, or so far takes, longer than expected.</summary>
    public static bool IsOutExpectTime(HttpProtoRequest request, Func<float> now, float expect)
    {
        // With a start at 10, no end yet, the clock at 11.5 and 1 expected, 1.5 > 1 gives true;
        // exactly 1 gives false.
        var end = request.EndTime != 0 ? request.EndTime : now();
        return end - request.StartTime > expect;
    }

    /// <summary><see cref="SendAsync"/>, with anything unforeseen turned into a failed outcome too.</summary>
    public static async Task<Outcome> SendCatchingAsync(HttpClient client, HttpProtoRequest request, IEnumerable<KeyValuePair<string, string>> headers,
        int timeOutMs, CancellationToken stop)
    {
        try
        {
            return await SendAsync(client, request, headers, timeOutMs, stop).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Catches what SendAsync does not filter, such as a plain ArgumentException.
            // PlexWireHttpClientDisorder awaits this from an async void method, where an escaping
            // exception would have no caller to catch it.
            return new Outcome(false, request.ResultCode, "UnknownError", [], [], e);
        }
    }

    public static void LogFailure(ILogger? logger, HttpProtoRequest request, int code, string name, string? error, string? stack)
    {
        if (error is null)
            logger?.WarnFormat("PlexwireHttpClient request failed. request url:{0}, statusCode:{1}, requestCount:{2}", request.Url, code, request.RequestCount);
        else
            logger?.WarnFormat("PlexwireHttpClient request throw exception:{0}, url:{1}, ExceptionType:{2}, statuCode:{3}, requestCount:{4} , StackTrace:{5}",
                error, request.Url, name, code, request.RequestCount, stack ?? string.Empty);
    }

    public static async Task<Outcome> SendAsync(HttpClient client, HttpProtoRequest request, IEnumerable<KeyValuePair<string, string>> headers,
        int timeOutMs, CancellationToken stop)
    {
        try
        {
            using var message = new HttpRequestMessage(request.Method, request.Url);
            var content = new ByteArrayContent(request.SendData);
            // The content must be attached before the headers are added, because AddHeader writes
            // to message.Content.
            message.Content = content;
            foreach (var (key, value) in headers)
                AddHeader(message, key, value);
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
            // This is the transfer's own deadline beside the caller's stop token. The floor of 1
            // matters: CancelAfter reads -1 as "no limit" and throws on lower values.
            deadline.CancelAfter(Math.Max(1, timeOutMs));
            // Returning at the headers lets a failing status be reported without reading its body;
            // the same token then limits the body read below.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new Outcome(false, code, response.StatusCode.ToString(), [], [], null);
            var body = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (key, values) in response.Headers.Concat(response.Content.Headers))
            {
                var first = values.FirstOrDefault();
                // Names compare without case and the first non-empty value wins, so of several
                // Set-Cookie lines only the first is kept.
                if (!string.IsNullOrEmpty(first))
                    map.TryAdd(key, first);
            }
            return new Outcome(true, code, response.StatusCode.ToString(), body, map, null);
        }
        catch (OperationCanceledException e)
        {
            // The deadline and the caller's stop token both end here, so a stopped transfer is
            // also reported as 408.
            return new Outcome(false, (int)HttpStatusCode.RequestTimeout, nameof(HttpStatusCode.RequestTimeout), [], [], e);
        }
        catch (ArgumentNullException e)
        {
            return new Outcome(false, 0, "ArgumentNull", [], [], e);
        }
        catch (InvalidOperationException e)
        {
            // AddHeader's refusal of a line break arrives here, so it fails this one request.
            return new Outcome(false, 0, "InvalidOperation", [], [], e);
        }
        catch (HttpRequestException e)
        {
            var name = e.HttpRequestError == HttpRequestError.Unknown ? "UnknownError" : e.HttpRequestError.ToString();
            // Unknown is number 0 and would say nothing, so the HResult is used instead. A name
            // resolution failure gives "NameResolutionError" and 1, which is not an HTTP status.
            var code = e.HttpRequestError == HttpRequestError.Unknown ? e.HResult : (int)e.HttpRequestError;
            return new Outcome(false, code, name, [], [], e);
        }
        catch (Exception e) when (e is IOException or FormatException or UriFormatException or NotSupportedException)
        {
            return new Outcome(false, 0, "UnknownError", [], [], e);
        }
    }

    /// <summary>"Content-Type" sets the body's media type; other headers go where the platform accepts them. A value with a line break is refused.</summary>
    public static void AddHeader(HttpRequestMessage message, string key, string? value)
    {
        if (string.IsNullOrEmpty(key) || value is null)
            return;
        // The check has to be made here because the adding calls below skip validation.
        if (key.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new InvalidOperationException("The header " + key + " holds a line break.");
        if (key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            message.Content!.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            return;
        }
        // ByteArrayContent works out the length from its bytes, so a given one is dropped.
        if (key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            return;
        // Content headers refuse names that belong to the request, such as Authorization, which
        // then go to the request's own headers. Custom names stay on the content and are still
        // sent.
        if (!message.Content!.Headers.TryAddWithoutValidation(key, value))
            message.Headers.TryAddWithoutValidation(key, value);
    }

    /// <summary>Headers for the engine's web request: "Connection", "Content-Length" and empty values are left out.</summary>
    public static void ApplyTo(Engine.WebRequest request, IEnumerable<KeyValuePair<string, string>> headers)
    {
        foreach (var (key, value) in headers)
        {
            if (string.IsNullOrEmpty(value) || key.Equals("Connection", StringComparison.OrdinalIgnoreCase)
                || key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                continue;
            if (key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                request.ContentType = value;
            else
                request.SetRequestHeader(key, value);
        }
    }
}
