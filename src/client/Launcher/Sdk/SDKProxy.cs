using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using com.quillmoor.clientsdk;
using Engine;
using quillmoor;
using QMAccountType = com.quillmoor.clientsdk.QMAccountType;

namespace Client;

/// <summary>
/// The launcher's single receiver of client-SDK events and its thin front for the SDK calls it makes. Lives on
/// "AppStart" and is replaced on a reload; the module's handler and the looked-up module type are process-wide.
/// </summary>
public class SDKProxy : Behaviour
{
    public const string AdjustRegistrationToken = "k3w9pd";
    public const string AdjustLoadingStartToken = "q5vn8c";
    public const string AdjustPrefsPrefix = "adjustEvent_";

    public static SDKProxy? instance;

    /// <summary>The module's <c>Client.SDKManager</c>, once looked up.</summary>
    public static Type? SDKManager;

    /// <summary>The module's SDK event handler; every event goes to it after the launcher's own handling.</summary>
    public static Action<string>? SdkCallBackForHot;

    /// <summary>Opens the dialog of a failed SDK initialisation (tests replace it); the action reloads.</summary>
    internal static Action<Action>? InitFailureDialogHook;

    /// <summary>Reloads the start-up from the first scene (tests replace it).</summary>
    internal static Action ReloadHook = GameMainEntry.Reload;

    /// <summary>The analytics event sink (tests replace it).</summary>
    internal static Action<string, string>? FireBaseTrackHook;

    /// <summary>The attribution sink (tests replace it).</summary>
    internal static Action<string>? AdjustTrackHook;

    public Dictionary<string, string> AdjustForIOS = new()
    {
        [AdjustRegistrationToken] = "m7ta2x",
        [AdjustLoadingStartToken] = "b2jr4f",
    };

    public Dictionary<string, string> AdjustToFireBase = new()
    {
        [AdjustRegistrationToken] = "registration",
        [AdjustLoadingStartToken] = "loading_start",
    };

    public static SDKProxy? Instance => instance;

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            EngineLog.LogError("SDKProxy: a second proxy stays unregistered.");
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Starts the client SDK; when it is already initialised the login may start at once.</summary>
    public void StartInitSDK()
    {
        var manager = QMSDKManager.Instance;
        if (!manager.IsAlive())
            return;
        if (manager.Initialized)
        {
            MainNotificationCenter.RaisePreLoginInitiailizeComplete();
            return;
        }
        // true: the SDK retries a failed automatic login itself.
        manager.InitSdk(OnSdkCallBack, true);
    }

