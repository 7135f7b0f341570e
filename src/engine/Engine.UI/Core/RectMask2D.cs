namespace Engine.UI;

/// <summary>Clips the graphics below its object to its rectangle, and keeps pointer hits outside it from them.</summary>
public class RectMask2D : Behaviour
{
    protected override void OnEnable() => CanvasTracker.MarkDirty(Transform);

    protected override void OnDisable() => CanvasTracker.MarkDirty(Transform);
}
