namespace Engine.Graphics;

/// <summary>A renderer list a render-graph pass draws; <see cref="Null"/> stands for none.</summary>
public readonly record struct RendererListHandle(RendererList List)
{
    public static RendererListHandle Null => new(RendererList.Null);

    public bool IsValid => List.IsValid;

    public static implicit operator RendererList(RendererListHandle handle) => handle.List;
}
