/*
 * Computes the sizes of a row or column and places its children, one axis at a time, with axis 0
 * for width and 1 for height. CalculateInput reports minimum, preferred and flexible size;
 * SetChildren uses those totals to divide the actual size. Along the group's direction sizes add
 * up, while across it the largest child counts.
 */
namespace Engine.UI;

/// <summary>Children in a row or a column, with spacing, alignment and control of their sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Scratch list refilled by both CalculateInput and SetChildren, so it must not be being
    /// enumerated when either is called.
    /// </summary>
    private readonly List<RectTransform> _children = new();
    [SerializeField]
    private float _spacing;
    [SerializeField]
    private bool _controlWidth = true;
    [SerializeField]
    private bool _controlHeight = true;
    [SerializeField]
    private bool _expandWidth = true;
    [SerializeField]
    private bool _expandHeight = true;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }
    public bool ChildForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }
    public bool ChildForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

    private protected abstract bool IsVertical { get; }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        CanvasTracker.MarkDirty(Transform);
    }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;

    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    internal override (float Min, float Preferred, float Flexible) CalculateInput(int axis)
    {
        Children(_children);
        // True for height in a column and for width in a row.
        var along = (axis == 1) == IsVertical;
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float min = 0, pref = 0, flex = 0;
        foreach (var c in _children)
        {
            // A child whose size is not controlled counts with its current size as both minimum
            // and preferred.
            var (cMin, cPref, cFlex) = Controls(axis) ? LayoutSystem.GetInput(c, axis) : (c.Rect.Size.Get(axis), c.Rect.Size.Get(axis), 0f);
            if (Expands(axis))
                cFlex = MathF.Max(cFlex, 1f);
            if (along)
            {
                min += cMin;
                pref += cPref;
                flex += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin);
                pref = MathF.Max(pref, cPref);
                flex = MathF.Max(flex, cFlex);
            }
        }
        // Spacing lies only between children. Two children with minimum 20 and preferred 50,
        // spacing 10 and padding 10 in total give 60 and 120.
        if (along && _children.Count > 1)
        {
            min += _spacing * (_children.Count - 1);
            pref += _spacing * (_children.Count - 1);
        }
        return (min + pad, MathF.Max(min, pref) + pad, flex);
    }

    internal override void SetChildren(int axis)
    {
        Children(_children);
        if (_children.Count == 0 || Transform is not RectTransform self)
            return;
        var size = self.Rect.Size.Get(axis);
        var startPad = axis == 0 ? Padding.Left : Padding.Top;
        var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var alignment = AlignmentOnAxis(axis);
        var along = (axis == 1) == IsVertical;
        if (!along)
        {
            foreach (var c in _children)
            {
                var (cMin, cPref, cFlex) = LayoutSystem.GetInput(c, axis);
                // Across the direction, an uncontrolled child keeps its size, an expanding one
                // fills the inner size, and others stop at their preferred size. None that is
                // controlled goes below its minimum, even if it then overflows.
                var s = !Controls(axis) ? c.Rect.Size.Get(axis)
                    : cFlex > 0 || Expands(axis) ? MathF.Max(cMin, inner)
                    : Math.Clamp(inner, cMin, MathF.Max(cMin, cPref));
                LayoutSystem.SetChildAlongAxis(c, axis, startPad + (inner - s) * alignment, s);
            }
            return;
        }
        var (gMin, gPref, gFlex) = CalculateInput(axis);
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var surplus = size - gPref;
        // Shows how far the size lies between minimum and preferred. For totals of 60 and 120, a
        // size of 90 gives 0.5, so children of 20 to 50 become 35 each. Equal totals give 1, which
        // avoids dividing by zero.
        var minToPref = gPref - gMin > 0 ? Math.Clamp((size - gMin) / (gPref - gMin), 0f, 1f) : 1f;
        var pos = startPad;
        // Alignment matters only if the children do not grow to take the free space. When they are
        // too large, they start at the padding.
        if (gFlex <= 0 || !Controls(axis))
        {
            var used = Controls(axis) ? gPref - pad : SumCurrent(axis);
            if (inner - used > 0)
                pos += (inner - used) * alignment;
        }
        foreach (var c in _children)
        {
            float s;
            if (Controls(axis))
            {
                var (cMin, cPref, cFlex) = LayoutSystem.GetInput(c, axis);
                if (Expands(axis))
                    cFlex = MathF.Max(cFlex, 1f);
                // Surplus is split by flexible weight: 30 spare with weights 1 and 2 adds 10 and
                // 20.
                s = surplus >= 0 ? cPref + (gFlex > 0 ? surplus * cFlex / gFlex : 0f) : float.Lerp(cMin, cPref, minToPref);
            }
            else
                s = c.Rect.Size.Get(axis);
            LayoutSystem.SetChildAlongAxis(c, axis, pos, s);
            pos += s + _spacing;
        }
    }

    /// <summary>
    /// Relies on the caller having filled _children.
    /// </summary>
    private float SumCurrent(int axis)
    {
        var total = 0f;
        foreach (var c in _children)
            total += c.Rect.Size.Get(axis);
        return total + _spacing * Math.Max(0, _children.Count - 1);
    }
}
