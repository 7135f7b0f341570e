namespace Engine.Graphics;

/// <summary>
/// The shape of a render texture. A colour format of None makes a depth-only target (a shadow map when
/// <see cref="ShadowSampling"/> is set). With more than one sample and no <see cref="BindMS"/>, sampling the target
/// reads a resolved copy, made when needed.
/// </summary>
public record struct RenderTextureDescriptor(int Width, int Height, GraphicsFormat ColorFormat = GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat DepthStencilFormat = GraphicsFormat.None)
{
    public int MsaaSamples { get; init; } = 1;

    public TextureDimension Dimension { get; init; } = TextureDimension.Tex2D;

    /// <summary>Slices of a 2D array, depth of a 3D target.</summary>
    public int VolumeDepth { get; init; } = 1;

    public bool UseMipMap { get; init; }

    /// <summary>With <see cref="UseMipMap"/>: rebuild the mips when the target is sampled after being drawn into.</summary>
    public bool AutoGenerateMips { get; init; } = true;

    /// <summary>Allows binding as an image for compute writes.</summary>
    public bool EnableRandomWrite { get; init; }

    /// <summary>Sample the multisampled texture itself (sampler2DMS) instead of a resolved copy.</summary>
    public bool BindMS { get; init; }

    /// <summary>Depth comparison sampling (sampler2DShadow, sampler2DArrayShadow).</summary>
    public bool ShadowSampling { get; init; }

    public string? Name { get; init; }
}
