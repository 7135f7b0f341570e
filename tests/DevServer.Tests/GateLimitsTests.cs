using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DevServer.Gate;
using DevServer.Plexwire;
using gen.msg;
using Google.Protobuf;
using netutils;

namespace DevServer.Tests;

/// <summary>
/// The stream gate against slow and greedy clients: handshake and idle time-outs, connection limits in total and per
/// address, memory only for bytes that came.
/// </summary>
public sealed class GateLimitsTests : IDisposable
{
    private readonly List<TcpClient> m_sockets = new();
    private GateServer? m_gate;

    public void Dispose()
    {
        foreach (var socket in m_sockets)
            socket.Dispose();
        m_gate?.Stop();
    }

    private GateServer Start(int idleSeconds = 0, int maxConnections = 1024, int perAddress = 1024, int handshakeSeconds = 0)
    {
        var settings = new BackendSettings
        {
            GatePort = 0,
            HttpPort = 0,
            GateIdleTimeoutSeconds = idleSeconds,
            GateMaxConnections = maxConnections,
            GateMaxConnectionsPerAddress = perAddress,
            GateHandshakeTimeoutSeconds = handshakeSeconds,
        };
        m_gate = new GateServer(settings, new TokenStore(new string('F', 64)));
        m_gate.Start();
        return m_gate;
    }

    // Every 127.x.y.z is loopback here, so a client bound to 127.0.0.2 comes to the gate from a second address.
    private NetworkStream Connect(string from = "127.0.0.1")
    {
        var socket = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        m_sockets.Add(socket);
        socket.Connect(IPAddress.Loopback, m_gate!.Port);
        return socket.GetStream();
    }

    private static void SendFrame(NetworkStream stream, byte[] body)
    {
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        stream.Write(frame);
    }

    private static byte[] Packet(IMessage message, params string[] metadata)
    {
        var packet = new RawPacket { Version = 1, SequenceID = 1 };
        packet.Metadata.Add(metadata);
        packet.RawAny.Add(new RawAny { Uri = message.Descriptor.FullName, Raw = message.ToByteString(), PassThrough = "p1" });
        return packet.ToByteArray();
    }

    private static byte[] HandshakePacket() => Packet(new Handshake { Cmd = GCmdType.Gnew, Src = GSrcType.Gclient }, "x-gate-client-ver", "1.0.0", "x-gate-channel", "dev");

    // The first message of the next answer, its flag bytes stripped.
    private static WireMessage Answer(NetworkStream stream)
    {
        stream.Socket.ReceiveTimeout = 20_000;
        var head = new byte[4];
        stream.ReadExactly(head);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
        stream.ReadExactly(body);
        return PacketFormat.Read(body, new PayloadCodec(null)).Messages[0];
    }

