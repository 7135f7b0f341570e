using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// The local backend's default ports (stream gate 7100, HTTP 8080, files 8090, game server 7001 on TCP and UDP),
/// held by a program that is not the game's backend: it accepts connections, counts them and never answers.
/// </summary>
internal sealed class DefaultPorts : IDisposable
{
    public static readonly int[] Tcp = [7100, 8080, 8090, 7001];
    public const int Udp = 7001;

    private readonly List<Socket> m_sockets = new();
    private readonly List<Socket> m_accepted = new();
    private int m_connections;

    private DefaultPorts()
    {
    }

    /// <summary>Every port was free and is now held; null (nothing held) when one of them is taken.</summary>
    public static DefaultPorts? TryHold()
    {
        var held = new DefaultPorts();
        try
        {
            foreach (var port in Tcp)
            {
                var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                held.m_sockets.Add(listener);
                listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
                listener.Listen(16);
            }
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            held.m_sockets.Add(udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, Udp));
        }
        catch (SocketException)
        {
            held.Dispose();
            return null;
        }
        foreach (var listener in held.m_sockets.Where(s => s.SocketType == SocketType.Stream))
            _ = held.AcceptAsync(listener);
        return held;
    }

    /// <summary>Whether the ports are free right now (taken and given back at once).</summary>
    public static bool AreFree()
    {
        using var probe = TryHold();
        return probe is not null;
    }

    /// <summary>Connections anyone made to the held TCP ports.</summary>
    public int Connections => Volatile.Read(ref m_connections);

    private async Task AcceptAsync(Socket listener)
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptAsync().ConfigureAwait(false);
                Interlocked.Increment(ref m_connections);
                lock (m_accepted)
                    m_accepted.Add(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed with the holder.
        }
    }

    public void Dispose()
    {
        foreach (var socket in m_sockets)
            socket.Dispose();
        lock (m_accepted)
        {
            foreach (var socket in m_accepted)
                socket.Dispose();
        }
    }
}
