/*
 * Checks the numeric helpers the renderer relies on: the seeded random generator, matrix and
 * frustum helpers, colour grading preparation and gradients. No GraphicsWorld is needed, as
 * nothing here touches a scene or device. EngineRandom is shared by the whole process, however, so
 * the tests that draw from it seed it first, and the collection keeps them from running in
 * parallel with others.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class GraphicsMathTests
{
    [Fact]
    public void The_seeded_generator_repeats_a_sequence_and_a_saved_state_resumes_it()
    {
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Value).ToArray();
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => EngineRandom.Value).ToArray());
        // 0.99999994 is the largest float below 1, so the check says that Value may reach 0 but
        // not 1.
        Assert.All(first, v => Assert.InRange(v, 0f, 0.99999994f));

        var saved = EngineRandom.State;
        var next = EngineRandom.Range(0.8f, 1.2f);
        // Seeding and drawing in between disturbs the generator, so the match below can come only
        // from the restored state and not from a sequence left untouched.
        EngineRandom.InitState(7);
        _ = EngineRandom.Value;
        EngineRandom.State = saved;
        Assert.Equal(next, EngineRandom.Range(0.8f, 1.2f));
        EngineRandom.InitState(43);
        Assert.NotEqual(first[0], EngineRandom.Value);
        // A default state is refused with an exception, so a saved state must have been read from
        // the generator before it is put back.
        Assert.Throws<ArgumentException>(() => EngineRandom.State = default);
    }

    [Fact]
    public void Integer_ranges_leave_out_the_top_and_float_ranges_stay_within_both_ends()
    {
        EngineRandom.InitState(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The seed is fixed and 2000 draws are plenty to hit all five values from -2 to 2; a 3
            // in the set would mean the top bound was included.
            seen.Add(EngineRandom.Range(-2, 3));
            Assert.InRange(EngineRandom.Range(-90f, 90f), -90f, 90f);
        }
        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
        Assert.Equal(5, EngineRandom.Range(5, 5));
        // When the upper bound is equal to or below the lower one, the lower bound comes back and
        // nothing is thrown.
        Assert.Equal(5, EngineRandom.Range(5, 1));
    }

    [Fact]
    public void Columns_are_a_transform_s_axes_and_position_and_planes_come_left_right_bottom_top_near_far()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f);
        // System.Numerics multiplies row vectors, so rotation comes before translation and the
        // position sits in the fourth row. GetColumn still returns axes and position by column
        // number: 2 is the forward axis, 3 is (1, 2, 3, 1).
        var m = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(1, 2, 3);
        var forward = GraphicsMath.GetColumn(m, 2);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, rotation), new Vector3(forward.X, forward.Y, forward.Z)) < 1e-5f);
        Assert.Equal(new Vector4(1, 2, 3, 1), GraphicsMath.GetColumn(m, 3));

        var proj = Camera.PerspectiveMatrix(90f, 1f, 1f, 10f);
        Assert.Equal(proj, GraphicsMath.GpuProjection(proj, renderIntoTexture: true));
        var ortho = Camera.OrthographicMatrix(4f, 1f, 0.5f, 20f);
        // View comes before projection, again because of row vectors; swapping the factors gives a
        // different matrix.
        Assert.Equal(m * ortho, GraphicsMath.ViewProjection(m, ortho, orthographic: true));
        Assert.Equal(m * proj, GraphicsMath.ViewProjection(m, proj, orthographic: false));

        Span<Plane> planes = stackalloc Plane[6];
        GraphicsMath.GetFrustumPlanes(proj, planes);
        // One point beyond each side of the view volume, in plane order.
        Vector3[] outside = [new(-20, 0, 5), new(20, 0, 5), new(0, -20, 5), new(0, 20, 5), new(0, 0, 0.5f), new(0, 0, 11)];
        for (var i = 0; i < 6; i++)
        {
            for (var k = 0; k < 6; k++)
                Assert.Equal(i == k, Plane.DotCoordinate(planes[k], outside[i]) < 0f);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(-50f, 0f)]
    [InlineData(0f, 60f)]
    public void White_balance_is_neutral_at_zero_and_warms_cools_or_tints(float temperature, float tint)
    {
        var lms = ColorGradingMath.ColorBalanceToLmsCoefficients(temperature, tint);
        if (temperature == 0f && tint == 0f)
        {
            Assert.True(Vector3.Distance(Vector3.One, lms) < 1e-4f, lms.ToString());
            // Returns here because the strict comparisons below can't hold when the three gains
            // are equal.
            return;
        }
        if (temperature > 0f)
            Assert.True(lms.Z < 1f && lms.X > lms.Z, $"warmer: less short-wave gain {lms}");
        if (temperature < 0f)
            Assert.True(lms.Z > 1f && lms.X < lms.Z, $"cooler: more short-wave gain {lms}");
        if (tint > 0f)
            Assert.True(lms.Y < lms.X, $"toward magenta: less medium-wave gain {lms}");
    }

    [Fact]
    public void Neutral_grading_controls_prepare_to_no_change_and_tints_keep_their_brightness()
    {
        // The first three components are a tint and W is an offset. Neutral input has to settle at
        // 0 for lift, which shifts values, and at 1 for gamma and gain.
        var neutral = new Vector4(1, 1, 1, 0);
        var (lift, gamma, gain) = ColorGradingMath.PrepareLiftGammaGain(neutral, neutral, neutral);
        Assert.True(lift.Length() < 1e-5f && Vector3.Distance(gamma, Vector3.One) < 1e-4f && Vector3.Distance(gain, Vector3.One) < 1e-4f);
        var (sh, mid, hi) = ColorGradingMath.PrepareShadowsMidtonesHighlights(neutral, neutral, neutral);
        Assert.All(new[] { sh, mid, hi }, f => Assert.True(Vector3.Distance(f, Vector3.One) < 1e-4f));
        // A red gain at any brightness is the same hue: its luma stays 1, red above the others.
        var (_, _, red) = ColorGradingMath.PrepareLiftGammaGain(neutral, neutral, new Vector4(2f, 1f, 1f, 0f));
        var (_, _, dimRed) = ColorGradingMath.PrepareLiftGammaGain(neutral, neutral, new Vector4(1f, 0.5f, 0.5f, 0f));
        Assert.True(Vector3.Distance(red, dimRed) < 1e-5f && red.X > red.Y);
        // These are the Rec. 709 luma weights, which sum to 1; a tint with luma 1 changes hue
        // without changing brightness.
        Assert.Equal(1f, Vector3.Dot(red, new Vector3(0.2126729f, 0.7151522f, 0.0721750f)), 4);
        // A stronger gamma w lowers the exponent (brighter mid-tones); lift's w raises the darks.
        var (up, brighter, _) = ColorGradingMath.PrepareLiftGammaGain(new Vector4(1, 1, 1, 0.1f), new Vector4(1, 1, 1, 0.5f), neutral);
        Assert.True(brighter.X < 1f && up.X > 0f);
        var (splitShadows, splitHighlights) = ColorGradingMath.PrepareSplitToning(Color.Gray, Color.Gray, 150f);
        // A balance of 150 must come out as exactly 1 in the W of the shadows. The highlights keep
        // gray as 0.5, where decoding it from sRGB would give about 0.214.
        Assert.Equal(1f, splitShadows.W);
        Assert.Equal(new Vector3(0.5f), splitHighlights);
    }

    [Fact]
    public void A_gradient_blends_its_keys_and_holds_beyond_the_ends()
    {
        var g = new Gradient();
        // Colour and alpha keys are separate lists with their own times. At 0.5 green is halfway
        // from 0.3 to 0, giving 0.15, while alpha has already reached its last key and stays 0
        // from there on.
        g.SetKeys([new(new Color(0f, 0.3f, 0.34f), 0f), new(Color.Black, 1f)], [new(1f, 0f), new(0f, 0.5f)]);
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.15f, mid.G, 5);
        Assert.Equal(0f, mid.A, 5);
        Assert.Equal(0.5f, g.Evaluate(0.25f).A, 5);
        // Times before the first key or after the last take that key's value, so -1 reads as 0 and
        // 3 as 1.
        Assert.Equal(new Color(0f, 0.3f, 0.34f, 1f), g.Evaluate(-1f));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), g.Evaluate(3f));
    }
}
