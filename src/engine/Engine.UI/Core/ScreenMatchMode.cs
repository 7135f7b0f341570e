namespace Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1), logarithmically.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The canvas is at least the reference size: the smaller scale is used.</summary>
    Expand = 1,

    /// <summary>The canvas is at most the reference size: the larger scale is used.</summary>
    Shrink = 2,
}
