namespace Engine.UI;

/// <summary>Places (and optionally sizes) the active children of its object, which layout then leaves to it.</summary>
public abstract class LayoutGroup : Behaviour
{
    [SerializeField]
    private RectOffset _padding;
    [SerializeField]
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            CanvasTracker.MarkDirty(Transform);
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            CanvasTracker.MarkDirty(Transform);
        }
    }

    protected override void OnEnable() => LayoutSystem.ControllerChanged(this, +1);

    protected override void OnDisable() => LayoutSystem.ControllerChanged(this, -1);

    /// <summary>Min, preferred and flexible size of the group along an axis, from its children.</summary>
    internal abstract (float Min, float Preferred, float Flexible) CalculateInput(int axis);

    /// <summary>Places the children along an axis inside the group's current rectangle.</summary>
    internal abstract void SetChildren(int axis);

    protected internal void Children(List<RectTransform> into)
    {
        into.Clear();
        foreach (var c in Transform.Children)
        {
            if (c is RectTransform rt && c.SceneObject.ActiveSelf && !LayoutSystem.IsIgnored(rt))
                into.Add(rt);
        }
    }

    /// <summary>0 for start, 0.5 for middle, 1 for end of the child alignment along an axis (y counts from the top).</summary>
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;
}
