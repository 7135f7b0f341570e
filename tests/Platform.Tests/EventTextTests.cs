/*
 * Pins the JSON event texts that a game receives from the SDK bridge. Tests build an SdkWorld, act
 * through the manager or inject a raw callback on the native side, then call Settle, which waits
 * for the native side to go idle and runs one frame so that queued callbacks reach the manager.
 * The manager hands each text to the recording callback, and the tests compare the whole string,
 * so field order, omitted fields and escaping all count. The bridge lives in process-wide
 * singletons, so each test creates and disposes its own world.
 */
using com.quillmoor.clientsdk;
using NativeSdk;
using quillmoor;
using GameAccountType = com.quillmoor.clientsdk.QMAccountType;

namespace Platform.Tests;

/// <summary>The exact event texts, driven from the native stand-in through the callback proxies, the SDK's
/// main-thread queue and the manager's delivery.</summary>
[Collection(PlatformCollection.Name)]
public sealed class EventTextTests
{
    /// <summary>
    /// These are constants because the InlineData attributes below accept only compile-time values.
    /// Each names the native wrapper class that a callback is sent from.
    /// </summary>
    private const string Account = AndroidClasses.AccountWrapper;
    private const string Push = AndroidClasses.PushWrapper;
    private const string Helpshift = AndroidClasses.HelpshiftWrapper;

    /// <summary>
    /// With three dollar signs, three braces open an interpolation and shorter runs are literal, so
    /// the five closing braces end the hole and then both JSON objects. The extra text lands
    /// directly after the expireOn number and must therefore start with a comma, as in
    /// ,"email":"a".
    /// </summary>
    private static SdkScenario Fixed(string extra = "") =>
        SdkScenario.Parse($$$"""{"login":{"sessionKey":"sk-test","expireOn":1767225600{{{extra}}}}}""");

    /// <summary>
    /// Runs install, express login, logout and Google login in one world. The scenario supplies sns
    /// values for both logins, yet only the Google text carries them, so the login type decides
    /// whether the sns fields are written. The quotes inside the sns name check that the text is
    /// escaped again on output.
    /// </summary>
    [Fact]
    public void Install_and_account_flows_send_their_texts()
    {
        using var w = new SdkWorld(SdkScenario.Parse("""
            {"login":{"sessionKey":"sk-test","expireOn":1767225600,"email":"p@example.com","snsId":"g-42","snsName":"Quill \"Q\" Moor"}}
            """));
        w.Init();
        w.Manager.Login(GameAccountType.QMAccountTypeExpress);
        w.Settle();
        w.Manager.Logout();
        w.Settle();
        w.Manager.Login(GameAccountType.QMAccountTypeGoogle);
        w.Settle();
        // The list is compared as a whole, so an extra, missing or reordered event fails too. The
        // logout text still reports login_type 0, the type of the express login that it ends.
        Assert.Equal(
        [
            """{"method":"QMAccount.Init","code":0}""",
            """{"method":"QMAccount.Login","code":0,"login_type":0,"vyid":"10000001","session_key":"sk-test","expire_on":1767225600,"email":"p@example.com"}""",
            """{"method":"QMAccount.LoginOut","code":0,"login_type":0}""",
            """{"method":"QMAccount.Login","code":0,"login_type":1,"vyid":"10000001","session_key":"sk-test","expire_on":1767225600,"email":"p@example.com","sns_platform":"google","sns_id":"g-42","sns_name":"Quill \"Q\" Moor"}""",
        ], w.Events);
        // The event text says login_type 1 for Google while the native call receives 10: the game
        // and native enums number the same account type differently.
        Assert.Equal(10, w.Native!.CallsTo("login").Last().Args[0]);
        // One startGameServer call is expected per successful login, hence two here; the logout
        // adds none.
        Assert.Equal(2, w.Native.CallsTo("startGameServer").Count());
    }

