using System.Collections;
using com.quillmoor.clientsdk;
using Engine;
using quillmoor;
using QMAccountType = com.quillmoor.clientsdk.QMAccountType;

namespace Client;

/// <summary>
/// The iOS procedure: asks first whether the account is being removed (a removed account is logged out and
/// logged in again with the express type), and logs in with the express type when no account is cached. The
/// removal answer is awaited at most <see cref="RemovalStatusTimeoutSeconds"/>; then the normal login goes on.
/// </summary>
public class QMIOSLoginProcedure : QMLoginProcedure, QMRemoveAccount.IDelegate
{
    public const float RemovalStatusTimeoutSeconds = 10f;

    public bool m_IsAccountNormal;
    public bool m_IsDeleteCountState;

    protected override void Awake()
    {
        base.Awake();
        QMAccountRemovalMessager.Instance.AddHandler(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        QMAccountRemovalMessager.Instance.RemoveHandler(this);
    }

    public override void Enter()
    {
        if (LoginManager.instance is { } manager)
            manager.IsSDKLogin = true;
        StartRoutine(AccountState());
    }

    private IEnumerator AccountState()
    {
        m_IsAccountNormal = false;
        QMRemoveAccount.Instance.RequestAccountRemovalStatus();
        var waited = 0f;
        while (!m_IsAccountNormal)
        {
            if (waited >= RemovalStatusTimeoutSeconds)
            {
                // No answer must not leave the player waiting for ever: go on as a normal account.
                EngineLog.LogWarning($"QMIOSLoginProcedure: no account-removal status after {RemovalStatusTimeoutSeconds} s; logging in normally.");
                break;
            }
            yield return null;
            waited += Time.DeltaTime;
        }
        if (m_IsDeleteCountState)
            DeleteAccountLogin();
        else
            LoginSDK();
    }

    public override void LoginSDK()
    {
        if (QMSdkAccount.Instance.IsUserLoggedIn())
            Login(QMAccountType.QMAccountCache);
        else
            Login(QMAccountType.QMAccountTypeExpress);
    }

    public void DeleteAccountLogin()
    {
        var manager = LoginMgr ?? LoginManager.instance;
        if (manager is null)
            Login(QMAccountType.QMAccountTypeExpress);
        else
            manager.LogoutWithTokenInvalid(() => Login(QMAccountType.QMAccountTypeExpress));
    }

    protected override void RetryLogin() => Login(QMAccountType.QMAccountTypeExpress);

    public void OnRequestAccountRemovalStatusCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error)
    {
        if (error is null && accountRemoveGeneralStatus == QMAccountRemoveGeneralStatus.QMAccountRemoved)
            m_IsDeleteCountState = true;
        m_IsAccountNormal = true;
    }

    public void OnRevokeAccountRemovalCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error) { }

    public void OnRequestValidSocialListCallback(List<quillmoor.QMAccountType> typeList, QMError? error) { }

    public void OnVerifyUserIdentityCallback(QMBaseRemovalAccountInfo? info, QMError? error) { }

    public void OnRemoveAccountCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error) { }

    public void OnClickUserCenterDeleteAction() => throw new NotImplementedException();

    public void OnUserAccountDeleteProcessUICallback(QMError? error, string vyid) => throw new NotImplementedException();

    public void OnCloseUserCenterDeleteAccountUsingGameUI() => throw new NotImplementedException();
}
