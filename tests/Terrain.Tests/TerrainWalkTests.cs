/*
 * Streams a generated world headless through the terrain loader and checks which cells are loaded
 * as the track moves. GeneratedWorld builds the package once for the test class, and WalkDriver
 * boots an engine loop, the resource managers and a TerrainLoader over it, anew for each test. A
 * test places the track, runs a frame, waits for the configuration, sets isTrackReady, and then
 * steps frames until the world has settled. It then compares the manager's registries with the
 * ring of cells around the loader's centre. The managers live in statics, so the driver resets
 * them when it is made and again when it is disposed.
 */
using System.Numerics;
using ContentBuilder.World;
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>The generated world, built once into a package folder of its own for the walk tests.</summary>
public sealed class GeneratedWorld : IDisposable
{
    public GeneratedWorld()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries' folder to the nearest parent holding
        // content/world/world.json. Past the drive's root dir becomes null, and the next statement
        // throws instead of building from a wrong path.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "world", "world.json")))
            dir = dir.Parent;
        Source = Path.Combine(dir?.FullName ?? throw new InvalidOperationException("content/world not found above the test folder"), "content", "world");
        // The GUID gives each fixture a folder of its own, so two runs at once do not write into
        // the same package.
        Root = Path.Combine(Path.GetTempPath(), "terrain-walk-" + Guid.NewGuid().ToString("N"));
        PackageRoot = Path.Combine(Root, "package");
        WorldStep.Build(Source, Path.Combine(PackageRoot, WorldStep.ProjectFolder));
    }

    public string Source { get; }

    public string Root { get; }

    public string PackageRoot { get; }

    public void Dispose()
    {
        // Tries the delete up to three times with 50 ms between, since a file may still be held
        // for a moment. After a third failure the folder is left behind and no exception reaches
        // the test run; exceptions of other types do get through.
        for (var i = 0; i < 3 && Directory.Exists(Root); i++)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(50);
            }
        }
    }
}

/// <summary>Drives the loader over the generated world headless, frame by frame, in the driver's order.</summary>
public sealed class WalkDriver : IDisposable
{
    public WalkDriver(string packageRoot)
    {
        // The data folder is a sibling of the package, inside the fixture's root, with a new name
        // for each driver so that drivers sharing one package do not share engine data.
        _dataPath = Path.Combine(packageRoot, "..", "data-" + Guid.NewGuid().ToString("N"));
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = _dataPath,
            PackageRoot = packageRoot,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
        // Headless there is no device to read textures into: the ground's textures arrive as stand-ins, so the
        // terrain materials stream as they do on screen, each with its textures left empty.
        LightProbeTestCodec.Register();
        // The replaced codecs are kept because the codec registry outlives this driver; Dispose
        // registers them again.
        _oldTextureCodecs = UseTextureStandIns();
        Loop.Start();
        // This has to come before the InitGlobal calls below: it clears the TerrainResourceManager
        // instance and resets ResourceManager, so running it later would undo their setup.
        ResetStatics();
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceBundlePool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        TerrainCoordPool.InitGlobal();
        TerrainResourceManager.InitGlobal();
        var host = new SceneObject("TerrainHost");
        Process = new ResourceProcessAB();
        // A plain host: the development driver would boot a whole stack of its own.
        ResourceLoader.InitGlobal(host.AddComponent<TerrainEngine.HostBehaviour>(), Process);
        // The index read here supplies the asset list that ResourceManager.Init works from. It is
        // asserted at once, because a failed read would otherwise show up later as a timeout in
        // some test.
        var index = new ResourceBundleFileIndex();
        Assert.True(index.LoadBinary(ResourceManager.s_pathProject + ResourceBundleFileIndex.s_pathBase));
        ResourceManager.s_FileIndex = index;
        ResourceManager.Init(index.AssetList);
        Track = new SceneObject("Track");
        Loader = new SceneObject("Loader").AddComponent<TerrainLoader>();
        // The loader follows this Transform, so moving Track is how a test walks through the
        // world.
        Loader.Init("World", null, Track.Transform);
        // Headless, the world's lightmap textures have no device to be read into: the walk streams unlit.
        Loader.AddTerrainLoaderListener(new Unlit());
    }

    private readonly string _dataPath;
    private readonly IAssetCodec?[] _oldTextureCodecs;

    /// <summary>Registers the headless texture stand-ins; returns the codecs they replace.</summary>
    public static IAssetCodec?[] UseTextureStandIns()
    {
        IAssetCodec?[] old = [AssetCodecs.Find(AssetTypes.Texture2D), AssetCodecs.Find(AssetTypes.Texture2DArray), AssetCodecs.Find(AssetTypes.TerrainData)];
        AssetCodecs.Register(new TextureStandInCodec(AssetTypes.Texture2D));
        AssetCodecs.Register(new TextureStandInCodec(AssetTypes.Texture2DArray));
        // The heightfields need no device: they are read for real, as the engine reads them before its first scene.
        AssetCodecs.Register(new TerrainDataReader());
        return old;
    }

    internal sealed class TerrainDataReader : IAssetCodec
    {
        public string EntryType => AssetTypes.TerrainData;

        public Type AssetType => typeof(Engine.TerrainData);

        public EngineObject Decode(byte[] data, AssetDecodeContext context) => Engine.Graphics.TerrainDataSerializer.Decode(data, context.ShortName);
    }

    private sealed class TextureStandIn : EngineObject
    {
    }

