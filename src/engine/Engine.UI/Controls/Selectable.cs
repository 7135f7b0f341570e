/*
 * Keeps the pointer and selection flags of a control and turns them into one state, which tints
 * the target graphic. The pointer and selection handlers change a flag and then call ApplyState,
 * which reads CurrentState afresh. Enabled controls register in one static list, which
 * FindSelectable searches when an arrow key asks for a neighbour. Selection itself belongs to the
 * event system: a press or a move asks it to select, and HasSelection changes only in OnSelect,
 * OnDeselect and OnDisable.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// The base of controls: interactable or not, tinting its target graphic by state (normal, highlighted, pressed,
/// selected, disabled), selected on press, and moving the selection with the arrow keys.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>
    /// Enabled controls in the order they were enabled, each at most once; this order also settles
    /// ties in FindSelectable.
    /// </summary>
    private static readonly List<Selectable> s_all = new();
    [SerializeField]
    private bool _interactable = true;
    [SerializeField]
    private Graphic? _targetGraphic;
    [SerializeField]
    private ColorBlock _colors = ColorBlock.Default;

    /// <summary>How the state shows on <see cref="TargetGraphic"/>.</summary>
    public Transition Transition = Transition.ColorTint;

    public Navigation Navigation = Navigation.Default;

    public static IReadOnlyList<Selectable> AllSelectables => s_all;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            // A control switched off while selected clears the event system's selection, so it
            // doesn't rest on something that can't be used.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, SceneObject))
                es.SetSelectedObject(null);
            ApplyState();
        }
    }

    /// <summary>The graphic that shows the state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        // A graphic that is no longer alive counts as unset; a destroyed control returns null and
        // doesn't look up a component on its object.
        get => _targetGraphic.IsAlive() ? _targetGraphic : IsDestroyed ? null : SceneObject.GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            ApplyState();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState();
        }
    }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>
    /// The first match wins: a control that is both selected and under the pointer shows Selected,
    /// and one that isn't interactable shows Disabled even while pressed.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && !IsDestroyed && CanvasGroup.Resolve(Transform).Interactable;

    public void Select()
    {
        // Skipped while the event system is already selecting, so a selection callback can't start
        // a nested change through this method.
        if (EventSystem.Current is { } es && !es.AlreadySelecting)
            es.SetSelectedObject(SceneObject);
    }

    protected override void OnEnable()
    {
        if (!s_all.Contains(this))
            s_all.Add(this);
        ApplyState();
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        // The matching up, exit or deselect event may not arrive while disabled, so the flags are
        // cleared here and the graphic is left Normal or Disabled.
        IsPointerDown = IsPointerInside = HasSelection = false;
        ApplyState();
    }

    /// <summary>
    /// Empties the list only; a control that stays enabled isn't found by the arrow keys again
    /// until its OnEnable runs.
    /// </summary>
    internal static void Reset() => s_all.Clear();

    protected void ApplyState()
    {
        if (Transition != Transition.ColorTint || IsDestroyed)
            return;
        var g = TargetGraphic;
        if (g is null)
            return;
        var c = CurrentState switch
        {
            SelectionState.Highlighted => _colors.Highlighted,
            SelectionState.Pressed => _colors.Pressed,
            SelectionState.Selected => _colors.Selected,
            SelectionState.Disabled => _colors.Disabled,
            _ => _colors.Normal,
        };
        // The multiplier scales alpha as well, and each channel is held within 0 to 1: 0.8 times
        // 1.5 gives 1.
        var m = _colors.ColorMultiplier;
        g.TintColor = new Color(Math.Clamp(c.R * m, 0, 1), Math.Clamp(c.G * m, 0, 1), Math.Clamp(c.B * m, 0, 1), Math.Clamp(c.A * m, 0, 1));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        // With navigation None a press still shows but doesn't take the selection.
        if (IsInteractable() && Navigation.Mode != NavigationMode.None && eventData.EventSystem is { } es)
            es.SetSelectedObject(SceneObject, eventData);
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // The event is used only when a neighbour was found; otherwise the selection stays where
        // it is.
        if (next is not null && eventData.EventSystem is { } es)
        {
            es.SetSelectedObject(next.SceneObject, eventData);
            eventData.Use();
        }
    }

    /// <summary>
    /// Explicit returns the assigned neighbour as it is, null included, without FindSelectable's
    /// checks for enabled and interactable; a mode that doesn't cover this axis gives null.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() =>
        Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnLeft : Navigation.Mode is NavigationMode.Horizontal or NavigationMode.Automatic ? FindSelectable(-Vector3.UnitX) : null;

    public virtual Selectable? FindSelectableOnRight() =>
        Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnRight : Navigation.Mode is NavigationMode.Horizontal or NavigationMode.Automatic ? FindSelectable(Vector3.UnitX) : null;

    public virtual Selectable? FindSelectableOnUp() =>
        Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnUp : Navigation.Mode is NavigationMode.Vertical or NavigationMode.Automatic ? FindSelectable(Vector3.UnitY) : null;

    public virtual Selectable? FindSelectableOnDown() =>
        Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnDown : Navigation.Mode is NavigationMode.Vertical or NavigationMode.Automatic ? FindSelectable(-Vector3.UnitY) : null;

    /// <summary>
    /// The nearest interactable control in a direction (local to this control's rotation), preferring controls
    /// straight ahead: score = cosine / distance.
    /// </summary>
    public Selectable? FindSelectable(Vector3 localDirection)
    {
        var dir = Vector3.Normalize(Transform.TransformDirection(localDirection));
        var from = Centre(this);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in s_all)
        {
            if (ReferenceEquals(s, this) || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None)
                continue;
            var v = Centre(s) - from;
            var dot = Vector3.Dot(dir, v);
            // Drops controls behind or exactly beside this one, and those with the same centre,
            // which would make the division below 0 / 0.
            if (dot <= 0)
                continue;
            // Equals cosine / distance without a square root. Heading right, a control at (100, 0)
            // scores 0.01 and one at (60, 60) scores 60 / 7200, about 0.0083, so the first wins
            // though it is farther away.
            var score = dot / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    /// <summary>
    /// World position of the rectangle's middle, so controls with different pivots can be compared.
    /// </summary>
    private static Vector3 Centre(Selectable s) =>
        s.Transform is RectTransform rt ? rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)) : s.Transform.Position;
}
