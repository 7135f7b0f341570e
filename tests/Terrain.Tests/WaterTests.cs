/*
 * Exercises the life of streamed waters, reflection probes and chunk lightmaps: creation through
 * their managers, preload and load, registration, reference counts, failure on missing resources,
 * and teardown. A water or probe is made from a config record, loads from a template written at
 * the path it reports, and is followed by stepping engine frames until its state changes. The
 * managers, pools and root maps are reached through static members, so each test builds a fresh
 * PlacedObjectWorld and disposes it afterwards.
 */
using System.Numerics;
using ContentBuilder.World;
using Engine;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class WaterTests : IDisposable
{
    private readonly PlacedObjectWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Units stand 10 apart along X, so three units lie at 0, 10 and 20. The default id of 7 is
    /// what a global water later reports as its key.
    /// </summary>
    private static TerrainWaterConfig Record(string name, int units, bool global = false, int id = 7)
    {
        var r = new TerrainWaterConfig { name = name, isGlobal = global, idWater = id, blockX = 8, blockZ = 8 };
        for (var i = 0; i < units; i++)
            r.AddWaterUnit(new Vector3(i * 10, 0, 0), Vector3.Zero, Vector3.One);
        return r;
    }

    /// <summary>
    /// The template can only be written after NewWater, because the water itself supplies the path.
    /// An existing file is left alone, so waters of one name share a template; with write false the
    /// path stays empty and the load has to fail.
    /// </summary>
    private TerrainWater New(TerrainWaterConfig rec, bool write = true)
    {
        var w = TerrainWaterManager.Instance().NewWater(rec, 0);
        if (write && !File.Exists(w.pathWaterRes))
            _w.WriteTemplate(w.pathWaterRes, TemplateDoc.Node(rec.name!));
        return w;
    }

    /// <summary>
    /// Load may finish later than the call, so frames are stepped until the state says Loaded. Use
    /// it only for waters whose template exists, since a failed load never reaches that state.
    /// </summary>
    private void LoadNow(TerrainWater w)
    {
        w.Load();
        _w.Engine.FramesUntil(() => w.state == TerrainStateType.Loaded);
    }

    /// <summary>
    /// How the resource request is answered: inside the Load call because a preload already brought
    /// it, on a later frame, or with a failure because no template was written.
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
    public void AWaterLivesThroughItsStates(Answer answer)
    {
        _w.Engine.Index();
        var w = New(Record("Lake", 3), write: answer != Answer.Fails);
        var m = TerrainWaterManager.Instance();
        if (answer == Answer.Now)
        {
            // Preloaded: the load completes at once with what the preload brought.
            w.Preload();
            _w.Engine.FramesUntil(() => w.state == TerrainStateType.Preloaded);
            Assert.Same(w, m.listWaterPreloaded.Single());
            w.Load();
            Assert.Equal(TerrainStateType.Loaded, w.state);
        }
        else
        {
            w.Load();
            Assert.Equal(TerrainStateType.Loading, w.state);
            // The wait ends on either outcome, because a failed water stays in Loading and waiting
            // for Loaded alone would not end for it.
            _w.Engine.FramesUntil(() => w.state == TerrainStateType.Loaded || _w.Log.Lines.Any(l => l.Message.Contains("load_failed", StringComparison.Ordinal)));
        }
        if (answer == Answer.Fails)
        {
            // Failure has no state of its own here: the water remains Loading, with no copies
            // placed, and the log line is the only signal.
            Assert.Equal(TerrainStateType.Loading, w.state);
            Assert.Contains(_w.Log.Lines, l => l.Message == "TerrainWater.load_failed: Load res: " + w.pathWaterRes + " failed !");
            Assert.Empty(w.listWaters);
            return;
        }
        // Finishing the load moves the water from the preloaded list to the loaded registry, where
        // its id finds it.
        Assert.Empty(m.listWaterPreloaded);
        Assert.Same(w, m.GetWaterLoaded(w.GetID()));
        Assert.Equal(3, w.listWaters.Count);
        // Copies start hidden until the scene's water step or the show switch.
        Assert.False(w.IsSelfShow());
        m.SetIsWaterShow(true);
        Assert.True(w.IsSelfShow() && w.listWaters.All(c => c.ActiveSelf));
        var group = w.listWaters[0].Transform.Parent!.SceneObject;
        Assert.Equal("Lake", group.Name);
        // The third unit was recorded at X = 2 * 10 = 20, and the copy keeps that as its position
        // under the group node.
        Assert.Equal(new Vector3(20, 0, 0), w.listWaters[2].Transform.LocalPosition);

        // A separate list holds on to the copies, so they can still be checked after Unload has
        // dealt with the water's own list.
        var copies = w.listWaters.ToList();
        w.Unload();
        Assert.All(copies, c => Assert.False(c.IsAlive()));
        // The template's group node stays for other waters of that template.
        Assert.True(group.IsAlive());
        Assert.Empty(m.listWaterLoaded);
        // Unload also hands the water object back to its pool, with its count cleared and out of
        // the used list.
        Assert.Equal(0, w.refCount);
        Assert.DoesNotContain(w, TerrainElementPool<TerrainWater>.s_listUsed);
    }

    [Fact]
    public void GlobalWatersAreSharedAndCounted()
    {
        var m = TerrainWaterManager.Instance();
        // A pooled water waits with a count of 0; NewWater raises it to 1, as the first pair below
        // shows.
        Assert.Equal(0, TerrainElementPool<TerrainWater>.s_listFree[0].refCount);
        var rec = Record("Sea", 1, global: true);
        var first = New(rec);
        Assert.Equal((7ul, 1), (first.GetID(), first.refCount));

        // Asked for again while still loading: not in the loaded registry yet, so a second water with the same key.
        first.Load();
        var twin = New(rec);
        Assert.NotSame(first, twin);
        twin.Load();
        _w.Engine.FramesUntil(() => first.IsStateLoaded() && twin.IsStateLoaded());
        // Both twins loaded and placed their own copy, but they share key 7 and the registry holds
        // one entry for it.
        Assert.Single(m.listWaterLoaded);
        Assert.Single(first.listWaters);
        Assert.Single(twin.listWaters);
        var registered = m.GetWaterLoaded(7)!;
        // The test does not rely on which twin was registered, so it looks the winner up and takes
        // the other one by reference.
        var other = ReferenceEquals(registered, first) ? twin : first;
        // The unregistered twin leaving takes nothing of the registered one with it.
        TerrainWaterKind.Release(other);
        Assert.Same(registered, m.GetWaterLoaded(7));

        // A second chunk listing the loaded water shares it: one water, two holders.
        Assert.Same(registered, New(rec));
        Assert.Equal(2, registered.refCount);
        TerrainWaterKind.Release(registered);
        // Counts go 2, 1, 0: the first release only drops a holder and leaves the water loaded,
        // the second removes it from the registry.
        Assert.Equal((TerrainStateType.Loaded, 1), (registered.state, registered.refCount));
        TerrainWaterKind.Release(registered);
        Assert.Null(m.GetWaterLoaded(7));

        // No units: loads, places nothing, reports itself hidden.
        var empty = New(Record("Pond", 0));
        LoadNow(empty);
        Assert.Empty(empty.listWaters);
        Assert.False(empty.IsSelfShow());
    }

    /// <summary>
    /// One ordinary and one global water share the Lake template under different ids, so teardown
    /// has to deal with both kinds and with a group node they have in common.
    /// </summary>
    [Fact]
    public void TeardownUnloadsEveryWaterOnceAndDropsTheRoots()
    {
        var m = TerrainWaterManager.Instance();
        var a = New(Record("Lake", 2));
        var b = New(Record("Lake", 1, global: true, id: 9));
        LoadNow(a);
        LoadNow(b);
        // The unload lines are what the test counts, so their logging must be on before Destroy
        // runs. Two waters must give two lines; a third would mean one was unloaded twice.
        TerrainLog.s_isLog_Water_Unloaded = true;
        m.Destroy();
        Assert.Equal(2, _w.Log.Lines.Count(l => l.Message.StartsWith("---------- TerrainWater: ", StringComparison.Ordinal)));
        Assert.Empty(m.listWaterLoaded);
        Assert.Empty(TerrainWaterManager.s_mapWaterGOs);
        // The number of waters created equals the number lying free, so teardown leaked none from
        // the pool.
        Assert.Equal(TerrainElementPool<TerrainWater>.Created, TerrainElementPool<TerrainWater>.s_listFree.Count);
    }
}

