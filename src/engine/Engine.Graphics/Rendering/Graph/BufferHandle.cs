namespace Engine.Graphics;

/// <summary>A buffer of one render-graph recording; <see cref="Null"/> stands for none.</summary>
public readonly record struct BufferHandle(int Index)
{
    public static BufferHandle Null => new(-1);

    public bool IsValid => Index >= 0;
}
