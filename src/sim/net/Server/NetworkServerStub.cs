/*
 * Answers each server call as if no host existed; it holds no state, so calls may come in any
 * order and registered providers are not kept or consulted.
 */
namespace Corvid.Network.Server;

/// <summary>The server interface of a provider that serves no clients; its events are never raised.</summary>
public class NetworkServerStub : INetworkServer
{
    public event Action<int>? OnHostDisconnect
    {
        add { }
        remove { }
    }

    public event Action<int, bool>? OnHostReconnectStatusChange
    {
        add { }
        remove { }
    }

    public event Action<int, bool>? OnHostPause
    {
        add { }
        remove { }
    }

    public void RegisterAuthProvider(INetworkAuthProvider provider)
    {
    }

    public void RegisterSecurityProvider(INetworkSecurityProvider provider)
    {
    }

    public void RegisterHostProvider(INetworkHostProvider provider)
    {
    }

    public void RegisterMessageProvider(INetworkMessageProvider provider)
    {
    }

    /// <summary>
    /// Builds a new empty list on each call, so callers can change the result without affecting one
    /// another.
    /// </summary>
    public List<NetLinkStats> GetNetStats() => [];

    public void Disconnection(int hostId)
    {
    }

    /// <summary>
    /// Zero for any name, so the result cannot show whether a statistic exists.
    /// </summary>
    public int GetInternalStat(string statName) => 0;

    public int ConnectionsCount() => 0;

    public void EnableExternalTraffic(int hostId)
    {
    }

    /// <summary>
    /// Agrees with the zero from ConnectionsCount.
    /// </summary>
    public bool HasConnection(int hostId) => false;
}
