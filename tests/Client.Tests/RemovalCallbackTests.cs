/*
 * Covers how account-removal callbacks spread from QMAccountRemovalMessager to its handlers, and
 * how QMIOSLoginProcedure uses the removal status before it logs in. Handler writes each callback
 * into a shared journal, which gives the order of calls. The login tests swap in the iOS procedure
 * once SDK initialisation completes, then run the world until the login succeeds. Each test builds
 * its own LoginTestWorld before touching the singletons.
 */
using NativeSdk;
using quillmoor;

namespace Client.Tests;

/// <summary>The account-removal fan-out, the iOS login procedure's removal check and its time-out, the authorizations.</summary>
public sealed class RemovalCallbackTests
{
    /// <summary>
    /// Handlers given the same journal interleave their entries, and the name prefix tells which
    /// one ran. That makes the order across handlers visible.
    /// </summary>
    private sealed class Handler(List<string> journal, string name) : QMRemoveAccount.IDelegate
    {
        public void OnRequestAccountRemovalStatusCallback(string vyid, QMAccountRemoveGeneralStatus s, int r, QMError? e) => journal.Add(name + ":status:" + vyid);
        public void OnRevokeAccountRemovalCallback(string vyid, QMAccountRemoveGeneralStatus s, int r, QMError? e) => journal.Add(name + ":revoke");
        public void OnRequestValidSocialListCallback(List<QMAccountType> typeList, QMError? error) => journal.Add(name + ":social");
        public void OnVerifyUserIdentityCallback(QMBaseRemovalAccountInfo? info, QMError? error) => journal.Add(name + ":verify");
        public void OnRemoveAccountCallback(string vyid, QMAccountRemoveGeneralStatus s, int r, QMError? e) => journal.Add(name + ":remove");
        public void OnClickUserCenterDeleteAction() => journal.Add(name + ":click");
        /// <summary>
        /// The one callback that throws instead of writing, with the handler's name as the message,
        /// so a test can tell whose exception came out.
        /// </summary>
        public void OnUserAccountDeleteProcessUICallback(QMError? error, string vyid) => throw new InvalidOperationException(name);
        public void OnCloseUserCenterDeleteAccountUsingGameUI() => journal.Add(name + ":close");
    }

    [Fact]
    public void HandlersAreUniqueAndCalledInRegistrationOrder()
    {
        using var world = new LoginTestWorld();
        var journal = new List<string>();
        var a = new Handler(journal, "a");
        var b = new Handler(journal, "b");
        var messenger = QMAccountRemovalMessager.Instance;

        messenger.AddHandler(a);
        messenger.AddHandler(b);
        // The second add of the same object is ignored, and removing a handler that was never
        // added changes nothing, so two handlers remain and each event appears once per handler.
        messenger.AddHandler(a);
        messenger.RemoveHandler(new Handler(journal, "never added"));
        messenger.OnRequestAccountRemovalStatusCallback("v1", QMAccountRemoveGeneralStatus.QMAccountNormal, 0, null);
        messenger.OnClickUserCenterDeleteAction();

        Assert.Equal(2, messenger.Handlers.Count);
        Assert.Equal(["a:status:v1", "b:status:v1", "a:click", "b:click"], journal);
        Assert.Same(messenger, QMRemoveAccount.Delegate);
    }

    [Fact]
    public void AHandlersErrorEndsTheFanOutAndWithoutHandlersEverythingIsIgnored()
    {
        using var world = new LoginTestWorld();
        var messenger = QMAccountRemovalMessager.Instance;
        // No handler is registered yet, so both calls must pass quietly, even the one that throws
        // once a Handler is present.
        messenger.OnRemoveAccountCallback("v", QMAccountRemoveGeneralStatus.QMAccountRemoved, 0, null);
        messenger.OnUserAccountDeleteProcessUICallback(null, "v");

        var journal = new List<string>();
        messenger.AddHandler(new Handler(journal, "a"));
        messenger.AddHandler(new Handler(journal, "b"));
        var e = Assert.Throws<InvalidOperationException>(() => messenger.OnUserAccountDeleteProcessUICallback(null, "v"));
        // The message "a" shows that the first handler's exception came through unchanged, so the
        // loop ended before reaching "b".
        Assert.Equal("a", e.Message);
    }

