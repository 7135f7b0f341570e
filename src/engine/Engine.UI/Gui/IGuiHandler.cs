namespace Engine.UI;

/// <summary>Something that draws immediate-mode GUI once per frame (see <see cref="Gui"/>).</summary>
public interface IGuiHandler
{
    void OnGUI();
}
