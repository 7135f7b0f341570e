namespace Quillmoor.NotchFit.Runtime;

/// <summary>Which edge a child of a fitted panel reaches back to.</summary>
public enum FitAnchorEnum
{
    NONE = 0,
    FitPortraitOffTop = 1,
    FitPortraitOffBottom = 2,
    FitLandscapeOffLeft = 3,
    FitLandscapeOffRight = 4,
    FitBGOffSet = 5,
}
