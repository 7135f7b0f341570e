/*
 * Checks how the instanced drawer turns registered batch units and their copies into draw calls.
 * Tests follow one order: insert a unit, add copies to it, call CompleteBatchUnits, then Draw or
 * LightMapDraw. A recording sink captures each call, so run lengths, matrices, shadow modes and
 * lightmaps can be compared without rendering. The two tests that use textures create an offscreen
 * graphics context, and one of them swaps in the engine's sink to check real pixels.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>Records the drawer's instanced draws instead of queueing them for a frame.</summary>
public sealed class RecordingInstancedSink : ITerrainInstancedSink
{
    public sealed record Call(Mesh Mesh, Material Material, Matrix4x4[] Matrices, ShadowCastingMode Shadows, bool ReceiveShadows,
        Texture? Lightmap, Vector4[]? LightmapST);

    public readonly List<Call> Calls = new();

    /// <summary>What the test wants kept of the lightmap scale-offset buffer at each draw.</summary>
    public Func<Vector4[]>? LightmapST;

    /// <summary>
    /// One entry per draw call in call order, accumulated over all frames because nothing clears
    /// the list between draws.
    /// </summary>
    public int[] Counts => Calls.Select(c => c.Matrices.Length).ToArray();

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock block,
        ShadowCastingMode shadows, bool receiveShadows, int layer)
    {
        // The span is copied because it cannot be stored beyond the call. The scale-offset
        // callback runs here, at the moment of the draw, so it captures the buffer as this run
        // sees it and not as a later run leaves it.
        Calls.Add(new Call(mesh, material, matrices.ToArray(), shadows, receiveShadows, block.GetTexture("vellora_Lightmap"), LightmapST?.Invoke()));
    }
}

[Collection(TerrainCollection.Name)]
public sealed class InstancedDrawerTests : IDisposable
{
    private readonly PlacedObjectWorld _w = new();
    private readonly RecordingInstancedSink _sink = new();
    private readonly TerrainGPUInstance _drawer = new();

    public InstancedDrawerTests() => _drawer.sink = _sink;

    public void Dispose()
    {
        // The lookup is static and two tests replace it, so it must go back to the default or
        // later tests would read their textures.
        TerrainGPUInstance.s_lightmapLookup = TerrainGPUInstance.ChunkLightmap;
        _w.Dispose();
    }

    /// <summary>
    /// Builds a unit with its batch data already filled in, so no template has to be captured. The
    /// batch name derives only from the given name, so two calls with the same name produce units
    /// that collide on registration.
    /// </summary>
    private static TerrainGPUInstance.BatchUnit Unit(string name = "pine", Matrix4x4? matrix = null, bool shadow = false) =>
        new(name, name + "_mesh_mat_node", matrix ?? Matrix4x4.Identity, null, true, 0, 0)
        {
            infoBatch = new TerrainGPUInstance.BatchInfo
            {
                nameBatch = name + "_mesh_mat_node",
                mesh = Primitives.Cube(1f),
                material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName)),
            },
            hasShadow = shadow,
        };

    /// <summary>
    /// Copy i stands at x = i, which lets a test tell from a matrix's translation which copy was
    /// drawn.
    /// </summary>
    private static List<SceneObject> Copies(TerrainGPUInstance.BatchUnit u, int n, TerrainMeshLightMap? lm = null)
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < n; i++)
        {
            var go = new SceneObject("c" + i);
            go.Transform.Position = new Vector3(i, 0, 0);
            u.InsertInstance(go, lm);
            list.Add(go);
        }
        return list;
    }

    /// <summary>
    /// Full calls of 1000 come first and the remainder last: 2500 gives 1000, 1000, 500. Destroyed
    /// copies do not count, so 1200 less 200 fits one call, and with no live copies there is no
    /// call at all.
    /// </summary>
    [Theory]
    [InlineData(2500, 0, new[] { 1000, 1000, 500 })]
    [InlineData(1000, 0, new[] { 1000 })]
    [InlineData(1001, 0, new[] { 1000, 1 })]
    [InlineData(1200, 200, new[] { 1000 })]
    [InlineData(30, 30, new int[0])]
    [InlineData(0, 0, new int[0])]
    public void Live_copies_go_out_in_calls_of_at_most_a_thousand(int copies, int destroyed, int[] expected)
    {
        var u = Unit();
        _drawer.InsertBatchUnit(u);
        var gos = Copies(u, copies);
        _drawer.CompleteBatchUnits();
        // Spreads the destroyed copies evenly over the list. With 1200 copies and 200 to destroy,
        // the indices are 0, 6, 12 up to 1194, so gaps fall throughout the run. With none to
        // destroy the body never runs, so there is no division by zero.
        for (var i = 0; i < destroyed; i++)
            EngineObject.DestroyImmediate(gos[i * copies / destroyed]);

        _drawer.Draw();

        Assert.Equal(expected, _sink.Counts);
        Assert.Empty(_w.Log.Errors);
        Assert.All(_sink.Calls, c => Assert.False(c.ReceiveShadows));
    }

    [Fact]
    public void A_copy_destroyed_between_two_frames_is_left_out_of_the_second()
    {
        var u = Unit();
        // A limit of 2 splits five copies into 2, 2, 1, small enough to follow across several
        // frames.
        _drawer.maxDrawCount = 2;
        _drawer.InsertBatchUnit(u);
        var gos = Copies(u, 5);
        _drawer.CompleteBatchUnits();
        _drawer.Draw();
        _drawer.Draw();
        EngineObject.DestroyImmediate(gos[0]);

        _drawer.Draw();

        // Two frames of five copies give 2, 2, 1 each, and the third frame has four left, giving
        // 2, 2.
        Assert.Equal([2, 2, 1, 2, 2, 1, 2, 2], _sink.Counts);
        // The second call from the end is the first of the third frame. It must begin with the
        // copy at x = 1, since the one at x = 0 is gone.
        Assert.Equal(new Vector3(1, 0, 0), _sink.Calls[^2].Matrices[0].Translation);
    }

    [Fact]
    public void Destroyed_copies_are_packed_out_and_the_placement_inside_the_template_comes_first()
    {
        // The renderer sits 2 up inside the template; the copy roots are at x = 0, 1, 2.
        var u = Unit(matrix: Matrix4x4.CreateTranslation(0, -2, 0));
        // The unit's matrix is the inverse of the renderer's placement, hence -2 for a renderer
        // sitting 2 up.
        _drawer.InsertBatchUnit(u);
        var gos = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var go = new SceneObject("c" + i);
            go.Transform.Position = new Vector3(i, 0, 0);
            // Scales of 1, 2 and 3 expose the multiplication order: the offset inside the template
            // has to be scaled by the copy before the copy's position is added.
            go.Transform.LocalScale = new Vector3(i + 1);
            u.InsertInstance(go, null);
            gos.Add(go);
        }
        _drawer.CompleteBatchUnits();
        EngineObject.DestroyImmediate(gos[1]);

        _drawer.Draw();

        var m = Assert.Single(_sink.Calls).Matrices;
        Assert.Equal(2, m.Length);
        Assert.Equal(new Vector3(0, 2, 0), m[0].Translation);
        // The survivor at x = 2 has scale 3, so its offset of 2 becomes 6. Adding the position
        // before scaling would give another result. It sits at index 1 because the destroyed
        // middle copy leaves no hole.
        Assert.Equal(new Vector3(2, 6, 0), m[1].Translation);
    }

    [Fact]
    public void A_disabled_drawer_draws_nothing_but_still_gathers()
    {
        var u = Unit();
        _drawer.InsertBatchUnit(u);
        // Disabled before the copies are added, so the test covers gathering while off as well as
        // drawing.
        _drawer.SetEnable(false);
        Copies(u, 5);
        _drawer.CompleteBatchUnits();

        _drawer.Draw();

        Assert.Empty(_sink.Calls);
        Assert.Equal(5, u.listGOs.Count);
        _drawer.SetEnable(true);
        // No copy is inserted again here, so the five drawn must be those gathered while the
        // drawer was off.
        _drawer.Draw();
        Assert.Equal([5], _sink.Counts);
    }

    [Theory]
    [InlineData(true, true, ShadowCastingMode.On)]
    [InlineData(true, false, ShadowCastingMode.Off)]
    [InlineData(false, true, ShadowCastingMode.Off)]
    public void Shadows_need_the_switch_and_the_template_setting(bool castSwitch, bool hasShadow, ShadowCastingMode expected)
    {
        var u = Unit(shadow: hasShadow);
        _drawer.InsertBatchUnit(u);
        Copies(u, 1);
        _drawer.CompleteBatchUnits();
        // Set after CompleteBatchUnits, so the expected values hold only if the switch is read at
        // draw time and not fixed when the batch is built.
        TerrainMassesManager.s_isMasses_CastShadow = castSwitch;

        _drawer.Draw();

        Assert.Equal(expected, Assert.Single(_sink.Calls).Shadows);
    }

    [Fact]
    public void A_unit_whose_mesh_is_gone_logs_and_the_next_unit_still_draws()
    {
        var gone = Unit("oak");
        var fine = Unit("pine");
        _drawer.InsertBatchUnit(gone);
        _drawer.InsertBatchUnit(fine);
        Copies(gone, 3);
        Copies(fine, 2);
        _drawer.CompleteBatchUnits();
        // The mesh goes after the batch is complete, so only the check made while drawing can
        // catch it. The broken unit was registered first, which shows that its failure does not
        // end the pass.
        EngineObject.DestroyImmediate(gone.infoBatch!.mesh!);

        _drawer.Draw();

        Assert.Equal([2], _sink.Counts);
        Assert.Contains("GpuInstance, Mesh 为空: oak_mesh_mat_node", _w.Log.Errors);
    }

    [Fact]
    public void A_duplicate_batch_name_is_refused_and_removal_by_list_drops_only_registered_units()
    {
        var a = Unit();
        var b = Unit();
        _drawer.InsertBatchUnit(a);
        _drawer.InsertBatchUnit(b);
        // The first unit registered under a name stays, and the second is dropped without
        // replacing it.
        Assert.Same(a, Assert.Single(_drawer.listBatchUnits));
        Assert.Same(a, _drawer.GetBatchUnit(a.nameBatch));

        // The refused unit comes first in the list although it shares the registered one's name.
        // The removal must get past it and still take out the other.
        _drawer.RemoveBatchUnit([b, a]);

        Assert.Empty(_drawer.listBatchUnits);
        Assert.Null(_drawer.GetBatchUnit(a.nameBatch));
    }

    [Fact]
    [Trait("Category", "Gpu")]
    public void Lightmap_runs_split_where_the_index_changes()
    {
        // The context must be current before the device is created from it, and the device must
        // exist before the textures below.
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        // Needed for copies to be accepted with lightmap data; without this mode they are drawn
        // plainly.
        TerrainManager.Instance().terrainConfig!.isLightMapMode = true;
        var maps = new[] { new Texture2D(1, 1), new Texture2D(1, 1) };
        var dirs = new[] { new Texture2D(1, 1), new Texture2D(1, 1) };
        // Only indices 0 and 1 have textures; a higher index yields null.
        TerrainGPUInstance.s_lightmapLookup = (_, _, i) => i < 2 ? new TerrainLightmapData { lightmapColor = maps[i], lightmapDir = dirs[i] } : null;
        var u = Unit();
        _drawer.InsertBatchUnit(u);
        for (var i = 0; i < 3; i++)
        {
            var go = new SceneObject("c" + i);
            // Indices run 0, 0, 1, so the expected split is a run of two and a run of one. The
            // copy number goes into x of the scale-offset to identify each entry.
            u.InsertInstance(go, new TerrainMeshLightMap { lightmapIndex = i < 2 ? 0 : 1, lightmapScaleOffset = new Vector4(i, 1, 0, 0) });
        }
        _drawer.CompleteBatchUnits();
        // Copies the buffer at each draw, because the assertions run after both runs have been
        // drawn.
        _sink.LightmapST = () => u.aLightMapAll.ToArray();

        _drawer.LightMapDraw();

        Assert.Equal([2, 1], _sink.Counts);
        Assert.Same(maps[0], _sink.Calls[0].Lightmap);
        Assert.Same(maps[1], _sink.Calls[1].Lightmap);
        // Only the first two entries are compared, as that is the length of the first run.
        Assert.Equal([new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0)], _sink.Calls[0].LightmapST!.Take(2));
        Assert.True(u.infoBatch!.material!.IsKeywordEnabled("LIGHTMAP_INSTANCING_ON"));
    }

    [Fact]
    [Trait("Category", "Gpu")]
    public void An_instanced_copy_is_lit_by_its_own_part_of_the_run_lightmap()
    {
        using var context = GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        TerrainManager.Instance().terrainConfig!.isLightMapMode = true;
        // Left texel dark, right texel bright; each copy's scale-offset points at one of them.
        var map = new Texture2D(2, 1, GraphicsFormat.R8G8B8A8_UNorm, mipChain: false, device) { FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        map.SetPixels([new Color(0.1f, 0.1f, 0.1f), Color.White]);
        // Uploads the pixels set above, so the sampled texture holds the dark and bright texels.
        map.Apply(false);
        TerrainGPUInstance.s_lightmapLookup = (_, _, _) => new TerrainLightmapData { lightmapColor = map, lightmapDir = map };
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -6);
        cam.TargetTexture = new RenderTexture(new RenderTextureDescriptor(64, 32, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt), device);
        var u = Unit();
        u.infoBatch!.material!.Color = Color.White;
        // Replaces the recorder, so the draw reaches the frame rendered below.
        _drawer.sink = EngineInstancedSink.Instance;
        _drawer.InsertBatchUnit(u);
        // The scale is zero, so the whole cube samples one point. On a map two texels wide, 0.25
        // and 0.75 are the centres of the left and right texel, and 0.5 is the middle of its
        // single row.
        foreach (var (x, st) in new[] { (-3f, new Vector4(0, 0, 0.25f, 0.5f)), (3f, new Vector4(0, 0, 0.75f, 0.5f)) })
        {
            var go = new SceneObject("c");
            go.Transform.Position = new Vector3(x, 0, 0);
            u.InsertInstance(go, new TerrainMeshLightMap { lightmapIndex = 0, lightmapScaleOffset = st });
        }
        _drawer.CompleteBatchUnits();

        // The draw has to be queued before the frame is rendered, or the camera would have no
        // instanced call to execute.
        _drawer.LightMapDraw();
        RenderPipelineManager.RenderFrame(device);

        // Both copies use lightmap index 0, so they share one call and differ only in their
        // scale-offset.
        Assert.Equal(1, device.Stats.InstancedDrawCalls);
        var pixels = new byte[64 * 32 * 4];
        cam.TargetTexture.GetPixelData<byte>(pixels);
        // Rows of 64 pixels with four bytes each, red first: pixel (18, 16) starts at byte (16 *
        // 64 + 18) * 4 = 4168.
        int Red(int px, int py) => pixels[(py * 64 + px) * 4];
        // The copies' centres: x = 18 (left, dark texel) and x = 46 (right, bright texel), mid height.
        // Linear light written to a UNorm target is encoded to sRGB: the dark texel (0.1) reads about 90.
        Assert.InRange(Red(18, 16), 60, 120);
        Assert.InRange(Red(46, 16), 200, 255);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Lightmap_data_without_lightmap_mode_is_refused_and_the_copy_drawn_plainly()
    {
        var u = Unit();
        _drawer.InsertBatchUnit(u);
        // This test does not switch lightmap mode on, so the copy arrives with data that the
        // configuration does not accept.
        Copies(u, 1, new TerrainMeshLightMap { lightmapIndex = 0 });
        _drawer.CompleteBatchUnits();

        _drawer.LightMapDraw();

        Assert.Contains("Please Set TerrainManager.Instance().terrainConfig.isLightMapMode True", _w.Log.Errors);
        // The refused data only costs the copy its lightmap. It is gathered in the plain list,
        // neither lightmap list receives it, and LightMapDraw still draws it once.
        Assert.Single(u.listGOs);
        Assert.Empty(u.listLigtmapGo);
        Assert.Empty(u.listNolightmapGo);
        Assert.False(u.isLightMode);
        Assert.Equal([1], _sink.Counts);
    }
}
