/*
 * Gives the game one entry to the native account service and turns the service's messages into
 * typed calls. Requests go from the singleton through a lazily created Android wrapper; named
 * messages arrive at DispatchCallback, which reads their JSON and calls the registered delegate. A
 * successful login or bind also replaces Session before the delegate is called. SetDelegate has to
 * come first, since messages that arrive without a delegate are dropped.
 */
using System.Text.Json.Nodes;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The native SDK's account service: login, bind, logout, user center.</summary>
public sealed class QMAccount
{
    public interface IDelegate
    {
        void OnLoginSuccess(QMSession session);
        void OnLoginError(QMError error);
        void OnResetPasswordSuccess(string vyid);
        void OnResetPasswordError(QMError error);
        void OnLogout();
        void OnBindAccountSuccess(QMSession session);
        void OnBindAccountError(QMError error);
        void OnBindOrLoginWithAgainConfirm(string vyid);
        void OnBindOrLoginSuccess(bool isBind, QMSession session);
        void OnBindOrLoginError(QMError error);
        void OnCloseUserCenter();
        void OnGetBindInfoSuccess(string uid, List<QMSocialInfo> socialDetail, string email);
        void OnGetBindInfoError(QMError error);
        void OnResetMobilePasswordSuccess(string message);
        void OnResetMobilePasswordError(QMError error);
        void OnSendSmsCodeSuccess();
        void OnSendSmsCodeError(QMError error);
        void OnCountryCallingCodeSuccess(string message);
        void OnCountryCallingCodeError(QMError error);
        void OnSwitchPGSAccountStatus(QMSwitchAccountStatus status, QMAccountType type, bool needLogOut, string currentVyid, string toVyid);
        void OnOpenUserCenterErrorWithDeletedUser(QMError error, string vyid);
        void OnUserCenterOpenFailed();
    }

    public const string SEND_REGISTER_OR_BIND_CODE_WITH_MOBILE = "0";
    public const string SEND_CHANGE_PASSWORD_CODE_WITH_MOBILE = "1";

    private static readonly object s_lock = new();
    private static QMAccount? s_instance;
    private static BaseAccountWrapper? s_wrapper;
    /// <summary>
    /// Set by SetDelegate and cleared by ResetForTests. While it is null, messages are dropped and
    /// the two yes/no queries answer false.
    /// </summary>
    private static IDelegate? s_delegate;

    private QMAccount()
    {
    }

    public static QMAccount Instance
    {
        get
        {
            // The test without the lock keeps later reads cheap. The ??= under the lock tests
            // again, so two threads that both saw null here still end up with one object.
            if (s_instance is null)
            {
                lock (s_lock)
                    s_instance ??= new QMAccount();
            }
            return s_instance;
        }
    }

