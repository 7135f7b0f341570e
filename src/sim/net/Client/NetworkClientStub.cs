using System.Net;
using Corvid.Network.NetworkAccess;

namespace Corvid.Network.Client;

/// <summary>The client interface of the offline provider: never connected, every query answers its default.</summary>
public class NetworkClientStub : INetworkClient
{
    public bool ConnectedToServer => false;

    public ConnectionState ConnectionState => ConnectionState.Uninitialized;

    public bool Paused => false;

    public void RegisterAccessMonitor(INetworkAccessMonitor monitor)
    {
    }

    public void ConnectToServer(List<string> iPEndPoints, string serverId, string playerId, string authToken)
    {
    }

    public void ConnectToServer(IPEndPoint address, IPEndPoint? addressSecondary, string serverId, string playerId, string authToken)
    {
    }

    public void RegisterMessageProvider(INetworkMessageProvider provider)
    {
    }

    public void KeepaliveToServer(int keepaliveAt)
    {
    }

    public void DisconnectFromServer()
    {
    }

    public void Pause()
    {
    }

    public void Unpause()
    {
    }

    public void Stop()
    {
    }

    public List<NetLinkStats> GetNetStats() => [];

    public int GetInternalStat(string statName) => 0;

    public void EnableExternalTraffic(int hostId)
    {
    }

    /// <summary>No links, so no ping times: an empty list, so that a host showing pings also runs offline.</summary>
    public List<int> GetPing() => [];
}
