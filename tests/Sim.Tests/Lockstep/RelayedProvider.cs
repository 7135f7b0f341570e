/*
 * Connects a client to the relay without a network. Outgoing packets are copied, kept in Sent for
 * the tests and posted to the relay, which puts clones into the Inbox of each joined host, the
 * sender's included. Update empties that queue through Receive, which raises the matching event;
 * tests may also call Receive directly to skip the relay and the wait.
 */
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.Network.Server;

namespace Sim.Tests.Lockstep;

/// <summary>One host's network provider on a <see cref="LockstepRelay"/>: what it sends goes to the relay, what the relay delivers arrives at its next update.</summary>
internal sealed class RelayedProvider : INetworkProvider, INetworkProviderInternal
{
    private readonly LockstepRelay m_relay;

    public RelayedProvider(LockstepRelay relay, int hostId)
    {
        m_relay = relay;
        HostId = hostId;
    }

    public event Action? OnStartNetwork;

    public event Action? OnRestartNetwork;

    public event Action<MessageData>? OnPacketReceive;

    public event Action<MessageData>? OnInternalPacketReceive;

    public int HostId { get; }

    public Queue<MessageData> Inbox { get; } = new();

    public List<MessageData> Sent { get; } = [];

    public INetworkClient ClientInterface { get; } = new NetworkClientStub();

    public INetworkServer ServerInterface { get; } = new NetworkServerStub();

    public INetworkProviderInternal Internal => this;

    /// <summary>
    /// The caller keeps its packet. Sent needs a clone of its own because the relay changes the
    /// host id of the copy it is given and frees it.
    /// </summary>
    public void SendPacket(MessageData packet, NetworkType linkType)
    {
        MessageData copy = packet.Clone();
        Sent.Add(copy.Clone());
        m_relay.Post(this, copy);
    }

    public void Initialize()
    {
    }

    public void Update()
    {
        while (Inbox.TryDequeue(out MessageData? message))
        {
            Receive(message);
        }
    }

    /// <summary>
    /// Takes over the message: it is freed once the handlers return, even if one throws or none is
    /// attached.
    /// </summary>
    public void Receive(MessageData message)
    {
        try
        {
            if (message.MsgType == MessageType.Internal)
            {
                OnInternalPacketReceive?.Invoke(message);
            }
            else
            {
                OnPacketReceive?.Invoke(message);
            }
        }
        finally
        {
            message.Free();
        }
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

    public void RaiseStart() => OnStartNetwork?.Invoke();

    public void RaiseRestart() => OnRestartNetwork?.Invoke();
}
