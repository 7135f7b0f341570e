/*
 * Checks how visible lights become shader data: which one is the main light, how the rest are
 * numbered, and what range and attenuation constants they get. Most tests open a RenderWorld,
 * place lights, cull with a camera and pass the CullResults to LightUtil or ForwardEnvironment;
 * the attenuation tests build VisibleLight values directly. Results are indices into the visible
 * list, whose order the tests do not assume, so IndexOf translates a light into its index after
 * culling. The world must exist before lights and cameras are made.
 */
using System.Numerics;

namespace Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class ForwardLightingTests
{
    private static Light Directional(float intensity, int layer = 0)
    {
        var l = RenderWorld.MakeLight(LightType.Directional, Vector3.Zero, intensity, layer: layer);
        return l;
    }

    private static Light PointAhead(float z, int layer = 0, float range = 10f) => RenderWorld.MakeLight(LightType.Point, new Vector3(0f, 0f, z), range: range, layer: layer);

    /// <summary>
    /// Finds a light by reference, since several lights here have equal settings. Returns -1 for a
    /// light that was culled, which is also the "no main light" value, so a test using it relies on
    /// its lights being visible.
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

    [Fact]
    public void The_main_light_is_the_sun_else_the_brightest_directional_light_in_the_mask_first_on_ties()
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        var dark = Directional(0.5f);
        var a = Directional(2f);
        var b = Directional(2f);
        var hidden = Directional(5f, layer: 3);
        // A point light is in view too, so the search must pass over lights that are not
        // directional.
        PointAhead(5f);

        var cull = RenderWorld.Cull(camera);
        // The mask drops layer 3 and with it the light of intensity 5. That leaves 0.5, 2 and 2,
        // and the tie goes to a.
        Assert.Equal(IndexOf(cull, a), LightUtil.GetMainLightIndex(cull, ~(1 << 3)));
        // -1 has each bit set, so layer 3 counts again and its intensity of 5 beats 2.
        Assert.Equal(IndexOf(cull, hidden), LightUtil.GetMainLightIndex(cull, -1));

