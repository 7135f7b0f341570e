using com.quillmoor.clientsdk;
using Engine;

namespace Client;

/// <summary>What the launcher windows use of the rest of the launcher: texts, layers, the screen height, login state.</summary>
internal static class LauncherUi
{
    /// <summary>An id some Android devices share; it says nothing about the device.</summary>
    public const string SharedAndroidId = "9774d56d682e549c";

    /// <summary>The text of <paramref name="key"/>; with arguments its placeholders are filled.</summary>
    public static string Translate(string key, params object[] args) => LocTextDefaultLang.TranslateDefalultText(key, args);

    /// <summary>A number with <paramref name="decimals"/> decimals in the game language's number format.</summary>
    public static string FormatNumber(double value, int decimals) => LocTextDefaultLang.FormatFloatNumber(value, decimals);

    /// <summary>The UI's reference height; the reference screen height until the start-up has chosen one.</summary>
    public static int SimHeight => GameMainManager.SimHeight > 0 ? GameMainManager.SimHeight : GameMainManager.ScreenHeight;

    public static SceneObject? MainLayer => GameMainManager.MainLayer.IsAlive() ? GameMainManager.MainLayer : null;

    public static SceneObject? TipLayer => GameMainManager.TipLayer.IsAlive() ? GameMainManager.TipLayer : null;

    /// <summary>The back key and the exit dialog exist on Android only (tests switch it on).</summary>
    public static bool IsAndroid { get; set; }

    /// <summary>A back key exists: Android's, or Escape on the desktop (<see cref="ExitGameUI.EscapeIsBackKey"/>).</summary>
    public static bool HasBackKey => IsAndroid || ExitGameUI.EscapeIsBackKey;

    /// <summary>Replaces the game language (tests).</summary>
    public static Func<SystemLanguage>? GameLanguageOverride;

    public static SystemLanguage GameLanguage => GameLanguageOverride?.Invoke() ?? GameLanguageHelper.GetGameLanguage();

    public static string AppVersion => GameConstants.AppVersion;

    public static void SubscribeLocComplete(Action handler) => MainNotificationCenter.OnRaiseLocComplete += handler;

    public static void UnsubscribeLocComplete(Action handler) => MainNotificationCenter.OnRaiseLocComplete -= handler;

    private static LoginManager? Login => LoginManager.instance.IsAlive() ? LoginManager.instance : null;

    public static bool HasLoginManager => Login is not null;

    public static bool IsSwitchingAccounts
    {
        get => Login?.IsSwitchingAccounts ?? false;
        set => Login?.IsSwitchingAccounts = value;
    }

    public static bool IsNeedReloadBySwitchAccounts
    {
        get => Login?.IsNeedReloadBySwitchAccounts ?? false;
        set => Login?.IsNeedReloadBySwitchAccounts = value;
    }

    public static bool IsLoginSuccessed => Login?.IsLoginSuccessed ?? false;

    public static void SetIsSDKLogin() => Login?.IsSDKLogin = true;

    public static void FreeLoginMgr() => Login?.FreeLoginMgr();

    public static void InitializeLoginMgr() => Login?.InitializeLoginMgr();

    public static void StartLogin()
    {
        if (Login is not { } login)
        {
            EngineLog.LogError("Login screen: there is no login manager; the login cannot start.");
            return;
        }
        login.InitializeLoginMgr();
        login.StartLogin();
    }

    public static void Reload(bool disconnectNetwork) => LoginManager.Reload(disconnectNetwork);

    public static void LogoutWithCheckTime(Action callback) => Login?.LogoutWithTokenInvalidWithCheckTime(callback);

    public static void LoginWith(QMAccountType accountType) => Login?.CurrentLoginProcedure?.Login(accountType);

    public static void LoginWithPgsPrior() => QMSDKManager.Instance.LoginWithPGSPrior();

    public static bool IsSigninAppleAvailable => quillmoor.QMAccount.Instance.IsSigninAppleAvailable();

    /// <summary>Replaces the gate request (tests): user id, token, done.</summary>
    public static Action<string, string, Action?>? GateRequestHook;

