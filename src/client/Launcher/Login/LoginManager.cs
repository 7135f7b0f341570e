using System.Text.Json;
using com.quillmoor.clientsdk;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime.Configs;

namespace Client;

/// <summary>
/// The launcher's login coordinator on "AppStart": the current login procedure, the login flags the login
/// screen and the account-switch dialog read, the token-invalid logout, reload, the ban state, and the
/// forced-update and maintenance notices.
/// </summary>
public class LoginManager : Behaviour
{
    /// <summary>Seconds of real time within which a second token-invalid logout from the switch buttons is ignored.</summary>
    public const float LogoutGuardSeconds = 1.2f;

    public static LoginManager? instance;

    /// <summary>Installed by the hot-update module; when set, <see cref="Reload"/> hands over to it.</summary>
    public static Action<bool>? HotFixReload;

    /// <summary>Opens an address in the browser (tests replace it).</summary>
    internal static Func<string, bool> OpenUrlHook = Application.OpenUrl;

    /// <summary>Quits the application (tests replace it).</summary>
    internal static Action QuitHook = Application.Quit;

    /// <summary>Shows a fetched notice and calls the close action when the player closes it (the UI installs the
    /// notice and maintenance dialogs; tests replace them).</summary>
    internal static Action<NoticeData, Action>? ShowNoticeHook;

    internal static Action<NoticeData, Action>? ShowMaintainHook;

    public float m_LastLogoutTime;

    private LoginProcedure? m_CurrentProcedure;
    private bool m_GameEntryClaimed;

    public static LoginManager? Instance => instance;

    public bool IsLoginSuccessed { get; set; }

    public bool IsSwitchingAccounts;

    public bool IsNeedReloadBySwitchAccounts;

    /// <summary>True when the account came from the client SDK; when false at game entry a guest token is sent.</summary>
    public bool IsSDKLogin;

    public bool IsAccountBaned { get; set; }

