/*
 * Allocates a volume of texels whose depth halves per mip along with its width and height.
 * Transfers move a whole level at a time, with MipSize giving the number of depth slices to the
 * base class.
 */
namespace Engine.Graphics;

/// <summary>A volume texture, sampled with sampler3D or written as an image3D by compute kernels.</summary>
public sealed class Texture3D : Texture
{
    public Texture3D(int width, int height, int depth, GraphicsFormat format = GraphicsFormat.R8G8B8A8_UNorm, bool mipChain = false, GraphicsDevice? device = null)
        : base(device)
    {
        CheckSize(width, height, depth, Device.Caps.Max3DTextureSize);
        if (depth > Device.Caps.Max3DTextureSize)
            throw new ArgumentOutOfRangeException(nameof(depth), $"The device allows 3D textures up to {Device.Caps.Max3DTextureSize}.");
        if (GraphicsFormats.IsDepth(format))
            throw new ArgumentException("A 3D texture cannot hold depth.", nameof(format));
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Dimension = TextureDimension.Tex3D;
        Target = Silk.NET.OpenGL.GLEnum.Texture3D;
        // Depth counts here: 16x16x64 needs 7 levels, not 5.
        MipCount = mipChain ? FullMipCount(width, height, depth) : 1;
        Handle = CreateStorage(Target, MipCount, format, width, height, depth);
        // Set after Format, which the setter reads.
        Sampler = SamplerState.LinearClamp;
    }

    /// <summary>Writes a whole mip level (all depth slices, front slice first).</summary>
    public void SetPixelData<T>(ReadOnlySpan<T> data, int mip = 0) where T : unmanaged => Upload(data, mip, 0, MipSize(mip).Depth);

    /// <summary>
    /// The span must fit the whole level: 16x16x8 at mip 1 is 8x8x4 texels. Download rejects a mip
    /// out of range.
    /// </summary>
    public void GetPixelData<T>(Span<T> data, int mip = 0) where T : unmanaged => Download(data, mip, 0, MipSize(mip).Depth);
}
