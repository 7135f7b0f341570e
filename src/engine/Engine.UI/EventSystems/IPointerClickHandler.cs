namespace Engine.UI;

/// <summary>Called when a press starts and ends on the object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