[Collection(TerrainCollection.Name)]
public sealed class ReflectProbeTests : IDisposable
{
    private readonly PlacedObjectWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Neither resource exists, and the two kinds report it differently: the probe only logs and
    /// stays Loading, while the lightmap also sets isFailed and stays Preloading.
    /// </summary>
    [Fact]
    public void MissingTexturesLeaveAProbeLoadingAndALightmapMarkedFailed()
    {
        _w.Engine.Index();
        var p = TerrainReflectProbeManager.Instance().NewReflectObject(new TerrainReflectProbeConfig { sceneName = "World", name = "Gone" }, 0);
        p.Load();
        var cfg = new TerrainChunkConfig();
        cfg.listLightMapTexturePath.Add(new LightMapTexturePath { lightmapColorPath = "Map/Missing" });
        var tl = TerrainLightmapManager.Instance().NewTerrainLightmap(new TerrainConfig { sizeScene = 256, sizeHoudini = 1024, countHoudiniMaxX = 2 }, cfg, 1, 1)!;
        tl.Preload();
        _w.Engine.FramesUntil(() => _w.Log.Has("TerrainReflectProbe.load_failed") && tl.isFailed);
        // A few more frames give a late state change the chance to show before the states are
        // checked.
        _w.Engine.Frames(5);
        Assert.True(p.state == TerrainStateType.Loading, p.state + " " + string.Join(" | ", _w.Log.Errors));
        Assert.Null(p.Go);
        Assert.Contains("TerrainLightMap.preload_Failed: Load res: " + tl.listPath[0] + " failed !", _w.Log.Errors);
        Assert.Equal(TerrainStateType.Preloading, tl.state);
        Assert.Null(TerrainLightmapManager.Instance().GetChunkLightMapInfo(1, 1));
    }

