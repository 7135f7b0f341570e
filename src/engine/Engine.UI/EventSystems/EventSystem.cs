namespace Engine.UI;

/// <summary>
/// The UI's event hub: keeps the selected object, runs its input module once per frame and orders raycast hits
/// top-most first (overlay before camera canvases, then higher sorting order, then later drawn).
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_systems = new();
    private static readonly Comparison<RaycastResult> s_order = CompareHits;
    private SceneObject? _selected;
    private bool _selecting;
    private BaseEventData? _dummy;

    /// <summary>The event system in charge (the last one enabled).</summary>
    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[^1] : null;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold = 10;

    /// <summary>Whether the arrow, submit and cancel keys make move, submit and cancel events.</summary>
    public bool SendNavigationEvents = true;

    /// <summary>Selected when the event system starts.</summary>
    public SceneObject? FirstSelectedObject;

    public SceneObject? CurrentSelectedObject => _selected.IsAlive() ? _selected : null;

    public bool AlreadySelecting => _selecting;

    public BaseInputModule? CurrentInputModule
    {
        get
        {
            foreach (var c in SceneObject.ComponentList)
            {
                if (c is BaseInputModule m && m.IsActiveAndEnabled)
                    return m;
            }
            return null;
        }
    }

    /// <summary>Makes <paramref name="selected"/> the selected object: the old one gets deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            EngineLog.LogError($"Selecting '{selected?.Name}' while already selecting an object is refused.");
            return;
        }
        eventData ??= _dummy ??= new BaseEventData(this);
        if (ReferenceEquals(selected, CurrentSelectedObject))
            return;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedObject, eventData, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Everything under the pointer, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var all = BaseRaycaster.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsActiveAndEnabled)
                r.Raycast(eventData, results);
        }
        results.Sort(s_order);
    }

    /// <summary>Whether the mouse (or the given pointer) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = StandaloneInputModule.MouseLeftId) =>
        CurrentInputModule is StandaloneInputModule m && m.IsPointerOverObject(pointerId);

    private static int CompareHits(RaycastResult a, RaycastResult b)
    {
        if (a.RenderModePriority != b.RenderModePriority)
            return b.RenderModePriority.CompareTo(a.RenderModePriority);
        if (a.SortingOrder != b.SortingOrder)
            return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.DrawOrder != b.DrawOrder)
            return b.DrawOrder.CompareTo(a.DrawOrder);
        if (a.Depth != b.Depth)
            return b.Depth.CompareTo(a.Depth);
        return a.Distance.CompareTo(b.Distance);
    }

    protected override void OnEnable()
    {
        s_systems.Remove(this);
        s_systems.Add(this);
    }

    protected override void OnDisable() => s_systems.Remove(this);

    protected override void Start()
    {
        if (FirstSelectedObject.IsAlive())
            SetSelectedObject(FirstSelectedObject);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this))
            return;
        CurrentInputModule?.Process();
    }

    internal static void Reset() => s_systems.Clear();
}
