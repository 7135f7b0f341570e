namespace Corvid.Network;

/// <summary>A server provider's source of host ids and its notice of hosts leaving.</summary>
public interface INetworkHostProvider
{
    int AllocateHostId(string playerId);

    void ReleaseHostId(int hostId);
}
