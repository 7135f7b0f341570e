/*
 * Process is the entry, run once per input step: the selected object is served first, then
 * touches, and the mouse only when no real touch was seen. Each pointer keeps one PointerEventData
 * in a dictionary, so press, hover and drag state lasts from one call to the next. Pointer
 * refreshes position, delta and the top hit, and ProcessPress, ProcessMove and ProcessDrag then
 * compare that hit with the stored state to decide which handlers to call. That order matters,
 * since a press sets the drag target that ProcessDrag reads, and a release clears it.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Mouse, touch and keyboard input as UI events: enter and exit while the pointer moves, down, up and click on a
/// press, potential drag, begin drag, drag, end drag and drop past the drag threshold, scroll on the wheel, and
/// update-selected, move (arrow keys), submit (Return) and cancel (Escape) for the selected object.
/// </summary>
public sealed class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// Mouse buttons are keys in the same dictionary as touch finger ids, so a finger id must never
    /// equal one of these three.
    /// </summary>
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>
    /// Holds the state that must outlive a call, such as the pressed object, the drag target and
    /// the last click time. Mouse entries stay, while touch entries go when the finger lifts.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    /// <summary>
    /// Finger ids that ended in the current pass. It is emptied before ProcessTouches returns, so
    /// nothing carries over.
    /// </summary>
    private readonly List<int> _ended = new();
    private AxisEventData? _axis;
    /// <summary>
    /// One reused object for update-selected, submit and cancel. Reset must run before each use, or
    /// state left by the previous handler would reach the next one.
    /// </summary>
    private BaseEventData? _base;

    /// <summary>Seconds within which a second press counts as a double click.</summary>
    public float DoubleClickTime = 0.3f;

    /// <summary>
    /// An unknown pointer id gives false, and so does a hovered object that is no longer alive.
    /// </summary>
    public bool IsPointerOverObject(int pointerId) => _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter.IsAlive();

    /// <summary>The pointer data of a pointer seen so far, for tests and tools.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    public override void Process()
    {
        var system = EventSystem;
        if (system is null)
            return;
        // Runs before the navigation keys and pointers, so the handler goes to the object selected
        // before this call's input can change the selection.
        SendUpdateSelected(system);
        if (system.SendNavigationEvents)
            SendNavigation(system);
        // One real touch is enough to leave the mouse out for this call, so the same gesture is
        // not handled twice.
        var touched = ProcessTouches(system);
        if (!touched)
            ProcessMouse(system);
    }

    private void SendUpdateSelected(EventSystem system)
    {
        var selected = system.CurrentSelectedObject;
        if (selected is null)
            return;
        var data = _base ??= new BaseEventData(system);
        data.Reset();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
    }

    /// <summary>
    /// Submit and cancel go to the object selected on entry. Only key-down is read, so holding an
    /// arrow key does not repeat the move.
    /// </summary>
    private void SendNavigation(EventSystem system)
    {
        var selected = system.CurrentSelectedObject;
        if (selected is null)
            return;
        // A focused input field takes the keys itself.
        if (selected.GetComponent<InputField>() is { IsFocused: true })
            return;
        var data = _base ??= new BaseEventData(system);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            data.Reset();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            data.Reset();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        }
        // Opposite arrows pressed together cancel out, and a zero vector sends no move at all.
        var move = Vector2.Zero;
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            move.X -= 1;
        if (Input.GetKeyDown(KeyCode.RightArrow))
            move.X += 1;
        if (Input.GetKeyDown(KeyCode.UpArrow))
            move.Y += 1;
        if (Input.GetKeyDown(KeyCode.DownArrow))
            move.Y -= 1;
        if (move == Vector2.Zero)
            return;
        var axis = _axis ??= new AxisEventData(system);
        axis.Reset();
        axis.MoveVector = move;
        // The longer axis wins and a tie goes to the vertical one: Left with Up gives (-1, 1), 1 >
        // 1 is false, so the direction is Up.
        axis.MoveDir = MathF.Abs(move.X) > MathF.Abs(move.Y)
            ? move.X > 0 ? MoveDirection.Right : MoveDirection.Left
            : move.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
        // The selection is read again here because a submit or cancel handler above may have
        // changed it.
        ExecuteEvents.Execute(system.CurrentSelectedObject, axis, ExecuteEvents.MoveHandler);
    }

    private bool ProcessTouches(EventSystem system)
    {
        var any = false;
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // An emulated touch does not count as a touch, so when there are only such touches the
            // mouse path still runs.
            if (t.IsEmulated)
                continue;
            any = true;
            var data = Pointer(system, t.FingerId, t.Position, out _);
            data.Button = PointerButton.Left;
            var pressed = t.Phase == TouchPhase.Began;
            var released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(system, data, pressed, released);
            // A lifted finger gets no move or drag step. Its hover is taken down in the loop
            // below, after the press handling has sent up, click or drop.
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(system, data);
            }
            else
                _ended.Add(t.FingerId);
        }
        foreach (var id in _ended)
        {
            // Dropping the entry makes a later touch with the same finger id start fresh, with a
            // zero delta instead of a jump from the old position. Passing null sends exit to what
            // the finger still hovered.
            if (_pointers.Remove(id, out var d))
                HandleExitAndEnter(d, null);
        }
        _ended.Clear();
        return any;
    }

    private void ProcessMouse(EventSystem system)
    {
        var position = Input.MousePosition;
        var left = Pointer(system, MouseLeftId, position, out _);
        // All three buttons share one position, so only the left pointer casts rays and the other
        // two take over its hit. These calls also create the entries that the loop at the end
        // looks up without a check.
        CopyHover(left, Pointer(system, MouseRightId, position, out _, raycast: false), PointerButton.Right);
        CopyHover(left, Pointer(system, MouseMiddleId, position, out _, raycast: false), PointerButton.Middle);
        left.Button = PointerButton.Left;
        ProcessButton(system, left, 0);
        ProcessMove(left);
        ProcessDrag(system, left);
        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            left.ScrollDelta = scroll;
            // The scroll goes to the object under the mouse and up its parents, whatever is
            // selected or pressed.
            var target = left.PointerCurrentRaycast.SceneObject;
            ExecuteEvents.ExecuteHierarchy(target, left, ExecuteEvents.ScrollHandler);
        }
        else
            left.ScrollDelta = Vector2.Zero;
        // Right and middle buttons press and drag but skip ProcessMove, because hover is followed
        // by the left pointer.
        for (var b = 1; b <= 2; b++)
        {
            var data = _pointers[b == 1 ? MouseRightId : MouseMiddleId];
            ProcessButton(system, data, b);
            ProcessDrag(system, data);
        }
    }

    private static void CopyHover(PointerEventData from, PointerEventData to, PointerButton button)
    {
        to.Button = button;
        to.PointerCurrentRaycast = from.PointerCurrentRaycast;
        to.PointerEnter = from.PointerEnter;
    }

    private void ProcessButton(EventSystem system, PointerEventData data, int button)
    {
        var down = Input.GetMouseButtonDown(button);
        var up = Input.GetMouseButtonUp(button);
        // A press and a release in one frame (a quick tap) is a down, then an up.
        if (down && up && !Input.GetMouseButton(button))
        {
            ProcessPress(system, data, true, false);
            ProcessPress(system, data, false, true);
            return;
        }
        ProcessPress(system, data, down, up);
    }

    /// <summary>
    /// Fetches or creates the pointer's data and brings it up to date. With raycast false the old
    /// hit stays in place, so the caller has to supply the current one.
    /// </summary>
    private PointerEventData Pointer(EventSystem system, int id, Vector2 position, out bool created, bool raycast = true)
    {
        created = false;
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(system) { PointerId = id, Position = position };
            _pointers[id] = data;
            created = true;
        }
        data.Reset();
        // Must come before Position is overwritten, as the delta is measured from the previous
        // position. A new pointer has none, so it gets zero.
        data.Delta = created ? Vector2.Zero : position - data.Position;
        data.Position = position;
        if (raycast)
        {
            system.RaycastAll(data, _hits);
            // The first hit is the top-most. With no hits the default result has a null
            // SceneObject, which the later steps read as empty space.
            data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        }
        return data;
    }

    /// <summary>
    /// Handles the two edges of a press, and does nothing when both flags are false. The press half
    /// stores what the release half needs to tell a click from a drop.
    /// </summary>
    private void ProcessPress(EventSystem system, PointerEventData data, bool pressed, bool released)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Comes before pointer-down, so a handler that selects its own object is not undone by
            // this deselection.
            DeselectIfSelectionChanged(system, current, data);
            if (!ReferenceEquals(data.PointerEnter, current))
                HandleExitAndEnter(data, current);
            // An object that handles clicks but not pointer-down still becomes the pressed object
            // through the fallback, otherwise it could never be clicked.
            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            var time = Time.UnscaledTime;
            // LastPress must be read before SetPress replaces it. With the default 0.3 seconds,
            // presses on one object at 1.0, 1.2 and 1.4 count 1, 2 and 3, as ClickTime moves with
            // each press, while a next press at 2.0 starts again at 1.
            if (newPressed is not null && ReferenceEquals(newPressed, data.LastPress))
                data.ClickCount = time - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
            else
                data.ClickCount = 1;
            SetPress(data, newPressed);
            data.RawPointerPress = current;
            data.ClickTime = time;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag is not null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            // A click needs the release to resolve to the same handler as the press, so sliding
            // off a button before letting go cancels it. Otherwise a running drag is dropped on
            // what lies under the pointer.
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            else if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
            data.EligibleForClick = false;
            SetPress(data, null);
            data.RawPointerPress = null;
            // End-drag comes after drop, so a drop target acts while the drag is still marked as
            // running. The drag fields are cleared only after both.
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
            if (!ReferenceEquals(current, data.PointerEnter))
            {
                HandleExitAndEnter(data, null);
                HandleExitAndEnter(data, current);
            }
        }
    }

    private static void SetPress(PointerEventData data, SceneObject? press)
    {
        // Setting the same object again must not touch LastPress, which would then lose the
        // previous press.
        if (ReferenceEquals(data.PointerPress, press))
            return;
        data.LastPress = data.PointerPress;
        data.PointerPress = press;
    }

    private static void DeselectIfSelectionChanged(EventSystem system, SceneObject? current, BaseEventData data)
    {
        // Looks for the nearest select handler at or above the pressed object, so pressing a child
        // of the selected object keeps the selection. Pressing empty space clears it.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectHandler, system.CurrentSelectedObject))
            system.SetSelectedObject(null, data);
    }

    private void ProcessMove(PointerEventData data)
    {
        var target = data.PointerCurrentRaycast.SceneObject;
        if (!ReferenceEquals(target, data.PointerEnter))
            HandleExitAndEnter(data, target);
    }

    private void ProcessDrag(EventSystem system, PointerEventData data)
    {
        if (!data.IsPointerMoving || data.PointerDrag is null)
            return;
        // Begin-drag is sent once, as Dragging guards it, and the first drag event follows in the
        // same call.
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, system.PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging)
            return;
        // A drag takes the press away: no click at release.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            SetPress(data, null);
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Compares squares to avoid a root: with threshold 10, a move of (6, 8) gives 36 + 64 = 100,
    /// which is enough to start.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 press, Vector2 current, float threshold, bool useThreshold) =>
        !useThreshold || (press - current).LengthSquared() >= threshold * threshold;

    /// <summary>
    /// Moves hover to newEnter, or ends it when that is null. Hovered lists the objects that were
    /// sent enter and not yet exit, so both must change together.
    /// </summary>
    private static void HandleExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            for (var i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, newEnter) && newEnter.IsAlive())
            return;
        // Parents shared by the old and new object get neither event. Going from a label in button
        // A to button B of one panel exits the label and A, enters B, and leaves the panel alone.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter.IsAlive())
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t))
                    break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        // Without a common parent this walk goes up to the root, so the parents of the new object
        // are entered too.
        for (var t = newEnter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, t))
                break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Starts at a itself, so when the pointer moves from a parent to its child, the parent is the
    /// common root and is not exited.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!a.IsAlive() || !b.IsAlive())
            return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
                return t.SceneObject;
        }
        return null;
    }
}
