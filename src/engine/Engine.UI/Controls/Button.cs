namespace Engine.UI;

/// <summary>
/// A control that runs <see cref="OnClick"/> when clicked with the left button or submitted from the keyboard.
/// Subclasses add behaviour after the click handlers in <see cref="AfterClick"/>.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click handlers (listeners added in code stay with this object; a copy starts with none).</summary>
    public UIEvent OnClick { get; } = new();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
        try
        {
            AfterClick();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>Runs after the click handlers, on a pointer click and on a submit.</summary>
    protected virtual void AfterClick()
    {
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