        // The sun wins whatever its intensity, unless it is outside the mask.
        RenderSettings.Sun = dark;
        Assert.Equal(IndexOf(cull, dark), LightUtil.GetMainLightIndex(cull, -1));
        // Here the sun is on the masked-out layer, so the choice falls back to the brightest light
        // left, a.
        RenderSettings.Sun = hidden;
        Assert.Equal(IndexOf(cull, a), LightUtil.GetMainLightIndex(cull, ~(1 << 3)));
        _ = b;
    }

    [Fact]
    public void No_visible_lights_gives_no_main_light_the_default_constants_and_no_additional_lights()
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        var cull = RenderWorld.Cull(camera);

        Assert.Equal(-1, LightUtil.GetMainLightIndex(cull, -1));
        // A main index of -1 must yield neutral constants instead of indexing the empty list. The
        // black colour adds no light, and the layer mask of 0 matches no layer.
        LightUtil.InitializeLightConstants_Common(cull.VisibleLights, -1, out var pos, out var color, out var atten, out var dir, out var occlusion, out var mask);
        Assert.Equal((new Vector4(0, 0, 1, 0), new Vector4(0, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 0), Vector4.Zero, 0u),
            (pos, color, atten, dir, occlusion, mask));
        Assert.Equal(0, ForwardEnvironment.SetupPerObjectLightIndices(cull, -1, -1));
    }

    [Fact]
    public void Light_indices_skip_the_main_light_and_lights_outside_the_mask_and_renumber_the_rest()
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        MeshShapes.Quad(new Vector3(0f, 0f, 5f));
        var sun = Directional(1f);
        var a = PointAhead(4f);
        var outside = PointAhead(4.5f, layer: 5);
        var c = PointAhead(5.5f);

        var cull = RenderWorld.Cull(camera);
        var main = LightUtil.GetMainLightIndex(cull, -1);
        // The map has one entry per visible light: its new additional-light number, or -1 to leave
        // it out. The sun is dropped as the main light, the one on layer 5 by the mask, so two
        // remain.
        var count = ForwardEnvironment.SetupPerObjectLightIndices(cull, main, ~(1 << 5));

        Assert.Equal(2, count);
        var map = cull.LightIndexMap.ToArray();
        Assert.Equal(-1, map[IndexOf(cull, sun)]);
        Assert.Equal(-1, map[IndexOf(cull, outside)]);
        // New numbers follow the visible order, which need not be the order of creation, so the
        // two indices are sorted before the lower is expected to get 0 and the higher 1.
        var expected = new[] { IndexOf(cull, a), IndexOf(cull, c) }.Order().ToArray();
        Assert.Equal(0, map[expected[0]]);
        Assert.Equal(1, map[expected[1]]);
        // Every light whose layer mask was read now carries the pipeline's light data.
        LightUtil.InitializeLightConstants_Common(cull.VisibleLights, IndexOf(cull, a), out _, out _, out _, out _, out _, out var layerMask);
        Assert.Equal(1u, layerMask);
        Assert.NotNull(a.GetComponent<VLAdditionalLightData>());
    }

    [Fact]
    public void More_lights_than_the_limit_keep_the_first_in_visible_order()
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        MeshShapes.Quad(new Vector3(0f, 0f, 5f));
        // Places a grid of 14 columns and 10 rows, 0.2 apart, at depth 5: x runs from -1.4 to 1.2
        // and y from -1 to 0.8. The 140 lights exceed the limit of 128 by 12.
        for (var i = 0; i < 140; i++)
            RenderWorld.MakeLight(LightType.Point, new Vector3((i % 14) * 0.2f - 1.4f, (i / 14) * 0.2f - 1f, 5f), range: 20f);

        var cull = RenderWorld.Cull(camera);
        var visible = cull.VisibleLights.Count;
        var count = ForwardEnvironment.SetupPerObjectLightIndices(cull, -1, -1);

        // Guards the test itself: if culling left 128 lights or fewer, the limit would not be
        // exercised.
        Assert.True(visible > 128, $"{visible} lights are visible");
        Assert.Equal(128, count);
        var map = cull.LightIndexMap.ToArray();
        // With no main light and a full mask nothing is skipped, so the first 128 entries map to
        // themselves and the remainder to -1.
        Assert.Equal(Enumerable.Range(0, 128), map[..128]);
        Assert.All(map[128..], v => Assert.Equal(-1, v));
    }

    /// <summary>
    /// A corrected range can only shorten a light: 200 with 30 becomes 30, but 200 with 500 stays
    /// 200. A null row sets no correction, and the light keeps its own range.
    /// </summary>
    [Theory]
    [InlineData(49.9f, null, 49.9f)]
    [InlineData(200f, 30f, 30f)]
    [InlineData(200f, null, 200f)]
    [InlineData(200f, 500f, 200f)]
    public void Strong_lights_are_cut_to_their_corrected_range(float range, float? correctRange, float expected)
    {
        using var world = new RenderWorld();
        var light = PointAhead(5f, range: range);
        if (correctRange is { } r)
            light.GetVLAdditionalLightData().correctRange = r;
        var visible = new VisibleLight(light, LightType.Point, Color.White, light.Transform.LocalToWorldMatrix, range, 0f);

        Assert.Equal(expected, LightUtil.GetCorrectRange(visible));
        LightUtil.InitializeLightConstants_Common([visible], 0, out var pos, out _, out _, out _, out _, out _);
        // The W of the position constant carries the range to the shader, so it must be the
        // corrected one.
        Assert.Equal(expected, pos.W);
    }

    [Theory]
    [InlineData(1f, 1000f)]
    [InlineData(8f, 1000f)]
    [InlineData(1f, 20f)]
    public void The_corrected_range_is_where_the_light_fades_below_what_a_pixel_shows(float intensity, float range)
    {
        var r = LightUtil.GetCorrectRange(intensity, range);
        // Without a range window, intensity / d² falls to 6.1e-5 at sqrt(intensity / 6.1e-5):
        // about 128 for intensity 1 and 362 for 8. The cap adds a 0.1 margin and stops at the
        // light's range, so the last row is capped at 20.
        var cap = MathF.Min(MathF.Sqrt(intensity / 6.1e-5f) + 0.1f, range);
        Assert.InRange(r, 0f, cap);
        // Ten halvings: within a thousandth of the search range of the threshold crossing.
        var step = cap / 1024f;
        // Two steps below the result the light must still be above the threshold, and two steps
        // beyond it must not be. The second half of each condition excuses a result too close to 0
        // or to the cap for that probe to mean anything.
        Assert.True(LightUtil.CalcAtten(intensity, range, r - 2f * step) > 6.1e-5f || r < 2f * step);
        Assert.True(LightUtil.CalcAtten(intensity, range, r + 2f * step) <= 6.1e-5f || r + 2f * step >= cap);
    }

    [Fact]
    public void Point_and_spot_attenuation_terms()
    {
        using var world = new RenderWorld();
        var point = new VisibleLight(PointAhead(1f), LightType.Point, Color.White, Matrix4x4.Identity, 10f, 0f);
        LightUtil.GetLightAttenuation(point, out var p);
        // X is 1 / range², here 1 / 10². Z and W are a scale and offset on the cone's cosine; 0
        // and 1 give a constant 1, so a point light has no cone.
        Assert.Equal(new Vector4(0.01f, 1f / 0.36f, 0f, 1f), p, new Vector4Comparer());

        var spotLight = RenderWorld.MakeLight(LightType.Spot, Vector3.Zero);
        spotLight.SpotAngle = 60f;
        spotLight.InnerSpotAngle = 30f;
        LightUtil.GetLightAttenuation(new VisibleLight(spotLight, LightType.Spot, Color.White, Matrix4x4.Identity, 10f, 60f), out var s);
        var cosOuter = MathF.Cos(MathF.PI / 6f);
        // The scale and offset make the cone term 0 at the outer half-angle of 30° and 1 at the
        // inner one of 15°. The cosines are 0.8660 and 0.9659, so the scale is about 10.01 and the
        // offset about -8.67.
        var inv = 1f / (MathF.Cos(MathF.PI / 12f) - cosOuter);
        Assert.Equal(new Vector4(0.01f, 1f / 0.36f, inv, -cosOuter * inv), s, new Vector4Comparer());

        // Without a light component the inner cone comes from 46/64 of the outer; a tiny cone clamps the range.
        LightUtil.GetLightAttenuation(new VisibleLight(null!, LightType.Spot, Color.White, Matrix4x4.Identity, 10f, 0.001f), out var tiny);
        // The two cosines are almost equal here, so the difference is held at 0.001 and its
        // inverse stops at 1000 rather than growing without bound.
        Assert.Equal(1000f, tiny.Z, 1);
    }

    /// <summary>
    /// Compares by distance because the expected terms are computed with float rounding. The hash
    /// is constant since vectors that count as equal may differ in their bits.
    /// </summary>
    private sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-3f;

        public int GetHashCode(Vector4 v) => 0;
    }
}
