/*
 * Boots the terrain driver headless on a generated world and checks how far it gets: without a
 * main player, with its persistent bundles, and with a player around whom the world streams. The
 * constructor resets the statics, starts an EngineLoop with a recording log and sets the driver
 * up; the tests add a driver component and step frames until a stage or a loaded object appears.
 * Much of the boot is visible through its log alone, so many assertions compare exact messages,
 * which have to change together with the driver's. Dispose restores the static settings.
 */
using Engine;
using ZK_Resource;
using ZK_Terrain;
using Driver = ZK_Terrain.TerrainEngine;

namespace Terrain.Tests;

/// <summary>
/// The tests share one generated world, but each starts its own loop with its own data directory.
/// The collection keeps them from running at the same time as other tests that use the same
/// statics.
/// </summary>
[Collection(TerrainCollection.Name)]
public sealed class DevDriverTests : IClassFixture<GeneratedWorld>, IDisposable
{
    private readonly EngineLoop _loop;
    private readonly RecordingLogHandler _log = new();
    private readonly ILogHandler _old = EngineLog.Handler;

    public DevDriverTests(GeneratedWorld world)
    {
        WalkDriver.ResetStatics();
        TerrainObjects.ResetForTests();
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
        // The bundle names are left at their defaults, so the two persistent bundles are really
        // loaded in these tests.
        Driver.s_aNameConfigs = ["World"];
        // The persistent bundles hold shaders and a material; textures still arrive as stand-ins headless.
        Engine.Graphics.GraphicsAssetCodecs.Register();
        WalkDriver.UseTextureStandIns();
    }

    public void Dispose()
    {
        // The loop ends first, while the settings it ran with still hold. The bundle names are
        // written back too, although the constructor does not change them.
        _loop.Dispose();
        Driver.s_initPlacedKinds = null;
        Driver.s_aNameConfigs = ["Test256"];
        Driver.s_aNameBundles = ["prefab/shader.ondrel3d", "prefab/material/terrainlit.ondrel3d"];
        TerrainObjects.ResetForTests();
        WalkDriver.ResetStatics();
        EngineLog.Handler = _old;
    }

