/*
 * Turns native SDK callbacks into JSON event texts and drives the install with its retries. Init
 * registers this object with four native services and starts the install; OnSdkInstallSuccess or
 * OnSdkInstallError answers, and DoUpdate, run by QMSDKManager each frame, repeats a failed
 * attempt. Events are built in the shared dictionary jdict: Begin clears it and writes the method,
 * the callback adds its fields, and Send serialises it for the delegate. One event must therefore
 * be finished before the next begins. SetDelegate has to come before the first event, since Send
 * drops events without a receiver.
 */
using System.Collections;
using Engine;
using quillmoor;
using NativeAccountType = global::quillmoor.QMAccountType;

namespace com.quillmoor.clientsdk;

/// <summary>
/// Receives the native core, account, push and help-desk callbacks and turns each into one JSON event text for the
/// bridge's <see cref="IDelegate"/>. Starts the SDK, retries a failed install, maps account types both ways, and
/// records the install campaign after a successful install. Main thread only.
/// </summary>
public sealed class QMSdkAccount : QMAccount.IDelegate, QMSdk.IDelegate, QMHelpshift.IDelegate, QMPush.IDelegate
{
    private static readonly object locker = new();
    /// <summary>
    /// Seconds to wait before each campaign check. Four waits of 1 and four of 1.5 add up to 10, so
    /// the checks fall at about 1, 2, 3, 4, 5.5, 7, 8.5 and 10 seconds.
    /// </summary>
    private static readonly float[] s_campaignWaits = [1f, 1f, 1f, 1f, 1.5f, 1.5f, 1.5f, 1.5f];
    private static QMSdkAccount? instance;
    private static IDelegate? _delegate;

    /// <summary>
    /// Counts retries only, not the install started by Init: with 3, up to four installs are
    /// attempted.
    /// </summary>
    public int MAXATTOTRYCOUNT = 3;
    private int haveTryCount;
    private bool failedAutoTry;
    /// <summary>
    /// Arms the retry timer in DoUpdate. It is false while an attempt is running, so the timer
    /// counts only between attempts.
    /// </summary>
    private bool isInstallFailed;
    private float reinstallTimmer;
    /// <summary>
    /// The type last asked for through Login, BindAccount, BindOrLogin or
    /// BindOrLoginWithAgainConfirmLogin. Error and logout events report it; success events take the
    /// type from the session instead.
    /// </summary>
    private QMAccountType login_type = QMAccountType.QMAccountTypeUnknown;
    /// <summary>
    /// Shared by all events. It keeps insertion order, so "method", which Begin adds first, is also
    /// enumerated first.
    /// </summary>
    private readonly OrderedDictionary<string, object?> jdict = new(StringComparer.Ordinal);

    private QMSdkAccount()
    {
    }

    public static QMSdkAccount Instance
    {
        get
        {
            if (instance is null)
            {
                // The second null check inside the lock keeps a thread that waited here from
                // replacing the instance another thread has just made.
                lock (locker)
                    instance ??= new QMSdkAccount();
            }
            return instance;
        }
    }

    public QMAccountType LoginType => login_type;

    /// <summary>True once the native install succeeded (or the SDK was already installed).</summary>
    public bool IsInitOk { get; private set; }

    /// <summary>Retries made since <see cref="Init"/>.</summary>
    public int HaveTryCount => haveTryCount;

    public static QMSdkAccount SetDelegate(IDelegate? sdkDelegate)
    {
        // A null argument is only logged, and the delegate set earlier stays in place.
        if (sdkDelegate is null)
            EngineLog.LogError(" `sdkDelegate` must not be null.");
        else
            _delegate = sdkDelegate;
        return Instance;
    }

    public void Init(bool failedAutoTry)
    {
        // A repeated Init starts over with a full set of retries. IsInitOk goes back to false,
        // which also closes the analytics calls of QMSDKManager until the install is confirmed
        // again.
        this.failedAutoTry = failedAutoTry;
        reinstallTimmer = 0f;
        haveTryCount = 0;
        isInstallFailed = false;
        IsInitOk = false;
        // The delegates are registered before the install starts, so its answer and the callbacks
        // that follow have a receiver.
        QMSdk.Instance.SetDelegate(this);
        QMPush.Instance.SetDelegate(this);
        QMAccount.Instance.SetDelegate(this);
        QMHelpshift.Instance.SetDelegate(this);
        if (!QMSdk.Instance.IsSdkInstalled())
            QMSdk.Instance.Install();
        else
            ReportAlreadyInstalled();
    }

