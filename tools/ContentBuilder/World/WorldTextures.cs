using Engine;
using Engine.Graphics;

namespace ContentBuilder.World;

/// <summary>Painted and noise textures of the world, as texture data (RGBA8, rows bottom first).</summary>
public static class WorldTextures
{
    /// <summary>A grey mottle that the terrain material multiplies over the painted ground colours.</summary>
    public static TextureData Detail(int size, int seed) => Paint(size, false, (u, v) =>
    {
        var n = WorldRandom.Fbm(u * 8, v * 8, seed + 100, 4) * 0.6f + WorldRandom.Value(u * 48, v * 48, seed + 101) * 0.4f;
        var g = 0.8f + 0.2f * n;
        return new Color(g, g, g, 1);
    });

    /// <summary>A terrain layer: a base colour with two-scale noise (tileable by construction of the hash grid).</summary>
    public static TextureData Layer(int size, int seed, Color a, Color b) => Paint(size, false, (u, v) =>
    {
        var n = Tile(u, v, 6, seed) * 0.65f + Tile(u, v, 24, seed + 1) * 0.35f;
        return new Color(a.R + (b.R - a.R) * n, a.G + (b.G - a.G) * n, a.B + (b.B - a.B) * n, 1);
    });

    /// <summary>A flat tangent-space normal map with a little noise.</summary>
    public static TextureData FlatNormal(int size, int seed) => Paint(size, true, (u, v) =>
    {
        var n = Tile(u, v, 16, seed) - 0.5f;
        return new Color(0.5f + 0.08f * n, 0.5f - 0.08f * n, 1, 1);
    });

    /// <summary>
    /// A texture array of textures of one size, sampled as the first of them is (mips, filter, wrap): a control map
    /// painted to clamp must not wrap into the far side of its cell at the cell's border.
    /// </summary>
    public static TextureData Array(IReadOnlyList<TextureData> slices, bool linear)
    {
        var first = slices[0];
        var pixels = new byte[first.Pixels.Length * slices.Count];
        for (var i = 0; i < slices.Count; i++)
            slices[i].Pixels.CopyTo(pixels, i * first.Pixels.Length);
        return new TextureData
        {
            Width = first.Width,
            Height = first.Height,
            Slices = slices.Count,
            IsArray = true,
            Format = linear ? GraphicsFormat.R8G8B8A8_UNorm : GraphicsFormat.R8G8B8A8_SRGB,
            MipChain = first.MipChain,
            Filter = first.Filter,
            WrapU = first.WrapU,
            WrapV = first.WrapV,
            Pixels = pixels,
        };
    }

    /// <summary>Heights as 16-bit values in red (high byte) and green (low byte), between a minimum and maximum.</summary>
    public static TextureData HeightMap(int count, Func<int, int, float> height, float min, float max)
    {
        var pixels = new byte[count * count * 4];
        for (var j = 0; j < count; j++)
        {
            for (var i = 0; i < count; i++)
            {
                var t = Math.Clamp((height(i, j) - min) / (max - min), 0, 1);
                var q = (ushort)MathF.Round(t * 65535);
                var o = (j * count + i) * 4;
                pixels[o] = (byte)(q >> 8);
                pixels[o + 1] = (byte)q;
                pixels[o + 3] = 255;
            }
        }
        return new TextureData
        {
            Width = count, Height = count, Format = GraphicsFormat.R8G8B8A8_UNorm, MipChain = false, Filter = FilterMode.Bilinear,
            WrapU = WrapMode.Clamp, WrapV = WrapMode.Clamp, Pixels = pixels,
        };
    }

    public static TextureData Paint(int size, bool linear, Func<float, float, Color> texel, bool mips = true, WrapMode wrap = WrapMode.Repeat)
    {
        var pixels = new byte[size * size * 4];
        for (var j = 0; j < size; j++)
        {
            for (var i = 0; i < size; i++)
            {
                var c = texel((i + 0.5f) / size, (j + 0.5f) / size);
                var o = (j * size + i) * 4;
                pixels[o] = Byte(c.R);
                pixels[o + 1] = Byte(c.G);
                pixels[o + 2] = Byte(c.B);
                pixels[o + 3] = Byte(c.A);
            }
        }
        return new TextureData
        {
            Width = size, Height = size, Format = linear ? GraphicsFormat.R8G8B8A8_UNorm : GraphicsFormat.R8G8B8A8_SRGB, MipChain = mips,
            Filter = mips ? FilterMode.Trilinear : FilterMode.Bilinear, WrapU = wrap, WrapV = wrap, Pixels = pixels,
        };
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    // Value noise on a grid that wraps every `cells`, so the layer tiles without seams.
    private static float Tile(float u, float v, int cells, int seed)
    {
        var x = u * cells;
        var z = v * cells;
        var x0 = (int)MathF.Floor(x);
        var z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float H(int i, int k) => WorldRandom.Hash(((i % cells) + cells) % cells, ((k % cells) + cells) % cells, seed);
        var a = H(x0, z0);
        var b = H(x0 + 1, z0);
        var c = H(x0, z0 + 1);
        var d = H(x0 + 1, z0 + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }
}
