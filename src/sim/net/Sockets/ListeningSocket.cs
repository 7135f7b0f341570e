using System.Net;
using System.Net.Sockets;

namespace Corvid.Network.Sockets;

/// <summary>The server side's accepting TCP socket; an accepted socket becomes the external socket of a new TCP connection.</summary>
public class ListeningSocket : IDisposable
{
    private readonly IPEndPoint m_listeningAddr;
    private readonly Socket m_socket;

    public ListeningSocket(IPEndPoint localEndPoint)
    {
        ArgumentNullException.ThrowIfNull(localEndPoint);
        m_listeningAddr = localEndPoint;
        m_socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    }

    /// <summary>The bound endpoint, with the port the system chose when 0 was asked for.</summary>
    public IPEndPoint LocalEndPoint => m_socket.LocalEndPoint as IPEndPoint ?? m_listeningAddr;

    public void Start()
    {
        m_socket.Bind(m_listeningAddr);
        m_socket.Listen(10);
    }

    /// <summary>An accepted platform socket, or none when no client is waiting.</summary>
    public Socket? PollForConnection()
    {
        try
        {
            return m_socket.Poll(10, SelectMode.SelectRead) ? m_socket.Accept() : null;
        }
        catch (Exception e)
        {
            DLog.LogError("Exception while polling or accepting connection: " + e.Message);
            return null;
        }
    }

    public void Shutdown() => m_socket.Close();

    public void Dispose()
    {
        m_socket.Dispose();
        GC.SuppressFinalize(this);
    }
}
