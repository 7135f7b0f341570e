/*
 * Drives Engine.WebRequest against the loopback server, local files and a closed port, and checks
 * results, headers and bytes. A request shows its progress only as frames are pumped, so most
 * tests go through Run, which sends and then runs frames until it is done. The server is a class
 * fixture shared by these tests, while each test has its own engine. The alias is needed because
 * System.Net has a WebRequest too.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using WebRequest = Engine.WebRequest;

namespace Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class WebRequestTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly TestEngine _engine = new();

    public WebRequestTests(LoopbackServer server) => _server = server;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Returns the request it was given, so a caller can create, run and dispose it in one using
    /// declaration. Ranges, headers and file paths must be set before this call.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        _engine.FramesUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void AGetShowsItsProgressOncePerFrameAndCompletesOnTheMainThread()
    {
        using var request = WebRequest.Get(_server.Url("/trickle"));
        var op = request.Send();
        var completedOnMain = false;
        op.Completed += _ => completedOnMain = MainThreadDispatcher.IsMainThread;
        // Long enough for the first piece to arrive, yet no frame has run, so the request must
        // still look untouched.
        Thread.Sleep(100);
        // Nothing shows before the frame pumps it.
        Assert.Equal((false, 0L, 0L), (request.IsDone, request.ResponseCode, request.DownloadedBytes));

        var pieces = new List<byte>();
        var progress = new List<float>();
        while (!request.IsDone)
        {
            Thread.Sleep(5);
            _engine.Frame();
            // FrameData covers the latest frame only, so it is copied out at once. Joined
            // together, the pieces must give the whole body with nothing lost or repeated.
            pieces.AddRange(request.FrameData.ToArray());
            progress.Add(request.DownloadProgress);
        }
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("40000", request.GetResponseHeader("content-length"));
        Assert.Equal(LoopbackServer.Body[..40_000], pieces.ToArray());
        Assert.Equal(LoopbackServer.Body[..40_000], request.Data);
        // The server spreads its four pieces over pauses of 60 ms and a frame runs about every 5
        // ms, so some frame must see a part of the body.
        Assert.Contains(progress, p => p is > 0f and < 1f);
        Assert.Equal(1f, progress[^1]);
        Assert.True(completedOnMain);
        Assert.True(op.IsDone);
    }

    public static TheoryData<string> RangeSources => new() { "http", "http-ignoring-ranges", "file-url", "path" };

    [Theory]
    [MemberData(nameof(RangeSources))]
    public void ARangeIsAnswered206WhereTheSourceHonoursIt(string source)
    {
        // In a URL "#" would start a fragment. The file URL therefore carries it escaped, while
        // the plain path must be taken as it stands.
        var file = _engine.PathOf("data#1.bin");
        File.WriteAllBytes(file, LoopbackServer.Body);
        var url = source switch
        {
            "http" => _server.Url("/data"),
            "http-ignoring-ranges" => _server.Url("/norange"),
            "file-url" => new Uri(file).AbsoluteUri,
            _ => file,
        };
        using var request = WebRequest.Get(url);
        // Both ends are included, as in HTTP: 1000 to 1999 is 1000 bytes, which the C# range below
        // writes as 1000..2000.
        request.SetRange(1000, 1999);
        Run(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        if (source == "http-ignoring-ranges")
        {
            // A server that ignores the range answers 200 with everything. That still counts as
            // success, so a caller has to look at the code.
            Assert.Equal(200, request.ResponseCode);
            Assert.Equal(LoopbackServer.Body, request.Data);
        }
        else
        {
            Assert.Equal(206, request.ResponseCode);
            Assert.Equal("bytes 1000-1999/200000", request.GetResponseHeader("Content-Range"));
            Assert.Equal(LoopbackServer.Body[1000..2000], request.Data);
        }
    }

    [Fact]
    public void ErrorsAndTimeOutsGiveTheirResultKinds()
    {
        using var missing = Run(WebRequest.Get(_server.Url("/missing")));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        Assert.True(missing.IsHttpError);
        Assert.Contains("404", missing.Error);
        // An error answer keeps its body readable.
        Assert.Equal("no such thing", missing.Text);

        using var slow = WebRequest.Get(_server.Url("/slow"));
        // The server would answer only after 20 seconds, so the time limit is what ends this
        // request.
        slow.Timeout = 1;
        Run(slow);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (slow.Result, slow.Error));

        // The headers arrived with a good status, but only 10 of the 1000 promised bytes followed,
        // which makes it a connection error.
        using var cut = Run(WebRequest.Get(_server.Url("/short")));
        Assert.Equal(WebRequestResult.ConnectionError, cut.Result);

        // To a file, what arrived before the break is on disk and the file is closed when the request ends,
        // so a resume can open it at once.
        var partial = _engine.PathOf("partial.bin");
        using var cutToFile = WebRequest.Get(_server.Url("/short"));
        cutToFile.DownloadFilePath = partial;
        Run(cutToFile);
        Assert.Equal(WebRequestResult.ConnectionError, cutToFile.Result);
        using (var reopened = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(10, reopened.Length);

        using var refused = Run(WebRequest.Get($"http://127.0.0.1:{ClosedPort()}/x"));
        Assert.True(refused.IsNetworkError);
        Assert.StartsWith("Cannot connect to destination host", refused.Error);

        // A missing local file is reported like a missing page, with a 404, so callers need no
        // separate case for file URLs.
        using var noFile = Run(WebRequest.Get(new Uri(_engine.PathOf("absent.txt")).AbsoluteUri));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (noFile.Result, noFile.ResponseCode));

        // An unsupported scheme becomes a result as well; neither Get nor Send throws for it.
        using var scheme = Run(WebRequest.Get("gopher://127.0.0.1/"));
        Assert.Equal(WebRequestResult.ConnectionError, scheme.Result);
    }

    [Fact]
    public void HeadAndPostCarryTheirHeadersAndBodies()
    {
        using var head = Run(WebRequest.Head(_server.Url("/data")));
        Assert.Equal((WebRequestResult.Success, 200L), (head.Result, head.ResponseCode));
        // The length is that of the body a GET would bring, though no data follows.
        Assert.Equal("200000", head.GetResponseHeader("Content-Length"));
        Assert.Empty(head.Data);

        // In UTF-8 the text takes 12 bytes, six for the two Chinese characters and six for the
        // rest, so a length counted in characters would cut it short.
        using var post = WebRequest.Post(_server.Url("/echo"), "你好, body", "text/plain; charset=utf-8");
        post.SetRequestHeader("X-Custom", "custom value");
        post.SetRequestHeader("Cookie", "session=abc");
        // A caller's Content-Length is replaced by the body's own.
        post.SetRequestHeader("Content-Length", "3");
        Run(post);
        Assert.Equal(WebRequestResult.Success, post.Result);
        Assert.Equal("你好, body", post.Text);
        Assert.Equal("custom value", post.GetResponseHeader("X-Got-Custom"));
        Assert.Equal("session=abc", post.GetResponseHeader("X-Got-Cookie"));
        Assert.Equal("text/plain; charset=utf-8", post.GetResponseHeader("X-Got-Type"));
        // Headers are fixed once the request has been sent. A value with a line break is refused
        // as soon as it is set, since it would otherwise begin a header line of its own.
        Assert.Throws<InvalidOperationException>(() => post.SetRequestHeader("X-Late", "1"));
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://x/").SetRequestHeader("X-Bad", "a\r\nInjected: 1"));
    }

    [Fact]
    public void DownloadsToAFileResumeWithARangeAndErrorAnswersLeaveTheFileAlone()
    {
        // Nothing in this test creates the downloads folder; the request has to have it in place
        // before it writes.
        var target = _engine.PathOf("downloads/data.bin");
        using (var first = WebRequest.Get(_server.Url("/data")))
        {
            first.DownloadFilePath = target;
            // Bytes 0 to 99,999 are the first half, 100,000 in all. They go straight to the file,
            // so FrameData stays empty.
            first.SetRange(0, 99_999);
            Run(first);
            Assert.Equal(100_000, first.DownloadedBytes);
            Assert.True(first.FrameData.IsEmpty);
        }
        using (var rest = WebRequest.Get(_server.Url("/data")))
        {
            rest.DownloadFilePath = target;
            // Appending is only right if the server honours the range: a 200 would add the whole
            // body after the first half. Hence the check for 206 before the bytes are compared.
            rest.AppendToFile = true;
            rest.SetRange(100_000);
            Run(rest);
            Assert.Equal(206, rest.ResponseCode);
        }
        Assert.Equal(LoopbackServer.Body, File.ReadAllBytes(target));

        using var missing = WebRequest.Get(_server.Url("/missing"));
        // Without AppendToFile a successful answer would replace the file. The 404's body goes to
        // Text instead, and the finished download stays as it was.
        missing.DownloadFilePath = target;
        Run(missing);
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal("no such thing", missing.Text);
        Assert.Equal(LoopbackServer.Body, File.ReadAllBytes(target));

        using var unwritable = WebRequest.Get(_server.Url("/data"));
        // This path is a folder by now, so it can't be opened as a file. That is a failure on the
        // receiving side and has a result kind of its own.
        unwritable.DownloadFilePath = _engine.PathOf("downloads");
        Run(unwritable);
        Assert.Equal(WebRequestResult.DataProcessingError, unwritable.Result);
    }

    [Fact]
    public void ARoutineWaitsOnARequestAndAbortEndsItAtOnce()
    {
        var host = new SceneObject("host").AddComponent<Marker>();
        string? text = null;
        // The routine goes on once the operation it yielded is done. It copies the text out before
        // its using declaration disposes the request.
        System.Collections.IEnumerator Body()
        {
            using var request = WebRequest.Post(_server.Url("/echo"), "ping");
            yield return request.Send();
            text = request.Text;
        }
        host.StartRoutine(Body());
        _engine.FramesUntil(() => text is not null);
        Assert.Equal("ping", text);

        using var slow = WebRequest.Get(_server.Url("/slow"));
        var op = slow.Send();
        // Abort completes the operation within the call, without a frame. The frame run afterwards
        // checks that the late end of the transfer doesn't overwrite the result.
        slow.Abort();
        Assert.True(op.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (slow.Result, slow.Error));
        _engine.Frame();
        Assert.Equal("Request aborted", slow.Error);
    }

    /// <summary>
    /// Lets the system choose a free port, notes its number while the listener is still bound and
    /// then closes it, so that a connection to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
