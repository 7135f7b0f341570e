/*
 * Runs three parties in one process over loopback TCP: the module's SharedWorld client, a
 * GameServer, and a framework client that plays the other player. The constructor starts the
 * engine loop, the server and the other client, and Dispose takes them down. Pump steps all of
 * them by hand in a fixed order, and PumpUntil repeats that until a condition holds or time runs
 * out. A test steers the other player through m_otherAt and reads the results from the world's
 * avatars and from OtherSees, which the other client's handlers fill.
 */
using System.Diagnostics;
using System.Numerics;
using Client.World.Shared;
using Corvid;
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.Network;
using CorvidGameplay.Town;
using DevServer.Game;
using DevServer.Game.Town;
using Engine;

namespace EndToEnd.Tests;

/// <summary>Tests of the module's shared world in this process; they share the framework's statics, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedWorldClientCollection
{
    public const string Name = "Shared world in process";
}

/// <summary>The module's shared world against a game server in this process, with a framework client as the other player.</summary>
[Collection(SharedWorldClientCollection.Name)]
public sealed class SharedWorldClientTests : IDisposable
{
    /// <summary>
    /// Town position minus scene position, in metres; its Y goes with the scene's Z. Scene (3, 4)
    /// is town (103, 204).
    /// </summary>
    private static readonly Vector2 Offset = new(100f, 200f);

    private readonly TempFolder m_folder = new();
    private readonly EngineLoop m_loop;
    private readonly GameServer m_server;
    private readonly CorvidFramework m_other;
    /// <summary>
    /// The position last posted, in town millimetres. It starts at (0, 0), so that position is not
    /// posted as a first move.
    /// </summary>
    private (int X, int Z) m_otherSent;
    /// <summary>
    /// Where the other player should stand, in town metres. Setting it sends nothing by itself; the
    /// next Pump posts it.
    /// </summary>
    private (float X, float Z) m_otherAt;

    public SharedWorldClientTests()
    {
        Directory.CreateDirectory(Path.Combine(m_folder.Path, "package"));
        m_loop = new EngineLoop(new EngineOptions
        {
            DataPath = Path.Combine(m_folder.Path, "data"),
            PackageRoot = Path.Combine(m_folder.Path, "package"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        m_loop.Start();
        Params.Instance.FrameTimeMs = 30;
        // An empty town, so players are the only avatars. The test's distances hang on the radius
        // of 20: about 10 m apart is in sight, 55 m is beyond even 20 + 4.
        m_server = new GameServer(new GameServerOptions { Town = new TownContent([], new Dictionary<string, string>(), interestRadius: 20, goOutOffset: 4) });
        m_server.Start();
        Params.Instance.Config = Params.FConfig.Client;
        Params.Instance.RoutingMode = Params.FRouteType.ClientServer;
        Params.Instance.EnableKCP = false;
        Params.Instance.EnableUdpLossy = false;
        DTime.RegisterTimebase(new TimebaseStandalone());
        m_other = new CorvidFramework();
        m_other.RegisterObjectType(new TownMove(), NetworkType.TCP);
        m_other.RegisterObjectType(new TownAvatar(), NetworkType.TCP);
        // Create and update write the same key, so a repeated message never counts a player twice.
        // The handlers are registered before the client starts and connects, so no early create is
        // missed.
        m_other.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.CreateObject, o => OtherSees[o.ObjectId.Value] = ((TownAvatar)o).X);
        m_other.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.UpdateObject, o => OtherSees[o.ObjectId.Value] = ((TownAvatar)o).X);
        m_other.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.DestroyObject, o => OtherSees.Remove(o.ObjectId.Value));
        m_other.Start();
        m_other.NetworkClient!.ConnectToServer(["127.0.0.1:" + m_server.Port], "dev", "other", "secret");
    }

    /// <summary>
    /// What the other client has in sight: object id to that avatar's X in town millimetres.
    /// </summary>
    private Dictionary<int, int> OtherSees { get; } = [];

