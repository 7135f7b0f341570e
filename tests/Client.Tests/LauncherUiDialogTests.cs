/*
 * Checks SimpleDialog from opening to closing: how it grows with its message, which holders its
 * buttons sit in, what a press or the back key does, and where it hangs in the layers. Each test
 * starts its own LauncherUiTestEngine before it opens a dialog and disposes it at the end. Open
 * builds the dialog and Heights measures it, so the layout tests compare heights before and after
 * ApplyContentHeight instead of relying on the template's own sizes. Tests that check whether a
 * dialog has closed run one engine frame between the press and the check.
 */
using Engine;
using Engine.UI;

namespace Client.Tests;

public sealed class LauncherUiDialogTests
{
    /// <summary>
    /// OpenDialog can return null, so the helper throws at once with a clear message instead of
    /// letting a test fail later on a null dialog.
    /// </summary>
    private static SimpleDialog Open(params string[] buttons) =>
        SimpleDialog.OpenDialog("标题", "短消息", buttons) ?? throw new InvalidOperationException("the dialog template did not load");

    /// <summary>
    /// Reads the three heights that must change together: the whole dialog, its message area and
    /// the scrolled content inside that area.
    /// </summary>
    private static (float Dialog, float Top, float Scroll) Heights(SimpleDialog d) =>
        (SimpleBaseUI.GetHeight((RectTransform)d.Transform), SimpleBaseUI.GetHeight(d.TopContentRect!), SimpleBaseUI.GetHeight(d.ScrollContentRect!));

    /// <summary>
    /// A message of up to 144 fits the template, so nothing may change and scrolling stays off. The
    /// last row is the boundary itself: 144 is still a fit.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(100f)]
    [InlineData(144f)]
    public void MessageWithinTemplateHeightLeavesLayoutAlone(float height)
    {
        using var engine = new LauncherUiTestEngine(simHeight: 4000);
        var dialog = Open("确定");
        var before = Heights(dialog);
        dialog.ApplyContentHeight(height);
        Assert.Equal(before, Heights(dialog));
        Assert.False(dialog.ScrollRect!.Enabled);
    }

    /// <summary>
    /// The 1000 above the template's 144 goes to the scroll content in full, while the message area
    /// and the dialog stop at 800 more. The remaining 200 can only be reached by scrolling, hence
    /// the enabled ScrollRect. The simulated height of 4000 keeps the screen limit out of this
    /// case.
    /// </summary>
    [Fact]
    public void LongMessageGrowsScrollContentFullyButDialogByAtMost800AndScrolls()
    {
        using var engine = new LauncherUiTestEngine(simHeight: 4000);
        var dialog = Open("取消", "确定");
        var (d0, t0, s0) = Heights(dialog);
        dialog.ApplyContentHeight(144 + 1000);
        var (d1, t1, s1) = Heights(dialog);
        Assert.Equal(s0 + 1000, s1, 3);
        Assert.Equal(t0 + 800, t1, 3);
        Assert.Equal(d0 + 800, d1, 3);
        Assert.True(dialog.ScrollRect!.Enabled);
    }

    /// <summary>
    /// Growth is counted from the tallest message so far, not from the template each time: 300 adds
    /// 156, 500 adds another 200, and 400 adds nothing and does not shrink the dialog. The sum is
    /// 356, which is 500 - 144.
    /// </summary>
    [Fact]
    public void SecondTallerMessageAddsOnlyTheDifference()
    {
        using var engine = new LauncherUiTestEngine(simHeight: 4000);
        var dialog = Open("确定");
        var (_, _, s0) = Heights(dialog);
        dialog.ApplyContentHeight(300);
        dialog.ApplyContentHeight(500);
        dialog.ApplyContentHeight(400);
        Assert.Equal(s0 + (500 - 144), Heights(dialog).Scroll, 3);
        Assert.Equal(500, dialog.SavedContentHeight);
    }

    /// <summary>
    /// On a 1080 screen the limit is 1080 - 100 = 980. The extra 700 stays below the 800 growth
    /// cap, so only the screen limit can cut the dialog here.
    /// </summary>
    [Fact]
    public void DialogNeverTallerThanScreenMinus100AndCutContentScrolls()
    {
        using var engine = new LauncherUiTestEngine(simHeight: 1080);
        var dialog = Open("确定");
        var (d0, t0, _) = Heights(dialog);
        dialog.ApplyContentHeight(144 + 700);
        var (d1, t1, _) = Heights(dialog);
        Assert.Equal(980, d1, 3);
        // The message area grows with the dialog, not past it; what does not fit scrolls.
        Assert.Equal(t0 + (d1 - d0), t1, 3);
        Assert.True(dialog.ScrollRect!.Enabled);
    }