    /// <summary>
    /// Ignores the bytes and returns an empty object carrying the asset's name, so a texture load
    /// succeeds without anything being decoded.
    /// </summary>
    private sealed class TextureStandInCodec(string type) : IAssetCodec
    {
        public string EntryType => type;

        public Type AssetType => typeof(EngineObject);

        public EngineObject Decode(byte[] data, AssetDecodeContext context) => new TextureStandIn { Name = context.ShortName };
    }

    public TestClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public RecordingLogHandler Log { get; } = new();

    public ResourceProcessAB Process { get; }

    public SceneObject Track { get; }

    public TerrainLoader Loader { get; }

    public TerrainManager Tm => TerrainManager.Instance();

    /// <summary>
    /// Needs a loader strategy to exist already. Settled tests for null before it uses this
    /// property, and the tests read it only after the loader has been initialised.
    /// </summary>
    public TerrainLoaderChunk Chunks => Loader.terrainLoadStrategy!.terrainLoaderChunk;

    private sealed class Unlit : TerrainLoaderListener
    {
        public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type) => tc.isLightMapMode = false;
    }

    /// <summary>
    /// Brings the shared statics to one known state, with the frame counter at 0, logging off and
    /// the device class flags false. IsInitSceneFlag also goes back to false, so a test that wants
    /// it true must set it after the driver is made.
    /// </summary>
    public static void ResetStatics()
    {
        TerrainManager.ResetForTests();
        TerrainResourceManager.ClearInstance();
        TerrainLoader.s_terrainLoader = null;
        TerrainLog.ResetForTests();
        TerrainLog.EnableAllLog(false);
        TerrainUtil.SetDeviceClasses(false, false, false);
        TerrainUtil.IsInitSceneFlag = false;
        ZK_Terrain.TerrainEngine.s_frameCurrent = 0;
        ResourceManager.ResetForTests();
        LightProbes.Clear();
    }

    /// <summary>One frame in the driver's order: loader tick, resource tick, counters, then the engine (routines, completions).</summary>
    public void Frame()
    {
        Loader.Tick(0.1f);
        TerrainResourceManager.Instance().resLoader.Tick(0.1f);
        ZK_Terrain.TerrainEngine.s_frameCurrent++;
        // Both counters are kept equal, so frame counts on the terrain side and on the resource
        // side mean the same thing.
        ResourceManager.s_frameCurrent = ZK_Terrain.TerrainEngine.s_frameCurrent;
        // The clock moves by the same 0.1 that the two ticks are given, which keeps engine time
        // and loader time in step: ten frames make one second.
        Clock.Advance(0.1);
        Loop.Step();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Frame();
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds runs no frame at
    /// all. After a move, Settled can still be true for the old ring, which is why callers run
    /// Frame() once before waiting on it.
    /// </summary>
    public void FramesUntil(Func<bool> done, int timeoutMs = 20_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time, not the test clock's time. The last twelve log messages go
            // into the exception, as they usually tell which load got stuck.
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException("The world did not settle in time: " + string.Join(" | ", Log.Lines.TakeLast(12).Select(l => l.Message)));
            // The sleep lets real time pass between frames, in which work on other threads can
            // finish; stepping the test clock alone would not give it any.
            Thread.Sleep(1);
            Frame();
        }
    }

    public void MoveToScene(int x, int z)
    {
        // Before the configuration is loaded the scene size falls back to 256. The track is put in
        // the middle of the scene, away from borders: scene (2, 1) gives x = 2 * 256 + 128 = 640
        // and z = 256 + 128 = 384.
        var s = Tm.terrainConfig?.sizeScene ?? 256;
        Track.Transform.Position = new Vector3(x * s + s * 0.5f, 0, z * s + s * 0.5f);
    }

    /// <summary>
    /// The ids of the scenes that should be loaded around the strategy's centre. The centre is the
    /// loader's, not the track's, so after a move the ring changes only once the loader has ticked.
    /// Needs the configuration and a strategy.
    /// </summary>
    public HashSet<ulong> Ring()
    {
        var tc = Tm.terrainConfig!;
        var sptb = Loader.terrainLoadStrategy!.tsptb;
        var ids = new List<ulong>();
        TerrainUtil.ParseAroundAllID(TerrainIDType.Scene, sptb.centerX, sptb.centerZ, tc.countSceneMaxX, tc.countSceneMaxZ, ids, tc.chunkCount_Load, true);
        return ids.ToHashSet();
    }

    public bool Settled()
    {
        // Work still queued in either the chunk loader or its scene loader means the pass is not
        // over, even if the ring's scenes happen to be in.
        if (Loader.terrainLoadStrategy is null || Chunks.setToLoad.Count != 0 || Chunks.loaderScene.setToLoad.Count != 0)
            return false;
        // A scene that is not registered gives null and counts as not loaded. One failed cell in
        // the ring therefore keeps this false, so the tests that break a cell's asset wait for the
        // listener's LoadedAll instead.
        return Ring().All(id => Tm.GetSceneLoaded(id)?.IsStateLoaded() == true);
    }

    /// <summary>
    /// Ids that may stay loaded outside the ring: the keys of mapUnloaded and, if one is set, the
    /// unload centre. They are permitted, not required, so tests that compare exactly first narrow
    /// them to the ones actually loaded.
    /// </summary>
    public HashSet<ulong> Protected()
    {
        var s = Loader.terrainLoadStrategy!;
        var set = s.mapUnloaded.Keys.ToHashSet();
        if (s.hasUnloadCenter)
            set.Add(TerrainIDGenerator.GenerateSceneID(s.centerUnloadX, s.centerUnloadZ));
        return set;
    }

    /// <summary>
    /// The order matters: the loader's object is destroyed while the engine loop still exists, then
    /// the bundles go, then the loop. The statics are reset after that, and the data folder is
    /// deleted last, when the loop no longer uses it.
    /// </summary>
    public void Dispose()
    {
        EngineObject.DestroyImmediate(Loader.SceneObject);
        AssetBundle.UnloadAllAssetBundles(false);
        Loop.Dispose();
        ResetStatics();
        ResourceLoader.s_resProcess = null;
        ResourceBundle.s_ResProcessAB = null;
        EngineLog.Handler = new ConsoleLogHandler();
        foreach (var c in _oldTextureCodecs)
        {
            if (c is not null)
                AssetCodecs.Register(c);
        }
        if (Directory.Exists(_dataPath))
            Directory.Delete(_dataPath, recursive: true);
    }
}

