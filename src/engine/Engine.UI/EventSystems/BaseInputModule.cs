namespace Engine.UI;

/// <summary>Turns input into UI events for its event system, once per frame.</summary>
public abstract class BaseInputModule : Behaviour
{
    public EventSystem? EventSystem => SceneObject.GetComponent<EventSystem>();

    /// <summary>Reads the frame's input and sends the events it makes.</summary>
    public abstract void Process();
}
