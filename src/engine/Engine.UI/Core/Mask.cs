namespace Engine.UI;

/// <summary>A rectangular mask that can also hide the graphic of its own object (the scroll view's viewport).</summary>
public sealed class Mask : RectMask2D
{
    [SerializeField]
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            CanvasTracker.MarkDirty(Transform);
        }
    }
}