[Collection(TerrainCollection.Name)]
public sealed class TerrainWalkTests : IClassFixture<GeneratedWorld>, IDisposable
{
    private readonly WalkDriver _d;

    private readonly GeneratedWorld _world;

    /// <summary>
    /// The test framework makes a new instance for each test, so each one gets a fresh driver,
    /// while the fixture's package is shared. A test that alters files in the package must put them
    /// back.
    /// </summary>
    public TerrainWalkTests(GeneratedWorld world)
    {
        _world = world;
        _d = new WalkDriver(world.PackageRoot);
    }

    public void Dispose() => _d.Dispose();

    private void AssertLoadedIsRingPlusCountdowns()
    {
        var loaded = _d.Tm.mapChunkLoaded.Keys.ToHashSet();
        var ring = _d.Ring();
        var expected = ring.Union(_d.Chunks.listToUnload).ToHashSet();
        // Assert.Subset takes the larger set first. This line says the whole ring is loaded; the
        // next says that nothing is loaded beyond the ring, the cells counting down to unload and
        // the protected ones.
        Assert.Subset(loaded, ring);
        Assert.Subset(expected.Union(_d.Protected()).ToHashSet(), loaded);
        // A ring scene may not be loaded without its chunk.
        Assert.Subset(loaded, _d.Tm.mapSceneLoaded.Keys.Where(ring.Contains).ToHashSet());
    }

    [Fact]
    public void ACellThatLeavesTheRingWhileStillLoadingIsUnloadedOnceItIsIn()
    {
        _d.MoveToScene(2, 2);
        _d.Frame();
        _d.FramesUntil(() => _d.Loader.isInit);
        _d.Loader.isTrackReady = true;
        _d.FramesUntil(_d.Settled);
        // Across a border, and across the next one before the first pass has loaded its new cells: (4,3) starts
        // loading for the ring of (3,2) and is outside the ring of (3,1) by the time it is in.
        _d.MoveToScene(3, 2);
        _d.Frame();
        // Only one frame has passed since the move to (3, 2), so its new cells are still being
        // requested when the ring shifts again.
        _d.MoveToScene(3, 1);
        _d.Frame();
        _d.FramesUntil(_d.Settled);
        // Waits out the unload countdown, with two frames to spare, so that cells outside the ring
        // have had their time to go.
        _d.Frames(TerrainLoaderChunk.s_framePreunload + 2);
        var ring = _d.Ring();
        // An exact comparison: a cell such as (4, 3) that came in late and was forgotten would
        // appear as an extra key.
        Assert.Equal(ring.Union(_d.Protected().Where(_d.Tm.mapChunkLoaded.ContainsKey)).ToHashSet(), _d.Tm.mapChunkLoaded.Keys.ToHashSet());
    }

