/*
 * Exercises the terrain streaming core without streaming a world: load states and unload
 * thresholds, listener calls, load scheduling, asset naming, chunk registration and lightmap
 * binding. Much of that behaviour hangs on static flags, tables and singletons, so each test sets
 * the ones it needs and the constructor and Dispose reset the statics around it. Log output goes
 * to a recording handler, which lets tests assert on messages and error counts. Tests that add
 * components for the loader, the queues or lightmapped objects first start an EngineLoop with a
 * test clock.
 */
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class TerrainElementTests : IDisposable
{
    private readonly RecordingLogHandler _log = new();
    /// <summary>
    /// Captured by the field initializer, before the constructor body installs the recorder, so
    /// Dispose can put the earlier handler back.
    /// </summary>
    private readonly ILogHandler _old = EngineLog.Handler;

    public TerrainElementTests()
    {
        EngineLog.Handler = _log;
        WalkDriver.ResetStatics();
    }

    public void Dispose()
    {
        WalkDriver.ResetStatics();
        EngineLog.Handler = _old;
    }

    /// <summary>
    /// Smallest concrete load state: the overrides only assign the state, so what the tests observe
    /// beyond that comes from the TerrainLoaderState base. Unloading advances unloadingFrame by one
    /// per call, which stands in for one frame of waiting.
    /// </summary>
    private sealed class Element : TerrainLoaderState
    {
        public override int GetUnloadingFrameThreshold() => 10;

        public override void Preload() => state = TerrainStateType.Preloading;

        public override void Load() => state = TerrainStateType.Loading;

        public override void Unload() => state = TerrainStateType.Unloaded;

        public void Unloading()
        {
            state = TerrainStateType.Unloading;
            unloadingFrame++;
        }
    }

    /// <summary>
    /// With a threshold of 10, the object may go inactive from the sixth call and unload from the
    /// eleventh. Both limits are exclusive: exactly 5 or exactly 10 calls are not enough.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(5, false, false)]
    [InlineData(6, true, false)]
    [InlineData(10, true, false)]
    [InlineData(11, true, true)]
    public void UnloadingThresholdsCountCalls(int calls, bool inactive, bool unload)
    {
        var e = new Element();
        Assert.True(e.CanLoad() && e.CanPreload());
        for (var i = 0; i < calls; i++)
            e.Unloading();
        Assert.Equal((inactive, unload), (e.CanInActive(), e.CanUnload()));
    }

    [Fact]
    public void ACompletionDuringTeardownGivesBackAndBuildsNothing()
    {
        var e = new Element { state = TerrainStateType.Loading };
        Assert.True(e.AysnLoadDoComplete());
        // The same completion call that returned true now returns false, since the teardown flag
        // is set. It also moves the state from Loading to Unloaded and leaves no asset list, so
        // the caller has nothing to build from.
        TerrainManager.isDelete = true;
        Assert.False(e.AysnLoadDoComplete());
        Assert.Equal(TerrainStateType.Unloaded, e.state);
        Assert.Null(e.assetInfoList);
    }

    /// <summary>
    /// Records its name on each event and can change the loader's listener list from inside the
    /// scene callback, which is the situation the snapshot has to survive.
    /// </summary>
    private sealed class Listener(List<string> calls, TerrainLoader loader, string name) : TerrainLoaderListener
    {
        public bool RemoveSelf;
        public TerrainLoaderListener? AddOnCall;

        public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type) => calls.Add(name);

        public override void TerrainSceneChanged(int oldSceneX, int oldSceneZ, int newSceneX, int newSceneZ)
        {
            calls.Add(name);
            if (RemoveSelf)
                loader.RemoveTerrainLoaderListener(this);
            if (AddOnCall is not null)
                loader.AddTerrainLoaderListener(AddOnCall);
        }
    }

    private sealed class Queue : BatchExecute
    {
        public int Cleared;

        public override void Clear() => Cleared++;
    }

    [Fact]
    public void TheFanOutWalksASnapshotSoListenersMayRemoveThemselves()
    {
        using var loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), TargetFrameRate = 0, RunStartupHooks = false });
        loop.Start();
        var loader = new SceneObject("L").AddComponent<TerrainLoader>();
        var calls = new List<string>();
        var a = new Listener(calls, loader, "a") { RemoveSelf = true };
        var late = new Listener(calls, loader, "late");
        var b = new Listener(calls, loader, "b") { AddOnCall = late };
        var c = new Listener(calls, loader, "c");
        loader.AddTerrainLoaderListener(a);
        // Registering the same listener again must have no effect: a second entry would put "a"
        // twice into the first round of calls.
        loader.AddTerrainLoaderListener(a);
        loader.AddTerrainLoaderListener(b);
        loader.AddTerrainLoaderListener(c);
        TerrainLog.s_isLog_SceneChanged = true;
        // The logged frame number comes from this static, so it is set by hand to make the message
        // text predictable.
        ZK_Terrain.TerrainEngine.s_frameCurrent = 120;

        loader.TerrainSceneChanged(-1, -1, 3, 4);
        // Listener a removes itself and b adds late during this round, yet neither change shows
        // until the next one: a is still called and late is not. The second event then reaches b,
        // c and late.
        Assert.Equal(["a", "b", "c"], calls);
        Assert.Equal("%%%%%%%%%% TerrainSceneChanged: terrain scene change from [-1,-1] to [3,4], frame: 120", _log.Lines.Last().Message);
        calls.Clear();
        loader.TerrainSceneChanged(3, 4, 3, 5);
        Assert.Equal(["b", "c", "late"], calls);

        // No listener and no queue installed: the position event still logs, and installed queues are re-armed.
        loader.RemoveAllTerrainLoaderListeners();
        var q = new SceneObject("Q").AddComponent<Queue>();
        TerrainResourceManager.Instance().HouseVisiableQueueInvoker = q;
        TerrainLog.s_isLog_BlockChanged = true;
        loader.TerrainPosChanged(0, 0, 1.5f, 2, 0, 0);
        // One position event clears the queue once and sets its ExecuteFrames to 5.
        Assert.Equal((1, 5), (q.Cleared, (int)q.ExecuteFrames));
        Assert.Contains(_log.Lines, l => l.Message.StartsWith("%%%%%%%%%% TerrainPosChanged: terrain block change from [0,0] to [1.5,2], frame: 120", StringComparison.Ordinal));

        // InitGlobal silences the scene change message that was switched on above, so the next
        // event adds no line, even though the three object flags checked below read true.
        TerrainLog.InitGlobal();
        var before = _log.Lines.Count;
        loader.TerrainSceneChanged(1, 1, 2, 2);
        Assert.Equal(before, _log.Lines.Count);
        Assert.True(TerrainLog.s_isLog_HouseObject_Loaded && TerrainLog.s_isLog_MovableObject_Init && TerrainLog.s_isLog_HouseStaticObject_Unloaded);
        Assert.False(ResourceManager.s_isLog_Asset_Loaded);
        TerrainLog.EnableAllLog(true);
        Assert.True(TerrainLog.s_isLog);
    }

    /// <summary>
    /// Counts up to and including 60 pass unchanged; larger ones are halved and rounded up, so 61
    /// gives 31 and 121 gives 61. On a low device the count stays whole, as 1000 shows.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(60, false, 60)]
    [InlineData(61, false, 31)]
    [InlineData(100, false, 50)]
    [InlineData(121, false, 61)]
    [InlineData(1000, true, 1000)]
    public void TheFrameBudgetHalvesLargeCounts(int count, bool low, int expected)
    {
        TerrainUtil.SetDeviceClasses(low, false, false);
        Assert.Equal(expected, TerrainUtil.GetFrameTickCount(count));
    }

    /// <summary>
    /// Tag 1 matches the low class and tag 2 the lowest class, each independently of the other
    /// flag. Tag -1 matches neither, so such an object stays even when both flags are set.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, false)]
    [InlineData(false, true, 1, false)] // only lowest: the low tag stays
    [InlineData(true, false, 2, false)] // only low: the lowest tag stays
    [InlineData(true, false, 1, true)]
    [InlineData(false, true, 2, true)]
    [InlineData(true, true, -1, false)]
    public void DeviceTagsSkipObjectsOnTheirClassOnly(bool low, bool lowest, int tag, bool disabled)
    {
        TerrainUtil.SetDeviceClasses(low, false, lowest);
        Assert.Equal(disabled, TerrainUtil.DisableObject(tag));
    }

    [Fact]
    public void TheLoadChoiceFollowsThePhaseAndTheDistance()
    {
        var ran = new List<string>();
        TerrainUtil.IsInitSceneFlag = false;
        // Outside the initial scene phase the async action runs at once, whatever the distance.
        // The result -1 means that no queue id was handed out.
        Assert.Equal(-1, TerrainUtil.CheckInitLoadObject(() => ran.Add("sync"), () => ran.Add("async"), 0, 0, 50, false));
        TerrainUtil.IsInitSceneFlag = true;
        // Within the initial phase, 49.9 is below the limit of 50 and loads synchronously. A limit
        // of -1 turns the distance test off: the device class then decides, async normally and
        // sync on a low device.
        TerrainUtil.CheckInitLoadObject(() => ran.Add("sync"), () => ran.Add("async"), 0, 49.9f, 50, false);
        TerrainUtil.CheckInitLoadObject(() => ran.Add("sync"), () => ran.Add("async"), 0, 0, -1, false);
        TerrainUtil.SetDeviceClasses(true, false, false);
        TerrainUtil.CheckInitLoadObject(() => ran.Add("sync"), () => ran.Add("async"), 0, 0, -1, false);
        Assert.Equal(["async", "sync", "async", "sync"], ran);

        using var loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), TargetFrameRate = 0, RunStartupHooks = false });
        loop.Start();
        var delay = new SceneObject("D").AddComponent<TerrainDistanceDelayLoader>();
        // Objects at or beyond the limit are handed to this loader, so it must be installed before
        // the call that queues.
        TerrainResourceManager.Instance().delayLoader = delay;
        ran.Clear();
        var id = TerrainUtil.CheckInitLoadObject(() => ran.Add("sync"), () => ran.Add("queued"), 0, 50, 50, false);
        Assert.Equal(1, id); // exactly at the distance: queued, not run
        Assert.Empty(ran);
        Assert.Equal(1, delay.Waiting);
    }

    [Fact]
    public void TheDelayLoaderReleasesNearestFirstInBatches()
    {
        using var loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), TargetFrameRate = 0, RunStartupHooks = false });
        loop.Start();
        var d = new SceneObject("D").AddComponent<TerrainDistanceDelayLoader>();
        var started = new List<float>();
        var ids = new Dictionary<float, int>();
        // Added out of order on purpose, so the start order can only come from sorting by
        // distance. The returned ids are kept because completion is reported by id.
        foreach (var dist in new float[] { 900, 100, 400, 1600, 2500, 4900, 3600 })
            ids[dist] = d.AddDelayLoader(dist, () => started.Add(dist));
        d.StartDelayLoad();
        Assert.Equal([100f, 400, 900, 1600, 2500], started);
        // Four of the five running loads finish, but nothing new starts: the next batch waits for
        // the whole current one. Completing 2500 as the fifth releases the remaining two, 3600
        // before 4900.
        foreach (var dist in new float[] { 100, 400, 900, 1600 })
            d.DelayLoadComplete(ids[dist]);
        Assert.Equal(5, started.Count);
        d.DelayLoadComplete(ids[2500]);
        Assert.Equal([100f, 400, 900, 1600, 2500, 3600, 4900], started);
        // An id is spent once completed; reporting it again logs an error.
        d.DelayLoadComplete(ids[2500]);
        Assert.Equal("preload id no item: " + ids[2500], Assert.Single(_log.Errors));

        // A second loader counts its own ids: the first one's pending ids stay its own.
        var other = new SceneObject("D2").AddComponent<TerrainDistanceDelayLoader>();
        Assert.Equal(1, other.AddDelayLoader(1, () => { }));
        // Seven loads were added to d above, so its next id is 8, unaffected by the id the other
        // loader just gave out.
        Assert.Equal(8, d.AddDelayLoader(1, () => { }));

        TerrainUtil.SetDeviceClasses(true, true, false);
        // The batch size depends on the kind of data being loaded: 5 for SO data and 10 for house
        // data under these device classes.
        d.SetTickSOData();
        Assert.Equal(5, d.BatchSize);
        d.SetTickHouseData();
        Assert.Equal(10, d.BatchSize);
    }

    [Fact]
    public void LowAssetTableKeysIgnoreTheBundleRootAndDuplicatesKeepTheFirst()
    {
        TerrainUtil.ClearLowConfigs();
        TerrainUtil.SetLowConfigs(new Dictionary<string, int> { ["map/staticobject/x"] = 1 });
        // The second call adds to the table instead of replacing it, and a repeated key must not
        // throw. Keys are lower case without the bundle root, so a lookup has to strip
        // "ResourcesAB/" and lower the rest before it matches.
        TerrainUtil.SetLowConfigs(new Dictionary<string, int> { ["map/staticobject/x"] = 2, ["map/house/y"] = 1 });
        Assert.True(TerrainUtil.HasLowConfig("ResourcesAB/Map/StaticObject/X"));
        Assert.True(TerrainUtil.HasLowConfig("ResourcesAB/Map/House/Y"));
        Assert.False(TerrainUtil.HasLowConfig("ResourcesAB/Map/House/Z"));
        TerrainUtil.ClearLowConfigs();
        Assert.True(TerrainUtil.IsLowConfigEmpty());
    }

    [Fact]
    public void FacadePathsKeepTheRootsCaseAndLowerTheRest()
    {
        // The two roots differ in case so the results show which part is lowered: the prefab path
        // keeps "/Pkg/Android/" as given, while everything after it becomes lower case and gains
        // the extension.
        TerrainResourceManager.s_pathProject = "/Pkg/Android/";
        TerrainResourceManager.s_pathResourceAB = "/pkg/android/resourcesab/";
        Assert.Equal("/Pkg/Android/resourcesab/map/staticobject/building/tree.ondrel3d", TerrainResourceManager.GetPathPrefab("ResourcesAB/Map/StaticObject/Building/Tree"));
        // Without the chunk flag the result is just the layer's name. With it, the path is
        // "Chunk/" plus the chunk name, and a null subfolder adds no trailing slash.
        Assert.Equal("Scene", TerrainResourceManager.GetFolderChunk(TerrainLoaderLayerType.Scene, "Chunk_1_2", "", false));
        Assert.Equal("Chunk/Chunk_1_2", TerrainResourceManager.GetFolderChunk(TerrainLoaderLayerType.Scene, "Chunk_1_2", null, true));
        Assert.Equal("Chunk/Chunk_1_2/X", TerrainResourceManager.GetFolderChunk(TerrainLoaderLayerType.Scene, "Chunk_1_2", "X", true));
        Assert.Equal("map/house/building/a", TerrainResourceHelper.ParseAssetPath("/Pkg/Android/ResourcesAB/Map/House/Building/A.ondrel3d"));
        // A path without an extension still parses to its lower-case key but logs an error. The
        // single entry asserted next also proves that the path with an extension logged nothing.
        Assert.Equal("map/x", TerrainResourceHelper.ParseAssetPath("/Pkg/Android/ResourcesAB/Map/X"));
        Assert.Equal("Path: [/pkg/android/resourcesab/map/x] a:/pkg/android/resourcesab/", Assert.Single(_log.Errors));
    }

    /// <summary>
    /// The name becomes a folder in asset paths such as "Map/Terrain/W/...", so separators, parent
    /// steps and an empty name must be refused, while letters, digits, underscore and hyphen pass.
    /// </summary>
    [Theory]
    [InlineData("World", true)]
    [InlineData("Test_256-b", true)]
    [InlineData("../World", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void WorldNamesAreFileNameSafe(string name, bool ok) => Assert.Equal(ok, TerrainManager.IsValidConfigName(name));

    [Fact]
    public void ChunkRegistriesKeepOneEntryPerId()
    {
        var tm = TerrainManager.Instance();
        var tc = new TerrainConfig();
        tc.Init("W", 256, 2, 2);
        tc.listSceneCfgs.Add(new TerrainSceneConfig { sceneX = 0, sceneZ = 0 });
        tc.listSceneCfgs.Add(new TerrainSceneConfig { sceneX = 0, sceneZ = 0 });
        tc.listSceneCfgs.Add(new TerrainSceneConfig { sceneX = 5, sceneZ = 0 });
        // Scene (1,1) lies inside the 2 by 2 grid but has no scene config of its own.
        tc.listWaterIDCfgs.Add(new TerrainWaterIDConfig { idWater = 1, listID_Scenes = [TerrainIDGenerator.GenerateSceneID(1, 1)] });
        // Init builds the scene list from this config, so it has to be assigned first.
        tm.terrainConfig = tc;
        tm.Init();
        Assert.Single(tm.listScenes); // the duplicate and the cell outside the grid are logged and skipped
        Assert.Equal(3, _log.Errors.Count());
        var chunk = tm.listScenes[0].res.chunk;
        // Inserting the same id twice must leave one entry in the loaded list.
        tm.InsertToChunkLoaded(1, chunk);
        tm.InsertToChunkLoaded(1, chunk);
        Assert.Single(tm.listChunkLoaded);
        Assert.Equal("map/terrain/w/chunk/chunk_0_0/chunk_config_0_0.asset", chunk.pathChunkAssetConfig.ToLowerInvariant());
        Assert.Equal("Map/Terrain/W/Chunk/Chunk_0_0/Terrain_0_0_Scene_0_0.asset", tm.listScenes[0].res.pathTerrainRes);
    }

    [Fact]
    public void AssetNamesTakeTheLowVariantAndKeepKindsApart()
    {
        // Returns a fresh config on each call, so a name remembered on one instance cannot
        // influence the next lookup.
        static TerrainStaticObjectConfig R(TerrainStaticObjectType t) => new() { type = (byte)t, name = "rock01" };
        TerrainUtil.ClearLowConfigs();
        Assert.Equal("ResourcesAB/Map/StaticObject/Stone/rock01", R(TerrainStaticObjectType.Stone).AssetName);
        // Another kind with the same name gets its own template, not the first one computed.
        Assert.Equal("ResourcesAB/Map/StaticObject/Building/rock01", R(TerrainStaticObjectType.Building).AssetName);

        // Flags and table set after a first lookup still count.
        TerrainUtil.SetLowConfigs(new Dictionary<string, int> { ["map/staticobject/stone/rock01_low"] = 1 });
        // The low variant needs both a low device and a table entry for the "_low" name. The stone
        // has both and gets the suffix; the building of the same name has no entry and keeps its
        // plain path.
        TerrainUtil.SetDeviceClasses(true, false, false);
        Assert.Equal("ResourcesAB/Map/StaticObject/Stone/rock01_low", R(TerrainStaticObjectType.Stone).AssetName);
        Assert.EndsWith("rock01_low.prefab", R(TerrainStaticObjectType.Stone).GetPathAssets(), StringComparison.Ordinal);
        Assert.Equal("ResourcesAB/Map/StaticObject/Building/rock01", R(TerrainStaticObjectType.Building).AssetName);
        TerrainUtil.ClearLowConfigs();
    }

    [Theory]
    [InlineData(false, "/H/wall", "wall")]
    [InlineData(true, "/H/wall", "wall")] // a low device binds the baked plain path under the _low object
    [InlineData(false, "/H/none", null)]
    public void LightmapRecordsBindRenderersByNamePathAndTheObjectKeepsItsParent(bool low, string meshName, string? bound)
    {
        using var loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), TargetFrameRate = 0, RunStartupHooks = false });
        loop.Start();
        TerrainUtil.SetDeviceClasses(low, false, false);
        var houseName = low ? "H_low" : "H";
        // Record paths start at the object itself ("/H/wall"), not at the scene root, so a parent
        // above it must neither disturb the match nor be lost by the binding.
        var parent = new SceneObject("Parent");
        var root = new SceneObject(houseName);
        root.Transform.SetParent(parent.Transform, false);
        var wall = new SceneObject("wall");
        wall.Transform.SetParent(root.Transform, false);
        var r = wall.AddComponent<MeshRenderer>();
        var twin = new SceneObject("wall"); // a second renderer on the same path: the first one keeps the record
        twin.Transform.SetParent(root.Transform, false);
        var r2 = twin.AddComponent<MeshRenderer>();
        // Only cell (3,4) has a start index. A bound renderer gets that start plus the record's
        // own index, 10 + 2 = 12; an unbound one stays at -1.
        TerrainLoaderState.s_lightmapStartIndex = (x, z) => x == 3 && z == 4 ? 10 : null;
        try
        {
            var e = new Element();
            e.UpdateRenderLightMap(root.Transform, [new TerrainMeshLightMap { meshName = meshName, lightmapIndex = 2, lightmapScaleOffset = new System.Numerics.Vector4(0.5f, 0.5f, 0, 0) }], 3, 4, houseName);
            Assert.Same(parent.Transform, root.Transform.Parent);
            Assert.Equal(bound is null ? -1 : 12, r.LightmapIndex);
            Assert.Equal(-1, r2.LightmapIndex);
            // The lookup returns null for cell (9,9), so the record's index 5 must not be applied
            // and the earlier binding remains.
            e.UpdateRenderLightMap(root.Transform, [new TerrainMeshLightMap { meshName = meshName, lightmapIndex = 5 }], 9, 9, houseName);
            Assert.Equal(bound is null ? -1 : 12, r.LightmapIndex); // no lightmap entry for that cell: unchanged
        }
        finally
        {
            // The lookup is static, so it is cleared even when an assertion fails; otherwise it
            // would carry over into later tests.
            TerrainLoaderState.s_lightmapStartIndex = null;
        }
    }

    [Fact]
    public void A_lightmap_record_binds_the_heightfield_drawn_on_the_terrain_object_itself()
    {
        using var loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), TargetFrameRate = 0, RunStartupHooks = false });
        loop.Start();
        var root = new SceneObject("Terrain_1_2");
        // The ground is drawn by a terrain component on the root, not by a mesh renderer on a
        // child. The record path "/Terrain_1_2" therefore names the root alone and must still
        // bind, giving 4 + 0 = 4.
        var ground = root.AddComponent<Engine.Terrain>();
        TerrainLoaderState.s_lightmapStartIndex = (_, _) => 4;
        try
        {
            new Element().UpdateRenderLightMap(root.Transform, [new TerrainMeshLightMap { meshName = "/Terrain_1_2", lightmapIndex = 0, lightmapScaleOffset = new System.Numerics.Vector4(1, 1, 0, 0) }], 1, 2, "");
            Assert.Equal(4, ground.LightmapIndex);
        }
        finally
        {
            TerrainLoaderState.s_lightmapStartIndex = null;
        }
    }
}