    private static BaseAccountWrapper Wrapper
    {
        get
        {
            // The wrapper is made on first use, not with the singleton, so reading Instance alone
            // does not touch the Java class.
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidAccountWrapper();
            }
            return s_wrapper;
        }
    }

    public static IDelegate? Delegate => s_delegate;

    /// <summary>The session of the last successful login or bind.</summary>
    public QMSession? Session { get; private set; }

    public QMAccount SetDelegate(IDelegate? d)
    {
        // A null delegate is refused with a log line, and the one set earlier stays in force.
        if (d is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " `sdkDelegate` must not be null.");
            return Instance;
        }
        // Stored before the wrapper is told, so a message that arrives during registration already
        // finds its receiver. A later call replaces the earlier delegate.
        s_delegate = d;
        Wrapper.SetDelegate(d);
        return Instance;
    }

    /// <summary>
    /// Without a delegate the &amp;&amp; stops before Wrapper, so the answer is false and the
    /// native side is not asked.
    /// </summary>
    public bool IsUserLoggedIn() => s_delegate is not null && Wrapper.IsUserLoggedIn();

    public bool IsSigninAppleAvailable() => s_delegate is not null && Wrapper.IsSigninAppleAvailable();

    public void Login() => Wrapper.Login();

    public void Login(QMAccountType type) => Wrapper.Login(type);

    public void LoginWithPGSPrior() => Wrapper.LoginWithPGSPrior();

    public void Logout() => Wrapper.Logout();

    public void ShowUserCenter() => Wrapper.ShowUserCenter();

    public void BindAccount() => Wrapper.BindAccount();

    public void BindAccount(QMAccountType type) => Wrapper.BindAccount(type);

    /// <summary>
    /// Answers from memory without a native call; null until a login or bind message with a
    /// readable session has arrived.
    /// </summary>
    public QMSession? GetSession() => Session;

    public void GetBindInfo() => Wrapper.GetBindInfo();

    public void BindOrLogin(QMAccountType type) => Wrapper.BindOrLogin(type);

    public void BindOrLoginWithAgainConfirmLogin(QMAccountType type) => Wrapper.BindOrLoginWithAgainConfirmLogin(type);

    public void AgainConfirmLogin(bool login) => Wrapper.AgainConfirmLogin(login);

    /// <summary>
    /// Names are matched exactly, including case. A name with no case below calls nothing and
    /// leaves no log line.
    /// </summary>
    internal static void DispatchCallback(string name, JsonObject o)
    {
        // The local copy keeps the null test and the later call on the same receiver, even if the
        // field changes in between.
        var d = s_delegate;
        if (d is null)
            return;
        // The error callbacks take a non-null QMError, so a message without a readable error gets
        // one made from -1 and an empty text. It is built ahead of the switch, and the success
        // cases ignore it.
        var error = QMError.FromNode(o["error"]) ?? new QMError(-1, string.Empty);
        switch (name)
        {
            case "OnLoginSuccess":
                // Without a usable session the success callback is skipped; ReadSession has
                // already logged the reason. The two bind cases below work the same way.
                if (ReadSession(o) is { } login)
                    d.OnLoginSuccess(login);
                break;
            case "OnLoginError":
                d.OnLoginError(error);
                break;
            case "OnResetPasswordSuccess":
                d.OnResetPasswordSuccess(SdkJson.GetString(o, "vyid"));
                break;
            case "OnResetPasswordError":
                d.OnResetPasswordError(error);
                break;
            case "OnLogout":
                d.OnLogout();
                break;
            case "OnBindAccountSuccess":
                if (ReadSession(o) is { } bound)
                    d.OnBindAccountSuccess(bound);
                break;
            case "OnBindAccountError":
                d.OnBindAccountError(error);
                break;
            case "OnBindOrLoginWithAgainConfirm":
                d.OnBindOrLoginWithAgainConfirm(SdkJson.GetString(o, "vyid"));
                break;
            case "OnBindOrLoginSuccess":
                // One message covers both outcomes, so the "isbind" flag is passed along to tell
                // the receiver whether this was a bind or a login.
                if (ReadSession(o) is { } either)
                    d.OnBindOrLoginSuccess(SdkJson.GetBool(o, "isbind"), either);
                break;
            case "OnBindOrLoginError":
                d.OnBindOrLoginError(error);
                break;
            case "OnCloseUserCenter":
                d.OnCloseUserCenter();
                break;
            case "OnGetBindInfoSuccess":
                var social = new List<QMSocialInfo>();
                // A missing array counts as empty and items that are not objects are skipped, so
                // the receiver gets a list and never null. An array of one object, one text and
                // one null gives a list of one.
                foreach (var item in SdkJson.GetArray(o, "social_detail") ?? [])
                {
                    if (item is JsonObject so)
                        social.Add(QMSocialInfo.FromJson(so));
                }
                // The delegate's uid parameter is filled from the "vyid" key.
                d.OnGetBindInfoSuccess(SdkJson.GetString(o, "vyid"), social, SdkJson.GetString(o, "email"));
                break;
            case "OnGetBindInfoError":
                d.OnGetBindInfoError(error);
                break;
            case "OnResetMobilePasswordSuccess":
                d.OnResetMobilePasswordSuccess(SdkJson.GetString(o, "message"));
                break;
            case "OnResetMobilePasswordError":
                d.OnResetMobilePasswordError(error);
                break;
            case "OnSendSmsCodeSuccess":
                d.OnSendSmsCodeSuccess();
                break;
            case "OnSendSmsCodeError":
                d.OnSendSmsCodeError(error);
                break;
            case "OnCountryCallingCodeSuccess":
                d.OnCountryCallingCodeSuccess(SdkJson.GetString(o, "message"));
                break;
            case "OnCountryCallingCodeError":
                d.OnCountryCallingCodeError(error);
                break;
            case "OnSwitchPGSAccountStatus":
                // The status travels as a number and is cast without a range test: 3 becomes
                // PCG_CONFLICT_SHOULD_LOGIN_CACHE. The account type travels as text and goes
                // through Parse, so "fb" becomes VYAccountTypeFacebook.
                d.OnSwitchPGSAccountStatus(
                    (QMSwitchAccountStatus)SdkJson.GetInt(o, "QMSwitchAccountStatus"),
                    QMAccountTypeText.Parse(SdkJson.GetString(o, "QMAccountType")),
                    SdkJson.GetBool(o, "needlogout"),
                    SdkJson.GetString(o, "currentVyid"),
                    SdkJson.GetString(o, "toVyid"));
                break;
            case "OnOpenUserCenterErrorWithDeletedUser":
                d.OnOpenUserCenterErrorWithDeletedUser(error, SdkJson.GetString(o, "vyid"));
                break;
            case "OnUserCenterOpenFailed":
                d.OnUserCenterOpenFailed();
                break;
        }
    }

    // A login or bind success carries the session, which becomes the current one before the delegate hears of it.
    private static QMSession? ReadSession(JsonObject o)
    {
        // FromJson answers null for a missing object and for one that lacks a required field.
        // Session then keeps its former value.
        var session = QMSession.FromJson(SdkJson.GetObject(o, "session"));
        if (session is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " Could not create session: " + SecretMask.Json(SdkJson.GetString(o, "session")));
            return null;
        }
        Instance.Session = session;
        return session;
    }

    internal static void ResetForTests()
    {
        // Uses the lock that guards creation, so a reset cannot fall in the middle of it. The next
        // access builds a new singleton and wrapper, and the stored Session goes with the old
        // instance.
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
            s_delegate = null;
        }
    }
}
