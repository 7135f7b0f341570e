/*
 * Shows a notice with one confirm button, built from a template on the launcher's tip layer. Show
 * fills in the texts and returns the dialog so that its caller can set CloseDelegate, which the
 * inherited Close runs once before destroying the window.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>The forced-update notice; its button closes it, and the close callback opens the store page.</summary>
public class NoticeDialog : SimpleBaseUI
{
    public const string TemplateKey = "UI/Login/NoticeDialog";

    public Button? m_ConfirmBtn;
    public Text? m_ConfirmTxt;
    public Text? TitleField;
    public Text? m_ContentTxt;

    public static NoticeDialog? Show(NoticeData? noticeData)
    {
        var dialog = Instantiate<NoticeDialog>(TemplateKey, LauncherUi.TipLayer, Vector3.Zero);
        if (dialog is null)
            return null;
        // A null notice still opens the dialog, with empty title and content.
        dialog.TitleField?.Value = noticeData?.Title ?? string.Empty;
        dialog.m_ContentTxt?.Value = noticeData?.Content ?? string.Empty;
        Stretch(dialog.SceneObject);
        // On the error log, the only level the launcher keeps (as every launcher dialog).
        EngineLog.LogError("dialog: force update / " + (noticeData?.Title ?? string.Empty).ReplaceLineEndings(" "));
        return dialog;
    }

    protected override void InitUI()
    {
        // References already set by the template are kept; the child path is searched only for
        // those that are null.
        m_ConfirmBtn ??= FetchComponent<Button>("Content/ConfirmBtn");
        m_ConfirmTxt ??= FetchComponent<Text>("Content/ConfirmBtn/Text");
        m_ContentTxt ??= FetchComponent<Text>("Content/List/Viewport/Content/Text");
        TitleField ??= FetchComponent<Text>("Content/BG/TitleField");
        m_ConfirmTxt?.Value = LauncherUi.Translate("GoUpdate_Label");
    }

    protected override void ConfigListeners() => m_ConfirmBtn?.OnClick.AddListener(Close);

    protected override void RemoveListeners() => m_ConfirmBtn?.OnClick.RemoveListener(Close);

    /// <summary>
    /// The back key takes the same route as the button, so it cannot skip the close callback.
    /// </summary>
    public override void OnAndroidBackClick() => Close();
}
