namespace Engine.UI;

/// <summary>A size option for automatically laid-out GUI controls.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Kind Type, float Value)
{
    public enum Kind
    {
        Width,
        Height,
        ExpandWidth,
        ExpandHeight,
    }
}
