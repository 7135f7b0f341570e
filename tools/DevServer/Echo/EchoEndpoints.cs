/*
 * Answers HTTP posts and WebSocket messages with their own content, so that a client's sending and
 * receiving can be checked without a real backend. Map ties the two paths to EchoAsync and
 * WebSocketAsync, which run once per request or connection and may run concurrently. They share
 * the size limit from the settings and one counter, which Echoes exposes.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using DevServer.Plexwire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Echo;

/// <summary>
/// Echo services for the Plexwire HTTP and WebSocket clients. POST "/echo" answers the posted body unchanged (a
/// RawPacket comes back with its sequence id, passthroughs and payloads, so each request's handler gets its own
/// message), with the pipeline's "x-pipeline-server-key" and a session cookie; "?status=N" answers that status
/// instead and "?delay=MS" waits first. "/ws" is a WebSocket that sends every binary message back.
/// </summary>
public sealed class EchoEndpoints
{
    public const string HttpPath = "/echo";
    public const string WebSocketPath = "/ws";
    public const string ServerKey = "dev-pipeline-server-key";

    private readonly BackendSettings m_settings;
    private readonly Action<string> m_log;
    /// <summary>
    /// Written by concurrent requests, hence Interlocked for the increments and a volatile read in
    /// Echoes.
    /// </summary>
    private int m_echoes;

    public EchoEndpoints(BackendSettings settings, Action<string> log)
    {
        m_settings = settings;
        m_log = log;
    }

    public int Echoes => Volatile.Read(ref m_echoes);

    /// <summary>
    /// WebSocketAsync depends on the app having the WebSocket middleware enabled; without it no
    /// request counts as an upgrade and each one is answered 400.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapPost(HttpPath, EchoAsync);
        app.Map(WebSocketPath, WebSocketAsync);
    }

    private async Task EchoAsync(HttpContext context)
    {
        var body = await HttpBodies.ReadAsync(context.Request, m_settings.MaxRequestBody, context.RequestAborted).ConfigureAwait(false);
        // A null body is answered 413 and is not counted as an echo.
        if (body is null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        // Counted before the delay and the status override, so a request answered with an error
        // status is included.
        Interlocked.Increment(ref m_echoes);
        // The wait is capped at one minute: delay=90000 waits 60,000 ms. Missing, non-numeric,
        // zero or negative values mean no wait, and a client that leaves cancels it.
        if (int.TryParse(context.Request.Query["delay"], out var delay) && delay > 0)
            await Task.Delay(Math.Min(delay, 60_000), context.RequestAborted).ConfigureAwait(false);
        // An override such as 503 goes out without body, server key or cookie. Values outside 200
        // to 599, and 200 itself, fall through to the normal echo.
        if (int.TryParse(context.Request.Query["status"], out var status) && status is >= 200 and <= 599 && status != 200)
        {
            context.Response.StatusCode = status;
            return;
        }
        context.Response.Headers["x-pipeline-server-key"] = ServerKey;
        // A client that already sends any cookie gets no new one, so its session value stays the
        // same across requests. The value is 8 random bytes written as 16 hex digits.
        if (!context.Request.Headers.ContainsKey("Cookie"))
            context.Response.Headers.SetCookie = "dev-session=" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant() + "; Path=/; HttpOnly";
        await HttpBodies.WriteAsync(context.Response, body).ConfigureAwait(false);
    }

    private async Task WebSocketAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var buffer = new byte[16 * 1024];
        // Collects the pieces of one message, since a single receive returns at most 16 KB and may
        // end before the message does.
        using var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, context.RequestAborted).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, context.RequestAborted).ConfigureAwait(false);
                    break;
                }
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.InvalidMessageType, "binary messages only", context.RequestAborted).ConfigureAwait(false);
                    break;
                }
                // Checked before the piece is stored, so the collected message never grows beyond
                // the limit; a message of exactly the limit is still echoed.
                if (message.Length + result.Count > m_settings.MaxRequestBody)
                {
                    m_log("websocket: a message beyond the size limit; closing.");
                    await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, string.Empty, context.RequestAborted).ConfigureAwait(false);
                    break;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                // Reached once per complete message. The reply is awaited before the next receive,
                // so echoes leave in the order the messages came.
                Interlocked.Increment(ref m_echoes);
                await socket.SendAsync(message.ToArray(), WebSocketMessageType.Binary, true, context.RequestAborted).ConfigureAwait(false);
                // Empties the stream for the next message; without this each echo would also
                // repeat the earlier ones.
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }
}
