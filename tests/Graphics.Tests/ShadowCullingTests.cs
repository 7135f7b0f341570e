/*
 * Checks the shadow matrices and culling data worked out for directional and spot lights, by
 * posing a camera and one light and comparing the output with geometry computed by hand. Each test
 * opens a GraphicsWorld, builds its scene with helpers such as Cam, Sun and Cube, then calls Cull,
 * so a scene change shows only in results culled after it. The returned view and projection
 * matrices are probed by sending world points through Ndc, where the map spans -1 to 1 on each
 * axis. SliceCorners supplies the points of the camera's view that a map has to cover.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another, so no two tests of this collection have a
/// GraphicsWorld open at once.
/// </summary>
[Collection(GraphicsCollection.Name)]
public sealed class ShadowCullingTests
{
    /// <summary>
    /// Turned about two axes, so the light's right and up match no world axis and a snap done along
    /// world axes would fail the tests.
    /// </summary>
    private static readonly Quaternion LightRotation =
        Quaternion.CreateFromYawPitchRoll(30f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0f);

    /// <summary>
    /// With a 60 degree field of view and aspect 1, both half-angles are 30 degrees and tan² is 1/3
    /// for each, the number the expected radii rest on. The far plane at 100 lies beyond the shadow
    /// distances used here, so the shadow distance is what ends the range.
    /// </summary>
    private static Camera Cam(Vector3 position, float yawDegrees = 20f)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Aspect = 1f;
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 100f;
        cam.Transform.Position = position;
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return cam;
    }

    private static Light Sun(LightShadows shadows = LightShadows.Hard)
    {
        var l = new SceneObject("Sun").AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Shadows = shadows;
        l.Transform.Rotation = LightRotation;
        return l;
    }

    /// <summary>
    /// Sets the shadow distance on the parameters taken from the camera, so the expected numbers
    /// don't hang on a setting elsewhere. Every call fills a new CullResults, which leaves results
    /// from an earlier call as they were.
    /// </summary>
    private static CullResults Cull(Camera cam, float shadowDistance = 20f)
    {
        Assert.True(cam.TryGetCullParams(out var p));
        p.ShadowDistance = shadowDistance;
        var results = new CullResults();
        Culling.Cull(p, results);
        return results;
    }

    /// <summary>
    /// Vectors are rows here, so view * proj applies the view first. The division by W matters for
    /// the spot light's perspective matrix; under an orthographic one W stays 1.
    /// </summary>
    private static Vector3 Ndc(Vector3 world, Matrix4x4 view, Matrix4x4 proj)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), view * proj);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>
    /// The light's right, up and forward in world space. Light travels along F; R and U span the
    /// shadow map, so texel snapping is measured along these two.
    /// </summary>
    private static (Vector3 R, Vector3 U, Vector3 F) LightAxes() =>
        (Vector3.Transform(Vector3.UnitX, LightRotation), Vector3.Transform(Vector3.UnitY, LightRotation), Vector3.Transform(Vector3.UnitZ, LightRotation));

    [Fact]
    public void A_single_cascade_is_the_smallest_sphere_around_the_shadow_range_snapped_to_texels()
    {
        using var world = new GraphicsWorld();
        var cam = Cam(new Vector3(3, 2, -7));
        Sun();
        var cull = Cull(cam);
        Assert.True(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 1, new Vector3(1, 0, 0), 1024, 0.2f, out var view, out var proj, out var split));

        // Near 1, shadow distance 20, tan² of both half-angles 1/3: the centre sits 17.5 along the view axis.
        var k2 = 2f / 3f;
        // The best centre is as far from the near corners as from the far ones: (1 + 20) * (1 +
        // 2/3) / 2 = 17.5. From there a far corner is 20 - 17.5 = 2.5 along the axis and 20 *
        // sqrt(2/3) off it, giving a radius of about 16.52.
        var radius = MathF.Sqrt(2.5f * 2.5f + 400f * k2);
        var center = cam.Transform.Position + cam.Transform.Forward * 17.5f;
        var (r, u, f) = LightAxes();
        // The map is one sphere diameter wide, so a texel is about 33.04 / 1024 = 0.032 units.
        var texel = 2f * radius / 1024f;
        // Only the parts along the light's right and up are rounded down to whole texels. The part
        // along its forward is kept, as it changes depth and not which texel a point falls in.
        var snapped = r * (MathF.Floor(Vector3.Dot(center, r) / texel) * texel) + u * (MathF.Floor(Vector3.Dot(center, u) / texel) * texel) + f * Vector3.Dot(center, f);
        Assert.Equal(radius, split.SphereRadius, 3);
        Assert.True(Vector3.Distance(snapped, split.SphereCenter) < 1e-3f, $"{split.SphereCenter} vs {snapped}");
        // Rounding down shifts the centre by less than one texel on each of two axes, at most
        // sqrt(2) or about 1.41 together, so 1.5 is enough.
        Assert.True(Vector3.Distance(center, split.SphereCenter) <= texel * 1.5f);

        // The map is the square of the sphere seen along the light; depth runs from the pulled-back eye to the far side.
        AssertNear(new Vector3(0, 0, Ndc(snapped, view, proj).Z), Ndc(snapped, view, proj));
        // The expected Z is the centre's own, so this also checks that a step sideways leaves the
        // depth alone.
        AssertNear(new Vector3(1, 0, Ndc(snapped, view, proj).Z), Ndc(snapped + r * radius, view, proj));
        AssertNear(new Vector3(0, -1, Ndc(snapped, view, proj).Z), Ndc(snapped - u * radius, view, proj));
        // The eye stands one radius plus the near plane offset, the 0.2 passed in above, before
        // the centre.
        Assert.Equal(-1f, Ndc(snapped - f * (radius + 0.2f), view, proj).Z, 3);
        Assert.Equal(1f, Ndc(snapped + f * radius, view, proj).Z, 3);
        // Every corner of the camera's shadow range lands inside the map.
        foreach (var corner in SliceCorners(cam, 1f, 20f))
        {
            var n = Ndc(corner, view, proj);
            Assert.True(MathF.Abs(n.X) <= 1f && MathF.Abs(n.Y) <= 1f && n.Z is >= -1f and <= 1f, $"{corner} -> {n}");
        }
    }

    /// <summary>
    /// If the map slid by part of a texel, shadow edges would shimmer as the camera moves. The
    /// radius must hold too, since the texel size comes from it.
    /// </summary>
    [Fact]
    public void Moving_or_turning_the_camera_keeps_the_radius_and_moves_the_map_by_whole_texels()
    {
        using var world = new GraphicsWorld();
        var cam = Cam(new Vector3(3, 2, -7));
        Sun();
        Assert.True(Cull(cam).ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 1, new Vector3(1, 0, 0), 512, 0f, out _, out var p0, out var s0));
        var (r, u, _) = LightAxes();
        var texel = 2f * s0.SphereRadius / 512f;
        // A shift smaller than a texel, a long one, a turn on the spot, and both together. Each is
        // applied to the starting pose, not to the one before.
        foreach (var (move, yaw) in new[] { (new Vector3(0.013f, 0, 0.021f), 20f), (new Vector3(-4.7f, 1.1f, 2.3f), 20f), (Vector3.Zero, 77f), (new Vector3(0.3f, 0, 0), -140f) })
        {
            cam.Transform.Position = new Vector3(3, 2, -7) + move;
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            Assert.True(Cull(cam).ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 1, new Vector3(1, 0, 0), 512, 0f, out var v1, out var p1, out var s1));
            Assert.Equal(s0.SphereRadius, s1.SphereRadius, 4);
            // With equal projections the whole change lies in the view matrix, so the difference
            // of the sphere centres tells how far the map moved.
            Assert.Equal(p0, p1);
            var d = s1.SphereCenter - s0.SphereCenter;
            AssertWholeTexels(Vector3.Dot(d, r) / texel);
            AssertWholeTexels(Vector3.Dot(d, u) / texel);
        }
    }

    public static TheoryData<bool, float, float, float, int> Cameras => new()
    {
        // orthographic, fov or size, aspect, split, cascades
        { false, 60f, 1f, 0.25f, 2 },
        { false, 90f, 1.78f, 0.1f, 2 },
        { false, 30f, 0.5f, 1f, 1 },
        { true, 8f, 1.5f, 0.4f, 2 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Every_cascade_sphere_holds_its_slice_and_the_slices_meet(bool orthographic, float fovOrSize, float aspect, float split, int count)
    {
        using var world = new GraphicsWorld();
        var cam = Cam(new Vector3(-2, 5, 1), 63f);
        cam.Orthographic = orthographic;
        // One number feeds both properties; the orthographic flag decides which of them shapes the
        // view.
        cam.OrthographicSize = fovOrSize;
        cam.FieldOfView = fovOrSize;
        cam.Aspect = aspect;
        Sun();
        var cull = Cull(cam, 40f);
        var near = 1f;
        for (var i = 0; i < count; i++)
        {
            Assert.True(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, i, count, new Vector3(split, 0, 0), 1024, 0f, out var view, out var proj, out var s));
            // A split is a fraction of the shadow distance: 0.25 of 40 gives the slices [1, 10]
            // and [10, 40]. With a single cascade both ends come from the other branches, [1, 40],
            // and the split is not used.
            var from = i == 0 ? near : split * 40f;
            var to = i == count - 1 ? 40f : split * 40f;
            foreach (var corner in SliceCorners(cam, from, to))
            {
                // The added term is one texel of slack, because the snapped centre is no longer
                // the exact centre of the fit.
                Assert.True(Vector3.Distance(corner, s.SphereCenter) <= s.SphereRadius * 1.0001f + 2f * s.SphereRadius / 1024f);
                var n = Ndc(corner, view, proj);
                Assert.True(MathF.Abs(n.X) <= 1.001f && MathF.Abs(n.Y) <= 1.001f, $"cascade {i}: {corner} -> {n}");
            }
        }
    }

    /// <summary>
    /// For [1, 5] the equidistant centre is (1 + 5) * (5/3) / 2 = 5, just on the far plane. For [5,
    /// 20] it would be 20.83, past the far plane, so the centre stays at 20 and the radius is that
    /// of the far rectangle alone.
    /// </summary>
    [Fact]
    public void Two_cascades_of_a_narrow_view_centre_on_their_far_planes()
    {
        using var world = new GraphicsWorld();
        var cam = Cam(Vector3.Zero, 0f);
        Sun();
        var cull = Cull(cam);
        // tan² sum 2/3: both slices, [1, 5] and [5, 20], are long enough that the far plane's centre is the best centre.
        Assert.True(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 2, new Vector3(0.25f, 0, 0), 4096, 0f, out _, out _, out var a));
        Assert.True(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 1, 2, new Vector3(0.25f, 0, 0), 4096, 0f, out _, out _, out var b));
        Assert.Equal(5f * MathF.Sqrt(2f / 3f), a.SphereRadius, 3);
        Assert.Equal(20f * MathF.Sqrt(2f / 3f), b.SphereRadius, 3);
        Assert.Equal(5f, a.SphereCenter.Z, 1);
        Assert.Equal(20f, b.SphereCenter.Z, 1);
        // Out-of-range requests and lights that are not directional give nothing.
        Assert.False(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 2, 2, new Vector3(0.25f, 0, 0), 1024, 0f, out _, out _, out _));
        // In turn: a map of size 0, a light index past the single light, and a spot request for a
        // directional light.
        Assert.False(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 1, Vector3.One, 0, 0f, out _, out _, out _));
        Assert.False(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(1, 0, 1, Vector3.One, 1024, 0f, out _, out _, out _));
        Assert.False(cull.ComputeSpotShadowMatricesAndCullingPrimitives(0, out _, out _, out _));
    }

    [Fact]
    public void Caster_bounds_keep_shadow_casters_that_reach_the_view_and_pull_the_near_plane_back_to_them()
    {
        using var world = new GraphicsWorld();
        var cam = Cam(Vector3.Zero, 0f);
        var sun = Sun();
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // shining straight down
        var cull = Cull(cam);
        // Nothing has been placed yet, so there are no casters to bound.
        Assert.False(cull.TryGetShadowCasterBounds(0, out _));

        var high = Cube(new Vector3(0, 60, 10)); // above the view, straight toward the light
        Cube(new Vector3(200, 0, 10)); // far to the side
        Cube(new Vector3(0, -60, 10)); // below everything: its shadow falls away from the view
        Cube(new Vector3(1, 0, 8)).ShadowCastingMode = ShadowCastingMode.Off;
        Cube(new Vector3(-1, 0, 8)).SceneObject.Layer = 3;
        sun.CullingMask = ~(1 << 3);
        // Culled again because the earlier results were taken before the cubes and the mask were
        // set.
        cull = Cull(cam);
        Assert.True(cull.TryGetShadowCasterBounds(0, out var bounds));
        // Equality with the one cube's bounds shows that the other four added nothing, including
        // the two inside the view that are ruled out by casting mode and by the light's mask.
        Assert.Equal(high.Bounds, bounds);

        Assert.True(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 1, new Vector3(1, 0, 0), 1024, 0.2f, out var view, out var proj, out var split));
        // The cube's top is at 60.5, while the sphere's radius of about 16.5 plus 0.2 would start
        // the depth range far below it. Landing within -1 to 1 proves the near plane was pulled
        // back.
        Assert.InRange(Ndc(new Vector3(0, 60.5f, 10), view, proj).Z, -1f, 1f);
        Assert.True(split.MayCastInto(high.Bounds));
        sun.Shadows = LightShadows.None;
        Assert.False(Cull(cam).TryGetShadowCasterBounds(0, out _));
    }

    [Fact]
    public void A_spot_shadow_is_a_square_cone_of_the_spot_angle_out_to_the_range()
    {
        using var world = new GraphicsWorld();
        var cam = Cam(Vector3.Zero, 0f);
        var spot = new SceneObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.SpotAngle = 60f;
        spot.Range = 10f;
        spot.ShadowNearPlane = 0.5f;
        spot.Transform.Position = new Vector3(0, 4, 6);
        spot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var cull = Cull(cam);
        Assert.True(cull.ComputeSpotShadowMatricesAndCullingPrimitives(0, out var view, out var proj, out var split));
        var down = -Vector3.UnitY;
        Assert.Equal(1f, Ndc(spot.Transform.Position + down * 10f, view, proj).Z, 3);
        Assert.Equal(-1f, Ndc(spot.Transform.Position + down * 0.5f, view, proj).Z, 3);
        // At depth 5 the cone's half-width is 5 * tan(30°), about 2.89. The light is turned about
        // X only, so its right is still world X and the point lands on the map's edge.
        var edge = Ndc(spot.Transform.Position + down * 5f + Vector3.UnitX * 5f * MathF.Tan(MathF.PI / 6f), view, proj);
        Assert.Equal(1f, edge.X, 3);
        // The sphere is the light's position with its range as the radius.
        Assert.Equal(new Vector4(0, 4, 6, 10), split.CullingSphere);
        Assert.False(cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 1, Vector3.One, 1024, 0f, out _, out _, out _));
    }

    /// <summary>
    /// Returns the renderer so that callers can reach its bounds, casting mode and layer. The cast
    /// gives null a type and so picks the Shader constructor; no test here draws the cube.
    /// </summary>
    private static MeshRenderer Cube(Vector3 position)
    {
        var obj = new SceneObject("Caster");
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material((Shader?)null);
        obj.Transform.Position = position;
        return r;
    }

    /// <summary>
    /// Viewport x and y run from 0 to 1 across the view and z is the distance from the camera,
    /// giving four corners at each end. The points are worked out as the caller loops, so the
    /// camera must not change meanwhile.
    /// </summary>
    private static IEnumerable<Vector3> SliceCorners(Camera cam, float near, float far)
    {
        foreach (var z in new[] { near, far })
            foreach (var x in new[] { 0f, 1f })
                foreach (var y in new[] { 0f, 1f })
                    yield return cam.ViewportToWorldPoint(new Vector3(x, y, z));
    }

    /// <summary>
    /// The slack of 0.02 texels takes up float rounding: 145.01 passes and 145.3 fails.
    /// </summary>
    private static void AssertWholeTexels(float texels) =>
        Assert.True(MathF.Abs(texels - MathF.Round(texels)) < 0.02f, $"{texels} texels");

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} vs {expected}");
}
