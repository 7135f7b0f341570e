/*
 * Tests the placement and drawing of masses, groups of many copies of one template. A group is
 * loaded through the manager, optionally with the batch units built from the same template; the
 * renderer then picks blocks around a position and hands each unit the copies of its level, and a
 * recording sink captures the draws. Other tests turn instancing off, vary device classes and
 * shadow settings, and check pooling and failed template builds.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Resource;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class MassesTests : IDisposable
{
    private readonly PlacedObjectWorld _w = new();
    private readonly RecordingInstancedSink _sink = new();

    public MassesTests()
    {
        var tc = TerrainManager.Instance().terrainConfig!;
        // Blocks run from 0 to 47 on both axes, which is the edge the window test clips against.
        tc.countBlockMaxX = 48;
        tc.countBlockMaxZ = 48;
        // Copies nearer than 10 are level 0 and those between 10 and 20 level 1; beyond that comes
        // level 2, for which the two-level pine has no unit.
        tc.MassesConfig.listLodDistance.AddRange([10f, 20f]);
        Manager.tgRenderer.tGPUInstance.sink = _sink;
    }

    public void Dispose()
    {
        // Device classes are static, and one test changes them.
        TerrainUtil.SetDeviceClasses(false, false, false);
        _w.Dispose();
    }

    private static TerrainMassesManager Manager => TerrainMassesManager.Instance();

    /// <summary>A pine with a box collider on its root and, with levels, one child per level holding a mesh.</summary>
    private static Template Pine(bool levels = true, bool shadow = false, bool meshes = true)
    {
        var root = new SceneObject("pine");
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(1, 2, 1);
        if (shadow)
            root.AddComponent<TerrainMassShadowSetting>();
        var mat = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName)) { Name = "bark" };
        for (var i = 0; i < (levels ? 2 : 1); i++)
        {
            var lod = new SceneObject("LOD" + i);
            lod.Transform.SetParent(root.Transform, false);
            lod.AddComponent<MeshFilter>().SharedMesh = meshes ? Primitives.Cube(1f) : null;
            lod.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
        // The capture comes before the root is destroyed, so the tests work from the template and
        // no stray pine stays in the scene.
        var t = Template.Capture(root);
        EngineObject.DestroyImmediate(root);
        return t;
    }

    private static ResourceAssetInfo Asset(Template t) => new() { path = "pine", asset = new ResourceAsset { obj = t } };

    /// <summary>
    /// Each copy is given by its x position and its tag. Since y and z are zero, x is also its
    /// distance from the origin, which decides its level.
    /// </summary>
    private static TerrainMassesConfig Group(int blockX, int blockZ, params (float X, int Tag)[] copies)
    {
        var rec = new TerrainMassesConfig { name = "pine", blockX = blockX, blockZ = blockZ, iicf = { isHaveLod = true } };
        foreach (var (x, tag) in copies)
            rec.listMassesUnit.Add(new TerrainMassesUnit { vPos = new Vector3(x, 0, 0), tag = tag });
        return rec;
    }

    /// <summary>
    /// The batch units and the asset must be set before Load, which creates the copies from them.
    /// Without a batch template the unit list is null. Different indices keep several groups apart.
    /// </summary>
    private TerrainMasses Loaded(TerrainMassesConfig rec, Template t, int index = 0, TerrainGPUInstance.BatchTemplate? bt = null)
    {
        var tg = Manager.NewMasses(rec, index);
        tg.SetBatchUnitList(bt?.listBatchUnit);
        tg.assetInfo = Asset(t);
        tg.Load();
        Assert.Equal(TerrainStateType.Loaded, tg.state);
        return tg;
    }

    /// <summary>
    /// The window reaches 5 blocks either way in x, but 6 back and 5 forward in z. Block (20, 20)
    /// gives 11 * 12 = 132; corner (0, 0) keeps 6 * 6 = 36; corner (47, 47) keeps 6 * 7 = 42.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 36, 0, 5, 0, 5)]
    [InlineData(20, 20, 132, 15, 25, 14, 25)]
    [InlineData(47, 47, 42, 42, 47, 41, 47)]
    public void The_window_is_eleven_by_twelve_blocks_clipped_to_the_map(int bx, int bz, int count, int minX, int maxX, int minZ, int maxZ)
    {
        var r = Manager.tgRenderer;
        r.FillBlockWindow(bx, bz);

        Assert.Equal(count, r.Blocks.Count);
        // Looks one block past each edge, so a window that is too large fails as well as one that
        // is too small. At the map's corners this includes -1 and 48.
        for (var x = minX - 1; x <= maxX + 1; x++)
        {
            for (var z = minZ - 1; z <= maxZ + 1; z++)
            {
                var inside = x >= minX && x <= maxX && z >= minZ && z <= maxZ;
                Assert.Equal(inside, r.Blocks.ContainsKey(TerrainIDGenerator.GenerateBlockID(x, z)));
            }
        }
    }

    [Fact]
    public void A_refresh_hands_each_level_unit_the_copies_of_its_level_inside_the_window()
    {
        var t = Pine();
        var bt = Manager.tgRenderer.CreateMassesBatchTemplateNew("pine", Asset(t), new ItemInfoConfig { isHaveLod = true }, true, 0, 0)!;
        Assert.Equal([0, 1], bt.listBatchUnit.Select(u => u.Lod));
        // Row blockZ - 6 is in the window, row blockZ + 6 is not. Distances 0, 15 and 100 give levels 0, 1 and 2.
        var inWindow = Loaded(Group(20, 14, (0, -1), (15, -1), (100, -1)), t, 0, bt);
        var outside = Loaded(Group(20, 26, (0, -1), (15, -1)), t, 1, bt);

        // Centres the window on block (20, 20), which covers z from 14 to 25. The first group is
        // in its first row, and the second, at 26, is just past the last.
        Manager.tgRenderer.TerrainPosChanged(0, 0, 0, 0, 20, 20);
        Manager.Render();

        // Three copies are in the window but only two are drawn, one per level unit; the one at
        // distance 100 has no unit for its level.
        Assert.Equal([1, 1], _sink.Counts);
        // Colliders are on only for level 0 inside the window, so distant copies cost no collision
        // work.
        Assert.Equal(new[] { true, false, false }, inWindow.listMasseses.Select(c => c.colliderList.Single().Enabled));
        Assert.All(outside.listMasseses, c => Assert.False(c.colliderList.Single().Enabled));
        var copy = inWindow.listMasseses[0].Go!;
        Assert.Equal("pine", copy.Name);
        // An instanced copy carries only the root's collider. The level children are missing
        // because the drawer supplies the meshes.
        Assert.Equal(0, copy.Transform.ChildCount);
        var box = copy.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(1, 2, 1)), (box.Center, box.Size));

        // Between refreshes the drawn set stays; with instancing off position events change nothing.
        TerrainMassesManager.s_isMasses_GPUInstance = false;
        // Around block (20, 40) the window would cover z from 34 to 45 and lose the group at 14.
        // The copy staying in the list shows that the event was ignored.
        Manager.tgRenderer.TerrainPosChanged(0, 0, 0, 0, 20, 40);
        Assert.Single(bt.listBatchUnit[0].listGOs);
    }

    /// <summary>
    /// Tag -1 is placed on all the device classes tried. Tag 1 is left out when the low flag is set
    /// and placed when it is not.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false, true)]
    [InlineData(1, true, false, false)]
    [InlineData(1, false, false, true)]
    [InlineData(-1, true, true, true)]
    public void A_placement_tag_excludes_it_on_its_device_class(int tag, bool low, bool lowest, bool placed)
    {
        TerrainUtil.SetDeviceClasses(low, false, lowest);
        var tg = Loaded(Group(0, 0, (0, tag)), Pine());
        Assert.Equal(placed ? 1 : 0, tg.listMasseses.Count);
    }

    [Fact]
    public void Hiding_masses_while_instanced_stops_drawing_and_leaves_copies_active()
    {
        var t = Pine(levels: false);
        var bt = Manager.tgRenderer.CreateMassesBatchTemplateNew("pine", Asset(t), null, true, 0, 0)!;
        var tg = Loaded(Group(0, 0, (0, -1), (1, -1)), t, 0, bt);
        Manager.tgRenderer.RefreshBatchUnit(0, 0);

        // Hiding happens after the refresh, so the units already hold both copies. Drawing resumes
        // with two when masses are shown again, without another refresh.
        Manager.SetIsMassesShow(false);
        Manager.Render();

        Assert.Empty(_sink.Calls);
        Assert.All(tg.listMasseses, c => Assert.True(c.Go!.ActiveSelf));
        Manager.SetIsMassesShow(true);
        Manager.Render();
        Assert.Equal([2], _sink.Counts);
    }

    [Fact]
    public void With_instancing_off_each_copy_is_a_full_template_instance_shown_by_the_group()
    {
        // Must be off before the group loads, because loading decides between bare copies and full
        // instances.
        TerrainMassesManager.s_isMasses_GPUInstance = false;
        var tg = Loaded(Group(0, 0, (0, -1)), Pine());

        var go = tg.listMasseses.Single().Go!;
        // Both level children are present, since the instance has to render itself here.
        Assert.Equal(2, go.Transform.ChildCount);
        Assert.True(tg.IsSelfShow());
        Manager.SetIsMassesShow(false);
        Assert.False(tg.IsSelfShow());
    }

    [Fact]
    public void Registry_and_pool_edges()
    {
        var rec = Group(0, 0, (0, -1));
        var empty = Manager.NewMasses(rec, 0);
        // A group that has not loaded has no copies to show.
        Assert.False(empty.IsSelfShow());
        empty.assetInfo = Asset(Pine());
        // Preloaded only: a new request for the id gets a fresh pooled element.
        Manager.InsertToMassesPreloaded(empty);
        Assert.NotSame(empty, Manager.NewMasses(rec, 0));

        TerrainManager.Instance().terrainConfig!.isLightMapMode = true;
        var lit = Loaded(Group(0, 0, (0, -1)), Pine(), 3);
        Assert.Single(lit.dictLightMap);
        lit.Unload();
        Assert.Empty(lit.dictLightMap);
        // An unloaded element gives up its id along with its lightmap entries, so it carries no
        // trace of the old group.
        Assert.Equal(0UL, lit.idMasses);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Shadow_casting_follows_the_template_setting_with_or_without_levels(bool levels, bool shadow)
    {
        var info = new ItemInfoConfig { isHaveLod = levels };
        var bt = Manager.tgRenderer.CreateMassesBatchTemplateNew("pine", Asset(Pine(levels, shadow)), info, true, 0, 0)!;

        Assert.All(bt.listBatchUnit, u => Assert.Equal(shadow ? ShadowCastingMode.On : ShadowCastingMode.Off, u.ShadowCasterMode));
        // The template object exists only as a source for the units and stays inactive, so it does
        // not appear in the scene itself.
        Assert.False(bt.goTemplate!.ActiveSelf);
        Assert.Equal("pine_Template", bt.goTemplate.Name);
    }

    [Fact]
    public void Template_build_failures()
    {
        var r = Manager.tgRenderer;
        Assert.Null(r.CreateMassesBatchTemplateNew("oak", null, null, true, 0, 0));
        Assert.Contains("TerrainMassesRenderer.CreateMassesBatchTemplate: Create Masses batch template: oak failed, ResourceAssetInfo is null !", _w.Log.Errors);

        var bt = r.CreateMassesBatchTemplateNew("pine", Asset(Pine(meshes: false)), null, true, 0, 0)!;
        // A renderer without a mesh is skipped with an error, but the template is still built and
        // registered, with no units. A missing asset or a template without any renderer gives null
        // instead.
        Assert.Empty(bt.listBatchUnit);
        Assert.True(r.HasMassesBatchTemplate("pine"));
        Assert.Contains("TerrainMassesRenderer.CreateMassesBatchTemplate: rend: LOD0's mesh or material is wrong !", _w.Log.Errors);

        var bare = new SceneObject("rock");
        var t = Template.Capture(bare);
        Assert.Null(r.CreateMassesBatchTemplateNew("rock", Asset(t), null, true, 0, 0));
        Assert.Contains("TerrainMassesRenderer.CreateMassesBatchTemplate: Create Masses batch template: rock has no MeshRenderer !", _w.Log.Errors);
    }
}
