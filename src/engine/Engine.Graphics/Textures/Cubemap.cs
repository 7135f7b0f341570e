/*
 * Allocates a cube texture in GL and moves texels in and out one face at a time. The constructor
 * fixes size, format and mip count; the setters and getters then pass the face's enum value as the
 * slice index to the base class transfers, and Apply rebuilds the mips from what was uploaded.
 */
namespace Engine.Graphics;

/// <summary>Six square faces, sampled with samplerCube by direction.</summary>
public sealed class Cubemap : Texture
{
    public Cubemap(int size, GraphicsFormat format = GraphicsFormat.R8G8B8A8_SRGB, bool mipChain = true, GraphicsDevice? device = null)
        : base(device)
    {
        CheckSize(size, size, 1, Device.Caps.MaxCubemapSize);
        if (GraphicsFormats.IsDepth(format))
            throw new ArgumentException("Depth cubes are render textures.", nameof(format));
        Width = size;
        Height = size;
        Depth = 6;
        Format = format;
        Dimension = TextureDimension.Cube;
        Target = Silk.NET.OpenGL.GLEnum.TextureCubeMap;
        MipCount = mipChain ? FullMipCount(size, size) : 1;
        // The last argument is 1 although Depth is 6, because a GL cube map target implies its six
        // faces.
        Handle = CreateStorage(Target, MipCount, format, size, size, 1);
        Sampler = SamplerState.LinearClamp;
    }

    public void SetPixelData<T>(ReadOnlySpan<T> data, CubemapFace face, int mip = 0) where T : unmanaged => Upload(data, mip, (int)face, 1);

    public void SetPixels(ReadOnlySpan<Color> colors, CubemapFace face, int mip = 0) => UploadColors(colors, mip, (int)face);

    public void GetPixelData<T>(Span<T> data, CubemapFace face, int mip = 0) where T : unmanaged => Download(data, mip, (int)face, 1);

    public Color[] GetPixels(CubemapFace face, int mip = 0) => DownloadColors(mip, (int)face);

    /// <summary>
    /// Passing false leaves the smaller mips as they are, which suits callers that fill each level
    /// themselves.
    /// </summary>
    public void Apply(bool updateMipmaps = true)
    {
        if (updateMipmaps)
            GenerateMips();
    }
}
