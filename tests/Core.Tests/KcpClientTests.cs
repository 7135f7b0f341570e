/*
 * Drives NetworkManager's KCP link over real loopback UDP against an echoing peer. The client side
 * runs on the test thread, where Pump alternates engine frames with manager updates, while
 * KcpEchoServer runs its own KCP engine on a background thread and a real clock. Handlers attached
 * in the constructor append link events and received frames to two lists, which the tests compare
 * whole so that surplus or misplaced entries fail. Tests steer the peer through its loss rate, its
 * Deaf switch and injected raw datagrams.
 */
using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kcp;
using Quillmoor.Framework.Network;

namespace Core.Tests;

[Collection(StaticsCollection.Name)]
public sealed class KcpClientTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly NetworkManager _net = new();
    private readonly List<string> _events = new();
    private readonly List<string> _frames = new();

    public KcpClientTests()
    {
        _net.Init();
        // Sits behind the byte stream and hands over one body for each complete frame, which is
        // what makes message boundaries checkable.
        _net.SetMsgProcesser(new FramedMsgProcesser(body => _frames.Add(Encoding.UTF8.GetString(body))));
        _net.onKcpConnectSuccess += () => _events.Add("connected");
        _net.onKcpConnectFailed += () => _events.Add("connect failed");
        _net.onKcpDisconnect += reason => _events.Add("disconnect:" + reason);
        Trace.Instance.update(null);
    }

    public void Dispose()
    {
        // Follows an explicit Shutdown in one of the tests, so a second call has to be harmless to
        // the manager.
        _net.Shutdown();
        Trace.Instance.update(null);
        _engine.Dispose();
    }

    /// <summary>
    /// The cast reaches IsSendWindowFull and CurrentEngine on the concrete client.
    /// </summary>
    private KcpClient Client => (KcpClient)_net.KcpClient!;

    /// <summary>Runs frames of the given virtual length until the condition holds; real time is bounded too.</summary>
    private bool Pump(Func<bool> until, double frameSeconds = 0.01, int maxFrames = 20_000)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && watch.ElapsedMilliseconds < 20_000; i++)
        {
            _engine.Frame(frameSeconds);
            // The manager was made with new instead of being fetched from FrameworkEntry, so the
            // test has to update it itself.
            _net.Update((float)frameSeconds, (float)frameSeconds);
            // Checked after the frame, so at least one frame runs even if the condition already
            // holds. A condition that is constantly false simply runs maxFrames frames.
            if (until())
                return true;
            // Gives the server thread real time to answer; virtual time may run ahead of it.
            Thread.Sleep(1);
        }
        return false;
    }

    private KcpEchoServer Connect(double loss = 0)
    {
        var server = new KcpEchoServer(loss);
        _net.StartKcpConnect("127.0.0.1", server.Port);
        // Waits for any event at all, so a failed connect is reported by the next assertion and
        // not by running out of time.
        Assert.True(Pump(() => _events.Count > 0), "no connect result");
        Assert.Equal(["connected"], _events);
        Assert.True(_net.KcpClient!.IsConnect());
        return server;
    }

    /// <summary>
    /// The number makes the order visible and the letter fills the size: Body(27, 3) is "00027bbb",
    /// five characters longer than the size asked for.
    /// </summary>
    private static string Body(int i, int size) => i.ToString("D5") + new string((char)('a' + i % 26), size);

    // Frames larger than a segment travel in several datagrams and still come back whole, in order, through loss.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    public void Frames_echo_back_whole_and_in_order_over_udp(double loss)
    {
        using var server = Connect(loss);
        // Every third body is 3005 bytes long and must be split, while the others are 45 + i
        // bytes; small and large ones are mixed to test the order across both.
        var sent = Enumerable.Range(0, 150).Select(i => Body(i, i % 3 == 0 ? 3000 : 40 + i)).ToList();
        foreach (var s in sent)
            _net.SendKcpMessage(Encoding.UTF8.GetBytes(s));
        Assert.True(Pump(() => _frames.Count == sent.Count), $"{_frames.Count} of {sent.Count} frames came back");
        Assert.Equal(sent, _frames);
        // Lost datagrams must be resent quietly, without ending the link.
        Assert.Equal(["connected"], _events);
    }

    // A full send window holds the next message back in the module's queue instead of losing it.
    [Fact]
    public void A_full_send_window_keeps_messages_queued_until_the_engine_drains()
    {
        using var server = Connect();
        // A deaf peer acknowledges nothing, so sent segments stay in the window until it is full.
        server.Deaf = true;
        for (var i = 0; i < 60; i++)
            _net.SendKcpMessage(Encoding.UTF8.GetBytes(Body(i, 1300)));
        Assert.True(Pump(() => Client.IsSendWindowFull, maxFrames: 500));
        // With the window full the queue must stand still: 30 more frames may neither send nor
        // drop a message. The check for more than zero shows that something was really held back.
        var waiting = _net.KcpSendQueue.Count;
        Pump(() => false, maxFrames: 30);
        Assert.Equal(waiting, _net.KcpSendQueue.Count);
        Assert.True(waiting > 0);
        // Once the peer listens again, resending has to recover even the segments it dropped while
        // deaf.
        server.Deaf = false;
        Assert.True(Pump(() => _frames.Count == 60), $"{_frames.Count} of 60 frames came back");
        Assert.Equal(Enumerable.Range(0, 60).Select(i => Body(i, 1300)), _frames);
    }

    public enum PeerFault
    {
        EmptyDatagram,
        MalformedSegment,
        StopsAnswering,
    }

    [Theory]
    [InlineData(PeerFault.EmptyDatagram, "Passive")]
    [InlineData(PeerFault.MalformedSegment, "Exception")]
    [InlineData(PeerFault.StopsAnswering, "Exception")]
    public void Peer_faults_end_the_link_with_one_disconnect(PeerFault fault, string reason)
    {
        using var server = Connect();
        switch (fault)
        {
            case PeerFault.EmptyDatagram:
                // A receive of zero bytes is treated as the peer closing the link, hence the
                // reason "Passive".
                server.SendRaw([]);
                break;
            case PeerFault.MalformedSegment:
                // 8 + 16 = 24 bytes, the size of a KCP header, with 99 in the command byte, which
                // is none of KCP's commands 81 to 84.
                server.SendRaw([1, 0, 0, 0, 99, 0, 0, 0, .. new byte[16]]);
                break;
            case PeerFault.StopsAnswering:
                // Lowers the number of sends after which KCP declares the link dead, so the test
                // ends sooner. A message must be under way too, because only an unacknowledged
                // segment is resent and counted.
                Client.CurrentEngine!.DeadLink = 4;
                server.Deaf = true;
                _net.SendKcpMessage([1, 2, 3]);
                break;
        }
        Assert.True(Pump(() => _events.Count > 1, frameSeconds: 0.05), "no disconnect");
        // Leaves room for a second disconnect, which the comparison below would then catch.
        Pump(() => false, maxFrames: 20);
        Assert.Equal(["connected", "disconnect:" + reason], _events);
        Assert.False(_net.KcpClient!.IsConnect());
    }

    // A UDP connect alone proves nothing: without an answering peer the connect fails.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_connect_without_an_answering_peer_fails(bool serverBound)
    {
        // Bound but deaf means silence; with no socket bound the system may report the port as
        // unreachable. Both must end in the same event. A using variable that holds null is
        // skipped on disposal.
        using var server = serverBound ? new KcpEchoServer(0) { Deaf = true } : null;
        var port = server?.Port ?? UnusedUdpPort();
        _net.StartKcpConnect("127.0.0.1", port);
        Assert.True(Pump(() => _events.Count > 0, frameSeconds: 0.05), "no connect result");
        Pump(() => false, maxFrames: 20);
        Assert.Equal(["connect failed"], _events);
        Assert.False(_net.KcpClient!.IsConnect());
    }

    [Fact]
    public void Shutdown_disconnects_the_link_actively()
    {
        using var server = Connect();
        _net.Shutdown();
        // No frame runs after Shutdown, so the event has to be raised within that call.
        Assert.Equal(["connected", "disconnect:Active"], _events);
    }

    private static int UnusedUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which is released again when the socket is
        // disposed on return.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}