    /// <summary>The install retry timer, once per frame.</summary>
    public void DoUpdate()
    {
        // Does nothing unless retries were requested, the last attempt failed and retries remain.
        if (!failedAutoTry || !isInstallFailed || haveTryCount >= MAXATTOTRYCOUNT)
            return;
        reinstallTimmer += Time.DeltaTime;
        // Waits until two seconds of frame time have passed since the failure. With frames of 0.5
        // seconds, the sums 0.5, 1.0 and 1.5 return here and the fourth frame, at 2.0, starts the
        // retry.
        if (reinstallTimmer < 2.0f)
            return;
        reinstallTimmer = 0f;
        // The flag is cleared and the retry counted before Install, so an error reported during
        // that call sees the new count and can arm the timer again.
        isInstallFailed = false;
        haveTryCount++;
        if (!QMSdk.Instance.IsSdkInstalled())
            QMSdk.Instance.Install();
        else
            ReportAlreadyInstalled();
    }

    // An SDK that is installed already answers no install, so without this the receiver would wait for an
    // "QMAccount.Init" event for ever and analytics would stay off for the run.
    private void ReportAlreadyInstalled()
    {
        isInstallFailed = false;
        reinstallTimmer = 0f;
        IsInitOk = true;
        // Begin and Send run together inside the queued action, so an event built before it runs
        // cannot mix its fields into this one. IsInitOk is already true by then.
        QMSdkUtils.MainThreadEnqueue(() =>
        {
            Begin(MethodConst.QMAccount_Init, ErrorCode.SUC);
            Send();
        });
    }

    public bool IsUserLoggedIn() => QMAccount.Instance.IsUserLoggedIn();

    public QMSession? GetSession() => QMAccount.Instance.GetSession();

    public void GetBindInfo() => QMAccount.Instance.GetBindInfo();

    public void Login(QMAccountType type)
    {
        // Recorded even if the type has no native counterpart. In that case ToNative gives null,
        // the native SDK is not called, and this request produces no event.
        login_type = type;
        if (ToNative(type, allowCache: true) is { } native)
            QMAccount.Instance.Login(native);
    }

    public void BindAccount(QMAccountType type)
    {
        login_type = type;
        // A cached account can be used to log in but not to bind, so QMAccountCache maps to null
        // here.
        if (ToNative(type, allowCache: false) is { } native)
            QMAccount.Instance.BindAccount(native);
    }

    public void BindOrLogin(QMAccountType type)
    {
        login_type = type;
        if (ToNative(type, allowCache: false) is { } native)
            QMAccount.Instance.BindOrLogin(native);
    }

    public void BindOrLoginWithAgainConfirmLogin(QMAccountType type)
    {
        login_type = type;
        if (ToNative(type, allowCache: false) is { } native)
            QMAccount.Instance.BindOrLoginWithAgainConfirmLogin(native);
    }

    public void ShowLoginUI() => QMAccount.Instance.Login();

    public void ShowBindAccountUI() => QMAccount.Instance.BindAccount();

    public void ShowUserCenter() => QMAccount.Instance.ShowUserCenter();

    public void LoginWithPGSPrior() => QMAccount.Instance.LoginWithPGSPrior();

    public void Logout() => QMAccount.Instance.Logout();

    public void AgainConfirmLogin(bool login) => QMAccount.Instance.AgainConfirmLogin(login);

    /// <summary>
    /// Returns null for a type that cannot be requested: QMAccountTypeUnknown,
    /// QMAccountTypeGoogleSilently, and QMAccountCache unless allowCache is true. Callers then skip
    /// the native call. The mapping goes by name, because the two enums use different numbers and a
    /// cast would pick the wrong account type.
    /// </summary>
    public static NativeAccountType? ToNative(QMAccountType type, bool allowCache) => type switch
    {
        QMAccountType.QMAccountTypeExpress => NativeAccountType.VYAccountTypeExpress,
        QMAccountType.QMAccountTypeGoogle => NativeAccountType.VYAccountTypeGoogle,
        QMAccountType.QMAccountTypeFacebook => NativeAccountType.VYAccountTypeFacebook,
        QMAccountType.QMAccountTypeGooglePlayGames => NativeAccountType.VYAccountTypeGooglePgs,
        QMAccountType.QMAccountCache when allowCache => NativeAccountType.VYAccountTypeCache,
        QMAccountType.QMAccountTypeApple => NativeAccountType.VYAccountTypeApple,
        QMAccountType.QMAccountTypeGameCenter => NativeAccountType.VYAccountTypeGameCenter,
        _ => null,
    };