    private static GErrorCode Handshake(NetworkStream stream)
    {
        SendFrame(stream, HandshakePacket());
        return HandshakeResp.Parser.ParseFrom(Answer(stream).Body).Code;
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(10);
        }
    }

    // True when the gate closed the connection (the read sees its end).
    private static bool ClosedByGate(NetworkStream stream)
    {
        stream.Socket.ReceiveTimeout = 20_000;
        try
        {
            return stream.Read(new byte[16]) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    [Fact]
    public async Task AConnectionThatTricklesAFrameIsClosedAfterTheIdleTimeout()
    {
        var gate = Start(idleSeconds: 1);
        var stream = Connect();
        stream.Write(BitConverter.GetBytes(1000));
        // A byte now and then keeps the socket busy but never completes the frame.
        var trickle = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < 100; i++)
                {
                    stream.Write([0]);
                    await Task.Delay(100);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        });
        WaitFor(() => gate.ClosedIdle == 1, "the idle close");
        Assert.True(ClosedByGate(stream));
        WaitFor(() => gate.OpenConnections == 0, "the connection to go");
        await trickle;
    }

    [Fact]
    public void ConnectionsPastTheLimitAreRefusedAndAFreedPlaceIsTakenAgain()
    {
        var gate = Start(maxConnections: 2);
        Connect();
        Connect();
        WaitFor(() => gate.OpenConnections == 2, "two connections");
        var third = Connect();
        Assert.True(ClosedByGate(third));
        Assert.Equal(1, gate.RefusedConnections);

        m_sockets[0].Dispose();
        WaitFor(() => gate.OpenConnections == 1, "the first connection to go");
        Connect();
        WaitFor(() => gate.OpenConnections == 2, "a new connection");
        Assert.Equal(1, gate.RefusedConnections);
    }

    [Fact]
    public void AnAnnouncedFrameTakesMemoryOnlyForTheBytesThatCameAndGivesItBackOnClose()
    {
        var gate = Start();
        var announced = new BackendSettings().MaxFrameLength;
        for (var i = 0; i < 20; i++)
        {
            var stream = Connect();
            stream.Write(BitConverter.GetBytes(announced));
            stream.Write(new byte[10]);
        }
        WaitFor(() => gate.OpenConnections == 20 && gate.BufferedBytes > 0, "the connections to start their frames");
        Thread.Sleep(200);
        // Each holds a small first buffer, not the 128 KiB it announced.
        Assert.InRange(gate.BufferedBytes, 1, 20 * 8192);

        foreach (var socket in m_sockets)
            socket.Dispose();
        WaitFor(() => gate.OpenConnections == 0, "the connections to close");
        Assert.Equal(0, gate.BufferedBytes);
    }

    // One address takes connections until the gate refuses it: it gets its share and no more, and a second address
    // still gets in and through the handshake. With the cap global alone, the first took every place.
    [Fact]
    public void OneAddressHoldingItsShareLeavesRoomForAnother()
    {
        var gate = Start(maxConnections: 4, perAddress: 2);
        var held = 0;
        while (held <= 4)
        {
            var stream = Connect();
            WaitFor(() => gate.OpenConnections + gate.RefusedConnections == held + 1, "the gate to take or refuse the connection");
            if (gate.RefusedConnections > 0)
            {
                Assert.True(ClosedByGate(stream));
                break;
            }
            held++;
        }
        Assert.Equal(2, held);

        var other = Connect("127.0.0.2");
        Assert.Equal(GErrorCode.Gsuccess, Handshake(other));
        Assert.Equal(3, gate.OpenConnections);

        // A place the first address gives back is its own again.
        m_sockets[0].Dispose();
        WaitFor(() => gate.OpenConnections == 2, "the first connection to go");
        Assert.Equal(GErrorCode.Gsuccess, Handshake(Connect()));
        Assert.Equal(1, gate.RefusedConnections);
    }

    // Connections that have not sent a whole handshake are closed at its deadline, whatever else they sent; one that
    // handshook, or asked the entry point on a plain connection, stays open under the idle time-out (none here).
    [Fact]
    public void ConnectionsWithoutAWholeHandshakeAreClosedAtItsDeadline()
    {
        var gate = Start(handshakeSeconds: 2);
        var handshook = Connect();
        Assert.Equal(GErrorCode.Gsuccess, Handshake(handshook));
        var plain = Connect();
        SendFrame(plain, Packet(new EntryPointRequest { AppVersion = "1.0.0" }));
        Assert.Equal(EntryPointResponse.Descriptor.FullName, Answer(plain).Uri);

        // Opened after the two above, so their deadlines pass first.
        var silent = Connect();
        var early = Connect();
        SendFrame(early, Packet(new GetResourceVersionRequest { AppVersion = "1.0.0" }));
        Assert.Equal(ErrorResponse.Descriptor.FullName, Answer(early).Uri);
        // A handshake that never comes whole.
        var partial = Connect();
        var handshake = HandshakePacket();
        var cut = new byte[handshake.Length + 3];
        BinaryPrimitives.WriteInt32LittleEndian(cut, handshake.Length);
        handshake.AsSpan(0, handshake.Length - 1).CopyTo(cut.AsSpan(4));
        partial.Write(cut);

        foreach (var stream in new[] { silent, early, partial })
            Assert.True(ClosedByGate(stream));
        WaitFor(() => gate.OpenConnections == 2, "the three to go");
        Assert.Equal((3, 0), (gate.ClosedWithoutHandshake, gate.ClosedIdle));

        SendFrame(handshook, Packet(new GetResourceVersionRequest { AppVersion = "1.0.0" }));
        Assert.Equal(GetResourceVersionResponse.Descriptor.FullName, Answer(handshook).Uri);
        SendFrame(plain, Packet(new EntryPointRequest { AppVersion = "1.0.0" }));
        Assert.Equal(EntryPointResponse.Descriptor.FullName, Answer(plain).Uri);
    }
}
