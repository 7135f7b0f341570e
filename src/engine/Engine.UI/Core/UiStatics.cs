namespace Engine.UI;

/// <summary>Forgets the UI's process-wide state (registries, the GUI, the renderer hooks); for tests and restarts.</summary>
public static class UiStatics
{
    public static void Reset()
    {
        Canvas.ResetRegistry();
        BaseRaycaster.Reset();
        EventSystem.Reset();
        Selectable.Reset();
        LayoutSystem.Reset();
        Gui.Reset();
        GuiRunner.Reset();
        UiRendering.Reset();
    }
}
