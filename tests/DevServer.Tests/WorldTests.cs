/*
 * Runs clients against the server's authoritative world and checks that they agree on object ids
 * and state, that snapshot compares are answered, and that direct messages are relayed. The first
 * test uses full framework clients, which Join records and PumpWorld steps together with the
 * server on virtual time. The others use bare network clients and the inherited pump helpers. The
 * constructor sets the process-wide parameters and the shared timebase, which must happen before
 * anything starts.
 */
using Corvid;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Snapshot;
using DevServer.Game.World;

namespace DevServer.Tests;

/// <summary>Framework clients in the client/server routing mode against the server's authoritative world.</summary>
public sealed class WorldTests : GameServerTestBase, IDisposable
{
    private const float StepMsWorld = 10;

    private readonly WorldTestTimebase m_timebase = new();
    private readonly List<WorldTestClient> m_worldClients = [];

    /// <summary>
    /// State initialization by snapshot is on, because the first test checks which objects a late
    /// client receives that way.
    /// </summary>
    public WorldTests()
    {
        Params.Instance.RoutingMode = Params.FRouteType.ClientServer;
        Params.Instance.UseSnapshotForStateInit = true;
        Params.Instance.EnableKCP = false;
        Params.Instance.EnableUdpLossy = false;
        DTime.RegisterTimebase(m_timebase);
    }

    /// <summary>
    /// Reached through IDisposable, since the class names the interface again. Clients stop first,
    /// then the base cleanup runs.
    /// </summary>
    public new void Dispose()
    {
        foreach (WorldTestClient client in m_worldClients)
        {
            client.Framework.Stop();
        }

        base.Dispose();
    }

    [Fact]
    public void Two_clients_see_the_servers_objects_with_server_ids_and_compute_the_same_state_hash_per_frame()
    {
        StartServer();
        WorldTestClient first = Join();
        // More than 30 hashed frames ensure that the second client joins a world already in
        // motion, not one just starting.
        Assert.True(PumpWorldUntil(() => Server.World.Active && first.Hashes.Count > 30), "the world did not start");
        WorldTestClient second = Join();
        Assert.True(PumpWorldUntil(() => second.Framework.Status.StateInitComplete), "the second client was not initialized");

        PumpWorldFor(3000);
        // Both stop posting input, and the next 300 ms let updates under way arrive before the
        // object lists are compared.
        first.Moving = false;
        second.Moving = false;
        PumpWorldFor(300);

        int[] serverIds = Server.World.Objects.Select(o => o.ObjectId.Value).Order().ToArray();
        Assert.Equal(4, serverIds.Length);
        Assert.All(serverIds, id => Assert.Equal(0, id % 2));
        // The client lists are not sorted, unlike the server's ids, so this also checks that they
        // come in ascending id order.
        Assert.Equal(serverIds, first.Framework.Core.ObjectManager.GetObjectList().Select(o => o.ObjectId.Value));
        Assert.Equal(serverIds, second.Framework.Core.ObjectManager.GetObjectList().Select(o => o.ObjectId.Value));

        // The second client joined a running world: its first three objects came with the state-initialization snapshot.
        Assert.Equal([false, false, false, true], second.Created.Select(c => c.AfterInit));
        Assert.Equal(serverIds, second.Created.Select(c => c.Id).Order());

        // The second client has no hashes from before it joined, so only frames seen by both can
        // be compared.
        int[] common = first.Hashes.Keys.Intersect(second.Hashes.Keys).Order().ToArray();
        Assert.True(common.Length > 80, "only " + common.Length + " frames in common");
        Assert.All(common, f => Assert.Equal(first.Hashes[f], second.Hashes[f]));
        int checkedAgainstServer = 0;
        foreach (int frame in common)
        {
            // The server may hold no snapshot for a frame, and such frames are skipped. The count
            // guards against a pass in which nothing was compared.
            if (Server.World.GetSnapshot(frame) is { } snapshot)
            {
                Assert.Equal(WorldHash.Of(snapshot), first.Hashes[frame]);
                checkedAgainstServer++;
            }
        }

        Assert.True(checkedAgainstServer > 30);
        // Equal hashes would prove little if the state stood still, so many distinct values are
        // required as well.
        Assert.True(first.Hashes.Values.Distinct().Count() > 80, "the world should change every frame");
    }

