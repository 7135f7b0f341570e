/*
 * Exercises the shared town both end to end, with a server and clients talking over loopback
 * sockets, and in isolation, with a TownWorld ticked by hand or a TownContent parsed from text.
 * Time is virtual: each pump moves the server's clock and the clients' timebase by the same step,
 * updates the joined clients and then the server. Tests therefore wait by pumping until a
 * condition holds, and must assert the result, since a timeout only returns false. The constructor
 * sets process-wide parameters that have to be in place before a server or client starts. Join
 * records each client so that pumping reaches it and Dispose can stop it.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Corvid;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using DevServer.Game;
using DevServer.Game.Town;

namespace DevServer.Tests;

/// <summary>The server's shared town: players and townsfolk in one area of interest, each client sent only what its player sees.</summary>
public sealed class TownTests : GameServerTestBase, IDisposable
{
    /// <summary>
    /// Virtual milliseconds per pump. The default limit of 1500 pumps in PumpTownUntil is thus 15
    /// virtual seconds.
    /// </summary>
    private const float StepMsTown = 10;

    /// <summary>
    /// Picks the next route point in order, walks there and pauses. The fixed "next" mode makes the
    /// path predictable, which the range and distance checks below depend on.
    /// </summary>
    private const string Stroll = """
        {"bb":{"ks":["walker"]},"des":{"na":"Bonsai.Sequence","no":{"des":[
          {"na":"Quillmoor.Town.PickPoint","no":{"mode":"next"}},
          {"na":"Quillmoor.Town.WalkToPoint","no":{}},
          {"na":"Bonsai.Wait","no":{"tm":{"in":0.5,"de":0.0}}}]}}}
        """;

    private readonly WorldTestTimebase m_timebase = new();
    private readonly List<TownTestClient> m_clients = [];
    /// <summary>
    /// Collects the trace lines of town worlds that a test builds directly, so that it can look for
    /// errors in them.
    /// </summary>
    private readonly List<string> m_trace = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so these settings are applied afresh every time.
    /// KCP is off here; a test that needs it must turn it on again before it starts the server.
    /// </summary>
    public TownTests()
    {
        Params.Instance.RoutingMode = Params.FRouteType.ClientServer;
        Params.Instance.UseSnapshotForStateInit = false;
        Params.Instance.EnableKCP = false;
        Params.Instance.EnableUdpLossy = false;
        DTime.RegisterTimebase(m_timebase);
    }

    /// <summary>
    /// Hides the base method, and because the class names IDisposable again, xUnit's call through
    /// the interface lands here. The base cleanup then runs only because it is called explicitly,
    /// after the clients have stopped.
    /// </summary>
    public new void Dispose()
    {
        foreach (TownTestClient client in m_clients)
        {
            client.Framework.Stop();
        }

        base.Dispose();
    }

    [Fact]
    public void Two_players_see_each_other_only_within_the_interest_range_and_enter_and_leave_as_they_walk()
    {
        // A radius of 20 with a margin of 4 means a player comes into sight within 20 m and is
        // lost only beyond 24 m. No townsfolk are defined, so whatever a client sees is the other
        // player.
        StartServer(new GameServerOptions { Town = new TownContent([], new Dictionary<string, string>(), interestRadius: 20, goOutOffset: 4) });
        TownTestClient a = Join(0, 0);
        TownTestClient b = Join(100, 0);
        Assert.True(PumpTownUntil(() => Server.Town.Players.Count == 2), "both players should enter the town");
        // Thirty more pumps give a wrongly sent avatar time to arrive; without them the empty
        // checks could pass too early.
        PumpTownFor(300);
        Assert.Empty(a.Seen);
        Assert.Empty(b.Seen);

        // Within range: each is sent the other, with the other's position.
        b.Position = (10, 0);
        Assert.True(PumpTownUntil(() => a.Seen.Count == 1 && b.Seen.Count == 1), "they should see each other at 10 m");
        Assert.Equal([b.HostId], a.SeenPlayers);
        Assert.Equal([a.HostId], b.SeenPlayers);
        // Positions travel as whole thousandths of a metre, so 10 m arrives as 10000.
        Assert.Equal((10000, 0), (a.Seen.Values.Single().X, a.Seen.Values.Single().Z));

        b.Position = (14, 6);
        Assert.True(PumpTownUntil(() => a.Seen.Values.Single().X == 14000), "a move in sight should reach the other client");
        Assert.Equal(6000, a.Seen.Values.Single().Z);

        // Past the radius but within its go-out margin: still in sight; beyond it: gone for both.
        b.Position = (22, 0);
        // 22 m lies between the 20 m entry radius and the 24 m exit limit. The avatar must stay
        // and its position must still be updated, as the 22000 below shows.
        PumpTownFor(300);
        Assert.Equal([b.HostId], a.SeenPlayers);
        Assert.Equal(22000, a.Seen.Values.Single().X);
        b.Position = (40, 0);
        Assert.True(PumpTownUntil(() => a.Seen.Count == 0 && b.Seen.Count == 0), "they should lose sight of each other at 40 m");
        // Exactly one enter and one leave also proves that the stop at 22 m caused no flicker in
        // and out of sight.
        Assert.Equal(["enter player " + b.HostId, "leave player " + b.HostId], a.Events);
        Assert.Equal(["enter player " + a.HostId, "leave player " + a.HostId], b.Events);

        // Back in sight, then one leaves the server: the other drops its avatar.
        b.Position = (5, 5);
        Assert.True(PumpTownUntil(() => a.Seen.Count == 1), "b should come back into sight");
        b.Framework.NetworkClient!.DisconnectFromServer();
        Assert.True(PumpTownUntil(() => a.Seen.Count == 0), "a should drop the avatar of a player that left");
        Assert.Equal([a.HostId], Server.Town.Players);
    }

    [Fact]
    public void Both_players_stay_joined_over_kcp_while_100000_random_datagrams_hit_the_port()
    {
        // Overrides the constructor's setting, and must come before StartServer and the joins.
        Params.Instance.EnableKCP = true;
        StartServer(new GameServerOptions { Town = new TownContent([], new Dictionary<string, string>(), interestRadius: 20, goOutOffset: 4) });
        TownTestClient a = Join(0, 0, NetworkType.KCP);
        TownTestClient b = Join(100, 0, NetworkType.KCP);
        // Entering the town is not enough: the flood must not begin until both hosts have an
        // authorised KCP link, or it would not test links that are in use.
        Assert.True(PumpTownUntil(() => Server.Town.Players.Count == 2 && Server.Hosts.All(h => h.KcpAuthorised)), "both players should enter the town over KCP");
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var port = new IPEndPoint(IPAddress.Loopback, Server.Port);
        // The fixed seed repeats the same lengths and bytes on each run.
        var random = new Random(5);
        var datagram = new byte[1400];
        int empty = 0;

        // Batches between the town's steps, so the junk and the players' segments share the queue.
        for (int sent = 0; sent < 100_000; sent++)
        {
            // About one datagram in ten is empty. The rest are 1 to 1400 bytes long, as the upper
            // bound of Next is exclusive.
            int length = random.Next(10) == 0 ? 0 : random.Next(1, datagram.Length + 1);
            empty += length == 0 ? 1 : 0;
            random.NextBytes(datagram.AsSpan(0, length));
            stranger.SendTo(datagram.AsSpan(0, length), SocketFlags.None, port);
            // Pumps after datagrams 500, 1000 and so on, which makes 200 pumps or 2 virtual
            // seconds of play during the flood.
            if (sent % 500 == 499)
            {
                PumpTown();
            }
        }

        b.Position = (10, 0);
        Assert.True(PumpTownUntil(() => a.Seen.Count == 1 && a.Seen.Values.Single().X == 10000), "a move sent over KCP after the flood should reach the town");
        Assert.Equal(2, Server.Town.Players.Count);
        Assert.All(Server.Hosts, h => Assert.True(h.KcpAuthorised && h.Kcp!.IsConnected(), "host " + h.HostId + " lost its KCP link"));
        // Zero reconnects shows that the links survived, and were not lost and set up again before
        // the check.
        Assert.Equal(0, Server.Hosts.Sum(h => h.Reconnects));
        // The count is a range because UDP may drop datagrams when the socket's buffer is full. At
        // least one must arrive, and no more than were sent.
        Assert.InRange(Server.EmptyDatagrams, 1, empty);
    }

    [Fact]
    public void A_player_joining_near_walking_townsfolk_is_sent_them_and_their_moves()
    {
        var route = new List<Vector2> { new(2, 0), new(8, 0) };
        // Near's whole route lies within 30 m of the player at the origin and Far's lies at least
        // 500 m away, so exactly one avatar is expected.
        var content = new TownContent(
            [new TownsfolkDefinition("Near", "stroll", 1, 2f, route), new TownsfolkDefinition("Far", "stroll", 2, 2f, [new(500, 0), new(510, 0)])],
            new Dictionary<string, string> { ["stroll"] = Stroll },
            interestRadius: 30);
        StartServer(new GameServerOptions { Town = content });
        TownTestClient a = Join(0, 0);
        Assert.True(PumpTownUntil(() => a.Seen.Count == 1), "the player should be sent the townsfolk in range");
        var near = a.Seen.Values.Single();
        Assert.Equal((CorvidGameplay.Town.TownAvatarKind.Townsfolk, 0, 1), (near.Kind, near.Owner, near.Number));
        var xs = new HashSet<int>();
        // 400 pumps are 4 virtual seconds. At 2 m/s the 6 m route takes about 3 of them, which
        // leaves time for a pause. The set drops repeated positions, so standing still does not
        // add to the count.
        for (int i = 0; i < 400; i++)
        {
            PumpTown();
            xs.Add(a.Seen.Values.Single().X);
        }

        // It walks there and back along its route, and the client follows.
        Assert.True(xs.Count > 20, "the townsfolk's moves should reach the client");
        // The outer bounds are the route's ends, 2 m and 8 m, so an overshoot fails. The 0.6 m
        // inside each end allows for positions the client did not sample.
        Assert.InRange(xs.Min(), 2000, 2600);
        Assert.InRange(xs.Max(), 7400, 8000);
    }

    [Fact]
    public void The_built_in_townsfolk_walk_their_routes_under_the_trees_read_from_their_json()
    {
        TownContent content = TownContent.BuiltIn();
        Assert.Empty(content.Problems);
        Assert.InRange(content.Townsfolk.Count, 3, 6);
        using var town = new TownWorld(content, Clock, m_trace.Add);
        Assert.All(town.Townsfolk, t => Assert.NotNull(t.Tree));

        // Ticks directly, without the clock. A tick stands for 50 ms, so 1200 of them make the
        // minute named in the message below.
        for (int i = 0; i < 1200; i++)
        {
            town.Tick();
        }

        foreach (Townsfolk folk in town.Townsfolk)
        {
            Assert.True(folk.Walked > 10, folk.Name + " walked only " + folk.Walked + " m in a minute");
            Assert.True(DistanceToRoute(folk) < 0.01f, folk.Name + " left the ways between its points");
        }

        Assert.DoesNotContain(m_trace, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs an unusable tree with a phrase its error must contain: text that does not parse, a
    /// node type that cannot be used, and valid JSON without a root.
    /// </summary>
    public static TheoryData<string, string> BadTrees => new()
    {
        { "{ not json", "is not valid JSON" },
        { """{"des":{"na":"Quillmoor.Town.Teleport","no":{}}}""", "Quillmoor.Town.Teleport" },
        { """{"bb":{"ks":["walker"]}}""", "no root entry" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void A_bad_tree_is_reported_by_name_and_its_townsfolk_stands_while_the_others_walk_and_the_server_runs(string tree, string reason)
    {
        var content = new TownContent(
            [new TownsfolkDefinition("Broken", "bad", 1, 1f, [new(0, 0), new(10, 0)]), new TownsfolkDefinition("Fine", "stroll", 2, 1f, [new(0, 5), new(10, 5)])],
            new Dictionary<string, string> { ["bad"] = tree, ["stroll"] = Stroll });
        var trace = new StringWriter();
        // Built by hand instead of through StartServer so that the trace can be read back, which
        // is why the test must also stop the server itself.
        var server = new GameServer(new GameServerOptions { Town = content }, Clock, trace);
        server.Start();
        try
        {
            // One virtual second in all. At 1 m/s Fine can cover up to 1 m, so the 0.5 m asked for
            // below leaves room for start-up.
            for (int i = 0; i < 100; i++)
            {
                Clock.AdvanceMs(StepMsTown);
                server.Update();
            }

            // Single also demands that the fault is reported once, not again on each tick.
            string line = trace.ToString().Split('\n').Single(l => l.Contains("error: townsfolk Broken", StringComparison.Ordinal));
            Assert.Contains("the tree \"bad\" is not usable", line, StringComparison.Ordinal);
            Assert.Contains(reason, line, StringComparison.Ordinal);
            Assert.Contains("1 townsfolk walking", trace.ToString(), StringComparison.Ordinal);
            Townsfolk broken = server.Town.Townsfolk.Single(t => t.Name == "Broken");
            Assert.Null(broken.Tree);
            // Without a tree the townsfolk stays at the first point of its route.
            Assert.Equal(new Vector2(0, 0), broken.Position);
            Assert.True(server.Town.Townsfolk.Single(t => t.Name == "Fine").Walked > 0.5f);
        }
        finally
        {
            server.Stop();
        }
    }

    [Theory]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("{\"townsfolk\": 3}", "\"townsfolk\" must be an array")]
    [InlineData("{\"interestRadius\": -5, \"townsfolk\": []}", "\"interestRadius\" must be a whole number")]
    [InlineData("{,", "is not usable")]
    public void Unusable_townsfolk_definitions_give_a_town_without_townsfolk_and_say_why(string definitions, string reason)
    {
        TownContent content = TownContent.Parse(new Dictionary<string, string> { [TownContent.DefinitionsFile] = definitions }, "test");
        Assert.Empty(content.Townsfolk);
        // Assert.Single returns the only element, so this checks both that there is exactly one
        // problem and what it says.
        Assert.Contains(reason, Assert.Single(content.Problems), StringComparison.Ordinal);
        using var town = new TownWorld(content, Clock, m_trace.Add);
        town.Tick();
        // The "test" passed to Parse as the source name returns as the prefix of the traced error.
        Assert.Contains(m_trace, l => l.StartsWith("error: test: townsfolk.json is not usable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_townsfolk_entry_is_skipped_and_the_rest_kept()
    {
        // Ok gives no speed, so a missing speed is accepted while 900 is refused. Entries are
        // numbered from zero in the problems: NoRoute is townsfolk 1 and Fast is townsfolk 2.
        const string definitions = """
            { "townsfolk": [
                { "name": "Ok", "tree": "t", "route": [[0, 0], [1, 1]] },
                { "name": "NoRoute", "tree": "t", "route": [[0, 0]] },
                { "name": "Fast", "tree": "t", "speed": 900, "route": [[0, 0], [1, 1]] } ] }
            """;
        TownContent content = TownContent.Parse(new Dictionary<string, string> { [TownContent.DefinitionsFile] = definitions }, "test");
        Assert.Equal(["Ok"], content.Townsfolk.Select(t => t.Name));
        Assert.Equal(2, content.Problems.Count);
        Assert.Contains("townsfolk 1 is skipped: \"route\" must list at least two points", content.Problems[0], StringComparison.Ordinal);
        Assert.Contains("townsfolk 2 is skipped: \"speed\"", content.Problems[1], StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_stall_the_town_runs_a_few_ticks_and_skips_the_rest()
    {
        // The 100 m route keeps the walker from reaching a point and pausing, which would blur the
        // distances measured below.
        var content = new TownContent([new TownsfolkDefinition("Walker", "stroll", 1, 1f, [new(0, 0), new(100, 0)])], new Dictionary<string, string> { ["stroll"] = Stroll });
        using var town = new TownWorld(content, Clock, m_trace.Add);
        // Ten seconds would be 200 ticks of 50 ms. At 1 m/s a tick covers 0.05 m, so the cap of
        // ten ticks shows as at most 0.5 m.
        Clock.AdvanceMs(10_000);
        town.Advance();
        // Ten ticks of half a metre at most, not ten seconds' walk.
        Townsfolk walker = town.Townsfolk.Single();
        float afterStall = walker.Walked;
        Assert.InRange(afterStall, 0.25f, 0.5f);
        Clock.AdvanceMs(100);
        town.Advance();
        // 100 ms is two ticks, or 0.1 m. Had the skipped ticks been kept for later, this step
        // would have walked further.
        Assert.Equal(afterStall + 0.1f, walker.Walked, 0.001f);
    }

    [Fact]
    public void Unreadable_moves_are_refused_and_change_nothing()
    {
        using var town = new TownWorld(TownContent.Empty, Clock, m_trace.Add);
        // An input of the other game's world, not a town move, so PostMove has to return false and
        // must not add a player.
        MessageData bad = MessageData.CreatePooled(new DevServer.Game.World.WorldInput { Dx = 1 }, MessageType.Input, -2, null);
        Assert.False(town.PostMove(1, bad));
        bad.Free();
        Assert.Empty(town.Players);
    }

    // Wanderers go from any point of their route to any other, so every straight way between two points counts.
    private static float DistanceToRoute(Townsfolk folk)
    {
        IReadOnlyList<Vector2> route = folk.Definition.Route;
        float best = float.MaxValue;
        foreach (Vector2 a in route)
        {
            foreach (Vector2 b in route)
            {
                Vector2 ab = b - a;
                // Projects the position onto the line from a to b and clamps to the segment. For a
                // (0, 0), b (10, 0) and position (5, 1), t is 50 / 100 = 0.5, the nearest point
                // (5, 0) and the distance 1. When a equals b, t is set to 0 to avoid dividing by
                // zero.
                float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(folk.Position - a, ab) / ab.LengthSquared(), 0, 1);
                best = Math.Min(best, Vector2.Distance(folk.Position, a + (t * ab)));
            }
        }

        return best;
    }

    /// <summary>
    /// Needs a started server, because it reads the port. It returns without waiting for the player
    /// to enter, so callers pump until the town lists it.
    /// </summary>
    private TownTestClient Join(float x, float z, NetworkType moveLink = NetworkType.TCP)
    {
        var client = new TownTestClient(x, z, moveLink);
        m_clients.Add(client);
        client.Start(Server.Port);
        return client;
    }

    /// <summary>
    /// Clock and delta are set before anyone updates, so both sides see the same step. The short
    /// real sleep lets the loopback sockets deliver, and updating the server last lets it pick up
    /// what clients sent in this pump.
    /// </summary>
    private void PumpTown()
    {
        Clock.AdvanceMs(StepMsTown);
        m_timebase.NextDeltaMs = StepMsTown;
        Thread.Sleep(1);
        foreach (TownTestClient client in m_clients)
        {
            client.Framework.Update();
        }

        Server.Update();
    }

    /// <summary>
    /// Checks before each pump and once more after the last, so a condition that already holds
    /// costs no time and one met by the final pump still counts.
    /// </summary>
    private bool PumpTownUntil(Func<bool> done, int maxSteps = 1500)
    {
        for (int i = 0; i < maxSteps && !done(); i++)
        {
            PumpTown();
        }

        return done();
    }

    /// <summary>
    /// Rounds up to whole steps: 300 ms is 30 pumps, 25 ms would be 3, and 0 none.
    /// </summary>
    private void PumpTownFor(double virtualMs)
    {
        for (double t = 0; t < virtualMs; t += StepMsTown)
        {
            PumpTown();
        }
    }
}
