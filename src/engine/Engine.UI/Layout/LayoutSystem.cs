namespace Engine.UI;

/// <summary>
/// Runs the layout of a canvas before it is drawn or hit: widths first (sizes bottom-up, then placement top-down),
/// then heights, so a wrapped text's height is measured at the width it was given.
/// </summary>
internal static class LayoutSystem
{
    private static int s_controllers;

    public static void ControllerChanged(Behaviour controller, int delta)
    {
        s_controllers = Math.Max(0, s_controllers + delta);
        CanvasTracker.MarkDirty(controller.Transform);
    }

    internal static void Reset() => s_controllers = 0;

    public static void Run(Transform root)
    {
        if (s_controllers == 0)
            return;
        Apply(root, 0);
        Apply(root, 1);
    }

    private static void Apply(Transform t, int axis)
    {
        if (!t.SceneObject.ActiveSelf)
            return;
        if (t is RectTransform rt)
        {
            var fitter = t.SceneObject.GetComponent<ContentSizeFitter>();
            if (fitter is not null && fitter.Enabled)
            {
                var mode = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
                if (mode != FitMode.Unconstrained)
                {
                    var (min, pref, _) = GetInput(rt, axis);
                    rt.SetSizeWithCurrentAnchors((RectAxis)axis, mode == FitMode.MinSize ? min : pref);
                }
            }
            var group = t.SceneObject.GetComponent<LayoutGroup>();
            if (group is not null && group.Enabled)
                group.SetChildren(axis);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            Apply(children[i], axis);
    }

    public static bool IsIgnored(RectTransform rt)
    {
        var e = rt.SceneObject.GetComponent<LayoutElement>();
        return e is not null && e.Enabled && e.IgnoreLayout;
    }

    /// <summary>Min, preferred and flexible size of an object along an axis (0 width, 1 height).</summary>
    public static (float Min, float Preferred, float Flexible) GetInput(RectTransform rt, int axis)
    {
        var obj = rt.SceneObject;
        float min = 0, pref = 0, flex = 0;
        var group = obj.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
            (min, pref, flex) = group.CalculateInput(axis);
        else
        {
            foreach (var c in obj.ComponentList)
            {
                switch (c)
                {
                    case Text text when text.Enabled:
                        pref = MathF.Max(pref, axis == 0 ? text.PreferredWidth : text.PreferredHeight);
                        break;
                    case Image image when image.Enabled && image.Type != ImageType.Sliced:
                        pref = MathF.Max(pref, image.PreferredSize.Get(axis));
                        break;
                }
            }
        }
        var e = obj.GetComponent<LayoutElement>();
        if (e is not null && e.Enabled)
        {
            var eMin = axis == 0 ? e.MinWidth : e.MinHeight;
            var ePref = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            var eFlex = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
            if (eMin >= 0)
                min = eMin;
            if (ePref >= 0)
                pref = ePref;
            if (eFlex >= 0)
                flex = eFlex;
        }
        return (min, MathF.Max(min, pref), flex);
    }

    /// <summary>Places a child from the parent's top (y) or left (x) edge with a size, anchoring it to that corner.</summary>
    public static void SetChildAlongAxis(RectTransform child, int axis, float inset, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, inset, size);
}