    [Fact]
    public void OffIOSBothAuthorizationRequestsDoNothing()
    {
        using var world = new LoginTestWorld();
        var helper = AppAuthorizationHelper.Instance;
        // The count is taken after Instance is fetched, so native calls made while the helper is
        // set up do not count against the two requests.
        var before = world.Native.Calls.Count;

        helper.RequestIDFATrackingAuthorization();
        helper.RequestInAppNotificationAuthorization();

        Assert.Equal(before, world.Native.Calls.Count);
        Assert.Same(helper, QMSdkUtils.Instance.UtilDelegate);
    }

    /// <summary>
    /// Adds the component to the world's start-up object and makes it the current procedure. Call
    /// it before InitializeLoginMgr and StartLogin so that both work with the iOS procedure.
    /// </summary>
    private static QMIOSLoginProcedure UseIosProcedure(LoginTestWorld world)
    {
        var ios = world.AppStart.AddComponent<QMIOSLoginProcedure>();
        world.Manager.CurrentLoginProcedure = ios;
        return ios;
    }

    [Fact]
    public void ARemovedAccountIsLoggedOutThenLoggedInWithTheExpressType()
    {
        using var world = new LoginTestWorld(SdkScenario.Parse("""{"accountRemoval":{"status":"removed"},"login":{"result":"guest","vyid":"55"}}"""));
        // Subscribed before StartInitSDK, because the event may be raised during initialisation
        // and a later subscriber would miss it.
        MainNotificationCenter.PreLoginInitiailizeComplete += () =>
        {
            UseIosProcedure(world);
            world.Manager.InitializeLoginMgr();
            world.Manager.StartLogin();
        };
        world.Proxy.StartInitSDK();

        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 10));

        var methods = world.Native.Calls.Select(c => c.Method).ToList();
        var status = methods.IndexOf("requestAccountRemovalStatus");
        var logout = methods.IndexOf("logout");
        var login = methods.FindIndex(m => m == "login");
        // IndexOf gives -1 for a missing call. The first test rules that out for the status
        // request, and the chain then forces the other two indices above it.
        Assert.True(status >= 0 && status < logout && logout < login, string.Join(" ", methods));
        // The recorded argument is untyped, so it is converted to int before the comparison with
        // 0, the type expected after a removal.
        Assert.Equal(0, Convert.ToInt32(world.Native.Calls[login].Args[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("55", GameConstants.VYID);
    }

    [Fact]
    public void AnAnswerThatNeverComesTimesOutIntoANormalLogin()
    {
        using var world = new LoginTestWorld(SdkScenario.Parse("""{"login":{"result":"guest"}}"""));
        MainNotificationCenter.PreLoginInitiailizeComplete += () =>
        {
            UseIosProcedure(world);
            world.Manager.InitializeLoginMgr();
            // The messenger is not the SDK's receiver, so no removal answer ever reaches the procedure.
            QMRemoveAccount.Instance.SetRemoveAccountDelegate(new Handler(new List<string>(), "elsewhere"));
            world.Manager.StartLogin();
        };
        world.Proxy.StartInitSDK();

        // Stops one second short of the limit to show that the procedure is still waiting. The
        // next step allows up to five more seconds for the time-out to pass and the login to
        // finish.
        world.Run(QMIOSLoginProcedure.RemovalStatusTimeoutSeconds - 1);
        Assert.False(world.Manager.IsLoginSuccessed);
        Assert.True(world.RunUntil(() => world.Manager.IsLoginSuccessed, 5));
        Assert.True(world.Log.Has("no account-removal status"));
        // Without an answer the account is not treated as removed, so the login goes ahead with no
        // logout first.
        Assert.Equal(0, world.SdkCalls("logout"));
    }
}