    /// <summary>
    /// The way back, used for the account types in events, so that receivers see the game's
    /// numbers: Apple becomes 6, and a native type not listed becomes -1.
    /// </summary>
    public static QMAccountType ParseToLoginType(NativeAccountType type) => type switch
    {
        NativeAccountType.VYAccountTypeExpress => QMAccountType.QMAccountTypeExpress,
        NativeAccountType.VYAccountTypeFacebook => QMAccountType.QMAccountTypeFacebook,
        NativeAccountType.VYAccountTypeGameCenter => QMAccountType.QMAccountTypeGameCenter,
        NativeAccountType.VYAccountTypeGoogle => QMAccountType.QMAccountTypeGoogle,
        NativeAccountType.VYAccountTypeCache => QMAccountType.QMAccountCache,
        NativeAccountType.VYAccountTypeApple => QMAccountType.QMAccountTypeApple,
        NativeAccountType.VYAccountTypeGooglePgs => QMAccountType.QMAccountTypeGooglePlayGames,
        _ => QMAccountType.QMAccountTypeUnknown,
    };

    /// <summary>Sends an event built elsewhere (the share results) unchanged.</summary>
    public void FBShareHandleResult(IEnumerable<KeyValuePair<string, object?>> jdict)
    {
        ArgumentNullException.ThrowIfNull(jdict);
        // Copied before the clear, because the pairs passed in may come from this very dictionary
        // and would otherwise be lost. If a key occurs twice, the later value wins.
        var copy = jdict.ToList();
        this.jdict.Clear();
        foreach (var (k, v) in copy)
            this.jdict[k] = v;
        // Begin is not used here, so the pairs must bring their own "method".
        Send();
    }

    /// <summary>An "QMAccount.Init" event without the native SDK.</summary>
    public void OnInitEditorSucComplete()
    {
        if (_delegate is not null)
        {
            Begin(MethodConst.QMAccount_Init, ErrorCode.SUC);
        }
        else
        {
            Begin(MethodConst.QMAccount_Init, ErrorCode.INITFAILED);
            jdict["message"] = "please first SetDelegate";
        }
        Send();
    }

    /// <summary>Polls the install campaign for about ten seconds and records the first one found.</summary>
    public void CheckAdjustCampaign() => QMSDKManager.Instance.StartRoutine(CampaignPoll());

    /// <summary>
    /// Runs as a routine on the manager, waiting before each check. It ends at the first campaign
    /// that is not empty; if all eight checks find none, nothing is recorded.
    /// </summary>
    private static IEnumerator CampaignPoll()
    {
        foreach (var wait in s_campaignWaits)
        {
            yield return new WaitSeconds(wait);
            var campaign = QMAdjust.Instance.getCampaign();
            if (!string.IsNullOrEmpty(campaign))
            {
                // UserSet drops the call unless UseTGA is on and IsInitOk is true, which is why
                // the poll is started only after the install has been confirmed.
                QMSDKManager.Instance.UserSet(QMUserTraceType.USER_SETONCE, new Dictionary<string, object?>
                {
                    ["qm__install_source"] = campaign,
                    ["qm__bundle_id"] = Application.Identifier,
                });
                yield break;
            }
        }
    }

    // --- the core ---

    public void OnSdkInstallSuccess(string config)
    {
        // Disarms a retry that may still be pending, so DoUpdate does not install again.
        isInstallFailed = false;
        reinstallTimmer = 0f;
        Begin(MethodConst.QMAccount_Init, ErrorCode.SUC);
        // Set before sending, so a receiver that reacts at once already sees the SDK as installed.
        IsInitOk = true;
        Send();
        CheckAdjustCampaign();
        QMSDKManager.Instance.LogUserInfoUpdate("", "", "", "0", "0", false);
    }

