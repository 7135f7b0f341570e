using System.Numerics;
using Engine;
using Engine.UI;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client;

/// <summary>
/// The login loading screen, shown from the launcher's start until the hot-update module takes over: background
/// picture, progress bar and status line, version, customer-support and account-switch buttons. It starts the
/// account login when the SDK is ready and enters the game once the login has succeeded.
/// </summary>
public class LoginLoadingUI : SimpleBaseUI
{
    public const string TemplateFormat = "UI/Login/{0}";
    public const string DefaultTemplateName = "LoginLoadingUI";
    public const string JapaneseTemplateName = "JP_LoginLoadingUI";

    /// <summary>Preference holding the file name of the saved background picture.</summary>
    public const string ShowImageKey = "Login_ShowImageKey";

    public const string CacheHolderName = "LoadingUICache";

    internal static LoginLoadingUI? m_instance;
    internal static SceneObject? m_LoadingUICache;

    /// <summary>Where the hot-update module wants the screen; none keeps it on the main layer.</summary>
    public static SceneObject? HotGameUIParent;

    internal static bool inited;
    internal static Sprite? CacheSprite;

    public Text? m_Version;
    public Button? SupportBtn;
    public Button? UserChangeBtn;
    public Text? SupportField;
    public Text? UserChangeField;
    public Slider? LoadingSlider;
    public Text? LoadingDescField;
    public Text? TipsDescField;
    public SceneObject? LoadAnimGo;
    public Image? ShowImage;

    internal bool m_LockUserChange;

    public static LoginLoadingUI? Instance => m_instance;

