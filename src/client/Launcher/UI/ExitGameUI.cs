using System.Numerics;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>
/// The exit confirmation the Android back key (Escape on the desktop) opens when no other launcher window takes the
/// key. One instance, kept across scene loads; closing only hides it.
/// </summary>
public class ExitGameUI : SimpleBaseUI
{
    public const string TemplateKey = "UI/ExitGame/ExitGameUI";

    internal static ExitGameUI? m_instance;

    internal bool m_InitLoc;

    public Button? CloseBtn;
    public Button? ConfirmBtn;
    public Button? CancelBtn;
    public SceneObject? DialogGo;
    public Text? TitleField;
    public Text? MessageField;
    public Text? ConfirmTxt;
    public Text? CancelTxt;

    public static ExitGameUI? Instance => m_instance;

    /// <summary>On the desktop Escape is the back key: the app switches this on, so the exit dialog exists there too.</summary>
    public static bool EscapeIsBackKey { get; set; }

    public static void Init()
    {
        if (!LauncherUi.HasBackKey)
            return;
        if (m_instance.IsAlive())
            m_instance.Close();
        Create();
    }

    private static ExitGameUI? Create()
    {
        if (m_instance.IsAlive())
            return m_instance;
        var ui = Instantiate<ExitGameUI>(TemplateKey, null, Vector3.Zero);
        if (ui is null)
            return null;
        ui.Transform.SetParent(null, false);
        ui.SceneObject.MarkPersistent();
        m_instance = ui;
        ui.Close();
        return ui;
    }

    /// <summary>
    /// The back key in the game, once the launcher's windows and its exit dialog are gone: opens the exit dialog
    /// (made anew from its template) or, when it is open, closes it.
    /// </summary>
    public static void OnGameBackKey()
    {
        if (!LauncherUi.HasBackKey || Create() is not { } ui)
            return;
        if (ui.IsShowing)
            ui.Close();
        else
            ui.Show();
    }

    public static void Destroy()
    {
        if (m_instance.IsAlive())
            Destroy(m_instance.SceneObject);
    }

    protected override void Awake()
    {
        m_instance ??= this;
        base.Awake();
    }

    public void Show()
    {
        DialogGo?.SetActive(true);
        TitleField?.Value = LauncherUi.Translate("Leave_Game_Label");
        MessageField?.Value = LauncherUi.Translate("Leave_Game_Text_Label");
        ConfirmTxt?.Value = LauncherUi.Translate("Determine_Label");
        CancelTxt?.Value = LauncherUi.Translate("Cancel_Label");
    }

    public override void Close() => DialogGo?.SetActive(false);

    public bool IsShowing => DialogGo is { ActiveSelf: true };

    protected override void ConfigListeners()
    {
        CloseBtn?.OnClick.AddListener(Close);
        CancelBtn?.OnClick.AddListener(Close);
        ConfirmBtn?.OnClick.AddListener(OnConfirm);
        LauncherUi.SubscribeLocComplete(OnLocComplete);
    }

    protected override void RemoveListeners()
    {
        CloseBtn?.OnClick.RemoveListener(Close);
        CancelBtn?.OnClick.RemoveListener(Close);
        ConfirmBtn?.OnClick.RemoveListener(OnConfirm);
        LauncherUi.UnsubscribeLocComplete(OnLocComplete);
    }

    protected override void OnDispose()
    {
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
    }

    private void OnLocComplete() => m_InitLoc = true;

    private void OnConfirm()
    {
        Application.Quit();
        Close();
    }

    protected override void Update()
    {
        if (!m_InitLoc || !LauncherUi.HasBackKey || !BackKey.TryUse())
            return;
        HandleBackKey();
    }

    /// <summary>Gives the back key to the exit dialog, the first dialog that takes it, the first screen, or opens the exit dialog.</summary>
    internal void HandleBackKey()
    {
        if (IsShowing)
        {
            Close();
            return;
        }
        if (OfferBack(LauncherUi.TipLayer) || OfferBack(LauncherUi.MainLayer))
            return;
        Show();
    }

    private static bool OfferBack(SceneObject? layer)
    {
        if (layer is null)
            return false;
        foreach (var window in layer.GetComponentsInChildren<SimpleBaseUI>(includeInactive: true))
        {
            if (window is ExitGameUI || !window.CanCloseByAndroidBack())
                continue;
            window.OnAndroidBackClick();
            return true;
        }
        return false;
    }
}