    public void OnSdkInstallError(QMError error)
    {
        // While a retry remains, the failure is kept from the receiver. With a limit of 3, the
        // errors at counts 0, 1 and 2 only arm the timer; the fourth error arrives at count 3 and
        // goes out as INITFAILED. Without failedAutoTry the first error is sent.
        if (failedAutoTry && haveTryCount < MAXATTOTRYCOUNT)
        {
            isInstallFailed = true;
            reinstallTimmer = 0f;
            return;
        }
        Begin(MethodConst.QMAccount_Init, ErrorCode.INITFAILED);
        AddError(error);
        Send();
    }

    // --- the account ---

    public void OnLoginSuccess(QMSession session)
    {
        Begin(MethodConst.QMAccount_Login, ErrorCode.SUC);
        AddSession(session);
        Send();
        // Called after the login event has been handed over.
        QMSDKManager.Instance.startGameServer();
    }

    public void OnLoginError(QMError error)
    {
        Begin(MethodConst.QMAccount_Login, ErrorCode.LOGINFAILED);
        // An error brings no session, so the requested type is reported.
        jdict["login_type"] = (int)login_type;
        AddError(error);
        Send();
    }

    // Password resets are answered by the SDK's own pages; the game hears nothing of them.
    public void OnResetPasswordSuccess(string vyid)
    {
    }

    public void OnResetPasswordError(QMError error)
    {
    }

    public void OnLogout()
    {
        Begin(MethodConst.QMAccount_LoginOut, ErrorCode.SUC);
        // This is -1 if no typed login or bind request was made, for example after a login through
        // ShowLoginUI alone.
        jdict["login_type"] = (int)login_type;
        Send();
    }

    public void OnBindAccountSuccess(QMSession session)
    {
        Begin(MethodConst.QMAccount_BindAccount, ErrorCode.SUC);
        AddSession(session);
        Send();
    }

    public void OnBindAccountError(QMError error)
    {
        Begin(MethodConst.QMAccount_BindAccount, ErrorCode.BINDACCOUNTFAILED);
        jdict["login_type"] = (int)login_type;
        AddError(error);
        Send();
    }

    public void OnBindOrLoginWithAgainConfirm(string vyid)
    {
        Begin(MethodConst.QMAccount_BindOrLoginWithAgainConfirm, ErrorCode.SUC);
        jdict["vyid"] = vyid;
        Send();
    }

    public void OnBindOrLoginSuccess(bool isBind, QMSession session)
    {
        Begin(MethodConst.QMAccount_BindOrLogin, ErrorCode.SUC);
        jdict["isbind"] = isBind;
        AddSession(session);
        Send();
    }

    public void OnBindOrLoginError(QMError error)
    {
        // Shares its code with OnBindAccountError; the "method" tells the two apart.
        Begin(MethodConst.QMAccount_BindOrLogin, ErrorCode.BINDACCOUNTFAILED);
        jdict["login_type"] = (int)login_type;
        AddError(error);
        Send();
    }

    public void OnCloseUserCenter()
    {
        Begin(MethodConst.QMAccount_CloseUserCenter, ErrorCode.SUC);
        Send();
    }

    public void OnGetBindInfoSuccess(string uid, List<QMSocialInfo> socialDetail, string email)
    {
        Begin(MethodConst.QMAccount_GetBindInfo, ErrorCode.SUC);
        jdict["vyid"] = uid;
        // With a null or empty list the key "socialdetail" is left out altogether, so receivers
        // must not expect an empty list.
        if (socialDetail is { Count: > 0 })
        {
            // ToList builds the entries now, so the event holds finished values when Send
            // serialises it.
            jdict["socialdetail"] = socialDetail.Select(s => new OrderedDictionary<string, object?>(StringComparer.Ordinal)
            {
                ["account_type"] = (int)ParseToLoginType(s.GetAccountType()),
                ["sns_id"] = s.GetSnsId(),
                ["sns_name"] = s.GetSnsName(),
            }).ToList();
        }
        Send();
    }

    public void OnGetBindInfoError(QMError error)
    {
        Begin(MethodConst.QMAccount_GetBindInfo, ErrorCode.GETBINDINFOFAILED);
        AddError(error);
        Send();
    }

