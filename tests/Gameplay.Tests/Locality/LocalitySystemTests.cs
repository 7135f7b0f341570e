/*
 * Tests a grid-based interest system that decides which hosts hear about which objects. Positions
 * fall into square cells; a client registers in the cells within its awareness radius, and objects
 * are replicated to it until they lie beyond that radius plus an unload margin. NewSystem turns
 * the four replication events into short strings in _events, and Take hands them over and empties
 * the list, so each assertion sees only what happened since the last Take. The random test checks
 * the links between objects, clients and cells after long mixed runs.
 */
using Corvid.Utility;
using CorvidGameplay.Locality;
using FixedMath;
using Gameplay.Tests.Support;

namespace Gameplay.Tests.Locality;

[Collection(LogCollection.Name)]
public sealed class LocalitySystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the captured log and the event
    /// list start empty.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly List<string> _events = [];

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The cell count is rounded up and the extent is count * size - 1: 121 / 30 needs 5 cells,
    /// which cover 0 to 149.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 4, 119)]
    [InlineData(120, 30, 4, 119)]
    [InlineData(121, 30, 5, 149)]
    [InlineData(1, 10, 1, 9)]
    public void CellCountsRoundUpAndExtentsCoverWholeCells(int terrain, int cellSize, int cells, int extent)
    {
        var grid = new LocalityGrid(terrain, terrain, cellSize);
        Assert.Equal((cells, extent), (grid.CellCountX, grid.ExtentX));
        Assert.Equal(cells - 1, grid.GetGridCell(extent, 0)!.XIndex);
        Assert.Null(grid.GetGridCell(extent + 1, 0));
        Assert.Null(grid.GetGridCell(0, -1));
        // Exactly two errors are expected, so the lookup at the last valid coordinate must have
        // logged nothing.
        Assert.Equal(
            [$"LocalitySystem: Attempt to get grid cell with x value {extent + 1} outside of extents [0,{extent}].  Returning null",
             $"LocalitySystem: Attempt to get grid cell with y value -1 outside of extents [0,{extent}].  Returning grid null"],
            _log.Logger.Texts("error"));
    }

    [Fact]
    public void BadGridSizesAreLoggedAndRaisedToOne()
    {
        // A cell size of 0 becomes 1, giving 5 cells across x. The y extent of 0 gives no cells
        // and is raised to one.
        var grid = new LocalityGrid(5, 0, 0);
        Assert.Equal((1, 5, 1), (grid.CellSize, grid.CellCountX, grid.CellCountY));
        Assert.Equal(
            ["LocalityGrid: Cell size must be greater than 0.  Setting to the default value of 1.",
             "LocalitySystem: Grid width error.  Terrain y extent of 0 and cell size 0 yields a cell count of 0.  Cell count must be greater than 0.  Setting y cell count to 1."],
            _log.Logger.Texts("error"));
    }

    [Fact]
    public void AnAwarenessBlockIsCutAtTheGridBorder()
    {
        LocalitySystem system = NewSystem(margin: 1);
        system.RegisterClientObject(new GameId(1, 1), new FPVector2(5, 5), 25);

        var client = (LocalityObjectClient)system.GetObjectList()[new GameId(1, 1)];
        // A radius of 25 over cells of 10 rounds up to 3 cells.
        Assert.Equal(3, client.AwarenessRadius);
        // From cell (0,0) the block would run from -3 to 3 on each axis. Cutting it at 0 leaves 4
        // by 4 cells; the margin adds none at registration.
        Assert.Equal(16, client.ActiveCells.Count);
        // Membership is held on both sides: the client lists the cell and the cell lists the
        // client.
        Assert.All(client.ActiveCells, c => Assert.Contains(client, c.Clients));
    }

    [Fact]
    public void RegisteringTwiceKeepsTheFirstRegistration()
    {
        LocalitySystem system = NewSystem(margin: 1);
        system.RegisterObject(new GameId(1, 7), new FPVector2(5, 5));
        system.RegisterObject(new GameId(1, 7), new FPVector2(55, 55));

        // The first position stands, so the second call neither moves nor replaces the object.
        Assert.Equal(5, system.GetObjectList()[new GameId(1, 7)].PosX);
        Assert.Equal(
            ["LocalitySystem.RegisterObjectInternal: Error registering object with object id HostId: 1 InstanceId: 7.  Object is already registered.  Regsitration ignored."],
            _log.Logger.Texts("error"));
    }

    [Fact]
    public void RegistrationReplicatesBothWaysExceptToTheOwnHost()
    {
        LocalitySystem system = NewSystem(margin: 1);
        system.RegisterClientObject(new GameId(1, 1), new FPVector2(15, 15), 10);
        system.RegisterClientObject(new GameId(2, 1), new FPVector2(25, 15), 10);
        // The clients sit in neighbouring cells, each within the other's radius of one cell. Host
        // 2 receives the object already there, and the new object goes out to host 1.
        Assert.Equal(["objects 2 [1:1]", "to 2:1 [1]"], Take());

        system.RegisterObject(new GameId(1, 5), new FPVector2(16, 16));
        // Object 1:5 belongs to host 1, so only host 2 is told, although the distribution list
        // below names both hosts.
        Assert.Equal(["to 1:5 [2]"], Take());
        Assert.Equal([1, 2], system.GetDistributionList(new GameId(1, 5)).Order());

        // Cell (9,9) is out of reach of both clients, so no event is raised.
        system.RegisterObject(new GameId(3, 5), new FPVector2(95, 95));
        Assert.Empty(Take());
        // An unknown id yields an empty list and a logged error, not an exception.
        Assert.Empty(system.GetDistributionList(new GameId(9, 9)));
        Assert.Equal(
            "LocalitySystem: Attempt to get distribution list for object [HostId: 9 InstanceId: 9] that is not registered.  Request ignored.",
            _log.Logger.Texts("error").Single());
    }

    [Fact]
    public void MovesWithinACellOrOffTheGridChangeNoReplication()
    {
        LocalitySystem system = NewSystem(margin: 1);
        system.RegisterClientObject(new GameId(1, 1), new FPVector2(15, 15), 10);
        system.RegisterObject(new GameId(2, 5), new FPVector2(12, 12));
        // Throws away the registration events, so that the checks below see only the moves.
        Take();

        // From (12,12) to (18,19) the object stays in cell (1,1): its position changes but no
        // event follows.
        system.MoveObject(new GameId(2, 5), new FPVector2(18, 19));
        Assert.Equal((18, 19), Pos(system, new GameId(2, 5)));

        // x = 500 is outside the extent of 0 to 99, so the move is refused and the object keeps
        // its position and its client.
        system.MoveObject(new GameId(2, 5), new FPVector2(500, 19));
        Assert.Equal((18, 19), Pos(system, new GameId(2, 5)));
        Assert.Empty(Take());
        Assert.Contains("LocalityObject HostId: 2 InstanceId: 5: Unable to move position, grid cell error.", _log.Logger.Texts("error"));
        Assert.Equal([1], system.GetDistributionList(new GameId(2, 5)));
    }

    [Fact]
    public void AClientKeepsCellsWithinItsMarginAndDropsWhatLiesBeyond()
    {
        LocalitySystem system = NewSystem(margin: 1);
        system.RegisterObject(new GameId(2, 1), new FPVector2(5, 45));
        system.RegisterObject(new GameId(2, 2), new FPVector2(15, 45));
        // The client in column 2 reaches columns 1 to 3, so it gets 2:2 in column 1 but not 2:1 in
        // column 0.
        system.RegisterClientObject(new GameId(1, 1), new FPVector2(25, 45), 10);
        Assert.Equal(["objects 1 [2:2]"], Take());

        // One cell right: the cell two away is kept (awareness 1 + margin 1), nothing is dropped yet.
        system.MoveObject(new GameId(1, 1), new FPVector2(35, 45));
        Assert.Empty(Take());

        // The client is now in column 4. Column 1 is three cells away, beyond awareness 1 + margin
        // 1, so 2:2 is dropped.
        system.MoveObject(new GameId(1, 1), new FPVector2(45, 45));
        Assert.Equal(["deobjects 1 [2:2]"], Take());
        var client = (LocalityObjectClient)system.GetObjectList()[new GameId(1, 1)];
        // Column 2 is exactly at the limit of two cells and may stay registered.
        Assert.DoesNotContain(client.ActiveCells, c => c.XIndex < 2);
    }

    [Fact]
    public void AnObjectThatWanderedOutOfTheRegisteredCellsIsDroppedWhenTheClientWalksAway()
    {
        LocalitySystem system = NewSystem(margin: 2);
        // Awareness of one cell from (0,0) registers columns and rows 0 and 1 only.
        system.RegisterClientObject(new GameId(1, 1), new FPVector2(5, 5), 10);
        system.RegisterObject(new GameId(2, 1), new FPVector2(15, 5));
        Take();

        // Three cells away: beyond awareness but within awareness + margin, so the object keeps the client.
        system.MoveObject(new GameId(2, 1), new FPVector2(35, 5));
        Assert.Empty(Take());
        Assert.Equal([1], system.GetDistributionList(new GameId(2, 1)));

        // The client walks further off along y: the object is dropped, not kept for ever.
        system.MoveObject(new GameId(1, 1), new FPVector2(5, 45));
        // The object stood in column 3, outside the cells the client was registered in, so the
        // drop cannot rest on cells leaving the block alone. The client's new row is four cells
        // away, over the limit of 3.
        Assert.Equal(["deobjects 1 [2:1]"], Take());
        Assert.Empty(system.GetDistributionList(new GameId(2, 1)));
    }

    [Fact]
    public void AnObjectMovingAwayIsDroppedAtTheSameDistanceAsByTheClientsOwnMove()
    {
        LocalitySystem system = NewSystem(margin: 2);
        system.RegisterClientObject(new GameId(1, 1), new FPVector2(5, 5), 10);
        system.RegisterObject(new GameId(2, 1), new FPVector2(15, 5));
        Take();

        // Column 3 is exactly awareness 1 + margin 2 away, so the object is kept.
        system.MoveObject(new GameId(2, 1), new FPVector2(35, 5));
        Assert.Empty(Take());

        // Four cells: beyond awareness 1 + margin 2.
        system.MoveObject(new GameId(2, 1), new FPVector2(45, 5));
        // When the object moves, the event names the object and the hosts that lose it. When a
        // client moves, as in the test above, it names the host and the objects lost.
        Assert.Equal(["from 2:1 [1]"], Take());
    }

    [Fact]
    public void IdentityListsJoinWithCommas()
    {
        Assert.Equal("1,-2,3", CorvidGameplay.AOI.Utils.ToString(new[] { 1, -2, 3 }));
        Assert.Equal("HostId: 1 InstanceId: 2,HostId: 3 InstanceId: 4", CorvidGameplay.AOI.Utils.ToString(new[] { new GameId(1, 2), new GameId(3, 4) }));
        Assert.Equal("7", CorvidGameplay.AOI.Utils.ToString(new List<long> { 7 }));
        // The cast gives the bare null an element type; a null sequence yields an empty string.
        Assert.Equal(string.Empty, CorvidGameplay.AOI.Utils.ToString((IEnumerable<int>?)null));
    }

    [Fact]
    public void RemovingAClientLeavesNoTraceOfIt()
    {
        LocalitySystem system = NewSystem(margin: 1);
        system.RegisterClientObject(new GameId(1, 1), new FPVector2(15, 15), 10);
        system.RegisterClientObject(new GameId(2, 1), new FPVector2(25, 15), 10);
        system.RegisterObject(new GameId(3, 1), new FPVector2(16, 16));
        Take();

        // The returned list names the hosts that had the object, without its own host 1.
        Assert.Equal([2], system.RemoveObject(new GameId(1, 1)));

        LocalityObjectClient other = (LocalityObjectClient)system.GetObjectList()[new GameId(2, 1)];
        Assert.DoesNotContain(system.GetObjectList().Values, o => o.ActiveClients.ContainsKey(1));
        // The grid is stored as columns of cells; OfType also skips null slots. Both the client
        // and the object side of each cell must be free of host 1.
        Assert.DoesNotContain(system.GetGridRaw().SelectMany(column => column).OfType<LocalityGridCell>(), c => c.Clients.Any(k => k.ObjectId.HostId == 1) || c.Objects.Any(o => o.ObjectId.HostId == 1));
        Assert.DoesNotContain(other.ReplicatedObjects, o => o.ObjectId.HostId == 1);

        // A removed plain object is not reported again when its client walks away.
        Assert.Equal([2], system.RemoveObject(new GameId(3, 1)));
        // Sends the remaining client to the far corner, where a leftover link to a removed object
        // would show up as a deobjects event.
        system.MoveObject(new GameId(2, 1), new FPVector2(95, 95));
        // Covers both removals as well as the move: RemoveObject reports through its return value
        // and raises no event.
        Assert.Empty(Take());
        // A second removal returns an empty list and logs an error.
        Assert.Empty(system.RemoveObject(new GameId(3, 1)));
        Assert.Contains("LocalitySystem: Attempt to remove object with id HostId: 3 InstanceId: 1 that is not registered.", _log.Logger.Texts("error"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomOperationsKeepReplicationConsistent(int seed)
    {
        var random = new Random(seed);
        // 200 units in cells of 10 make a grid of 20 by 20 cells.
        LocalitySystem system = NewSystem(margin: 1, size: 200, cell: 10);
        var live = new List<GameId>();
        // Keeps removed objects reachable, so that the final checks can prove they hold no clients
        // any more.
        var removed = new List<LocalityObjectBase>();
        int next = 0;
        for (int op = 0; op < 3000; op++)
        {
            int roll = random.Next(10);
            // Two rolls in ten register, one removes and seven move. With fewer than five live
            // objects it registers regardless, so the later branches always have something to
            // pick.
            if (roll < 2 || live.Count < 5)
            {
                // One client per host; plain objects belong to any host.
                bool client = random.Next(3) == 0;
                // The counter next makes each id unique, and client hosts from 1000 up never meet
                // the plain hosts 1 to 30.
                var id = client ? new GameId(1000 + next, 1) : new GameId(1 + random.Next(30), 100 + next);
                next++;
                // x runs from -5 to 204 while the grid covers 0 to 199, so some registrations
                // start off the grid. They still join live, and the lookups below expect them in
                // the object list.
                FPVector2 at = new(random.Next(-5, 205), random.Next(200));
                if (client)
                {
                    system.RegisterClientObject(id, at, random.Next(0, 35));
                }
                else
                {
                    system.RegisterObject(id, at);
                }

                live.Add(id);
            }
            else if (roll < 3)
            {
                GameId id = live[random.Next(live.Count)];
                // Fetched before the removal, after which the list can no longer supply it.
                removed.Add(system.GetObjectList()[id]);
                system.RemoveObject(id);
                live.Remove(id);
            }
            else
            {
                GameId id = live[random.Next(live.Count)];
                LocalityObjectBase obj = system.GetObjectList()[id];
                // One move in four may jump up to 60 units, or six cells; the others reach 12,
                // enough to cross into a nearby cell. Targets can also fall off the grid.
                int step = random.Next(4) == 0 ? 60 : 12;
                (int cellX, int cellY) = (system.Grid.Pos2Index(obj.PosX), system.Grid.Pos2Index(obj.PosY));
                system.MoveObject(id, new FPVector2(obj.PosX + random.Next(-step, step + 1), obj.PosY + random.Next(-step, step + 1)));
                // The cell was noted before the move, so reach is checked only for clients that
                // really changed cell, not for refused or small moves.
                if (obj is LocalityObjectClient moved && (cellX, cellY) != (system.Grid.Pos2Index(obj.PosX), system.Grid.Pos2Index(obj.PosY)))
                {
                    AssertWithinReach(system.Grid, moved);
                }
            }

            // The full check walks all objects and cells, so it runs on every fiftieth operation
            // and once more at the end.
            if (op % 50 == 0)
            {
                AssertConsistent(system, removed);
            }
        }

        AssertConsistent(system, removed);
    }

    private static void AssertWithinReach(LocalityGrid grid, LocalityObjectClient client)
    {
        // Reach is counted in cells on each axis separately, so the allowed area is a square. With
        // radius 1 and margin 1, an object two cells off on both axes still passes.
        int reach = client.AwarenessRadius + client.UnloadRadiusMargin;
        foreach (LocalityObjectBase obj in client.ReplicatedObjects)
        {
            Assert.True(
                Math.Abs(grid.Pos2Index(obj.PosX) - grid.Pos2Index(client.PosX)) <= reach && Math.Abs(grid.Pos2Index(obj.PosY) - grid.Pos2Index(client.PosY)) <= reach,
                $"{obj.ObjectId} is still replicated to the client {client.ObjectId} that walked away from it");
        }
    }

    /// <summary>
    /// Rules that must hold between operations: object and client links mirror each other, cells
    /// hold only registered members, and removed objects keep no clients.
    /// </summary>
    private static void AssertConsistent(LocalitySystem system, List<LocalityObjectBase> removed)
    {
        var objects = system.GetObjectList().Values.ToHashSet();
        foreach (LocalityObjectBase obj in objects)
        {
            foreach (LocalityObjectClient client in obj.ActiveClients.Values)
            {
                // A client named by an object must still be registered and must list that object
                // in return.
                Assert.Contains(client, objects);
                Assert.Contains(obj, client.ReplicatedObjects);
            }

            if (obj is LocalityObjectClient c)
            {
                // The reverse direction: ActiveClients is keyed by the client's host id and must
                // lead back to this very instance.
                Assert.All(c.ReplicatedObjects, o => Assert.Same(c, o.ActiveClients[c.ObjectId.HostId]));

                // Whatever lies in a cell the client is registered in is replicated to it.
                Assert.All(c.ActiveCells.SelectMany(cell => cell.Objects), o => Assert.True(o.ActiveClients.ContainsKey(c.ObjectId.HostId)));
            }
        }

        // Looks for stale entries, meaning cell members that the system no longer lists.
        foreach (LocalityGridCell cell in system.GetGridRaw().SelectMany(column => column).OfType<LocalityGridCell>())
        {
            Assert.All(cell.Objects, o => Assert.Contains(o, objects));
            Assert.All(cell.Clients, k => Assert.Contains(k, objects));
        }

        Assert.All(removed, r => Assert.Empty(r.ActiveClients));
    }

    private static (int, int) Pos(LocalitySystem system, GameId id) =>
        (system.GetObjectList()[id].PosX, system.GetObjectList()[id].PosY);

    private LocalitySystem NewSystem(int margin, int size = 100, int cell = 10)
    {
        var system = new LocalitySystem(size, size, cell, margin);
        system.OnReplicateObjects += (host, list) => _events.Add($"objects {host} [{string.Join(",", list.Select(AoiRecorder.Id))}]");
        system.OnDereplicateObjects += (host, list) => _events.Add($"deobjects {host} [{string.Join(",", list.Select(AoiRecorder.Id))}]");
        // Hosts are sorted so that the text does not depend on the order in which they arrive;
        // object lists above keep the order of the event.
        system.OnReplicateToClients += (id, hosts) => _events.Add($"to {AoiRecorder.Id(id)} [{string.Join(",", hosts.Order())}]");
        system.OnDereplicateFromClients += (id, hosts) => _events.Add($"from {AoiRecorder.Id(id)} [{string.Join(",", hosts.Order())}]");
        return system;
    }

    private List<string> Take()
    {
        // The spread makes a copy, so clearing _events does not empty the list handed back.
        List<string> events = [.. _events];
        _events.Clear();
        return events;
    }
}