    [Fact]
    public void AWalkKeepsTheRingLoadedLeavesNoHoleAndTearsDownToNothing()
    {
        var sceneChanges = new List<(int, int, int, int)>();
        var listener = new Recorder(sceneChanges);
        _d.Loader.AddTerrainLoaderListener(listener);
        _d.MoveToScene(1, 1);
        _d.Frame(); // the component starts and asks for the configuration
        _d.FramesUntil(() => _d.Loader.isInit);
        Assert.Equal(1, listener.ConfigLoaded);
        Assert.Empty(sceneChanges); // nothing streams before the track is placed
        _d.Loader.isTrackReady = true;
        _d.FramesUntil(_d.Settled);
        // The first change reports (-1, -1) as the old scene, since no scene had been entered
        // before.
        Assert.Equal((-1, -1, 1, 1), sceneChanges[0]);
        // The ring reaches one cell in each direction, so around (1, 1) it is a 3 by 3 block with
        // x and z from 0 to 2.
        Assert.Equal(9, _d.Tm.mapChunkLoaded.Count);
        AssertLoadedIsRingPlusCountdowns();
        AssertOneCountedMaterialPerCell();

        // A fixed path: along x, then along z, then back.
        foreach (var (x, z) in new[] { (2, 1), (3, 1), (4, 1), (4, 2), (4, 3), (4, 4), (3, 4), (2, 3), (1, 2), (1, 1) })
        {
            _d.MoveToScene(x, z);
            _d.Frame();
            _d.FramesUntil(_d.Settled);
            AssertLoadedIsRingPlusCountdowns();
            _d.Frames(TerrainLoaderChunk.s_framePreunload / 2 + 2); // every countdown of this pass ends
            var ring = _d.Ring();
            Assert.Equal(ring.Union(_d.Protected().Where(_d.Tm.mapChunkLoaded.ContainsKey)).ToHashSet(), _d.Tm.mapChunkLoaded.Keys.ToHashSet());
            Assert.Empty(_d.Chunks.listToUnload);
            AssertOneCountedMaterialPerCell();
        }
        // Eleven is the first pass at (1, 1) plus the ten moves of the path.
        Assert.True(listener.LoadedAll >= 11, "one pass finished per scene change");

        // Back and forth across a border within the countdown: the cells that come back stay, no hole.
        for (var i = 0; i < 3; i++)
        {
            // The ring of (3, 1) has x from 2 to 4 and that of (1, 1) has x from 0 to 2. Columns 0
            // and 1 therefore leave and return in each round, and three frames are too few for
            // their countdown to end.
            _d.MoveToScene(3, 1);
            _d.Frames(3);
            _d.MoveToScene(1, 1);
            _d.Frames(3);
        }
        _d.FramesUntil(_d.Settled);
        _d.Frames(TerrainLoaderChunk.s_framePreunload);
        foreach (var id in _d.Ring())
        {
            Assert.True(_d.Tm.GetSceneLoaded(id)?.IsStateLoaded() == true, "scene " + id + " of the ring is not loaded");
            Assert.True(_d.Tm.GetChunkLoaded(id)?.IsStateLoaded() == true, "chunk " + id + " of the ring is not loaded");
        }
        // Only messages that begin with "Terrain" count, so errors from other parts of the engine
        // do not fail the walk.
        Assert.DoesNotContain(_d.Log.Errors, e => e.StartsWith("Terrain", StringComparison.Ordinal));

        // Teardown: registries empty, and once the closing window passes every bundle is closed again.
        _d.Loader.DestroyTerrain();
        Assert.Empty(_d.Tm.mapSceneLoaded);
        Assert.Empty(_d.Tm.mapScenePreloaded);
        Assert.Empty(_d.Tm.mapChunkLoaded);
        Assert.Empty(_d.Tm.listChunkLoaded);
        Assert.Empty(_d.Tm.listGlobal);
        Assert.Null(_d.Tm.terrainConfig);
        // The resource loader's assets must be gone at once, whereas the bundles below are given
        // more frames to close.
        Assert.Empty(TerrainResourceManager.Instance().resLoader.mapAssets_Loaded);
        _d.FramesUntil(() => _d.Process.listBundle_Loaded.Count == 0 && _d.Process.listBundle_Loading.Count == 0);
        Assert.Empty(TerrainMaterialManager.Instance().listTerrainMaterialLoaded);
        Assert.Empty(TerrainElementPool<TerrainMaterial>.s_listUsed);
    }

    [Fact]
    public void TheWorldsLightProbesAreTheTrackedScenesOnceItsChunkIsIn()
    {
        _d.MoveToScene(1, 1);
        _d.Frame();
        _d.FramesUntil(() => _d.Loader.isInit);
        Assert.Empty(LightProbes.Groups);
        _d.Loader.isTrackReady = true;
        _d.FramesUntil(_d.Settled);
        // Checks each link from the chunk to its probe group, so a missing one fails at its own
        // assert and not with a null reference.
        LightProbeGroup ProbesOf(int x, int z)
        {
            var chunk = _d.Tm.GetChunkLoaded(TerrainIDGenerator.GenerateSceneID(x, z));
            Assert.NotNull(chunk);
            Assert.NotNull(chunk.tcc);
            Assert.NotNull(chunk.tcc.lightProbe);
            return chunk.tcc.lightProbe;
        }
        var first = ProbesOf(1, 1);
        Assert.Equal([first], LightProbes.Groups);
        Assert.Equal(WorldGenerator.ProbesPerSide * WorldGenerator.ProbesPerSide, first.Count);
        Assert.Equal((1, 1), (_d.Chunks.sceneXProbe, _d.Chunks.sceneZProbe));

        // Far away: the old scene's probes stay until the new scene's chunk is loaded.
        _d.MoveToScene(5, 5);
        var farId = TerrainIDGenerator.GenerateSceneID(5, 5);
        // The ring follows the track from the next frame on; from then on, while the new scene's chunk is not in,
        // the old scene's probes stay.
        for (var frame = 0; frame == 0 || (frame < 2000 && !_d.Settled()); frame++)
        {
            _d.Frame();
            if (_d.Tm.GetChunkLoaded(farId)?.IsStateLoaded() != true)
                Assert.Equal([first], LightProbes.Groups);
        }
        Assert.True(_d.Settled());
        var far = ProbesOf(5, 5);
        Assert.NotSame(first, far);
        Assert.Equal([far], LightProbes.Groups);
        // The track stands in the middle of scene (5, 5), so the lookup succeeds with the far
        // group as the one registered group.
        Assert.True(LightProbes.TryGetInterpolatedProbe(_d.Track.Transform.Position, out _));
    }

    /// <summary>Every loaded chunk holds its cell's one loaded material, counted once per chunk; no other material is held.</summary>
    private void AssertOneCountedMaterialPerCell()
    {
        var tc = _d.Tm.terrainConfig!;
        var chunks = _d.Tm.mapChunkLoaded.Values.ToList();
        Assert.All(chunks, c => Assert.True(c.material?.IsStateLoaded() == true && c.material.idMaterial == c.GetMaterialID(tc), "chunk " + c.SceneID + " has no loaded material of its cell"));
        // Chunks with the same material id must share one instance, and its refCount must equal
        // the size of their group: two chunks on one id means a count of 2. A count that is too
        // high would keep the material alive after its chunks, and one too low would free it
        // early.
        var byCell = chunks.GroupBy(c => c.GetMaterialID(tc)).ToList();
        Assert.All(byCell, g => Assert.Single(g.Select(c => c.material).Distinct()));
        Assert.All(byCell, g => Assert.Equal(g.Count(), g.First().material!.refCount));
        // Both sides are sorted as lists, not sets, so a material registered twice or left without
        // a chunk is caught.
        Assert.Equal(byCell.Select(g => g.Key).Order(), TerrainMaterialManager.Instance().listTerrainMaterialLoaded.Select(m => m.idMaterial).Order());
        Assert.All(TerrainMaterialManager.Instance().listTerrainMaterialLoaded, m => Assert.NotNull(m.mat));
    }

