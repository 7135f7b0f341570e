using System.Net.Sockets;
using DevServer.Gate;
using DevServer.Plexwire;

namespace DevServer.Tests;

/// <summary>The stream gate against slow and greedy clients: idle time-out, connection limit, memory only for bytes that came.</summary>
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

    private GateServer Start(int idleSeconds = 0, int maxConnections = 1024)
    {
        var settings = new BackendSettings { GatePort = 0, HttpPort = 0, GateIdleTimeoutSeconds = idleSeconds, GateMaxConnections = maxConnections };
        m_gate = new GateServer(settings, new TokenStore(new string('F', 64)));
        m_gate.Start();
        return m_gate;
    }

    private NetworkStream Connect()
    {
        var socket = new TcpClient("127.0.0.1", m_gate!.Port);
        m_sockets.Add(socket);
        return socket.GetStream();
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
}
