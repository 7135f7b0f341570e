namespace Corvid.Network;

/// <summary>What the framework core alone may ask of its network provider.</summary>
public interface INetworkProviderInternal
{
    /// <summary>Lets gameplay messages flow to and from the host.</summary>
    void EnableExternalTraffic(int hostId);
}
