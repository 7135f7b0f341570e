/*
 * Drives ProcedureLogin with login events parsed from JSON and checks what follows: the failure
 * counter, the dialog, the funnel events and the move to ProcedureFinish. Enter starts a fresh
 * state machine in the login state, and LoginTestWorld records the side effects. The world must
 * exist before Enter is called, as the tests here do.
 */
namespace Client.Tests;

/// <summary>The procedure state machine offered to the module: the failure counter and its dialog.</summary>
public sealed class ProcedureStateTests
{
    /// <summary>
    /// Returns the manager as well, because a successful login replaces CurrentProcedure while the
    /// login state object stays in the caller's hands.
    /// </summary>
    private static (ProcedureManager Manager, ProcedureLogin Login) Enter()
    {
        var manager = new ProcedureManager();
        manager.InitializeFSM();
        manager.FSM.SetCurrentState<ProcedureLogin>();
        return (manager, (ProcedureLogin)manager.CurrentProcedure!);
    }

    [Fact]
    public void WithAStoredUserTheFourthFailureShowsTheDialogAndResetsTheCounter()
    {
        using var world = new LoginTestWorld();
        LocalData.SaveData(LocalDataType.UserId, "stored");
        var (_, login) = Enter();
        var failure = """{"method":"QMAccount.Login","code":1005,"login_type":3}""";

        // Failures one to three only raise the counter. The fourth shows the dialog and sets the
        // counter back to 0.
        for (var i = 0; i < 3; i++)
            login.LoginCallBack(LoginReturn.FromJson(failure));
        Assert.Empty(world.Tips);

        login.LoginCallBack(LoginReturn.FromJson(failure));

        var (key, confirm) = Assert.Single(world.Tips);
        Assert.Equal("Login_NotGoogle_lable", key);
        Assert.Equal(0, login.m_ReLoginTime);
        var raised = 0;
        MainNotificationCenter.GoogleLoginFailure += () => raised++;
        // The dialog itself raises nothing; GoogleLoginFailure is raised only when its confirm
        // action runs.
        confirm!();
        Assert.Equal(1, raised);
        // Each failure sends its funnel event, including the fourth, which also showed the dialog.
        Assert.Equal(4, world.FunnelNames.Count(n => n == "event_inituser_account_login_error"));
    }

    [Fact]
    public void WithoutAStoredUserOrTypeAFailureOnlyCounts()
    {
        using var world = new LoginTestWorld();
        var (_, login) = Enter();

        // Six failures go past the fourth, where the other test gets its dialog, so the missing
        // stored user and the different login_type keep both the dialog and the reset away.
        for (var i = 0; i < 6; i++)
            login.LoginCallBack(LoginReturn.FromJson("""{"method":"QMAccount.Login","code":1005,"login_type":1}"""));

        Assert.Empty(world.Tips);
        Assert.Equal(6, login.m_ReLoginTime);
    }

    [Fact]
    public void ASuccessFinishesTheLoginThroughTheFinishState()
    {
        using var world = new LoginTestWorld();
        var shown = 0;
        LoginDialogs.UserInstructionsHook = () => shown++;
        var (manager, login) = Enter();

        login.LoginCallBack(LoginReturn.FromJson("""{"method":"QMAccount.Login","code":0,"user_id":"u1","id_token":"tok"}"""));

        Assert.IsType<ProcedureFinish>(manager.CurrentProcedure);
        Assert.True(world.Manager.IsLoginSuccessed);
        Assert.Equal(1, shown);
        Assert.Equal("u1", GameConstants.TestUserId);
        // The event carries no login_type, yet 1 is stored; the -1 would appear only if nothing
        // had been saved.
        Assert.Equal(1, LocalData.Get(LocalDataType.UserLoginType, -1));
    }

    [Fact]
    public void TheEventTextMasksItsSecrets()
    {
        var r = LoginReturn.FromJson("""{"method":"QMAccount.Login","code":0,"vyid":"9","session_key":"secret-session","id_token":"secret-id","needLogOut":true}""");

        var text = r.ToString();

        Assert.DoesNotContain("secret", text, StringComparison.Ordinal);
        Assert.Contains("method:QMAccount.Login code:0 vyid:9", text, StringComparison.Ordinal);
        Assert.True(r.needLogOut);
        // An array is valid JSON but not an event object, so parsing reports it as a format error.
        Assert.Throws<FormatException>(() => LoginReturn.FromJson("[]"));
    }
}
