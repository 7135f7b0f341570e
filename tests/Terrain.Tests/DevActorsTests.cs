/*
 * Boots the terrain driver on a generated world and tests its development hooks: the walking
 * player, the swap between free and fixed camera, and the spawning and cleaning of monsters. The
 * constructor sets the driver's static settings and starts an EngineLoop; boot then creates the
 * scene objects and steps frames until the driver is running with a current scene. Settings and
 * singletons are static, so Dispose puts them back for the other classes of the collection.
 */
using Engine;
using ZK_Common;
using ZK_Terrain;
using Driver = ZK_Terrain.TerrainEngine;

namespace Terrain.Tests;

/// <summary>
/// The generated world is a class fixture, built once and shared, while the loop and the data
/// directory are new for each test.
/// </summary>
[Collection(TerrainCollection.Name)]
public sealed class DevActorsTests : IClassFixture<GeneratedWorld>, IDisposable
{
    private readonly EngineLoop _loop;
    private readonly RecordingLogHandler _log = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body installs the recording handler,
    /// so Dispose can restore the earlier one.
    /// </summary>
    private readonly ILogHandler _old = EngineLog.Handler;

    public DevActorsTests(GeneratedWorld world)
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
        // Installed before Start, so what the start logs is recorded too and can appear in a
        // timeout message.
        EngineLog.Handler = _log;
        _loop.Start();
        Driver.s_initPlacedKinds = TerrainObjects.InitGlobal;
        Driver.s_aNameConfigs = ["World"];
        // No persistent bundles are asked for in these tests. The three settings must be in place
        // before boot adds the driver component.
        Driver.s_aNameBundles = [];
    }

    public void Dispose()
    {
        // The loop is disposed while the settings are still those of the test; the defaults return
        // after that. The log handler goes back last, so messages from the teardown still reach
        // the recorder.
        _loop.Dispose();
        Driver.s_initPlacedKinds = null;
        Driver.s_aNameConfigs = ["Test256"];
        Driver.s_aNameBundles = ["prefab/shader.ondrel3d", "prefab/material/terrainlit.ondrel3d"];
        TerrainObjects.ResetForTests();
        WalkDriver.ResetStatics();
        EngineLog.Handler = _old;
    }

    /// <summary>
    /// Steps the loop until the condition holds, and runs no frame if it holds already. The limit
    /// of 20 seconds is measured in real time, not by the loop's test clock, and the exception
    /// carries the first five logged errors.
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

    /// <summary>
    /// Builds the least the driver needs: a main object with the player tag, the player as its
    /// child, and then the driver, which looks for that tag while it boots.
    /// </summary>
    private (Driver Engine, SceneObject Player, TerrainDevObjects Hooks) boot()
    {
        var main = new SceneObject("Main") { Tag = Driver.s_nameMainPlayerTag };
        var player = new SceneObject("Player");
        player.Transform.SetParent(main.Transform, false);
        var engine = new SceneObject("Driver").AddComponent<Driver>();
        // While a link of the loader chain is still null the comparison with 0 is false, so the
        // wait goes on until at least one scene is current.
        FramesUntil(() => engine.bootStage == "running" && engine.terrainLoader?.terrainLoadStrategy?.terrainLoaderChunk.loaderScene.listCurrent.Count > 0);
        return (engine, player, Assert.IsType<TerrainDevObjects>(Driver.s_devHooks));
    }

    [Fact]
    public void TheFreeModeWalksThePlayerUnderTheFreeCameraAndTheFixModeSwapsTheCamera()
    {
        var (engine, player, hooks) = boot();
        var free = engine.SceneObject.GetComponent<ThirdPersonCameraFree>();
        Assert.NotNull(free);
        Assert.Same(player.Transform, free.player);
        var walker = player.GetComponent<Player>();
        Assert.NotNull(walker);
        Assert.Same(free, walker.basePersonCamera);
        Assert.NotNull(walker.characterCtrl);
        Assert.NotNull(engine.SceneObject.GetComponent<ShowFPS>());
        Assert.True(hooks.HasCamera(engine));
        var tc = TerrainManager.Instance().terrainConfig!;
        // The camera's bound is the width of the whole map: 2 scenes of 256 would give 512.
        Assert.Equal(tc.countSceneMaxX * tc.sizeScene, free.mapBoundX_Length);

        engine.ChangeCameraType(TerrainLoaderType.ThirdPersionFix);
        // The components are checked after one more step, so that the swap has had a frame to take
        // effect.
        _loop.Step();
        Assert.Null(engine.SceneObject.GetComponent<ThirdPersonCameraFree>());
        Assert.NotNull(engine.SceneObject.GetComponent<ThirdPersonCameraFix>());
        // The fixed camera has no walking player: the walker stops updating and its object is
        // switched off.
        Assert.False(walker.isPlayerUpdate);
        Assert.False(player.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "GpuAnim_S4_S002_prefab", "GpuAnim_S4_S002_2_prefab")]
    [InlineData(false, "S4_S002_prefab", "S4_S002_2_prefab")]
    public void ASpawnPlacesFiftyAnimatedMonstersInOneLoadedScene(bool gpu, string groupA, string groupB)
    {
        var (engine, _, hooks) = boot();
        // Decides whether the spawn uses the texture-animated prefabs, and so which pair of group
        // names is expected below.
        MonsterTest.s_isGPUAnimInstance = gpu;
        // The fixed seed makes positions and animation picks repeatable. It must be set before the
        // spawn; the count of three distinct states further down depends on the picks.
        MonsterTest.s_random = new Random(7);
        hooks.RandomMonster(engine);
        // Just one scene may have received monsters; its key and its herd are unpacked from that
        // entry.
        var (id, list) = Assert.Single(hooks.monsterTest.mapMonsters);
        Assert.Equal(50, list.Count);
        Assert.Contains(engine.terrainLoader!.terrainLoadStrategy!.terrainLoaderChunk.loaderScene.listCurrent, tb => tb.res.key == id);
        // The animator exposes its state as a hash, so the names are hashed for the comparison.
        var states = MonsterTest.s_aNameAnims.Select(Animator.StringToHash).ToHashSet();
        var picked = new HashSet<int>();
        var b = TerrainManager.Instance().GetBase(id)!.cfg.vBound;
        float s = TerrainManager.Instance().terrainConfig!.sizeScene;
        foreach (var m in list)
        {
            Assert.Contains(m.Transform.Parent!.SceneObject.Name, new[] { groupA, groupB });
            Assert.Same(MonsterTest.s_goMonsterRoot, m.Transform.Parent.Parent!.SceneObject);
            var p = m.Transform.LocalPosition;
            // Positions keep half a unit from the scene's edges: with a scene size of 256 the
            // offset from the bound runs from 0.5 to 255.5.
            Assert.InRange(p.X, b.X + 0.5f, b.X + s - 0.5f);
            Assert.InRange(p.Z, b.Z + 0.5f, b.Z + s - 0.5f);
            Assert.InRange(m.Transform.LocalScale.X, 3f, 3.5f);
            var anim = m.GetComponent<Animator>();
            Assert.NotNull(anim);
            Assert.Contains(anim.CurrentStateHash, states);
            picked.Add(anim.CurrentStateHash);
        }
        // Among the fifty monsters all three animations must have been picked at least once.
        Assert.Equal(3, picked.Count);

        // The texture-animated copies play their animator's state from the baked clip table.
        _loop.Step();
        _loop.Step();
        foreach (var m in list)
        {
            var vat = m.GetComponent<TextureAnimation>();
            // The component must be there in the GPU case and missing in the other, where the
            // remaining checks are skipped.
            Assert.Equal(gpu, vat is not null);
            if (vat is null)
                continue;
            Assert.Equal(3, vat.manifest!.animInfos.Count);
            Assert.Equal(m.GetComponent<Animator>()!.CurrentStateHash, Animator.StringToHash(vat.animName));
        }

        // The scene is still current, so cleaning the others keeps its herd; cleaning all removes it.
        hooks.monsterTest.CleanMonster(engine.terrainLoader, TerrainResourceManager.Instance().resLoader);
        Assert.Equal(50, hooks.monsterTest.mapMonsters[id].Count);
        hooks.monsterTest.CleanAllMonster();
        Assert.Empty(hooks.monsterTest.mapMonsters);
        // Cleaning has to destroy the objects as well as empty the map, while the shared root
        // stays.
        Assert.All(list, m => Assert.False(m.IsAlive()));
        Assert.NotNull(MonsterTest.s_goMonsterRoot);
    }
}
