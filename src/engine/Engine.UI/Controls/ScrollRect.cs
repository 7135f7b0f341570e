/*
 * Moves a content rectangle inside a viewport in answer to drags and the wheel. The event handlers
 * place the content directly, while LateUpdate does the work between events: it springs the
 * content back, lets it coast, measures the drag speed and reports movement to listeners. Both
 * paths run UpdateBounds before CalculateOffset, because the offset compares the rectangles that
 * UpdateBounds stores. OnDrag does nothing until OnBeginDrag has succeeded, and the velocity
 * gathered during the drag is what LateUpdate coasts on after OnEndDrag.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> when dragged or scrolled with
/// the wheel, with inertia and elastic or clamped edges. Disabled, it neither moves nor takes the events.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _previous;
    private bool _dragging;
    /// <summary>
    /// False until the first LateUpdate with live content, so no speed or change is worked out from
    /// an unset _previous.
    /// </summary>
    private bool _hasPrevious;
    /// <summary>
    /// Both rectangles are in the view's local space and keep the values of the last UpdateBounds
    /// that got past its checks.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;

    public RectTransform? Content;

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>The share of the speed left after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>UI units per wheel notch.</summary>
    public float ScrollSensitivity = 30f;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    private RectTransform? ViewRect => Viewport.IsAlive() ? Viewport : Transform as RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>(0, 0) shows the lower left of the content, (1, 1) its upper right.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Share of the hidden length that lies before the view's lower edge. With a view from 0 to 100
    /// and content from -50 to 250, it is (0 + 50) / (300 - 100) = 0.25.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // UpdateBounds pads small content to the view's size, so nothing is hidden here and the
        // division below would be by zero.
        if (contentSize <= viewSize)
            return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of GetNormalized: with a view minimum of 0 and 200 units hidden, 0.25 asks for a
    /// content minimum of -50. The value isn't clamped, so numbers outside 0 to 1 go past the
    /// edges.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (!Content.IsAlive())
            return;
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var hidden = contentSize - viewSize;
        var targetMin = viewMin - value * hidden;
        var delta = targetMin - contentMin;
        if (MathF.Abs(delta) < 0.001f)
            return;
        var p = Content.AnchoredPosition;
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        Content.AnchoredPosition = p;
        // Leftover speed would carry the content away from the place just set.
        _velocity = Vector2.Zero;
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view is null || !Content.IsAlive())
            return;
        var canvas = view.SceneObject.GetComponentInParent<Canvas>();
        canvas?.RootCanvas.EnsureLayout();
        _viewBounds = view.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var (x0, y0, x1, y1) = RectTransform.BoundsOf(corners, view.WorldToLocalMatrix);
        // Content smaller than the view counts as the view's size, placed by the content's pivot.
        var pivot = Content.Pivot;
        // For example, content 40 wide with pivot 0.5 in a view 100 wide gets 30 added on each
        // side; with pivot 0 all 60 go to the right.
        var w = x1 - x0;
        var h = y1 - y0;
        if (w < _viewBounds.Width)
        {
            var extra = _viewBounds.Width - w;
            x0 -= extra * pivot.X;
            x1 += extra * (1f - pivot.X);
        }
        if (h < _viewBounds.Height)
        {
            var extra = _viewBounds.Height - h;
            y0 -= extra * pivot.Y;
            y1 += extra * (1f - pivot.Y);
        }
        _contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Correction that would bring the content back to the view's edges after a move by delta from
    /// the stored bounds. With a view from 0 to 100 and content from -50 to 150, a delta of 70 puts
    /// the left edge at 20 and gives -20.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted)
            return Vector2.Zero;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var min = _contentBounds.XMin + delta.X;
            var max = _contentBounds.XMax + delta.X;
            if (min > _viewBounds.XMin + 0.001f)
                offset.X = _viewBounds.XMin - min;
            else if (max < _viewBounds.XMax - 0.001f)
                offset.X = _viewBounds.XMax - max;
        }
        if (Vertical)
        {
            var min = _contentBounds.YMin + delta.Y;
            var max = _contentBounds.YMax + delta.Y;
            if (max < _viewBounds.YMax - 0.001f)
                offset.Y = _viewBounds.YMax - max;
            else if (min > _viewBounds.YMin + 0.001f)
                offset.Y = _viewBounds.YMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Softens a pull past the edge: the result keeps the sign, grows ever more slowly and stays
    /// below the view size. In a view of 100, a pull of 20 shows as about 9.9 and one of 100 as
    /// about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 position)
    {
        if (!Content.IsAlive())
            return;
        var current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position == current)
            return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (eventData.Button != PointerButton.Left || view is null || !Content.IsAlive())
            return;
        UpdateBounds();
        if (!UiGeometry.ScreenPointToLocalPoint(view, eventData.Position, out _pointerStart))
            return;
        _contentStart = Content.AnchoredPosition;
        // Set only once the pointer could be converted, so OnDrag never works from a missing start
        // point.
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (!_dragging || eventData.Button != PointerButton.Left || view is null || !Content.IsAlive())
            return;
        if (!UiGeometry.ScreenPointToLocalPoint(view, eventData.Position, out var local))
            return;
        UpdateBounds();
        // Measured from the start of the drag and not from the last event, so the softening at the
        // edge doesn't build up and the content meets the pointer again on the way back.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset has just put the content at the edge; taking away the softened amount
            // lets part of the pull through.
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!Content.IsAlive())
            return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // The wheel turned away from the user shows what is above: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content stops at its edges here too, without the rubber pull of a drag.
        if (MovementType is MovementType.Clamped or MovementType.Elastic)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        data.Use();
    }

    protected override void OnDisable()
    {
        // A drag cut off here would otherwise keep the spring and the coasting switched off after
        // the control is enabled again.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (!Content.IsAlive())
            return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, MathF.Max(0.0001f, Elasticity), dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: at
                    // 0.135 and 1/60 second, 1000 becomes about 967. Below 1 unit per second the
                    // content stops.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
                else
                    v = 0;
                if (axis == 0)
                {
                    position.X = p;
                    _velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    _velocity.Y = v;
                }
            }
            // Coasting may have crossed an edge in this frame, so clamped content is pulled back
            // before it is placed.
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        var now = Content.AnchoredPosition;
        // Blends the drag speed over several frames, so one jerky frame doesn't decide the fling;
        // at 1/60 second each frame counts for about a sixth.
        if (_dragging && Inertia && dt > 0 && _hasPrevious)
            _velocity = Vector2.Lerp(_velocity, (now - _previous) / dt, MathF.Min(1f, dt * 10f));
        // Compares positions across frames, so moves by the wheel, the properties or outside code
        // are reported too, at most once per LateUpdate.
        if (_hasPrevious && now != _previous)
            OnValueChanged.Invoke(NormalizedPosition);
        _previous = now;
        _hasPrevious = true;
    }

    /// <summary>
    /// Critically damped spring step in which exp approximates e to the power -x. From rest at 0
    /// towards 10, with smoothTime 0.1 and dt 0.02, exp is about 0.67 and the result about 0.62
    /// with a velocity near 53.6. dt must be above zero, which LateUpdate checks.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // A step that passes the target, from either side, lands on it with zero velocity, so the
        // spring doesn't swing to and fro.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
