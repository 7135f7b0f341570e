/*
 * Keeps an in-order log of the UI events an object receives, as short names that tests compare
 * with whole expected lists. The handler overrides append to Events, and a test can clear that
 * list between gestures. Collapsed is a lazy query over the same list, so it must be read before
 * the list is cleared.
 */
using Engine.UI;

namespace UI.Tests;

/// <summary>Writes down every UI event kind its object receives, in order.</summary>
public sealed class EventRecorder : EventTrigger
{
    public List<string> Events { get; } = new();

    public override void OnPointerEnter(PointerEventData e) => Events.Add("Enter");
    public override void OnPointerExit(PointerEventData e) => Events.Add("Exit");
    public override void OnPointerDown(PointerEventData e) => Events.Add("Down");
    public override void OnPointerUp(PointerEventData e) => Events.Add("Up");
    public override void OnPointerClick(PointerEventData e) => Events.Add("Click");
    public override void OnInitializePotentialDrag(PointerEventData e) => Events.Add("PotentialDrag");
    public override void OnBeginDrag(PointerEventData e) => Events.Add("BeginDrag");
    public override void OnDrag(PointerEventData e) => Events.Add("Drag");
    public override void OnEndDrag(PointerEventData e) => Events.Add("EndDrag");
    public override void OnDrop(PointerEventData e) => Events.Add("Drop");
    public override void OnScroll(PointerEventData e) => Events.Add("Scroll");
    /// <summary>
    /// Adds nothing to the log, so the list of a selected object can be compared exactly, without
    /// entries for this event.
    /// </summary>
    public override void OnUpdateSelected(BaseEventData e) { }
    public override void OnSelect(BaseEventData e) => Events.Add("Select");
    public override void OnDeselect(BaseEventData e) => Events.Add("Deselect");
    public override void OnSubmit(BaseEventData e) => Events.Add("Submit");
    public override void OnCancel(BaseEventData e) => Events.Add("Cancel");
    /// <summary>
    /// The direction is part of the entry, as in "Move:Right".
    /// </summary>
    public override void OnMove(AxisEventData e) => Events.Add("Move:" + e.MoveDir);

    /// <summary>The events with runs of Drag collapsed into one.</summary>
    public IEnumerable<string> Collapsed() => Events.Where((e, i) => i == 0 || e != "Drag" || Events[i - 1] != "Drag");
}
