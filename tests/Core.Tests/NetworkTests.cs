/*
 * Tests NetworkManager over real loopback sockets, together with FrameCutter, which cuts the byte
 * stream into frames, and the Trace singleton. Incoming frames and connection notices wait in
 * queues until Update or Shutdown delivers them, so the tests call Update themselves through Pump
 * and compare the _events list, which records every delivery in order. TcpFrameServer plays the
 * other end and can write in chosen pieces or end the connection in different ways. Trace keeps
 * recorded lines until they are taken out, so it is emptied before and after each test.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Quillmoor.Framework.Network;
using Quillmoor.LoggerModule.Runtime;

namespace Core.Tests;

[Collection(StaticsCollection.Name)]
public sealed class NetworkTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly NetworkManager _net = new();
    /// <summary>
    /// Filled by the handlers in the order of delivery. Whole-list comparisons therefore also catch
    /// extra or repeated events.
    /// </summary>
    private readonly List<string> _events = new();

    public NetworkTests()
    {
        _net.Init();
        _net.SetMsgProcesser(new FramedMsgProcesser(body => _events.Add("frame:" + Encoding.UTF8.GetString(body))));
        _net.onConnectSuccess += () => _events.Add("connected");
        _net.onConnectFailed += () => _events.Add("connect failed");
        _net.onDisconnect += reason => _events.Add("disconnect:" + reason);
        // Takes out the lines recorded so far, so that the Trace tests see only their own.
        Trace.Instance.update(null);
    }

    public void Dispose()
    {
        _net.Shutdown();
        Trace.Instance.update(null);
        _engine.Dispose();
    }

    /// <summary>
    /// Builds a frame as it travels: the body's length as four little-endian bytes, not counting
    /// themselves, then the body in UTF-8. Frame("x") is 5 bytes long: 1, 0, 0, 0 and the letter.
    /// </summary>
    internal static byte[] Frame(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var frame = new byte[4 + bytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, bytes.Length);
        bytes.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Calls Update about every 2 ms until the condition holds, testing it after each Update, and
    /// returns false when the time runs out. With a condition that is always false it simply runs
    /// for the given time, which the tests use to show that nothing more arrives.
    /// </summary>
    private bool Pump(Func<bool> until, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            _net.Update(0.016f, 0.016f);
            if (until())
                return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>
    /// Waits without calling Update, so whatever arrives meanwhile stays in the queues.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, 5000);

    /// <summary>
    /// Returns once the "connected" event has been delivered, so it is already the first entry in
    /// _events. The caller disposes the server.
    /// </summary>
    private TcpFrameServer Connect()
    {
        var server = new TcpFrameServer();
        _net.StartTcpConnect("127.0.0.1", server.Port);
        server.Accept();
        Assert.True(Pump(() => _events.Contains("connected")));
        return server;
    }

    /// <summary>
    /// Treats each array as one receive. The stream is kept between them because it holds the
    /// unfinished rest of a frame.
    /// </summary>
    private static List<string> Cut(params byte[][] receives)
    {
        var posted = new List<string>();
        using var stream = new MemoryStream();
        var processer = new FramedMsgProcesser();
        foreach (var r in receives)
            FrameCutter.Append(stream, r, processer, m => posted.Add(Encoding.UTF8.GetString(m.Body.Span)));
        return posted;
    }

    // Frames come out whole and in order however the stream is cut into receives.
    [Fact]
    public void Frames_are_cut_out_of_any_split_of_the_stream()
    {
        var one = Frame("hello");
        // The frame is 9 bytes long, so the first 6 hold the length and two letters and must
        // produce nothing yet.
        Assert.Empty(Cut(one[..6]));
        Assert.Equal(["hello"], Cut(one[..6], one[6..]));
        Assert.Equal(["a", "bb", "ccc"], Cut([.. Frame("a"), .. Frame("bb"), .. Frame("ccc")]));
        // The first receive ends exactly after the length. The second completes the body and adds
        // an empty frame, which is valid and is posted as an empty text.
        Assert.Equal(["hello", ""], Cut(one[..4], [.. one[4..], .. Frame("")]));

        // A long run of frames arriving in segment-sized pieces passes the compaction point several times.
        var bodies = Enumerable.Range(0, 400).Select(i => new string((char)('a' + i % 26), 500 + i)).ToList();
        var stream = bodies.SelectMany(Frame).ToArray();
        // The bodies are 500 to 899 bytes long; with their prefixes they make 281400 bytes, cut
        // into 193 pieces whose borders fall anywhere in a frame.
        var pieces = stream.Chunk(1460).ToArray();
        Assert.Equal(bodies, Cut(pieces));
    }

    [Fact]
    public void A_lone_length_prefix_leaves_the_read_position_at_the_frame_start()
    {
        using var stream = new MemoryStream();
        var posted = 0;
        FrameCutter.Append(stream, [.. Frame("x"), .. Frame("later")[..4]], new FramedMsgProcesser(), _ => posted++);
        Assert.Equal(1, posted);
        // The finished frame takes 5 of the 9 bytes. The position stays at 5, before the lone
        // prefix, so that the next append can read the length again together with its body.
        Assert.Equal(5, stream.Position);
        Assert.Equal(9, stream.Length);
    }

    /// <summary>
    /// 65537 is one more than 65536, and int.MaxValue would overflow if the prefix size were added
    /// to it. Only 8 bytes are supplied, so the refusal has to come from the length itself, without
    /// waiting for a body.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(65537)]
    [InlineData(int.MaxValue)]
    public void A_length_outside_the_frame_limit_is_refused(int length)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, length);
        Assert.Throws<InvalidDataException>(() => Cut(head));
    }

    [Fact]
    public void Frames_from_a_real_socket_arrive_split_coalesced_and_in_order()
    {
        using var server = Connect();
        var first = Frame("split");
        // The cut at 3 falls inside the four-byte length. The next write does the opposite and
        // puts three frames into one send.
        server.Write(first[..3], first[3..]);
        server.Write([.. Frame("one"), .. Frame("two"), .. Frame("three")]);
        Assert.True(Pump(() => _events.Count(e => e.StartsWith("frame:", StringComparison.Ordinal)) == 4));
        Assert.Equal(["connected", "frame:split", "frame:one", "frame:two", "frame:three"], _events);
    }

    [Fact]
    public void Messages_queued_before_the_connection_leave_one_per_frame()
    {
        for (var i = 0; i < 10; i++)
            _net.SendMessage(Encoding.UTF8.GetBytes("m" + i));
        using var server = new TcpFrameServer();
        _net.StartTcpConnect("127.0.0.1", server.Port);
        server.Accept();
        while (!_net.IsConnected())
        {
            _net.Update(0.016f, 0.016f);
            // While there is no connection an Update must leave the queue alone.
            Assert.Equal(10, _net.SendQueue.Count);
            Thread.Sleep(2);
        }
        // Once connected, each Update sends exactly one message: 9 are left after the first and
        // none after the tenth.
        for (var i = 9; i >= 0; i--)
        {
            _net.Update(0.016f, 0.016f);
            Assert.Equal(i, _net.SendQueue.Count);
        }
        // SendMessage was given bare bodies, and the reader cuts by length prefix, so this also
        // shows that the manager adds the prefix when sending.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "m" + i), server.ReadFrames(10));
    }

    public enum PeerEnd
    {
        OrderlyClose,
        Reset,
        OversizedLength,
    }

    // Each way the peer can end the connection gives exactly one disconnect notice, with the right reason.
    [Theory]
    [InlineData(PeerEnd.OrderlyClose, "Passive")]
    [InlineData(PeerEnd.Reset, "Exception")]
    [InlineData(PeerEnd.OversizedLength, "Exception")]
    public void The_peer_ending_the_connection_gives_one_disconnect(PeerEnd end, string reason)
    {
        using var server = Connect();
        switch (end)
        {
            case PeerEnd.OrderlyClose:
                server.CloseOrderly();
                break;
            case PeerEnd.Reset:
                server.Reset();
                break;
            case PeerEnd.OversizedLength:
                // The first four bytes read as 65537 in little-endian order, one above 65536. The
                // server keeps its end open here, so the disconnect comes from the client refusing
                // the length.
                server.Write([0x01, 0x00, 0x01, 0x00, 1, 2, 3]);
                break;
        }
        Assert.True(Pump(() => _events.Any(e => e.StartsWith("disconnect", StringComparison.Ordinal))));
        // Keeps updating for a while so that a second notice would show up in the list.
        Pump(() => false, 200);
        Assert.Equal(["connected", "disconnect:" + reason], _events);
        Assert.False(_net.IsConnected());
    }

    [Fact]
    public void A_refused_connect_fails_once()
    {
        var port = TcpFrameServer.UnusedPort();
        _net.StartTcpConnect("127.0.0.1", port);
        Assert.True(Pump(() => _events.Count > 0));
        Pump(() => false, 200);
        Assert.Equal(["connect failed"], _events);
    }

    [Fact]
    public void Disconnect_is_active_only_while_connected()
    {
        // Not connected yet, so this must leave no notice behind; the list after Connect holds
        // only "connected".
        _net.Disconnect(DisconnectReason.Active);
        using var server = Connect();
        _net.Disconnect(DisconnectReason.Active);
        // The client is dropped at once, but the notice is only queued and reaches the handler
        // with the next Update.
        Assert.Null(_net.Client);
        Assert.Equal(["connected"], _events);
        _net.Update(0, 0);
        Assert.Equal(["connected", "disconnect:Active"], _events);
        _net.Disconnect(DisconnectReason.Active);
        Pump(() => false, 100);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void Shutdown_delivers_the_active_disconnect_during_the_shutdown()
    {
        using var server = Connect();
        // No Update follows a shutdown, so Shutdown has to deliver the notice itself. Unlike
        // Disconnect it leaves Client set. The test's Dispose calls Shutdown a second time, which
        // must be accepted.
        _net.Shutdown();
        Assert.Equal(["connected", "disconnect:Active"], _events);
        Assert.NotNull(_net.Client);
    }

    [Fact]
    public void A_disconnect_is_delivered_before_a_frame_that_arrived_ahead_of_it()
    {
        using var server = Connect();
        server.Write(Frame("last words"));
        server.CloseOrderly();
        // Both queues have to be filled before the single Update below; otherwise the order of
        // arrival would decide the result. Within one Update notices go first, so the frame
        // follows the disconnect although it was sent earlier.
        Assert.True(SpinUntil(() => _net.QueuedFrames == 1 && _net.QueuedNotices == 1));
        _net.Update(0, 0);
        Assert.Equal(["connected", "disconnect:Passive", "frame:last words"], _events);
    }

    // Starting over detaches the old client: its close and anything it still had queued never reach the new session.
    [Fact]
    public void A_new_connection_hears_nothing_of_the_previous_one()
    {
        using var first = Connect();
        first.Write(Frame("stale"));
        // The stale frame must be queued but not delivered when the second connection starts,
        // since dropping it is what the test checks.
        Assert.True(SpinUntil(() => _net.QueuedFrames == 1));
        using var second = new TcpFrameServer();
        _net.StartTcpConnect("127.0.0.1", second.Port);
        second.Accept();
        Assert.True(Pump(() => _events.Count(e => e == "connected") == 2));
        second.Write(Frame("fresh"));
        Assert.True(Pump(() => _events.Contains("frame:fresh")));
        Pump(() => false, 100);
        // The old connection leaves no "disconnect" entry: replacing it is silent for the
        // handlers, although its socket is closed.
        Assert.Equal(["connected", "connected", "frame:fresh"], _events);
        Assert.True(first.PeerClosed());
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_frame()
    {
        using var server = Connect();
        // Added after the recording handler from the constructor, so the event is noted before
        // this one throws.
        _net.onDisconnect += _ => throw new InvalidOperationException("handler bug");
        _net.SetMsgProcesser(new FramedMsgProcesser(body => throw new InvalidOperationException("dispatch bug")));
        server.Write([.. Frame("a"), .. Frame("b")]);
        // No Update runs during the pause, which gives both frames time to reach the queue.
        Thread.Sleep(200);
        server.CloseOrderly();
        Assert.True(Pump(() => _events.Contains("disconnect:Passive")));
        // The exception from the processer has to end up in the engine's log instead of leaving
        // Update.
        Assert.True(_engine.Log.Count(Engine.LogType.Exception, "dispatch bug") >= 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trace_lines_reach_the_network_logger_only_when_output_is_on(bool output)
    {
        var provider = new RecordingLoggerProvider();
        LoggerManager.SetCurrentLoggerProvider(provider);
        var net = new NetworkManager { OutputTrace = output };
        net.Init();
        Trace.Instance.debug("d {0}", 1);
        Trace.Instance.infor("i {0}", 2);
        Trace.Instance.fatal("f {0} {1}", 3, 4);
        net.OnErrorResponse(7, "bad");
        net.LateUpdate();
        // The time stamp takes 21 characters, 19 for date and time plus two brackets, and is cut
        // off before comparing. The levels are mapped on the way: infor arrives as WARN and fatal
        // as ERROR.
        var lines = provider.Lines.Where(l => l.Logger == "Network").Select(l => l.Level + " " + l.Message[21..]).ToList();
        if (output)
        {
            Assert.Equal(["DEBUG d 1", "WARN i 2", "ERROR f 3 4", "ERROR recv ErrorResponse. code = 7, message = bad"], lines);
            Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\]d 1$", provider.Lines[0].Message);
        }
        else
        {
            Assert.Empty(lines);
        }
        // A second pass must add nothing, because lines already handed over are not repeated.
        net.LateUpdate();
        Assert.Equal(output ? 4 : 0, provider.Lines.Count);
    }

    [Fact]
    public void Trace_records_nothing_below_its_level()
    {
        var seen = new List<string>();
        // The level belongs to the singleton, so the finally block sets it back; other tests rely
        // on debug lines being recorded.
        Trace.Instance.Level = ETracerLevel.WARN;
        try
        {
            Trace.Instance.debug("dropped");
            Trace.Instance.trace("dropped {0}", 1);
            Trace.Instance.warn("kept {0}", 1);
            Trace.Instance.update((_, level, text, _, _) => seen.Add($"{level} {text}"));
        }
        finally
        {
            Trace.Instance.Level = ETracerLevel.DEBUG;
        }
        Assert.Equal(["WARN kept 1"], seen);
    }

    /// <summary>
    /// The compiler fills in the line of the call. Each use below therefore has to stay on the same
    /// source line as the trace call it is compared with.
    /// </summary>
    private static int Here([CallerLineNumber] int line = 0) => line;

    // Text arguments must never be taken for the caller's file, whatever the number of arguments.
    [Fact]
    public void Trace_lines_carry_the_callers_file_and_line()
    {
        var seen = new List<string>();
        var lines = new List<int>();
        lines.Add(Here()); Trace.Instance.debug("plain");
        lines.Add(Here()); Trace.Instance.warn("one {0}", "a");
        lines.Add(Here()); Trace.Instance.error("two {0} {1}", "a", "b");
        lines.Add(Here()); Trace.Instance.fatal("three {0} {1} {2}", "a", "b", "c");
        lines.Add(Here()); Trace.Instance.infor("four {0} {1} {2} {3}", new object?[] { "a", "b", "c", "d" });
        // The callback receives the bare file name without its folder, so the expected texts
        // change if this source file is renamed.
        Trace.Instance.update((_, _, text, file, line) => seen.Add($"{text} {file} {line}"));

        Assert.Equal(
            [$"plain NetworkTests.cs {lines[0]}", $"one a NetworkTests.cs {lines[1]}", $"two a b NetworkTests.cs {lines[2]}",
                $"three a b c NetworkTests.cs {lines[3]}", $"four a b c d NetworkTests.cs {lines[4]}"],
            seen);
    }

    [Fact]
    public void A_connect_to_an_address_that_never_answers_fails_after_the_connect_time_out()
    {
        // A listener whose backlog is full drops further connection requests, so the next connect hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try
                {
                    // On a non-blocking socket Connect returns at once, normally with a
                    // SocketException because the attempt is still pending. That is expected, and
                    // the socket is kept so that it goes on filling the backlog.
                    filler.Connect(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                }
                fillers.Add(filler);
            }
            Thread.Sleep(200);
            // Shortened so that the failure comes soon; the wait of 10 seconds below leaves ample
            // room for it.
            _net.TcpConnectTimeoutMs = 300;
            _net.StartTcpConnect("127.0.0.1", port);

            Assert.True(Pump(() => _events.Count > 0, 10000));
            Assert.Equal(["connect failed"], _events);
        }
        finally
        {
            foreach (var filler in fillers)
                filler.Dispose();
        }
    }
}

/// <summary>A one-connection TCP server on loopback that writes raw bytes and can end the connection in each way.</summary>
public sealed class TcpFrameServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _peer;

    public TcpFrameServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>
    /// Lets the system assign a port and closes the listener again, so a connection to it finds
    /// nobody listening. The port is free on return but not reserved.
    /// </summary>
    public static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Has to be called before any method that writes, reads or closes, because it sets _peer.
    /// NoDelay stops the system from holding back small writes and merging them, which would defeat
    /// the split chunks.
    /// </summary>
    public void Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(5000), "no connection came in");
        _peer = accept.Result;
        _peer.NoDelay = true;
    }

    /// <summary>Each chunk is its own write, with a pause so that it arrives as its own receive.</summary>
    public void Write(params byte[][] chunks)
    {
        foreach (var c in chunks)
        {
            _peer!.Send(c);
            Thread.Sleep(60);
        }
    }

    public void CloseOrderly()
    {
        // Ends the sending side first, so the client receives the data already written and then
        // the end of the stream.
        _peer!.Shutdown(SocketShutdown.Send);
        _peer.Close();
    }

    public void Reset()
    {
        // Lingering with a time of zero makes Close send a reset instead of the normal end of
        // stream.
        _peer!.LingerState = new LingerOption(true, 0);
        _peer.Close();
    }

    /// <summary>
    /// Reads until at least count frames are complete. Bytes of an unfinished frame stay in the
    /// stream for the next receive, and a silence of 5 seconds ends the wait with an exception.
    /// </summary>
    public List<string> ReadFrames(int count)
    {
        var frames = new List<string>();
        using var stream = new MemoryStream();
        var buffer = new byte[4096];
        _peer!.ReceiveTimeout = 5000;
        while (frames.Count < count)
        {
            var n = _peer.Receive(buffer);
            Assert.True(n > 0, "the client closed early");
            FrameCutter.Append(stream, buffer.AsSpan(0, n), new FramedMsgProcesser(), m => frames.Add(Encoding.UTF8.GetString(m.Body.Span)));
        }
        return frames;
    }

    /// <summary>Whether the client has closed its end (a read sees the end of the stream).</summary>
    public bool PeerClosed()
    {
        _peer!.ReceiveTimeout = 2000;
        var buffer = new byte[256];
        try
        {
            // Data still on its way is read and ignored until the stream ends. A reset counts as
            // closed too, while 2 seconds without data raise another socket error and give false.
            while (true)
            {
                if (_peer.Receive(buffer) == 0)
                    return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            // The peer is null if no connection was accepted, and may already have been closed by
            // CloseOrderly or Reset.
            _peer?.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
        _listener.Stop();
    }
}
