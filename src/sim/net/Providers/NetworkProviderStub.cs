/*
 * Keeps callers of the network layer working with no network: sends and updates do nothing, and
 * the client and server it hands out are stubs too. Only the start event stores its handlers.
 */
using Corvid.MessageControl;
using Corvid.Network.Client;
using Corvid.Network.Server;

namespace Corvid.Network;

/// <summary>The offline provider: no links; <see cref="Initialize"/> reports the network as started at once.</summary>
public class NetworkProviderStub : INetworkProvider, INetworkProviderInternal
{
    private readonly NetworkServerStub m_serverStub = new();

    public event Action? OnStartNetwork;

    public event Action? OnRestartNetwork
    {
        // Discards the handler, so subscribing is harmless but never leads to a call.
        add { }
        remove { }
    }

    public event Action<MessageData>? OnPacketReceive
    {
        add { }
        remove { }
    }

    public event Action<MessageData>? OnInternalPacketReceive
    {
        add { }
        remove { }
    }

    /// <summary>
    /// Same host id as NetworkConnectionId.InvalidConnectionId.
    /// </summary>
    public int HostId => -1;

    public INetworkClient ClientInterface { get; } = new NetworkClientStub();

    public INetworkServer ServerInterface => m_serverStub;

    public INetworkProviderInternal Internal => this;

    public void SendPacket(MessageData packet, NetworkType linkType)
    {
    }

    /// <summary>
    /// Handlers run inside this call, so subscribe first; a second call raises the event again.
    /// </summary>
    public void Initialize() => OnStartNetwork?.Invoke();

    public void Update()
    {
    }

    public void UpdatePost()
    {
    }

    public void Shutdown()
    {
    }

    public void EnableExternalTraffic(int hostId)
    {
    }
}
