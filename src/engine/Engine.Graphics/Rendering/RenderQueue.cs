namespace Engine.Graphics;

/// <summary>Standard render queues: lower draws first. Opaque is up to <see cref="GeometryLast"/>.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
