/*
 * Forwards account operations to static methods of one Java class, found by their string names.
 * The only answer read back directly is the login state; callbacks arrive through the proxy that
 * SetDelegate hands to Java. Account types cross over as integers, so the numbers of QMAccountType
 * must agree with the Java side.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidAccountWrapper : BaseAccountWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.AccountWrapper);

    /// <summary>
    /// Java receives a proxy built around QMAccount.DispatchCallback, so callbacks enter through
    /// that shared method.
    /// </summary>
    public override void SetDelegate(QMAccount.IDelegate d) =>
        _class.CallStatic("setDelegate", new QMSdkCallbackProxy("QMAccountAndroid", QMAccount.DispatchCallback));

    public override bool IsUserLoggedIn() => _class.CallStatic<bool>("isUserLoggedIn");

    // Sign in with Apple does not exist on Android.
    public override bool IsSigninAppleAvailable() => false;

    public override void Login() => _class.CallStatic("login");

    /// <summary>
    /// The integer argument is what tells this call from the plain "login" above; "bind" is shared
    /// in the same way.
    /// </summary>
    public override void Login(QMAccountType type) => _class.CallStatic("login", (int)type);

    public override void LoginWithPGSPrior() => _class.CallStatic("loginWithPGSPrior");

    public override void Logout() => _class.CallStatic("logout");

    public override void ShowUserCenter() => _class.CallStatic("showUserCenter");

    public override void BindAccount() => _class.CallStatic("bind");

    public override void BindAccount(QMAccountType type) => _class.CallStatic("bind", (int)type);

    public override void GetBindInfo() => _class.CallStatic("getBindSocialInfo");

    public override void BindOrLogin(QMAccountType type) => _class.CallStatic("bindOrLogin", (int)type);

    /// <summary>
    /// This name and the next begin with a capital, unlike the others; Java method names are
    /// case-sensitive, so keep the spelling.
    /// </summary>
    public override void BindOrLoginWithAgainConfirmLogin(QMAccountType type) => _class.CallStatic("BindOrLoginWithAgainConfirmLogin", (int)type);

    public override void AgainConfirmLogin(bool login) => _class.CallStatic("AgainConfirmLogin", login);
}
