/*
 * Turns the overridable event methods of an EventTrigger into delegate fields that UI code can
 * assign. Most overrides run the base handler and then the matching callback; the pointer ones
 * also maintain a small press state. OnPointerDown starts the timing, Update watches it each frame
 * and reports a long press, and OnPointerUp or OnPointerExit ends it. OnPointerClick then consults
 * the result, which is kept until the next press.
 */
using Engine;
using Engine.UI;

namespace Quillmoor.Framework.UI;

/// <summary>
/// One callback per UI event, each called with this object and the event's data, plus a long press: a press held
/// longer than <see cref="durationPress"/> seconds of engine time calls <see cref="onLongPress"/> once, and the
/// click that ends that press is not reported.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    /// <summary>
    /// These are plain delegate fields: += adds a handler, while = replaces those set by other code
    /// sharing this listener. A null field skips the callback, but the base handler still runs.
    /// </summary>
    public Action<SceneObject, PointerEventData>? onPointerEnter;
    public Action<SceneObject, PointerEventData>? onPointerExit;
    public Action<SceneObject, PointerEventData>? onPointerDown;
    public Action<SceneObject, PointerEventData>? onPointerUp;
    public Action<SceneObject, PointerEventData>? onPointerClick;
    public Action<SceneObject, PointerEventData>? onInitializePotentialDrag;
    public Action<SceneObject, PointerEventData>? onBeginDrag;
    public Action<SceneObject, PointerEventData>? onDrag;
    public Action<SceneObject, PointerEventData>? onEndDrag;
    public Action<SceneObject, PointerEventData>? onDrop;
    public Action<SceneObject, PointerEventData>? onScroll;
    public Action<SceneObject, BaseEventData>? onUpdateSelected;
    public Action<SceneObject, BaseEventData>? onSelect;
    public Action<SceneObject, BaseEventData>? onDeselect;
    public Action<SceneObject, BaseEventData>? onSubmit;
    public Action<SceneObject, BaseEventData>? onCancel;
    public Action<SceneObject, AxisEventData>? onMove;
    /// <summary>
    /// Takes no object or event data, because it is raised from Update rather than from an event.
    /// </summary>
    public Action? onLongPress;

    /// <summary>Seconds a press must be held to count as a long press.</summary>
    public float durationPress = 1.0f;

    /// <summary>
    /// True from pointer down until up or exit, whichever comes first; Update times the press only
    /// while it is set.
    /// </summary>
    private bool isPointerDown;
    /// <summary>
    /// Stays true after the release so that the click that follows can be recognised; only the next
    /// pointer down clears it.
    /// </summary>
    private bool longPressTriggered;
    /// <summary>
    /// Engine time of the latest pointer down, meaningful only while isPointerDown is true.
    /// </summary>
    private float timePressStarted;

    public bool IsPointerDown => isPointerDown;

    public bool LongPressTriggered => longPressTriggered;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener GetListener(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetOrAddComponent<EventTriggerListener>();
    }

    protected override void Update()
    {
        // The comparison is strict. With a press at 10.0 and durationPress at 1.0, a frame at 11.0
        // does nothing and one at 11.02 fires. The flag test keeps later frames of the same hold
        // from firing again.
        if (isPointerDown && !longPressTriggered && Time.TimeSinceStart - timePressStarted > durationPress)
        {
            // Set before the callback, so a handler reading LongPressTriggered sees true and an
            // exception in it does not make the next frame fire again.
            longPressTriggered = true;
            onLongPress?.Invoke();
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The whole press state is reset before the base handler and callback run, so both see the
        // new press.
        timePressStarted = Time.TimeSinceStart;
        isPointerDown = true;
        longPressTriggered = false;
        base.OnPointerDown(eventData);
        onPointerDown?.Invoke(SceneObject, eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        // Ends the timing but leaves longPressTriggered alone: onPointerUp handlers can still read
        // it, and OnPointerClick needs it.
        isPointerDown = false;
        base.OnPointerUp(eventData);
        onPointerUp?.Invoke(SceneObject, eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        // Leaving the object cancels a pending long press. Coming back with the button still held
        // does not restart it, since only OnPointerDown sets this flag.
        isPointerDown = false;
        base.OnPointerExit(eventData);
        onPointerExit?.Invoke(SceneObject, eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Returns before the base call too, so the base click handling is skipped along with
        // onPointerClick.
        if (longPressTriggered)
            return;
        base.OnPointerClick(eventData);
        onPointerClick?.Invoke(SceneObject, eventData);
    }

    /// <summary>
    /// From here on the overrides only forward: base first, then the callback, without touching the
    /// press state.
    /// </summary>
    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        onPointerEnter?.Invoke(SceneObject, eventData);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        base.OnInitializePotentialDrag(eventData);
        onInitializePotentialDrag?.Invoke(SceneObject, eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(SceneObject, eventData);
    }

    /// <summary>
    /// Dragging does not stop the long-press timer; within the object, a slow drag can still reach
    /// durationPress.
    /// </summary>
    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        onDrag?.Invoke(SceneObject, eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        onEndDrag?.Invoke(SceneObject, eventData);
    }

    public override void OnDrop(PointerEventData eventData)
    {
        base.OnDrop(eventData);
        onDrop?.Invoke(SceneObject, eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        base.OnScroll(eventData);
        onScroll?.Invoke(SceneObject, eventData);
    }

    public override void OnUpdateSelected(BaseEventData eventData)
    {
        base.OnUpdateSelected(eventData);
        onUpdateSelected?.Invoke(SceneObject, eventData);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        onSelect?.Invoke(SceneObject, eventData);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        onDeselect?.Invoke(SceneObject, eventData);
    }

    /// <summary>
    /// Submit is not filtered by longPressTriggered as a click is, so it is reported even after a
    /// long press.
    /// </summary>
    public override void OnSubmit(BaseEventData eventData)
    {
        base.OnSubmit(eventData);
        onSubmit?.Invoke(SceneObject, eventData);
    }

    public override void OnCancel(BaseEventData eventData)
    {
        base.OnCancel(eventData);
        onCancel?.Invoke(SceneObject, eventData);
    }

    /// <summary>
    /// Handlers receive AxisEventData here, not the pointer or base event type used by the other
    /// callbacks.
    /// </summary>
    public override void OnMove(AxisEventData eventData)
    {
        base.OnMove(eventData);
        onMove?.Invoke(SceneObject, eventData);
    }
}
