namespace Corvid.Network;

/// <summary>The server side of a network provider, as the framework core reaches it.</summary>
public interface INetworkServer
{
    void RegisterAuthProvider(INetworkAuthProvider provider);

    void RegisterSecurityProvider(INetworkSecurityProvider provider);

    void RegisterHostProvider(INetworkHostProvider provider);

    void RegisterMessageProvider(INetworkMessageProvider provider);

    List<NetLinkStats> GetNetStats();

    void Disconnection(int hostId);

    int GetInternalStat(string statName);

    int ConnectionsCount();

    void EnableExternalTraffic(int hostId);

    bool HasConnection(int hostId);
}
