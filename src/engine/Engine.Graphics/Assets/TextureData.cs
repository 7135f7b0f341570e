/*
 * Turns encoded images into texel data, stores and reads that data as a bundle entry, and creates
 * device textures from it. Images enter through FromImage or FromImages, which share DecodeImage;
 * stored entries enter through FromBytes, which reads the layout ToBytes writes, and Validate
 * guards both directions. Data read without copying has empty Pixels, so its texels must travel
 * beside it as a span to the creating overloads that take one. Only the creating methods need a
 * graphics device.
 */
using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Graphics;

/// <summary>
/// A texture as bundles store it, on the CPU: size, slices, format, sampling and the texels of mip 0 (rows bottom
/// first, slice after slice); mips are built on the device. <see cref="ToBytes"/> and <see cref="FromBytes"/> are
/// the entry format of texture and texture-array entries.
/// </summary>
public sealed class TextureData
{
    /// <summary>
    /// Stored in byte 0. FromBytes refuses any other value, so a change of layout needs a new
    /// number.
    /// </summary>
    private const byte FormatVersion = 1;
    /// <summary>
    /// Six single bytes, one 16-bit field and five 32-bit fields: 6 + 2 + 20 = 28. The texels start
    /// at this offset.
    /// </summary>
    private const int HeaderSize = 28;

    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>1 for a 2D texture; the slice count of an array.</summary>
    public int Slices { get; init; } = 1;

    public bool IsArray { get; init; }

    public GraphicsFormat Format { get; init; } = GraphicsFormat.R8G8B8A8_SRGB;

    public bool MipChain { get; init; } = true;

    public FilterMode Filter { get; init; } = FilterMode.Bilinear;

    public WrapMode WrapU { get; init; } = WrapMode.Repeat;

    public WrapMode WrapV { get; init; } = WrapMode.Repeat;

    public int AnisoLevel { get; init; } = 1;

    /// <summary>
    /// Stays empty when FromBytes ran without copying; ToBytes and the creating overloads without a
    /// span need it filled.
    /// </summary>
    public byte[] Pixels { get; init; } = [];

    /// <summary>
    /// Bytes of one slice at mip 0: 4x2 texels of 4 bytes take 32.
    /// </summary>
    public int SliceBytes => Width * Height * GraphicsFormats.BytesPerPixel(Format);

    /// <summary>Decodes a PNG, JPEG, BMP or TGA image to RGBA8 (sRGB unless <paramref name="linear"/>), flipped so row 0 is the bottom.</summary>
    public static TextureData FromImage(byte[] image, bool linear = false, bool mipChain = true)
    {
        ArgumentNullException.ThrowIfNull(image);
        var decoded = DecodeImage(image);
        // Without mips there are no levels to blend between, so the filter drops from trilinear to
        // bilinear.
        return new TextureData
        {
            Width = decoded.Width,
            Height = decoded.Height,
            Format = linear ? GraphicsFormat.R8G8B8A8_UNorm : GraphicsFormat.R8G8B8A8_SRGB,
            MipChain = mipChain,
            Filter = mipChain ? FilterMode.Trilinear : FilterMode.Bilinear,
            Pixels = decoded.Pixels,
        };
    }

