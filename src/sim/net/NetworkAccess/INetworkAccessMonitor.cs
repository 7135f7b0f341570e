namespace Corvid.Network.NetworkAccess;

/// <summary>Source of network-access changes; the client reconnects when one is reported.</summary>
public interface INetworkAccessMonitor
{
    NetworkAccessType PreviousAccessType { get; }

    NetworkAccessType CurrentAccessType { get; }

    event Action<NetworkAccessType> OnAccessChange;

    void Update();
}