    [Fact]
    public void Another_player_in_range_gets_a_figure_on_the_ground_under_the_avatars_parent_which_follows_it_and_goes_when_it_walks_away()
    {
        var parent = new SceneObject("Avatars");
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(3f, 0f, 4f);
        var lines = new List<string>();
        using SharedWorld world = SharedWorld.Start(new SharedWorldOptions
        {
            Player = player.Transform,
            AvatarsParent = parent.Transform,
            GroundHeight = static (x, z) => 0.5f + (0.1f * x),
            WorldOffset = Offset,
            Server = "127.0.0.1:" + m_server.Port,
            UseKcp = false,
            Audio = false,
            Log = lines.Add,
        });

        // The other player stands 10 m east of us in the town: both see each other.
        m_otherAt = (Offset.X + 13f, Offset.Y + 4f);
        // Each side learns of the other through its own messages, so both conditions are awaited
        // together. The message is built after pumping and so holds the whole log.
        Assert.True(PumpUntil(world, () => world.Avatars.Count == 1 && OtherSees.Count == 1), "the two players should see each other:\n" + string.Join('\n', lines));
        SharedAvatar other = world.Avatars.Single();
        Assert.Equal((TownAvatarKind.Player, m_other.Status.NetworkHostId), (other.Kind, other.Owner));
        // What the server knows of us is our scene position plus the offset.
        Assert.Equal(TownWire.ToMillimetres(Offset.X + 3f), OtherSees.Values.Single());
        Assert.Same(parent.Transform, other.Figure.Transform.Parent);
        // Town (113, 204) less the offset is scene (13, 4), and the ground there is 0.5 + 0.1 * 13
        // = 1.8. The slope makes the height depend on X, so a height taken at the wrong X fails.
        Assert.True(PumpUntil(world, () => Vector3.Distance(other.Position, new Vector3(13f, 0.5f + 1.3f, 4f)) < 0.01f), "the figure should stand at the other's place, on the ground: " + other.Position);

        // It walks on: the figure follows; we walk too and the other is told.
        m_otherAt = (Offset.X + 15f, Offset.Y + 8f);
        player.Transform.Position = new Vector3(5f, 0f, 4f);
        Assert.True(PumpUntil(world, () => Vector3.Distance(other.Position, new Vector3(15f, 0.5f + 1.5f, 8f)) < 0.01f && OtherSees.Values.Single() == TownWire.ToMillimetres(Offset.X + 5f)), "both moves should get across: " + other.Position);
        Assert.True(other.Moves > 1);

        // Out of range: the figure goes, and the other no longer sees us.
        m_otherAt = (Offset.X + 60f, Offset.Y + 4f);
        Assert.True(PumpUntil(world, () => world.Avatars.Count == 0 && OtherSees.Count == 0), "the other should go out of sight");
        // The figure goes in a world tick, which runs after the loop's step within a round. One
        // more round gives the loop a step after that before the figure is checked.
        Pump(world);
        Assert.False(other.Figure.IsAlive());
        Assert.Contains("SharedWorld: player " + other.Owner + " came into sight", lines);
        Assert.Contains("SharedWorld: player " + other.Owner + " went out of sight", lines);
    }

    [Fact]
    public void A_server_that_is_not_there_leaves_the_world_running_and_empty()
    {
        var lines = new List<string>();
        using SharedWorld world = SharedWorld.Start(new SharedWorldOptions { Server = "127.0.0.1:9", UseKcp = false, Audio = false, RetrySeconds = 0.2f, Log = lines.Add });
        // Only the world is ticked, as neither the server nor the other client takes part. The
        // wait ends at the first matching line or after 3 seconds of real time.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3) && !lines.Any(l => l.Contains("does not answer", StringComparison.Ordinal)))
        {
            world.Tick(0.05f);
            Thread.Sleep(10);
        }

        Assert.Contains(lines, l => l == "SharedWorld: the town on 127.0.0.1:9 does not answer; trying again");
        Assert.Empty(world.Avatars);
        Assert.False(world.Joined);
    }

    /// <summary>
    /// The client disconnects while the server still runs, and the folder goes last because the
    /// loop's data path lies inside it. The test's own world is already disposed by its using.
    /// </summary>
    public void Dispose()
    {
        m_other.NetworkClient?.DisconnectFromServer();
        m_other.Stop();
        m_server.Stop();
        m_loop.Dispose();
        m_folder.Dispose();
    }

    private void Pump(SharedWorld world)
    {
        m_loop.Step();
        world.Tick(0.05f);
        m_other.Update();
        // Compared in millimetres, the unit that is sent, so a target that has not changed posts
        // no further move.
        var now = (TownWire.ToMillimetres(m_otherAt.X), TownWire.ToMillimetres(m_otherAt.Z));
        // Before the initial state is complete nothing is posted and m_otherSent stays as it was,
        // so a target set early goes out in the first round that can send it.
        if (m_other.Status.StateInitComplete && now != m_otherSent)
        {
            m_other.PostInput(new TownMove { X = now.Item1, Z = now.Item2 });
            m_otherSent = now;
        }

        // The server updates after both clients, so they see what it sends here in the next round
        // at the earliest.
        m_server.Update();
        Thread.Sleep(5);
    }

    /// <summary>
    /// Checks before the first round and once more after the last, and returns false on a timeout
    /// instead of throwing, so the caller's assert can say what was expected. With 5 ms of sleep a
    /// round, 15 seconds allow at most about 3000 rounds.
    /// </summary>
    private bool PumpUntil(SharedWorld world, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(15))
            Pump(world);
        return done();
    }
}
