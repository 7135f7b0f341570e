/*
 * Maps each GraphicsFormat to its GL storage format, transfer format and size through one table,
 * built once when the class is initialised. Lookups index the table by the enum's numeric value,
 * so the enum and the rows in Build have to change together. IsDepth and BytesPerPixel read their
 * answers from the row that Get returns.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>The format table and the formats pipelines pick by default.</summary>
public static class GraphicsFormats
{
    private static readonly FormatInfo[] s_table = Build();

    /// <summary>Colour targets of the low-dynamic-range path, stored sRGB-encoded (shading is linear).</summary>
    public static GraphicsFormat DefaultLdr => GraphicsFormat.R8G8B8A8_SRGB;

    /// <summary>
    /// Packs three unsigned floats into 4 bytes, half the size of R16G16B16A16_SFloat, at the price
    /// of no alpha and no negative values.
    /// </summary>
    public static GraphicsFormat DefaultHdr => GraphicsFormat.B10G11R11_UFloatPack32;

    public static GraphicsFormat DefaultDepth => GraphicsFormat.D24_UNorm_S8_UInt;

    /// <summary>
    /// Depth only: a pass that needs stencil has to choose another format.
    /// </summary>
    public static GraphicsFormat DefaultShadow => GraphicsFormat.D32_SFloat;

    public static FormatInfo Get(GraphicsFormat format)
    {
        var i = (int)format;
        // Valid indexes run from 1 (R8_UNorm) to 22 (D32_SFloat_S8_UInt). None is 0 and its slot
        // stays empty, so it is rejected here together with undefined enum values.
        if (i <= 0 || i >= s_table.Length)
            throw new ArgumentOutOfRangeException(nameof(format), $"'{format}' is not a texel format.");
        return s_table[i];
    }

    /// <summary>
    /// None is answered with false instead of reaching Get, which would throw; this lets callers
    /// test an optional format directly.
    /// </summary>
    public static bool IsDepth(GraphicsFormat format) => format != GraphicsFormat.None && Get(format).IsDepth;

    public static int BytesPerPixel(GraphicsFormat format) => Get(format).BytesPerPixel;

    /// <summary>The linear twin of an sRGB format, or the format itself.</summary>
    public static GraphicsFormat WithoutSrgb(GraphicsFormat format) => format switch
    {
        GraphicsFormat.R8G8B8A8_SRGB => GraphicsFormat.R8G8B8A8_UNorm,
        GraphicsFormat.R8G8B8_SRGB => GraphicsFormat.R8G8B8_UNorm,
        _ => format,
    };

    private static FormatInfo[] Build()
    {
        // The length comes from the last enum member, so a format appended after it must replace
        // it here or Add would index past the end. A format without a row would pass the range
        // check in Get and come back as a default entry with 0 bytes per pixel.
        var t = new FormatInfo[(int)GraphicsFormat.D32_SFloat_S8_UInt + 1];
        void Add(FormatInfo f) => t[(int)f.Format] = f;
        Add(new(GraphicsFormat.R8_UNorm, GLEnum.R8, GLEnum.Red, GLEnum.UnsignedByte, 1, 1));
        Add(new(GraphicsFormat.R8G8_UNorm, GLEnum.RG8, GLEnum.RG, GLEnum.UnsignedByte, 2, 2));
        Add(new(GraphicsFormat.R8G8B8_UNorm, GLEnum.Rgb8, GLEnum.Rgb, GLEnum.UnsignedByte, 3, 3));
        // An sRGB row differs from its linear twin only in the internal format and the flag; the
        // bytes transferred have the same layout.
        Add(new(GraphicsFormat.R8G8B8_SRGB, GLEnum.Srgb8, GLEnum.Rgb, GLEnum.UnsignedByte, 3, 3, IsSrgb: true));
        Add(new(GraphicsFormat.R8G8B8A8_UNorm, GLEnum.Rgba8, GLEnum.Rgba, GLEnum.UnsignedByte, 4, 4));
        Add(new(GraphicsFormat.R8G8B8A8_SRGB, GLEnum.Srgb8Alpha8, GLEnum.Rgba, GLEnum.UnsignedByte, 4, 4, IsSrgb: true));
        Add(new(GraphicsFormat.A2B10G10R10_UNormPack32, GLEnum.Rgb10A2, GLEnum.Rgba, GLEnum.UnsignedInt2101010Rev, 4, 4));
        // Packed types hold a whole texel in one 32-bit word: 11 + 11 + 10 bits make 4 bytes for 3
        // channels.
        Add(new(GraphicsFormat.B10G11R11_UFloatPack32, GLEnum.R11fG11fB10f, GLEnum.Rgb, GLEnum.UnsignedInt10f11f11fRev, 4, 3, IsFloat: true));
        Add(new(GraphicsFormat.R16_SFloat, GLEnum.R16f, GLEnum.Red, GLEnum.HalfFloat, 2, 1, IsFloat: true));
        Add(new(GraphicsFormat.R16G16_SFloat, GLEnum.RG16f, GLEnum.RG, GLEnum.HalfFloat, 4, 2, IsFloat: true));
        Add(new(GraphicsFormat.R16G16B16A16_SFloat, GLEnum.Rgba16f, GLEnum.Rgba, GLEnum.HalfFloat, 8, 4, IsFloat: true));
        Add(new(GraphicsFormat.R32_SFloat, GLEnum.R32f, GLEnum.Red, GLEnum.Float, 4, 1, IsFloat: true));
        Add(new(GraphicsFormat.R32G32_SFloat, GLEnum.RG32f, GLEnum.RG, GLEnum.Float, 8, 2, IsFloat: true));
        Add(new(GraphicsFormat.R32G32B32A32_SFloat, GLEnum.Rgba32f, GLEnum.Rgba, GLEnum.Float, 16, 4, IsFloat: true));
        // Integer textures need the Integer transfer formats; GL rejects plain Red or Rgba for
        // them.
        Add(new(GraphicsFormat.R32_UInt, GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, 4, 1, IsInteger: true));
        Add(new(GraphicsFormat.R32_SInt, GLEnum.R32i, GLEnum.RedInteger, GLEnum.Int, 4, 1, IsInteger: true));
        Add(new(GraphicsFormat.R16G16B16A16_UInt, GLEnum.Rgba16ui, GLEnum.RgbaInteger, GLEnum.UnsignedShort, 8, 4, IsInteger: true));
        Add(new(GraphicsFormat.R32G32B32A32_UInt, GLEnum.Rgba32ui, GLEnum.RgbaInteger, GLEnum.UnsignedInt, 16, 4, IsInteger: true));
        Add(new(GraphicsFormat.D16_UNorm, GLEnum.DepthComponent16, GLEnum.DepthComponent, GLEnum.UnsignedShort, 2, 1, IsDepth: true));
        Add(new(GraphicsFormat.D24_UNorm_S8_UInt, GLEnum.Depth24Stencil8, GLEnum.DepthStencil, GLEnum.UnsignedInt248, 4, 2, IsDepth: true, HasStencil: true));
        Add(new(GraphicsFormat.D32_SFloat, GLEnum.DepthComponent32f, GLEnum.DepthComponent, GLEnum.Float, 4, 1, IsDepth: true, IsFloat: true));
        // Each texel is a 4-byte float depth followed by a 4-byte word that carries the 8 stencil
        // bits, hence 8 bytes; the 2 channels are depth and stencil.
        Add(new(GraphicsFormat.D32_SFloat_S8_UInt, GLEnum.Depth32fStencil8, GLEnum.DepthStencil, GLEnum.Float32UnsignedInt248Rev, 8, 2, IsDepth: true, HasStencil: true, IsFloat: true));
        return t;
    }
}
