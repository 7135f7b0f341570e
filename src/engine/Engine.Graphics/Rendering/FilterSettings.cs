namespace Engine.Graphics;

/// <summary>Which objects a draw considers: by queue range, object layer and rendering layer.</summary>
public readonly record struct FilterSettings(RenderQueueRange QueueRange, int LayerMask = -1, uint RenderingLayerMask = uint.MaxValue)
{
    public static FilterSettings Opaque => new(RenderQueueRange.Opaque);

    public static FilterSettings Transparent => new(RenderQueueRange.Transparent);

    public static FilterSettings All => new(RenderQueueRange.All);
}
