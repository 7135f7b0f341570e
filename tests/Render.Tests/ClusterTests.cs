/*
 * Tests the clustered light and decal culling: the depth range and tile sizes, the choice of
 * kernel, the grid and index list it writes, and the reuse of kept lists through a
 * ClusterCullCache. The GPU tests go through RunClusters, which installs a probe pipeline, renders
 * a frame and copies the results into a Readback. Those are compared with a CPU test against the
 * boxes from ClusterBox, or with another run through Lists. ClusterSphereRangeTests uses
 * RunClusters and ClusterBox as well, so a change to either affects both classes.
 */
using System.Numerics;
using Graphics.Tests;
using Silk.NET.OpenGL;

namespace Render.Tests;

/// <summary>
/// Shares the collection of the other render tests so that they run one after another; RunClusters
/// replaces the static current pipeline asset and the pass log.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class ClusterTests
{
    /// <summary>
    /// The first row cuts the end 256 to the far plane 100, the second lifts the start 0.01 to the
    /// near plane 0.3, and the third gives start and end in the wrong order and gets them sorted.
    /// Tiles are width / 32 by height / 16, so 1080 / 16 gives 67.5.
    /// </summary>
    public static TheoryData<float, float, float, float, int, int, float, float, float, float> InfoCases => new()
    {
        // zStart, zEnd, near, far, width, height → zStart, zEnd, tile width, tile height
        { 1f, 256f, 0.3f, 100f, 1920, 1080, 1f, 100f, 60f, 67.5f },
        { 0.01f, 256f, 0.3f, 1000f, 1080, 1920, 0.3f, 256f, 33.75f, 120f },
        { 256f, 1f, 0.3f, 1000f, 64, 32, 1f, 256f, 2f, 2f },
    };

    [Theory]
    [MemberData(nameof(InfoCases))]
    public void The_cluster_range_is_clamped_to_the_camera_and_tiles_need_not_be_whole_pixels(float zStart, float zEnd, float near, float far, int width, int height,
        float expectedStart, float expectedEnd, float tileX, float tileY)
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
        var info = ClusterEnvironment.CalcClusterInfo(camera, width, height, zStart, zEnd);
        Assert.Equal((expectedStart, expectedEnd, tileX, tileY, 32, 16), (info.zStart, info.zEnd, info.screenDeltaX, info.screenDeltaY, info.xRes, info.yRes));
        // The slice parameters use the camera's near plane and the clamped end: the near plane is slice 0, the end slice 64.
        var zs = info.ZSliceParams;
        // A depth's slice is log(depth) * X + Y, so these two points fix both parameters.
        Assert.Equal(0f, MathF.Log(near) * zs.X + zs.Y, 1e-3f);
        Assert.Equal(64f, MathF.Log(expectedEnd) * zs.X + zs.Y, 1e-3f);
    }

    /// <summary>
    /// Clearing is enough only when there are no decals and the directional count equals the light
    /// count. With decals the culling kernel runs even for no lights at all.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 3, "ClusterClear")]
    [InlineData(false, 3, 2, "ClusterCull")]
    [InlineData(true, 0, 0, "ClusterCull")]
    [InlineData(true, 2, 2, "ClusterCull")]
    public void Only_directional_lights_without_decals_just_clear_the_grid(bool hasDecal, int lights, int directional, string kernel) =>
        Assert.Equal(kernel, ClusterEnvironment.KernelFor(hasDecal, lights, directional));

    /// <summary>Reads level 0 of a depth texture as 32-bit floats (their bits).</summary>
    internal static void ReadDepth(RenderWorld world, Engine.Graphics.Texture t, uint[] destination) =>
        world.Context!.Gl.GetTextureImage<uint>(t.Handle, 0, PixelFormat.DepthComponent, PixelType.Float, (uint)(destination.Length * 4), destination.AsSpan());

    /// <summary>
    /// Pass data for the probe; the callback travels in it so that the render function can be a
    /// static lambda.
    /// </summary>
    private sealed class ProbeData
    {
        public ClusterEnvironmentInfo info;
        public Action<PassContext>? read;
    }

    /// <summary>
    /// What one probed frame produced, copied to the CPU. Info rebuilds the cluster boxes, Handles
    /// shows which graph resources were declared, and Passes is the list that PassNames logged
    /// into.
    /// </summary>
    internal sealed record Readback(uint[] Grid, uint[] Indices, LightUtil.LightData[] Lights, ClusterInfo Info, ClusterEnvironmentInfo Handles, List<string> Passes);

    /// <summary>
    /// The size used for the world and, by default, for the clusters. RunClusters lets a caller
    /// vary only the width.
    /// </summary>
    private const int Width = 128;
    private const int Height = 64;

    /// <summary>Declares the cluster set-up for the camera and a pass after it that reads back the grid, the list and the lights.</summary>
    internal static Readback RunClusters(RenderWorld world, Camera camera, bool enableDecal = false, ClusterCullCache? cache = null, int width = Width)
    {
        // Filled from inside the probe pass, so it stays null if that pass never executes.
        Readback? result = null;
        // The callback does not run here but during RenderFrame below, once the pipeline has a
        // camera to render.
        RenderPipelineManager.CurrentAsset = new GraphProbeAsset((context, cam) =>
        {
            Assert.True(cam.TryGetCullParams(out var p));
            var cull = context.Cull(p);
            var graph = new RenderGraph("Cluster probe");
            var cmd = new CommandList();
            var log = PassNames.Log = new List<string>();
            graph.BeginRecording(1, context, cmd);
            var main = LightUtil.GetMainLightIndex(cull, -1);
            var info = ClusterEnvironment.Add(graph, cam, ref cull, main, -1, width, Height, 1f, 256f, enableDecal, 0, 128f, cache);
            // Uses the same size and depth range as the Add call above; otherwise ClusterBox would
            // describe different clusters from the ones the kernel filled.
            var clusterInfo = ClusterEnvironment.CalcClusterInfo(cam, width, Height, 1f, 256f);
            using (var b = graph.AddPass<ProbeData>("Probe", out var data))
            {
                data.info = info;
                info.ReadInfo(b);
                // The probe's results go to CPU arrays, which the graph cannot see as an output,
                // so the pass has to be exempted from culling.
                b.NeverCull();
                data.read = ctx =>
                {
                    // The commands recorded so far are submitted before the readback, or the grid
                    // and buffers would be read before the cluster dispatch. Clearing the list
                    // afterwards keeps them from being submitted a second time.
                    ctx.RenderContext.ExecuteCommandList(ctx.Commands);
                    ctx.Commands.Clear();
                    // Four uints for each of the 32 * 16 * 64 clusters. The array stays all zero
                    // when no grid was declared.
                    var grid = new uint[32 * 16 * 64 * 4];
                    if (ctx.Texture(info.clusterGrid) is { } t)
                        world.Context!.Gl.GetTextureImage<uint>(t.Handle, 0, PixelFormat.RgbaInteger, PixelType.UnsignedInt, (uint)(grid.Length * 4), grid.AsSpan());
                    var indices = new uint[ClusterEnvironment.INDEX_BUFFER_LENGTH];
                    ctx.Buffer(info.clusterIndexList)?.GetData<uint>(indices);
                    var lights = Array.Empty<LightUtil.LightData>();
                    if (ctx.Buffer(info.lightBuffer) is { } lb)
                    {
                        lights = new LightUtil.LightData[lb.Count];
                        lb.GetData<LightUtil.LightData>(lights);
                    }
                    result = new Readback(grid, indices, lights, clusterInfo, info, log);
                };
                b.SetRenderFunc(static (d, ctx) => d.read!(ctx));
            }
            // The probe runs within this call, so result is set before the graph is ended and
            // cleaned up.
            graph.ExecuteRecorded();
            graph.EndFrame();
            graph.Cleanup();
            // Stops the logging, so that graphs of later frames do not add to this list.
            PassNames.Log = null;
        });
        RenderPipelineManager.RenderFrame(world.Gpu);
        // Errors are checked before the result, so a logged failure shows up ahead of the missing
        // readback.
        Assert.Empty(world.Log.Errors);
        return result ?? throw new InvalidOperationException("The probe pass did not run.");
    }

    /// <summary>The cluster's view-space box, computed as the kernel does.</summary>
    internal static (Vector3 Lo, Vector3 Hi) ClusterBox(ClusterInfo info, int x, int y, int z)
    {
        // Slices grow exponentially: near * (end / near)^(k / 64). With near 1 and end 256, slice
        // 8 starts at 2 and slice 32 at 16. The 1.0001 factor keeps the ratio above 1 when the end
        // is at or before the near plane.
        float Slice(float k) => info.zNear * MathF.Pow(MathF.Max(info.zEnd, info.zNear * 1.0001f) / info.zNear, k / 64f);
        var z0 = z == 0 ? info.zNear : Slice(z);
        // The last slice reaches to the far plane when that lies beyond the clustered range, so
        // distant geometry still falls in a cluster.
        var z1 = z == 63 ? MathF.Max(info.zFar, Slice(64)) : Slice(z + 1);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        // Visits the eight corners: bit 0 of i picks the left or right tile edge, bit 1 the lower
        // or higher y edge, bit 2 the front or back depth.
        for (var i = 0; i < 8; i++)
        {
            var nx = ((i & 1) == 0 ? x : x + 1) / 32f * 2f - 1f;
            var ny = ((i & 2) == 0 ? y : y + 1) / 16f * 2f - 1f;
            var p = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), info.invP);
            var v = new Vector3(p.X, p.Y, p.Z) / p.W;
            // Slides the unprojected point along its ray through the eye until its Z equals the
            // slice depth. A point (0.1, 0.2, 0.5) with depth 10 is scaled by 20 to (2, 4, 10).
            var c = v * (((i & 4) == 0 ? z0 : z1) / v.Z);
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        return (lo, hi);
    }

    [GpuFact]
    [Trait("Category", "GPU")]
    public void The_grid_and_index_list_match_a_brute_force_test_of_every_light_against_every_cluster()
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        var camera = RenderWorld.MakeCamera();
        camera.FarClipPlane = 60f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 4f, -10f);
        camera.SceneObject.Transform.LookAt(new Vector3(0f, 0f, 5f));
        var random = new Random(33);
        for (var i = 0; i < 60; i++)
        {
            // Of the 60 lights, those with i divisible by 10 are spots, number 7 is directional,
            // and the remaining 53 are points.
            var type = i % 10 == 0 ? LightType.Spot : i == 7 ? LightType.Directional : LightType.Point;
            var pos = new Vector3(random.NextSingle() * 30f - 15f, random.NextSingle() * 4f, random.NextSingle() * 40f - 5f);
            RenderWorld.MakeLight(type, pos, range: 0.5f + random.NextSingle() * 4f);
        }

        var r = RunClusters(world, camera);
        // Some lights may fall outside the view, but at least 40 must survive for the comparison
        // to mean much.
        Assert.InRange(r.Lights.Length, 40, 59);
        Assert.Equal(["Cluster Environment"], r.Passes);
        var info = r.Info;
        var checkedLists = 0;
        for (var z = 0; z < 64; z++)
        {
            for (var y = 0; y < 16; y++)
            {
                for (var x = 0; x < 32; x++)
                {
                    // Start of the cluster's four uints: first the offset into the index list,
                    // then the number of lights listed there.
                    var cell = (((z * 16) + y) * 32 + x) * 4;
                    var offset = r.Grid[cell];
                    var count = r.Grid[cell + 1];
                    var listed = new HashSet<uint>(r.Indices.AsSpan((int)offset, (int)count).ToArray());
                    // The set drops duplicates, so equal counts prove that no light is listed
                    // twice for a cluster.
                    Assert.Equal((int)count, listed.Count);
                    var (lo, hi) = ClusterBox(info, x, y, z);
                    for (var i = 0; i < r.Lights.Length; i++)
                    {
                        var l = r.Lights[i];
                        // An entry whose position W is 0 has no sphere to test, so it must not
                        // appear in a cluster's list.
                        if (l.position.W == 0f)
                        {
                            Assert.DoesNotContain((uint)i, listed);
                            continue;
                        }
                        var c = Vector3.Transform(new Vector3(l.position.X, l.position.Y, l.position.Z), info.V);
                        // The attenuation's X is treated as 1 / range², so 0.25 gives a radius of
                        // 2. Spots are tested by this full sphere too, not by their cone.
                        var radius = 1f / MathF.Sqrt(l.attenuation.X);
                        var d = Vector3.Max(Vector3.Max(lo - c, c - hi), Vector3.Zero);
                        var gap = d.Length() - radius;
                        // Within a hair of the boundary either answer is right.
                        if (MathF.Abs(gap) < 1e-3f * MathF.Max(1f, radius))
                            continue;
                        Assert.True(gap < 0f == listed.Contains((uint)i), $"cluster ({x}, {y}, {z}), light {i}: gap {gap}");
                    }
                    checkedLists += count > 0 ? 1 : 0;
                }
            }
        }
        // Guards against a pass in which nearly all lists are empty and there was little to
        // compare.
        Assert.True(checkedLists > 100, $"only {checkedLists} clusters hold lights");
    }

    [GpuFact]
    [Trait("Category", "GPU")]
    public void Without_lights_and_decals_there_is_no_grid_and_no_dispatch_and_directional_lights_only_clear()
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        var camera = RenderWorld.MakeCamera();
        var sun = RenderWorld.MakeLight(LightType.Directional, Vector3.Zero);
        // The sun is the only light and serves as the main light, which leaves nothing to cluster:
        // no handles, and no kernel recorded.
        RenderSettings.Sun = sun;

        var r = RunClusters(world, camera);
        Assert.Equal(ClusterEnvironmentInfo.None, r.Handles);
        Assert.Null(ClusterEnvironment.LastKernel);

        // A second directional light besides the sun needs the light buffer and a valid grid, but
        // it belongs in no cluster, so the clear kernel suffices.
        RenderWorld.MakeLight(LightType.Directional, Vector3.Zero, 0.5f);
        r = RunClusters(world, camera);
        Assert.True(r.Handles.clusterGrid.IsValid);
        Assert.True(r.Handles.lightBuffer.IsValid);
        Assert.Equal(ClusterEnvironment.ClusterClearKernel, ClusterEnvironment.LastKernel);
        // Zero throughout means that each cluster reads as offset 0, no lights and no decal bits.
        Assert.All(r.Grid, v => Assert.Equal(0u, v));
    }

    /// <summary>Each cluster's light set and decal bits: the list order and offsets depend on the threads' race.</summary>
    private static string[] Lists(Readback r)
    {
        var cells = new string[32 * 16 * 64];
        for (var c = 0; c < cells.Length; c++)
        {
            var offset = (int)r.Grid[c * 4];
            var count = (int)r.Grid[c * 4 + 1];
            var lights = r.Indices.AsSpan(offset, count).ToArray();
            // Sorting removes the order left by the threads. A cluster with lights 7 and 3 and
            // decal bit 0 becomes "3,7|1"; the offset is left out.
            Array.Sort(lights);
            cells[c] = $"{string.Join(',', lights)}|{r.Grid[c * 4 + 2]}";
        }
        return cells;
    }

    /// <summary>
    /// Each name selects one case of the switch in the test below; a new name needs a case there,
    /// or nothing changes and the expected extra dispatch does not happen.
    /// </summary>
    public static TheoryData<string> Changes => ["light moved", "light range", "light colour", "light added", "camera moved", "field of view", "screen size", "decal moved"];

    [GpuTheory]
    [Trait("Category", "GPU")]
    [MemberData(nameof(Changes))]
    public void Kept_lists_are_reused_while_nothing_changes_and_culled_again_after_any_change(string change)
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        var camera = RenderWorld.MakeCamera();
        camera.FarClipPlane = 60f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 3f, -8f);
        camera.SceneObject.Transform.LookAt(new Vector3(0f, 0f, 4f));
        var point = RenderWorld.MakeLight(LightType.Point, new Vector3(-2f, 0.5f, 3f), range: 2f);
        var spot = RenderWorld.MakeLight(LightType.Spot, new Vector3(2f, 2f, 6f), range: 4f);
        spot.SceneObject.Transform.LookAt(new Vector3(2f, 0f, 6f));
        VLRenderPipelineResources.RegisterShaders();
        var material = new Material(Engine.Graphics.Shader.Find("Vellora RP/Lit")!) { Name = "Decal" };
        material.SetFloat(DecalManager.DecalMaterialProperty, 1f);
        var decalObject = new SceneObject("Decal");
        decalObject.Transform.Position = new Vector3(0f, 0f, 5f);
        var decal = decalObject.AddComponent<VLDecalProjector>();
        decal.material = material;
        decal.Enabled = false;
        decal.Enabled = true;
        // The decal job is started again before each frame, so that a moved decal's new box is
        // seen by the culling.
        Readback Run(ClusterCullCache? cache, int width = Width)
        {
            DecalManager.Instance.StartUpdateDecalJob();
            return RunClusters(world, camera, enableDecal: true, cache, width);
        }

        using var cache = new ClusterCullCache();
        var first = Run(cache);
        // Taken after the first run, which had to fill the cache; the identical second run must
        // leave the count where it is.
        var dispatches = ClusterEnvironment.DispatchCount;
        var standing = Run(cache);
        Assert.Equal(dispatches, ClusterEnvironment.DispatchCount);
        Assert.Equal(Lists(first), Lists(standing));
        // Some cluster must carry just the bit of the only decal, otherwise the decal half of the
        // comparison would be empty.
        Assert.Contains(Lists(first), cell => cell.EndsWith("|1", StringComparison.Ordinal));

        var width = Width;
        switch (change)
        {
            case "light moved": point.SceneObject.Transform.Position = new Vector3(1f, 0.5f, 8f); break;
            case "light range": point.Range = 5f; break;
            // Colour does not affect which clusters a light touches, yet it still counts as a
            // change; the comparison of Lights below checks that the new colour was uploaded.
            case "light colour": point.Color = new Color(1f, 0f, 0f); break;
            case "light added": RenderWorld.MakeLight(LightType.Point, new Vector3(3f, 1f, 2f), range: 1.5f); break;
            case "camera moved": camera.SceneObject.Transform.Position = new Vector3(1f, 3f, -8f); break;
            case "field of view": camera.FieldOfView = 40f; break;
            case "screen size": width = Width * 2; break;
            case "decal moved": decalObject.Transform.Position = new Vector3(-3f, 0f, 9f); break;
        }
        var changed = Run(cache, width);
        // Checked before the uncached run, which dispatches on its own and would raise the count.
        Assert.Equal(dispatches + 1, ClusterEnvironment.DispatchCount);
        // With no cache the lists are culled from scratch, giving the reference for the cached
        // result.
        var fresh = Run(null, width);
        Assert.Equal(Lists(fresh), Lists(changed));
        Assert.Equal(fresh.Lights, changed.Lights);
        // The same camera keeps a single entry through all runs, even when the screen size
        // differs.
        Assert.Equal(1, cache.CameraCount);
    }
}