    /// <summary>Images of one size as the slices of an array.</summary>
    public static TextureData FromImages(IReadOnlyList<byte[]> images, bool linear = false, bool mipChain = true)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count == 0)
            throw new ArgumentException("A texture array needs at least one image.", nameof(images));
        // The list keeps each image decoded once, though the slices are walked several times
        // below.
        var slices = images.Select(DecodeImage).ToList();
        var (w, h) = (slices[0].Width, slices[0].Height);
        for (var i = 1; i < slices.Count; i++)
        {
            if (slices[i].Width != w || slices[i].Height != h)
                throw new FormatException($"slice {i} is {slices[i].Width}x{slices[i].Height}, slice 0 is {w}x{h}; the slices of an array share one size");
        }
        // Slices lie end to end in input order, so slice i starts at i * SliceBytes, which
        // CreateTextureArray relies on.
        var pixels = new byte[slices.Sum(s => s.Pixels.Length)];
        var at = 0;
        foreach (var s in slices)
        {
            s.Pixels.CopyTo(pixels, at);
            at += s.Pixels.Length;
        }
        return new TextureData
        {
            Width = w,
            Height = h,
            Slices = slices.Count,
            IsArray = true,
            Format = linear ? GraphicsFormat.R8G8B8A8_UNorm : GraphicsFormat.R8G8B8A8_SRGB,
            MipChain = mipChain,
            Filter = mipChain ? FilterMode.Trilinear : FilterMode.Bilinear,
            Pixels = pixels,
        };
    }

    /// <summary>
    /// Asks for four channels whatever the image holds, so texels are 4 bytes wide, and turns the
    /// decoder's listed exceptions into one FormatException for callers.
    /// </summary>
    private static (int Width, int Height, byte[] Pixels) DecodeImage(byte[] data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new FormatException($"the image can't be decoded: {e.Message}", e);
        }
        var row = image.Width * 4;
        // A second buffer keeps source rows intact while they are reordered: with a height of 3,
        // row 0 goes to 2, row 1 stays and row 2 goes to 0.
        var flipped = new byte[image.Data.Length];
        // Images store the top row first; GL's row 0 is the bottom one.
        for (var y = 0; y < image.Height; y++)
            Buffer.BlockCopy(image.Data, y * row, flipped, (image.Height - 1 - y) * row, row);
        return (image.Width, image.Height, flipped);
    }

    public byte[] ToBytes()
    {
        // Checked before anything is written, so a size that disagrees with the texels throws here
        // and not when the entry is loaded.
        Validate(Pixels.Length);
        var bytes = new byte[HeaderSize + Pixels.Length];
        var s = bytes.AsSpan();
        s[0] = FormatVersion;
        s[1] = IsArray ? (byte)1 : (byte)0;
        s[2] = MipChain ? (byte)1 : (byte)0;
        s[3] = (byte)Filter;
        s[4] = (byte)WrapU;
        s[5] = (byte)WrapV;
        // Clamped to 1..16 on writing only; the property itself keeps what it was given.
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)Math.Clamp(AnisoLevel, 1, 16));
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], (int)Format);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], Height);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], Slices);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Pixels.Length);
        Pixels.CopyTo(s[HeaderSize..]);
        return bytes;
    }

    /// <summary>Reads the entry format; <see cref="InvalidDataException"/> when the bytes don't describe a texture.</summary>
    public static TextureData FromBytes(byte[] data)
    {
        // A null array would convert to an empty span and be reported as a short header, so it is
        // caught here.
        ArgumentNullException.ThrowIfNull(data);
        return FromBytes(data, copyPixels: true, out _);
    }

    /// <summary>
    /// Reads the entry format: the header, and the texels where they lie in <paramref name="data"/>; with
    /// <paramref name="copyPixels"/> the result holds its own copy of them, otherwise none (see
    /// <see cref="CreateTexture2D(ReadOnlySpan{byte}, string, GraphicsDevice?)"/>).
    /// </summary>
    internal static TextureData FromBytes(ReadOnlySpan<byte> data, bool copyPixels, out ReadOnlySpan<byte> pixels)
    {
        // Must come first: the fixed offsets read below reach up to byte 27.
        if (data.Length < HeaderSize)
            throw new InvalidDataException($"texture data of {data.Length} bytes is shorter than its header");
        var s = data;
        if (s[0] != FormatVersion)
            throw new InvalidDataException($"texture data has format version {s[0]}; this engine reads version {FormatVersion}");
        var format = (GraphicsFormat)BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        // An unknown format can't fall back to a default as the filter does, because the texel
        // size depends on it.
        if (!Enum.IsDefined(format) || format == GraphicsFormat.None || GraphicsFormats.IsDepth(format))
            throw new InvalidDataException($"texture data has the unusable format {(int)format}");
        var pixelCount = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        // The count must match exactly, so both truncated entries and trailing bytes are refused:
        // a count of 32 needs 60 bytes in all.
        if (pixelCount != data.Length - HeaderSize)
            throw new InvalidDataException($"texture data says {pixelCount} texel bytes but holds {data.Length - HeaderSize}");
        // Unknown filter and wrap values fall back to the property defaults, since they change
        // only sampling and not how the texels are laid out.
        var texture = new TextureData
        {
            IsArray = s[1] != 0,
            MipChain = s[2] != 0,
            Filter = Enum.IsDefined((FilterMode)s[3]) ? (FilterMode)s[3] : FilterMode.Bilinear,
            WrapU = Enum.IsDefined((WrapMode)s[4]) ? (WrapMode)s[4] : WrapMode.Repeat,
            WrapV = Enum.IsDefined((WrapMode)s[5]) ? (WrapMode)s[5] : WrapMode.Repeat,
            AnisoLevel = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]),
            Format = format,
            Width = BinaryPrimitives.ReadInt32LittleEndian(s[12..]),
            Height = BinaryPrimitives.ReadInt32LittleEndian(s[16..]),
            Slices = BinaryPrimitives.ReadInt32LittleEndian(s[20..]),
            Pixels = copyPixels ? s[HeaderSize..].ToArray() : [],
        };
        // A view into the caller's bytes, valid only as long as they are. Set before validation,
        // which needs its length.
        pixels = s[HeaderSize..];
        try
        {
            // Validate reports bad arguments; here the fault lies in the entry's bytes, so the
            // exception is rethrown as InvalidDataException.
            texture.Validate(pixels.Length);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"texture data is inconsistent: {e.Message}", e);
        }
        return texture;
    }

    /// <summary>
    /// Takes the byte count as an argument because Pixels may be empty while the texels lie
    /// elsewhere. For example, 4x2 with 3 slices at 4 bytes per texel needs 96.
    /// </summary>
    private void Validate(long pixelBytes)
    {
        if (Width <= 0 || Height <= 0 || Slices <= 0 || Width > 65536 || Height > 65536 || (!IsArray && Slices != 1))
            throw new ArgumentException($"a texture of {Width}x{Height} with {Slices} slices is not possible");
        if ((long)SliceBytes * Slices != pixelBytes)
            throw new ArgumentException($"{Width}x{Height}x{Slices} {Format} takes {(long)SliceBytes * Slices} bytes, not {pixelBytes}");
    }

    /// <summary>
    /// Only two wrap modes are stored, so WrapU is passed again as the third. FromBytes keeps the
    /// anisotropy as read, so a 0 is raised to 1 here.
    /// </summary>
    private SamplerState Sampler => new(Filter, WrapU, WrapV, WrapU, Math.Max(1, AnisoLevel));

    /// <summary>Uploads a 2D texture to the device (the current one when none is given).</summary>
    public Texture2D CreateTexture2D(string name = "", GraphicsDevice? device = null) => CreateTexture2D(Pixels, name, device);

    /// <summary>As <see cref="CreateTexture2D(string, GraphicsDevice?)"/> with the texels given apart from the data.</summary>
    internal Texture2D CreateTexture2D(ReadOnlySpan<byte> pixels, string name = "", GraphicsDevice? device = null)
    {
        if (IsArray)
            throw new InvalidOperationException("This data is a texture array; create a Texture2DArray from it.");
        var tex = new Texture2D(Width, Height, Format, MipChain, RequireDevice(device)) { Name = name };
        // Texels go in before Apply, as the mips are built from mip 0.
        tex.SetPixelData<byte>(pixels);
        tex.Apply(MipChain);
        tex.Sampler = Sampler;
        return tex;
    }

    public Texture2DArray CreateTextureArray(string name = "", GraphicsDevice? device = null) => CreateTextureArray(Pixels, name, device);

    internal Texture2DArray CreateTextureArray(ReadOnlySpan<byte> pixels, string name = "", GraphicsDevice? device = null)
    {
        var tex = new Texture2DArray(Width, Height, Slices, Format, MipChain, RequireDevice(device)) { Name = name };
        // Each slice is cut from the span by its size: with 32-byte slices, slice 2 covers bytes
        // 64 to 95.
        var size = SliceBytes;
        for (var i = 0; i < Slices; i++)
            tex.SetPixelData<byte>(pixels.Slice(i * size, size), i);
        tex.Apply(MipChain);
        tex.Sampler = Sampler;
        return tex;
    }

    /// <summary>
    /// A device passed in wins over the current one; with neither, creation throws.
    /// </summary>
    private static GraphicsDevice RequireDevice(GraphicsDevice? device) =>
        device ?? GraphicsDevice.Current ?? throw new InvalidOperationException("textures need a graphics device, and none has been created");
}
