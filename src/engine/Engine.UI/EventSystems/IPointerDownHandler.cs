namespace Engine.UI;

/// <summary>Called when a press starts on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
