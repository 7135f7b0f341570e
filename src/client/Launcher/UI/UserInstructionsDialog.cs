/*
 * Shows a consent text with two link buttons and a confirm button, and reports an event when it
 * appears and on each press. Show creates the dialog on the tip layer and stretches it; the
 * overridden InitUI then finds the controls and fills in translated texts, and ConfigListeners and
 * RemoveListeners attach and detach the handlers. Confirming closes the dialog, while a link only
 * opens its page and leaves the dialog up.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>The privacy and terms consent shown before a new account's first game.</summary>
public class UserInstructionsDialog : SimpleBaseUI
{
    public const string TemplateKey = "UI/Login/UserInstructionsDialog";

    /// <summary>Addresses of the two pages the links open.</summary>
    public static string PrivacyPolicyUrl = "https://www.quillmoor.com/privacy";
    public static string TermsOfServiceUrl = "https://www.quillmoor.com/terms";

    public CriSoundButton? m_ConfirmBtn;
    public Text? m_ConfirmTxt;
    public Text? m_UserMessageTxt;
    public Text? m_Agree1Txt;
    public Text? m_Agree2Txt;
    public Button? m_Agree1Btn;
    public Button? m_Agree2Btn;

    public static UserInstructionsDialog? Show()
    {
        // Instantiate may yield null; the stretch is then skipped and the caller gets the null.
        var dialog = Instantiate<UserInstructionsDialog>(TemplateKey, LauncherUi.TipLayer, Vector3.Zero);
        if (dialog is not null)
            Stretch(dialog.SceneObject);
        return dialog;
    }

    protected override void InitUI()
    {
        TGAUserInitMainUtil.event_inituser_userinstructions_show();
        // A reference that is already set is kept; the path lookup runs just for null fields, so
        // the paths must match the template's hierarchy.
        m_ConfirmBtn ??= FetchComponent<CriSoundButton>("Content/ConfirmBtn");
        m_ConfirmTxt ??= FetchComponent<Text>("Content/ConfirmBtn/Text");
        m_UserMessageTxt ??= FetchComponent<Text>("Content/List/Viewport/Content/Text");
        m_Agree1Btn ??= FetchComponent<Button>("Content/AgreeBtn1");
        m_Agree2Btn ??= FetchComponent<Button>("Content/AgreeBtn2");
        // The link labels sit on the button nodes themselves, unlike the confirm label, which is a
        // child node.
        m_Agree1Txt ??= FetchComponent<Text>("Content/AgreeBtn1");
        m_Agree2Txt ??= FetchComponent<Text>("Content/AgreeBtn2");
        m_Agree1Txt?.Value = LauncherUi.Translate("Privacy_Policy_Label");
        m_Agree2Txt?.Value = LauncherUi.Translate("Clause_Content_Label");
        m_ConfirmTxt?.Value = LauncherUi.Translate("Agree_Label");
        // The translation carries its line breaks as a backslash followed by "n", which are turned
        // into real newlines here.
        m_UserMessageTxt?.Value = LauncherUi.Translate("Private_content_Label").Replace("\\n", "\n", StringComparison.Ordinal);
    }

    protected override void ConfigListeners()
    {
        m_ConfirmBtn?.OnClick.AddListener(OnConfirm);
        m_Agree1Btn?.OnClick.AddListener(OnAgree1);
        m_Agree2Btn?.OnClick.AddListener(OnAgree2);
    }

    protected override void RemoveListeners()
    {
        m_ConfirmBtn?.OnClick.RemoveListener(OnConfirm);
        m_Agree1Btn?.OnClick.RemoveListener(OnAgree1);
        m_Agree2Btn?.OnClick.RemoveListener(OnAgree2);
    }

    internal void OnConfirm()
    {
        TGAUserInitMainUtil.event_inituser_userinstructions_agree();
        Close();
    }

    internal void OnAgree1()
    {
        TGAUserInitMainUtil.event_inituser_userinstructions_click1();
        LauncherUi.OpenUrl(PrivacyPolicyUrl);
    }

    internal void OnAgree2()
    {
        TGAUserInitMainUtil.event_inituser_userinstructions_click2();
        LauncherUi.OpenUrl(TermsOfServiceUrl);
    }

    public override void OnAndroidBackClick() => OnConfirm();
}
