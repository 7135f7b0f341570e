/*
 * Tests how a screen cut-out is measured from the safe area and how panels and their children make
 * room for it. Some tests set a resolution and simulated insets and call NotchManager.Fit; others
 * hand AdaptAnchorsValue a size and an orientation directly; the rotation test lets frames pass so
 * that the manager notices the change itself. A panel insets its edges, and a child that should
 * still reach the screen edge moves back by the same amount. Screen, NotchSimulation and
 * NotchManager keep static state, so the screen is set up before the components that read it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillmoor.NotchFit.Runtime;

namespace Audio.Tests;

[Collection(DeviceCollection.Name)]
public sealed class NotchFitTests
{
    /// <summary>A root canvas of the screen's size with a content panel under it.</summary>
    private static (CanvasScaler Scaler, SceneObject Content) Canvas()
    {
        var root = new SceneObject("UICanvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        // A landscape reference, so a portrait fit is visible as a swap to 1080 by 1920.
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(root.Transform, false);
        return (scaler, content);
    }

    /// <summary>Adds a fitting component whose fields are set before it wakes, as an authored one would be.</summary>
    private static T AddAuthored<T>(SceneObject parent, string name, Action<T> author, Vector2 position = default) where T : NotchBase
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        // Adding a component to an active object would wake it at once, before author has set its
        // fields. The position is also set while the object is inactive, because a child remembers
        // its place when it wakes.
        obj.SetActive(false);
        obj.Transform.SetParent(parent.Transform, false);
        ((RectTransform)obj.Transform).AnchoredPosition = position;
        var c = obj.AddComponent<T>();
        author(c);
        obj.SetActive(true);
        return c;
    }

    /// <summary>
    /// The insets belong to the device's own sides and turn with it. In the 2400 by 1080 case the
    /// 120 at the device's bottom ends up on the right, while the position still reads LEFT, the
    /// side where the device's top lies. The size is the larger inset: 100 and 30 give 100.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 80, 80, 0, 0, "notchEnable: True notchPosition: TOP notchWidth: 0 notchHeight: 80 leftNotchWidth: 0 rightNotchWidth: 0 topNotchHeight: 80 bottomNotchHeight: 80", 80)]
    [InlineData(1080, 2400, 100, 30, 0, 0, "notchEnable: True notchPosition: TOP notchWidth: 0 notchHeight: 100 leftNotchWidth: 0 rightNotchWidth: 0 topNotchHeight: 100 bottomNotchHeight: 30", 100)]
    [InlineData(2400, 1080, 0, 120, 0, 0, "notchEnable: True notchPosition: LEFT notchWidth: 120 notchHeight: 0 leftNotchWidth: 0 rightNotchWidth: 120 topNotchHeight: 0 bottomNotchHeight: 0", 120)]
    [InlineData(1280, 720, 0, 0, 0, 0, "notchEnable: False notchPosition: LEFT notchWidth: 0 notchHeight: 0 leftNotchWidth: 0 rightNotchWidth: 0 topNotchHeight: 0 bottomNotchHeight: 0", 0)]
    public void The_cut_out_is_measured_from_the_safe_area(int width, int height, int top, int bottom, int left, int right, string measured, int size)
    {
        using var w = new AudioWorld(settings: false);
        // The shape of the resolution sets the orientation, taller than wide being portrait, and
        // so decides to which sides the insets turn.
        Screen.SetResolution(width, height, false);
        NotchSimulation.Set(top, bottom, left, right);
        NotchProperty? given = null;
        NotchManager.Fit(p => given = p);
        Assert.Equal(measured, given!.ToString());
        Assert.Same(given, NotchManager.notchProperty);
        Assert.Equal(size, NotchManager.NotchSize);
        Assert.True(NotchManager.IsFitOK);
        // The ratio is the long side over the short one, so it does not change with rotation: 1080
        // by 2400 and 2400 by 1080 both give about 2.22.
        Assert.Equal((float)Math.Max(width, height) / Math.Min(width, height), NotchManager.Instance.GetRote(), 0.0001f);
    }

    /// <summary>
    /// OffsetMin is the lower left corner and OffsetMax the upper right one, so insets at the top
    /// or right are negative. Portrait with 80 on one side gives a maxY of -80, and fitting both
    /// sides adds a minY of 80. AutoRotation names no side and leaves the panel full size.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, FitEnum.FitNotchOneSide, 80, 0, 0, 0, -80)]
    [InlineData(ScreenOrientation.Portrait, FitEnum.FitNotchBothSide, 80, 0, 80, 0, -80)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, FitEnum.FitNotchOneSide, 80, 0, 80, 0, 0)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, FitEnum.FitNotchBothSide, 80, 0, 80, 0, -80)]
    [InlineData(ScreenOrientation.LandscapeLeft, FitEnum.FitNotchOneSide, 80, 80, 0, 0, 0)]
    [InlineData(ScreenOrientation.LandscapeLeft, FitEnum.FitNotchBothSide, 80, 80, 0, -80, 0)]
    [InlineData(ScreenOrientation.LandscapeRight, FitEnum.FitNotchOneSide, 80, 0, 0, -80, 0)]
    [InlineData(ScreenOrientation.LandscapeRight, FitEnum.FitNotchBothSide, 80, 80, 0, -80, 0)]
    [InlineData(ScreenOrientation.AutoRotation, FitEnum.FitNotchBothSide, 80, 0, 0, 0, 0)]
    [InlineData(ScreenOrientation.Portrait, FitEnum.FitNotchBothSide, 0, 0, 0, 0, 0)]
    public void A_content_panel_is_inset_on_the_cut_out_side(ScreenOrientation o, FitEnum fit, int n, float minX, float minY, float maxX, float maxY)
    {
        using var w = new AudioWorld(settings: false);
        var (scaler, content) = Canvas();
        var panel = content.AddComponent<UIContentFit>();
        panel.fitType = fit;
        panel.AdaptAnchorsValue(n, o);
        var rect = (RectTransform)content.Transform;
        // With the anchors stretched over the parent, the offsets are plain distances from its
        // edges. Other anchors would give the same numbers another meaning.
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (rect.OffsetMin, rect.OffsetMax));
        // Both portrait orientations swap the reference resolution. The others, AutoRotation
        // included, keep it in landscape.
        var expectedReference = o switch
        {
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => new Vector2(1080, 1920),
            _ => new Vector2(1920, 1080),
        };
        Assert.Equal(expectedReference, scaler.ReferenceResolution);
    }

    [Fact]
    public void A_panel_without_a_canvas_scaler_says_so_and_is_still_inset()
    {
        using var w = new AudioWorld(settings: false);
        var panel = new SceneObject("Loose", typeof(RectTransform)).AddComponent<UIContentFit>();
        // Without a scaler there is no reference resolution to turn. That is logged as an error,
        // but the fit goes on and insets the left side by 50.
        panel.AdaptAnchorsValue(50, ScreenOrientation.LandscapeLeft);
        Assert.True(w.Log.Has(LogType.Error, "_rootCanvasScaler == null!!"));
        Assert.Equal(new Vector2(50, 0), ((RectTransform)panel.Transform).OffsetMin);
    }

    /// <summary>
    /// A child undoes the inset of its own side: under a panel lowered by 80, an OffTop child rises
    /// by 80. The opposite side moves when both sides are fitted and stays at 0 otherwise. A
    /// background corrects the panel's shifted centre, so a one-sided inset of 80 moves it by 40,
    /// and equal insets on both sides cancel out to 0.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, FitAnchorEnum.FitPortraitOffTop, FitEnum.FitNotchOneSide, 0, 80)]
    [InlineData(ScreenOrientation.Portrait, FitAnchorEnum.FitPortraitOffTop, FitEnum.FitNotchBothSide, 0, 80)]
    [InlineData(ScreenOrientation.Portrait, FitAnchorEnum.FitPortraitOffBottom, FitEnum.FitNotchOneSide, 0, 0)]
    [InlineData(ScreenOrientation.Portrait, FitAnchorEnum.FitPortraitOffBottom, FitEnum.FitNotchBothSide, 0, -80)]
    [InlineData(ScreenOrientation.Portrait, FitAnchorEnum.FitBGOffSet, FitEnum.FitNotchOneSide, 0, 40)]
    [InlineData(ScreenOrientation.Portrait, FitAnchorEnum.FitBGOffSet, FitEnum.FitNotchBothSide, 0, 0)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, FitAnchorEnum.FitPortraitOffBottom, FitEnum.FitNotchOneSide, 0, -80)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, FitAnchorEnum.FitPortraitOffTop, FitEnum.FitNotchOneSide, 0, 0)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, FitAnchorEnum.FitPortraitOffTop, FitEnum.FitNotchBothSide, 0, 80)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, FitAnchorEnum.FitBGOffSet, FitEnum.FitNotchOneSide, 0, -40)]
    [InlineData(ScreenOrientation.LandscapeLeft, FitAnchorEnum.FitLandscapeOffLeft, FitEnum.FitNotchBothSide, -80, 0)]
    [InlineData(ScreenOrientation.LandscapeLeft, FitAnchorEnum.FitLandscapeOffRight, FitEnum.FitNotchOneSide, 0, 0)]
    [InlineData(ScreenOrientation.LandscapeLeft, FitAnchorEnum.FitLandscapeOffRight, FitEnum.FitNotchBothSide, 80, 0)]
    [InlineData(ScreenOrientation.LandscapeLeft, FitAnchorEnum.FitBGOffSet, FitEnum.FitNotchOneSide, -40, 0)]
    [InlineData(ScreenOrientation.LandscapeRight, FitAnchorEnum.FitLandscapeOffRight, FitEnum.FitNotchOneSide, 80, 0)]
    [InlineData(ScreenOrientation.LandscapeRight, FitAnchorEnum.FitLandscapeOffLeft, FitEnum.FitNotchBothSide, -80, 0)]
    [InlineData(ScreenOrientation.LandscapeRight, FitAnchorEnum.FitBGOffSet, FitEnum.FitNotchOneSide, 40, 0)]
    [InlineData(ScreenOrientation.LandscapeRight, FitAnchorEnum.FitBGOffSet, FitEnum.FitNotchBothSide, 0, 0)]
    [InlineData(ScreenOrientation.LandscapeRight, FitAnchorEnum.NONE, FitEnum.FitNotchBothSide, 0, 0)]
    [InlineData(ScreenOrientation.AutoRotation, FitAnchorEnum.FitPortraitOffTop, FitEnum.FitNotchOneSide, 0, 0)]
    public void A_child_moves_back_by_the_panel_inset(ScreenOrientation o, FitAnchorEnum anchor, FitEnum fit, float dx, float dy)
    {
        using var w = new AudioWorld(settings: false);
        var (_, content) = Canvas();
        // The panel must exist with its fit type before the child is added below it, since the
        // child takes its target from above and its shift depends on that type.
        content.AddComponent<UIContentFit>().fitType = fit;
        var child = AddAuthored<UIChildContentFit>(content, "Bar", c => c.fitAnchorType = anchor, new Vector2(10, 20));
        // A background is centred on its pivot before it remembers where it sits.
        var start = anchor == FitAnchorEnum.FitBGOffSet ? Vector2.Zero : new Vector2(10, 20);
        Assert.Equal(start, child.anchoredPosition);

        child.AdaptAnchorsValue(80, o);
        Assert.Equal(start + new Vector2(dx, dy), ((RectTransform)child.Transform).AnchoredPosition);
        // Fitting again starts from the remembered place, so moves never pile up.
        child.AdaptAnchorsValue(80, o);
        Assert.Equal(start + new Vector2(dx, dy), ((RectTransform)child.Transform).AnchoredPosition);
    }

    [Fact]
    public void A_child_without_a_panel_above_it_neither_fits_nor_registers()
    {
        using var w = new AudioWorld(settings: false);
        // The parent has a RectTransform but no UIContentFit, so the child finds no target and
        // stays out of the list of components to be refitted.
        var loose = AddAuthored<UIChildContentFit>(new SceneObject("Plain", typeof(RectTransform)), "Bar", c => c.fitAnchorType = FitAnchorEnum.FitPortraitOffTop);
        Assert.Null(loose.ContentFitTarget);
        Assert.DoesNotContain(loose, NotchManager.Instance.NotiList);
    }

    /// <summary>
    /// Records the arguments and then runs the real fit, so one object shows both how often it was
    /// fitted and where it ended up.
    /// </summary>
    private sealed class CountingFit : UIContentFit
    {
        public List<(int Size, ScreenOrientation Orientation)> Fits { get; } = new();

        public override void AdaptAnchorsValue(int notchsize, ScreenOrientation orientation)
        {
            Fits.Add((notchsize, orientation));
            base.AdaptAnchorsValue(notchsize, orientation);
        }
    }

    [Fact]
    public void A_rotation_measures_again_refits_every_panel_once_and_raises_the_event_once()
    {
        using var w = new AudioWorld(settings: false);
        Screen.SetResolution(1080, 2400, false);
        // Set before the panels are added, because a panel fits itself as soon as it is added. The
        // first entry in Fits is there before a frame has run.
        NotchSimulation.Set(top: 80, bottom: 30);
        var (_, content) = Canvas();
        var panel = content.AddComponent<CountingFit>();
        var other = new SceneObject("Other", typeof(RectTransform));
        other.Transform.SetParent(content.Transform.Parent, false);
        var gone = other.AddComponent<CountingFit>();
        var rotations = new List<ScreenOrientation>();
        NotchManager.OnScreenOrientationChange += rotations.Add;
        Assert.Equal([(80, ScreenOrientation.Portrait)], panel.Fits);
        Assert.Equal(new Vector2(0, -80), ((RectTransform)content.Transform).OffsetMax);
        w.Frame();
        w.Frame();
        // Frames without a change on the screen must not fit again.
        Assert.Single(panel.Fits);

        // Destroyed just before the rotation, to show that a dead panel has left the list and is
        // not called again.
        EngineObject.DestroyImmediate(other);
        Screen.SetResolution(2400, 1080, false);
        w.Frame();
        w.Frame();
        // The size is 80 both times, as it is the larger of 80 and 30 in either orientation. The
        // orientation is what differs, and the second frame adds no further fit.
        Assert.Equal([(80, ScreenOrientation.Portrait), (80, ScreenOrientation.LandscapeLeft)], panel.Fits);
        Assert.Equal([ScreenOrientation.LandscapeLeft], rotations);
        Assert.Single(gone.Fits);
        Assert.DoesNotContain(gone, NotchManager.Instance.NotiList);
        // The sides are those of the new orientation: the notch is now on the left, the home bar on the right.
        var p = NotchManager.notchProperty;
        Assert.Equal((NotchPosition.LEFT, 80, 80, 30, 0), (p.notchPosition, p.notchWidth, p.leftNotchWidth, p.rightNotchWidth, p.topNotchHeight));
        Assert.Equal(new Vector2(80, 0), ((RectTransform)content.Transform).OffsetMin);

        // A changed safe area without a rotation refits too, but is no rotation.
        NotchSimulation.Set(top: 100);
        w.Frame();
        // The last fit has the new size with the old orientation, and the rotation list still has
        // its single entry.
        Assert.Equal((100, ScreenOrientation.LandscapeLeft), panel.Fits[^1]);
        Assert.Single(rotations);
    }

    [Fact]
    public void The_notch_switch_reads_device_insets_and_turns_them_with_the_screen()
    {
        using var w = new AudioWorld(settings: false);
        Assert.True(NotchSimulation.ReadCommandLine(["--frames", "3", "--notch", "80,30"]));
        // Two values stand for top and bottom, and left and right then are 0. The switches before
        // --notch are passed over.
        Assert.Equal((80, 30, 0, 0), (NotchSimulation.Top, NotchSimulation.Bottom, NotchSimulation.Left, NotchSimulation.Right));
        // Text that is not a number is refused with false and a warning instead of an exception.
        Assert.False(NotchSimulation.ReadCommandLine(["--notch", "lots"]));
        Assert.True(w.Log.Has(LogType.Warning, "--notch needs insets"));
        var screen = new ScreenRect(0, 0, 1000, 500);
        // The rectangle is x, y, width and height with y counted from the bottom, so the bottom
        // inset of 30 becomes y and the height is 500 - 80 - 30 = 390. The orientation passed in
        // decides, not the shape, which is why a 1000 by 500 screen can be treated as portrait.
        Assert.Equal(new ScreenRect(0, 30, 1000, 390), NotchSimulation.Apply(new ScreenRect(0, 0, 1000, 500), 1000, 500, ScreenOrientation.Portrait));
        Assert.Equal(new ScreenRect(0, 80, 1000, 390), NotchSimulation.Apply(screen, 1000, 500, ScreenOrientation.PortraitUpsideDown));
        Assert.Equal(new ScreenRect(80, 0, 890, 500), NotchSimulation.Apply(screen, 1000, 500, ScreenOrientation.LandscapeLeft));
        // Here the device's top lies on the right, so x is the bottom inset of 30 and the width is
        // 1000 - 110 = 890. LandscapeLeft has the same width but starts at 80.
        Assert.Equal(new ScreenRect(30, 0, 890, 500), NotchSimulation.Apply(screen, 1000, 500, ScreenOrientation.LandscapeRight));
    }
}