    /// <summary>
    /// Handles one SDK event on the main thread: account events go to the event hub, the init result decides
    /// between the login and a reload dialog, push notifications are kept; then the module's handler gets it.
    /// </summary>
    public static void OnSdkCallBack(string json)
    {
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException e)
        {
            EngineLog.LogWarning("SDKProxy: an SDK event is not JSON and is dropped: " + e.Message);
            return;
        }
        if (root is null)
        {
            EngineLog.LogWarning("SDKProxy: an SDK event is not a JSON object and is dropped.");
            return;
        }
        // Events without "method" (share results) are not the launcher's, but the module still needs them.
        if (root["method"] is JsonValue methodValue && methodValue.TryGetValue<string>(out var method))
            HandleLocally(method, root, json);
        ForwardToHot(json);
    }

    private static void HandleLocally(string method, JsonObject root, string json)
    {
        switch (method)
        {
            case "QMAccount.Login":
            case "QMAccount.LoginOut":
            case "QMAccount.SwitchPGSAccount":
            case "QMAccount.GetBindInfo":
            case "QMAccount.BindAccount":
                MainNotificationCenter.RaiseSDKessageNotify(json);
                break;
            case "QMAccount.Init":
                if (Code(root) != 0)
                {
                    ShowInitFailure();
                    break;
                }
                QMSDKManager.Instance.Initialized = true;
                MainNotificationCenter.RaisePreLoginInitiailizeComplete();
                TGAUserInitMainUtil.event_inituser_sdk();
                TrackAppUse();
                break;
            case "OnReceiveNotificationMessage":
                GameConstants.ReceiveNoticeFromMQSDKMessage = json;
                break;
        }
    }

    private static void ForwardToHot(string json)
    {
        var hot = SdkCallBackForHot;
        if (hot is null)
            return;
        try
        {
            hot(json);
        }
        catch (Exception e)
        {
            // The module's fault must not stop the launcher's SDK handling.
            EngineLog.LogError("SDKProxy: the module's SDK handler failed: " + e.Message);
            EngineLog.LogException(e);
        }
    }

    private static int Code(JsonObject root) => root["code"] is JsonValue v
        ? v.TryGetValue<int>(out var i) ? i : v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : -1
        : -1;

    private static void ShowInitFailure()
    {
        if (InitFailureDialogHook is { } hook)
        {
            hook(ReloadHook);
            return;
        }
        var dialog = SimpleDialog.ShowLocalizedMessage("Fail_Connect_Config_Server_Label", "Tips_Label", "Determine_Label", () => ReloadHook(), true);
        if (dialog is null)
            EngineLog.LogError("SDKProxy: the SDK initialisation failed and its dialog could not be opened.");
    }

    /// <summary>Takes the module's SDK handler from <c>Client.SDKManager.GetOnSdkCallBackDelegate</c>.</summary>
    public void InitHotSdkCallBack() => InitHotSdkCallBack(null);

    internal static void InitHotSdkCallBack(Assembly? module)
    {
        var type = module is not null ? module.GetType("Client.SDKManager") : FindModuleType();
        SDKManager = type;
        if (type is null)
        {
            EngineLog.LogWarning("SDKProxy: the module has no Client.SDKManager; SDK events stay with the launcher.");
            SdkCallBackForHot = null;
            return;
        }
        var getter = type.GetMethod("GetOnSdkCallBackDelegate", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (getter is null)
        {
            EngineLog.LogWarning("SDKProxy: Client.SDKManager has no public static GetOnSdkCallBackDelegate().");
            SdkCallBackForHot = null;
            return;
        }
        try
        {
            SdkCallBackForHot = getter.Invoke(null, null) as Action<string>;
        }
        catch (TargetInvocationException e)
        {
            EngineLog.LogError("SDKProxy: GetOnSdkCallBackDelegate failed: " + (e.InnerException ?? e).Message);
            SdkCallBackForHot = null;
        }
    }

    // Only modules loaded as hot-update code count; the newest load wins.
    private static Type? FindModuleType()
    {
        var modules = TypeLookup.LoadedModules;
        for (var i = modules.Count - 1; i >= 0; i--)
        {
            var t = modules[i].GetType("Client.SDKManager");
            if (t is not null)
                return t;
        }
        return null;
    }

    public void SetSdkCallBackForHotEvent(Action<string>? handler) => SdkCallBackForHot = handler;

    public void OnSignIn(int accountType) => QMSDKManager.Instance.Login((QMAccountType)accountType);

    public void OnSignOut() => QMSDKManager.Instance.Logout();

    public void setGameLanguage()
    {
        // The desktop has no engine editor: the language always goes to the SDK (its stand-in here).
        QMSDKManager.Instance.setGameLanguage(GameLanguageHelper.GetQMLanguage());
    }

    public string GetTGADeviceId() => QMSDKManager.Instance.GetTGADeviceId();

    public string GetDistinctId() => QMSDKManager.Instance.GetDistinctId().ToLowerInvariant();

    public void FlushTGA() => QMSDKManager.Instance.FlushTGA();

    public void GetAdjustADID(Action<string>? callback) => QMSDKManager.Instance.GetAdjustADID(callback);

    public static void TrackAppUse() => TrackTGA("event_app_use", null);

    public void TrackAccountLogin(string accountId, string countryCode) => TrackTGA("event_account_login", new Dictionary<string, object?>
    {
        ["account_login_time"] = NowMilliseconds(),
        ["account_id"] = accountId,
        ["country_code"] = countryCode,
    });

    public void TrackAccountLoginGuest(string guestId, string countryCode) => TrackTGA("event_account_login", new Dictionary<string, object?>
    {
        ["account_login_time"] = NowMilliseconds(),
        ["country_code"] = countryCode,
    });

    public void TrackAdjustRegistration() => TrackAdjustInMain(AdjustRegistrationToken);

    public void TrackLoadingStart() => TrackAdjustInMain(AdjustLoadingStartToken);

    /// <summary>Sends an attribution event at most once per installation, and its analytics twin with it.</summary>
    public void TrackAdjustInMain(string token)
    {
        if (IsAdjustTracked(token))
            return;
        // Only an event the SDK took is recorded as sent: with attribution off or the SDK not installed yet the
        // event was dropped, and recording it would keep it from ever being sent on this installation.
        if (!HandToAdjust(token))
            return;
        SaveAdjustTrack(token);
        if (AdjustToFireBase.TryGetValue(token, out var eventName))
            TrackMainFireBaseData(eventName);
    }

    private static bool HandToAdjust(string token)
    {
        if (AdjustTrackHook is not { } hook)
            return QMSDKManager.Instance.TrackAdjust(token, null);
        hook(token);
        return true;
    }

    public bool IsAdjustTracked(string token)
    {
        var stored = Preferences.GetString(AdjustPrefsPrefix + token, string.Empty);
        return !string.IsNullOrEmpty(stored) && stored == token;
    }

    public void SaveAdjustTrack(string token)
    {
        Preferences.SetString(AdjustPrefsPrefix + token, token);
        Preferences.Save();
    }

    public void TrackMainFireBaseData(string eventName)
    {
        var properties = new JsonObject
        {
            ["event_time"] = NowMilliseconds(),
            ["vyid"] = GameConstants.VYID,
            ["country_code"] = GameServerManager.CountryCodeForTGA,
        }.ToJsonString();
        if (FireBaseTrackHook is { } hook)
            hook(eventName, properties);
        else
            QMGoogleAnalytics.Instance.trackEvent(eventName, properties);
    }

    public void LogUserInfoUpdate(string serverId, string userId, string userName, string userLevel, string userVipLevel, bool isPaidUser)
    {
        QMSDKManager.Instance.LogUserInfoUpdate(serverId, userId, userName, userLevel, userVipLevel, isPaidUser);
    }

    private static void TrackTGA(string name, Dictionary<string, object?>? properties)
    {
        if (TGAUserInitMainUtil.TrackOverride is { } sink)
            sink(name, properties);
        else
            QMSDKManager.Instance.TrackTGA(name, properties);
    }

    private static long NowMilliseconds() => (long)(DateTime.UtcNow - GameConstants.Jan1st1970Utc).TotalMilliseconds;

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        SDKManager = null;
        SdkCallBackForHot = null;
        InitFailureDialogHook = null;
        ReloadHook = GameMainEntry.Reload;
        FireBaseTrackHook = null;
        AdjustTrackHook = null;
    }
}
