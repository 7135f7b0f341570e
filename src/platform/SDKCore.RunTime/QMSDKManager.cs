using System.Collections.Concurrent;
using System.Text;
using com.qmapps.survey;
using com.quillmoor.deeplink;
using com.quillmoor.share;
using Engine;
using quillmoor;

namespace com.quillmoor.clientsdk;

/// <summary>
/// The one object through which the game talks to the native client SDK. Every SDK result arrives as one JSON
/// text and goes to a single callback on the main thread, whatever thread produced it; the rest are thin
/// forwarding operations. A component on its own persistent object "QMSDKGO", alive for the whole process.
/// </summary>
public sealed class QMSDKManager : Behaviour, IDelegate, QMSurvey.IDelegate
{
    public const string SDK_VERSION = "1.0.1";

    private static readonly object locker = new();
    private static QMSDKManager? instance;

    /// <summary>Managed id of the thread the component was created on (the main thread).</summary>
    public int MainThreadId;

    /// <summary>Set by the launcher once the SDK reported a successful initialisation.</summary>
    public bool Initialized;

    private Action<string>? callback;
    private readonly ConcurrentQueue<Action?> actionTaskQueue = new();
    private Action<string>? m_surveyaction;

    public static QMSDKManager Instance
    {
        get
        {
            var current = instance;
            if (current.IsAlive())
                return current;
            lock (locker)
            {
                if (!instance.IsAlive())
                {
                    var go = new SceneObject("QMSDKGO");
                    go.MarkPersistent();
                    instance = go.AddComponent<QMSDKManager>();
                }
                return instance;
            }
        }
    }

    public int PendingActions => actionTaskQueue.Count;

    protected override void Awake() => MainThreadId = Environment.CurrentManagedThreadId;

    public QMSDKManager InitSdk(Action<string>? callback, bool failedAutoTry)
    {
        if (callback is not null)
            this.callback = callback;
        QMSdkAccount.SetDelegate(this);
        QMSdkAccount.Instance.Init(failedAutoTry);
        return Instance;
    }

    public void SetSdkCallBack(Action<string>? callback)
    {
        if (callback is not null)
            this.callback = callback;
    }