    /// <summary>
    /// Goes through SetMessageText instead of giving a height, so the text itself has to be
    /// measured.
    /// </summary>
    [Fact]
    public void RealLongMessageMakesTheDialogGrow()
    {
        using var engine = new LauncherUiTestEngine(simHeight: 4000);
        var dialog = Open("确定");
        var before = Heights(dialog).Dialog;
        // In this literal the line break is a backslash followed by the letter n, two characters.
        // SetMessageText must turn each pair into a real line break, which the next two asserts
        // check from both sides.
        dialog.SetMessageText(string.Concat(Enumerable.Repeat("检测到新的资源版本，需要下载更新后才能继续游戏。\\n", 12)));
        Assert.Contains('\n', dialog.Message!.Value);
        Assert.DoesNotContain("\\n", dialog.Message.Value);
        Assert.True(Heights(dialog).Dialog > before);
    }

    /// <summary>
    /// The third text has no button to go to and is dropped without an error.
    /// </summary>
    [Fact]
    public void ThreeTextsOnTwoButtonsShowTwoInTheirHolders()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("一", "二", "三");
        Assert.Equal(2, dialog.ActiveButtonCount);
        Assert.All(dialog.Buttons, b => Assert.True(b.SceneObject.ActiveSelf));
        Assert.Same(dialog.TwoButtonHolders[0], dialog.Buttons[0].Transform.Parent);
        Assert.Same(dialog.TwoButtonHolders[1], dialog.Buttons[1].Transform.Parent);
        Assert.Equal(new[] { "一", "二" }, dialog.ButtonTxts.Select(t => t.Value).ToArray());
        // Anchors from zero to one with zero offsets make the button fill its holder. Without
        // this, moving a button to another parent could leave it with the size or offset it had
        // before.
        var rect = (RectTransform)dialog.Buttons[0].Transform;
        Assert.Equal(System.Numerics.Vector2.Zero, rect.AnchorMin);
        Assert.Equal(System.Numerics.Vector2.One, rect.AnchorMax);
        Assert.Equal(System.Numerics.Vector2.Zero, rect.OffsetMin);
        Assert.Equal(System.Numerics.Vector2.Zero, rect.OffsetMax);
    }

    /// <summary>
    /// The button count picks the parent: a lone button goes to OneButtonHolder, not to the first
    /// of the two-button holders. Calling Open without arguments passes an empty array, which is
    /// valid and shows no buttons.
    /// </summary>
    [Fact]
    public void OneTextUsesTheSingleHolderAndZeroTextsHideEveryButton()
    {
        using var engine = new LauncherUiTestEngine();
        var one = Open("确定");
        Assert.Same(one.OneButtonHolder, one.Buttons[0].Transform.Parent);
        Assert.False(one.Buttons[1].SceneObject.ActiveSelf);
        var none = Open();
        Assert.Equal(0, none.ActiveButtonCount);
        Assert.All(none.Buttons, b => Assert.False(b.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// An empty title hides the title object, but an unknown key does not: it becomes the key in
    /// brackets, which is not empty, so the title stays visible.
    /// </summary>
    [Fact]
    public void EmptyTitleHidesTheTitleAndMissingKeysShowInBrackets()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = SimpleDialog.OpenDialog("", "消息", "确定")!;
        Assert.False(dialog.Title!.SceneObject.ActiveSelf);
        var keyed = SimpleDialog.OpenLocalized("No_Such_Title", "No_Such_Body", "No_Such_Button")!;
        Assert.True(keyed.Title!.SceneObject.ActiveSelf);
        Assert.Equal("[No_Such_Body]", keyed.Message!.Value);
        Assert.Equal("[No_Such_Button]", keyed.ButtonTxts[0].Value);
    }

    [Fact]
    public void DialogsGoOnTheTipLayer()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("确定");
        Assert.Same(engine.TipLayer.Transform, dialog.Transform.Parent);
    }

    /// <summary>
    /// With DismissOnAnyButton on, a press closes the dialog with or without a callback. With it
    /// off, a button that has a callback runs it and stays open, while a button without one still
    /// closes, so the player is not left with a button that does nothing.
    /// </summary>
    [Theory]
    // dismiss, has callback, expected open after the press
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void ButtonPressDismissRules(bool dismiss, bool withCallback, bool staysOpen)
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("确定");
        var calls = 0;
        dialog.DismissOnAnyButton = dismiss;
        if (withCallback)
            dialog.SetButtonCallbacks(() => calls++);
        dialog.Buttons[0].OnClick.Invoke();
        // The result is read only after a frame, so a close that takes effect at the end of the
        // frame counts too.
        engine.Frame();
        Assert.Equal(withCallback ? 1 : 0, calls);
        Assert.Equal(staysOpen, dialog.IsAlive());
    }

    /// <summary>
    /// One callback for two buttons leaves index 1 without any. That press must neither go out of
    /// range nor be ignored: it closes the dialog although dismissing is off.
    /// </summary>
    [Fact]
    public void ButtonBeyondTheCallbacksCloses()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("取消", "确定");
        dialog.DismissOnAnyButton = false;
        dialog.SetButtonCallbacks(() => { });
        dialog.OnClicked(1);
        engine.Frame();
        Assert.False(dialog.IsAlive());
    }

    /// <summary>
    /// Differs from a dialog opened by OpenDialog, where a button without a callback closes even
    /// with dismissing off. Here a null callback together with false for dismissing keeps the
    /// dialog open, and with true buttonCallbacks stays null.
    /// </summary>
    [Fact]
    public void LocalizedMessageWithoutCallbackAndNoDismissStaysOpen()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = SimpleDialog.ShowLocalizedMessage("Tips_Label", "Tips_Label", "Determine_Label", null, false)!;
        dialog.OnClicked(0);
        engine.Frame();
        Assert.True(dialog.IsAlive());
        var dismissing = SimpleDialog.ShowLocalizedMessage("Tips_Label", "Tips_Label", "Determine_Label", null, true)!;
        Assert.Null(dismissing.buttonCallbacks);
    }

    /// <summary>
    /// The default close callback is used up by the first CancelDialog, so the second call does not
    /// run it again. With this callback set, cancelling does not close the dialog by itself.
    /// </summary>
    [Fact]
    public void CloseButtonCallbackRunsOnceAndTheDialogStays()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("确定");
        var calls = 0;
        dialog.SetDefaultCloseCallbacks(() => calls++);
        dialog.CancelDialog();
        dialog.CancelDialog();
        engine.Frame();
        Assert.Equal(1, calls);
        Assert.True(dialog.IsAlive());
    }

    /// <summary>
    /// No button callbacks are set, so both the press and the back key ask for a close before the
    /// frame runs. CloseDelegate must still run just once.
    /// </summary>
    [Fact]
    public void CloseRunsTheCloseCallbackOnceEvenWhenPressedTwiceInOneFrame()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("确定");
        var closes = 0;
        dialog.CloseDelegate = () => closes++;
        dialog.OnClicked(0);
        dialog.OnAndroidBackClick();
        engine.Frame();
        Assert.Equal(1, closes);
        Assert.False(dialog.IsAlive());
    }

    /// <summary>
    /// The back key acts as button 0, so the order of the texts and callbacks decides what it does;
    /// here it is the cancel button.
    /// </summary>
    [Fact]
    public void BackKeyPressesTheFirstButton()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("取消", "确定");
        var pressed = -1;
        dialog.SetButtonCallbacks(() => pressed = 0, () => pressed = 1);
        dialog.OnAndroidBackClick();
        Assert.Equal(0, pressed);
    }

    /// <summary>
    /// Only the size may change. An unchanged AnchoredPosition shows that the rectangle grows
    /// around its pivot and does not drift.
    /// </summary>
    [Fact]
    public void SetSizeGrowsAboutThePivot()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("确定");
        var rect = (RectTransform)dialog.Transform;
        var centre = rect.AnchoredPosition;
        SimpleBaseUI.SetSize(rect, new System.Numerics.Vector2(600, 300));
        Assert.Equal(new System.Numerics.Vector2(600, 300), SimpleBaseUI.GetSize(rect));
        Assert.Equal(centre, rect.AnchoredPosition);
    }

    /// <summary>
    /// The number 9 is used both as the canvas sorting order of the parent and as the object layer.
    /// Only one text is given, so the second button is inactive and must keep its old layer.
    /// </summary>
    [Fact]
    public void SwitchToLayerSortsTheParentAndMovesActiveObjectsToTheLayer()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = Open("确定");
        dialog.SwitchToLayer(9, ray: true);
        var canvas = engine.TipLayer.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(9, canvas.SortingOrder);
        Assert.NotNull(engine.TipLayer.GetComponent<GraphicRaycaster>());
        Assert.Equal(9, engine.TipLayer.Layer);
        Assert.Equal(9, dialog.Buttons[0].SceneObject.Layer);
        Assert.NotEqual(9, dialog.Buttons[1].SceneObject.Layer);
        // FetchComponent takes a path relative to the dialog and must find the same Text that the
        // Message field holds.
        Assert.Same(dialog.Message, dialog.FetchComponent<Text>("TopContent/ScrollContent/Message"));
    }
}
