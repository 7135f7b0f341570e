using System.Collections;
using com.quillmoor.clientsdk;
using Engine;

namespace Client;

/// <summary>
/// The login procedure the manager installs: the cached account first, else a login with Play Games
/// preferred. A failed automatic login is retried a bounded number of times with growing pauses, then a
/// dialog lets the player start again; the SDK is never asked in a busy loop.
/// </summary>
public class QMLoginProcedure : LoginProcedure
{
    /// <summary>Automatic retries after a failed automatic login before the failure dialog.</summary>
    public const int MaxAutoRetries = 3;

    /// <summary>The pause before the first retry; it doubles with every further one.</summary>
    public const float RetryBackoffSeconds = 1f;

    /// <summary>The main server address a successful SDK login writes (a deployment setting).</summary>
    public static string DevServerAddress = "127.0.0.1";

    public bool m_IsLogouted;

    protected int m_AutoRetries;

    /// <summary>Failed automatic logins retried since the last success or restart.</summary>
    public int AutoRetries => m_AutoRetries;

    public override void Enter()
    {
        if (LoginManager.instance is { } manager)
            manager.IsSDKLogin = true;
        LoginSDK();
    }

    public virtual void LoginSDK()
    {
        if (QMSdkAccount.Instance.IsUserLoggedIn())
            Login(QMAccountType.QMAccountCache);
        else
            QMSDKManager.Instance.LoginWithPGSPrior();
    }

    public override void OnSDKSpecialCallback(LoginReturn r)
    {
        if (r.method != "QMAccount.SwitchPGSAccount")
            return;
        switch (r.status)
        {
            case 0:
                Login(QMAccountType.QMAccountTypeExpress);
                break;
            case 1:
            case 2:
            case 3:
                Login(QMAccountType.QMAccountCache);
                break;
        }
    }

    public override void Login(QMAccountType qmAccountType)
    {
        if (SDKProxy.Instance is { } proxy)
            proxy.OnSignIn((int)qmAccountType);
        else
            QMSDKManager.Instance.Login(qmAccountType);
    }

    public override void OnLoginCallBack(LoginReturn r)
    {
        if (r.code == 0)
        {
            m_AutoRetries = 0;
            GameConstants.ServerMode = GameServerMode.DevServer;
            GameConstants.TestUserId = r.vyid ?? string.Empty;
            GameConstants.SDKToken = "qm:" + r.session_key;
            GameConstants.MainServerIp = DevServerAddress;
            GameConstants.VYID = r.vyid ?? string.Empty;
            ProcedureFinish();
            if (r.login_type != 0)
                TGAUserInitMainUtil.event_inituser_account_login();
            else
                TGAUserInitMainUtil.event_inituser_visitor_login();
            SDKProxy.Instance?.TrackAdjustRegistration();
            return;
        }
        if (r.login_type != 0)
            TGAUserInitMainUtil.event_inituser_account_login_error();
        else
            TGAUserInitMainUtil.event_inituser_visitor_login_error();
        EngineLog.LogWarning("QMLoginProcedure: login failed: " + r);
        if (IsAutoLogin)
            RetryAutomaticLogin(RetryLogin);
    }

    /// <summary>The login the automatic retry asks for.</summary>
    protected virtual void RetryLogin() => QMSDKManager.Instance.LoginWithPGSPrior();

    protected void RetryAutomaticLogin(Action retry)
    {
        if (m_AutoRetries >= MaxAutoRetries)
        {
            EngineLog.LogWarning($"QMLoginProcedure: the login failed {m_AutoRetries + 1} times; asking the player.");
            m_AutoRetries = 0;
            LoginDialogs.ShowTips("Login_Failure_lable", () => LoginMgr?.StartLogin());
            return;
        }
        var pause = RetryBackoffSeconds * (1 << m_AutoRetries);
        m_AutoRetries++;
        var manager = LoginMgr ?? LoginManager.instance;
        if (manager is null)
        {
            StartRoutine(After(pause, retry));
            return;
        }
        manager.LogoutWithTokenInvalid(() =>
        {
            if (this.IsAlive())
                StartRoutine(After(pause, retry));
        });
    }

    private IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    public override void Logout()
    {
        if (LoginMgr is { IsSDKLogin: false } || LoginMgr is null && LoginManager.instance is { IsSDKLogin: false })
        {
            // Nothing to sign out of at the SDK: complete at once with success.
            OnSDKCallback("{\"method\":\"QMAccount.LoginOut\",\"code\":0}");
            return;
        }
        if (SDKProxy.Instance is { } proxy)
            proxy.OnSignOut();
        else
            QMSDKManager.Instance.Logout();
    }

    public override void OnLogoutCallBack(LoginReturn r)
    {
        if (r.code == 0)
        {
            m_IsLogouted = true;
            return;
        }
        LoginDialogs.ShowTips("Update_Exception_Label", LoginDialogs.ReloadFirstScene);
    }

    public override void LogoutWithTokenInvalid(Action? callback) => StartRoutine(DelayedLogout(callback));

    private IEnumerator DelayedLogout(Action? callback)
    {
        yield return new WaitSeconds(1f);
        Logout();
        yield return new WaitSeconds(0.1f);
        callback?.Invoke();
    }
}
