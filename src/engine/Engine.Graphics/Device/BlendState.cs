/*
 * Describes the blending of one pass as a value, with ready presets whose equations are both Add.
 */
namespace Engine.Graphics;

/// <summary>Blending of one pass; disabled means the source replaces the destination.</summary>
public readonly record struct BlendState(
    bool Enabled,
    BlendFactor SourceColor,
    BlendFactor DestinationColor,
    BlendFactor SourceAlpha,
    BlendFactor DestinationAlpha,
    BlendOp ColorOp = BlendOp.Add,
    BlendOp AlphaOp = BlendOp.Add)
{
    public static BlendState Opaque => new(false, BlendFactor.One, BlendFactor.Zero, BlendFactor.One, BlendFactor.Zero);

    /// <summary>
    /// Alpha uses One, not SrcAlpha, so coverage adds up: 0.25 over 0.5 stores 0.25 + 0.5 * 0.75 =
    /// 0.625.
    /// </summary>
    public static BlendState AlphaBlend =>
        new(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, BlendFactor.One, BlendFactor.OneMinusSrcAlpha);

    /// <summary>
    /// The source colour was multiplied by its alpha beforehand, hence One.
    /// </summary>
    public static BlendState PremultipliedAlpha =>
        new(true, BlendFactor.One, BlendFactor.OneMinusSrcAlpha, BlendFactor.One, BlendFactor.OneMinusSrcAlpha);

    public static BlendState Additive => new(true, BlendFactor.One, BlendFactor.One, BlendFactor.One, BlendFactor.One);
}