    public LoginProcedure? CurrentLoginProcedure
    {
        get => m_CurrentProcedure.IsAlive() ? m_CurrentProcedure : null;
        set => m_CurrentProcedure = value;
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            EngineLog.LogError("LoginManager: a second manager stays unregistered.");
            return;
        }
        instance = this;
        AfterAwake();
    }

    protected virtual void AfterAwake() { }

    protected virtual void BeforeDestroy() { }

    protected override void OnDestroy()
    {
        BeforeDestroy();
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Installs the default procedure unless one was set beforehand, and prepares it for a login.</summary>
    public void InitializeLoginMgr()
    {
        if (CurrentLoginProcedure is null)
            CurrentLoginProcedure = SceneObject.AddComponent<QMLoginProcedure>();
        var procedure = CurrentLoginProcedure!;
        procedure.LoginMgr = this;
        procedure.IsAutoLogin = false;
    }

    public void StartLogin()
    {
        IsLoginSuccessed = false;
        IsSwitchingAccounts = false;
        IsNeedReloadBySwitchAccounts = false;
        var procedure = CurrentLoginProcedure;
        if (procedure is null)
        {
            EngineLog.LogError("LoginManager.StartLogin: no login procedure; call InitializeLoginMgr first.");
            return;
        }
        procedure.IsAutoLogin = true;
        procedure.Enter();
    }

    public void Login(QMAccountType qmType) => CurrentLoginProcedure?.Login(qmType);

    public void LoginComplete()
    {
        if (CurrentLoginProcedure is { } procedure)
            procedure.IsAutoLogin = false;
        IsLoginSuccessed = true;
        MainNotificationCenter.RaiseSDKLoginSuccessed();
    }

    /// <summary>
    /// True exactly once per start-up chain (this manager lives until the next reload): the caller that enters the
    /// game after <c>SDKLoginSuccessed</c> claims the entry, so a second login success never sends a second gate
    /// request nor starts a second update.
    /// </summary>
    public bool TryClaimGameEntry()
    {
        if (m_GameEntryClaimed)
        {
            EngineLog.LogWarning("LoginManager: the game was already entered in this start-up; a second login success is ignored.");
            return false;
        }
        m_GameEntryClaimed = true;
        return true;
    }

    public bool IsGameEntryClaimed => m_GameEntryClaimed;

    /// <summary>Logs out after the gate reported an invalid token, then runs <paramref name="callback"/>.</summary>
    public void LogoutWithTokenInvalid(Action? callback)
    {
        m_LastLogoutTime = (float)Time.RealtimeSinceStartup;
        IsLoginSuccessed = false;
        if (CurrentLoginProcedure is { } procedure)
            procedure.LogoutWithTokenInvalid(callback);
        else
            callback?.Invoke();
    }

    /// <summary>As <see cref="LogoutWithTokenInvalid"/>, unless the last one was less than 1.2 s of real time ago.</summary>
    public void LogoutWithTokenInvalidWithCheckTime(Action? callback)
    {
        if (Time.RealtimeSinceStartup - m_LastLogoutTime > LogoutGuardSeconds)
            LogoutWithTokenInvalid(callback);
    }

    public void FreeLoginMgr()
    {
        if (m_CurrentProcedure.IsAlive())
            Destroy(m_CurrentProcedure!);
        m_CurrentProcedure = null;
    }

    public void QuitGame() => QuitHook();

    /// <summary>Hands over to the module's reload when it installed one; otherwise reloads from "Bootstrap".</summary>
    public static void Reload(bool disconnectNetwork)
    {
        if (HotFixReload is { } reload)
        {
            reload(disconnectNetwork);
            return;
        }
        GameMainEntry.Reload();
    }

    /// <summary>
    /// Records a ban ending at <paramref name="limitAt"/> (Unix seconds). Answers whether the account is banned;
    /// <paramref name="showTip"/> is true only on the first report of a ban, <paramref name="banedTime"/> is the
    /// local end time.
    /// </summary>
    public bool SetAccountIsBaned(long limitAt, out DateTime banedTime, out bool showTip) =>
        SetAccountIsBaned(limitAt, DateTime.UtcNow, out banedTime, out showTip);

    internal bool SetAccountIsBaned(long limitAt, DateTime utcNow, out DateTime banedTime, out bool showTip)
    {
        banedTime = utcNow;
        showTip = !IsAccountBaned;
        var nowSeconds = (long)(utcNow - GameConstants.Jan1st1970Utc).TotalSeconds;
        var remaining = limitAt - nowSeconds;
        if (remaining < 1)
        {
            IsAccountBaned = false;
            return false;
        }
        IsAccountBaned = true;
        banedTime = utcNow.AddSeconds(remaining).ToLocalTime();
        return true;
    }

    /// <summary>Fetches the forced-update notice, shows it, and opens the store page and quits when it closes.</summary>
    public void SetUpdateUrlPattern(string urlPattern, string defalutTitle, string defaultContent, object? info) =>
        StartRoutine(GetNotice(urlPattern, defalutTitle, defaultContent, info, OpenForceUpdateURL, maintenance: false));

    /// <summary>Opens the store page of a forced update (only https and store addresses), then quits.</summary>
    public void OpenForceUpdateURL(object? userData)
    {
        if (userData is WaymarkConfig.UpdateDataInfo info)
        {
            var url = info.AppStoreUrl;
            if (IsAllowedStoreUrl(url))
                OpenUrlHook(url!);
            else
                EngineLog.LogWarning($"LoginManager: the update address '{url}' is not an https or store address; not opened.");
        }
        QuitHook();
    }

    public void SetMaintainUrlPattern(string urlPattern, string defalutTitle, string defaultContent, object? userData) =>
        StartRoutine(GetNotice(urlPattern, defalutTitle, defaultContent, userData, ServerInMaintain, maintenance: true));

    public void ServerInMaintain(object? userData) => QuitHook();

    /// <summary>
    /// Addresses from server data may be opened only when they are https or a store page: a server-supplied
    /// file:, javascript: or custom scheme must never reach the system's URL handler.
    /// </summary>
    public static bool IsAllowedStoreUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        return uri.Scheme.ToLowerInvariant() switch
        {
            "https" => !string.IsNullOrEmpty(uri.Host),
            "market" or "itms-apps" or "itms-appss" => true,
            _ => false,
        };
    }

    // One request, one retry, then the defaults; the dialog's close runs the callback in every case.
    private System.Collections.IEnumerator GetNotice(string url, string defaultTitle, string defaultContent, object? userData, Action<object?> callback, bool maintenance)
    {
        NoticeData? notice = null;
        for (var attempt = 0; attempt < 2 && notice is null; attempt++)
        {
            using var request = WebRequest.Get(url);
            request.Send();
            yield return request;
            if (request.Result == WebRequestResult.Success)
            {
                notice = ParseNotice(request.Text);
                if (notice is null)
                {
                    // A body that is not a notice shows the defaults rather than leaving the player without a dialog.
                    EngineLog.LogWarning($"LoginManager: the notice at {url} is not a JSON notice; showing the default texts.");
                    break;
                }
            }
            else
            {
                EngineLog.LogWarning($"LoginManager: notice request {url} failed ({request.Error}){(attempt == 0 ? "; retrying once" : string.Empty)}.");
            }
        }
        notice ??= new NoticeData { Title = defaultTitle, Content = defaultContent, Duration = null };
        ShowNotice(notice, maintenance, () => callback(userData));
    }

    internal static NoticeData? ParseNotice(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var root = doc.RootElement;
            return new NoticeData { Title = Field(root, "Title"), Content = Field(root, "Content"), Duration = Field(root, "Duration") };
        }
        catch (JsonException)
        {
            return null;
        }

        static string? Field(JsonElement root, string name) => root.TryGetProperty(name, out var v)
            ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number => v.GetRawText(),
                _ => null,
            }
            : null;
    }

    private static void ShowNotice(NoticeData notice, bool maintenance, Action onClose)
    {
        var show = maintenance ? ShowMaintainHook : ShowNoticeHook;
        if (show is not null)
        {
            show(notice, onClose);
            return;
        }
        LoginDialogs.ShowNotice(notice, maintenance, onClose);
    }
}
