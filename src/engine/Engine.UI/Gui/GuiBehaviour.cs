namespace Engine.UI;

/// <summary>
/// A component whose <see cref="OnGUI"/> draws immediate-mode GUI each frame while it is enabled. Subclasses
/// that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.
/// </summary>
public abstract class GuiBehaviour : Behaviour, IGuiHandler
{
    public abstract void OnGUI();

    protected override void OnEnable() => Gui.Register(this);

    protected override void OnDisable() => Gui.Unregister(this);
}
