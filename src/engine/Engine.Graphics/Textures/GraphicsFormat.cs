namespace Engine.Graphics;

/// <summary>Texel formats of textures and render targets. The GL internal format of each is in <see cref="GraphicsFormats"/>.</summary>
public enum GraphicsFormat
{
    None = 0,
    R8_UNorm,
    R8G8_UNorm,
    R8G8B8_UNorm,
    R8G8B8_SRGB,
    R8G8B8A8_UNorm,
    R8G8B8A8_SRGB,
    A2B10G10R10_UNormPack32,
    B10G11R11_UFloatPack32,
    R16_SFloat,
    R16G16_SFloat,
    R16G16B16A16_SFloat,
    R32_SFloat,
    R32G32_SFloat,
    R32G32B32A32_SFloat,
    R32_UInt,
    R32_SInt,
    R16G16B16A16_UInt,
    R32G32B32A32_UInt,
    D16_UNorm,
    D24_UNorm_S8_UInt,
    D32_SFloat,
    D32_SFloat_S8_UInt,
}