    /// <summary>
    /// Returns with the whole ring around (x, z) loaded. Listeners that should see the first
    /// events, and flags that should affect the first cells, have to be set before this call.
    /// </summary>
    private void Start(int x, int z)
    {
        _d.MoveToScene(x, z);
        _d.Frame();
        _d.FramesUntil(() => _d.Loader.isInit);
        _d.Loader.isTrackReady = true;
        _d.FramesUntil(_d.Settled);
    }

    [Fact]
    public void ALoadThatCompletesAfterItsChunkWasUnloadedIsGivenBack()
    {
        Start(1, 1);
        // Scene (5, 5) lies outside the ring of (1, 1), so the explicit Load below is what
        // requests it and the loader does not ask for it again.
        var far = _d.Tm.GetScene(TerrainIDGenerator.GenerateSceneID(5, 5))!.res.chunk;
        far.Load();
        far.Unload(); // before the asynchronous request completes
        // Thirty frames give the request time to complete after the unload. Its result must then
        // be released: neither the chunk nor the resource loader may still hold it.
        _d.Frames(30);
        Assert.Equal(TerrainStateType.Unloaded, far.state);
        Assert.Null(far.assetInfo);
        Assert.Null(_d.Tm.GetChunkLoaded(far.SceneID));
        Assert.DoesNotContain(TerrainResourceManager.Instance().resLoader.mapAssets_Loaded.Keys, k => k.Contains("chunk_5_5", StringComparison.Ordinal));
    }

    [Fact]
    public void AChunkThatFailsToLoadLeavesThePassSoItFinishes()
    {
        // The configuration of scene (2, 1) is missing from the package's index.
        var all = ResourceManager.s_FileIndex.AssetList;
        // The list was taken above, before this reset. Init then gets it without the entries
        // naming chunk_2_1; an entry with a null file name is treated as having an empty one and
        // stays. This is done before the first frame, so the loader looks its assets up in the
        // reduced list.
        ResourceManager.ResetForTests();
        ResourceManager.InitGlobal();
        ResourceManager.Init(all.Where(i => !(i.FileName ?? "").Contains("chunk_2_1", StringComparison.Ordinal)).ToList());
        var listener = new Recorder([]);
        _d.Loader.AddTerrainLoaderListener(listener);
        _d.MoveToScene(1, 1);
        _d.Frame();
        _d.FramesUntil(() => _d.Loader.isInit);
        _d.Loader.isTrackReady = true;
        _d.FramesUntil(() => listener.LoadedAll > 0);
        Assert.Contains(_d.Log.Errors, e => e.StartsWith("TerrainResourceChunk.load_failed: Load res: map/terrain/world/chunk/chunk_2_1/chunk_config_2_1.asset failed !", StringComparison.Ordinal));
        // The nine cells of the ring less the failed one.
        Assert.Equal(8, _d.Tm.mapChunkLoaded.Count);
        _d.FramesUntil(() => _d.Chunks.listChunkMassesToLoad.Count == 0); // the masses queue does not wait on it
    }

    [Fact]
    public void ChangingTheStrategyKeepsWhatTheOldOneStreamed()
    {
        Start(1, 1);
        _d.Loader.ChangeTerrainLoaderStratgyType(TerrainLoaderStratgyType.MMO);
        Assert.IsType<TerrainLoaderStrategy_MMO>(_d.Loader.terrainLoadStrategy);
        // The rings of (1, 1) and (4, 4) share no cell: x runs from 0 to 2 in one and from 3 to 5
        // in the other. Every unprotected cell streamed under the old strategy must therefore be
        // unloaded by the new one.
        _d.MoveToScene(4, 4);
        _d.Frame();
        _d.FramesUntil(_d.Settled);
        _d.Frames(TerrainLoaderChunk.s_framePreunload);
        Assert.Equal(_d.Ring().Union(_d.Protected().Where(_d.Tm.mapChunkLoaded.ContainsKey)).ToHashSet(), _d.Tm.mapChunkLoaded.Keys.ToHashSet());
    }

    [Fact]
    public void TearingDownWhileLoadsAreInFlightLeavesNothingOpen()
    {
        Start(1, 1);
        _d.MoveToScene(4, 4);
        _d.Frame();
        _d.Frame(); // the new ring's requests are on their way
        _d.Loader.DestroyTerrain();
        Assert.True(TerrainManager.isDelete);
        // Lets late completions arrive after the teardown; none of them may register a cell or an
        // asset again.
        _d.Frames(10);
        Assert.Empty(_d.Tm.mapChunkLoaded);
        Assert.Empty(_d.Tm.mapSceneLoaded);
        Assert.Empty(TerrainResourceManager.Instance().resLoader.mapAssets_Loaded);
        // Bundles may still be loading as well as loaded at this point, so both lists have to run
        // empty before the materials are checked.
        _d.FramesUntil(() => _d.Process.listBundle_Loaded.Count == 0 && _d.Process.listBundle_Loading.Count == 0);
        Assert.Empty(TerrainMaterialManager.Instance().listTerrainMaterialLoaded);
        Assert.Empty(TerrainMaterialManager.Instance().listTerrainMaterialPreloaded);
        Assert.Empty(TerrainElementPool<TerrainMaterial>.s_listUsed);
    }

