/*
 * Filters queue numbers by two bounds, with presets that split 0 to 5000 into opaque and
 * transparent.
 */
namespace Engine.Graphics;

/// <summary>An inclusive range of render queues.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static RenderQueueRange All => new(0, 5000);

    public static RenderQueueRange Opaque => new(0, RenderQueue.GeometryLast);

    /// <summary>
    /// Starts at 2501, so queue 2500 is opaque only.
    /// </summary>
    public static RenderQueueRange Transparent => new(RenderQueue.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