    /// <summary>
    /// Separates the two code fields: code is the bridge's own number for the failed operation
    /// (1001 for init, 1002 for login), and errorCode passes on what the native side gave (100 and
    /// 2002). An empty extra is left out of the text, as the login line shows.
    /// </summary>
    [Fact]
    public void Failed_login_and_failed_install_send_their_codes()
    {
        using var w = new SdkWorld(SdkScenario.Parse("""{"install":{"failures":1,"errorCode":100,"extra":"network unreachable"},"login":{"result":"fail","errorCode":2002,"extra":""}}"""));
        // Automatic retry is off so that the single install failure is reported at once. With
        // retry on, the first failure would only start the retry timer and the Init line would be
        // missing.
        w.Init(failedAutoTry: false);
        w.Manager.Login(GameAccountType.QMAccountTypeGooglePlayGames);
        w.Settle();
        Assert.Equal(
        [
            """{"method":"QMAccount.Init","code":1001,"errorCode":100,"extra":"network unreachable"}""",
            """{"method":"QMAccount.Login","code":1002,"login_type":3,"errorCode":2002}""",
        ], w.Events);
    }

    /// <summary>
    /// Each row gives the sending wrapper, the raw callback and the resulting text, where null
    /// means that no event may be sent. Session and error may arrive as objects or as JSON strings
    /// holding an object, and both forms must read alike. The error rows for binding show
    /// login_type -1 because no login or bind came before them in that world. An empty
    /// social_detail list drops the socialdetail field, and the email in bind info is not passed
    /// on.
    /// </summary>
    [Theory]
    [InlineData(Account, """{"callback_function_name":"OnBindAccountSuccess","session":{"account_type":"google","vyid":"7","session_key":"k","expire_on":5,"sns_platform":"google","sns_id":"g7","sns_name":"N"}}""",
        """{"method":"QMAccount.BindAccount","code":0,"login_type":1,"vyid":"7","session_key":"k","expire_on":5,"sns_platform":"google","sns_id":"g7","sns_name":"N"}""")]
    [InlineData(Account, """{"callback_function_name":"OnBindAccountError","error":{"errorCode":7,"extra":""}}""",
        """{"method":"QMAccount.BindAccount","code":1007,"login_type":-1,"errorCode":7}""")]
    [InlineData(Account, """{"callback_function_name":"OnBindOrLoginWithAgainConfirm","vyid":"9"}""",
        """{"method":"QMAccount.BindOrLoginWithAgainConfirm","code":0,"vyid":"9"}""")]
    [InlineData(Account, """{"callback_function_name":"OnBindOrLoginSuccess","isbind":true,"session":"{\"account_type\":\"express\",\"vyid\":\"8\",\"session_key\":\"k\",\"expire_on\":1}"}""",
        """{"method":"QMAccount.BindOrLogin","code":0,"isbind":true,"login_type":0,"vyid":"8","session_key":"k","expire_on":1}""")]
    [InlineData(Account, """{"callback_function_name":"OnBindOrLoginError","error":{"errorCode":8,"extra":"x"}}""",
        """{"method":"QMAccount.BindOrLogin","code":1007,"login_type":-1,"errorCode":8,"extra":"x"}""")]
    [InlineData(Account, """{"callback_function_name":"OnCloseUserCenter"}""", """{"method":"QMAccount.CloseUserCenter","code":0}""")]
    [InlineData(Account, """{"callback_function_name":"OnGetBindInfoSuccess","vyid":"5","social_detail":[{"account_type":"facebook","social_id":"f1","nick_name":"Ann"},{"account_type":"googlepgs","social_id":"p1","nick_name":"Bo"}],"email":"e@x"}""",
        """{"method":"QMAccount.GetBindInfo","code":0,"vyid":"5","socialdetail":[{"account_type":2,"sns_id":"f1","sns_name":"Ann"},{"account_type":3,"sns_id":"p1","sns_name":"Bo"}]}""")]
    [InlineData(Account, """{"callback_function_name":"OnGetBindInfoSuccess","vyid":"5","social_detail":[],"email":"e@x"}""",
        """{"method":"QMAccount.GetBindInfo","code":0,"vyid":"5"}""")]
    [InlineData(Account, """{"callback_function_name":"OnGetBindInfoError","error":{"errorCode":2700,"extra":"unlogin"}}""",
        """{"method":"QMAccount.GetBindInfo","code":1008,"errorCode":2700,"extra":"unlogin"}""")]
    [InlineData(Account, """{"callback_function_name":"OnSwitchPGSAccountStatus","QMSwitchAccountStatus":2,"QMAccountType":"google-pgs","needlogout":true,"currentVyid":"1","toVyid":"2"}""",
        """{"method":"QMAccount.SwitchPGSAccount","code":0,"status":2,"login_type":3,"needLogOut":true,"currentVyid":"1","toVyid":"2"}""")]
    [InlineData(Account, """{"callback_function_name":"OnResetMobilePasswordSuccess","message":"ok"}""", """{"method":"OnResetMobilePasswordSuccess","message":"ok"}""")]
    [InlineData(Account, """{"callback_function_name":"OnResetMobilePasswordError","error":{"errorCode":3,"extra":"bad"}}""", """{"method":"OnResetMobilePasswordError","errorCode":3,"extra":"bad"}""")]
    [InlineData(Account, """{"callback_function_name":"OnSendSmsCodeSuccess"}""", """{"method":"OnSendSmsCodeSuccess"}""")]
    [InlineData(Account, """{"callback_function_name":"OnSendSmsCodeError","error":"{\"errorCode\":4,\"extra\":\"\"}"}""", """{"method":"OnSendSmsCodeError","errorCode":4}""")]
    [InlineData(Account, """{"callback_function_name":"OnCountryCallingCodeSuccess","message":"+86"}""", """{"method":"OnCountryCallingCodeSuccess","message":"+86"}""")]
    [InlineData(Account, """{"callback_function_name":"OnCountryCallingCodeError","error":{"errorCode":5,"extra":"e"}}""", """{"method":"OnCountryCallingCodeError","errorCode":5,"extra":"e"}""")]
    [InlineData(Account, """{"callback_function_name":"OnOpenUserCenterErrorWithDeletedUser","error":{"errorCode":2700,"extra":"gone"},"vyid":"3"}""",
        """{"method":"OnOpenUserCenterErrorWithDeletedUser","errorCode":2700,"vyid":"3","extra":"gone"}""")]
    [InlineData(Account, """{"callback_function_name":"OnUserCenterOpenFailed"}""", """{"method":"OnUserCenterOpenFailed"}""")]
    [InlineData(Account, """{"callback_function_name":"OnResetPasswordSuccess","vyid":"3"}""", null)]
    [InlineData(Account, """{"callback_function_name":"OnResetPasswordError","error":{"errorCode":1,"extra":""}}""", null)]
    [InlineData(Push, """{"callback_function_name":"OnSdkReceiveNotificationMessage","channel":"fcm","appState":1,"pushMessage":"欢迎回来 \"quoted\""}""",
        """{"method":"OnReceiveNotificationMessage","code":0,"channel":"fcm","isAppInForeground":1,"message":"欢迎回来 \"quoted\""}""")]
    [InlineData(Push, """{"callback_function_name":"OnPushNotificationClickBack","message":"m"}""", """{"method":"OnPushNotificationClickBack","code":0,"message":"m"}""")]
    [InlineData(Push, """{"callback_function_name":"OnNotificationAuthorizationStatus","status":2}""", """{"method":"OnNotificationAuthorizationStatus","code":0,"status":"Denied"}""")]
    [InlineData(Push, """{"callback_function_name":"OnGetNotificationAuthorizationStatus","status":3}""", """{"method":"OnGetNotificationAuthorizationStatus","code":0,"status":"Authorized"}""")]
    [InlineData(Push, """{"callback_function_name":"OnSdkPushRegisterReadyMessage","isRegister":true,"pushToken":"pt"}""",
        """{"method":"OnSdkPushRegisterReadyMessage","code":0,"isRegister":true,"pushToken":"pt"}""")]
    [InlineData(Helpshift, """{"callback_function_name":"vyDidReceiveUnreadMessagesCount","hsMessagesCount":3}""",
        """{"method":"HelpShift","code":0,"eventname":"receivedUnreadMessageCount","eventdata":{"count":3,"fromCache":false}}""")]
    public void Native_callbacks_become_these_texts(string service, string callback, string? expected)
    {
        using var w = new SdkWorld(Fixed());
        w.Init();
        // Init has already recorded its own event, which would break the Empty and Single checks
        // below.
        w.Events.Clear();
        w.Native!.SendCallback(service, callback);
        // Nothing may arrive before a frame runs: callbacks wait in the main-thread queue, so game
        // code is not called from inside SendCallback. Settle then delivers them.
        Assert.Empty(w.Events);
        w.Settle();
        // A null row is checked after Settle as well, so it proves that the callback was delivered
        // without producing a text, not merely that it was still waiting.
        if (expected is null)
            Assert.Empty(w.Events);
        else
            Assert.Equal(expected, Assert.Single(w.Events));
    }

