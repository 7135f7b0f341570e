namespace Engine.Graphics;

/// <summary>
/// The shape of a render-graph texture. With <see cref="DepthBits"/> 16 or 24 it is a depth target (a shadow map
/// with <see cref="IsShadowMap"/>); else a colour target of <see cref="ColorFormat"/>.
/// </summary>
public record struct TextureDescription(int Width, int Height)
{
    public int Slices { get; set; } = 1;

    public TextureDimension Dimension { get; set; } = TextureDimension.Tex2D;

    public int DepthBits { get; set; }

    public GraphicsFormat ColorFormat { get; set; } = GraphicsFormat.R8G8B8A8_UNorm;

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    public bool EnableRandomWrite { get; set; }

    public bool UseMipMap { get; set; }

    public bool AutoGenerateMips { get; set; } = true;

    public bool IsShadowMap { get; set; }

    public int MsaaSamples { get; set; } = 1;

    public bool BindTextureMS { get; set; }

    /// <summary>Cleared to <see cref="ClearColor"/> (or depth 1) when first used in a frame.</summary>
    public bool ClearBuffer { get; set; }

    public Color ClearColor { get; set; }

    public string? Name { get; set; }

    /// <summary>A hint for tile memory on mobile GPUs; nothing on the desktop.</summary>
    public int FastMemoryFlags { get; set; }

    internal readonly RenderTextureDescriptor ToDescriptor()
    {
        var depth = DepthBits switch
        {
            0 => GraphicsFormat.None,
            <= 16 => GraphicsFormat.D16_UNorm,
            <= 24 => GraphicsFormat.D24_UNorm_S8_UInt,
            _ => GraphicsFormat.D32_SFloat,
        };
        return new RenderTextureDescriptor(Math.Max(1, Width), Math.Max(1, Height), depth == GraphicsFormat.None ? ColorFormat : GraphicsFormat.None, depth)
        {
            Dimension = Dimension,
            VolumeDepth = Math.Max(1, Slices),
            MsaaSamples = Math.Max(1, MsaaSamples),
            BindMS = BindTextureMS,
            UseMipMap = UseMipMap,
            AutoGenerateMips = AutoGenerateMips,
            EnableRandomWrite = EnableRandomWrite,
            ShadowSampling = IsShadowMap,
        };
    }
}
