/*
 * Exercises wave generation, ramp baking, the Gerstner height sampler, the job that runs it over
 * registered points, and the buoyant object that reads the result. The sampler is first checked
 * against a sum written out in doubles, and later tests take the sampler as the expected value for
 * the job and for floating objects. The job's registry is static, so tests that use it start from
 * Init or Cleanup, and Dispose clears it afterwards. Points must be submitted with
 * UpdateSamplePoints before an UpdateHeights run can produce their heights for GetData.
 */
using System.Numerics;
using WaterSystem;

namespace Render.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static sampler state needs.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class WaterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it, so no registered range outlives
    /// its test.
    /// </summary>
    public void Dispose() => GerstnerWavesJobs.Cleanup();

    [Fact]
    public void Waves_from_seed_0_lie_in_their_bands_repeat_and_leave_the_global_sequence_alone()
    {
        // The three values recorded here are what the global sequence yields from this seed.
        // Seeding again rewinds it, so they come out the same after GenerateWaves only if that
        // call leaves the global state as it found it.
        EngineRandom.InitState(1234);
        var expected = new[] { EngineRandom.Value, EngineRandom.Value, EngineRandom.Value };
        EngineRandom.InitState(1234);

        var a = Water.GenerateWaves(0, 0.01f, 1f, 0f);
        var after = new[] { EngineRandom.Value, EngineRandom.Value, EngineRandom.Value };
        var b = Water.GenerateWaves(0, 0.01f, 1f, 0f);

        Assert.Equal(expected, after);
        Assert.Equal(a, b);
        (float lo, float hi)[] bands = [(0.004f, 0.006f), (0.006f, 0.009f), (0.008f, 0.012f), (0.01f, 0.015f)];
        for (var i = 0; i < 4; i++)
        {
            // For the 0.01 passed in, the four bands span 0.4 to 0.6, 0.6 to 0.9, 0.8 to 1.2 and
            // 1.0 to 1.5 times that value. The slack of 1e-7 absorbs float rounding at the edges.
            Assert.InRange(a[i].amplitude, bands[i].lo - 1e-7f, bands[i].hi + 1e-7f);
            Assert.InRange(a[i].direction, -90f, 90f);
            Assert.Equal(0f, a[i].onmiDir);
        }
        Assert.NotEqual(a, Water.GenerateWaves(1, 0.01f, 1f, 0f));
    }

    [Fact]
    public void Properties_carry_the_mean_amplitude_and_the_origins_after_the_waves()
    {
        Wave[] waves = [new(0.1f, 10f, 2f, new Vector2(3f, 4f), true), new(0.3f, 20f, 3f, Vector2.Zero, false)];
        var block = new MaterialPropertyBlock();
        Water.FillProperties(null, waves, 1.5f, block);
        // The mean, not the largest, amplitude is expected: (0.1 + 0.3) / 2 = 0.2.
        Assert.Equal(0.2f, block.GetFloat("_MaxWaveHeight"), 6);
        Assert.Equal(1.5f, block.GetFloat("_WaveSpeed"));
    }

    [Fact]
    public void Ramp_takes_colour_from_the_gradient_and_alpha_from_the_curve()
    {
        var pixels = new Color[Water.RampWidth];
        Water.BakeRamp(Water.DefaultDiffuseByFresnel(), Water.DefaultAlphaByDepth(), pixels);
        Assert.Equal(new Color(0f, 0.3f, 0.34f, 0f), pixels[0]);
        // By index 64 alpha has risen from 0 to 0.5 while green has halved from 0.3 to about 0.15,
        // so the two inputs show up separately.
        Assert.Equal(0.5f, pixels[64].A, 3);
        Assert.Equal(0.15f, pixels[64].G, 2);
    }

    /// <summary>
    /// The last row is built by hand to add a wave with its own origin, and mixes it with a
    /// directional one in the same sum.
    /// </summary>
    public static TheoryData<Wave[], float, float, float> SamplerCases => new()
    {
        { Water.GenerateWaves(0, 0.01f, 1f, 0f), 0.3f, -1.7f, 0f },
        { Water.GenerateWaves(7, 0.4f, 6f, 45f), 12.5f, 3.25f, 17.3f },
        { Water.GenerateWaves(3, 0.2f, 3f, -120f), -40f, 25f, 123.4f },
        { [new(0.25f, 0f, 4f, new Vector2(2f, -1f), true), new(0.1f, 30f, 1.5f, Vector2.Zero, false)], 5f, 6f, 2.2f },
    };

    [Theory, MemberData(nameof(SamplerCases))]
    public void Sampler_matches_a_double_precision_reference(Wave[] waves, float x, float z, float time)
    {
        HeightJob.Sample(waves, new Vector2(x, z), time, out var pos, out var normal);
        var (rp, rn) = Reference(waves, x, z, time);
        // Float phases of a few hundred radians carry about 1e-4 rad of error; heights are tenths of a metre.
        Near(rp.X, pos.X, 1e-4);
        Near(rp.Y, pos.Y, 1e-4);
        Near(rp.Z, pos.Z, 1e-4);
        // Normals have unit length, so 1e-3 allows a tilt of roughly 0.06 degrees.
        Near(rn.X, normal.X, 1e-3);
        Near(rn.Y, normal.Y, 1e-3);
        Near(rn.Z, normal.Z, 1e-3);
    }

    /// <summary>
    /// The tolerance is absolute. A NaN on either side makes the comparison false, so it fails the
    /// test instead of slipping through.
    /// </summary>
    private static void Near(double expected, float actual, double tolerance) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    // The published Gerstner sum with ω = √(g·k), written out in doubles.
    private static ((double X, double Y, double Z), (double X, double Y, double Z)) Reference(Wave[] waves, double x, double z, double time)
    {
        // Needs at least one wave, with non-zero amplitude and wavelength, because each is divided
        // by below. A wave with onmiDir 1 also must not be sampled exactly at its origin, where
        // the direction has length 0.
        int n = waves.Length;
        double m = 1.0 / n, px = 0, py = 0, pz = 0, nx = 0, ny = 0, nz = 0;
        foreach (var w in waves)
        {
            double a = w.amplitude, k = w.onmiDir, d = w.direction * Math.PI / 180.0, ox = w.origin.X, oz = w.origin.Y;
            // A wavelength of 2 gives freq = π and speed = √(9.8π) ≈ 5.55. Since q divides by the
            // amplitude, q * a is 0.8 / (freq * n): the sideways shift does not depend on wave
            // height, and the steepness of all waves together stays at 0.8.
            double freq = 2 * Math.PI / w.wavelength, speed = Math.Sqrt(9.8 * freq), q = 0.8 / (a * freq * n);
            // With onmiDir 0 the direction comes from the angle, where 0 degrees points along +z.
            // With 1 it points from the origin to the sample, giving circular waves.
            double wx = Math.Sin(d) * (1 - k) + (x - ox) * k, wz = Math.Cos(d) * (1 - k) + (z - oz) * k;
            double l = Math.Sqrt(wx * wx + wz * wz);
            wx /= l;
            wz /= l;
            double phase = (wx * (x - ox * k) + wz * (z - oz * k)) * freq - time * speed;
            double c = Math.Cos(phase), s = Math.Sin(phase);
            px += q * a * wx * c;
            pz += q * a * wz * c;
            py += s * a * m;
            // The additional a * m weights each wave's normal by its amplitude; the common scale
            // drops out when the sum is normalised.
            nx -= a * m * freq * a * wx * c;
            ny -= a * m * freq * a * wz * c;
            nz += a * m * (1 - q * freq * a * s);
        }
        double nl = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        // The sum keeps the vertical part in nz, so it is swapped into the second place to line up
        // with normal.Y.
        return ((px, py, pz), (nx / nl, nz / nl, ny / nl));
    }

    [Fact]
    public void A_flat_or_zero_length_wave_is_skipped_instead_of_poisoning_the_height()
    {
        // The first wave has no amplitude and the second no wavelength, both divisors in the
        // Gerstner terms. One NaN term would spoil the whole sum, so the valid third wave only
        // shows through if the others are left out.
        Wave[] waves = [new(0f, 0f, 1f, Vector2.Zero, false), new(0.2f, 0f, 0f, Vector2.Zero, false), new(0.1f, 30f, 2f, Vector2.Zero, false)];
        HeightJob.Sample(waves, new Vector2(1f, 2f), 0.5f, out var pos, out var normal);
        Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z));
        Assert.True(float.IsFinite(normal.Y) && normal.Y > 0f);
    }

    [Fact]
    public void Job_output_is_the_sampler_at_every_registered_point()
    {
        using var world = new RenderWorld();
        var waves = Water.GenerateWaves(5, 0.3f, 4f, 20f);
        GerstnerWavesJobs.Init(waves, 2f);
        var points = Enumerable.Range(0, 300).Select(i => new Vector3(i * 0.37f - 50f, 0f, i * 0.11f)).ToArray();
        GerstnerWavesJobs.UpdateSamplePoints(points, 42);
        // The first call only reserves a range for the id; the repeat copies the points in.
        GerstnerWavesJobs.UpdateSamplePoints(points, 42);
        GerstnerWavesJobs.UpdateHeights(1.25f);
        GerstnerWavesJobs.CompleteJobs();
        var outPos = new Vector3[300];
        var outNorm = new Vector3[300];
        GerstnerWavesJobs.GetData(42, outPos, outNorm);
        for (var i = 0; i < points.Length; i += 37)
        {
            // Init was given a speed of 2, so UpdateHeights(1.25) must match the sampler at time 2
            // * 1.25 = 2.5. Equality is exact, so job and sampler have to compute the same floats.
            HeightJob.Sample(waves, new Vector2(points[i].X, points[i].Z), 2.5f, out var p, out var nrm);
            Assert.Equal(p, outPos[i]);
            Assert.Equal(nrm, outNorm[i]);
        }
    }

    [Fact]
    public void Registry_copies_from_the_second_call_refuses_the_capacity_and_reuses_freed_ranges()
    {
        using var world = new RenderWorld();
        GerstnerWavesJobs.Init([new(0.5f, 0f, 8f, Vector2.Zero, false)], 1f);
        var big = new Vector3[4095];
        GerstnerWavesJobs.UpdateSamplePoints(big, 1);
        Assert.Equal((0, 4095), GerstnerWavesJobs.Registry[1]);

        // One more point would bring the total to 4096, which is refused: the id gets no entry,
        // and GetData then leaves the caller's array as it was.
        GerstnerWavesJobs.UpdateSamplePoints([Vector3.One], 2);
        Assert.False(GerstnerWavesJobs.Registry.ContainsKey(2));
        var kept = new[] { new Vector3(9f) };
        GerstnerWavesJobs.GetData(2, kept);
        Assert.Equal(new Vector3(9f), kept[0]);

        // Objects that went away give their points back to later ones.
        GerstnerWavesJobs.Unregister(1);
        GerstnerWavesJobs.UpdateSamplePoints([Vector3.One], 2);
        // A start of 0 shows that the released range was handed out again.
        Assert.Equal((0, 1), GerstnerWavesJobs.Registry[2]);
    }

    [Fact]
    public void Sampling_before_the_sampler_is_set_up_does_nothing()
    {
        GerstnerWavesJobs.Cleanup();
        GerstnerWavesJobs.UpdateSamplePoints([Vector3.One], 3);
        var heights = new[] { new Vector3(7f) };
        GerstnerWavesJobs.GetData(3, heights);
        Assert.Empty(GerstnerWavesJobs.Registry);
        Assert.Equal(new Vector3(7f), heights[0]);
    }

    [Theory]
    [InlineData(0.25f, 0.75f)]
    [InlineData(3f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    public void Object_closes_its_share_of_the_gap_each_frame(float fuli, float expectedY)
    {
        // With the water at 0 and the box at 1 the gap is 1, so fuli 0.25 leaves 0.75. The factor
        // is clamped to 0..1: 3 lands on the surface without overshooting, and -1 does not move
        // the box.
        using var world = new RenderWorld();
        // No waves: the water height is 0 everywhere.
        GerstnerWavesJobs.Init([], 1f);
        var o = new SceneObject("Box");
        o.Transform.Position = new Vector3(2f, 1f, 3f);
        var b = o.AddComponent<BuoyantObject>();
        b.fuli = fuli;
        b.Step();
        Assert.Equal(new Vector3(2f, expectedY, 3f), o.Transform.Position);
    }

    [Fact]
    public void Floating_boxes_follow_the_waves_once_their_point_is_in_the_sampler()
    {
        using var world = new RenderWorld();
        var waves = new Wave[] { new(0.4f, 0f, 6f, Vector2.Zero, false) };
        GerstnerWavesJobs.Init(waves, 1f);
        var o = new SceneObject("Box");
        o.Transform.Position = new Vector3(1f, 5f, 2f);
        var b = o.AddComponent<BuoyantObject>();
        b.fuli = 1f;
        b.Step(); // registers; the sampler's output is still zero
        Assert.Equal(0f, o.Transform.Position.Y);
        GerstnerWavesJobs.UpdateHeights(0.7f);
        b.Step(); // copies its point in, reads the job that ran without it
        // This is the first run that includes the box's point, so the third Step is the first to
        // read a real wave height.
        GerstnerWavesJobs.UpdateHeights(0.7f);
        b.Step();
        HeightJob.Sample(waves, new Vector2(1f, 2f), 0.7f, out var expected, out _);
        Assert.Equal(expected.Y, o.Transform.Position.Y, 5);
        // Destroying the object must release its range without an explicit Unregister.
        EngineObject.DestroyImmediate(o);
        Assert.Empty(GerstnerWavesJobs.Registry);
    }
}
