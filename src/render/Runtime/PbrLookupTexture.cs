using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// The split-sum lookup of image-based specular lighting: for each (N·V along x, perceptual roughness along y) the
/// scale (red) and bias (green) that turn F0 into the pre-integrated GGX/Smith specular response, F0 × scale + bias.
/// Integrated once per process with a fixed Hammersley sequence, so every run gets the same texture.
/// </summary>
public static class PbrLookupTexture
{
    public const int Size = 64;
    public const int SampleCount = 256;
    public const string Name = "PBR Split-Sum LUT";

    private static readonly Lazy<Vector2[]> s_values = new(() => Integrate(Size, SampleCount));

    /// <summary>Scale and bias by texel, row-major from roughness 0 (first row) to 1.</summary>
    public static ReadOnlySpan<Vector2> Values => s_values.Value;

    /// <summary>The lookup as a texture of the given device (red scale, green bias, blue 0), bilinear and clamped.</summary>
    public static Texture2D Create(GraphicsDevice? device = null)
    {
        var values = Values;
        var pixels = new Color[values.Length];
        for (var i = 0; i < values.Length; i++)
            pixels[i] = new Color(values[i].X, values[i].Y, 0f, 1f);
        var texture = new Texture2D(Size, Size, GraphicsFormat.R8G8B8A8_UNorm, false, device) { Name = Name };
        texture.Sampler = SamplerState.LinearClamp;
        texture.SetPixels(pixels);
        texture.Apply(false);
        return texture;
    }

    public static Vector2[] Integrate(int size, int samples)
    {
        var result = new Vector2[size * size];
        for (var y = 0; y < size; y++)
        {
            var roughness = (y + 0.5f) / size;
            for (var x = 0; x < size; x++)
                result[y * size + x] = IntegrateBrdf((x + 0.5f) / size, roughness, samples);
        }
        return result;
    }

    /// <summary>∫ of the GGX/Smith specular lobe, split into the parts weighted by F0 and by 1.</summary>
    public static Vector2 IntegrateBrdf(float nDotV, float roughness, int samples)
    {
        var v = new Vector3(MathF.Sqrt(1f - nDotV * nDotV), 0f, nDotV);
        var alpha = roughness * roughness;
        // Smith's k for image-based lighting.
        var k = alpha * 0.5f;
        float scale = 0f, bias = 0f;
        for (var i = 0; i < samples; i++)
        {
            var h = ImportanceSampleGgx(Hammersley(i, samples), alpha);
            var vDotH = Vector3.Dot(v, h);
            var l = 2f * vDotH * h - v;
            var nDotL = l.Z;
            if (nDotL <= 0f)
                continue;
            var nDotH = MathF.Max(h.Z, 0f);
            vDotH = MathF.Max(vDotH, 0f);
            var g = nDotL / (nDotL * (1f - k) + k) * (nDotV / (nDotV * (1f - k) + k));
            var visibility = g * vDotH / MathF.Max(nDotH * nDotV, 1e-6f);
            var fresnel = MathF.Pow(1f - vDotH, 5f);
            scale += (1f - fresnel) * visibility;
            bias += fresnel * visibility;
        }
        return new Vector2(Math.Clamp(scale / samples, 0f, 1f), Math.Clamp(bias / samples, 0f, 1f));
    }

    private static Vector2 Hammersley(int i, int n)
    {
        var bits = (uint)i;
        bits = (bits << 16) | (bits >> 16);
        bits = ((bits & 0x55555555u) << 1) | ((bits & 0xAAAAAAAAu) >> 1);
        bits = ((bits & 0x33333333u) << 2) | ((bits & 0xCCCCCCCCu) >> 2);
        bits = ((bits & 0x0F0F0F0Fu) << 4) | ((bits & 0xF0F0F0F0u) >> 4);
        bits = ((bits & 0x00FF00FFu) << 8) | ((bits & 0xFF00FF00u) >> 8);
        return new Vector2((float)i / n, bits * 2.3283064365386963e-10f);
    }

    private static Vector3 ImportanceSampleGgx(Vector2 xi, float alpha)
    {
        var phi = 2f * MathF.PI * xi.X;
        var cosTheta = MathF.Sqrt((1f - xi.Y) / (1f + (alpha * alpha - 1f) * xi.Y));
        var sinTheta = MathF.Sqrt(1f - cosTheta * cosTheta);
        return new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }
}