    /// <summary>
    /// Calls the account object's callback methods directly, with no Init, native callback or
    /// frame. The texts are therefore built and delivered synchronously, and the list can be
    /// compared straight after the calls.
    /// </summary>
    [Fact]
    public void Utility_builders_send_their_texts()
    {
        using var w = new SdkWorld(Fixed());
        // Init would normally do this wiring. The callback gives the manager somewhere to send
        // texts, and the delegate connects the account object to the manager; both must be in
        // place before the first call below.
        w.Manager.SetSdkCallBack(w.Events.Add);
        QMSdkAccount.SetDelegate(w.Manager);
        var account = QMSdkAccount.Instance;
        // A nested list with mixed number and string items checks that the serializer walks into
        // values and leaves non-ASCII characters unescaped.
        account.OnRequestPermissionResult(new Dictionary<string, object?> { ["camera"] = true, ["levels"] = new List<object?> { 1, "二" } });
        account.OnQueryDeviceLevelFail();
        account.OnRemoveIOSAccountStatus("12", 1);
        account.OnRequestIDFATrackingAuthorization(QMIDFAAuthorizationStatus.Denied);
        // Code 1009 also appears for the device level failure above, but only this call has a
        // QMError, so only its text gains errorCode 9. The empty extra is omitted again.
        account.clipPhotoPathFailed(new QMError(9, ""));
        Assert.Equal(
        [
            """{"method":"OnRequestPermissionResult","code":0,"result":{"camera":true,"levels":[1,"二"]}}""",
            """{"method":"OnQueryDeviceLevel","code":1009}""",
            """{"method":"OnRemoveIOSAccountStatus","status":1,"vyid":"12"}""",
            """{"method":"OnRequestIDFATrackingAuthorization","code":0,"status":"Denied"}""",
            """{"method":"clipPhotoPath","code":1009,"errorCode":9}""",
        ], w.Events);
    }

