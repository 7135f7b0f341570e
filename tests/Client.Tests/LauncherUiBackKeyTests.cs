using Engine;

namespace Client.Tests;

public sealed class LauncherUiBackKeyTests
{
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
        var failure = LoginFailureDialog.Show("失败", "确定")!;
        exit.HandleBackKey();
        Assert.False(exit.IsShowing);
        Assert.True(failure.IsAlive());
        Assert.Equal("失败", failure.m_LoginFailDescField!.Value);
    }
}
