using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle: anchors (fractions of the parent's rectangle), a pivot (a fraction of its own),
/// the pivot's offset from the anchor point and a size difference to the anchored area. The anchored position is
/// kept when the parent's rectangle changes; writing the local position directly moves it instead.
/// Create objects with it through <c>new SceneObject(name, typeof(RectTransform))</c>.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector3 _applied;
    private Transform? _laidOutUnder;
    private bool _adoptParentKeepingAnchors;
    private bool _applying;

    protected RectTransform()
    {
    }

    /// <summary>Raised when this rectangle's size or place within its parent changed.</summary>
    internal event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayout(value, _anchorMax, AnchoredPosition, _sizeDelta, _pivot);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayout(_anchorMin, value, AnchoredPosition, _sizeDelta, _pivot);
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set => SetLayout(_anchorMin, _anchorMax, value, _sizeDelta, _pivot);
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            var p = AnchoredPosition;
            return new Vector3(p.X, p.Y, LocalPosition.Z);
        }
        set
        {
            SetLayout(_anchorMin, _anchorMax, new Vector2(value.X, value.Y), _sizeDelta, _pivot);
            var lp = LocalPosition;
            if (lp.Z != value.Z)
            {
                _applied = lp with { Z = value.Z };
                LocalPosition = _applied;
            }
        }
    }

    /// <summary>The size minus the size of the anchored area of the parent.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetLayout(_anchorMin, _anchorMax, AnchoredPosition, value, _pivot);
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its size (0, 0 is the lower left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayout(_anchorMin, _anchorMax, AnchoredPosition, _sizeDelta, value);
    }

    /// <summary>The lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            SetLayout(_anchorMin, _anchorMax, AnchoredPosition + d * (Vector2.One - _pivot), _sizeDelta - d, _pivot);
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            SetLayout(_anchorMin, _anchorMax, AnchoredPosition + d * _pivot, _sizeDelta + d, _pivot);
        }
    }

    /// <summary>The rectangle in this transform's own space (the pivot is the origin).</summary>
    public Rect Rect => _rect;

    public Vector2 Size => _rect.Size;

    /// <summary>The parent's rectangle (zero when the parent is not a rect transform).</summary>
    public Rect ParentRect => Parent is RectTransform p ? p._rect : default;

    /// <summary>Sets every layout value at once (one change notification).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
    {
        SyncFromTransform();
        var changed = anchorMin != _anchorMin || anchorMax != _anchorMax || sizeDelta != _sizeDelta || pivot != _pivot;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _sizeDelta = sizeDelta;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        ApplyPosition();
        if (changed)
            Relayout();
    }

    /// <summary>Stretches the rectangle over its parent: anchors (0, 0) to (1, 1), no offsets.</summary>
    public void Stretch() => SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, _pivot);

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta takes the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parent = ParentRect.Size;
        var delta = _sizeDelta;
        var anchored = (axis == RectAxis.Horizontal ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parent.X : parent.Y);
        if (i == 0)
            delta.X = size - anchored;
        else
            delta.Y = size - anchored;
        SizeDelta = delta;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle at an inset from it with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchorValue = end ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        var sd = _sizeDelta;
        var ap = AnchoredPosition;
        if (axis == 0)
        {
            aMin.X = aMax.X = anchorValue;
            sd.X = size;
            ap.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchorValue;
            sd.Y = size;
            ap.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        SetLayout(aMin, aMax, ap, sd, _pivot);
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var m = LocalToWorldMatrix;
        var r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>The four corners in local space, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The axis-aligned box (min x, min y, max x, max y) of corners carried through <paramref name="m"/>.</summary>
    internal static (float XMin, float YMin, float XMax, float YMax) BoundsOf(ReadOnlySpan<Vector3> corners, in Matrix4x4 m)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var p = Vector3.Transform(corners[i], m);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>Whether a point of this transform's local plane lies inside the rectangle.</summary>
    public bool ContainsLocalPoint(Vector2 local) => _rect.Contains(local) || (local.X == _rect.XMax && local.X >= _rect.XMin && local.Y >= _rect.YMin && local.Y <= _rect.YMax);

    /// <summary>
    /// Where a ray meets this rectangle's plane, in local coordinates; false when it runs parallel to it or the
    /// plane lies behind the ray.
    /// </summary>
    public bool RayToLocalPoint(Vector3 origin, Vector3 direction, out Vector2 local)
    {
        local = default;
        var inv = WorldToLocalMatrix;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        if (MathF.Abs(d.Z) < 1e-8f)
            return false;
        var t = -o.Z / d.Z;
        if (t < 0f)
            return false;
        var p = o + d * t;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    // ---- keeping the local position and the rectangle in step ----

    private Vector2 AnchorReference(Rect parent) =>
        new(parent.X + parent.Width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            parent.Y + parent.Height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));

    // The local position may have been written by someone else (or the parent changed): take it as the truth,
    // except right after a copy, where the anchored values were copied and the new parent is adopted.
    private void SyncFromTransform()
    {
        if (_applying)
            return;
        var lp = LocalPosition;
        if (ReferenceEquals(_laidOutUnder, Parent) && lp == _applied)
            return;
        if (_adoptParentKeepingAnchors)
        {
            _adoptParentKeepingAnchors = false;
            var wasRect = _rect;
            ApplyPosition();
            if (wasRect != ComputeRect())
                Relayout();
            return;
        }
        var reference = AnchorReference(ParentRect);
        _anchoredPosition = new Vector2(lp.X - reference.X, lp.Y - reference.Y);
        _applied = lp;
        var parentChanged = !ReferenceEquals(_laidOutUnder, Parent);
        _laidOutUnder = Parent;
        if (parentChanged && ComputeRect() != _rect)
            Relayout();
    }

    private void ApplyPosition()
    {
        var reference = AnchorReference(ParentRect);
        var lp = LocalPosition;
        var target = new Vector3(reference.X + _anchoredPosition.X, reference.Y + _anchoredPosition.Y, lp.Z);
        _applied = target;
        _laidOutUnder = Parent;
        if (lp != target)
        {
            _applying = true;
            try
            {
                LocalPosition = target;
            }
            finally
            {
                _applying = false;
            }
        }
    }

    private Rect ComputeRect()
    {
        var parent = ParentRect;
        var w = parent.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X;
        var h = parent.Height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y;
        return new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
    }

    // Recomputes this rectangle and lays the children out again (they keep their anchored positions).
    internal void Relayout()
    {
        _rect = ComputeRect();
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
                child.OnParentRectChanged();
        }
        RectChanged?.Invoke(this);
        CanvasTracker.MarkDirty(this);
    }

    private void OnParentRectChanged()
    {
        if (!ReferenceEquals(_laidOutUnder, Parent) || LocalPosition != _applied)
            SyncFromTransform();
        ApplyPosition();
        var r = ComputeRect();
        if (r != _rect)
            Relayout();
        else
            RectChanged?.Invoke(this);
    }

    protected override void OnTransformChanged()
    {
        if (!_applying)
            SyncFromTransform();
        CanvasTracker.MarkDirty(this);
    }

    protected internal override void CopyTo(Transform clone)
    {
        base.CopyTo(clone);
        if (clone is not RectTransform c)
            return;
        c._anchorMin = _anchorMin;
        c._anchorMax = _anchorMax;
        c._anchoredPosition = AnchoredPosition;
        c._sizeDelta = _sizeDelta;
        c._pivot = _pivot;
        c._rect = _rect;
        c._applied = LocalPosition;
        c._laidOutUnder = null;
        c._adoptParentKeepingAnchors = true;
    }

    public override string ToString() => $"{Name} (RectTransform {_rect})";
}
