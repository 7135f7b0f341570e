using com.quillmoor.clientsdk;

namespace Client;

/// <summary>
/// The procedure-state login offered to the module: it counts failed logins and, on the fourth after entering,
/// shows the failure dialog. The token it writes is the SDK's id token as it came, without the "qm:" or
/// "guest:" prefix the gate expects, so a module that uses it must prefix it itself.
/// </summary>
public class ProcedureLogin : ProcedureBase
{
    public int m_LoginFailureType;
    public int m_ReLoginTime;

    public override void Enter(ProcedureManager entity, params object[] args)
    {
        m_ReLoginTime = 0;
        LoginSDK();
    }

    public void LoginSDK()
    {
        if (m_ReLoginTime > 3)
            LoginFailure();
    }

    public void ReLoginSDK()
    {
        m_ReLoginTime++;
        LoginSDK();
    }

    public override void LoginFailureNoNetworkEvent() => LoginSDK();

    public void DeviceIdLogin() { }

    public void LoginFailure()
    {
        m_ReLoginTime = 0;
        var key = m_LoginFailureType == (int)QMAccountType.QMAccountTypeGooglePlayGames ? "Login_NotGoogle_lable" : "Login_Failure_lable";
        LoginDialogs.ShowTips(key, MainNotificationCenter.RaiseGoogleLoginFailure);
    }

    public void LoginCallBack(LoginReturn r)
    {
        var storedId = LocalData.Get(LocalDataType.UserId, string.Empty);
        if (r.code == 0)
        {
            if (string.IsNullOrEmpty(storedId) || storedId != r.user_id)
                LoginDialogs.ShowUserInstructions();
            GameConstants.ServerMode = GameServerMode.DevServer;
            GameConstants.TestUserId = r.user_id ?? string.Empty;
            GameConstants.SDKToken = r.id_token ?? string.Empty;
            GameConstants.MainServerIp = QMLoginProcedure.DevServerAddress;
            LocalData.SaveData(LocalDataType.UserLoginType, 1);
            ChangeState<ProcedureFinish>();
            TGAUserInitMainUtil.event_inituser_account_login();
            SDKProxy.Instance?.TrackAdjustRegistration();
            if (string.IsNullOrEmpty(storedId))
                SDKProxy.Instance?.FlushTGA();
            return;
        }
        m_LoginFailureType = r.login_type;
        TGAUserInitMainUtil.event_inituser_account_login_error();
        m_ReLoginTime++;
        if (LocalData.Get(LocalDataType.UserLoginType, -1) != -1 || !string.IsNullOrEmpty(storedId))
            LoginSDK();
        else
            SDKProxy.Instance?.FlushTGA();
    }
}
