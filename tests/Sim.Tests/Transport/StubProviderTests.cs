/*
 * Checks that the offline provider can be used wherever the network is expected: it reports a
 * start, and its client, server and access monitor answer with neutral defaults instead of
 * failing.
 */
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.Network.NetworkAccess;
using Corvid.Network.Server;

namespace Sim.Tests.Transport;

public sealed class StubProviderTests : TransportTestBase
{
    [Fact]
    public void The_offline_provider_reports_the_network_started_and_answers_defaults()
    {
        var provider = new NetworkProviderStub();
        int started = 0;
        // Subscribed before Initialize, so that a start reported during that call is counted.
        provider.OnStartNetwork += () => started++;
        MessageData message = Message(MessageType.Direct, 4);
        // A snapshot from before the send: the stub has to leave the message as it was, and the
        // caller still owns and frees it.
        byte[] before = Bytes(message);

        provider.Initialize();
        provider.SendPacket(message, NetworkType.TCP);

        Assert.Equal(1, started);
        Assert.Equal(-1, provider.HostId);
        Assert.Same(provider, provider.Internal);
        Assert.Equal(before, Bytes(message));
        INetworkClient client = provider.ClientInterface;
        Assert.Equal((ConnectionState.Uninitialized, false, false), (client.ConnectionState, client.Paused, client.ConnectedToServer));
        Assert.Empty(client.GetNetStats());
        Assert.Empty(client.GetPing());
        Assert.Equal(0, client.GetInternalStat(DualKcpTcpConst.TcpFirstStatName));
        INetworkServer server = provider.ServerInterface;
        Assert.IsType<NetworkServerStub>(server);
        Assert.Equal((0, false, 0), (server.ConnectionsCount(), server.HasConnection(1), server.GetNetStats().Count));
        var monitor = new NetworkAccessMonitorStub();
        Assert.Equal((NetworkAccessType.LAN, NetworkAccessType.LAN), (monitor.PreviousAccessType, monitor.CurrentAccessType));
        message.Free();
    }
}