    [Fact]
    public void Snapshot_compares_are_answered_on_the_servers_own_frames()
    {
        StartServer();
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        InitializeState(client);
        var answers = new List<(bool Ok, int Frame)>();
        client.OnInternalPacketReceive += m =>
        {
            if (m.ObjectType == (int)InternalMessageId.IidSnapshotCompareRsp)
            {
                var rsp = MsgSnapshotCompareRsp.Parser.ParseFrom(m.Data!.WrittenSpan);
                answers.Add((rsp.CompareOk, rsp.Frame));
            }
        };
        // A first input brings the world to life; the three objects awaited below show that it has
        // begun.
        MessageData move = MessageData.CreatePooled(new WorldInput { Dx = 1 }, MessageType.Input, -2, null);
        client.SendPacket(move, NetworkType.TCP);
        move.Free();
        Assert.True(PumpUntil(() => Server.World.ObjectCount == 3, 400));
        PumpFor(100, 10);
        // Steps two frames back from the current one, to a frame whose snapshot the server already
        // holds.
        int frame = Server.World.Frame - 2;
        Snapshot same = new(Server.World.GetSnapshot(frame)!.GetProto());
        Snapshot changed = new(same.GetProto());
        changed.Objects.RemoveAt(0);

        // Three cases: an exact match, the same frame with one object missing, and a frame far
        // ahead of the server. The last two must both be answered as not equal, with the requested
        // frame echoed.
        foreach (Snapshot snapshot in new[] { same, changed, new Snapshot(frame + 1000) })
        {
            MessageData request = MessageData.CreatePooled(new SnapshotCompareReq(snapshot), MessageType.Internal, -1, null);
            client.SendPacket(request, NetworkType.TCP);
            request.Free();
        }

        Assert.True(PumpUntil(() => answers.Count == 3, 400));
        Assert.Equal([(true, frame), (false, frame), (false, frame + 1000)], answers);
        Assert.Equal(3, Server.SnapshotComparesAnswered);
    }

    [Fact]
    public void Direct_messages_are_relayed_to_every_host_whatever_destinations_the_sender_set()
    {
        StartServer();
        NetworkClient[] clients = [ConnectAndWait(false, false), ConnectAndWait(false, false), ConnectAndWait(false, false)];
        var received = new List<(int Host, int Seq)>();
        foreach (NetworkClient c in clients)
        {
            InitializeState(c);
            NetworkClient receiver = c;
            c.OnPacketReceive += m => received.Add((receiver.HostId, m.SeqNum));
        }

        // Three ways of addressing: a single host, a list of hosts, and a special negative value.
        // All are expected to have the same effect.
        Send(clients[0], 1, 2, null);
        Send(clients[0], 2, -1, [1, 3]);
        Send(clients[1], 3, -2, null);

        // Destinations are no part of the envelope: the server's relay decides, and it relays to all.
        Assert.True(PumpUntil(() => received.Count == 9, 400));
        // Extra pumping would reveal surplus copies, and sorting by host and then number removes
        // any dependence on arrival order.
        PumpFor(100, 10);
        Assert.Equal([(1, 1), (1, 2), (1, 3), (2, 1), (2, 2), (2, 3), (3, 1), (3, 2), (3, 3)], received.Order());
    }

    private static void Send(NetworkClient client, int number, int single, List<int>? list)
    {
        MessageData message = Gameplay(number);
        message.SendToHostSingle = single;
        message.SendToHostList = list;
        client.SendPacket(message, NetworkType.TCP);
        message.Free();
    }

    private WorldTestClient Join()
    {
        var client = new WorldTestClient();
        m_worldClients.Add(client);
        client.Start(Server.Port);
        return client;
    }

    /// <summary>
    /// Steps the clock and the timebase together, gives the sockets a moment of real time, and
    /// updates the clients before the server.
    /// </summary>
    private void PumpWorld()
    {
        Clock.AdvanceMs(StepMsWorld);
        m_timebase.NextDeltaMs = StepMsWorld;
        Thread.Sleep(1);
        foreach (WorldTestClient client in m_worldClients)
        {
            client.Framework.Update();
        }

        Server.Update();
    }

    /// <summary>
    /// Returns false after maxSteps pumps instead of throwing, so callers have to assert the
    /// result.
    /// </summary>
    private bool PumpWorldUntil(Func<bool> done, int maxSteps = 1500)
    {
        for (int i = 0; i < maxSteps && !done(); i++)
        {
            PumpWorld();
        }

        return done();
    }

    private void PumpWorldFor(double virtualMs)
    {
        for (double t = 0; t < virtualMs; t += StepMsWorld)
        {
            PumpWorld();
        }
    }
}