    public void OnResetMobilePasswordSuccess(string message) => SendMessage("OnResetMobilePasswordSuccess", message);

    public void OnResetMobilePasswordError(QMError error) => SendError("OnResetMobilePasswordError", null, error);

    public void OnSendSmsCodeSuccess()
    {
        // A null code leaves the "code" key out. For such events success and failure differ by
        // "method" alone.
        Begin("OnSendSmsCodeSuccess", null);
        Send();
    }

    public void OnSendSmsCodeError(QMError error) => SendError("OnSendSmsCodeError", null, error);

    public void OnCountryCallingCodeSuccess(string message) => SendMessage("OnCountryCallingCodeSuccess", message);

    public void OnCountryCallingCodeError(QMError error) => SendError("OnCountryCallingCodeError", null, error);

    public void OnSwitchPGSAccountStatus(QMSwitchAccountStatus status, NativeAccountType type, bool needLogOut, string currentVyid, string toVyid)
    {
        // SUC says only that a status has arrived; the outcome itself is in "status", sent as a
        // number.
        Begin(MethodConst.QMAccount_SwitchPGSAccount, ErrorCode.SUC);
        jdict["status"] = (int)status;
        jdict["login_type"] = (int)ParseToLoginType(type);
        jdict["needLogOut"] = needLogOut;
        jdict["currentVyid"] = currentVyid;
        jdict["toVyid"] = toVyid;
        Send();
    }

    public void OnOpenUserCenterErrorWithDeletedUser(QMError error, string vyid)
    {
        Begin("OnOpenUserCenterErrorWithDeletedUser", null);
        jdict["errorCode"] = error.GetErrorCode();
        jdict["vyid"] = vyid;
        if (!string.IsNullOrEmpty(error.GetExtra()))
            jdict["extra"] = error.GetExtra();
        Send();
    }

    public void OnUserCenterOpenFailed()
    {
        Begin("OnUserCenterOpenFailed", null);
        Send();
    }

    // --- push ---

    public void OnReceiveNotificationMessage(string channel, int isAppInForeground, string message)
    {
        Begin(MethodConst.OnReceiveNotificationMessage, ErrorCode.SUC);
        jdict["channel"] = channel;
        // Passed on as the integer received, whereas flags such as "isRegister" and "needLogOut"
        // are booleans.
        jdict["isAppInForeground"] = isAppInForeground;
        jdict["message"] = message;
        Send();
    }

    public void OnPushNotificationClickBack(string message) => SendMessage(MethodConst.OnPushNotificationClickBack, message, ErrorCode.SUC);

    /// <summary>
    /// The status travels as the enum member's name, not its number, so renaming a member changes
    /// the event text.
    /// </summary>
    public void OnNotificationAuthorizationStatus(QMNotificationAuthorizationStatus status) => SendStatus("OnNotificationAuthorizationStatus", status.ToString());

    public void OnGetNotificationAuthorizationStatus(QMNotificationAuthorizationStatus status) => SendStatus("OnGetNotificationAuthorizationStatus", status.ToString());

    public void OnSdkPushRegisterReadyMessage(bool isRegister, string pushToken)
    {
        Begin(MethodConst.OnSdkPushRegisterReadyMessage, ErrorCode.SUC);
        jdict["isRegister"] = isRegister;
        jdict["pushToken"] = pushToken;
        Send();
    }

    // --- help desk ---