    public static bool TryClaimGameEntry() => Login?.TryClaimGameEntry() ?? true;

    /// <summary>
    /// Enters the game for the logged-in account: start-game events, the guest token for an account that did not
    /// come from the SDK, then the gate request. <paramref name="done"/> gets whether the reply was usable; when it
    /// was, the update check has started.
    /// </summary>
    public static void EnterGame(Action<bool> done)
    {
        TGAUserInitMainUtil.event_inituser_start_game();
        SDKProxy.Instance?.TrackLoadingStart();
        if (!(Login?.IsSDKLogin ?? false))
            GameConstants.SDKToken = GuestToken(GameConstants.TestUserId);
        SendGate(usable =>
        {
            if (usable)
            {
                var country = GameServerManager.Instance?.CountryCode ?? string.Empty;
                if (Login?.IsSDKLogin ?? false)
                    SDKProxy.Instance?.TrackAccountLogin(GameConstants.TestUserId, country);
                else
                    SDKProxy.Instance?.TrackAccountLoginGuest(GameConstants.TestUserId, country);
                StartUpdateCheck();
            }
            done(usable);
        });
    }

    /// <summary>Sends the gate request with the test user id and token already set; <paramref name="done"/> gets whether the reply named the Waymark address and the country.</summary>
    public static void SendGate(Action<bool> done)
    {
        var gate = GameServerManager.Instance;
        if (gate is null)
        {
            EngineLog.LogError("Login screen: there is no gate manager; the game cannot be entered.");
            done(false);
            return;
        }
        var request = GateRequestHook ?? gate.RequestServerInfo;
        request(GameConstants.TestUserId, GameConstants.SDKToken, () =>
        {
            if (string.IsNullOrEmpty(gate.WayMark) || string.IsNullOrEmpty(gate.CountryCode))
            {
                TGAUserInitMainUtil.event_inituser_get_waymark_error("No WM or CC");
                done(false);
                return;
            }
            TGAUserInitMainUtil.event_inituser_get_waymark();
            done(true);
        });
    }

    /// <summary>Hands the gate's Waymark address to the updater and starts the update check.</summary>
    public static void StartUpdateCheck()
    {
        Quillmoor.AppUpdaterLib.Runtime.Managers.AppUpdaterManager.ManualGateWaymarkUrl = GameServerManager.Instance?.WayMark ?? string.Empty;
        if (GameMainEntry.Instance is { } entry)
            entry.StartCheckAppUpdate();
        else
            EngineLog.LogError("Login screen: there is no game entry; the update check cannot start.");
    }

    public static void TrackAttributionLogin(string userId, string countryCode) => SDKProxy.Instance?.TrackAccountLogin(userId, countryCode);

    public static string GuestToken(string id) => Security.RSA.GenTokenForGuest(id);

    public static string DeviceId() => SDKProxy.Instance?.GetTGADeviceId() ?? string.Empty;

    public static string DistinctId() => SDKProxy.Instance?.GetDistinctId() ?? string.Empty;

    public static void SetSdkGameLanguage() => SDKProxy.Instance?.setGameLanguage();

    /// <summary>Lets the login manager show its fetched notices in the launcher's notice and maintenance dialogs.</summary>
    [BeforeFirstScene]
    public static void InstallNoticeDialogs()
    {
        LoginManager.ShowNoticeHook ??= static (notice, onClose) => ShowWithClose(NoticeDialog.Show(notice), onClose);
        LoginManager.ShowMaintainHook ??= static (notice, onClose) => ShowWithClose(MaintenanceDialog.Show(notice), onClose);
    }

    private static void ShowWithClose(SimpleBaseUI? dialog, Action onClose)
    {
        if (dialog is null)
        {
            EngineLog.LogError("Launcher: the notice dialog could not be opened; closing as if confirmed.");
            onClose();
            return;
        }
        dialog.CloseDelegate = onClose;
    }

    public static void ShowConversation() => QMSDKManager.Instance.ShowConversation(null);

    public static void OpenUrl(string url) => Application.OpenUrl(url);
}
