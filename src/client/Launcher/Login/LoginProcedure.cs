using com.quillmoor.clientsdk;
using Engine;

namespace Client;

/// <summary>
/// Drives one account login through the client SDK and turns its account events into the launcher's login
/// state. Lives from <see cref="LoginManager.InitializeLoginMgr"/> until <see cref="LoginManager.FreeLoginMgr"/>;
/// its SDK subscription lives exactly as long as the component.
/// </summary>
public class LoginProcedure : Behaviour
{
    public LoginManager? LoginMgr;

    /// <summary>True while the login was started automatically; false after completion or re-initialisation.</summary>
    public bool IsAutoLogin;

    protected override void Awake() => MainNotificationCenter.SDKessageNotify += OnSDKCallback;

    protected override void OnDestroy() => MainNotificationCenter.SDKessageNotify -= OnSDKCallback;

    /// <summary>Routes an account event: login and logout results to their handlers, then every event to the
    /// special handler. A text that is not a JSON object is logged and dropped.</summary>
    public void OnSDKCallback(string jsonTxt)
    {
        LoginReturn r;
        try
        {
            r = LoginReturn.FromJson(jsonTxt);
        }
        catch (FormatException e)
        {
            EngineLog.LogWarning("LoginProcedure: an SDK event was dropped: " + e.Message);
            return;
        }
        if (r.method == "QMAccount.Login")
            OnLoginCallBack(r);
        else if (r.method == "QMAccount.LoginOut")
            OnLogoutCallBack(r);
        OnSDKSpecialCallback(r);
    }

    public virtual void Enter() { }

    public virtual void OnSDKSpecialCallback(LoginReturn loginReturn) { }

    public virtual void Login(QMAccountType qmAccountType) { }

    public virtual void OnLoginCallBack(LoginReturn loginReturn) { }

    public virtual void Logout() { }

    public virtual void OnLogoutCallBack(LoginReturn loginReturn) { }

    public virtual void LogoutWithTokenInvalid(Action? callback) => callback?.Invoke();

    public virtual void ProcedureFinish() => LoginMgr?.LoginComplete();

    public void ShowLog(string message) { }
}
