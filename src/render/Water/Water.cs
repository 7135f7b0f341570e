/*
 * Enabling the component, or calling Refresh, bakes the ramp texture, generates the waves, rents a
 * property block, fills it and gives it to the object's renderer. The texture, the wave array and
 * the block are kept in public fields between those steps, so the order matters: SetPropertyBlock
 * needs the other three done first. Disabling gives up the texture and the block, and the next
 * enable builds them again. The static methods hold the arithmetic and work only from their
 * arguments, apart from the engine's random generator, which GenerateWaves borrows.
 */
using System.Numerics;

namespace WaterSystem;

/// <summary>
/// The water surface: four Gerstner waves generated from a seed and a few averages, and a 128 × 1 ramp (colour by
/// fresnel, alpha by depth), handed to the water's renderer through a pooled property block.
/// </summary>
public sealed class Water : Behaviour
{
    public const int Wave_Count = 4;
    public const int RampWidth = 128;

    [ClampedCurve]
    public WaterCurve alphaByDepth = DefaultAlphaByDepth();
    public Gradient diffuseByFresnel = DefaultDiffuseByFresnel();
    public float avgWaveHeight = 0.01f;
    public float avgWaveLength = 1f;
    public float direction;
    public int randomSeed;
    public float waveSpeed = 1f;
    public Texture2D? absorptionTex;
    public MaterialPropertyBlock? propertyBlock;
    public Wave[]? waves;

    public static Gradient DefaultDiffuseByFresnel()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(new Color(0f, 0.3f, 0.34f, 1f), 0f), new GradientColorKey(new Color(0f, 0f, 0f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }

    /// <summary>
    /// Both slopes are 1, the same as the rise from (0, 0) to (1, 1), so the Hermite curve is a
    /// straight line: depth 0.5 gives alpha 0.5.
    /// </summary>
    public static WaterCurve DefaultAlphaByDepth() => new(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f));

    protected override void OnEnable() => Refresh();

    /// <summary>What enabling and an edit in the authoring tools do.</summary>
    public void Refresh()
    {
        GenerateLUT();
        SetupWaves();
        CreatePropertyBlock();
        SetPropertyBlock(absorptionTex, waves!, propertyBlock!);
    }

    protected override void OnDisable()
    {
        if (absorptionTex is not null)
            DestroyImmediate(absorptionTex);
        // Must become null, because GenerateLUT creates a texture only when the field is null and
        // would otherwise write to the destroyed one.
        absorptionTex = null;
        if (propertyBlock is not null)
            MaterialPropertyBlock.Return(propertyBlock);
        // A returned block may be rented by someone else, so keeping the reference would let a
        // later Refresh overwrite their values.
        propertyBlock = null;
    }

    public void SetupWaves() => waves = GenerateWaves(randomSeed, avgWaveHeight, avgWaveLength, direction);

    /// <summary>The four waves for a seed; the engine generator's state is put back afterwards.</summary>
    public static Wave[] GenerateWaves(int seed, float avgWaveHeight, float avgWaveLength, float direction)
    {
        var saved = EngineRandom.State;
        EngineRandom.InitState(seed);
        var result = new Wave[Wave_Count];
        for (var i = 0; i < Wave_Count; i++)
        {
            // The order of the three draws is part of the result: swapping them gives other waves
            // for the same seed.
            var r1 = EngineRandom.Range(0.8f, 1.2f);
            var r2 = EngineRandom.Range(-90f, 90f);
            var r3 = EngineRandom.Range(0.6f, 1.4f);
            // Gives 0.5, 0.75, 1 and 1.25 for the four waves, scaling height and length together.
            // With an average height of 0.01 the first wave is 0.004 to 0.006 high, the last 0.01
            // to 0.015.
            var p = 0.5f + Math.Clamp(i * 0.25f, 0f, 1f);
            result[i] = new Wave(avgWaveHeight * p * r1, direction + r2, avgWaveLength * p * r3, Vector2.Zero, false);
            // Wave i therefore draws from seed + i: with seed 7 the waves use 7, 8, 9 and 10, and
            // wave 1 gets the same random factors as wave 0 of seed 8.
            EngineRandom.InitState(seed + i + 1);
        }
        EngineRandom.State = saved;
        return result;
    }

    public void GenerateLUT()
    {
        absorptionTex ??= new Texture2D(RampWidth, 1, GraphicsFormat.R8G8B8A8_UNorm, mipChain: false) { Name = "Water Ramp", WrapMode = WrapMode.Clamp };
        UpdateAbsorptionLUT();
    }

    private void UpdateAbsorptionLUT()
    {
        var pixels = new Color[RampWidth];
        BakeRamp(diffuseByFresnel, alphaByDepth, pixels);
        absorptionTex!.SetPixels(pixels);
        absorptionTex.Apply(updateMipmaps: false);
    }

    /// <summary>Pixel x = (gradient colour at x / width, alpha = curve at x / width).</summary>
    public static void BakeRamp(Gradient colour, WaterCurve alpha, Span<Color> pixels)
    {
        for (var x = 0; x < pixels.Length; x++)
        {
            // Divides by the width, not width - 1, so of 128 pixels the last samples 127/128,
            // about 0.992, and a key at 1 is approached but not reached.
            var t = x / (float)pixels.Length;
            var c = colour.Evaluate(t);
            pixels[x] = new Color(c.R, c.G, c.B, alpha.Evaluate(t));
        }
    }

    public void CreatePropertyBlock() => propertyBlock ??= MaterialPropertyBlock.Rent();

    public void SetPropertyBlock(Texture2D? tex, Wave[] waveSet, MaterialPropertyBlock block)
    {
        // Values are copied into the block here, so a changed waveSpeed or wave has no effect on
        // it until this runs again.
        FillProperties(tex, waveSet, waveSpeed, block);
        GetComponent<Renderer>()?.SetPropertyBlock(block);
    }

    public static void FillProperties(Texture? tex, ReadOnlySpan<Wave> waveSet, float speed, MaterialPropertyBlock block)
    {
        var n = waveSet.Length;
        // Two vectors per wave: shapes fill the first n entries and origins the next n, so with
        // four waves wave 1 is at entries 1 and 5.
        Span<Vector4> data = stackalloc Vector4[2 * n];
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var w = waveSet[i];
            data[i] = new Vector4(w.amplitude, w.direction, w.wavelength, w.onmiDir);
            data[n + i] = new Vector4(w.origin.X, w.origin.Y, 0f, 0f);
            sum += w.amplitude;
        }
        block.SetTexture("_DiffuseByFresnelTex", tex);
        block.SetVectorArray("_WaveData", data);
        block.SetInt("_WaveCount", Wave_Count);
        // The mean, not the largest amplitude: the shader scales its foam by it.
        block.SetFloat("_MaxWaveHeight", n == 0 ? 0f : sum / n);
        block.SetFloat("_WaveSpeed", speed);
    }
}