    /// <summary>
    /// Checks the condition before stepping and gives up after 20 seconds of real time, naming the
    /// first five errors. The short sleep lets real time pass between frames.
    /// </summary>
    private void FramesUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > 20_000)
                throw new TimeoutException("not in time; errors: " + string.Join(" | ", _log.Errors.Take(5)));
            Thread.Sleep(2);
            _loop.Step();
        }
    }

    [Fact]
    public void WithoutAMainPlayerTheBootStopsAfterTheBundlesWithNoLoader()
    {
        var engine = new SceneObject("Driver").AddComponent<Driver>();
        _loop.Step();
        // After a single step both frame counters must read 1, so the driver passes its frame on
        // to the resource manager in the same step.
        Assert.Equal((1ul, 1ul), (Driver.s_frameCurrent, ResourceManager.s_frameCurrent));
        // Waiting for "failed" as well ends the wait at once when the boot breaks, and leaves it
        // to the assertions to say what went wrong.
        FramesUntil(() => engine.bootStage is "bundles" or "failed");
        Assert.Contains("TerrainEngine.findMainPlayer: Can not find tag: MainPlayer", _log.Errors);
        Assert.Contains(_log.Lines, l => l.Message == "TerrainEngine.initLighting: Can not find light main by tag [MainLight] !");
        // The loader belongs to the main player, so without one the boot ends at the bundles and
        // none is made.
        Assert.Null(engine.terrainLoader);
    }

    [Fact]
    public void ThePersistentBundlesStayLoadedWithTheirMaterialAndVariants()
    {
        var engine = new SceneObject("Driver").AddComponent<Driver>();
        FramesUntil(() => engine.bootStage is "bundles" or "failed");
        // The count of 2 matches the two default bundle names, so it changes when that list does.
        Assert.Contains(_log.Lines, l => l.Message == "<3> TerrainEngine.loadBundlePersist_Success: load persist bundle success, count: 2");
        Assert.Contains(_log.Lines, l => l.Message == "TerrainEngine.loadBundlePersist_Success: load persist bundle success, ab: prefab/shader.ondrel3d");
        Assert.Contains(_log.Lines, l => l.Message == "TerrainEngine.loadBundlePersist_Success: shader warm up success !");
        Assert.Contains(_log.Lines, l => l.Message == "TerrainEngine.loadBundlePersist_Success: Load material: [Assets/ResourcesAB/Map/Material/TerrainLit.mat] success !");
        // The material is filed under its bare name, without the folder and extension shown in the
        // log message.
        var mat = Assert.IsType<Engine.Graphics.Material>(engine.s_mapMaterials["TerrainLit"]);
        Assert.Equal(TerrainMaterialManager.s_nameShaderURPTerrainLit, mat.Shader!.Name);
        // The three terrain shaders (the layered one's add pass too), plain and shadowed; headless there is no device to compile them on.
        var variants = Driver.s_shaderVariants!;
        // Three shaders, each plain and shadowed, make 3 × 2 = 6 variants.
        Assert.Equal(6, variants.VariantCount);
        Assert.False(variants.IsWarmedUp);
        Assert.All(((ResourceProcessAB)ResourceLoader.s_resProcess!).listBundle_Loaded.Where(b => b.BundlePath.Contains("prefab/", StringComparison.Ordinal)), b => Assert.True(b.IsPersist));
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("TerrainEngine.loadBundlePersist", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDriverStreamsTheWorldWithItsPlacedKindsAroundThePlayer()
    {
        var main = new SceneObject("Main") { Tag = Driver.s_nameMainPlayerTag };
        var player = new SceneObject("Player");
        player.Transform.SetParent(main.Transform, false);
        // Starts switched off, so that the later check proves the driver turned the player on.
        player.SetActive(false);
        var engine = new SceneObject("Driver").AddComponent<Driver>();
        // Waits for one static object and one water to be loaded, which shows that the placed
        // kinds stream and not just the ground.
        FramesUntil(() => TerrainStaticObjectManager.Instance().listStaticObjectLoaded.Count > 0 && TerrainWaterManager.Instance().listWaterLoaded.Count > 0);
        var tc = TerrainManager.Instance().terrainConfig!;
        Assert.True(player.ActiveSelf);
        // The loader component sits on the tagged main object, not on the driver's own.
        Assert.Same(main.GetComponent<TerrainLoader>(), engine.terrainLoader);
        Assert.True(engine.terrainLoader!.isTrackReady);
        // Placed at the configured start, then put on the ground under it (the ground's mesh samples its height).
        Assert.Equal((tc.vPlayerPos.X, tc.vPlayerPos.Z), (player.Transform.Position.X, player.Transform.Position.Z));
        // The height comes from sampling the ground, so it is compared with a tolerance, while X
        // and Z must match exactly.
        Assert.Equal(tc.vPlayerPos.Y, player.Transform.Position.Y, 0.01f);
        Assert.Contains(TerrainStaticManager.Instance().tgRenderer, engine.terrainLoader.listListeners);
        Assert.StartsWith("Center: [", engine.SceneReport(), StringComparison.Ordinal);
        // Headless, lightmap and probe textures have no codec to be read with and templates come without meshes and
        // materials (so the masses batch builder skips their renderers); everything else must load cleanly.
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("Terrain", StringComparison.Ordinal) && !e.StartsWith("TerrainLightMap.", StringComparison.Ordinal)
            && !e.StartsWith("TerrainReflectProbe.", StringComparison.Ordinal)
            && !e.StartsWith("TerrainMassesRenderer.CreateMassesBatchTemplate: rend: ", StringComparison.Ordinal));

        // Switching to the current mode changes nothing.
        var listeners = engine.terrainLoader.listListeners.Count;
        engine.ChangeCameraType(engine.typeLoader);
        Assert.Equal(listeners, engine.terrainLoader.listListeners.Count);
    }

    [Fact]
    public void TheLogPageOffersEverySwitchOnce()
    {
        var labels = Driver.LogSwitchLabels.ToList();
        // The number is fixed on purpose of the check, so adding or removing a log switch means
        // changing it here. The next line makes sure that no label appears twice.
        Assert.Equal(43, labels.Count);
        Assert.Equal(labels.Count, labels.Distinct().Count());
        Assert.Contains("IsLog Chunk必须先加载", labels);
    }
}
