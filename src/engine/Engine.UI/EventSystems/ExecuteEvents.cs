/*
 * Delivers UI events to components through typed handler interfaces. A caller passes one of the
 * static delegates, whose first parameter fixes the interface T, to Execute for a single object or
 * to ExecuteHierarchy for the nearest object upwards that can handle it. Execute first collects
 * the handlers into a pooled list and then calls them, so handlers may change the object's
 * components while the event runs. GetEventHandler and CanHandle answer who would take an event
 * without sending it.
 */
namespace Engine.UI;

/// <summary>
/// Sends an event to the enabled components of an object that implement its handler interface, or to the first
/// object up the hierarchy that has one. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Spare handler lists, kept to avoid an allocation per event. A stack of lists is needed
    /// rather than one list because a handler may send another event, and that nested Execute must
    /// not touch the list still being walked. There is no lock, so events must be sent from one
    /// thread.
    /// </summary>
    private static readonly Stack<List<IEventSystemHandler>> s_pool = new();

    /// <summary>
    /// In this and the following delegates the cast of the event data happens inside the call, so
    /// data of the wrong type throws within Execute's try block and is logged once per handler
    /// instead of reaching the sender.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, e) => h.OnPointerEnter(Pointer(e));
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, e) => h.OnPointerExit(Pointer(e));
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, e) => h.OnPointerDown(Pointer(e));
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, e) => h.OnPointerUp(Pointer(e));
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, e) => h.OnPointerClick(Pointer(e));
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, e) => h.OnInitializePotentialDrag(Pointer(e));
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, e) => h.OnBeginDrag(Pointer(e));
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, e) => h.OnDrag(Pointer(e));
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, e) => h.OnEndDrag(Pointer(e));
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, e) => h.OnDrop(Pointer(e));
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, e) => h.OnScroll(Pointer(e));
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = static (h, e) => h.OnCancel(e);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = static (h, e) => h.OnMove(Axis(e));

    private static PointerEventData Pointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException("This event needs pointer event data.", nameof(e));

    private static AxisEventData Axis(BaseEventData e) =>
        e as AxisEventData ?? throw new ArgumentException("This event needs axis event data.", nameof(e));

    /// <summary>Calls every handler of type <typeparamref name="T"/> on the object. True when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // Covers null as well as a destroyed object, so callers can pass a target without checking
        // it, as EventSystem does with its selected object.
        if (!target.IsAlive())
            return false;
        var list = s_pool.Count > 0 ? s_pool.Pop() : new List<IEventSystemHandler>();
        try
        {
            Collect<T>(target, list);
            foreach (var h in list)
            {
                // An earlier handler may have destroyed or disabled this one.
                if (h is Behaviour b && !b.IsActiveAndEnabled)
                    continue;
                // The try is inside the loop, so one failing handler does not keep the event from
                // the next.
                try
                {
                    functor((T)h, eventData);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
            // Counts the handlers collected, not those that ran to the end. With two handlers
            // where the first disables the second, one runs and the result is still true; a
            // handler that throws counts too.
            return list.Count > 0;
        }
        finally
        {
            // Emptied before it goes back, so the pool keeps no components alive and the next user
            // starts with an empty list.
            list.Clear();
            s_pool.Push(list);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
            return null;
        // The result is not looked at: the object found is returned even when its handler threw.
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (!root.IsAlive())
            return null;
        // Starts with the object itself, so the nearest handler wins. A hit on an icon without a
        // click handler inside a button finds the button.
        for (var t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        foreach (var c in obj.ComponentList)
        {
            // A component that is not a Behaviour has no enabled state and counts as long as it is
            // not destroyed. Collect uses the same test, so keep the two in step.
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
                return true;
        }
        return false;
    }

    private static void Collect<T>(SceneObject obj, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        // An inactive object yields no handlers, which makes Execute return false.
        if (!obj.ActiveInHierarchy)
            return;
        foreach (var c in obj.ComponentList)
        {
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
                into.Add(t);
        }
    }
}
