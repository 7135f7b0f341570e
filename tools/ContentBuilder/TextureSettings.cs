using Engine.Graphics;

namespace ContentBuilder;

/// <summary>How an image becomes a texture; also the fields of a ".texarray.json" file besides its "slices".</summary>
public sealed class TextureSettings
{
    /// <summary>Stores the texels as linear data (masks, normal maps) instead of sRGB colour.</summary>
    public bool Linear { get; set; }

    public bool Mipmaps { get; set; } = true;

    /// <summary>Trilinear with mipmaps and bilinear without, when not set.</summary>
    public FilterMode? Filter { get; set; }

    public WrapMode Wrap { get; set; } = WrapMode.Repeat;

    public WrapMode? WrapU { get; set; }

    public WrapMode? WrapV { get; set; }

    public int Aniso { get; set; } = 1;

    /// <summary>Slice images of a texture array, relative to its file.</summary>
    public List<string>? Slices { get; set; }

    internal TextureData Apply(TextureData data) => new()
    {
        Width = data.Width,
        Height = data.Height,
        Slices = data.Slices,
        IsArray = data.IsArray,
        Format = data.Format,
        MipChain = data.MipChain,
        Pixels = data.Pixels,
        Filter = Filter ?? (Mipmaps ? FilterMode.Trilinear : FilterMode.Bilinear),
        WrapU = WrapU ?? Wrap,
        WrapV = WrapV ?? Wrap,
        AnisoLevel = Math.Clamp(Aniso, 1, 16),
    };
}
