namespace Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height in full are not shown.</summary>
    Truncate = 0,

    /// <summary>Lines may run past the height.</summary>
    Overflow = 1,
}
