/*
 * Keeps a stack of equal-sized 2D images in one GL object with a shared format and mip chain. The
 * constructor checks the device limits, sets the shape and allocates all slices and mips together.
 * Each pixel method checks its slice, then hands a one-slice transfer to the base class, which
 * checks the mip and data size.
 */
namespace Engine.Graphics;

/// <summary>Slices of equal-sized 2D images, sampled with sampler2DArray.</summary>
public sealed class Texture2DArray : Texture
{
    public Texture2DArray(int width, int height, int slices, GraphicsFormat format = GraphicsFormat.R8G8B8A8_SRGB, bool mipChain = true, GraphicsDevice? device = null)
        : base(device)
    {
        CheckSize(width, height, slices, Device.Caps.MaxTextureSize);
        // CheckSize leaves depth without an upper limit, so the slice count is tested here.
        if (slices > Device.Caps.MaxTextureArraySlices)
            throw new ArgumentOutOfRangeException(nameof(slices), $"The device allows at most {Device.Caps.MaxTextureArraySlices} slices.");
        if (GraphicsFormats.IsDepth(format))
            throw new ArgumentException("Depth arrays are render textures.", nameof(format));
        Width = width;
        Height = height;
        Depth = slices;
        Format = format;
        Dimension = TextureDimension.Tex2DArray;
        Target = Silk.NET.OpenGL.GLEnum.Texture2DArray;
        // Slices don't count because they never shrink: 64x64 with 200 slices has 7 mips.
        MipCount = mipChain ? FullMipCount(width, height) : 1;
        Handle = CreateStorage(Target, MipCount, format, width, height, slices);
    }

    public int Slices => Depth;

    public void SetPixelData<T>(ReadOnlySpan<T> data, int slice, int mip = 0) where T : unmanaged
    {
        CheckSlice(slice);
        Upload(data, mip, slice, 1);
    }

    public void SetPixels(ReadOnlySpan<Color> colors, int slice, int mip = 0)
    {
        CheckSlice(slice);
        UploadColors(colors, mip, slice);
    }

    public void GetPixelData<T>(Span<T> data, int slice, int mip = 0) where T : unmanaged
    {
        CheckSlice(slice);
        Download(data, mip, slice, 1);
    }

    public Color[] GetPixels(int slice, int mip = 0)
    {
        CheckSlice(slice);
        return DownloadColors(mip, slice);
    }

    /// <summary>
    /// Rebuilds the mips of the whole array, so one call after the last slice is written is enough.
    /// </summary>
    public void Apply(bool updateMipmaps = true)
    {
        if (updateMipmaps)
            GenerateMips();
    }

    /// <summary>
    /// Needed before each transfer because the base class passes the slice to GL unchecked.
    /// Negative values fail too, as they wrap to huge unsigned numbers.
    /// </summary>
    private void CheckSlice(int slice)
    {
        if ((uint)slice >= (uint)Depth)
            throw new ArgumentOutOfRangeException(nameof(slice), $"'{Name}' has slices 0 to {Depth - 1}.");
    }
}
