namespace Quillmoor.NotchFit.Runtime;

/// <summary>Whether a content panel keeps clear of the cut-out's side only, or of both opposite sides.</summary>
public enum FitEnum
{
    FitNotchOneSide = 0,
    FitNotchBothSide = 1,
}
