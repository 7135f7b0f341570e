/*
 * Checks HttpManager's posts and gets against a real HTTP listener on loopback. A test takes a
 * recording callback from Callback, sends a request and lets WaitFor run engine frames until the
 * answer arrives on the main thread. It then compares the body, the logged warnings and the
 * requests that HttpStubServer recorded. The stub accepts and handles requests on pool tasks, so
 * its request list is shared between threads and guarded by a lock. The URL and time-out rules are
 * tested on the HttpAgent directly, mostly without network traffic.
 */
using System.Net;
using System.Text;
using Engine;
using Quillmoor.Framework.Http;

namespace Core.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the engine,
/// its log and the main-thread check are reached through statics.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class HttpTests : IDisposable
{
    private readonly TestEngine _engine = new();
    /// <summary>
    /// Field initializers run in order before the constructor body, so the engine already exists
    /// when the manager is created and initialized.
    /// </summary>
    private readonly HttpManager _http = new();
    private readonly HttpStubServer _server = new();

    public HttpTests() => _http.Init();

    /// <summary>
    /// Shutdown has to bear a second call, because the AfterShutdown case has already made one in
    /// the test body. Disposing the server afterwards releases a request still parked on "hang".
    /// </summary>
    public void Dispose()
    {
        _http.Shutdown();
        _server.Dispose();
        _engine.Dispose();
    }

    private sealed class Answer
    {
        public bool Called;
        public byte[]? Body;
        public bool OnMainThread;
        /// <summary>
        /// Counts calls separately from Called, so that a callback that comes twice is noticed.
        /// </summary>
        public int Calls;
    }

    private Answer Callback(out Action<byte[]?> callback)
    {
        var answer = new Answer();
        callback = body =>
        {
            answer.Calls++;
            answer.Called = true;
            answer.Body = body;
            // The thread can only be judged inside the callback, so the result is stored for
            // WaitFor to assert.
            answer.OnMainThread = MainThreadDispatcher.IsMainThread;
        };
        return answer;
    }

    // Frames run until the callback came; the callback only ever runs inside a frame, on the main thread.
    private void WaitFor(Answer answer, int timeoutMs = 10_000)
    {
        // The limit is real time, since the answer comes over a socket and does not depend on
        // virtual frame time.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!answer.Called && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(5);
            // Checked between the sleep and the next frame: a callback that ran straight from a
            // network thread would show up here.
            Assert.False(answer.Called, "the callback ran outside a frame");
            _engine.Frame();
        }
        Assert.True(answer.Called, "no callback");
        Assert.True(answer.OnMainThread);
        // One more frame gives a wrongly queued second callback the chance to run before the count
        // is checked.
        _engine.Frame();
        Assert.Equal(1, answer.Calls);
    }

    [Fact]
    public void A_post_sends_the_body_with_its_media_type_and_calls_back_with_the_answer()
    {
        var answer = Callback(out var cb);
        var header = new Dictionary<string, string> { ["Content-Type"] = "application/x-protobuf", ["charset"] = "utf-8" };
        _http.PostHttpRequest(_server.Url("echo"), header, [1, 2, 3], cb);
        WaitFor(answer);
        // The stub reverses the body, so 1, 2, 3 coming back as 3, 2, 1 shows that both the
        // request and the answer body travelled intact.
        Assert.Equal(new byte[] { 3, 2, 1 }, answer.Body);
        // Single also fails if the post was sent more than once.
        var seen = _server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-protobuf", seen.Headers["Content-Type"]);
        // The "charset" entry must arrive as a header of its own and must not be merged into
        // Content-Type, which is compared whole above.
        Assert.Equal("utf-8", seen.Headers["charset"]);
    }

    [Fact]
    public void A_post_answered_with_an_error_status_warns_twice_and_calls_back_with_none()
    {
        var answer = Callback(out var cb);
        var url = _server.Url("status/500");
        _http.PostHttpRequest(url, null, [9], cb);
        WaitFor(answer);
        Assert.Null(answer.Body);
        // The whole list of warnings is compared, so an extra one or a changed order fails too.
        // The stub's body for a status path is "error", five bytes long, which agrees with
        // "resp:5".
        Assert.Equal(
            [$"http post response not success, code:InternalServerError, url:{url}", $"http post response not success, code:InternalServerError, url:{url} resp:5"],
            _engine.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message));
    }

    [Fact]
    public void A_get_sends_its_arguments_as_an_encoded_query()
    {
        var answer = Callback(out var cb);
        // Unescaped, the second value would fall apart: "&" would start a new argument "y=z" and
        // "#" would cut off the rest as a fragment.
        var args = new Dictionary<string, string> { ["a"] = "1", ["b"] = "x&y=z#" };
        _http.GetHttpRequest(_server.Url("echo"), new Dictionary<string, string> { ["X-Token"] = "t1" }, args, cb);
        WaitFor(answer);
        // The echo shows the query as it went over the wire; the stub's parsed query below shows
        // that it decodes back to the values passed in.
        Assert.Equal("/echo?a=1&b=x%26y%3Dz%23", Encoding.UTF8.GetString(answer.Body!));
        var seen = _server.Requests.Single();
        Assert.Equal("1", seen.Query["a"]);
        Assert.Equal("x&y=z#", seen.Query["b"]);
        Assert.Equal("t1", seen.Headers["X-Token"]);
    }

    [Fact]
    public void A_get_answered_with_an_error_status_warns_and_calls_back_with_none()
    {
        var answer = Callback(out var cb);
        var url = _server.Url("status/404");
        _http.GetHttpRequest(url, null, new Dictionary<string, string> { ["q"] = "1" }, cb);
        WaitFor(answer);
        Assert.Null(answer.Body);
        // The URL in this warning carries the query that was built from the arguments.
        Assert.Equal(1, _engine.Log.Count(LogType.Warning, $"http get response not success, code:NotFound, url:{url}?q=1"));
    }

    /// <summary>
    /// Public because it is a parameter type of a public theory method.
    /// </summary>
    public enum Failure
    {
        Refused,
        TimedOut,
        BadHeader,
        AfterShutdown,
    }

    // Every failure is one warning and one callback with none, never an exception.
    [Theory]
    [InlineData(Failure.Refused, "http post throw exception:")]
    [InlineData(Failure.TimedOut, "http post throw exception:No answer within 0.3 s., url:")]
    [InlineData(Failure.BadHeader, "http post throw exception:")]
    [InlineData(Failure.AfterShutdown, "http post throw exception:")]
    public void A_failed_post_calls_back_with_none(Failure failure, string warning)
    {
        var answer = Callback(out var cb);
        var url = _server.Url("echo");
        Dictionary<string, string>? header = null;
        // Each case only prepares its failure; the post and the checks after the switch are the
        // same for the four.
        switch (failure)
        {
            case Failure.Refused:
                url = $"http://127.0.0.1:{TcpFrameServer.UnusedPort()}/";
                break;
            case Failure.TimedOut:
                // The floor has to come down first, because the agent raises shorter time-outs to
                // it: 0.1 s asked with a floor of 0.3 s gives the 0.3 s named in the warning. With
                // the usual 30 s floor, WaitFor would give up after 10 s.
                _http.HttpAgent!.TimeOutFloor = TimeSpan.FromSeconds(0.3);
                _http.HttpAgent.SetTimeOutSecond(0.1f);
                url = _server.Url("hang");
                break;
            case Failure.BadHeader:
                // The line break inside the value would start a second header if it were sent as
                // it stands.
                header = new Dictionary<string, string> { ["X-Bad"] = "a\r\nInjected: yes" };
                break;
            case Failure.AfterShutdown:
                // Even a manager that is already shut down owes the caller its callback, still
                // delivered in a frame.
                _http.Shutdown();
                break;
        }
        _http.PostHttpRequest(url, header, [1], cb);
        WaitFor(answer);
        Assert.Null(answer.Body);
        Assert.Equal(1, _engine.Log.Count(LogType.Warning, warning));
        // A bad header must fail before anything is sent, so the stub has seen no request.
        if (failure is Failure.BadHeader)
            Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_get_that_fails_warns_with_the_url_passed_in()
    {
        var answer = Callback(out var cb);
        var url = $"http://127.0.0.1:{TcpFrameServer.UnusedPort()}/x";
        _http.GetHttpRequest(url, null, new Dictionary<string, string> { ["a"] = "1" }, cb);
        WaitFor(answer);
        Assert.Null(answer.Body);
        // The exception text between the two fragments is left open, so the start and the URL at
        // the end are looked for separately.
        Assert.Equal(1, _engine.Log.Count(LogType.Warning, "http get throw exception:"));
        Assert.Equal(1, _engine.Log.Count(LogType.Warning, ", url:" + url));
    }

    /// <summary>
    /// 15 is raised to 30, 30 is the boundary and 45 passes through. NaN needs its own case because
    /// Math.Max hands it on and TimeSpan.FromSeconds throws on it.
    /// </summary>
    [Theory]
    [InlineData(15f, 30.0)]
    [InlineData(30f, 30.0)]
    [InlineData(45f, 45.0)]
    [InlineData(float.NaN, 30.0)]
    [InlineData(-1f, 30.0)]
    public void The_time_out_never_goes_below_thirty_seconds(float asked, double seconds)
    {
        _http.HttpAgent!.SetTimeOutSecond(asked);
        Assert.Equal(TimeSpan.FromSeconds(seconds), _http.HttpAgent.TimeOut);
    }

    // The time-out can change between requests of the one shared client.
    [Fact]
    public void The_time_out_may_change_after_requests_were_sent()
    {
        var first = Callback(out var cb1);
        _http.PostHttpRequest(_server.Url("echo"), null, [1], cb1);
        WaitFor(first);
        // HttpClient throws when its Timeout property is set after the first request, so a
        // time-out kept there would break at this call.
        _http.HttpAgent!.SetTimeOutSecond(60);
        // A fresh Answer is needed because WaitFor insists on exactly one call for each.
        var second = Callback(out var cb2);
        _http.PostHttpRequest(_server.Url("echo"), null, [2], cb2);
        WaitFor(second);
        Assert.Equal(new byte[] { 2 }, second.Body);
    }

    /// <summary>
    /// The cases cover the joints: an existing query is continued with "&amp;", a bare "?" is not
    /// doubled and a fragment stays at the end. In the last one the space becomes %20, the slash
    /// %2F and ü its two UTF-8 bytes, %C3%BC.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", "", "http://h/p")]
    [InlineData("http://h/p", "a=1&b=2", "http://h/p?a=1&b=2")]
    [InlineData("http://h/p?x=0", "a=1", "http://h/p?x=0&a=1")]
    [InlineData("http://h/p?", "a=1", "http://h/p?a=1")]
    [InlineData("http://h/p#top", "a=1", "http://h/p?a=1#top")]
    [InlineData("http://h/p", "k y=v/ü", "http://h/p?k%20y=v%2F%C3%BC")]
    public void Request_urls_carry_the_arguments_as_query(string url, string args, string expected)
    {
        var dict = new Dictionary<string, string>();
        // Dropping empty entries turns the empty string into an empty dictionary instead of a pair
        // without "=".
        foreach (var pair in args.Split('&', StringSplitOptions.RemoveEmptyEntries))
            dict[pair.Split('=')[0]] = pair.Split('=')[1];
        Assert.Equal(expected, _http.HttpAgent!.BuildRequestUrl(url, dict));
        // No arguments may be passed as null or as an empty dictionary, with the same result.
        Assert.Equal(expected, _http.HttpAgent.BuildRequestUrl(url, dict.Count == 0 ? null : dict));
    }
}

