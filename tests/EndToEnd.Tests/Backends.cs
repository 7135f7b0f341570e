using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>Switches for the embedded backend: its ports on loopback and the faults a test asks for.</summary>
internal static class Backends
{
    /// <summary>Every service on a port the system picks, so runs never meet another backend.</summary>
    public const string AnyPorts = "--gate-port 0 --http-port 0 --files-port 0 --port 0";

    /// <summary>Fixed free ports, for a backend that starts late (the client must know its addresses beforehand).</summary>
    public static string FreePorts()
    {
        var ports = new List<int>();
        var held = new List<Socket>();
        try
        {
            while (ports.Count < 4)
            {
                // The game server listens on TCP and UDP with one number: take numbers free for both.
                var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                tcp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                held.Add(tcp);
                var port = ((IPEndPoint)tcp.LocalEndPoint!).Port;
                var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                try
                {
                    udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                    held.Add(udp);
                    ports.Add(port);
                }
                catch (SocketException)
                {
                    udp.Dispose();
                }
            }
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
        return string.Format(CultureInfo.InvariantCulture, "--gate-port {0} --http-port {1} --files-port {2} --port {3}", ports[0], ports[1], ports[2], ports[3]);
    }
}
