namespace Corvid.Network;

/// <summary>Lets single gameplay object types through while gameplay traffic is off.</summary>
public interface INetworkMessageProvider
{
    bool CanSend(int objectType);
}
