/*
 * Lets one component take every UI event its object receives and pass it to callbacks chosen by
 * kind. ExecuteEvents calls the On... method of the matching interface, and that method hands the
 * event to Raise, which runs the callbacks stored for its kind. Because the class implements all
 * these interfaces, an enabled trigger also ends the upward search for a handler: a scroll over it
 * does not reach a scroll view further up, even when no callback is stored for scrolling.
 */
namespace Engine.UI;

/// <summary>
/// Receives every UI event kind: override the methods, or add callbacks with <see cref="AddListener"/>. The base
/// methods call the callbacks added for their kind.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    /// <summary>
    /// Stays null until the first listener is added. Holds all kinds together in the order they
    /// were added.
    /// </summary>
    private List<(EventTriggerType Type, Action<BaseEventData> Callback)>? _triggers;

    /// <summary>
    /// Adding the same pair twice stores it twice, and the callback then runs twice per event.
    /// </summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        (_triggers ??= new()).Add((type, callback));
    }

    /// <summary>
    /// Removes the first equal pair only, and does nothing when there is none. Delegates are equal
    /// by target and method, so keep the delegate that was added: a lambda written out again does
    /// not match.
    /// </summary>
    public void RemoveListener(EventTriggerType type, Action<BaseEventData> callback) => _triggers?.Remove((type, callback));

    private void Raise(EventTriggerType type, BaseEventData data)
    {
        if (_triggers is null)
            return;
        // Goes by index because a callback may change the list, which would make a foreach throw.
        // A callback added for this kind meanwhile runs in the same pass.
        for (var i = 0; i < _triggers.Count; i++)
        {
            if (_triggers[i].Type == type)
                _triggers[i].Callback(data);
        }
    }

    /// <summary>
    /// An override of this or any method below that leaves out the base call silences the callbacks
    /// added for its kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);
    public virtual void OnMove(AxisEventData eventData) => Raise(EventTriggerType.Move, eventData);
}
