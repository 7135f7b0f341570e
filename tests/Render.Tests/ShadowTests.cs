/*
 * Checks shadow mapping from the matrices up to the drawn maps. ShadowTests works without a GPU:
 * it places lights and a caster, culls, passes the results to the shadow passes' NeedShadow
 * methods and the ShadowUtil helpers, and projects known points to see where they land in the map.
 * ShadowMapTests then runs the passes inside a render graph on a real device and looks at the
 * published globals and the depth texels. Two index spaces matter throughout: a light's place
 * among the visible lights, and its place in the additional light data.
 */
using System.Numerics;

namespace Render.Tests;

/// <summary>
/// A world must be created before the scene objects, because creating it resets the statics that
/// culling and the pipeline read.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class ShadowTests
{
    /// <summary>
    /// Vectors are rows here, so the point stands on the left of the matrix. The division by W
    /// matters for a spot light's perspective matrix and changes nothing for an orthographic one,
    /// where W is 1.
    /// </summary>
    private static Vector3 ToShadow(in Matrix4x4 worldToShadow, Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1f), worldToShadow);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>
    /// Angles are in degrees, and a pitch of 90 turns the light's +Z axis straight down. The 60°
    /// cone is set for any type, but only the spot tests depend on it.
    /// </summary>
    private static Light ShadowLight(LightType type, Vector3 position, Vector3 euler, float strength = 1f, int layer = 0)
    {
        var l = RenderWorld.MakeLight(type, position, layer: layer);
        l.SceneObject.Transform.EulerAngles = euler;
        l.Shadows = LightShadows.Hard;
        l.ShadowStrength = strength;
        l.SpotAngle = 60f;
        return l;
    }

    /// <summary>
    /// Matches by reference, since several lights in a test can have equal settings. The result is
    /// -1 when culling dropped the light, and using that as an array index would throw.
    /// </summary>
    private static int IndexOf(CullResults cull, Light light)
    {
        for (var i = 0; i < cull.VisibleLights.Count; i++)
        {
            if (ReferenceEquals(cull.VisibleLights[i].Light, light))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The far plane of 40 lies beyond the shadow distance of 20 used below, so a test can tell
    /// which of the two limits the shadow volume.
    /// </summary>
    private static Camera SceneCamera()
    {
        var camera = RenderWorld.MakeCamera();
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 40f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 3f, -6f);
        camera.SceneObject.Transform.LookAt(Vector3.Zero);
        return camera;
    }

    /// <summary>
    /// The centre maps to 0.5 on the three axes in both conventions, so the corners are what tell
    /// them apart. Reversal touches only depth: the near corner at depth 1 gives 0 normally and 1
    /// reversed, while x = -2 stays at 0 and y = 2 at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.5f, 0.5f)]
    [InlineData(true, 0.5f, 0.5f, 0.5f)]
    public void The_shadow_transform_maps_an_orthographic_box_onto_the_unit_cube_for_both_depth_conventions(bool reversed, float cx, float cy, float cz)
    {
        // A light at the origin looking down +z, box 4 wide and tall, depths 1 to 9.
        var proj = ShadowUtil.Orthographic(-2f, 2f, -2f, 2f, 1f, 9f);
        var m = ShadowUtil.GetShadowTransform(proj, Matrix4x4.Identity, reversed);
        Assert.Equal(new Vector3(cx, cy, cz), ToShadow(m, new Vector3(0f, 0f, 5f)), new Vector3Comparer(1e-5f));
        var nearCorner = ToShadow(m, new Vector3(-2f, 2f, 1f));
        var farCorner = ToShadow(m, new Vector3(2f, -2f, 9f));
        Assert.Equal(new Vector3(0f, 1f, reversed ? 1f : 0f), nearCorner, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(1f, 0f, reversed ? 0f : 1f), farCorner, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void A_single_cascade_covers_the_view_within_the_shadow_distance_and_its_sphere_holds_that_slice()
    {
        using var world = new RenderWorld();
        var camera = SceneCamera();
        MeshShapes.Make(Primitives.Cube(), Vector3.Zero);
        var sun = ShadowLight(LightType.Directional, Vector3.Zero, new Vector3(50f, -30f, 0f));
        Assert.True(camera.TryGetCullParams(out var p));
        // Set between fetching the parameters and culling, which is why this test does not use
        // RenderWorld.Cull.
        p.ShadowDistance = 20f;
        var cull = new CullResults();
        Culling.Cull(p, cull);
        var index = IndexOf(cull, sun);
        Assert.True(DirectionalStandardShadowPass.NeedShadow(ref cull, index, -1, out var bounds));
        // This asks for cascade 0 of 1 in a 1024 map, so the one slice has to cover the whole
        // shadow distance.
        Assert.True(ShadowUtil.ExtractDirectionalLightmatrix(cull, bounds, index, 0, 1, new Vector3(1f, 0f, 0f), 1024, 0.2f, out var shadow, out _, out var proj,
            out var sphere));

        // Analytic: the corners of the view volume cut at the near plane and the shadow distance.
        var toWorld = camera.CameraToWorldMatrix;
        // The inverse of a projection's diagonal term is the tangent of the half angle, so at
        // depth z the view reaches tx × z to the side and ty × z up.
        var tx = 1f / p.Projection.M11;
        var ty = 1f / p.Projection.M22;
        var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
        foreach (var z in new[] { 0.3f, 20f })
        {
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                // View space looks along +Z here, so the depth goes in with a positive sign.
                var corner = Vector3.Transform(new Vector3(sx * tx * z, sy * ty * z, z), toWorld);
                // The centre is snapped to whole texels, so a corner may stick out by up to one texel diagonal.
                Assert.True(Vector3.Distance(corner, centre) <= sphere.W * (1f + 3f / 1024f), $"corner {corner} outside the sphere");
                // The shadow matrix is checked apart from the sphere: a corner outside 0..1 would
                // fall off the map and get no shadow lookup.
                var s = ToShadow(shadow, corner);
                Assert.InRange(s.X, -1e-4f, 1.0001f);
                Assert.InRange(s.Y, -1e-4f, 1.0001f);
                Assert.InRange(s.Z, -1e-4f, 1.0001f);
            }
        }
        // The bias is one texel of the square map around the sphere.
        var bias = ShadowUtil.GetShadowBias(new Vector2(1f, 2f), proj, 1024);
        // The map spans the sphere's diameter, so a texel is 2 × radius / 1024, negated. The input
        // biases 1 and 2 scale it separately, which makes Y twice X.
        Assert.Equal(-2f * sphere.W / 1024f, bias.X, 1e-4f);
        Assert.Equal(2f * bias.X, bias.Y, 1e-6f);
    }

    /// <summary>
    /// The first row is a box of zero size, where dividing by its width or depth would give an
    /// infinite projection. The fit has to give it some volume; the second row checks an ordinary
    /// box under the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 2f, 0.5f)]
    public void The_close_fit_contains_its_box_and_a_box_without_extent_still_has_a_volume(float ex, float ey, float ez)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        var c = new Vector3(3f, 1f, -2f);
        var e = new Vector3(ex, ey, ez);
        ShadowUtil.FitBounds(c, e, rotation, 0f, out var view, out var proj);
        // The pattern turns away NaN as well as zero and infinity, because comparisons with NaN
        // are false.
        Assert.True(proj.M11 is > 0f and < float.PositiveInfinity);
        Assert.True(float.IsFinite(proj.M33) && proj.M33 > 0f);
        var m = ShadowUtil.GetShadowTransform(proj, view, false);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on each axis: i = 5 has bits 0 and 2 set and
            // gives (+ex, -ey, +ez). With zero extents the eight corners fall on the same point.
            var corner = c + new Vector3((i & 1) == 0 ? -ex : ex, (i & 2) == 0 ? -ey : ey, (i & 4) == 0 ? -ez : ez);
            var s = ToShadow(m, corner);
            Assert.InRange(s.X, -1e-4f, 1.0001f);
            Assert.InRange(s.Y, -1e-4f, 1.0001f);
            Assert.InRange(s.Z, -1e-4f, 1.0001f);
        }
    }

    [Fact]
    public void A_spot_shadow_maps_its_axis_to_the_centre_and_its_cone_edge_to_the_map_edge()
    {
        using var world = new RenderWorld();
        var camera = SceneCamera();
        MeshShapes.Make(Primitives.Cube(), Vector3.Zero);
        var spot = ShadowLight(LightType.Spot, new Vector3(0f, 5f, 0f), new Vector3(90f, 0f, 0f));
        spot.Range = 10f;
        var cull = RenderWorld.Cull(camera);
        var j = IndexOf(cull, spot);
        Assert.True(ShadowUtil.ExtractSpotLightMatrix(cull, j, out var shadow, out _, out _));
        var down = Vector3.Transform(Vector3.UnitZ, spot.SceneObject.Transform.Rotation);
        // Any point on the axis must land at the centre whatever its depth; 4 lies well within the
        // range of 10.
        var axis = ToShadow(shadow, spot.SceneObject.Transform.Position + down * 4f);
        Assert.Equal(0.5f, axis.X, 1e-4f);
        Assert.Equal(0.5f, axis.Y, 1e-4f);
        // 30 degrees off the axis (half the spot angle) lands on the edge of the map.
        var right = Vector3.Transform(Vector3.UnitX, spot.SceneObject.Transform.Rotation);
        // At 4 units down the cone is 4 × tan(30°) = 2.31 units wide to one side, so this point
        // lies exactly on its edge.
        var edge = ToShadow(shadow, spot.SceneObject.Transform.Position + (down + right * MathF.Tan(MathF.PI / 6f)) * 4f);
        // The larger of the two offsets is taken, so the check holds whichever map axis, and
        // whichever side, the light's right direction falls on.
        Assert.Equal(0.5f, MathF.Max(MathF.Abs(edge.X - 0.5f), MathF.Abs(edge.Y - 0.5f)), 1e-3f);
        // Texel at the far end of the cone: tan(30°) × range / resolution.
        var bias = ShadowUtil.GetShadowBias(cull.VisibleLights[j], 0, new Vector2(1f, 1f), Matrix4x4.Identity, 512);
        Assert.Equal(-MathF.Tan(MathF.PI / 6f) * 10f / 512f, bias.X, 1e-5f);
    }

    /// <summary>
    /// The scene mixes one light of each kind that matters: a main light, a spot on a masked layer,
    /// a hard spot, a spot of zero strength, a soft spot and a point light. Only the hard and the
    /// soft spot should receive a slice.
    /// </summary>
    [Fact]
    public void Shadow_slices_go_to_the_shadowed_lights_in_light_order_and_share_the_light_data_index()
    {
        using var world = new RenderWorld();
        var camera = SceneCamera();
        // The mask drops layer 4, where the hidden spot is. The same mask goes to the main light
        // search, the shadow pass and the light data, because their indices agree only if they
        // skip the same lights.
        camera.CullingMask = ~(1 << 4);
        MeshShapes.Make(Primitives.Cube(), Vector3.Zero);
        var sun = ShadowLight(LightType.Directional, Vector3.Zero, new Vector3(50f, 0f, 0f));
        RenderSettings.Sun = sun;
        var hidden = ShadowLight(LightType.Spot, new Vector3(-1f, 4f, 0f), new Vector3(90f, 0f, 0f), layer: 4);
        var a = ShadowLight(LightType.Spot, new Vector3(-2f, 4f, 0f), new Vector3(90f, 0f, 0f));
        var b = ShadowLight(LightType.Spot, new Vector3(0f, 4f, 0f), new Vector3(90f, 0f, 0f), strength: 0f);
        var c = ShadowLight(LightType.Spot, new Vector3(2f, 4f, 0f), new Vector3(90f, 0f, 0f));
        c.Shadows = LightShadows.Soft;
        var point = RenderWorld.MakeLight(LightType.Point, new Vector3(0f, 1f, 0f));
        point.Shadows = LightShadows.Hard;

        var cull = RenderWorld.Cull(camera);
        var main = LightUtil.GetMainLightIndex(cull, camera.CullingMask);
        Assert.Equal(IndexOf(cull, sun), main);
        // The arrays are sized for the largest number of additional lights, and only the entries
        // in use are compared.
        var n = LightUtil.MaxVisibleAdditionalLights;
        var indices = new int[n];
        var worldToShadows = new Matrix4x4[n];
        var views = new Matrix4x4[n];
        var projs = new Matrix4x4[n];
        var parameters = new Vector4[n];
        Assert.True(AdditionalLightsShadowPass.NeedShadow(ref cull, main, camera.CullingMask, out var count, ref indices, ref worldToShadows, ref views, ref projs,
            ref parameters));

        Assert.Equal(2, count);
        // The array is indexed by slice and holds visible light indices, so slice 0 belongs to a
        // and slice 1 to c. Entries past count are not looked at.
        Assert.Equal([IndexOf(cull, a), IndexOf(cull, c)], indices[..2]);
        // Positions follow the light data: the main light and the masked-out light take none.
        var lightData = ForwardEnvironment.SetupPerObjectLightIndices(cull, main, camera.CullingMask);
        var map = cull.LightIndexMap;
        // The masked spot is still among the visible lights, but -1 marks it as having no light
        // data.
        Assert.Equal(-1, map[IndexOf(cull, hidden)]);
        // The components are strength, soft flag and slice: a is hard in slice 0, and c below is
        // soft in slice 1.
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), parameters[map[IndexOf(cull, a)]]);
        // A light without a slice still takes a light data position, so its entry has to be set to
        // the no-shadow value and an identity matrix.
        Assert.Equal(AdditionalLightsShadowPass.NoShadowParams, parameters[map[IndexOf(cull, b)]]);
        Assert.Equal(Matrix4x4.Identity, worldToShadows[map[IndexOf(cull, b)]]);
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), parameters[map[IndexOf(cull, c)]]);
        Assert.Equal(AdditionalLightsShadowPass.NoShadowParams, parameters[map[IndexOf(cull, point)]]);
        // The four are a, b, c and the point light; casting a shadow is not required for light
        // data.
        Assert.Equal(4, lightData);
    }

    [Fact]
    public void Only_point_lights_or_no_texture_arrays_give_no_additional_shadows()
    {
        using var world = new RenderWorld();
        var camera = SceneCamera();
        MeshShapes.Make(Primitives.Cube(), Vector3.Zero);
        // Shadows are turned on for the point light, so its type alone is the reason for the
        // refusal.
        RenderWorld.MakeLight(LightType.Point, new Vector3(0f, 1f, 0f)).Shadows = LightShadows.Hard;
        var cull = RenderWorld.Cull(camera);
        var n = LightUtil.MaxVisibleAdditionalLights;
        int[] indices = new int[n];
        Matrix4x4[] w = new Matrix4x4[n], v = new Matrix4x4[n], p = new Matrix4x4[n];
        Vector4[] parameters = new Vector4[n];
        // A main index of -1 means there is no main light to skip, and a mask of -1 has every
        // layer bit set.
        Assert.False(AdditionalLightsShadowPass.NeedShadow(ref cull, -1, -1, out var count, ref indices, ref w, ref v, ref p, ref parameters));
        Assert.Equal(0, count);
        // The parameters are filled in even when the answer is false, so a shader reading them
        // finds no shadow.
        Assert.Equal(AdditionalLightsShadowPass.NoShadowParams, parameters[0]);

        ShadowLight(LightType.Spot, new Vector3(0f, 4f, 0f), new Vector3(90f, 0f, 0f));
        // The spot was added after the first cull, so the scene must be culled again before it can
        // be seen.
        cull = RenderWorld.Cull(camera);
        AdditionalLightsShadowPass.supportTextureArray = false;
        try
        {
            Assert.False(AdditionalLightsShadowPass.NeedShadow(ref cull, -1, -1, out count, ref indices, ref w, ref v, ref p, ref parameters));
        }
        finally
        {
            // The flag is static and RenderWorld does not reset it, so without the finally a
            // failed assertion would leave it off for later tests.
            AdditionalLightsShadowPass.supportTextureArray = true;
        }
        // The same lights succeed with the flag back on, which shows that the flag caused the
        // refusal.
        Assert.True(AdditionalLightsShadowPass.NeedShadow(ref cull, -1, -1, out count, ref indices, ref w, ref v, ref p, ref parameters));
    }

    /// <summary>
    /// The sun is created third of four lights, so finding it first in the draw order cannot come
    /// from creation order.
    /// </summary>
    [Fact]
    public void The_combined_pass_indexes_by_visible_light_and_draws_the_main_light_first()
    {
        using var world = new RenderWorld();
        var camera = SceneCamera();
        MeshShapes.Make(Primitives.Cube(), Vector3.Zero);
        var a = ShadowLight(LightType.Spot, new Vector3(-2f, 4f, 0f), new Vector3(90f, 0f, 0f));
        var point = RenderWorld.MakeLight(LightType.Point, new Vector3(0f, 1f, 0f));
        point.Shadows = LightShadows.Hard;
        var sun = ShadowLight(LightType.Directional, Vector3.Zero, new Vector3(50f, 0f, 0f), strength: 0.5f);
        RenderSettings.Sun = sun;
        var c = ShadowLight(LightType.Spot, new Vector3(2f, 4f, 0f), new Vector3(90f, 0f, 0f));
        c.Shadows = LightShadows.Soft;
        var cull = RenderWorld.Cull(camera);
        var main = LightUtil.GetMainLightIndex(cull, camera.CullingMask);
        var n = LightUtil.MaxVisibleAdditionalLights;
        Matrix4x4[] w = new Matrix4x4[n], v = new Matrix4x4[n], p = new Matrix4x4[n];
        var parameters = new Vector4[n];
        var indices = new int[n];

        Assert.True(GPULightsShadowPass.NeedShadow(ref cull, main, -1, w, parameters, v, p, indices, out var mainShadow, out var additional));
        Assert.True(mainShadow);
        Assert.Equal(2, additional);
        // indices follows the draws: the main light, then the two spots. The parameters and
        // matrices are indexed by visible light instead, unlike the additional pass, which uses
        // light data positions.
        Assert.Equal([main, IndexOf(cull, a), IndexOf(cull, c)], indices[..3]);
        // The strength of 0.5 comes first, and the last component is 1 for the main light and 0
        // for the spots.
        Assert.Equal(new Vector4(0.5f, 0f, 0f, 1f), parameters[main]);
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), parameters[IndexOf(cull, a)]);
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), parameters[IndexOf(cull, c)]);
        Assert.Equal(AdditionalLightsShadowPass.NoShadowParams, parameters[IndexOf(cull, point)]);
        Assert.Equal(Matrix4x4.Identity, w[IndexOf(cull, point)]);
        Assert.NotEqual(Matrix4x4.Identity, w[main]);

        // Without a casting main light the spots still draw, from the first draw on.
        sun.Shadows = LightShadows.None;
        // The cull results are not rebuilt, so the pass has to read the shadow setting from the
        // light itself. The arrays are reused as well, so the old entry of the main light must be
        // overwritten.
        Assert.True(GPULightsShadowPass.NeedShadow(ref cull, main, -1, w, parameters, v, p, indices, out mainShadow, out additional));
        Assert.False(mainShadow);
        Assert.Equal([IndexOf(cull, a), IndexOf(cull, c)], indices[..2]);
        Assert.Equal(AdditionalLightsShadowPass.NoShadowParams, parameters[main]);
    }

    /// <summary>
    /// The first case meets every condition, and each other case breaks one of them. The texts are
    /// compared in the test, so renaming one here without changing it there would leave a plain
    /// casting scene.
    /// </summary>
    public static TheoryData<string, bool> MainLightCases => new()
    {
        { "casts", true },
        { "no shadows", false },
        { "zero strength", false },
        { "outside the mask", false },
        { "no casters", false },
        { "no main light", false },
    };

    [Theory]
    [MemberData(nameof(MainLightCases))]
    public void The_main_light_casts_only_with_shadows_strength_mask_and_casters(string situation, bool casts)
    {
        using var world = new RenderWorld();
        var camera = SceneCamera();
        if (situation != "no casters")
            MeshShapes.Make(Primitives.Cube(), Vector3.Zero);
        // Layer 3 is the bit that the mask in the final check leaves out; the camera itself does
        // not use that mask.
        var sun = ShadowLight(LightType.Directional, Vector3.Zero, new Vector3(50f, 0f, 0f), layer: situation == "outside the mask" ? 3 : 0);
        if (situation == "no shadows")
            sun.Shadows = LightShadows.None;
        if (situation == "zero strength")
            sun.ShadowStrength = 0f;
        var cull = RenderWorld.Cull(camera);
        // An index of -1 stands for a frame without a main light, although the sun is still in the
        // scene.
        var main = situation == "no main light" ? -1 : IndexOf(cull, sun);
        Assert.Equal(casts, DirectionalStandardShadowPass.NeedShadow(ref cull, main, ~(1 << 3), out _));
    }

    /// <summary>
    /// The arguments 1 and 1 stand for the pipeline's biases. They come back unchanged when the
    /// light follows the pipeline; otherwise the light's own defaults of 0.05 and 0.4 are returned.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 0.05f, 0.4f)]
    public void A_light_that_opts_out_of_the_pipeline_settings_uses_its_own_biases(bool usePipeline, float depth, float normal)
    {
        using var world = new RenderWorld();
        var light = RenderWorld.MakeLight(LightType.Spot, Vector3.Zero);
        light.GetVLAdditionalLightData().usePipelineSettings = usePipeline;
        Assert.Equal(new Vector2(depth, normal), ShadowUtil.LightBiases(light, 1f, 1f));
    }
}