    [Fact]
    public void AProbeLoadsIntoItsRootAndTeardownTakesTheRoots()
    {
        var root = new SceneObject(TerrainLoader.s_nameReflectRoot);
        // The root has to be registered before the load, because the probe is placed under it:
        // root, then a "Reflect" node, then the probe's own object.
        TerrainLoader.s_roots[TerrainLoader.s_nameReflectRoot] = root;
        try
        {
            var rec = new TerrainReflectProbeConfig { sceneName = "World", name = "Probe0", boxsize = new Vector3(30, 10, 30), boxoffset = new Vector3(0, 5, 0), vPos = new Vector3(3, 0, 4) };
            var m = TerrainReflectProbeManager.Instance();
            var p = m.NewReflectObject(rec, 0);
            // Not a texture: the probe comes without a baked texture, as the record's asset allows.
            _w.WriteTemplate(p.pathReflectObjectRes, TemplateDoc.Node("NotATexture"));
            p.Load();
            _w.Engine.FramesUntil(() => p.IsStateLoaded());
            var box = p.Go!.GetComponent<ReflectionProbe>()!;
            Assert.Equal((rec.boxsize, rec.boxoffset), (box.Size, box.Center));
            Assert.Null(box.Texture);
            Assert.Contains(box, ReflectionProbe.AllProbes);
            Assert.Equal("Reflect", p.Go.Transform.Parent!.SceneObject.Name);
            Assert.Same(root, p.Go.Transform.Parent.Parent!.SceneObject);
            Assert.Same(p, m.GetReflectObjectLoaded(p.GetID()));

            // The object is kept in a local so its end can be checked after teardown without going
            // through the probe.
            var go = p.Go;
            m.Destroy();
            _w.Engine.Frame();
            Assert.False(go.IsAlive());
            Assert.False(root.IsAlive());
            Assert.Empty(m.listReflectObjectLoaded);
        }
        finally
        {
            // The root map is static, so it is cleared even when an assertion fails; otherwise a
            // later test would find this test's root.
            TerrainLoader.s_roots.Clear();
        }
    }
}
