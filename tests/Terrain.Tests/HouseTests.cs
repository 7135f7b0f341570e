/*
 * Takes placed houses through loading, level choice, their base and detail item sets, and
 * unloading, checking that what was loaded is released. The constructor puts its own load and
 * release hooks into static fields, and these record the paths in two lists that the tests
 * compare. Placed skips the loading of the house itself, so that levels and item sets can be
 * tested with a house at a known distance. Other tests drive Load, Loaded and Unload directly.
 * Because the hooks, the scene flag and the device classes are static, Dispose must put them back
 * after each test.
 */
using System.Numerics;
using ContentBuilder.World;
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class HouseTests : IDisposable
{
    private readonly PlacedObjectWorld _w = new();
    /// <summary>
    /// Holds each path asked for through the load hook, failed ones included, so that uses can be
    /// counted against the releases.
    /// </summary>
    private readonly List<string> _asked = new();
    private readonly List<string> _released = new();

    public HouseTests()
    {
        TerrainLoader.s_terrainLoader = null;
        var cfg = TerrainManager.Instance().terrainConfig!;
        // With the house radius added, these give level 0 up to 50, level 1 up to 100 and level 3
        // beyond.
        cfg.houseObjectConfig.listLodDistance.AddRange([50f, 100f]);
        cfg.houseItemLoadLOD = 0;
        cfg.houseItemUnLoadLOD = 1;
        TerrainResourceHelper.s_load = (p, _) =>
        {
            _asked.Add(p);
            // A path containing "missing" stands for an absent template. Others yield an empty
            // object named after the last part of the path, which is the name the copies are later
            // found by.
            return p.Contains("missing", StringComparison.Ordinal) ? null : Template.Capture(new SceneObject(Path.GetFileName(p)));
        };
        TerrainResourceHelper.s_releaseBundle = _released.Add;
    }

    public void Dispose()
    {
        // Cleared before the world is disposed, so releases made during its disposal are not
        // recorded here.
        TerrainResourceHelper.s_load = null;
        TerrainResourceHelper.s_releaseBundle = null;
        TerrainUtil.IsInitSceneFlag = false;
        TerrainUtil.SetDeviceClasses(false, false, false);
        _w.Dispose();
    }

    private static TerrainHouseStaticObjectConfig Item(string name, float x = 0, int tag = -1) => new() { name = name, vPos = new Vector3(x, 0, 0), tag = tag };

    private static TerrainHouseObjectConfig Record(float radius = 0, TerrainHouseStaticObjectConfig[]? items = null, TerrainHouseStaticObjectConfig[]? detail = null) =>
        new() { name = "Cottage", radius = radius, listStaticObject = [.. items ?? []], listStaticObjectDetail = [.. detail ?? []] };

    /// <summary>A loaded house whose copy stands at (x, 0, 0) under a group node, the tracked position at the origin.</summary>
    private TerrainHouseObject Placed(TerrainHouseObjectConfig rec, float x, float? lod0 = null, int index = 0)
    {
        // Item records are grouped during this call, so the device classes must be set before it
        // for tags to be filtered.
        var h = TerrainHouseObjectManager.Instance().NewHouseObject(rec, index);
        h.state = TerrainStateType.Loaded;
        var group = new SceneObject("Building");
        h.Go = new SceneObject("Cottage");
        h.Go.Transform.SetParent(group.Transform, false);
        h.Go.Transform.LocalPosition = new Vector3(x, 0, 0);
        // The state, copy and level nodes are filled in by hand, as no load has run to provide
        // them.
        h.LodChilds = [h.Go.Transform];
        h.LodCount = 1;
        // Given a value, the house's own first distance takes the place of the configured 50.
        if (lod0 is float r)
            (h.m_UseHouseSettingLod, h.m_HouseSettingLod0) = (true, r);
        return h;
    }

    /// <summary>
    /// A record radius of 10 becomes 14.2, which moves the limits to 64.2 and 114.2: 64.1 is level
    /// 0, 64.3 is level 1 and 114.3 is level 3. With a first distance of 30 and no radius, the
    /// limit is 30, or 15 on a low device.
    /// </summary>
    [Theory]
    [InlineData(10, null, false, 64.1f, 0)]
    [InlineData(10, null, false, 64.3f, 1)]
    [InlineData(10, null, false, 114.3f, 3)]
    [InlineData(0, 30f, true, 14.9f, 0)]
    [InlineData(0, 30f, true, 15.1f, 1)]
    [InlineData(0, 30f, false, 29.9f, 0)]
    public void The_level_compares_with_threshold_plus_radius_squared(float recordRadius, float? lod0, bool low, float x, int level)
    {
        TerrainUtil.SetDeviceClasses(low, false, false);
        var h = Placed(Record(recordRadius), x, lod0);
        Assert.Equal(recordRadius * 1.42f, h.radius);
        Assert.Equal(level, h.getLODLevel());
    }

    [Fact]
    public void Item_records_group_by_template_in_first_appearance_order_and_skip_switched_off_tags()
    {
        TerrainUtil.SetDeviceClasses(true, false, false);
        var h = Placed(Record(items: [Item("Door"), Item("Chimney"), Item("Door", 2), Item("Crate", tag: TerrainUtil.LowTag)]), 0);
        var set = h.terrainStaticObject!;
        // Prefab paths are lower case, and the two doors share one entry although a chimney stands
        // between them.
        Assert.Equal(["map/house/building/door", "map/house/building/chimney"], set.ItemConfigList.Select(c => c.Prefab));
        Assert.Equal([2, 1], set.ItemConfigList.Select(c => c.ItemList.Count));
        // A house without detail records gets no detail set at all.
        Assert.Null(h.terrainStaticObjectDetail);
    }

    /// <summary>
    /// Twelve items give 5, 5 and 2, and ten give two full pieces with no empty third. Five or
    /// fewer need no cut, so the answer is null, as it is on any device that is not low.
    /// </summary>
    [Theory]
    [InlineData(12, true, new[] { 5, 5, 2 })]
    [InlineData(10, true, new[] { 5, 5 })]
    [InlineData(5, true, null)]
    [InlineData(12, false, null)]
    public void Low_devices_cut_a_template_into_pieces_of_five(int items, bool low, int[]? pieces)
    {
        TerrainUtil.SetDeviceClasses(low, false, false);
        var c = new HouseItemGeneratorConfig { Prefab = "map/house/building/wall" };
        for (var i = 0; i < items; i++)
            c.ItemList.Add(Item("Wall", i));
        var cut = c.NeedCutListData();
        Assert.Equal(pieces, cut?.Select(p => p.ItemList.Count).ToArray());
        Assert.All(cut ?? [], p => Assert.True(p.IsFirstLoad));
    }

    [Fact]
    public void Distance_and_synchronous_choice_of_a_template()
    {
        var empty = new HouseItemGeneratorConfig { Prefab = "a/WALL" };
        empty.SetDistance(3, 4);
        // With no items to measure, the distance stays at this large value wherever the position
        // is.
        Assert.Equal(1000000, empty.MinDistance);
        Assert.False(empty.NeedSyncLoad());
        TerrainUtil.IsInitSceneFlag = true;
        Assert.True(empty.NeedSyncLoad());
        var near = new HouseItemGeneratorConfig { Prefab = "a/door", ItemList = [Item("d", 20), Item("d", 10)] };
        near.SetDistance(0, 0);
        // The nearest item decides, and distances are squared: 10 * 10 = 100, not the 400 of the
        // item at 20.
        Assert.Equal(100, near.MinDistance);
        Assert.True(near.NeedSyncLoad());
    }

    [Fact]
    public void Base_items_follow_the_level_and_details_the_detail_radius()
    {
        var h = Placed(Record(items: [Item("Door", 1), Item("missing", 1)], detail: [Item("Barrel", 1)]), 5);
        var (set, detail) = (h.terrainStaticObject!, h.terrainStaticObjectDetail!);
        h.SetVisible();
        Assert.Equal(TerrainStateType.Loading, set.State());
        // Copies are made by the queue, so the set stays Loading until the queue is stepped.
        set.Queue!.Step();
        Assert.Equal(TerrainStateType.Loaded, set.state);
        // The detail set may already be loaded or still be waiting on its queue; either way
        // SetVisible has started it.
        Assert.True(detail.state == TerrainStateType.Loaded || detail.Queue is not null);
        detail.Queue!.Step();
        Assert.Equal(TerrainStateType.Loaded, detail.state);
        // One absent template is logged and does not keep the set from becoming Loaded. The
        // message is compared exactly, spelling included.
        Assert.Contains(_w.Log.Errors, e => e == "path: map/house/building/missing not exsit");
        // Kept now, because the set is unloaded further on and its queue object must still be
        // checked afterwards.
        var queueGo = set.Queue.SceneObject;
        Assert.Equal("Cottage_InstantiateQueue", queueGo.Name);
        // Copies hang under the group node beside the house, not under the house itself.
        var door = h.Go!.Transform.Parent!.Child("door");
        Assert.NotNull(door);
        Assert.Same(set, TerrainHouseStaticObjectManager.Instance().GetStaticObjectLoaded(set.GetID()));

        // Past the detail radius (8) but still at level 0: only the detail set goes.
        h.Go.Transform.LocalPosition = new Vector3(9, 0, 0);
        h.SetVisible();
        Assert.Equal((TerrainStateType.Loaded, TerrainStateType.Unloaded), (set.state, detail.state));
        Assert.Null(detail.Queue);

        // Beyond the last threshold: the base set unloads and its copies go with its queue.
        h.Go.Transform.LocalPosition = new Vector3(200, 0, 0);
        h.SetVisible();
        Assert.Equal(TerrainStateType.Unloaded, set.state);
        Assert.False(queueGo.IsAlive());
        Assert.Null(h.Go.Transform.Parent!.Child("door"));
        // Still registered: the next house built from this placement gets the same set and its groups.
        Assert.Same(set, TerrainHouseStaticObjectManager.Instance().GetStaticObjectLoaded(set.GetID()));
        // An unloaded set can be loaded again, and a second call while it is loading must keep the
        // running queue, or the items would be created twice.
        set.Load();
        Assert.NotNull(set.Queue);
        var q = set.Queue;
        set.Load();
        Assert.Same(q, set.Queue);
        q!.Step();

        // Unloading the house gives its sets back and every template use it took: one release per answered load.
        h.Unload();
        Assert.Empty(TerrainHouseStaticObjectManager.Instance().listStaticObjectLoaded);
        Assert.Null(set.tsocfg);
        // The door was asked for again by the reload, so totals are compared path by path instead
        // of expecting a single release each.
        foreach (var path in _asked.Distinct().Where(p => !p.Contains("missing", StringComparison.Ordinal)))
            Assert.Equal(_asked.Count(a => a == path), _released.Count(r => r == path));
        Assert.DoesNotContain(_released, r => r.Contains("missing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_fallback_template_is_released_once_and_only_when_it_came(bool found, int releases)
    {
        var rec = Record();
        if (!found)
            rec.name = "missingCottage";
        var h = TerrainHouseObjectManager.Instance().NewHouseObject(rec, 0);
        h.state = TerrainStateType.Loading;
        // An empty asset list makes Loaded log the error and turn to the load hook for its
        // fallback, which refuses only names containing "missing".
        h.assetInfoList = new ResourceAssetInfoList();
        h.Loaded();
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("MAPHOUSEAA prefab IS NULL listPathHouseObject = ", StringComparison.Ordinal));
        Assert.Equal(found, h.Go.IsAlive());
        Assert.Equal(found, h.isFlag);
        h.Unload();
        // The second call must release nothing more, or the use count of the template would drop
        // once too often.
        h.Unload();
        Assert.Equal(releases, _released.Count);
    }

    /// <summary>
    /// Now loads inside the Load call because the scene flag is set, NextTick needs frames to run,
    /// and Fails has no template written for the house.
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
    public void A_house_lives_through_its_states(Answer answer)
    {
        _w.Engine.Index();
        TerrainUtil.IsInitSceneFlag = answer == Answer.Now;
        var rec = Record(10, items: [Item("Door")]);
        var h = TerrainHouseObjectManager.Instance().NewHouseObject(rec, 0);
        if (answer != Answer.Fails)
            _w.WriteTemplate(h.pathHouseObjectRes, TemplateDoc.Node("Cottage", children: [TemplateDoc.Node("Body")]));
        var m = TerrainHouseObjectManager.Instance();
        h.Load();
        if (answer == Answer.Now)
            Assert.Equal(TerrainStateType.Loaded, h.state);
        else
            _w.Engine.FramesUntil(() => h.state == TerrainStateType.Loaded || _w.Log.Errors.Any(e => e.Contains("load_failed", StringComparison.Ordinal)));
        if (answer == Answer.Fails)
        {
            Assert.Equal(TerrainStateType.Loading, h.state);
            Assert.Contains(_w.Log.Errors, e => e == "TerrainHouseObject.load_failed: Load res: " + h.pathHouseObjectRes + " failed !");
            Assert.Empty(m.listHouseObjectLoaded);
        }
        else
        {
            Assert.Same(h, m.GetHouseObjectLoaded(h.GetID()));
            // Asking again with the same record and index returns the loaded house instead of
            // taking another from the pool.
            Assert.Same(h, m.NewHouseObject(rec, 0));
            Assert.Equal("Cottage", h.Go!.Name);
            Assert.Same(m.GetGoRoot(0), h.Go.Transform.Parent?.SceneObject);
            // On a house that is not unloading this changes nothing.
            h.CancelUnloading();
            Assert.Equal(TerrainStateType.Loaded, h.state);
        }
        // Taken before Unload so the copy itself can be checked; in the failed case there is no
        // living copy to begin with.
        var go = h.Go;
        h.Unload();
        Assert.False(go.IsAlive());
        Assert.Empty(m.listHouseObjectLoaded);
        Assert.True(h.HasHouseClear);
        // Unload also works on a house still in Loading, and in each case the house leaves the
        // pool's used list.
        Assert.DoesNotContain(h, TerrainElementPool<TerrainHouseObject>.s_listUsed);
    }
}

internal static class HouseTestExtensions
{
    public static TerrainStateType State(this TerrainHouseStaticObject s) => s.state;

    /// <summary>
    /// Looks at direct children only and passes over destroyed ones, so a null answer means that no
    /// living copy has this exact name.
    /// </summary>
    public static SceneObject? Child(this Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.Name == name && t.GetChild(i).SceneObject.IsAlive())
                return t.GetChild(i).SceneObject;
        }
        return null;
    }
}