    [Fact]
    public void PositionEventsCompareTheSquaredDistanceWithTheThreshold()
    {
        var moves = new List<(float, float)>();
        var listener = new Recorder([]) { Moves = moves };
        _d.Loader.AddTerrainLoaderListener(listener);
        Start(1, 1);
        var p0 = _d.Track.Transform.Position;
        Assert.Equal((p0.X, p0.Z), moves.Last()); // the first tick moved from (0, 0)
        moves.Clear();
        // The squared distance from p0 is 9.9, which is still under the threshold, so no event is
        // due.
        _d.Track.Transform.Position = p0 + new Vector3(MathF.Sqrt(9.9f), 0, 0);
        _d.Frame();
        Assert.Empty(moves);
        // The squared distance is 9.9 + 1.2 * 1.2 = 11.34, which is over the threshold. This
        // frame's own step is just 1.44 squared, so the event also shows that distance is measured
        // from the last reported position and not from the last frame.
        _d.Track.Transform.Position = p0 + new Vector3(MathF.Sqrt(9.9f), 0, 1.2f); // measured from p0: 11.34
        _d.Frame();
        Assert.Single(moves);
    }

    [Fact]
    public void WithoutANeverUnloadListEveryCellUnloadsCornerIncluded()
    {
        Start(0, 0);
        // Has to come before the strategy is changed, since the list is read when the new strategy
        // is set up.
        _d.Tm.terrainConfig!.listUnloadChunks = null;
        _d.Loader.ChangeTerrainLoaderStratgyType(TerrainLoaderStratgyType.MMO); // the new strategy reads the list again
        _d.MoveToScene(4, 4);
        _d.Frame();
        _d.FramesUntil(_d.Settled);
        _d.Frames(TerrainLoaderChunk.s_framePreunload);
        Assert.Null(_d.Tm.GetChunkLoaded(TerrainIDGenerator.GenerateSceneID(0, 0)));
        // Protected is left out on purpose: with no list, the loaded chunks must equal the ring
        // exactly.
        Assert.Equal(_d.Ring(), _d.Tm.mapChunkLoaded.Keys.ToHashSet());
    }

    [Fact]
    public void AHeightfieldCellDrawsItsOwnCopyOfItsTerrainDataAndUnloadingDestroysTheCopy()
    {
        Start(1, 1);
        var cell = (TerrainScene)_d.Tm.GetSceneLoaded(TerrainIDGenerator.GenerateSceneID(0, 0))!;
        var asset = Assert.IsType<Engine.TerrainData>(cell.res.assetInfoList!.GetAssetInfo(cell.res.pathTerrainRes)!.asset!.obj);
        var data = cell.terrain!.TerrainData!;
        // The copy must be another instance with equal heights. If the cell used the asset itself,
        // unloading the cell would destroy data that belongs to the resource.
        Assert.NotSame(asset, data);
        Assert.Equal(asset.GetHeights(), data.GetHeights());
        Assert.Same(data, cell.terrainCollider!.TerrainData);
        Assert.Same(cell.terrain.SceneObject, cell.goTerrain);
        var at = new Vector3(100, 0, 60);
        // The ray starts 500 above and reaches 1000 down, so it meets the ground at x = 100, z =
        // 60.
        Assert.True(cell.terrainCollider.Raycast(at + new Vector3(0, 500, 0), -Vector3.UnitY, 1000, out var hit));
        // Heights in the asset are relative to the cell's origin, so the bound's Y is added. The
        // position is passed as a fraction of the scene: 100 / 256 = 0.390625 and 60 / 256 =
        // 0.234375.
        Assert.Equal(cell.cfg.vBound.Y + asset.GetInterpolatedHeight(100 / 256f, 60 / 256f), hit.Point.Y, 0.01);
        var go = cell.goTerrain;

        // Far away the cell unloads: the copy goes, the object stays hidden for the next load.
        _d.MoveToScene(4, 4);
        _d.Frame();
        _d.FramesUntil(_d.Settled);
        _d.Frames(TerrainLoaderChunk.s_framePreunload + 2);
        // Unloading drops the terrain and its data but keeps the scene object and the collider,
        // the latter with its data cleared.
        Assert.True(cell.IsStateUnloaded());
        Assert.False(data.IsAlive());
        Assert.Null(cell.terrain);
        Assert.Null(cell.terrainCollider!.TerrainData);
        Assert.Same(go, cell.goTerrain);
        Assert.False(cell.IsSelfShow());

        _d.MoveToScene(1, 1);
        _d.Frame();
        _d.FramesUntil(_d.Settled);
        // The kept object is used again, put back at the bound's origin, and given a new copy of
        // the data.
        Assert.Same(go, cell.goTerrain);
        Assert.Equal(cell.cfg.vBound, go!.Transform.Position);
        Assert.True(cell.terrain!.TerrainData.IsAlive());
        Assert.NotSame(data, cell.terrain.TerrainData);
    }

