/*
 * Drives the login screen, the account-switch dialog and the terms dialog with real manager
 * components, while static hooks catch what would leave the launcher: funnel events, hotfix
 * reloads and gate requests. The constructor sets these hooks for each test and Dispose clears
 * them. A test puts the managers into a login state, calls a handler or raises an event, then
 * counts what the hooks recorded. A gate request stays unanswered until the test calls the stored
 * reply callback.
 */
using Engine;

namespace Client.Tests;

/// <summary>The login screen's game entry and the account-switch dialog against a real login manager.</summary>
public sealed class LauncherUiLoginTests : IDisposable
{
    private readonly LauncherUiTestEngine _engine = new();
    private readonly LoginManager _manager;
    private readonly GameServerManager _gate;
    private readonly List<string> _funnel = new();
    private readonly List<(string User, string Token)> _gateRequests = new();
    /// <summary>
    /// Reply callback of the latest gate request. Calling it plays the server's answer, after the
    /// test has filled in the fields of _gate.
    /// </summary>
    private Action? _gateDone;
    private int _reloads;

    /// <summary>
    /// The engine is created by a field initializer, which runs before this body, so the AppStart
    /// object can already be found here.
    /// </summary>
    public LauncherUiLoginTests()
    {
        TGAUserInitMainUtil.TrackOverride = (name, _) => _funnel.Add(name);
        LoginManager.HotFixReload = _ => _reloads++;
        LauncherUi.GateRequestHook = (user, token, done) =>
        {
            _gateRequests.Add((user, token));
            _gateDone = done;
        };
        var appStart = SceneObject.Find("AppStart")!;
        _manager = appStart.AddComponent<LoginManager>();
        _gate = appStart.AddComponent<GameServerManager>();
        GameConstants.TestUserId = "user-1";
        GameConstants.SDKToken = "qm:session";
    }

    /// <summary>
    /// The hooks and constants are static and outlive the test object, so they are cleared here;
    /// otherwise the next test would record into this one's lists.
    /// </summary>
    public void Dispose()
    {
        TGAUserInitMainUtil.TrackOverride = null;
        LoginManager.HotFixReload = null;
        LauncherUi.GateRequestHook = null;
        GameConstants.TestUserId = string.Empty;
        GameConstants.SDKToken = string.Empty;
        _engine.Dispose();
    }

    /// <summary>
    /// Sets only the login flags and raises no login event, so no gate request has been sent when
    /// the screen is returned.
    /// </summary>
    private LoginLoadingUI LoggedInScreen()
    {
        LoginLoadingUI.Show();
        _manager.IsLoginSuccessed = true;
        _manager.IsSDKLogin = true;
        return LoginLoadingUI.Instance!;
    }

    [Fact]
    public void EnteringBeforeTheLoginDoesNothing()
    {
        LoginLoadingUI.Show();
        LoginLoadingUI.Instance!.OnClickEnterGame();
        Assert.Empty(_gateRequests);
    }

    /// <summary>
    /// The user entry needs both values: here CountryCode is set and WayMark is empty, which
    /// already counts as a failed reply. The funnel event and the dialog both report it.
    /// </summary>
    [Fact]
    public void GateReplyWithoutWaymarkOrCountryShowsARetryDialog()
    {
        var screen = LoggedInScreen();
        screen.OnSDKLoginSuccessed();
        Assert.Equal(("user-1", "qm:session"), Assert.Single(_gateRequests));
        _gate.WayMark = string.Empty;
        _gate.CountryCode = "CN";
        _gateDone!();
        Assert.Contains("event_inituser_get_waymark_error", _funnel);
        var dialog = _engine.TipLayer.GetComponentInChildren<SimpleDialog>()!;
        Assert.Equal("[Fail_Connect_Config_Server_Label]", dialog.Message!.Value);
        // The first button is the retry, so a second request joins the first one.
        dialog.OnClicked(0);
        Assert.Equal(2, _gateRequests.Count);
    }

    /// <summary>
    /// The first request is never answered here, so it is still pending when the second success
    /// arrives, and that success must not send another one.
    /// </summary>
    [Fact]
    public void SecondLoginSuccessSendsNoSecondGateRequest()
    {
        var screen = LoggedInScreen();
        screen.OnSDKLoginSuccessed();
        screen.OnSDKLoginSuccessed();
        Assert.Single(_gateRequests);
        Assert.True(screen.SupportBtn!.SceneObject.ActiveSelf);
        Assert.True(screen.UserChangeBtn!.SceneObject.ActiveSelf);
        Assert.Equal(GameConstants.AppVersion, screen.m_Version!.Value);
    }

