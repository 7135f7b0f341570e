/*
 * Runs the terrain driver against generated terrain bundles until the village houses and their
 * static items have loaded, then checks the result. The constructor resets the shared statics,
 * starts a loop on its own data folder and sets the driver's config names, which the driver
 * component finds once it is added to the scene. The test steps the loop by hand until items
 * appear, and Dispose puts the statics and the log handler back for the tests that follow.
 */
using Engine;
using ZK_Terrain;
using Driver = ZK_Terrain.TerrainEngine;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class HouseWorldTests : IClassFixture<GeneratedWorld>, IDisposable
{
    private readonly EngineLoop _loop;
    private readonly RecordingLogHandler _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier handler before
    /// line-by-line setup installs the recording one.
    /// </summary>
    private readonly ILogHandler _old = EngineLog.Handler;

    public HouseWorldTests(GeneratedWorld world)
    {
        WalkDriver.ResetStatics();
        TerrainObjects.ResetForTests();
        TerrainBundleBridge.Reset();
        _loop = new EngineLoop(new EngineOptions
        {
            Clock = new TestClock(),
            DataPath = Path.Combine(world.Root, "data-" + Guid.NewGuid().ToString("N")),
            PackageRoot = world.PackageRoot,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = _log;
        _loop.Start();
        Driver.s_initPlacedKinds = TerrainObjects.InitGlobal;
        Driver.s_aNameConfigs = ["World"];
        Driver.s_aNameBundles = [];
    }

    public void Dispose()
    {
        _loop.Dispose();
        Driver.s_initPlacedKinds = null;
        Driver.s_aNameConfigs = ["Test256"];
        Driver.s_aNameBundles = ["prefab/shader.ondrel3d", "prefab/material/terrainlit.ondrel3d"];
        TerrainBundleBridge.Reset();
        TerrainObjects.ResetForTests();
        WalkDriver.ResetStatics();
        EngineLog.Handler = _old;
    }

    [Fact]
    public void The_village_houses_load_and_place_their_base_items_from_the_terrain_bundles()
    {
        TerrainBundleBridge.UseTerrainBundles();
        var main = new SceneObject("Main") { Tag = Driver.s_nameMainPlayerTag };
        new SceneObject("Player").Transform.SetParent(main.Transform, false);
        new SceneObject("Driver").AddComponent<Driver>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var items = TerrainHouseStaticObjectManager.Instance().listStaticObjectLoaded;
        // The limit is 20 seconds of real time, since the loop itself runs on a test clock. If
        // nothing loads, the loop ends and the assertions below fail instead of hanging.
        while (items.Count == 0 && clock.ElapsedMilliseconds < 20_000)
        {
            Thread.Sleep(2);
            _loop.Step();
        }
        var houses = TerrainHouseObjectManager.Instance().listHouseObjectLoaded;
        Assert.NotEmpty(houses);
        Assert.All(houses, h => Assert.True(h.Go.IsAlive()));
        Assert.NotEmpty(items);
        Assert.DoesNotContain(_log.Errors, e => e.Contains("not exsit", StringComparison.Ordinal) || e.StartsWith("MAPHOUSEAA", StringComparison.Ordinal)
            || e.StartsWith("TerrainHouse", StringComparison.Ordinal));
        var set = items[0];
        Assert.True(set.Queue.IsAlive() && set.Queue!.IsCompleted);
        // More than one child means the house's parent holds something besides the house object
        // itself.
        Assert.True(set.terrainHouseObject!.Go!.Transform.Parent!.ChildCount > 1);
    }
}
