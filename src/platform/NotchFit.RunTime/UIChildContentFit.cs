/*
 * Moves one UI element against the inset of its UIContentFit panel, so it keeps its place on the
 * screen while the panel shrinks. Awake finds the panel, Init records the resting position, and
 * only then does the element register with NotchManager. The manager calls AdaptAnchorsValue on
 * registration or later, and again after a rotation or a changed safe area. The move is worked out
 * from the resting position, the anchor type and the panel's fitType.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillmoor.NotchFit.Runtime;

/// <summary>
/// A child of a fitted panel that must still reach the screen edge (a background, a bar): it moves back by the
/// panel's inset, or by half of it to stay centred on the screen (<see cref="FitAnchorEnum.FitBGOffSet"/>).
/// </summary>
public class UIChildContentFit : NotchBase
{
    public FitAnchorEnum fitAnchorType = FitAnchorEnum.NONE;

    /// <summary>The panel this child follows; the nearest one among the parents when not set.</summary>
    public UIContentFit? ContentFitTarget;

    /// <summary>Where the child sat before any fitting.</summary>
    public Vector2 anchoredPosition;

    private RectTransform? _rect;

    protected override void Awake()
    {
        // The search starts at the parent, so a UIContentFit on this same object is not picked.
        if (!ContentFitTarget.IsAlive())
            ContentFitTarget = Transform.Parent?.SceneObject.GetComponentInParent<UIContentFit>();
        // Without a panel the element returns before registering, so the manager does not fit it.
        if (!ContentFitTarget.IsAlive())
            return;
        // Must precede base.Awake, which can call AdaptAnchorsValue at once when a measurement
        // exists.
        Init();
        base.Awake();
    }

    public void Init()
    {
        _rect = Transform as RectTransform;
        if (_rect is null)
            return;
        if (fitAnchorType == FitAnchorEnum.FitBGOffSet)
        {
            _rect.Pivot = new Vector2(0.5f, 0.5f);
            _rect.AnchoredPosition = Vector2.Zero;
        }
        // Recorded after the recentring above, so a FitBGOffSet element rests at zero.
        anchoredPosition = _rect.AnchoredPosition;
    }

    public override void AdaptAnchorsValue(int notchsize, ScreenOrientation orientation)
    {
        if (!ContentFitTarget.IsAlive() || fitAnchorType == FitAnchorEnum.NONE || _rect is null)
            return;
        var (px, py) = (anchoredPosition.X, anchoredPosition.Y);
        // Going back to the resting position first keeps repeated fits from adding up, and undoes
        // the last move when no case below matches.
        _rect.AnchoredPosition = anchoredPosition;
        if (orientation is < ScreenOrientation.Portrait or > ScreenOrientation.LandscapeRight)
            return;
        var n = notchsize;
        var half = notchsize / 2;
        var both = ContentFitTarget.fitType == FitEnum.FitNotchBothSide;
        // A one-sided inset shifts the panel's centre by half its depth: with 90 pixels in
        // landscape left the centre goes 45 right, so a FitBGOffSet element goes 45 left. Insets
        // on both sides leave the centre alone, so that type has no case for them. The edge
        // opposite the cut-out is inset only when both is true, hence the true in those cases.
        Vector2? moved = (orientation, fitAnchorType, both) switch
        {
            (ScreenOrientation.Portrait, FitAnchorEnum.FitPortraitOffTop, _) => new Vector2(px, py + n),
            (ScreenOrientation.Portrait, FitAnchorEnum.FitPortraitOffBottom, true) => new Vector2(px, py - n),
            (ScreenOrientation.Portrait, FitAnchorEnum.FitBGOffSet, false) => new Vector2(px, py + half),
            (ScreenOrientation.PortraitUpsideDown, FitAnchorEnum.FitPortraitOffBottom, _) => new Vector2(px, py - n),
            (ScreenOrientation.PortraitUpsideDown, FitAnchorEnum.FitPortraitOffTop, true) => new Vector2(px, py + n),
            (ScreenOrientation.PortraitUpsideDown, FitAnchorEnum.FitBGOffSet, false) => new Vector2(px, py - half),
            (ScreenOrientation.LandscapeLeft, FitAnchorEnum.FitLandscapeOffLeft, _) => new Vector2(px - n, py),
            (ScreenOrientation.LandscapeLeft, FitAnchorEnum.FitLandscapeOffRight, true) => new Vector2(px + n, py),
            (ScreenOrientation.LandscapeLeft, FitAnchorEnum.FitBGOffSet, false) => new Vector2(px - half, py),
            (ScreenOrientation.LandscapeRight, FitAnchorEnum.FitLandscapeOffRight, _) => new Vector2(px + n, py),
            (ScreenOrientation.LandscapeRight, FitAnchorEnum.FitLandscapeOffLeft, true) => new Vector2(px - n, py),
            (ScreenOrientation.LandscapeRight, FitAnchorEnum.FitBGOffSet, false) => new Vector2(px + half, py),
            _ => null,
        };
        if (moved is { } p)
            _rect.AnchoredPosition = p;
    }
}
