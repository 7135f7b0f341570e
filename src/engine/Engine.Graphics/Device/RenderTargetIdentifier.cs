namespace Engine.Graphics;

/// <summary>
/// One attachment to draw into: a render texture at a mip level and slice (array layer, cube face or 3D depth
/// slice; -1 for all slices), the screen, or a named temporary target of a command list (resolved when it runs).
/// </summary>
public readonly record struct RenderTargetIdentifier(RenderTexture? Texture, int MipLevel = 0, int Slice = -1, int NameId = 0)
{
    public static RenderTargetIdentifier Screen => default;

    public static RenderTargetIdentifier None => new(null, 0, -2);

    /// <summary>The temporary target a command list got under this property id.</summary>
    public static RenderTargetIdentifier Temporary(int nameId, int mipLevel = 0, int slice = -1) => new(null, mipLevel, slice, nameId);

    public bool IsScreen => Texture is null && Slice != -2 && NameId == 0;

    public bool IsNone => Texture is null && Slice == -2;

    public bool IsTemporary => Texture is null && NameId != 0;

    public static implicit operator RenderTargetIdentifier(RenderTexture? texture) => new(texture);
}
