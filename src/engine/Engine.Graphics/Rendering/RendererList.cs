namespace Engine.Graphics;

/// <summary>A handle to a renderer list made this frame by <see cref="RenderContext.CreateRendererList"/>.</summary>
public readonly record struct RendererList(int Index, int Frame)
{
    public static RendererList Null => new(-1, -1);

    public bool IsValid => Index >= 0;
}
