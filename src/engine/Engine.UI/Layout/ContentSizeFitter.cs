namespace Engine.UI;

/// <summary>Sizes its own rectangle to what its content wants (a text's preferred height, a group's children).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    [SerializeField]
    private FitMode _horizontalFit;
    [SerializeField]
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            CanvasTracker.MarkDirty(Transform);
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            CanvasTracker.MarkDirty(Transform);
        }
    }

    protected override void OnEnable() => LayoutSystem.ControllerChanged(this, +1);

    protected override void OnDisable() => LayoutSystem.ControllerChanged(this, -1);
}
