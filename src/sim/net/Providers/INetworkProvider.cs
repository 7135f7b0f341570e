using Corvid.MessageControl;

namespace Corvid.Network;

/// <summary>
/// The framework core's view of its network layer. Received envelopes stay the provider's: it returns them to
/// the pool after the events return, so a handler that keeps one keeps a clone.
/// </summary>
public interface INetworkProvider
{
    int HostId { get; }

    event Action OnStartNetwork;

    event Action OnRestartNetwork;

    event Action<MessageData> OnPacketReceive;

    event Action<MessageData> OnInternalPacketReceive;

    INetworkClient ClientInterface { get; }

    INetworkServer ServerInterface { get; }

    INetworkProviderInternal Internal { get; }

    /// <summary>Sends on the given link; the envelope stays the caller's.</summary>
    void SendPacket(MessageData packet, NetworkType linkType);

    void Initialize();

    void Update();

    void UpdatePost();

    void Shutdown();
}
