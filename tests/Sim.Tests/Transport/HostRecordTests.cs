/*
 * Covers NetworkHost, the record of one remote host: its connections by link type, the gate that
 * decides whether a message may go out, the reconnect window and the warning count. The
 * connections come from a real TCP pair, and the moving clock of the base class drives the limit
 * on log warnings.
 */
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Connection;

namespace Sim.Tests.Transport;

public sealed class HostRecordTests : TransportTestBase
{
    [Fact]
    public void A_host_keeps_one_connection_per_link_type()
    {
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        var host = new NetworkHost(7, server);

        // Both ends of the pair are of type TCP, so the client end serves as a second connection
        // of a type already taken. The first one must stay in place.
        host.AddConnection(client);

        Assert.Same(server, Assert.Single(host.Connections));
        Assert.Contains("error:NetworkHostTableEntry: Attempt to add connection of type TCP to hostId 7 that already has a connection of that type.  Add operation ignored.", Sink.Lines);
        Assert.True(host.PrimaryConnected);
    }

    [Fact]
    public void The_send_gate_follows_pause_gameplay_traffic_and_the_link_with_dual_on_tcp()
    {
        (_, NetworkConnectionTcp server) = TcpPair();
        var host = new NetworkHost(7, server);
        MessageData control = Message(MessageType.Control, 1);
        MessageData input = Message(MessageType.Input, 1);

        // Control traffic needs just a link of the type asked for. The host has TCP alone, which
        // satisfies TCP and DualKcpTcp but not KCP.
        Assert.True(host.CanSend(control, NetworkType.TCP, null));
        Assert.True(host.CanSend(control, NetworkType.DualKcpTcp, null));
        Assert.False(host.CanSend(control, NetworkType.KCP, null));

        Assert.False(host.CanSend(input, NetworkType.TCP, null));
        // Gameplay traffic stays blocked until external traffic is enabled, unless the provider
        // allows its object type, here 77. A paused client blocks even control messages.
        Assert.True(host.CanSend(input, NetworkType.TCP, new Allow(77)));
        host.ExternalTrafficEnabled = true;
        Assert.True(host.CanSend(input, NetworkType.TCP, null));

        host.ClientIsPaused = true;
        Assert.False(host.CanSend(control, NetworkType.TCP, null));
        control.Free();
        input.Free();
    }

    [Fact]
    public void A_blocked_gameplay_message_is_warned_about_at_most_once_per_10_seconds()
    {
        (_, NetworkConnectionTcp server) = TcpPair();
        var host = new NetworkHost(7, server);
        MessageData input = Message(MessageType.Input, 1);
        int Warnings() => Sink.Lines.Count(l => l.StartsWith("warn:[NetworkServerNetty] TCP Unable to send packet with Type 77, MsgType Input", StringComparison.Ordinal));

        // The calls run from 0 to 4900 ms and the clock ends at 5000. Adding 5001 makes it 10001
        // ms after the first warning, just past the limit.
        for (int i = 0; i < 50; i++)
        {
            host.CanSend(input, NetworkType.TCP, null);
            Clock.AdvanceMs(100);
        }

        Assert.Equal(1, Warnings());
        Clock.AdvanceMs(5001);
        host.CanSend(input, NetworkType.TCP, null);
        Assert.Equal(2, Warnings());
        input.Free();
    }

    [Fact]
    public void Reconnect_window_warning_count_and_removal()
    {
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        var host = new NetworkHost(7, server) { ExternalTrafficEnabled = true };
        Assert.Equal(120000, host.ReconnectionTime());

        // Starting a reconnect closes and detaches the link and stops gameplay traffic, but
        // PrimaryConnection still refers to the closed one.
        host.StartReconnect();
        Assert.Equal((true, false, 0), (host.Reconnecting, host.ExternalTrafficEnabled, host.Connections.Count));
        Assert.Same(server, host.PrimaryConnection);
        Assert.False(server.IsConnected());
        host.ReconnectEndTime = 5000;
        Assert.Equal(5000, host.ReconnectionTime());
        host.CompleteReconnect();
        Assert.Equal((false, 0, DateTime.MaxValue), (host.Reconnecting, host.ReconnectEndTime, host.ReconnectStartTime));

        // Removing with nothing added must leave no debt: a single add afterwards has to raise the
        // warning state.
        host.RemoveWarnCount();
        Assert.False(host.WarnState);
        host.AddWarnCount();
        Assert.True(host.WarnState);

        host.AddConnection(client);
        // Removal just detaches: the connection stays open, unlike in StartReconnect, so closing
        // it is left to the caller.
        host.RemoveConnection(NetworkType.TCP);
        Assert.Empty(host.Connections);
        Assert.True(client.IsConnected());
    }

    private sealed class Allow(int objectType) : INetworkMessageProvider
    {
        public bool CanSend(int type) => type == objectType;
    }
}