    /// <summary>The template for a game language: the Japanese one for Japanese, the default one otherwise.</summary>
    public static string TemplateKeyFor(SystemLanguage language) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, TemplateFormat, language == SystemLanguage.Japanese ? JapaneseTemplateName : DefaultTemplateName);

    public static void Show(object? data = null)
    {
        LauncherUi.InstallNoticeDialogs();
        if (!m_LoadingUICache.IsAlive())
        {
            m_LoadingUICache = new SceneObject(CacheHolderName);
            m_LoadingUICache.SetActive(false);
            m_LoadingUICache.MarkPersistent();
        }
        if (!m_instance.IsAlive())
        {
            m_instance = null;
            m_instance = Instantiate<LoginLoadingUI>(TemplateKeyFor(LauncherUi.GameLanguage), LauncherUi.MainLayer, Vector3.Zero);
        }
        var ui = m_instance;
        if (ui is null)
            return;
        var parent = HotGameUIParent.IsAlive() ? HotGameUIParent : LauncherUi.MainLayer;
        if (parent is not null)
            ui.Transform.SetParent(parent.Transform, false);
        Stretch(ui.SceneObject);
        ui.Transform.LocalRotation = Quaternion.Identity;
        ui.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Parks the screen under the hidden holder; <see cref="Show"/> brings it back.</summary>
    public static new void Close()
    {
        if (m_LoadingUICache.IsAlive() && m_instance.IsAlive())
            m_instance.Transform.SetParent(m_LoadingUICache.Transform, false);
    }

    public static void HideUserChangeBtn() => m_instance?.ResetScreen();

    public static void PreLoadHotfixScene() => m_instance?.m_LockUserChange = true;

    public static void SetLockInputState(bool isLockInput) => m_instance?.m_LockUserChange = isLockInput;

    /// <summary>Stores a new background picture for the next starts.</summary>
    public static void SaveShowImage(string? fileName, Engine.Graphics.Texture2D? texture)
    {
        if (string.IsNullOrEmpty(fileName) || texture is null)
            return;
        ShowImageStore.Save(fileName, stream => ShowImageStore.WriteJpeg(texture, stream));
    }

    /// <summary>The analytics device id, or the SDK's distinct id when that one is missing or the known shared id.</summary>
    public static void FetchDeviceId(Action<string>? callback)
    {
        var id = LauncherUi.DeviceId();
        if (string.IsNullOrEmpty(id) || id == LauncherUi.SharedAndroidId)
            id = LauncherUi.DistinctId();
        callback?.Invoke(id ?? string.Empty);
    }

    public static string GenTokenForGuest(string id) => LauncherUi.GuestToken(id);

    protected override void InitUI()
    {
        GameConstants.ReceiveNoticeFromMQSDKMessage = string.Empty;
        ResetScreen();
        SetShowImage();
    }

    private void ResetScreen()
    {
        SupportBtn?.SceneObject.SetActive(false);
        UserChangeBtn?.SceneObject.SetActive(false);
        m_Version?.Value = string.Empty;
        LoadingDescField?.Value = string.Empty;
        TipsDescField?.Value = string.Empty;
        LoadingSlider?.SetValueWithoutNotify(0);
    }

    protected override void ConfigListeners()
    {
        MainNotificationCenter.PreLoginInitiailizeComplete += OnPreLoginInitiailizeComplete;
        MainNotificationCenter.SDKLoginSuccessed += OnSDKLoginSuccessed;
        MainNotificationCenter.DownloadProgress += OnDownloadProgress;
        MainNotificationCenter.InitProgress += OnInitProgress;
        SupportBtn?.OnClick.AddListener(OnSupport);
        UserChangeBtn?.OnClick.AddListener(OnUserChange);
    }

    protected override void RemoveListeners()
    {
        MainNotificationCenter.PreLoginInitiailizeComplete -= OnPreLoginInitiailizeComplete;
        MainNotificationCenter.SDKLoginSuccessed -= OnSDKLoginSuccessed;
        MainNotificationCenter.DownloadProgress -= OnDownloadProgress;
        MainNotificationCenter.InitProgress -= OnInitProgress;
        SupportBtn?.OnClick.RemoveListener(OnSupport);
        UserChangeBtn?.OnClick.RemoveListener(OnUserChange);
    }

    protected override void OnDispose()
    {
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
        if (LauncherUi.HasLoginManager && !LauncherUi.IsSwitchingAccounts)
            LauncherUi.FreeLoginMgr();
    }

    public override bool CanCloseByAndroidBack() => false;

    internal void OnPreLoginInitiailizeComplete()
    {
        LauncherUi.SetSdkGameLanguage();
        SupportField?.Value = LauncherUi.Translate("Customer_Service_Label");
        UserChangeField?.Value = LauncherUi.Translate("Switch_Accounts_Label");
        SetPlatformInfo();
    }

    internal static void SetPlatformInfo() => LauncherUi.StartLogin();

    internal void OnSDKLoginSuccessed()
    {
        if (LauncherUi.IsSwitchingAccounts || !LauncherUi.IsLoginSuccessed)
            return;
        LauncherUi.SetIsSDKLogin();
        TryTrackSDKNotify();
        // One gate request and one update per start-up, however often the login succeeds.
        if (LauncherUi.TryClaimGameEntry())
            OnClickEnterGame();
        ShowLoggedIn();
    }

    /// <summary>After a login: the buttons unlocked and shown, the version written.</summary>
    internal void ShowLoggedIn()
    {
        m_LockUserChange = false;
        SupportBtn?.SceneObject.SetActive(true);
        UserChangeBtn?.SceneObject.SetActive(true);
        m_Version?.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", LauncherUi.AppVersion);
    }

    /// <summary>Sends the gate request for the logged-in account; on success the update check starts.</summary>
    internal void OnClickEnterGame()
    {
        if (!LauncherUi.IsLoginSuccessed)
            return;
        LauncherUi.EnterGame(OnGateDone);
    }

    private void OnGateDone(bool hasWaymarkAndCountry)
    {
        if (!hasWaymarkAndCountry)
        {
            // Without the address or the country nothing can go on; let the player try the gate again.
            var dialog = SimpleDialog.OpenLocalized("Tips_Label", "Fail_Connect_Config_Server_Label", "Reload_Label");
            dialog?.SetButtonCallbacks(() =>
            {
                if (m_instance.IsAlive())
                    m_instance.OnClickEnterGame();
            });
            return;
        }
        ShowLoading(string.Empty);
    }

    public void ShowLoading(string text) => LoadingDescField?.Value = text;

    internal static void TryTrackSDKNotify()
    {
        var text = GameConstants.ReceiveNoticeFromMQSDKMessage;
        if (string.IsNullOrEmpty(text))
            return;
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(text) is System.Text.Json.Nodes.JsonObject obj
                && obj["isAppInForeground"] is System.Text.Json.Nodes.JsonValue v
                && v.TryGetValue<int>(out var foreground) && foreground == 2)
                TGAUserInitMainUtil.event_fennelbrew();
        }
        catch (System.Text.Json.JsonException)
        {
        }
        finally
        {
            GameConstants.ReceiveNoticeFromMQSDKMessage = string.Empty;
        }
    }

    internal void OnSupport()
    {
        if (!m_LockUserChange)
            LauncherUi.ShowConversation();
    }

    internal void OnUserChange()
    {
        if (!m_LockUserChange)
            MainChangeUserDialog.Show();
    }

    internal void OnDownloadProgress(AppUpdaterProgressData data) => LauncherProgressText.ShowDownload(LoadingSlider, LoadingDescField, data);

    internal void OnInitProgress(float progress, string tips)
    {
        LoadingSlider?.SetValueWithoutNotify(progress / 100f);
        LoadingDescField?.Value = LauncherUi.Translate("Login_Loading_Label", LauncherUi.Translate(tips), LauncherProgressText.Percent(progress));
    }

    /// <summary>No network: tell the player and start the login again from the button.</summary>
    public void NoNetWorkFailure()
    {
        var dialog = SimpleDialog.OpenLocalized("Tips_Label", "Network_Anomaly_Tips", "Determine_Label");
        dialog?.SetButtonCallbacks(SetPlatformInfo);
    }

    private void SetShowImage()
    {
        if (CacheSprite.IsAlive())
        {
            ShowPicture(CacheSprite);
            return;
        }
        if (inited)
            return;
        inited = true;
        var sprite = ShowImageStore.LoadSprite();
        if (sprite is null)
            return;
        CacheSprite = sprite;
        ShowPicture(sprite);
    }

    private void ShowPicture(Sprite sprite)
    {
        if (ShowImage is null)
            return;
        ShowImage.Sprite = sprite;
        // The template's picture slot is see-through until a saved picture fills it.
        ShowImage.Color = new Engine.Color(1, 1, 1, 1);
    }
}
