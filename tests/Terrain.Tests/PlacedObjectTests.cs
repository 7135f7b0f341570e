/*
 * Tests the life of placed static objects: loading, preloading, queued building, levels of detail,
 * batching and unloading, along with the pool and registry beneath them. PlacedObjectWorld sets up
 * the process-wide managers and writes template bundles to disk; Bound creates an element for a
 * record and, if asked, its bundle. A test then calls Load or Preload, runs engine frames until
 * the answer arrives, and steps any build queue by hand. Reaching the Loaded state and having a
 * scene object are separate events once a queue is installed. Because the managers are static, the
 * world resets them both before and after use.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ContentBuilder.World;
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>A fresh loader, facade and placed kinds over a package folder of hand-made template bundles.</summary>
public sealed class PlacedObjectWorld : IDisposable
{
    public PlacedObjectWorld()
    {
        // The statics outlive a test, so they are cleared here too and not just in Dispose. The
        // engine must exist before TerrainObjects.InitGlobal, which takes its host.
        WalkDriver.ResetStatics();
        TerrainObjects.ResetForTests();
        Engine = new TerrainEngine();
        TerrainCoordPool.InitGlobal();
        TerrainResourceManager.InitGlobal();
        TerrainObjects.InitGlobal(Engine.Host);
        // A new config for each world keeps distances added by one test out of the next.
        TerrainManager.Instance().terrainConfig = new TerrainConfig();
        Bundles = new List<BundleFileInfo>();
    }

    public TerrainEngine Engine { get; }

    public List<BundleFileInfo> Bundles { get; }

    public RecordingLogHandler Log => Engine.Log;

    /// <summary>Writes a bundle holding one template at the bundle path an element of that record asks for.</summary>
    public void WriteTemplate(string bundlePath, JsonObject root)
    {
        // The path must start with the project folder: the prefix is cut off by length, without a
        // check.
        var relative = bundlePath[Engine.Project.Length..];
        Directory.CreateDirectory(Path.GetDirectoryName(bundlePath)!);
        var w = new AssetBundleWriter(Path.GetFileNameWithoutExtension(relative));
        var entry = "assets/" + Path.ChangeExtension(relative, ".prefab");
        w.Add(entry, AssetTypes.Template, TemplateDoc.Template(root));
        w.Write(bundlePath);
        // The list grows with each template and is handed over whole, so bundles written earlier
        // stay known after the new Init.
        Bundles.Add(new BundleFileInfo(relative) { AssetNames = [AssetBundleWriter.NormalizeName(entry)] });
        ResourceManager.Init(Bundles);
    }

    /// <summary>
    /// The type is written as full name, comma, assembly name, the short form from which .NET can
    /// resolve a type outside the calling assembly.
    /// </summary>
    public static JsonObject Component<T>(JsonObject fields) => new()
    {
        ["type"] = typeof(T).FullName + ", " + typeof(T).Assembly.GetName().Name,
        ["fields"] = fields,
    };

    public void Dispose()
    {
        // Static state is cleared while the engine still exists; the engine goes last.
        TerrainObjects.ResetForTests();
        WalkDriver.ResetStatics();
        Engine.Dispose();
    }
}

[Collection(TerrainCollection.Name)]
public sealed class PlacedObjectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// world.
    /// </summary>
    private readonly PlacedObjectWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static TerrainStaticObjectConfig Record(string name, float x = 1, float z = 1, int blockX = 0, int blockZ = 0) =>
        new() { name = name, type = (byte)TerrainStaticObjectType.Stone, blockX = blockX, blockZ = blockZ, vPos = new Vector3(x, 0, z) };

    /// <summary>
    /// The bundle path follows the record's name, not its block: one written "Rock" serves further
    /// "Rock" records bound with write false. With no bundle written under that name, the load
    /// fails.
    /// </summary>
    private TerrainStaticObject Bound(TerrainStaticObjectConfig rec, bool write, int index = 0)
    {
        var tso = TerrainStaticObjectManager.Instance().NewStaticObject(rec, index);
        if (write)
            _w.WriteTemplate(tso.pathStaticObjectRes, TemplateDoc.Node(rec.name!, children: [TemplateDoc.Node("Body")]));
        return tso;
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter.
    /// </summary>
    public enum Answer
    {
        Now,
        NextTick,
        Fails,
    }

    [Theory]
    [InlineData(Answer.Now)]
    [InlineData(Answer.NextTick)]
    [InlineData(Answer.Fails)]
    public void AStaticObjectLivesThroughItsStates(Answer answer)
    {
        _w.Engine.Index();
        // Building the initial scene near the track loads synchronously; a high-class device out of it asynchronously.
        TerrainUtil.IsInitSceneFlag = answer == Answer.Now;
        TerrainUtil.SetDeviceClasses(false, true, false);
        var tso = Bound(Record("Rock"), write: answer != Answer.Fails);
        var m = TerrainStaticObjectManager.Instance();

        tso.Load();
        if (answer == Answer.Now)
            Assert.Equal(TerrainStateType.Loaded, tso.state);
        else
        {
            Assert.Equal(TerrainStateType.Loading, tso.state);
            // Waiting for either outcome lets the failing case end here too, as it never reaches
            // Loaded.
            _w.Engine.FramesUntil(() => tso.state == TerrainStateType.Loaded || _w.Log.Lines.Any(l => l.Message.Contains("load_failed", StringComparison.Ordinal)));
        }

        if (answer == Answer.Fails)
        {
            // The batch that follows a failure, short of its template, is no success.
            _w.Engine.Frames(5);
            // A failed load has no state of its own: the element stays in Loading and is not
            // registered as loaded.
            Assert.Equal(TerrainStateType.Loading, tso.state);
            Assert.DoesNotContain(_w.Log.Errors, e => e.StartsWith("TerrainStaticObject.init", StringComparison.Ordinal));
            Assert.Contains(_w.Log.Lines, l => l.Message == "TerrainStaticObject.load_failed: Load res: " + tso.pathStaticObjectRes + " failed !");
            Assert.Null(tso.Go);
            Assert.Empty(m.listStaticObjectLoaded);
        }
        else
        {
            Assert.Same(tso, m.GetStaticObjectLoaded(tso.GetID()));
            Assert.True(tso.Go.IsAlive());
            Assert.Equal("Rock", tso.Go.Name);
            // The kind's show flag starts false: built, but hidden until a level is applied.
            Assert.False(tso.Go.ActiveSelf);
            Assert.Same(TerrainStaticObjectManager.Instance().GetGoRoot(1), tso.Go.Transform.Parent?.SceneObject);
            // A second record with a loaded id gets the same element back.
            Assert.Same(tso, m.NewStaticObject(tso.tsocfg!, 0));
        }

        // Taken before Unload, which clears the element's id and hands it back to the pool. In the
        // failing case go is null, and IsAlive must answer false for that as well.
        var go = tso.Go;
        TerrainLog.s_isLog_StaticObject_Unloaded = true;
        var path = tso.pathStaticObjectAsset;
        tso.Unload();
        Assert.False(go.IsAlive());
        Assert.Equal((0, 0), (m.listStaticObjectLoaded.Count, m.mapStaticObjectLoaded.Count));
        Assert.Contains(_w.Log.Lines, l => l.Message == "---------- TerrainStaticObject: " + path + ", Unloaded success, frame: 0");
        Assert.Equal(0ul, tso.idStaticObject);
        // Each element ever created is either free or in use, so an element lost on the way back
        // would make the sum fall short.
        Assert.Equal(TerrainElementPool<TerrainStaticObject>.Created, TerrainElementPool<TerrainStaticObject>.s_listFree.Count + TerrainElementPool<TerrainStaticObject>.s_listUsed.Count);
        Assert.DoesNotContain(tso, TerrainElementPool<TerrainStaticObject>.s_listUsed);
    }

    [Fact]
    public void APreloadedObjectLoadsWithoutAskingAgainAndALateAnswerGoesBack()
    {
        TerrainUtil.SetDeviceClasses(false, true, false);
        var tso = Bound(Record("Rock"), write: true);
        var m = TerrainStaticObjectManager.Instance();
        tso.Preload();
        _w.Engine.FramesUntil(() => tso.state == TerrainStateType.Preloaded);
        Assert.Same(tso, m.listStaticObjectPreloaded.Single());
        // Only preloaded: a new record for the same id is a new element.
        Assert.NotSame(tso, m.NewStaticObject(tso.tsocfg!, 0));
        // No frame runs between this call and the checks: with the assets already there, Load
        // finishes at once, and with no queue installed it also builds the scene object.
        tso.Load();
        Assert.Equal(TerrainStateType.Loaded, tso.state);
        Assert.Empty(m.listStaticObjectPreloaded);
        Assert.True(tso.Go.IsAlive());

        // Unloaded while its answer is under way: the answer returns its assets and builds nothing into the next life.
        var late = Bound(Record("Rock", blockX: 1), write: false, index: 3);
        late.Preload();
        late.Unload();
        // The frames give the outstanding answer time to arrive; it must neither change the state
        // nor register the element.
        _w.Engine.Frames(5);
        Assert.Equal(TerrainStateType.Unloaded, late.state);
        Assert.DoesNotContain(late, m.listStaticObjectPreloaded);
    }

    [Fact]
    public void AQueuedBuildOfAnObjectUnloadedMeanwhileIsDropped()
    {
        var queue = new SceneObject("Q").AddComponent<BatchUpdateExecute>();
        // Disabled so that the engine frames below do not empty it; the test decides when it
        // steps.
        queue.Enabled = false;
        TerrainResourceManager.Instance().ObjectInstanceQueueInvoker = queue;
        var gone = Bound(Record("Rock"), write: true);
        var kept = Bound(Record("Rock", blockX: 1), write: false, index: 1);
        gone.Load();
        kept.Load();
        _w.Engine.FramesUntil(() => gone.IsStateLoaded() && kept.IsStateLoaded());
        Assert.Equal((TerrainStateType.Loaded, TerrainStateType.Loaded), (gone.state, kept.state));
        // Loaded only means the assets have arrived. The scene object stays null until the queue
        // reaches the element.
        Assert.Null(gone.Go);
        Assert.Equal(2, queue.Count);
        gone.Unload();
        // The pooled element is handed out again before the queue reaches it (put first in line for that).
        var free = TerrainElementPool<TerrainStaticObject>.s_listFree;
        // The pool hands out the head of its free list, so moving the element there makes the next
        // record reuse it. The queue still holds its entry from the previous life.
        free.Remove(gone);
        free.Insert(0, gone);
        var reused = Bound(Record("Rock", blockX: 3), write: false, index: 2);
        Assert.Same(gone, reused);
        queue.Step();
        Assert.Empty(_w.Log.Errors);
        // The stale entry must not build a scene object for the new record, which has not been
        // loaded. The same step does build the other object.
        Assert.Null(reused.Go);
        Assert.True(kept.Go.IsAlive());
    }

    [Fact]
    public void TheTimedQueueBuildsTheObjectsNearestThePlayerFirst()
    {
        var queue = new SceneObject("Q").AddComponent<NearestFirstInstanceQueue>();
        queue.Enabled = false;
        // A zero budget builds one object a step: the order shows.
        queue.FrameBudgetMs = 0;
        queue.TrackedPosition = () => new Vector2(40, 0);
        TerrainResourceManager.Instance().ObjectInstanceQueueInvoker = queue;
        // By vPos alone, the x distances from 40 are 160, 5 and 35. They are queued as far, near,
        // middle, so building in order of arrival would give a different result.
        var far = Bound(Record("Rock", x: 200), write: true);
        var near = Bound(Record("Rock", x: 45, blockX: 1), write: false, index: 1);
        var middle = Bound(Record("Rock", x: 5, blockX: 2), write: false, index: 2);
        foreach (var tso in new[] { far, near, middle })
            tso.Load();
        _w.Engine.FramesUntil(() => far.IsStateLoaded() && near.IsStateLoaded() && middle.IsStateLoaded());
        Assert.Equal(3, queue.Count);
        queue.Step();
        Assert.Equal((false, true, false), (far.Go.IsAlive(), near.Go.IsAlive(), middle.Go.IsAlive()));
        // Unloaded while queued: it tells no place any more and is dropped ahead of the far one's build.
        far.Unload();
        Assert.False(far.TryGetPlace(out _, out _));
        // Two steps, because dropping the unloaded entry may use up one before the middle object
        // is built.
        queue.Step();
        queue.Step();
        Assert.True(middle.Go.IsAlive());
        Assert.Equal(0, queue.Count);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void RegistriesAndThePoolKeepTheirInvariants()
    {
        // The fixed seed makes a failing sequence repeatable. Each step takes, returns, registers
        // or removes an element at random; a step whose guard fails does nothing, and the
        // invariants are checked after it all the same.
        var rnd = new Random(38);
        var reg = new TerrainElementRegistry<TerrainStaticObject>();
        var held = new List<TerrainStaticObject>();
        TerrainStaticObjectPool.InitGlobal();
        for (var step = 0; step < 2000; step++)
        {
            switch (rnd.Next(4))
            {
                case 0:
                    held.Add(TerrainStaticObjectPool.Get());
                    break;
                case 1 when held.Count > 0:
                    var i = rnd.Next(held.Count);
                    TerrainStaticObjectPool.Back(held[i]);
                    // Handing an element back twice must not put it twice in the free list.
                    if (rnd.Next(4) == 0)
                        TerrainStaticObjectPool.Back(held[i]);
                    held.RemoveAt(i);
                    break;
                case 2 when held.Count > 0:
                    // Only 50 ids for many inserts, so taken ids and elements already registered
                    // under another id both come up.
                    reg.Insert((ulong)rnd.Next(50), held[rnd.Next(held.Count)]);
                    break;
                case 3 when reg.Count > 0:
                    var e = reg.list[rnd.Next(reg.Count)];
                    // The key is looked up by reference, because the registry's list does not tell
                    // under which id an element was inserted.
                    var id = reg.map.First(kv => ReferenceEquals(kv.Value, e)).Key;
                    // Removing under a key another element holds leaves that one registered.
                    reg.Remove(id + 1, e);
                    reg.Remove(id, e);
                    break;
            }
            // List and map must agree: as many entries in one as in the other, and each mapped
            // element present in the list.
            Assert.Equal(reg.list.Count, reg.map.Count);
            Assert.True(reg.map.Values.All(v => reg.list.Contains(v)));
            var free = TerrainElementPool<TerrainStaticObject>.s_listFree;
            var used = TerrainElementPool<TerrainStaticObject>.s_listUsed;
            Assert.Equal(TerrainElementPool<TerrainStaticObject>.Created, free.Count + used.Count);
            // A double return would show up here as a repeated entry in the free list.
            Assert.Equal(free.Count, free.Distinct().Count());
        }

        TerrainStaticObjectPool.InitGlobal();
        for (var i = 0; i < 201; i++)
            TerrainStaticObjectPool.Get();
        // With 201 in use and 9 free, 210 elements have been created in all.
        Assert.Equal(9, TerrainElementPool<TerrainStaticObject>.s_listFree.Count);
    }

    [Theory]
    // Distances (10, 20): strictly below a threshold picks it; beyond the last is count + 1, hidden.
    [InlineData(5f, 0f, 0)]
    [InlineData(10f, 0f, 1)]
    [InlineData(15f, 0f, 1)]
    [InlineData(25f, 0f, 3)]
    [InlineData(5f, 400f, 0)]
    public void LevelsOfDetailFollowSquaredHorizontalDistance(float x, float y, int level)
    {
        TerrainManager.Instance().terrainConfig!.staticObjectConfig.listLodDistance.AddRange([10f, 20f]);
        var tso = new TerrainStaticObject { Go = new SceneObject("Model") };
        tso.Go.Transform.Position = new Vector3(x, y, 0);
        // The model stands in as its own single level child while two distances are set, so there
        // are fewer children than levels.
        tso.LodChilds = [tso.Go.Transform];
        tso.LodCount = 1;
        tso.LodSettingCount = 2;
        Assert.Equal(level, tso.getLODLevel(out var dist));
        // The distance comes back squared and without height. At x 15 it is 225, between 100 and
        // 400, hence level 1; at x 10 it is exactly 100, which is not below 100, so also level 1.
        // At x 5 and height 400 it stays 25, level 0.
        Assert.Equal(x * x, dist);
        tso.SetVisible();
        // Level 1 has no child of its own here, yet the model stays visible; only level 3, beyond
        // both distances, hides it.
        Assert.Equal(level < 2, tso.Go.ActiveSelf);
    }

    [Fact]
    public void AModelWithLevelChildrenSwapsThemAndHidesBeyondRange()
    {
        TerrainUtil.IsInitSceneFlag = true;
        var rec = Record("Tower", x: 0, z: 0);
        var tso = TerrainStaticObjectManager.Instance().NewStaticObject(rec, 0);
        // The distances come from this component inside the template. Its count must match the
        // children: Tower has two for two distances, Bad has one for two.
        var lod = PlacedObjectWorld.Component<TerrainStaticObjectLodComponent>(new JsonObject { ["LodDistance"] = new JsonArray(10f, 20f) });
        var root = TemplateDoc.Node("Tower", children: [TemplateDoc.Node("L0"), TemplateDoc.Node("L1")]);
        root["components"] = new JsonArray(lod);
        _w.WriteTemplate(tso.pathStaticObjectRes, root);
        var bad = TerrainStaticObjectManager.Instance().NewStaticObject(Record("Bad", blockX: 2), 1);
        var badRoot = TemplateDoc.Node("Bad", children: [TemplateDoc.Node("L0")]);
        badRoot["components"] = new JsonArray(PlacedObjectWorld.Component<TerrainStaticObjectLodComponent>(new JsonObject { ["LodDistance"] = new JsonArray(10f, 20f) }));
        _w.WriteTemplate(bad.pathStaticObjectRes, badRoot);

        tso.Load();
        Assert.NotNull(tso.LodChilds);
        Assert.Equal((2, 2), (tso.LodCount, tso.LodSettingCount));
        var go = tso.Go!;
        var l0 = tso.LodChilds![0].SceneObject;
        var l1 = tso.LodChilds[1].SceneObject;

        tso.SetVisible();
        Assert.Equal((true, true, false), (go.ActiveSelf, l0.ActiveSelf, l1.ActiveSelf));
        go.Transform.Position = new Vector3(30, 0, 0);
        tso.SetVisible();
        // Beyond the last distance only the root is switched off; L0 keeps its own active flag.
        // Coming back to 15 must therefore switch the children as well as the root.
        Assert.Equal((false, true), (go.ActiveSelf, l0.ActiveSelf));
        go.Transform.Position = new Vector3(15, 0, 0);
        tso.SetVisible();
        Assert.Equal((true, false, true), (go.ActiveSelf, l0.ActiveSelf, l1.ActiveSelf));

        // The mismatch is logged and the level children are left null, rather than pairing the one
        // child with the first distance.
        bad.Load();
        Assert.Contains(_w.Log.Lines, l => l.Message == "lod 数量与配置文件有错误: Bad");
        Assert.Null(bad.LodChilds);
    }

    [Fact]
    public void APositionChangeReevaluatesLoadedObjectsWithinFourBlocks()
    {
        var loader = new SceneObject("Loader").AddComponent<TerrainLoader>();
        var strategy = new TerrainLoaderStrategy_MMO();
        strategy.tsptb.Update(10, 10, 5, 5, 2, 2, 1, 1);
        loader.terrainLoadStrategy = strategy;
        TerrainLoader.s_terrainLoader = loader;
        var queue = new SceneObject("Q").AddComponent<BatchExecute>();
        TerrainResourceManager.Instance().ObjectVisiableQueueInvoker = queue;
        // The state is set directly, so no assets or scene objects are involved.
        TerrainStaticObject At(int bx, int bz, TerrainStateType st) => new() { tsocfg = Record("R", blockX: bx, blockZ: bz), state = st };
        var near = At(14, 6, TerrainStateType.Loaded);
        var far = At(15, 10, TerrainStateType.Loaded);
        var loading = At(10, 10, TerrainStateType.Loading);
        var sm = TerrainStaticManager.Instance();
        foreach (var t in new[] { near, far, loading })
            sm.InsertLoadedStaticObject(t);

        // Seen from block 10, 10, the element at 14, 6 is four blocks off on both axes and still
        // counts, while 15, 10 is five off and is not queued. It stays in the list though, unlike
        // the one still loading, which is removed.
        sm.tgRenderer.TerrainPosChanged(0, 0, 1, 1, 10, 10);
        Assert.Equal(1, queue.Count);
        Assert.Equal([near, far], sm.loadedStaticObjectLists);
        // Added without starting: the loader re-arms the queue after its listeners.
        Assert.False(queue.Enabled);
        // Static, so it is cleared to keep this loader out of later tests.
        TerrainLoader.s_terrainLoader = null;

        Assert.Equal(400, new SceneObject("Grass").AddComponent<TerrainStaticGrass>().LodDistance);
    }

    [Fact]
    public void BatchGroupsAreKeyedPerSceneAndSkippedOnLowDevices()
    {
        // Scene 0 with index 100 and scene 1 with index 0 share the key 100, so both requests
        // below get one group. Its name keeps the numbers of the request that created it.
        Assert.Equal(100, TerrainStaticObjectBatchManager.GroupKey(0, 100));
        Assert.Equal(100, TerrainStaticObjectBatchManager.GroupKey(1, 0));
        // The root that the group hangs under is registered by hand, as no loader runs here.
        TerrainLoader.s_roots[TerrainLoader.s_nameStaticBatchObjectRoot] = new SceneObject(TerrainLoader.s_nameStaticBatchObjectRoot);
        try
        {
            var a = TerrainStaticObjectBatchManager.GetGroupBySceneIndex(0, 100);
            Assert.Same(a, TerrainStaticObjectBatchManager.GetGroupBySceneIndex(1, 0));
            Assert.Equal("TerrainStaticBatchGroup 0_100", a!.SceneObject.Name);
            // Two level children of one material under the group: combined into one batch whose ranges follow
            // the children's activation, so level switching still works after the combine.
            var mat = new Engine.Graphics.Material(Engine.Graphics.Shader.Find(Engine.Graphics.ShaderLibrary.SimpleLitShaderName));
            var lods = new List<SceneObject>();
            for (var i = 0; i < 2; i++)
            {
                var lod = new SceneObject("lod" + i);
                lod.Transform.SetParent(a.SceneObject.Transform, false);
                lod.AddComponent<MeshFilter>().SharedMesh = Engine.Graphics.Primitives.Cube();
                lod.AddComponent<MeshRenderer>().SharedMaterial = mat;
                lods.Add(lod);
            }
            a.CombineStaticObject();
            Assert.Equal(lods, a.combined);
            var batch = Assert.Single(a.SceneObject.GetComponentsInChildren<StaticBatchRenderer>());
            Assert.All(lods, l => Assert.Same(batch, l.GetComponent<MeshRenderer>()!.StaticBatch));
            lods[1].SetActive(false);
            // The second source reports inactive right after its object is switched off, with no
            // new combine in between.
            Assert.Equal([true, false], batch.Sources.Select(r => r.IsActiveAndEnabled));
            // Now a low device: combining again must leave the combined list empty, not keep the
            // two entries from before.
            TerrainUtil.SetDeviceClasses(true, false, false);
            a.CombineStaticObject();
            Assert.Empty(a.combined);
            TerrainStaticObjectManager.Instance().DisposeGoRoot();
            Assert.Null(TerrainStaticObjectManager.s_goStaticBatchObjectRoot);
        }
        finally
        {
            // In a finally block, so a failing assertion does not leave the static roots behind
            // for other tests.
            TerrainLoader.s_roots.Clear();
        }
    }

    [Fact]
    public void LightProbesAreSwitchedOnEveryRendererInactiveOnesIncluded()
    {
        var root = new SceneObject("House");
        var child = new SceneObject("Hidden");
        child.Transform.SetParent(root.Transform, false);
        // Component searches skip inactive children by default, so this child shows whether the
        // helper asks for them explicitly.
        child.SetActive(false);
        var renderers = new[] { root.AddComponent<MeshRenderer>(), child.AddComponent<MeshRenderer>() };
        TerrainUtil.ShowLightProbes(root, false);
        Assert.All(renderers, r => Assert.Equal(Engine.Graphics.LightProbeUsage.Off, r.LightProbeUsage));
        TerrainUtil.ShowLightProbes(root, true);
        Assert.All(renderers, r => Assert.Equal(Engine.Graphics.LightProbeUsage.BlendProbes, r.LightProbeUsage));
        // A null root must be accepted; the call itself is the check, since an exception would
        // fail the test.
        TerrainUtil.ShowLightProbes(null, false);
    }

    [Fact]
    public void TheProbeAnchorIsSetOnEveryRendererInactiveOnesIncluded()
    {
        var root = new SceneObject("Villager");
        var child = new SceneObject("Hat");
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        var renderers = new[] { root.AddComponent<MeshRenderer>(), child.AddComponent<MeshRenderer>() };
        var anchor = new SceneObject("Anchor").Transform;
        TerrainUtil.SetLightProbeAnchor(root, anchor);
        Assert.All(renderers, r => Assert.Same(anchor, r.ProbeAnchor));
        // A null anchor is a valid value and clears the earlier one, on the inactive child too.
        TerrainUtil.SetLightProbeAnchor(root, null);
        Assert.All(renderers, r => Assert.Null(r.ProbeAnchor));
        // A null root, by contrast, leaves nothing to set and must pass without throwing.
        TerrainUtil.SetLightProbeAnchor(null, anchor);
    }
}
