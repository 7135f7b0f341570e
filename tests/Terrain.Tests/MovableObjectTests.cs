/*
 * Tests how movable objects pick a level child and thin out their equipment parts with distance.
 * Villager builds a template in memory, Loaded puts it straight into the object's asset list and
 * calls Load, and the tests then call SetVisible or DisplayLevel and read the active flags. The
 * distances live in the shared terrain config, which PlacedObjectWorld replaces for each test.
 * Tests about equipment swap the level distances for a single one of 1000, so that the level child
 * does not change and hide the effect.
 */
using System.Numerics;
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class MovableObjectTests : IDisposable
{
    private readonly PlacedObjectWorld _w = new();

    /// <summary>
    /// Field initializers run before this body, so _w has already installed the config that is
    /// extended here.
    /// </summary>
    public MovableObjectTests() => TerrainManager.Instance().terrainConfig!.movableObjectConfig.listLodDistance.AddRange([20f, 40f]);

    public void Dispose() => _w.Dispose();

    /// <summary>A villager whose root carries every equipment child (shoes named as given), with two level children or none.</summary>
    private static Template Villager(bool levels, string shoes = "Sheos")
    {
        var root = new SceneObject("villager");
        void parts(SceneObject under)
        {
            foreach (var n in TerrainMovableEquipPart.s_partNames)
                new SceneObject(n == "Sheos" ? shoes : n).Transform.SetParent(under.Transform, false);
        }
        if (levels)
        {
            for (var i = 0; i < 2; i++)
                new SceneObject("LOD" + i).Transform.SetParent(root.Transform, false);
        }
        else
        {
            parts(root);
        }
        // The template has to stand on its own from here on, since the scene object it was
        // captured from is destroyed at once.
        var t = Template.Capture(root);
        EngineObject.DestroyImmediate(root);
        return t;
    }

    /// <summary>
    /// Load finds its asset under pathMovableObjectRes in the list, so the list must be filled
    /// first; no bundle is written. lodNames sets how many levels the record claims, independent of
    /// the two children the template has.
    /// </summary>
    private static TerrainMovableObject Loaded(Template t, float x, bool levels, int lodNames = 2)
    {
        var rec = new TerrainMovableObjectConfig { name = "villager", vPos = new Vector3(x, 0, 0) };
        if (levels)
        {
            rec.iicf.isHaveLod = true;
            for (var i = 0; i < lodNames; i++)
                rec.iicf.listLods.Add("LOD" + i);
        }
        var tmo = TerrainMovableObjectManager.Instance().NewMovableObject(rec, 0);
        var list = new ResourceAssetInfoList();
        list.mapAssetInfos[tmo.pathMovableObjectRes] = new ResourceAssetInfo { asset = new ResourceAsset { obj = t } };
        tmo.assetInfoList = list;
        tmo.Load();
        Assert.Equal(TerrainStateType.Loaded, tmo.state);
        return tmo;
    }

    /// <summary>
    /// A part whose child was not found has a null partGameObject; the comparison with true leaves
    /// it out instead of throwing.
    /// </summary>
    private static int[] ShownParts(TerrainMovableObject tmo) =>
        tmo.Go!.GetComponent<TerrainMovableEquipPart>()!.Parts.Where(p => p.partGameObject?.ActiveSelf == true).Select(p => (int)p.part).ToArray();

    [Theory]
    [InlineData(10, 17)]
    [InlineData(49, 17)]
    [InlineData(60, 13)]
    [InlineData(150, 6)]
    public void Equipment_parts_thin_out_with_distance(float x, int shown)
    {
        // One level distance far beyond the object keeps it on level 0; the equipment distances are the defaults 50 and 100.
        var cfg = TerrainManager.Instance().terrainConfig!.movableObjectConfig;
        cfg.listLodDistance.Clear();
        cfg.listLodDistance.Add(1000f);
        var tmo = Loaded(Villager(levels: false), x, levels: false);

        tmo.SetVisible();

        Assert.True(tmo.Go!.ActiveSelf);
        // Parts disappear from the end of the order: at 60 those numbered 0 to 12 remain, at 150
        // only 0 to 5.
        Assert.Equal(Enumerable.Range(0, shown), ShownParts(tmo));
    }

    /// <summary>
    /// With distances 20 and 40, 10 gives level 0 and 30 gives level 1. 50 lies beyond both and
    /// gives 3, the count plus one, which matches no child: the root and both children are then
    /// off.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(30, 1, true)]
    [InlineData(50, 3, false)]
    public void The_level_child_follows_the_movable_distances(float x, int lod, bool visible)
    {
        var tmo = Loaded(Villager(levels: true), x, levels: true);

        tmo.SetVisible();

        Assert.Equal(lod, tmo.CurrentLod);
        Assert.Equal(visible, tmo.Go!.ActiveSelf);
        for (var i = 0; i < 2; i++)
            Assert.Equal(i == lod, tmo.LodChilds![i].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Shoes_are_only_found_under_their_template_name()
    {
        var cfg = TerrainManager.Instance().terrainConfig!.movableObjectConfig;
        cfg.listLodDistance.Clear();
        cfg.listLodDistance.Add(1000f);
        var tmo = Loaded(Villager(levels: false, shoes: "Shoes"), 150, levels: false);
        // Villager adds the children in the order of s_partNames, so the child index equals the
        // part index.
        var shoes = tmo.Go!.Transform.GetChild(7).SceneObject;

        tmo.SetVisible();

        Assert.Null(tmo.Go.GetComponent<TerrainMovableEquipPart>()!.Parts[7].partGameObject);
        // At 150 only parts 0 to 5 stay shown, so part 7 would be off had it been found. The
        // unmatched child is not managed and stays on.
        Assert.True(shoes.ActiveSelf);
    }

    [Fact]
    public void The_equipment_level_is_kept_while_the_level_child_stays()
    {
        var cfg = TerrainManager.Instance().terrainConfig!.movableObjectConfig;
        cfg.listLodDistance.Clear();
        cfg.listLodDistance.Add(1000f);
        var tmo = Loaded(Villager(levels: false), 10, levels: false);
        tmo.SetVisible();

        // 150 is still below the single distance of 1000, so the level stays 0 and SetVisible
        // leaves the equipment as it was at 10.
        tmo.Go!.Transform.Position = new Vector3(150, 0, 0);
        tmo.SetVisible();
        Assert.Equal(17, ShownParts(tmo).Length);

        // A level of -1 changes nothing; only the call with the instance below measures the
        // distance again.
        tmo.Go.GetComponent<TerrainMovableEquipPart>()!.DisplayLevel(-1);
        Assert.Equal(17, ShownParts(tmo).Length);
        tmo.DisplayLevel(tmo.Go);
        Assert.Equal(6, ShownParts(tmo).Length);
    }

    [Fact]
    public void A_level_count_unlike_the_item_information_leaves_the_instance_unplaced_and_then_hidden()
    {
        // Three level names against two children: the object still reaches Loaded, but without
        // level children or a parent.
        var tmo = Loaded(Villager(levels: true), 0, levels: true, lodNames: 3);

        Assert.Contains("lod 数量与配置文件有错误", _w.Log.Errors);
        Assert.Null(tmo.LodChilds);
        Assert.Null(tmo.Go!.Transform.Parent);
        tmo.SetVisible();
        Assert.False(tmo.Go.ActiveSelf);
    }

    [Fact]
    public void A_position_change_refreshes_every_loaded_object_and_drops_the_unloaded()
    {
        var tmo = Loaded(Villager(levels: true), 10, levels: true);
        var mm = TerrainMovableManager.Instance();
        mm.InsertLoadedMovableObject(tmo);
        // This element was never loaded, so the refresh should remove it from the list.
        mm.InsertLoadedMovableObject(new TerrainMovableObject());

        mm.tgRenderer.TerrainPosChanged(0, 0, 0, 0, 0, 0);

        Assert.Equal(0, tmo.CurrentLod);
        Assert.Same(tmo, Assert.Single(mm.loadedMovableObjectLists));
    }
}
