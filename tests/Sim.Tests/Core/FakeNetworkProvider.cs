using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.Network.Server;

namespace Sim.Tests.Core;

/// <summary>
/// A network provider without sockets: it keeps a clone of every envelope sent, and when linked to a peer
/// queues that clone for the peer, which raises it in its next <see cref="Deliver"/> (or its <see cref="Update"/>).
/// </summary>
internal sealed class FakeNetworkProvider : INetworkProvider, INetworkProviderInternal
{
    private readonly Queue<MessageData> m_inbox = new();

    public FakeNetworkProvider(int hostId = 1, bool stampSender = true)
    {
        HostId = hostId;
        StampSender = stampSender;
    }

    public event Action? OnStartNetwork;

    public event Action? OnRestartNetwork;

    public event Action<MessageData>? OnPacketReceive;

    public event Action<MessageData>? OnInternalPacketReceive;

    public int HostId { get; set; }

    /// <summary>A client provider writes its own host id into what it sends, as the network client does.</summary>
    public bool StampSender { get; }

    public FakeNetworkProvider? Peer { get; set; }

    /// <summary>Raise the start of the network inside <see cref="Initialize"/>, as the offline provider does.</summary>
    public bool StartOnInitialize { get; set; }

    public List<(MessageData Message, NetworkType Link)> Sent { get; } = [];

    public List<int> TrafficEnabled { get; } = [];

    public INetworkClient ClientInterface { get; } = new NetworkClientStub();

    public INetworkServer ServerInterface { get; } = new NetworkServerStub();

    public INetworkProviderInternal Internal => this;

    public int Initializes { get; private set; }

    public int Shutdowns { get; private set; }

    public static (FakeNetworkProvider Client, FakeNetworkProvider Server) Pair(int clientHostId = 1)
    {
        var client = new FakeNetworkProvider(clientHostId);
        var server = new FakeNetworkProvider(-1, stampSender: false);
        client.Peer = server;
        server.Peer = client;
        return (client, server);
    }

    public void SendPacket(MessageData packet, NetworkType linkType)
    {
        MessageData copy = packet.Clone();
        if (StampSender)
        {
            copy.HostId = HostId;
        }

        Sent.Add((copy, linkType));
        Peer?.m_inbox.Enqueue(copy.Clone());
    }

    public void Initialize()
    {
        Initializes++;
        if (StartOnInitialize)
        {
            OnStartNetwork?.Invoke();
        }
    }

    public void Update() => Deliver();

    public void UpdatePost()
    {
    }

    public void Shutdown() => Shutdowns++;

    public void EnableExternalTraffic(int hostId) => TrafficEnabled.Add(hostId);

    public void RaiseStart() => OnStartNetwork?.Invoke();

    public void RaiseRestart() => OnRestartNetwork?.Invoke();

    /// <summary>Raises every queued envelope, internal ones to the internal subscribers, and frees it afterwards.</summary>
    public int Deliver()
    {
        int count = 0;
        while (m_inbox.TryDequeue(out MessageData? message))
        {
            Receive(message);
            count++;
        }

        return count;
    }

    /// <summary>Raises an envelope as received and frees it, as the network client does.</summary>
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

    public IEnumerable<MessageData> SentOfType(MessageType type) => Sent.Where(s => s.Message.MsgType == type).Select(s => s.Message);
}
