using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>The depth buffer of a render texture that also has colour, for sampling; its owner frees it.</summary>
public sealed class RenderTextureDepth : Texture
{
    internal RenderTextureDepth(RenderTexture owner, uint handle, GLEnum target)
        : base(owner.Device)
    {
        Owner = owner;
        Handle = handle;
        Target = target;
        Width = owner.Width;
        Height = owner.Height;
        Depth = owner.Depth;
        Format = owner.DepthStencilFormat;
        Dimension = owner.Dimension;
        Name = owner.Name + " (depth)";
        Sampler = SamplerState.PointClamp;
    }

    public RenderTexture Owner { get; }

    internal override (uint Handle, GLEnum Target) PrepareForSampling() => Owner.PrepareDepthForSampling();

    internal void Detach() => Handle = 0;

    private protected override void Release() => Handle = 0;
}
