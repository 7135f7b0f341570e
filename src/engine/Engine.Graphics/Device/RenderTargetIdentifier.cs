namespace Engine.Graphics;

/// <summary>
/// One attachment to draw into: a render texture at a mip level and slice (array layer, cube face or 3D depth
/// slice; -1 for all slices), or the screen.
/// </summary>
public readonly record struct RenderTargetIdentifier(RenderTexture? Texture, int MipLevel = 0, int Slice = -1)
{
    public static RenderTargetIdentifier Screen => default;

    public static RenderTargetIdentifier None => new(null, 0, -2);

    public bool IsScreen => Texture is null && Slice != -2;

    public bool IsNone => Texture is null && Slice == -2;

    public static implicit operator RenderTargetIdentifier(RenderTexture? texture) => new(texture);
}
