namespace Engine.UI;

public enum Transition
{
    None = 0,

    /// <summary>The target graphic is tinted by the colour of the state.</summary>
    ColorTint = 1,
}
