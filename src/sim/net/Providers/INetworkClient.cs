using System.Net;
using Corvid.Network.Client;
using Corvid.Network.NetworkAccess;

namespace Corvid.Network;

/// <summary>The client side of a network provider: connecting to one game server and the queries about that link.</summary>
public interface INetworkClient
{
    void RegisterAccessMonitor(INetworkAccessMonitor monitor);

    /// <summary>Entries are "host:port"; the second, when given, is where the secondary links connect.</summary>
    void ConnectToServer(List<string> iPEndPoints, string serverId, string playerId, string authToken);

    void ConnectToServer(IPEndPoint address, IPEndPoint? addressSecondary, string serverId, string playerId, string authToken);

    void RegisterMessageProvider(INetworkMessageProvider provider);

    void KeepaliveToServer(int keepaliveAt);

    void DisconnectFromServer();

    bool ConnectedToServer { get; }

    void Pause();

    void Unpause();

    void Stop();

    ConnectionState ConnectionState { get; }

    bool Paused { get; }

    List<NetLinkStats> GetNetStats();

    int GetInternalStat(string statName);

    void EnableExternalTraffic(int hostId);

    List<int> GetPing();
}
