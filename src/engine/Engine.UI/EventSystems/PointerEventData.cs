using System.Numerics;

namespace Engine.UI;

/// <summary>A pointer event: where the pointer is and was, what it pressed, drags and hovers.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the mouse buttons (left, right, middle); the finger id for touches.</summary>
    public int PointerId { get; set; }

    /// <summary>Screen pixels from the lower left.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    /// <summary>Clicks in a row (a double click is 2).</summary>
    public int ClickCount { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (that takes enter and exit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (the handler of down, up and click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the press started, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? LastPress { get; set; }

    /// <summary>The object being dragged.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Every object the pointer is over (the hit one and its parents that took an enter).</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} enter {PointerEnter?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}
