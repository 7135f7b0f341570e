namespace Engine.Graphics;

/// <summary>
/// How a texture is sampled. Each distinct state is one GL sampler object, shared. A compare function other than
/// Disabled makes a depth texture a shadow map (sampled with sampler2DShadow and friends).
/// </summary>
public readonly record struct SamplerState(
    FilterMode Filter = FilterMode.Bilinear,
    WrapMode WrapU = WrapMode.Repeat,
    WrapMode WrapV = WrapMode.Repeat,
    WrapMode WrapW = WrapMode.Repeat,
    int AnisoLevel = 1,
    CompareFunction Compare = CompareFunction.Disabled,
    float MipBias = 0f)
{
    public static SamplerState LinearRepeat => new(FilterMode.Bilinear);

    public static SamplerState LinearClamp => new(FilterMode.Bilinear, WrapMode.Clamp, WrapMode.Clamp, WrapMode.Clamp);

    public static SamplerState PointClamp => new(FilterMode.Point, WrapMode.Clamp, WrapMode.Clamp, WrapMode.Clamp);

    public static SamplerState PointRepeat => new(FilterMode.Point);

    public static SamplerState ShadowCompare =>
        new(FilterMode.Bilinear, WrapMode.Clamp, WrapMode.Clamp, WrapMode.Clamp, 1, CompareFunction.LessEqual);

    public SamplerState WithWrap(WrapMode wrap) => this with { WrapU = wrap, WrapV = wrap, WrapW = wrap };
}
