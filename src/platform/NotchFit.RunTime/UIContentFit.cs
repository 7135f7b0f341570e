/*
 * Insets a stretched panel by the cut-out's depth and turns the root canvas's reference resolution
 * to match the orientation. Awake stretches the rectangle and then registers with NotchManager,
 * which calls AdaptAnchorsValue with the depth and orientation. Each fit starts again from the
 * full stretch, so insets do not add up. UIChildContentFit reads fitType to work out how far its
 * element must move back.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillmoor.NotchFit.Runtime;

/// <summary>
/// A content panel stretched over its parent and inset by the cut-out's depth on the cut-out's side (and, with
/// <see cref="FitEnum.FitNotchBothSide"/>, on the opposite side), so nothing on it hides under the notch.
/// </summary>
public class UIContentFit : NotchBase
{
    public FitEnum fitType = FitEnum.FitNotchOneSide;

    private RectTransform? _rect;
    private CanvasScaler? _rootCanvasScaler;

    public RectTransform? Rect => _rect;

    protected override void Awake()
    {
        _rect = Transform as RectTransform;
        Init();
        // Comes last because registering can fit the panel at once, which needs the rectangle.
        base.Awake();
    }

    /// <summary>Stretches the rectangle over its parent with no offsets.</summary>
    public void Init()
    {
        _rect ??= Transform as RectTransform;
        _rect?.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, _rect.Pivot);
    }

    /// <summary>Turns the scaler's reference resolution to the orientation: tall for portrait, wide for landscape.</summary>
    public void SetUIReferenceResolution(ScreenOrientation orientation, CanvasScaler? scaler)
    {
        if (scaler is null)
        {
            EngineLog.LogError("_rootCanvasScaler == null!!");
            return;
        }
        // Sorting the two sides makes the result independent of the current orientation: 1920 by
        // 1080 becomes 1080 by 1920 in portrait, and a second call changes nothing.
        var r = scaler.ReferenceResolution;
        var small = Math.Min(r.X, r.Y);
        var large = Math.Max(r.X, r.Y);
        switch (orientation)
        {
            case ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown:
                scaler.ReferenceResolution = new Vector2(small, large);
                break;
            case ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight:
                scaler.ReferenceResolution = new Vector2(large, small);
                break;
        }
    }

    public override void AdaptAnchorsValue(int notchsize, ScreenOrientation orientation)
    {
        // Clears the previous orientation's offsets; an orientation without a case below leaves
        // the panel fully stretched.
        Init();
        // A scaler once found is kept; while none is found, each fit searches again and logs an
        // error.
        _rootCanvasScaler ??= FindRootCanvasScaler();
        SetUIReferenceResolution(orientation, _rootCanvasScaler);
        if (_rect is null)
            return;
        var n = (float)notchsize;
        var both = fitType == FitEnum.FitNotchBothSide;
        // OffsetMin moves the lower left corner and OffsetMax the upper right, so insets from the
        // top or right are negative. In portrait with a depth of 80, OffsetMax is (0, -80), and
        // OffsetMin is (0, 80) only when both sides are fitted.
        switch (orientation)
        {
            case ScreenOrientation.Portrait:
                _rect.OffsetMin = both ? new Vector2(0, n) : Vector2.Zero;
                _rect.OffsetMax = new Vector2(0, -n);
                break;
            case ScreenOrientation.PortraitUpsideDown:
                _rect.OffsetMin = new Vector2(0, n);
                _rect.OffsetMax = both ? new Vector2(0, -n) : Vector2.Zero;
                break;
            case ScreenOrientation.LandscapeLeft:
                _rect.OffsetMin = new Vector2(n, 0);
                _rect.OffsetMax = both ? new Vector2(-n, 0) : Vector2.Zero;
                break;
            case ScreenOrientation.LandscapeRight:
                _rect.OffsetMin = both ? new Vector2(n, 0) : Vector2.Zero;
                _rect.OffsetMax = new Vector2(-n, 0);
                break;
        }
    }

    /// <summary>
    /// Takes the scaler from the root canvas, not the nearest one; the result is null when there is
    /// no canvas above.
    /// </summary>
    private CanvasScaler? FindRootCanvasScaler()
    {
        var canvas = GetComponentInParent<Canvas>();
        return canvas?.RootCanvas.GetComponent<CanvasScaler>();
    }
}
