/*
 * Puts the game server under odd input on its real ports: empty datagrams, thousands of
 * connections that never authenticate, and an oversized frame announcement. Raw sockets opened by
 * OpenRaw play the idle connections, while the base class supplies the server and the framework
 * clients. Everything runs on the test thread, so the server accepts, refuses or notices a close
 * only when Update or one of the pump methods runs. The server's counters then show what it did.
 */
using System.Net;
using System.Net.Sockets;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using DevServer.Game;

namespace DevServer.Tests;

/// <summary>The game server's ports against odd datagrams and crowds of connections that never authenticate.</summary>
public sealed class GameServerLimitsTests : GameServerTestBase, IDisposable
{
    // The flood comes from another loopback address than the real client, as an attacker's would.
    private static readonly IPAddress s_flooder = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// Kept in the order of opening; CloseRaw takes from the front, so the oldest connections go
    /// first.
    /// </summary>
    private readonly List<Socket> m_raw = [];

    public new void Dispose()
    {
        // The count is read once, before the list starts to shrink, so this closes them all ahead
        // of the server's stop in the base.
        CloseRaw(m_raw.Count);
        base.Dispose();
    }

    [Fact]
    public void Empty_datagrams_on_the_port_are_dropped_and_counted_and_the_kcp_exchanges_behind_them_go_through()
    {
        StartServer();
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var port = new IPEndPoint(IPAddress.Loopback, Server.Port);

        // One before the client's secondary links authorise over it, one between two exchanges.
        stranger.SendTo([], port);
        NetworkClient client = ConnectAndWait(kcp: true, udp: true);
        HostSession session = Server.FindHost(client.HostId)!;
        Assert.True(session.KcpAuthorised && session.UdpAuthorised, "both secondary links should be authorised");
        InitializeState(client);
        stranger.SendTo([], port);
        var atServer = new List<int>();
        // Gameplay(7) puts its number in SeqNum, so the list shows which message arrived and how
        // often.
        Server.OnGameplayMessage += (_, m) => atServer.Add(m.SeqNum);
        MessageData message = Gameplay(7);
        client.SendPacket(message, NetworkType.KCP);
        message.Free();

        Assert.True(PumpUntil(() => atServer.Count == 1, 400), "the message on the KCP link should reach the server");
        Assert.Equal([7], atServer);
        // One empty datagram came before the client and one after; neither may also count as
        // unknown.
        Assert.Equal(2, Server.EmptyDatagrams);
        Assert.Equal(0, Server.UnknownDatagrams);
    }

    [Fact]
    public void A_flood_of_idle_connections_from_one_address_is_held_to_its_cap_a_client_still_joins_and_the_memory_comes_back()
    {
        var options = new GameServerOptions();
        StartServer(options);
        Pump();
        // Measured after the start and one pump, so the server's own set-up is not charged to the
        // flood.
        long start = ManagedBytes();
        const int flood = 3000;

        OpenRaw(flood, s_flooder);

        Assert.Equal(options.MaxUnauthenticatedPerAddress, Server.PendingLinks);
        Assert.Equal(flood - options.MaxUnauthenticatedPerAddress, Server.RefusedConnections);
        // The links kept hold small buffers until they authenticate.
        Assert.InRange(ManagedBytes() - start, long.MinValue, 8L << 20);
        // The client connects from another address than the flood, so the flood's full share does
        // not block it. Once authenticated it no longer counts as pending, which leaves the number
        // at the cap.
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        Assert.Equal(ConnectionState.Connected, client.ConnectionState);
        Assert.Equal(options.MaxUnauthenticatedPerAddress, Server.PendingLinks);

        client.DisconnectFromServer();
        CloseRaw(flood);
        Assert.True(PumpUntil(() => Server.PendingLinks == 0 && Server.Hosts.Count == 0, 400), "every connection should be gone");
        client.Shutdown();
        // The allowance falls from 8 MiB during the flood to 2 MiB after it. The lower bound is
        // open because a collection may leave less memory in use than at the start.
        Assert.InRange(ManagedBytes() - start, long.MinValue, 2L << 20);
    }

    [Fact]
    public void The_total_cap_holds_connections_from_many_addresses_and_a_freed_place_is_taken_again()
    {
        StartServer(new GameServerOptions { MaxUnauthenticatedPerAddress = 8, MaxUnauthenticated = 20 });
        for (int a = 2; a <= 5; a++)
        {
            OpenRaw(10, IPAddress.Parse("127.0.0." + a));
        }

        // 8 from the first two addresses, 4 from the third, none from the fourth.
        Assert.Equal(20, Server.PendingLinks);
        // Of the 40 opened, the four addresses have 2, 2, 6 and 10 refused.
        Assert.Equal(20, Server.RefusedConnections);
        // This client's address holds no places yet, so only the total cap can turn it away.
        NetworkClient refused = Connect(kcp: false, udp: false);
        PumpFor(300, 5);
        Assert.NotEqual(ConnectionState.Connected, refused.ConnectionState);
        Assert.True(Server.RefusedConnections > 20, "the client should have been refused");
        refused.Shutdown();

        // The ten oldest all belong to the first address, which held 8 places and had 2 refused,
        // so pending drops from 20 to 12.
        CloseRaw(10);
        Assert.True(PumpUntil(() => Server.PendingLinks == 12, 400), "the closed connections should free their places");
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        Assert.Equal(ConnectionState.Connected, client.ConnectionState);
    }

    [Fact]
    public void A_connection_that_has_not_authenticated_may_not_announce_a_large_frame()
    {
        StartServer();
        OpenRaw(1, IPAddress.Loopback);
        Assert.Equal(1, Server.PendingLinks);

        // A length prefix one past the limit, the smallest that must be refused.
        m_raw[0].Send(BitConverter.GetBytes(GameServer.UnauthenticatedFrameLimit + 1));
        m_raw[0].Send(new byte[100]);

        Assert.True(PumpUntil(() => Server.PendingLinks == 0, 200), "the connection should be closed");
        m_raw[0].ReceiveTimeout = 2000;
        // Receive returns 0 when the other end has closed. The time-out makes a connection left
        // open fail the test instead of hanging it.
        Assert.Equal(0, m_raw[0].Receive(new byte[4]));
    }

    private static long ManagedBytes()
    {
        // Finalizers run between two collections, so memory they let go of is not counted.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // Connects in small batches, letting the server accept between them, so the listen queue never overflows.
    private void OpenRaw(int count, IPAddress from)
    {
        // Taken first so that repeated calls count only their own sockets. A second batch of 10
        // that goes from 8 pending and 2 refused to 16 and 4 gives 8 + 2 = 10.
        int refusedBefore = Server.RefusedConnections;
        int pendingBefore = Server.PendingLinks;
        for (int i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding to the given address, with any free port, is what makes the server see the
            // connection as coming from there.
            socket.Bind(new IPEndPoint(from, 0));
            socket.Connect(new IPEndPoint(IPAddress.Loopback, Server.Port));
            m_raw.Add(socket);
            if (i % 8 == 7)
            {
                Server.Update();
            }
        }

        Assert.True(
            PumpUntil(() => Server.RefusedConnections - refusedBefore + Server.PendingLinks - pendingBefore == count, 400),
            "every connection should have been accepted or refused");
    }

    private void CloseRaw(int count)
    {
        // Stops early when the list runs out, so asking for more than are open does no harm.
        for (int i = 0; i < count && m_raw.Count > 0; i++)
        {
            m_raw[0].Dispose();
            m_raw.RemoveAt(0);
        }
    }
}