/// <summary>
/// An HTTP server on loopback: "echo" answers a POST with its body reversed and a GET with its raw path and query,
/// "status/N" answers with status N and the body "error", "hang" never answers.
/// </summary>
public sealed class HttpStubServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly int _port;
    /// <summary>
    /// Written by handler tasks and read by the test thread, so it is only touched under a lock on
    /// itself.
    /// </summary>
    private readonly List<Seen> _requests = new();

    public sealed record Seen(string Method, Dictionary<string, string> Headers, Dictionary<string, string> Query);

    public HttpStubServer()
    {
        _port = TcpFrameServer.UnusedPort();
        // HttpListener accepts only prefixes that end in a slash.
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        // The listener must be started first: on a stopped one GetContextAsync throws
        // InvalidOperationException, which Serve takes as its signal to end.
        _ = Task.Run(Serve);
    }

    public List<Seen> Requests
    {
        get
        {
            // Returns a copy, so the caller can enumerate it while handlers add more.
            lock (_requests)
                return _requests.ToList();
        }
    }

    public string Url(string path) => $"http://127.0.0.1:{_port}/{path}";

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of this loop.
                return;
            }
            // Not awaited, so a request to "hang" does not keep later ones from being accepted.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var headers = request.Headers.AllKeys.ToDictionary(k => k!, k => request.Headers[k]!);
        // A query part without "=" is listed under a null key, which a dictionary cannot hold.
        var query = request.QueryString.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => request.QueryString[k]!);
        // Recorded before the answer is written, so a test that has its answer also finds the
        // request in the list.
        lock (_requests)
            _requests.Add(new Seen(request.HttpMethod, headers, query));
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body);
        // AbsolutePath leaves out the query: "/status/404?q=1" becomes "status/404".
        var path = request.Url!.AbsolutePath.Trim('/');
        var response = context.Response;
        byte[] answer;
        if (path == "hang")
        {
            try
            {
                // Waits until Dispose cancels the token, then returns without an answer.
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        if (path.StartsWith("status/", StringComparison.Ordinal))
        {
            response.StatusCode = int.Parse(path["status/".Length..]);
            answer = "error"u8.ToArray();
        }
        else if (request.HttpMethod == "POST")
        {
            answer = body.ToArray().Reverse().ToArray();
        }
        else
        {
            answer = Encoding.UTF8.GetBytes(request.RawUrl!);
        }
        // The length belongs to the headers, which go out with the first write, so it has to be
        // set before.
        response.ContentLength64 = answer.Length;
        await response.OutputStream.WriteAsync(answer);
        response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