    /// <summary>
    /// Covers three kinds of bad input: a session without expire_on, a session without
    /// account_type, and text that is not JSON. Each must leave a log line, send no event and leave
    /// the stored session null.
    /// </summary>
    [Fact]
    public void Unreadable_callbacks_are_logged_and_reach_no_receiver()
    {
        using var w = new SdkWorld(Fixed());
        w.Init();
        w.Events.Clear();
        w.Native!.SendCallback(Account, """{"callback_function_name":"OnLoginSuccess","session":{"account_type":"google","vyid":"7","session_key":"k"}}""");
        w.Native.SendCallback(Account, """{"callback_function_name":"OnLoginSuccess","session":{"vyid":"7","expire_on":3}}""");
        // This proxy is built by hand with a receiver that throws, so a parse failure that still
        // reached the receiver would raise an exception.
        new quillmoor.Android.QMSdkCallbackProxy("Test", (_, _) => throw new InvalidOperationException("must not run")).onCommonResult("not json");
        w.Settle();
        Assert.Empty(w.Events);
        Assert.True(w.Log.Has(" Lack of the `expire_on` field in session."));
        Assert.True(w.Log.Has(" Lack of the `account_type` field in session."));
        // The log gives only the length of the rejected text ("not json" has 8 characters), which
        // keeps unparsed content out of the log.
        Assert.True(w.Log.Has(" JSON parse error: (8 characters, not JSON)"));
        Assert.Null(QMAccount.Instance.GetSession());
    }
}