    /// <summary>
    /// Without an SDK login the session token set in the constructor must not be sent; the request
    /// carries a token with the guest prefix instead.
    /// </summary>
    [Fact]
    public void GuestAccountEntersWithAGuestToken()
    {
        var screen = LoggedInScreen();
        _manager.IsSDKLogin = false;
        screen.OnClickEnterGame();
        Assert.StartsWith("guest:", Assert.Single(_gateRequests).Token);
    }

    /// <summary>
    /// While accounts are being switched, a login success belongs to the switch dialog. If the
    /// screen reacted too, it would enter the game in the middle of the switch.
    /// </summary>
    [Fact]
    public void LoginSuccessDuringAnAccountSwitchIsIgnoredByTheScreen()
    {
        var screen = LoggedInScreen();
        _manager.IsSwitchingAccounts = true;
        screen.OnSDKLoginSuccessed();
        Assert.Empty(_gateRequests);
    }

    /// <summary>
    /// Show marks the switch as running, and a second Show keeps the open dialog instead of
    /// stacking another. Closing has to clear the mark, because the login screen ignores login
    /// successes while it is set. No account was chosen, so nothing reloads.
    /// </summary>
    [Fact]
    public void ClosingTheSwitchDialogWithoutAChoiceClosesItAndClearsTheSwitch()
    {
        MainChangeUserDialog.Show();
        var dialog = MainChangeUserDialog.Instance!;
        Assert.True(_manager.IsSwitchingAccounts);
        MainChangeUserDialog.Show();
        Assert.Same(dialog, MainChangeUserDialog.Instance);
        Assert.False(dialog.AppleAcountBtn!.SceneObject.ActiveSelf);
        dialog.OnClose();
        _engine.Frame();
        Assert.False(dialog.IsAlive());
        Assert.Null(MainChangeUserDialog.Instance);
        Assert.False(_manager.IsSwitchingAccounts);
        Assert.Equal(0, _reloads);
    }

    /// <summary>
    /// A reload on close needs two things: an account was chosen and no login has succeeded. The
    /// second OnClose changes only the login flag, and the count stays at 1.
    /// </summary>
    [Fact]
    public void ClosingAfterAChoiceWithoutLoginReloads()
    {
        MainChangeUserDialog.Show();
        var dialog = MainChangeUserDialog.Instance!;
        _manager.IsNeedReloadBySwitchAccounts = true;
        _manager.IsLoginSuccessed = false;
        dialog.OnClose();
        Assert.Equal(1, _reloads);
        _manager.IsLoginSuccessed = true;
        dialog.OnClose();
        Assert.Equal(1, _reloads);
    }

    /// <summary>
    /// The dialog learns of the login through MainNotificationCenter. It reloads and closes, and
    /// the close must not add a second reload.
    /// </summary>
    [Fact]
    public void SwitchLoginSuccessClosesAndReloads()
    {
        MainChangeUserDialog.Show();
        var dialog = MainChangeUserDialog.Instance!;
        _manager.IsNeedReloadBySwitchAccounts = true;
        MainNotificationCenter.RaiseSDKLoginSuccessed();
        _engine.Frame();
        Assert.Equal(1, _reloads);
        Assert.False(dialog.IsAlive());
    }

    /// <summary>
    /// The back key counts as agreeing here, so it sends the agree event and closes the dialog.
    /// </summary>
    [Fact]
    public void TermsDialogSendsItsFunnelEventsAndClosesOnAgree()
    {
        var dialog = UserInstructionsDialog.Show()!;
        Assert.Contains("event_inituser_userinstructions_show", _funnel);
        Assert.Equal("[Agree_Label]", dialog.m_ConfirmTxt!.Value);
        dialog.OnAndroidBackClick();
        _engine.Frame();
        Assert.Contains("event_inituser_userinstructions_agree", _funnel);
        Assert.False(dialog.IsAlive());
    }

    /// <summary>
    /// Presses the button through a pointer click, so the path lookup in the template and the click
    /// wiring are tested as well. The log check at the end catches lookups that failed without
    /// stopping the dialog.
    /// </summary>
    [Fact]
    public void TermsDialogsAgreeButtonFromItsTemplateAgreesAndCloses()
    {
        var dialog = UserInstructionsDialog.Show()!;
        _engine.Frame();
        // The template's own sound button, found by its path, not one set from outside.
        var agree = Assert.IsType<CriSoundButton>(dialog.m_ConfirmBtn);
        Assert.Same(dialog.Transform.Find("Content/ConfirmBtn")!.SceneObject, agree.SceneObject);
        agree.OnPointerClick(new Engine.UI.PointerEventData(null) { Button = Engine.UI.PointerButton.Left });
        _engine.Frame();
        Assert.Contains("event_inituser_userinstructions_agree", _funnel);
        Assert.False(dialog.IsAlive());
        Assert.DoesNotContain(_engine.Log.Errors, e => e.Contains("was not found", StringComparison.Ordinal));
    }
}
