/*
 * Streams a generated world and walks a tracked point away from a house and back, checking that
 * the house's detail level, its loaded items and the villagers' levels follow the distance. The
 * constructor resets static terrain state, wires the visibility and instancing queues into the
 * resource manager and registers the world listeners on the driver's loader. WalkTo then moves the
 * track and steps frames, so the listeners and queues do the work the test observes.
 */
using System.Numerics;
using ContentBuilder.World;
using Engine;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>The generated world streamed with its placed kinds and the listeners a world driver registers, walked about.</summary>
[Collection(TerrainCollection.Name)]
public sealed class WorldListenerWalkTests : IClassFixture<GeneratedWorld>, IDisposable
{
    private readonly WalkDriver _d;

    public WorldListenerWalkTests(GeneratedWorld world)
    {
        // Terrain state is static, so it is cleared before the driver is built as well as in
        // Dispose; leftovers from another test would otherwise reach this world.
        TerrainObjects.ResetForTests();
        TerrainBundleBridge.Reset();
        _d = new WalkDriver(world.PackageRoot);
        var host = new SceneObject("Objects").AddComponent<TerrainEngine.HostBehaviour>();
        TerrainObjects.InitGlobal(host);
        TerrainBundleBridge.UseTerrainBundles();
        var facade = TerrainResourceManager.Instance();
        facade.ObjectVisiableQueueInvoker = host.SceneObject.AddComponent<BatchExecute>();
        facade.HouseVisiableQueueInvoker = new SceneObject("HouseVisiableQueue").AddComponent<BatchExecute>();
        facade.ObjectInstanceQueueInvoker = host.SceneObject.AddComponent<BatchUpdateExecute>();
        // The listeners come last, once the host and the queues they may feed are in place.
        TerrainObjects.AddWorldListeners(_d.Loader);
    }

    public void Dispose()
    {
        _d.Dispose();
        TerrainBundleBridge.Reset();
        TerrainObjects.ResetForTests();
    }

    /// <summary>
    /// Moves in four equal steps with two frames each, so a walk of 250 units advances 62.5 at a
    /// time instead of jumping. With the closing six frames a walk takes 14.
    /// </summary>
    private void WalkTo(Vector3 p)
    {
        var from = _d.Track.Transform.Position;
        for (var i = 1; i <= 4; i++)
        {
            _d.Track.Transform.Position = Vector3.Lerp(from, p, i / 4f);
            _d.Frames(2);
        }
        // The house visibility queue spreads its re-evaluations over 5 frames.
        _d.Frames(6);
    }

    [Fact]
    public void Walking_away_from_a_house_and_back_changes_its_level_its_items_and_the_villagers_levels()
    {
        _d.Frame();
        _d.FramesUntil(() => _d.Loader.isInit);
        var start = _d.Tm.terrainConfig!.vPlayerPos;
        // The track is put at the start before isTrackReady is set, so streaming begins around the
        // right place.
        _d.Track.Transform.Position = start;
        _d.Loader.isTrackReady = true;
        var houses = TerrainHouseManager.Instance().loadedHouseObjectLists;
        // A usable house must be at level 0 with its items already loaded, otherwise the unloading
        // checked later would prove nothing.
        _d.FramesUntil(() => _d.Settled() && houses.Any(h => h.curLOD == 0 && h.terrainStaticObject?.state == TerrainStateType.Loaded));
        var house = houses.First(h => h.curLOD == 0 && h.terrainStaticObject?.state == TerrainStateType.Loaded);
        // The villagers only: the lake's floats and the decal boxes lie in scenes the walk away unloads.
        var villagers = TerrainMovableManager.Instance().loadedMovableObjectLists.OfType<TerrainMovableObject>()
            .Where(v => v.Go.IsAlive() && WorldModels.VillagerNames.Contains(v.tsocfg?.name)).ToList();
        Assert.NotEmpty(villagers);
        var near = villagers.Select(v => v.CurrentLod).ToList();

        // 250 units off, within the second level distance and still within the ring, so the house stays loaded.
        var at = house.Go!.Transform.Position;
        // Tries the four directions in turn and keeps the first that stays inside the world. A
        // house at X = 1400 rejects 1650 and takes 1150; First throws if no direction fits.
        var away = new[] { new Vector3(250, 0, 0), new Vector3(-250, 0, 0), new Vector3(0, 0, 250), new Vector3(0, 0, -250) }
            .Select(o => at + o).First(p => p.X is > 0 and < 1536 && p.Z is > 0 and < 1536);
        WalkTo(away);
        Assert.Equal(TerrainStateType.Loaded, house.state);
        Assert.Equal(1, house.curLOD);
        // At level 1 the house itself stays, but its items are unloaded.
        Assert.Equal(TerrainStateType.Unloaded, house.terrainStaticObject!.state);
        Assert.All(villagers, v => Assert.Equal(v.getLODLevel(), v.CurrentLod));
        // Compares whole lists, so one villager changing level is enough.
        Assert.NotEqual(near, villagers.Select(v => v.CurrentLod).ToList());

        WalkTo(start);
        Assert.Equal(0, house.curLOD);
        // The items may still be loading when the walk ends, so anything but Unloaded is accepted.
        Assert.NotEqual(TerrainStateType.Unloaded, house.terrainStaticObject.state);
        Assert.Equal(near, villagers.Select(v => v.CurrentLod).ToList());
        Assert.DoesNotContain(_d.Log.Errors, e => e.StartsWith("TerrainHouse", StringComparison.Ordinal) || e.StartsWith("TerrainMovable", StringComparison.Ordinal));
    }
}
