/*
 * Holds per-object size overrides that LayoutSystem.GetInput reads after it has sizes from a
 * layout group or from Text and Image components. A value of zero or more replaces that result, so
 * a preferred width of 0 is a real override while -1 is skipped. The property setters go through
 * one helper that marks the canvas dirty.
 */
namespace Engine.UI;

/// <summary>Overrides the sizes layout reads from an object; -1 leaves a value to the other components.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SerializeField]
    private bool _ignoreLayout;
    [SerializeField]
    private float _minWidth = -1;
    [SerializeField]
    private float _minHeight = -1;
    [SerializeField]
    private float _preferredWidth = -1;
    [SerializeField]
    private float _preferredHeight = -1;
    [SerializeField]
    private float _flexibleWidth = -1;
    [SerializeField]
    private float _flexibleHeight = -1;

    /// <summary>Layout groups leave this object alone.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority => 1;

    /// <summary>
    /// LayoutSystem.Run does nothing while its controller count is zero, so this +1 must stay
    /// paired with the -1 in OnDisable.
    /// </summary>
    protected override void OnEnable() => LayoutSystem.ControllerChanged(this, +1);

    protected override void OnDisable() => LayoutSystem.ControllerChanged(this, -1);

    /// <summary>
    /// Marks the canvas dirty even when the value is unchanged.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        field = value;
        CanvasTracker.MarkDirty(Transform);
    }
}