/// <summary>
/// A KCP peer on loopback UDP that echoes the stream it receives, with seeded loss in both directions. While deaf it
/// drops everything that arrives (and so never answers); raw datagrams can be injected.
/// </summary>
public sealed class KcpEchoServer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread _thread;
    /// <summary>
    /// Filled by the test thread and emptied by the server thread, which alone uses the socket
    /// after the start.
    /// </summary>
    private readonly ConcurrentQueue<byte[]> _raw = new();
    /// <summary>
    /// A fixed seed and use on one thread keep the sequence of random draws the same between runs.
    /// </summary>
    private readonly Random _rng = new(17);
    private readonly double _loss;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _stop;
    private EndPoint? _remote;

    public KcpEchoServer(double loss)
    {
        _loss = loss;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "kcp echo" };
        // Started last, because Run needs the bound socket and the fields set above.
        _thread.Start();
    }

    public int Port { get; }

    /// <summary>
    /// Volatile because the test thread switches it while the server thread is running.
    /// </summary>
    public volatile bool Deaf;

    /// <summary>
    /// Only queues the datagram. Run can send it only once a peer has been heard, so connect first.
    /// </summary>
    public void SendRaw(byte[] datagram) => _raw.Enqueue(datagram);

    private void Run()
    {
        // Both ends must use the same conversation number, or KCP rejects the segments.
        var kcp = new KcpEngine(KcpClient.Conversation, Output, () => (uint)_clock.ElapsedMilliseconds);
        kcp.NoDelay(0, 10, 2, 1);
        // In stream mode message boundaries are not kept, so the echo passes on chunks as they
        // come and leaves the framing to the client.
        kcp.StreamMode = true;
        var buffer = new byte[65536];
        // Ends the thread after 60 s even if Dispose is never called.
        var deadline = Environment.TickCount64 + 60_000;
        while (!_stop && Environment.TickCount64 < deadline)
        {
            while (_raw.TryDequeue(out var raw) && _remote is not null)
                _socket.SendTo(raw, _remote);
            // Waits up to 1000 microseconds, then empties the socket before the engine is updated.
            while (_socket.Poll(1000, SelectMode.SelectRead))
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try
                {
                    n = _socket.ReceiveFrom(buffer, ref from);
                }
                catch (SocketException)
                {
                    // A datagram sent earlier to a closed port can surface here as an error; the
                    // server must outlive it.
                    continue;
                }
                // Noted before the drop check, so even a lost or ignored datagram reveals the
                // peer's address.
                _remote = from;
                // NextDouble stays below 1 and is never negative, so a loss of 0 drops nothing.
                if (Deaf || _rng.NextDouble() < _loss)
                    continue;
                kcp.Input(buffer, 0, n);
                int size;
                while ((size = kcp.Recv(buffer, 0, buffer.Length)) > 0)
                    kcp.Send(buffer, 0, size);
            }
            kcp.Update();
        }
    }

    private void Output(byte[] data, int length)
    {
        if (_remote is null || Deaf || _rng.NextDouble() < _loss)
            return;
        // Loss is drawn again on the way out: at 0.1 a datagram and its reply both get through
        // with a chance of 0.9 × 0.9 = 0.81.
        _socket.SendTo(data, 0, length, SocketFlags.None, _remote);
    }

    public void Dispose()
    {
        _stop = true;
        // The thread is given time to leave its loop before the socket it uses is disposed.
        _thread.Join(2000);
        _socket.Dispose();
    }
}