/// <summary>
/// Equality here means lying within a distance, so it is not transitive and suits assertions only.
/// A NaN component makes the distance NaN and the vectors unequal.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance must have the same hash code, and a constant is the simple way
    /// to ensure that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class ShadowMapTests
{
    /// <summary>
    /// Carries the delegate to the static render function, which cannot capture local variables
    /// itself.
    /// </summary>
    private sealed class ProbeData
    {
        public Action<PassContext>? read;
    }

    [GpuFact]
    public void The_combined_pass_draws_both_arrays_and_publishes_them()
    {
        using var world = new RenderWorld(gpu: true, 64, 64);
        var camera = RenderWorld.MakeCamera();
        camera.FarClipPlane = 30f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 6f, -6f);
        camera.SceneObject.Transform.LookAt(Vector3.Zero);
        MeshShapes.Make(Primitives.Cube(2f), Vector3.Zero);
        var sun = RenderWorld.MakeLight(LightType.Directional, Vector3.Zero);
        sun.SceneObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        sun.Shadows = LightShadows.Hard;
        var spot = RenderWorld.MakeLight(LightType.Spot, new Vector3(0f, 5f, 0f));
        spot.SceneObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        spot.Shadows = LightShadows.Hard;
        spot.SpotAngle = 60f;
        // The callback below fills this in while the frame is drawn. If it never ran, the default
        // would remain and the validity checks would fail.
        LightShadowPassOutput output = default;
        RenderPipelineManager.CurrentAsset = new GraphProbeAsset((context, cam) =>
        {
            Assert.True(cam.TryGetCullParams(out var p));
            p.ShadowDistance = 20f;
            var cull = context.Cull(p);
            var graph = new RenderGraph("Shadow probe");
            graph.BeginRecording(1, context, new CommandList());
            output = GPULightsShadowPass.Add(graph, cam, ref cull, LightUtil.GetMainLightIndex(cull, -1), 20f, 1f, 1f, -1);
            // Add only records the passes; the maps are drawn when the graph executes, before the
            // frame is ended and the graph cleaned up.
            graph.ExecuteRecorded();
            graph.EndFrame();
            graph.Cleanup();
        });
        RenderPipelineManager.RenderFrame(world.Gpu);

        Assert.Empty(world.Log.Errors);
        Assert.True(output.mainLightShadowmap.IsValid);
        Assert.True(output.additionalLightShadowmap.IsValid);
        Assert.NotNull(Shader.GetGlobalTexture("_GPU_MainLightShadowmapArray"));
        Assert.NotNull(Shader.GetGlobalTexture("_GPU_AdditionalLightsShadowmapArray"));
        // The fade works on squared distance, from 0.9 × 400 = 360 to 400. The slope is 1 / 40 =
        // 0.025 and the offset -360 / 40 = -9, which gives 0 at 360 and 1 at 400.
        var d = 20f * 20f;
        Assert.Equal(new Vector4(1f / (d - 0.9f * d), -0.9f * d / (d - 0.9f * d), 0f, 0f), Shader.GetGlobalVector("_GPULightsShadowFadeParams"));
    }

    [GpuFact]
    public void The_cascade_slice_holds_the_casters_depth_and_is_cleared_elsewhere()
    {
        using var world = new RenderWorld(gpu: true, 64, 64);
        var camera = RenderWorld.MakeCamera();
        camera.FarClipPlane = 30f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 6f, -6f);
        camera.SceneObject.Transform.LookAt(Vector3.Zero);
        MeshShapes.Make(Primitives.Cube(2f), Vector3.Zero);
        var sun = RenderWorld.MakeLight(LightType.Directional, Vector3.Zero);
        sun.SceneObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        sun.Shadows = LightShadows.Hard;
        // Stays null unless the probe pass runs, so the later null check proves that it did.
        float[]? depth = null;
        const int resolution = 256;
        RenderPipelineManager.CurrentAsset = new GraphProbeAsset((context, cam) =>
        {
            Assert.True(cam.TryGetCullParams(out var p));
            p.ShadowDistance = 30f;
            var cull = context.Cull(p);
            var graph = new RenderGraph("Shadow probe");
            graph.BeginRecording(1, context, new CommandList());
            var map = DirectionalStandardShadowPass.Add(graph, cam, ref cull, LightUtil.GetMainLightIndex(cull, -1), 30f, 1f, 1f, -1, resolution);
            Assert.True(map.IsValid);
            using (var b = graph.AddPass<ProbeData>("Probe", out var data))
            {
                // Declaring the read places the probe after the pass that draws the map. Nothing
                // uses the probe's own result, so it also has to be kept from being culled.
                b.ReadTexture(map);
                b.NeverCull();
                data.read = ctx =>
                {
                    // Depth arrives as raw 32-bit words, which are reinterpreted bit for bit as
                    // floats rather than converted by value.
                    var raw = new uint[resolution * resolution];
                    ClusterTests.ReadDepth(world, ctx.Texture(map)!, raw);
                    depth = raw.Select(BitConverter.UInt32BitsToSingle).ToArray();
                };
                b.SetRenderFunc(static (d, ctx) => d.read!(ctx));
            }
            graph.ExecuteRecorded();
            graph.EndFrame();
            graph.Cleanup();
        });
        RenderPipelineManager.RenderFrame(world.Gpu);
        Assert.Empty(world.Log.Errors);
        Assert.NotNull(depth);
        // Cleared texels hold the far depth of 1, so anything below 0.999 was written by the
        // caster. The cube must mark some texels but fewer than it leaves clear, which also
        // catches a slice that was filled completely.
        var drawn = depth!.Count(v => v < 0.999f);
        Assert.True(drawn > 0, "no caster was drawn into the slice");
        Assert.True(depth.Count(v => v >= 0.999f) > drawn, "the slice was not cleared around the caster");
    }
}
