namespace Engine.Graphics;

/// <summary>A texture of one render-graph recording; <see cref="Null"/> stands for none.</summary>
public readonly record struct TextureHandle(int Index)
{
    public static TextureHandle Null => new(-1);

    public bool IsValid => Index >= 0;
}
