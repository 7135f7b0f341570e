namespace Corvid.Network.Client;

/// <summary>The secondary links a client asked for and what the server granted; shared by the client and its TCP connector.</summary>
public class ClientConnectInfo
{
    public bool RequestUdpLConnection { get; set; }

    public bool RequestKcpConnection { get; set; }

    public int UdpLLocalPort { get; set; }

    public int KcpLocalPort { get; set; }

    public bool HasUdpLConnection { get; set; }

    public bool HasKcpConnection { get; set; }

    public int UdpLRemotePort { get; set; }

    public int KcpRemotePort { get; set; }

    public string UdpLAuthToken { get; set; } = string.Empty;

    public string KcpAuthToken { get; set; } = string.Empty;

    /// <summary>Clears what was granted; the requests and local ports stay.</summary>
    public void Reset()
    {
        HasUdpLConnection = false;
        HasKcpConnection = false;
        UdpLRemotePort = 0;
        KcpRemotePort = 0;
        UdpLAuthToken = string.Empty;
        KcpAuthToken = string.Empty;
    }

    public string GetRequestsString()
    {
        string text = string.Empty;
        if (RequestUdpLConnection)
        {
            text += "UDP Lossy";
        }

        if (RequestKcpConnection)
        {
            text += (text.Length > 0 ? ", " : string.Empty) + "KCP";
        }

        return text.Length == 0 ? "none." : text;
    }
}
