/*
 * Tests which part of the launcher's UI answers the back key. HandleBackKey lets open screens have
 * it before the exit dialog opens: a dialog may act on it, a window may swallow it, and a screen
 * that refuses it is passed over. The exit dialog is made by Init, or by OnGameBackKey in the
 * running game, and only where there is a back key. Each test runs on its own
 * LauncherUiTestEngine.
 */
using Engine;

namespace Client.Tests;

public sealed class LauncherUiBackKeyTests
{
    /// <summary>
    /// Leaves the exit dialog made, localised and hidden, the state the key tests start from.
    /// LocComplete is raised after Init, since the dialog has to exist to receive it.
    /// </summary>
    private static ExitGameUI InitExit(LauncherUiTestEngine engine)
    {
        LauncherUi.IsAndroid = true;
        ExitGameUI.Init();
        var exit = ExitGameUI.Instance!;
        MainNotificationCenter.RaiseLocComplete();
        Assert.True(exit.m_InitLoc);
        Assert.False(exit.IsShowing);
        return exit;
    }

    [Fact]
    public void OutsideAndroidNoExitDialogIsMade()
    {
        using var engine = new LauncherUiTestEngine();
        ExitGameUI.Init();
        Assert.Null(ExitGameUI.Instance);
    }

    [Fact]
    public void BackKeyClosesTheOpenExitDialog()
    {
        using var engine = new LauncherUiTestEngine();
        var exit = InitExit(engine);
        exit.Show();
        exit.HandleBackKey();
        Assert.False(exit.IsShowing);
        // Closing hides the dialog but keeps the object alive.
        Assert.True(exit.IsAlive());
    }

    [Fact]
    public void DialogOnTheTipLayerTakesTheKeyBeforeTheExitDialog()
    {
        using var engine = new LauncherUiTestEngine();
        var exit = InitExit(engine);
        LoginLoadingUI.Show();
        var dialog = SimpleDialog.OpenDialog("标题", "消息", "确定")!;
        var pressed = false;
        dialog.SetButtonCallbacks(() => pressed = true);
        // The key runs the dialog's button callback, as a press would, and goes no further: the
        // exit dialog stays hidden.
        exit.HandleBackKey();
        Assert.True(pressed);
        Assert.False(exit.IsShowing);
    }

    [Fact]
    public void ScreensThatRefuseTheKeyAreSkippedAndTheExitDialogOpens()
    {
        using var engine = new LauncherUiTestEngine();
        var exit = InitExit(engine);
        LoginLoadingUI.Show();
        exit.HandleBackKey();
        Assert.True(exit.IsShowing);
        Assert.Equal("[Leave_Game_Label]", exit.TitleField!.Value);
    }

    [Fact]
    public void WindowWithTheBaseBehaviourSwallowsTheKey()
    {
        using var engine = new LauncherUiTestEngine();
        var exit = InitExit(engine);
        // Unlike LoginLoadingUI, which lets the key pass, this window takes it without acting on
        // it: it stays open and the exit dialog stays shut.
        var failure = LoginFailureDialog.Show("失败", "确定")!;
        exit.HandleBackKey();
        Assert.False(exit.IsShowing);
        Assert.True(failure.IsAlive());
        Assert.Equal("失败", failure.m_LoginFailDescField!.Value);
    }

    [Fact]
    public void OnTheDesktopEscapeIsTheBackKeyAndTheLauncherMakesTheExitDialog()
    {
        using var engine = new LauncherUiTestEngine();
        // Set before Init, which makes the dialog only where there is a back key; here this flag
        // does what IsAndroid does in InitExit.
        ExitGameUI.EscapeIsBackKey = true;
        ExitGameUI.Init();
        var exit = ExitGameUI.Instance!;
        Assert.False(exit.IsShowing);
        MainNotificationCenter.RaiseLocComplete();
        LoginLoadingUI.Show();
        exit.HandleBackKey();
        Assert.True(exit.IsShowing);
    }

    /// <summary>In the game the launcher's exit dialog is gone; the back key makes it anew, and its buttons act.</summary>
    [Theory]
    [InlineData("confirm", true)]
    [InlineData("cancel", false)]
    [InlineData("close", false)]
    [InlineData("back key", false)]
    public void InTheGameTheBackKeyOpensTheExitDialogWhoseConfirmQuits(string answer, bool quits)
    {
        using var engine = new LauncherUiTestEngine();
        ExitGameUI.EscapeIsBackKey = true;
        ExitGameUI.Init();
        ExitGameUI.Destroy();
        engine.Frame();
        Assert.Null(ExitGameUI.Instance);

        // The flag set above still says there is a back key, so the missing dialog is made anew
        // and shown in one call.
        ExitGameUI.OnGameBackKey();
        var exit = ExitGameUI.Instance!;
        Assert.True(exit.IsShowing);
        Assert.Equal("[Leave_Game_Label]", exit.TitleField!.Value);
        Assert.Equal("[Determine_Label]", exit.ConfirmTxt!.Value);
        switch (answer)
        {
            case "confirm":
                exit.ConfirmBtn!.OnClick.Invoke();
                break;
            case "cancel":
                exit.CancelBtn!.OnClick.Invoke();
                break;
            case "close":
                exit.CloseBtn!.OnClick.Invoke();
                break;
            default:
                // With the dialog already open, a second key press closes it as cancel does,
                // without a quit request.
                ExitGameUI.OnGameBackKey();
                break;
        }
        Assert.False(exit.IsShowing);
        Assert.Equal(quits, engine.Loop.QuitRequested);
        Assert.Same(exit, ExitGameUI.Instance);
    }

    [Fact]
    public void WithoutABackKeyTheGameMakesNoExitDialog()
    {
        using var engine = new LauncherUiTestEngine();
        ExitGameUI.OnGameBackKey();
        Assert.Null(ExitGameUI.Instance);
    }
}
