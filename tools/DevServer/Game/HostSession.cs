using System.Net;
using Corvid.Network;
using Corvid.Network.Connection;

namespace DevServer.Game;

/// <summary>What the game server keeps about one client host beside its framework host record.</summary>
public sealed class HostSession
{
    public HostSession(int hostId, NetworkConnectionTcp primary, string playerId, string primaryToken, long joinedAt)
    {
        Host = new NetworkHost(hostId, primary);
        Tcp = primary;
        PlayerId = playerId;
        PrimaryToken = primaryToken;
        JoinedAt = joinedAt;
    }

    public NetworkHost Host { get; }

    public int HostId => Host.HostId;

    public string PlayerId { get; }

    /// <summary>The token the host authenticated with; a reconnect must present it again.</summary>
    public string PrimaryToken { get; }

    public NetworkConnectionTcp? Tcp { get; set; }

    public NetworkConnectionKCP? Kcp { get; set; }

    public NetworkConnectionUdpL? Udp { get; set; }

    public string KcpToken { get; set; } = string.Empty;

    public string UdpToken { get; set; } = string.Empty;

    public SocketAddress? KcpAddress { get; set; }

    public SocketAddress? UdpAddress { get; set; }

    public bool KcpAuthorised { get; set; }

    public bool UdpAuthorised { get; set; }

    /// <summary>Framework-clock timestamp of the latest join or reconnect.</summary>
    public long JoinedAt { get; set; }

    public long ReconnectStartedAt { get; set; }

    public int Reconnects { get; set; }

    public bool KillDone { get; set; }

    /// <summary>Set by a link error; acted on after the pass over the host's links.</summary>
    public bool LinkLost { get; set; }

    public string? RemoveReason { get; set; }

    public bool Authorised(NetworkConnectionBase connection) =>
        ReferenceEquals(connection, Tcp) || (ReferenceEquals(connection, Kcp) && KcpAuthorised) || (ReferenceEquals(connection, Udp) && UdpAuthorised);

    public bool SecondariesComplete => (Kcp is null || KcpAuthorised) && (Udp is null || UdpAuthorised);

    /// <summary>
    /// Adds the links <see cref="Links"/> gives, in its order, to <paramref name="into"/>: the passes run every tick for
    /// every host, and an iterator each was most of what the server allocated.
    /// </summary>
    public void AddLinksTo(List<NetworkConnectionBase> into)
    {
        if (Tcp is not null)
        {
            into.Add(Tcp);
        }

        if (Udp is not null)
        {
            into.Add(Udp);
        }

        if (Kcp is not null)
        {
            into.Add(Kcp);
        }
    }

    public IEnumerable<NetworkConnectionBase> Links()
    {
        if (Tcp is not null)
        {
            yield return Tcp;
        }

        if (Udp is not null)
        {
            yield return Udp;
        }

        if (Kcp is not null)
        {
            yield return Kcp;
        }
    }
}
