namespace Engine.Graphics;

/// <summary>One attachment of a render-target set, with what it holds at the start and whether it is kept.</summary>
public readonly record struct RenderTargetBinding(
    RenderTargetIdentifier Target,
    RenderBufferLoadAction Load = RenderBufferLoadAction.Load,
    RenderBufferStoreAction Store = RenderBufferStoreAction.Store,
    Color ClearColor = default)
{
    public static RenderTargetBinding None => new(RenderTargetIdentifier.None);
}
