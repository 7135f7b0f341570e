namespace Quillmoor.NotchFit.Runtime;

/// <summary>A measurement of the screen's cut-out, in pixels.</summary>
public sealed class NotchProperty
{
    public bool notchEnable;
    public NotchPosition notchPosition;
    public int notchWidth;
    public int notchHeight;
    public int leftNotchWidth;
    public int rightNotchWidth;
    public int topNotchHeight;
    public int bottomNotchHeight;

    /// <summary>The depth of the cut-out across its edge: the height at the top or bottom, the width at a side.</summary>
    public int GetNotchSize() => notchPosition switch
    {
        NotchPosition.TOP or NotchPosition.BOTTOM => notchHeight,
        NotchPosition.LEFT or NotchPosition.RIGHT => notchWidth,
        _ => 0,
    };

    public override string ToString() =>
        "notchEnable: " + notchEnable + " notchPosition: " + notchPosition + " notchWidth: " + notchWidth +
        " notchHeight: " + notchHeight + " leftNotchWidth: " + leftNotchWidth + " rightNotchWidth: " + rightNotchWidth +
        " topNotchHeight: " + topNotchHeight + " bottomNotchHeight: " + bottomNotchHeight;
}
