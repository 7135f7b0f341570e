using StbImageSharp;

namespace Engine.Graphics;

/// <summary>A 2D texture with an optional mip chain. Texel row 0 is the bottom row (GL convention).</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, GraphicsFormat format = GraphicsFormat.R8G8B8A8_SRGB, bool mipChain = true, GraphicsDevice? device = null)
        : base(device)
    {
        CheckSize(width, height, 1, Device.Caps.MaxTextureSize);
        if (GraphicsFormats.IsDepth(format))
            throw new ArgumentException("Depth textures are render textures.", nameof(format));
        Width = width;
        Height = height;
        Format = format;
        Dimension = TextureDimension.Tex2D;
        Target = Silk.NET.OpenGL.GLEnum.Texture2D;
        MipCount = mipChain ? FullMipCount(width, height) : 1;
        Handle = CreateStorage(Target, MipCount, format, width, height, 1);
        Sampler = mipChain ? SamplerState.LinearRepeat with { Filter = FilterMode.Trilinear } : SamplerState.LinearRepeat;
    }

    /// <summary>Writes one mip from raw texels (rows bottom first, tightly packed).</summary>
    public void SetPixelData<T>(ReadOnlySpan<T> data, int mip = 0) where T : unmanaged => Upload(data, mip, 0, 1);

    public void SetPixelData<T>(T[] data, int mip = 0) where T : unmanaged => Upload<T>(data, mip, 0, 1);

    /// <summary>Writes one mip from colours; for 8-bit formats the values are stored as given (no sRGB encode).</summary>
    public void SetPixels(ReadOnlySpan<Color> colors, int mip = 0) => UploadColors(colors, mip, 0);

    public void GetPixelData<T>(Span<T> data, int mip = 0) where T : unmanaged => Download(data, mip, 0, 1);

    public Color[] GetPixels(int mip = 0) => DownloadColors(mip, 0);

    /// <summary>Rebuilds the mips from mip 0 after writes.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        if (updateMipmaps)
            GenerateMips();
    }

    /// <summary>
    /// Decodes a PNG, JPEG, BMP or TGA image into a new texture (sRGB unless <paramref name="linear"/>). Bad data
    /// logs an error and gives none.
    /// </summary>
    public static Texture2D? LoadImage(byte[] data, bool linear = false, bool mipChain = true, GraphicsDevice? device = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            EngineLog.LogError($"Image '{name}' could not be decoded: {e.Message}");
            return null;
        }
        var w = image.Width;
        var h = image.Height;
        var flipped = new byte[image.Data.Length];
        var row = w * 4;
        // Images store the top row first; GL's row 0 is the bottom one.
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(image.Data, y * row, flipped, (h - 1 - y) * row, row);
        var tex = new Texture2D(w, h, linear ? GraphicsFormat.R8G8B8A8_UNorm : GraphicsFormat.R8G8B8A8_SRGB, mipChain, device) { Name = name };
        tex.SetPixelData<byte>(flipped);
        tex.Apply();
        return tex;
    }
}