    [Theory]
    // The first ring is built whole; a cell streamed in later builds its grid over frames.
    [InlineData(true)]
    [InlineData(false)]
    public void A_streamed_heightfield_builds_over_frames_and_its_ground_holds_from_the_first(bool firstRing)
    {
        // The budget is static, so it is saved here and put back in the finally block; otherwise
        // later tests would build at a row a frame.
        var budget = TerrainBase.s_terrainBuildBudgetMs;
        TerrainBase.s_terrainBuildBudgetMs = 1e-6f; // a row a frame
        try
        {
            // Set after the driver's constructor, which resets the flag to false, and before
            // Start, because the cells take their budget when they load.
            TerrainUtil.IsInitSceneFlag = firstRing;
            Start(1, 1);
            // Cells without a live terrain are left out, as there is no build to follow on them.
            var cells = _d.Tm.mapSceneLoaded.Values.Cast<TerrainScene>().Where(c => c.terrain.IsAlive()).ToList();
            Assert.NotEmpty(cells);
            Assert.All(cells, c => Assert.Equal(firstRing ? 0 : 1e-6f, c.terrain!.BuildBudgetMilliseconds));
            if (firstRing)
                return;
            var building = 0;
            // The condition does the checking too: it runs before each frame, so the ground is
            // measured at each stage of the build until no cell is building.
            _d.FramesUntil(() =>
            {
                foreach (var c in cells.Where(c => c.terrain!.IsBuilding))
                {
                    building++;
                    var at = c.cfg.vBound + new Vector3(100, 0, 60);
                    var expected = c.cfg.vBound.Y + c.terrain!.TerrainData!.GetInterpolatedHeight(100 / 256f, 60 / 256f);
                    // An int as the third argument means decimal places: the heights must agree to
                    // 3 places here and to 2 for the ray below, whether or not the grid is
                    // finished.
                    Assert.Equal(expected, c.terrain.SampleHeight(at), 3);
                    Assert.True(c.terrainCollider!.Raycast(at + new Vector3(0, 500, 0), -Vector3.UnitY, 1000, out var hit));
                    Assert.Equal(expected, hit.Point.Y, 2);
                }
                return cells.All(c => !c.terrain!.IsBuilding);
            });
            // Without this the test would pass unnoticed if the cells had finished building before
            // the first check. The number counts checks, so one cell may add to it many times.
            Assert.True(building > 0, "no cell was still building");
        }
        finally
        {
            TerrainBase.s_terrainBuildBudgetMs = budget;
        }
    }

    [Fact]
    public void TheWorldsHideSwitchHoldsForNewCellsAndShowsThemAgain()
    {
        // Switched off before any cell exists, so each cell has to take the hidden state while it
        // loads.
        TerrainManager.s_isTerrain_Show = false;
        Start(1, 1);
        var loaded = _d.Tm.mapSceneLoaded.Values.ToList();
        Assert.NotEmpty(loaded);
        // Hidden does not mean absent: the objects must exist, so that the switch below can show
        // them without a new load.
        Assert.All(loaded, tb => Assert.True(tb.goTerrain.IsAlive() && !tb.IsSelfShow()));
        _d.Tm.SetIsTerrainShow(true);
        Assert.All(loaded, tb => Assert.True(tb.IsSelfShow()));
        var root = TerrainManager.GetGoRoot(TerrainLoaderLayerType.Scene)!;
        Assert.All(loaded, tb => Assert.Same(root.Transform, tb.goTerrain!.Transform.Parent));
        // A heightfield stands at its cell's bound origin, the scene's lowest ground, and its surface is the plan's ground.
        var plan = new WorldPlan(WorldSettings.Read(Path.Combine(_world.Source, WorldSettings.FileName)));
        foreach (var cell in loaded.Cast<TerrainScene>())
        {
            Assert.NotNull(cell.terrain);
            Assert.Equal(cell.cfg.vBound, cell.goTerrain!.Transform.Position);
            // The bound's X and Z are the scene's indices times its size of 256, so scene (2, 1)
            // starts at (512, 256).
            Assert.Equal(new Vector2(cell.config.sceneX * 256, cell.config.sceneZ * 256), new Vector2(cell.cfg.vBound.X, cell.cfg.vBound.Z));
            Assert.True(cell.terrain!.TerrainData!.HeightRange().Min < 0.01f, "the origin is the lowest ground");
            // On grid points (64 cells a scene), where the plan's ground is its grid height.
            foreach (var (u, v) in new[] { (0.25f, 0.75f), (0.5f, 0.125f), (1, 0.5f) })
            {
                // With 64 grid cells over 256 units, a grid step is 4 units. The fractions land on
                // it: 0.25 is 64 units, or step 16, and 0.125 is 32 units, or step 8. A fraction
                // of 1 checks the cell's far edge.
                var at = new Vector3(cell.cfg.vBound.X + u * 256, 0, cell.cfg.vBound.Z + v * 256);
                Assert.Equal(plan.Height(at.X, at.Z), cell.terrain.SampleHeight(at), 0.005);
                Assert.True(cell.terrainCollider!.Raycast(at + new Vector3(0, 500, 0), -Vector3.UnitY, 1000, out var hit));
                Assert.Equal(cell.terrain.SampleHeight(at), hit.Point.Y, 2);
            }
        }
    }

