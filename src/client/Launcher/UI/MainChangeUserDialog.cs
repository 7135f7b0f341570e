/*
 * Lets the player pick another account type from a single dialog at a time. Show builds the
 * window, and the base class then runs InitUI and ConfigListeners, which register the instance and
 * subscribe to the login-success event. A choice passes through Choose, which marks that a reload
 * is needed and hands the login to the logout call. The dialog then stays open until
 * OnSDKLoginSuccessed closes it and reloads the client, or until the player backs out through
 * OnClose.
 */
using System.Numerics;
using com.quillmoor.clientsdk;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>
/// The account-switch dialog opened from the login screen. Choosing an account logs the current one out and logs in
/// with the chosen type; a successful login reloads the client so the new account is used from the start.
/// </summary>
public class MainChangeUserDialog : SimpleBaseUI
{
    public const string TemplateKey = "UI/Login/MainChangeUserDialog";

    internal static MainChangeUserDialog? instance;

    public Text? Title;
    public Text? GoogleLoginField;
    public Text? GooglePGSField;
    public Text? GameCenterField;
    public Text? AppleAcountField;
    public Text? TipField;
    public Button? GoogleLoginBtn;
    public Button? GooglePlayBtn;
    public Button? GameCenterBtn;
    public Button? AppleAcountBtn;
    public Button? CloseBtn;

    public static MainChangeUserDialog? Instance => instance;

    public static void Show()
    {
        // A second call while the dialog is alive does nothing, so two windows never compete for
        // the instance field.
        if (instance.IsAlive())
            return;
        // The tip layer is the fallback when the hot game UI parent is null or already destroyed.
        var parent = LoginLoadingUI.HotGameUIParent.IsAlive() ? LoginLoadingUI.HotGameUIParent : LauncherUi.TipLayer;
        var dialog = Instantiate<MainChangeUserDialog>(TemplateKey, parent, Vector3.Zero);
        if (dialog is null)
            return;
        Stretch(dialog.SceneObject);
        LauncherUi.IsSwitchingAccounts = true;
    }

    protected override void InitUI()
    {
        instance = this;
        Title?.Value = LauncherUi.Translate("Switch_Accounts_Label");
        // The translation holds a literal backslash followed by n, which becomes a real line break
        // here.
        TipField?.Value = LauncherUi.Translate("Login_Text_Label").Replace("\\n", "\n", StringComparison.Ordinal);
        GoogleLoginBtn?.SceneObject.SetActive(true);
        GooglePlayBtn?.SceneObject.SetActive(true);
        AppleAcountBtn?.SceneObject.SetActive(false);
        GameCenterBtn?.SceneObject.SetActive(false);
        GoogleLoginField?.Value = LauncherUi.Translate("Google_Store_Label");
        GooglePGSField?.Value = LauncherUi.Translate("Google_Games_Label");
        GameCenterField?.Value = LauncherUi.Translate("GameCenter_Label");
        AppleAcountField?.Value = LauncherUi.Translate("Apple_Label");
        LauncherUi.InitializeLoginMgr();
    }

    protected override void ConfigListeners()
    {
        GoogleLoginBtn?.OnClick.AddListener(OnGoogleLogin);
        GooglePlayBtn?.OnClick.AddListener(OnGooglePlay);
        AppleAcountBtn?.OnClick.AddListener(OnApple);
        GameCenterBtn?.OnClick.AddListener(OnGameCenter);
        CloseBtn?.OnClick.AddListener(OnClose);
        MainNotificationCenter.SDKLoginSuccessed += OnSDKLoginSuccessed;
    }

    protected override void RemoveListeners()
    {
        GoogleLoginBtn?.OnClick.RemoveListener(OnGoogleLogin);
        GooglePlayBtn?.OnClick.RemoveListener(OnGooglePlay);
        AppleAcountBtn?.OnClick.RemoveListener(OnApple);
        GameCenterBtn?.OnClick.RemoveListener(OnGameCenter);
        CloseBtn?.OnClick.RemoveListener(OnClose);
        // The event belongs to a class, not to this window, so without this step a destroyed
        // dialog would still be called on the next login.
        MainNotificationCenter.SDKLoginSuccessed -= OnSDKLoginSuccessed;
    }

    protected override void OnDispose()
    {
        // Clears the field only if it still points here, so a late disposal cannot erase a newer
        // dialog's registration.
        if (ReferenceEquals(instance, this))
            instance = null;
        if (LauncherUi.HasLoginManager)
            LauncherUi.IsSwitchingAccounts = false;
    }

    internal void OnGoogleLogin() => Choose(() => LauncherUi.LoginWith(QMAccountType.QMAccountTypeGoogle));

    internal void OnGooglePlay() => Choose(LauncherUi.LoginWithPgsPrior);

    internal void OnApple()
    {
        // This check comes before Choose, so an unsupported device gets a message and the current
        // account stays logged in.
        if (!LauncherUi.IsSigninAppleAvailable)
        {
            SimpleDialog.OpenLocalized("Tips_Label", "AppleLogin_NotSupport_lable", "Determine_Label");
            return;
        }
        Choose(() => LauncherUi.LoginWith(QMAccountType.QMAccountTypeApple));
    }

    internal void OnGameCenter() => Choose(() => LauncherUi.LoginWith(QMAccountType.QMAccountTypeGameCenter));

    // The logout is guarded (once per 1.2 s), so a second quick choice drops its login.
    private static void Choose(Action login)
    {
        // Set before the logout starts, because OnClose and OnSDKLoginSuccessed read it to tell a
        // real choice from a dialog merely opened.
        LauncherUi.IsNeedReloadBySwitchAccounts = true;
        LauncherUi.LogoutWithCheckTime(login);
    }

    internal void OnClose()
    {
        // With nothing chosen, closing is enough. After a choice the old account may be logged
        // out, so leaving without a successful login reloads the client instead.
        if (!LauncherUi.IsNeedReloadBySwitchAccounts)
        {
            Close();
            return;
        }
        if (!LauncherUi.IsLoginSuccessed)
            LauncherUi.Reload(true);
    }

    public override void OnAndroidBackClick() => OnClose();

    internal void OnSDKLoginSuccessed()
    {
        // Read before Close, which runs the close callback and tears the window down. A login that
        // succeeds without a choice here only closes the dialog.
        var chosen = LauncherUi.IsNeedReloadBySwitchAccounts;
        Close();
        if (chosen)
            LauncherUi.Reload(true);
    }
}
