/*
 * Turns a number in a range into anchors for a fill and a handle, and pointer or arrow input back
 * into that number. Changes through the properties, the pointer and the arrows all go through Set,
 * which clamps, rounds, stores, redraws and then notifies, in that order. Changing the range or
 * the whole-number mode sends the current value through Set again, so it may move and raise
 * OnValueChanged.
 */
namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 to 1 by default) shown by a fill and a
/// handle, set by pressing or dragging along it and by the arrow keys. Also serves as a progress bar.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [SerializeField]
    private float _value;
    [SerializeField]
    private float _min;
    [SerializeField]
    private float _max = 1f;
    [SerializeField]
    private bool _wholeNumbers;
    [SerializeField]
    private SliderDirection _direction;
    [SerializeField]
    private RectTransform? _fillRect;
    [SerializeField]
    private RectTransform? _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            // The ends may be in the wrong order while both are being changed: setting 50 here
            // while MaxValue is 1 allows 1 to 50, so a value of 0 becomes 1 and listeners hear of
            // it.
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal ends give 0 instead of a division by zero. A falling range works too: from 10 to
        // 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are sorted first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        // MathF.Round sends halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers)
            v = MathF.Round(v);
        // An unchanged value raises no event but is still redrawn, since the range around it may
        // have changed.
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// Changes the anchors along the slider's axis and passes the rest of the layout back as it
    /// was. At 0.25 the fill spans 0 to 0.25 with the handle at 0.25; reversed, the fill spans 0.75
    /// to 1 with the handle at 0.75.
    /// </summary>
    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var a = Axis;
        if (_fillRect.IsAlive())
        {
            var min = _fillRect.AnchorMin;
            var max = _fillRect.AnchorMax;
            if (a == 0)
            {
                min.X = Reversed ? 1f - n : 0f;
                max.X = Reversed ? 1f : n;
            }
            else
            {
                min.Y = Reversed ? 1f - n : 0f;
                max.Y = Reversed ? 1f : n;
            }
            _fillRect.SetLayout(min, max, _fillRect.AnchoredPosition, _fillRect.SizeDelta, _fillRect.Pivot);
        }
        if (_handleRect.IsAlive())
        {
            var min = _handleRect.AnchorMin;
            var max = _handleRect.AnchorMax;
            var p = Reversed ? 1f - n : n;
            if (a == 0)
                min.X = max.X = p;
            else
                min.Y = max.Y = p;
            _handleRect.SetLayout(min, max, _handleRect.AnchoredPosition, _handleRect.SizeDelta, _handleRect.Pivot);
        }
    }

    private bool CanDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    // The value under the pointer, along the area the handle (or the fill) moves in.
    private void UpdateDrag(PointerEventData e)
    {
        // The pointer is measured in the parent that the handle's anchors refer to, so the handle
        // follows the pointer.
        var area = (_handleRect?.Parent ?? _fillRect?.Parent ?? Transform) as RectTransform;
        if (area is null || !UiGeometry.ScreenPointToLocalPoint(area, e.Position, out var local))
            return;
        var r = area.Rect;
        // With an area starting at -100 and 200 wide, a pointer at 50 gives 0.75, or 0.25 when
        // reversed; an empty area gives 0 before reversal.
        var t = Axis == 0 ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Other buttons and unusable sliders stop here, before the base class can mark the control
        // as pressed or select it.
        if (!CanDrag(eventData))
            return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (CanDrag(eventData))
            UpdateDrag(eventData);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // In a falling range the tenth is negative, so forward still heads for MaxValue.
        var step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        var forward = Axis == 0 ? eventData.MoveDir == MoveDirection.Right : eventData.MoveDir == MoveDirection.Up;
        var backward = Axis == 0 ? eventData.MoveDir == MoveDirection.Left : eventData.MoveDir == MoveDirection.Down;
        if (Reversed)
            (forward, backward) = (backward, forward);
        // Arrows along the slider change the value and don't move the selection, even at the end
        // of the range; those across it go to the base class.
        if (forward)
            Value = _value + step;
        else if (backward)
            Value = _value - step;
        else
            base.OnMove(eventData);
    }

}