    [Fact]
    public void ACellWhoseTerrainFailsLeavesThePassAndIsAskedForAgainLater()
    {
        // The terrain template of scene (2, 1) is missing from its bundle's index record.
        var all = ResourceManager.s_FileIndex.AssetList;
        // Only the asset name is removed, in place, and the bundle's own record stays. The bundle
        // can still be found, and the load fails on the template inside it. Each driver reads its
        // index anew, so the change ends with this test.
        foreach (var info in all)
            info.AssetNames.RemoveAll(a => a.Contains("terrain_2_1_scene_2_1", StringComparison.Ordinal));
        ResourceManager.ResetForTests();
        ResourceManager.InitGlobal();
        ResourceManager.Init(all);
        var listener = new Recorder([]);
        _d.Loader.AddTerrainLoaderListener(listener);
        _d.MoveToScene(1, 1);
        _d.Frame();
        _d.FramesUntil(() => _d.Loader.isInit);
        _d.Loader.isTrackReady = true;
        // Settled cannot be used with a failed cell in the ring, so this waits for the finished
        // pass and an empty scene queue.
        _d.FramesUntil(() => listener.LoadedAll > 0 && _d.Chunks.loaderScene.setToLoad.Count == 0);
        Assert.Contains(_d.Log.Errors, e => e.StartsWith("TerrainResource.load_failed: Load res: Map/Terrain/World/Chunk/Chunk_2_1/Terrain_2_1_Scene_2_1.asset failed !", StringComparison.Ordinal));
        var failed = _d.Tm.GetScene(TerrainIDGenerator.GenerateSceneID(2, 1))!;
        // Eight of the nine ring scenes load; (2, 1) is the one that does not.
        Assert.Equal(8, _d.Ring().Count(id => _d.Tm.GetSceneLoaded(id)?.IsStateLoaded() == true));
        _d.Frames(5);
        Assert.True(failed.IsStateUnloaded() || failed.IsStateLoading()); // not stepped every tick, asked again after the next scene change
    }

    [Fact]
    public void AMaterialWhoseTexturesFailLetsItsChunksShowTheGround()
    {
        // The dirt layer's texture bundle is gone from the package (put back afterwards: the world is shared).
        var file = Directory.GetFiles(ResourceManager.s_pathProject!, "terrain_dirt.*", SearchOption.AllDirectories).Single();
        File.Move(file, file + ".gone");
        try
        {
            // Start returning is itself part of the test: it waits for Settled, so a failed
            // material must not hold back the scenes of the ring. The file is put back even if the
            // wait times out.
            Start(1, 1);
        }
        finally
        {
            File.Move(file + ".gone", file);
        }
        Assert.Contains(_d.Log.Errors, e => e.StartsWith("TerrainMaterial.preload_Failed: Load res: ", StringComparison.Ordinal) && e.Contains("terrain_dirt", StringComparison.Ordinal));
        // The chunks keep the failed material instead of having none, so the teardown below must
        // still return it to its pool.
        Assert.All(_d.Tm.mapChunkLoaded.Values, c => Assert.True(c.material!.isFailed));
        _d.Loader.DestroyTerrain();
        _d.FramesUntil(() => _d.Process.listBundle_Loaded.Count == 0 && _d.Process.listBundle_Loading.Count == 0);
        Assert.Empty(TerrainElementPool<TerrainMaterial>.s_listUsed);
    }

    [Fact]
    public void PauseHidesTheSevenRootsAndASecondLoaderStaysIdle()
    {
        Start(1, 1);
        var second = new SceneObject("Second").AddComponent<TerrainLoader>();
        // One frame lets the second component start, find the first loader in place and log the
        // error.
        _d.Frame();
        Assert.Contains("TerrainLoader is not null, it must be exist only one !", _d.Log.Errors);
        Assert.Same(_d.Loader, TerrainLoader.s_terrainLoader);

        _d.Loader.SetPause(true);
        _d.MoveToScene(4, 4);
        _d.Frame();
        // The terrain and house roots are hidden while the reflect root stays active.
        Assert.False(_d.Loader.goTerrainRoot!.ActiveSelf);
        Assert.False(_d.Loader.GohouseObjectRoot!.ActiveSelf);
        Assert.True(_d.Loader.GoReflectObjectRoot!.ActiveSelf);
        // The track already stands in scene (4, 4), but the loader keeps its old scene. After the
        // pause ends, a single frame is enough to catch up.
        Assert.Equal((1, 1), (_d.Loader.sceneX, _d.Loader.sceneZ)); // nothing streams while paused
        _d.Loader.SetPause(false);
        _d.Frame();
        Assert.True(_d.Loader.goTerrainRoot.ActiveSelf);
        Assert.Equal((4, 4), (_d.Loader.sceneX, _d.Loader.sceneZ));
        EngineObject.DestroyImmediate(second.SceneObject);
        // Destroying the second loader must leave the static reference to the first one alone.
        Assert.Same(_d.Loader, TerrainLoader.s_terrainLoader);
    }

    /// <summary>
    /// Counts and records loader events for the tests. The scene list belongs to the caller, who
    /// can read it during the walk; moves are recorded only when Moves is set.
    /// </summary>
    private sealed class Recorder(List<(int, int, int, int)> scenes) : TerrainLoaderListener
    {
        public int ConfigLoaded;
        public int LoadedAll;
        public List<(float, float)>? Moves;

        public override void TerrainPosChanged(float oldPosX, float oldPosZ, float newPosX, float newPosZ, int newBlockX, int newBlockZ) =>
            Moves?.Add((newPosX, newPosZ));

        public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type) => ConfigLoaded++;

        public override void TerrainChunkConfigLoadedAll() => LoadedAll++;

        public override void TerrainSceneChanged(int oldSceneX, int oldSceneZ, int newSceneX, int newSceneZ) =>
            scenes.Add((oldSceneX, oldSceneZ, newSceneX, newSceneZ));
    }
}
