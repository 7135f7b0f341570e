/*
 * Decides which directions Selectable searches and when it takes assigned neighbours instead.
 */
namespace Engine.UI;

public enum NavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Automatic = 3,
    Explicit = 4,
}
