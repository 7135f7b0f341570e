using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>What a renderer hands to the next camera of its stack; an invalid handle means nothing.</summary>
public readonly record struct ScriptableRendererOutput(TextureHandle colorBuffer, TextureHandle depthBuffer)
{
    public static ScriptableRendererOutput None => new(TextureHandle.Null, TextureHandle.Null);
}
