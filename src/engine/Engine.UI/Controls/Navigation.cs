namespace Engine.UI;

/// <summary>How the arrow keys move the selection away from a control.</summary>
public record struct Navigation(NavigationMode Mode, Selectable? SelectOnUp = null, Selectable? SelectOnDown = null,
    Selectable? SelectOnLeft = null, Selectable? SelectOnRight = null)
{
    public static Navigation Default => new(NavigationMode.Automatic);
}
