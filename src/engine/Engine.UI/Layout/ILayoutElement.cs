namespace Engine.UI;

/// <summary>
/// What a component tells layout groups and size fitters about the size it wants along each axis. A value below
/// zero means "no opinion".
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Lower priorities give way to higher ones on the same object.</summary>
    int LayoutPriority { get; }
}