    public void vyDidReceiveUnreadMessagesCount(int count)
    {
        Begin(MethodConst.QMAccount_HelpShift, ErrorCode.SUC);
        jdict["eventname"] = "receivedUnreadMessageCount";
        // The count sits in a nested object: 3 unread messages give "count" 3 beside a constant
        // "fromCache" of false.
        jdict["eventdata"] = new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["count"] = count, ["fromCache"] = false };
        Send();
    }

    // --- utilities and iOS account services, for callers that hand these callbacks over ---

    public void OnAuthenticationError(QMError error) => SendError("OnAuthenticationError", null, error);

    public void OnRemoveIOSAccountStatus(string vyid, int status)
    {
        Begin("OnRemoveIOSAccountStatus", null);
        jdict["status"] = status;
        jdict["vyid"] = vyid;
        Send();
    }

    public void OnRemoveIOSAccountSuccess(string vyid)
    {
        Begin("OnRemoveIOSAccountSuccess", null);
        jdict["vyid"] = vyid;
        Send();
    }

    public void OnRemoveIOSAccountError(QMError error) => SendError("OnRemoveIOSAccountError", null, error);

    public void OnRequestIDFATrackingAuthorization(QMIDFAAuthorizationStatus status) => SendStatus("OnRequestIDFATrackingAuthorization", status.ToString());

    public void OnReceiveMarketingMessage(string message) => SendMessage("OnReceiveMarketingMessage", message, ErrorCode.SUC);

    public void OnRequestPermissionResult(Dictionary<string, object?> result)
    {
        Begin("OnRequestPermissionResult", ErrorCode.SUC);
        // A null result becomes an empty dictionary, so "result" is always present as an object.
        jdict["result"] = result ?? new Dictionary<string, object?>();
        Send();
    }

    public void OnQueryDeviceLevelSuccess(string message) => SendMessage("OnQueryDeviceLevel", message, ErrorCode.SUC);

    public void OnQueryDeviceLevelFail()
    {
        // Uses the same "method" as the success event; receivers must look at "code", 0 for
        // success and 1009 here.
        Begin("OnQueryDeviceLevel", ErrorCode.COMMONERROR);
        Send();
    }

    public void clipPhotoPathSuccess(string path)
    {
        Begin("clipPhotoPath", ErrorCode.SUC);
        jdict["path"] = path;
        Send();
    }

    /// <summary>
    /// Shares its "method" with clipPhotoPathSuccess, so again "code" decides; "path" is absent
    /// here.
    /// </summary>
    public void clipPhotoPathFailed(QMError error) => SendError("clipPhotoPath", ErrorCode.COMMONERROR, error);

    // --- event building ---

    private void Begin(string method, ErrorCode? code)
    {
        // Needed although Send clears as well: without a delegate Send returns early and leaves
        // the fields of the dropped event behind.
        jdict.Clear();
        jdict["method"] = method;
        // Only a null code is skipped. SUC has the value 0 and is still written.
        if (code is { } c)
            jdict["code"] = (int)c;
    }

    private void AddError(QMError error)
    {
        // The native error's own number, kept apart from "code", which comes from ErrorCode.
        // "extra" appears only if it has content.
        jdict["errorCode"] = error.GetErrorCode();
        if (!string.IsNullOrEmpty(error.GetExtra()))
            jdict["extra"] = error.GetExtra();
    }

    private void AddSession(QMSession session)
    {
        // Taken from the session, not from login_type, because the login may have been started
        // without a typed request.
        jdict["login_type"] = (int)ParseToLoginType(session.GetAccountType());
        jdict["vyid"] = session.GetVyid();
        jdict["session_key"] = session.GetSessionKey();
        jdict["expire_on"] = session.GetExpireOn();
        // The last four fields are added only when they have content, so receivers must cope with
        // missing keys.
        AddOptional("email", session.GetEmail());
        AddOptional("sns_platform", session.GetSnsPlatform());
        AddOptional("sns_id", session.GetSnsId());
        AddOptional("sns_name", session.GetSnsName());
    }

    private void AddOptional(string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            jdict[key] = value;
    }

    private void SendMessage(string method, string message, ErrorCode? code = null)
    {
        Begin(method, code);
        jdict["message"] = message;
        Send();
    }

    private void SendStatus(string method, string status)
    {
        Begin(method, ErrorCode.SUC);
        jdict["status"] = status;
        Send();
    }

    private void SendError(string method, ErrorCode? code, QMError error)
    {
        Begin(method, code);
        AddError(error);
        Send();
    }

    private void Send()
    {
        var receiver = _delegate;
        if (receiver is null)
            return;
        // The text is finished and the dictionary emptied before the receiver runs. On the main
        // thread the manager invokes the callback at once, and it may trigger another event that
        // fills the same dictionary.
        var text = SdkJson.ToJson(jdict);
        jdict.Clear();
        receiver.OnSdkCallBack(text);
    }

    internal static void ResetForTests()
    {
        // Uses the lock that guards creation in Instance; the next access builds a new object with
        // default state and no delegate.
        lock (locker)
        {
            instance = null;
            _delegate = null;
        }
    }
}
