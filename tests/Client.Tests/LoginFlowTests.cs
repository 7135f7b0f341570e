/*
 * Drives the login from SDK start to success, failure, retry, switch and logout. A JSON scenario
 * tells the desktop binding how to answer; LoginTestWorld hooks the outgoing calls and counts
 * them, and StartSdkAndLogin begins the login only when the SDK reports ready. Time moves only
 * when a test runs frames, so delays are checked against the test clock, not the wall clock. Most
 * checks compare the native calls, the funnel names and the success count after such a run.
 */
using NativeSdk;

namespace Client.Tests;

/// <summary>The start-up login flows on a test clock, played by the desktop SDK stand-in's scenarios.</summary>
public sealed class LoginFlowTests
{
    private static SdkScenario Scenario(string json) => SdkScenario.Parse(json);

    [Fact]
    public void GuestLoginOnTheStandInCompletesOnceAndFillsTheSettings()
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"result":"guest","vyid":"777","sessionKey":"sk-guest"}}"""));
        world.StartSdkAndLogin();

        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 5));

        Assert.Equal(1, world.LoginSuccesses);
        Assert.True(world.Manager.IsSDKLogin);
        Assert.Equal("777", GameConstants.TestUserId);
        Assert.Equal("777", GameConstants.VYID);
        // The token handed to the game is the session key with "qm:" in front.
        Assert.Equal("qm:sk-guest", GameConstants.SDKToken);
        Assert.Equal(GameServerMode.DevServer, GameConstants.ServerMode);
        Assert.False(world.Manager.CurrentLoginProcedure!.IsAutoLogin);
        // SDK ready, then the visitor login, in funnel order; the registration is attributed once.
        Assert.Equal(["event_inituser_sdk", "event_inituser_visitor_login"], world.FunnelNames.Where(n => n.StartsWith("event_inituser", StringComparison.Ordinal)));
        Assert.Equal([SDKProxy.AdjustRegistrationToken], world.Adjusts);
        Assert.Equal(1, world.SdkCalls("loginWithPGSPrior"));
        // The session key is a credential, so it must not show up in any log line.
        Assert.False(world.Log.Has("sk-guest"));
    }

    [Fact]
    public void ACachedUserLogsInWithTheCacheTypeInsteadOfAskingTheSdk()
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"loggedIn":true,"result":"bound","accountType":"google","vyid":"4242"}}"""));
        world.StartSdkAndLogin();

        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 5));

        // With loggedIn set, the flow succeeds without the interactive SDK call that the guest
        // test counts once.
        Assert.Equal(0, world.SdkCalls("loginWithPGSPrior"));
        Assert.Equal("4242", GameConstants.VYID);
        Assert.Contains("event_inituser_account_login", world.FunnelNames);
    }

    [Fact]
    public void ABoundAccountIsAnAccountLoginInTheFunnel()
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"result":"bound","accountType":"google","vyid":"31337"}}"""));
        world.StartSdkAndLogin();

        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 5));

        Assert.Contains("event_inituser_account_login", world.FunnelNames);
        Assert.DoesNotContain("event_inituser_visitor_login", world.FunnelNames);
        Assert.Equal("31337", GameConstants.TestUserId);
    }

    [Fact]
    public void AFailedAutomaticLoginIsRetriedAfterTheDelayedLogoutAndThenSucceeds()
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"result":"guest","failures":1}}"""));
        world.StartSdkAndLogin();

        // The limit leaves room for the 1.1 s delayed logout and the first back-off of 1 s before
        // the second attempt.
        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 20));

        Assert.Equal(2, world.SdkCalls("loginWithPGSPrior"));
        Assert.Equal(1, world.SdkCalls("logout"));
        // The suffix matches the visitor and the account form of the error event, so the one
        // failure must be reported exactly once in either form.
        Assert.Equal(1, world.FunnelNames.Count(n => n.EndsWith("_login_error", StringComparison.Ordinal)));
        Assert.Equal(1, world.LoginSuccesses);
    }

    [Fact]
    public void AnSdkThatKeepsFailingIsAskedABoundedNumberOfTimesThenThePlayerDecides()
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"result":"fail"}}"""));
        world.StartSdkAndLogin();
        // A minute outlasts the whole automatic round: the gaps of about 2.1, 3.1 and 5.1 s add up
        // to some 10.3 s.
        world.Run(60);

        var attempts = world.SdkCalls("loginWithPGSPrior");
        // The first attempt is not a retry, hence the extra one.
        Assert.Equal(1 + QMLoginProcedure.MaxAutoRetries, attempts);
        Assert.False(world.Manager.IsLoginSuccessed);
        var (key, confirm) = Assert.Single(world.Tips);
        Assert.Equal("Login_Failure_lable", key);

        // Another minute brings no further attempt: nothing loops against the SDK.
        world.Run(60);
        Assert.Equal(attempts, world.SdkCalls("loginWithPGSPrior"));

        // The player's confirmation starts a new round.
        confirm!();
        // One second is shorter than the smallest retry gap of about 2.1 s, so this passes only if
        // the confirmation starts the attempt without a back-off.
        world.Run(1);
        Assert.Equal(attempts + 1, world.SdkCalls("loginWithPGSPrior"));
    }

    [Fact]
    public void RetriesPauseLongerEachTime()
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"result":"fail"}}"""));
        world.StartSdkAndLogin();
        var times = new List<double>();
        var seen = 0;
        // Steps frame by frame instead of calling Run, because the call count has to be sampled
        // after every frame to date each attempt to within 0.05 s.
        for (var t = 0.0; t < 40; t += 0.05)
        {
            world.Native.WaitIdle();
            world.Frame();
            var now = world.SdkCalls("loginWithPGSPrior");
            if (now != seen)
            {
                times.Add(world.Clock.Now);
                seen = now;
            }
        }

        // Four attempts, the first login and three retries, give the three gaps measured below.
        Assert.Equal(4, times.Count);
        // Pairs each time with its successor, so times 0, 2.1 and 5.2 would give gaps of 2.1 and
        // 3.1.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps[0] < gaps[1] && gaps[1] < gaps[2], "gaps: " + string.Join(", ", gaps));
        // Each gap holds the 1.1 s delayed logout and the back-off (1, 2, 4 s).
        Assert.InRange(gaps[0], 2.0, 2.5);
        // 1.1 s plus 4 s is 5.1 s; the upper bound allows for frame rounding. The middle gap is
        // only checked by the ordering above.
        Assert.InRange(gaps[2], 5.0, 5.5);
    }

    [Fact]
    public void AManualLoginFailureSendsOnlyTheFunnelError()
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"result":"guest"}}"""));
        world.StartSdkAndLogin();
        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 5));
        var procedure = world.Manager.CurrentLoginProcedure!;
        var logoutsBefore = world.SdkCalls("logout");

        // Feeds the failure straight into the procedure after a finished login, so the scenario's
        // own answers play no part.
        procedure.OnSDKCallback("""{"method":"QMAccount.Login","code":1005,"login_type":1}""");
        // Ten seconds is well past the 1.1 s logout delay, so a logout scheduled by mistake would
        // show in the count below.
        world.Run(10);

        Assert.Contains("event_inituser_account_login_error", world.FunnelNames);
        Assert.Equal(logoutsBefore, world.SdkCalls("logout"));
    }

    /// <summary>
    /// Status 0 asks the SDK for login type 0, statuses 1 to 3 for type 11, and status 4 for no
    /// login at all; its -1 is never compared.
    /// </summary>
    [Theory]
    [InlineData(0, "login", 0)]
    [InlineData(1, "login", 11)]
    [InlineData(2, "login", 11)]
    [InlineData(3, "login", 11)]
    [InlineData(4, null, -1)]
    public void PlayGamesSwitchStatusesChooseTheLoginType(int status, string? expectedMethod, int nativeType)
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"result":"guest"}}"""));
        world.StartSdkAndLogin();
        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 5));
        var procedure = world.Manager.CurrentLoginProcedure!;
        // The native call list keeps growing through the test, so earlier login calls are counted
        // here and skipped later.
        var before = world.Native.Calls.Count(c => c.Method == "login");
        var successes = world.LoginSuccesses;

        MainNotificationCenter.RaiseSDKessageNotify($$"""{"method":"QMAccount.SwitchPGSAccount","code":0,"status":{{status}}}""");

        // No frame runs between the notification and this line, so the login call has to be made
        // while the notification is being raised.
        var calls = world.Native.Calls.Where(c => c.Method == "login").Skip(before).ToList();
        if (expectedMethod is null)
        {
            Assert.Empty(calls);
            // Gives a late success a second to arrive before the count is compared.
            world.Run(1);
            Assert.Equal(successes, world.LoginSuccesses);
            return;
        }
        var call = Assert.Single(calls);
        // Arguments are recorded as objects, so the conversion compares the number whatever its
        // boxed type.
        Assert.Equal(nativeType, Convert.ToInt32(call.Args[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotNull(procedure);
    }

    [Fact]
    public void LoggingOutAnAccountThatDidNotComeFromTheSdkNeverCallsIt()
    {
        using var world = new LoginTestWorld();
        // Creates the login procedure without starting a login, which is enough to call Logout on
        // it.
        world.Manager.InitializeLoginMgr();
        var procedure = (QMLoginProcedure)world.Manager.CurrentLoginProcedure!;
        world.Manager.IsSDKLogin = false;

        procedure.Logout();

        // The procedure still marks itself logged out; only the native call is left out.
        Assert.True(procedure.m_IsLogouted);
        Assert.Equal(0, world.SdkCalls("logout"));
    }

    [Fact]
    public void TokenInvalidLogoutRunsTheCallbackAfterTheDelayedLogoutOrAtOnceWithoutAProcedure()
    {
        using var world = new LoginTestWorld();
        var ran = 0;
        // No procedure exists before InitializeLoginMgr, so there is nothing to wait for and the
        // callback runs inside this call.
        world.Manager.LogoutWithTokenInvalid(() => ran++);
        Assert.Equal(1, ran);

        world.Manager.InitializeLoginMgr();
        world.Manager.IsSDKLogin = false;
        world.Manager.LogoutWithTokenInvalid(() => ran++);
        // Run adds a closing frame, so about 1.05 s pass here, just short of the 1.1 s delay; the
        // next 0.3 s cross it.
        world.Run(1.0);
        Assert.Equal(1, ran);
        world.Run(0.3);
        Assert.Equal(2, ran);
        Assert.False(world.Manager.IsLoginSuccessed);
    }

    [Fact]
    public void SwitchButtonsPressedWithinTheGuardStartOneLogout()
    {
        using var world = new LoginTestWorld();
        var ran = 0;
        world.Run(2);
        world.Manager.LogoutWithTokenInvalidWithCheckTime(() => ran++);
        // The second press comes about half a second after the first and is dropped, callback
        // included. The third comes about 1.6 s after the first and is accepted, so the guard's
        // length must lie between those two.
        world.Run(0.5);
        world.Manager.LogoutWithTokenInvalidWithCheckTime(() => ran++);
        Assert.Equal(1, ran);
        world.Run(1);
        world.Manager.LogoutWithTokenInvalidWithCheckTime(() => ran++);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void ASecondLoginSuccessDoesNotEnterTheGameTwice()
    {
        using var world = new LoginTestWorld(Scenario("""{"login":{"result":"guest"}}"""));
        var entries = 0;
        // Acts as the game entry would: each success event tries to claim the entry, and only the
        // first claim may return true.
        MainNotificationCenter.SDKLoginSuccessed += () =>
        {
            if (world.Manager.TryClaimGameEntry())
                entries++;
        };
        world.StartSdkAndLogin();
        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 5));

        // Raises the success event a second time, which is why two successes are counted but one
        // entry.
        world.Manager.LoginComplete();

        Assert.Equal(2, world.LoginSuccesses);
        Assert.Equal(1, entries);
    }

    [Fact]
    public void AnSdkInitFailureShowsTheReloadDialogAndDoesNotStartTheLogin()
    {
        using var world = new LoginTestWorld(Scenario("""{"install":{"failures":9}}"""));
        world.StartSdkAndLogin();
        world.Run(30);

        // However many install attempts fail within the 30 s, the player sees one dialog.
        var reload = Assert.Single(world.InitFailures);
        // The procedure is created by the handler that waits for the SDK to be ready, so null
        // shows that the event was never raised.
        Assert.Null(world.Manager.CurrentLoginProcedure);
        // The dialog hook only stores its reload action; invoking it plays the player's button
        // press.
        reload();
        Assert.Equal(1, world.Reloads);
    }
}
