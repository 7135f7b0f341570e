/*
 * Serves canned answers to tests that need real HTTP requests. The constructor picks a port,
 * starts the listener and runs LoopAsync in the background; tests register bodies with Answer and
 * later inspect Requests. The loop handles one request at a time and records it before replying,
 * and Dispose stops the listener to end the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests;

/// <summary>
/// A small HTTP server on a free loopback port that answers every request by its path from a table and records
/// what it received (path, method, headers, body). A path without an answer gets 404; the first
/// <see cref="FailFirst"/> requests get 500.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    /// <summary>
    /// Paths are matched exactly, including case; the query string is not part of them.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> m_answers = new(StringComparer.Ordinal);
    private readonly Task m_loop;

    public LoopbackHttpServer()
    {
        Port = FreePort();
        BaseUrl = "http://127.0.0.1:" + Port;
        // HttpListener accepts only prefixes that end in a slash.
        m_listener.Prefixes.Add(BaseUrl + "/");
        m_listener.Start();
        // Started after the listener, because the loop ends at once if IsListening is false.
        m_loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string BaseUrl { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// Registering the same path again replaces its answer.
    /// </summary>
    public void Answer(string path, int status, byte[] body) => m_answers[path] = (status, body);

    /// <summary>How many of the first requests fail with HTTP 500 whatever their path.</summary>
    public int FailFirst { get; init; }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync fail, which LoopAsync takes as its signal to
        // return.
        m_listener.Stop();
        m_listener.Close();
        try
        {
            // Waits for the loop so it does not run on into the next test, but for five seconds at
            // most.
            m_loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task LoopAsync()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body).ConfigureAwait(false);
                // Header names are looked up without regard to case, as HTTP treats them.
                var headers = context.Request.Headers.AllKeys.Where(k => k is not null)
                    .ToDictionary(k => k!, k => context.Request.Headers[k] ?? string.Empty, StringComparer.OrdinalIgnoreCase);
                var path = context.Request.Url!.AbsolutePath;
                Requests.Enqueue(new Received(context.Request.HttpMethod, path, headers, body.ToArray()));
                // The current request is already in the queue, so with FailFirst at 1 the first
                // request sees a count of 1 and gets 500, and the second sees 2 and goes to the
                // table.
                var (status, answer) = Requests.Count <= FailFirst ? (500, Array.Empty<byte>())
                    : m_answers.TryGetValue(path, out var a) ? a : (404, Array.Empty<byte>());
                context.Response.StatusCode = status;
                context.Response.ContentLength64 = answer.Length;
                await context.Response.OutputStream.WriteAsync(answer).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the probe is closed again so that the
        // listener can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