    /// <summary>Delivers one event: at once on the main thread, else with the next frame (the callback is read when
    /// the queued delivery runs).</summary>
    public void OnSdkCallBack(string json_str)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
        {
            actionTaskQueue.Enqueue(() => callback?.Invoke(json_str));
            return;
        }
        callback?.Invoke(json_str);
    }

    public void AddActionTaskQueue(Action action) => actionTaskQueue.Enqueue(action);

    public static string GetSdkVersion() => SDK_VERSION;

    protected override void Update()
    {
        // Actions queued while the loop runs still run this frame.
        while (actionTaskQueue.TryDequeue(out var action))
        {
            if (action is null)
                continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                // One failing receiver must not hold back the events behind it.
                EngineLog.LogException(e);
            }
        }
        QMSdkAccount.Instance.DoUpdate();
        QMSdkAdvertising.Instance.DoUpdate();
    }

    protected override void OnApplicationPause(bool paused) => ShareUtil.Ins.OnApplicationPause(paused);

    // --- account ---

    public void Login(QMAccountType accountType) => QMSdkAccount.Instance.Login(accountType);

    public void Logout() => QMSdkAccount.Instance.Logout();

    public void ShowLoginUI() => QMSdkAccount.Instance.ShowLoginUI();

    public void LoginWithPGSPrior() => QMSdkAccount.Instance.LoginWithPGSPrior();

    public void ShowUserCenter() => QMSdkAccount.Instance.ShowUserCenter();

    public void ShowBindAccountUI() => QMSdkAccount.Instance.ShowBindAccountUI();

    public void BindAccount(QMAccountType accountType) => QMSdkAccount.Instance.BindAccount(accountType);

    public void BindOrLogin(QMAccountType type) => QMSdkAccount.Instance.BindOrLogin(type);

    public void BindOrLoginWithAgainConfirmLogin(QMAccountType type) => QMSdkAccount.Instance.BindOrLoginWithAgainConfirmLogin(type);

    public QMSession? GetSession() => QMSdkAccount.Instance.GetSession();

    public void GetBindInfo() => QMAccount.Instance.GetBindInfo();

    public void AgainConfirmLogin(bool login) => QMAccount.Instance.AgainConfirmLogin(login);

    // --- SDK core ---

    public void setGameLanguage(QMLanguage language) => QMSdk.Instance.setGameLanguage(language);

    public void startGameServer() => QMSdk.Instance.startGameServer();

    public void endGameServer() => QMSdk.Instance.endGameServer();

    public void LogUserInfoUpdate(string serverId, string userId, string userName, string userLevel, string userVipLevel, bool isPaidUser) =>
        QMSdk.Instance.LogUserInfoUpdate(serverId, userId, userName, userLevel, userVipLevel, isPaidUser);

    // --- analytics: usable only after a successful install, and only when the configuration allows it ---

    private static bool TgaReady => QMSDKConfig.UseTGA && QMSdkAccount.Instance.IsInitOk;

    private static bool AdjustReady => QMSDKConfig.UseAdjust && QMSdkAccount.Instance.IsInitOk;

    public void TrackTGA(string event_name, Dictionary<string, object?>? jdict)
    {
        if (!TgaReady)
            return;
        QMThinkingGame.Instance.TraceEvent(event_name, SdkJson.ToJson(jdict ?? new Dictionary<string, object?>()));
    }

    public void UserSet(QMUserTraceType type, Dictionary<string, object?>? jdict)
    {
        if (!TgaReady)
            return;
        QMThinkingGame.Instance.UserSet(type, SdkJson.ToJson(jdict ?? new Dictionary<string, object?>()));
    }

    public string GetTGADeviceId() => TgaReady ? QMThinkingGame.Instance.GetDistinctId() : string.Empty;

    public string GetDistinctId() => TgaReady ? QMThinkingGame.Instance.GetDistinctId() : string.Empty;

    public void FlushTGA()
    {
    }

    /// <summary>
    /// Tracks an attribution event; the dictionary is not sent. True when the event was handed to the SDK, false
    /// when attribution is off or the SDK is not installed yet (the event is then dropped, and a caller that sends
    /// it once per installation must not count it as sent).
    /// </summary>
    public bool TrackAdjust(string adjust_token, Dictionary<string, string>? jdict)
    {
        if (!AdjustReady)
            return false;
        QMAdjust.Instance.trackEvent(adjust_token);
        return true;
    }

    public void GetAdjustADID(Action<string>? callback)
    {
        if (callback is null)
            return;
        callback(AdjustReady ? QMAdjust.Instance.getADID() : string.Empty);
    }

    public void GATrackEvent(string eventName, string paramsJson) => QMGoogleAnalytics.Instance.trackEvent(eventName, paramsJson);

    public void GASetUserProperties(string userPropertiesJson) => QMGoogleAnalytics.Instance.setUserProperties(userPropertiesJson);

    // --- help desk, rating, share ---

    public void ShowConversation(Dictionary<string, object?>? customVariables) => QMHelpshift.Instance.ShowConversation();

    public void ShowFAQs(Dictionary<string, object?>? customVariables) => QMHelpshift.Instance.ShowFAQs();

    /// <summary>The count arrives as a "HelpShift" event.</summary>
    public void RequestUnreadCount() => QMHelpshift.Instance.RequestUnreadMessagesCount(true);

    public void inAppReviewStore() => QMAppRate.Instance.inAppReviewStore();

    public void gotoAppStore() => QMAppRate.Instance.gotoAppStore();

    public void ClearIOSApplicationBadge()
    {
    }

    public void FBShareLink(string contentURL, string contentTitle, string contentDescription, string photoURL, int shareType) =>
        ShareUtil.Ins.ShareLink(contentURL, contentTitle, contentDescription, photoURL, shareType);

    // --- deep links and surveys ---

    public void StartLink(Action<string>? action)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
            actionTaskQueue.Enqueue(() => ReferrerDeepLink.Ins.StartLink(action, actionTaskQueue, MainThreadId));
        else
            ReferrerDeepLink.Ins.StartLink(action, actionTaskQueue, MainThreadId);
    }

    public void StartLinkReturnReferrerDetail(Action<ReferrerDetail>? action)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
            actionTaskQueue.Enqueue(() => ReferrerDeepLink.Ins.StartLinkReturnReferrerDetail(action, actionTaskQueue, MainThreadId));
        else
            ReferrerDeepLink.Ins.StartLinkReturnReferrerDetail(action, actionTaskQueue, MainThreadId);
    }

    public void startSurvey(string surveyhash, Action<string>? action, Dictionary<string, string>? customVariables, bool useVLSdk)
    {
        m_surveyaction = action;
        if (useVLSdk)
        {
            var json = SdkJson.ToJson(customVariables ?? new Dictionary<string, string>());
            QMSurvey.Instance.SetDelegate(this);
            QMSurvey.Instance.showSurvey(surveyhash, json);
            return;
        }
        SurveyUtil.Ins.startSurveyAddView(surveyhash, OnSurveyCallBack, CustomVariablesJson(customVariables));
    }

    public void startSurveyBySelfWebView(string surveyhash, Action<string>? action, Dictionary<string, string>? customVariables)
    {
        m_surveyaction = action;
        SurveyUtil.Ins.startSurveySelfWebViewActivity(surveyhash, OnSurveyCallBack, CustomVariablesJson(customVariables));
    }

    private static string CustomVariablesJson(Dictionary<string, string>? customVariables) =>
        customVariables is { Count: > 0 } ? SdkJson.ToJson(customVariables) : string.Empty;

    /// <summary>Delivers a survey result to the last survey's receiver, on the main thread.</summary>
    public void OnSurveyCallBack(string json_str)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
        {
            actionTaskQueue.Enqueue(() => m_surveyaction?.Invoke(json_str));
            return;
        }
        m_surveyaction?.Invoke(json_str);
    }

    public void OnSurveySubmitSuccess(string msg) =>
        OnSurveyCallBack(SdkJson.ToJson(new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["code"] = (int)ErrorCode.SUC,
            ["message"] = msg,
        }));

    public void OnSurveySubmitFail(QMError error)
    {
        var result = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["code"] = (int)ErrorCode.COMMONERROR,
            ["errorCode"] = error.GetErrorCode(),
        };
        if (!string.IsNullOrEmpty(error.GetExtra()))
            result["extra"] = error.GetExtra();
        OnSurveyCallBack(SdkJson.ToJson(result));
    }

    // --- text helpers ---

    public static string DecodeBase64String(string data) => Encoding.UTF8.GetString(Convert.FromBase64String(data));

    public static string EncodeBase64String(string data) => Convert.ToBase64String(Encoding.UTF8.GetBytes(data));

    internal static void ResetForTests()
    {
        lock (locker)
            instance = null;
    }
}
