/*
 * Opens a one-button message on the tip layer: Show creates it from the template and writes the
 * caller's texts, and the button closes it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>A login failure message with one button that closes it.</summary>
public class LoginFailureDialog : SimpleBaseUI
{
    public const string TemplateKey = "UI/Login/LoginFailureDialog";

    public Text? m_LoginFailDescField;
    public Button? m_LoginFailRetryBtn;
    public Text? m_LoginFailBtnField;

    public static LoginFailureDialog? Show(string contentDesc, string confirmBtnDesc)
    {
        // Each call opens a new dialog, as no instance is kept; the result is null when the
        // template gives none, so callers must check it.
        var dialog = Instantiate<LoginFailureDialog>(TemplateKey, LauncherUi.TipLayer, Vector3.Zero);
        if (dialog is null)
            return null;
        Stretch(dialog.SceneObject);
        dialog.m_LoginFailDescField?.Value = contentDesc;
        dialog.m_LoginFailBtnField?.Value = confirmBtnDesc;
        return dialog;
    }

    /// <summary>
    /// Default texts; Show writes the caller's own once Instantiate has returned.
    /// </summary>
    protected override void InitUI()
    {
        m_LoginFailDescField?.Value = LauncherUi.Translate("Login_Failure_lable");
        m_LoginFailBtnField?.Value = LauncherUi.Translate("Determine_Label");
    }

    protected override void ConfigListeners() => m_LoginFailRetryBtn?.OnClick.AddListener(Close);

    protected override void RemoveListeners() => m_LoginFailRetryBtn?.OnClick.RemoveListener(Close);
}
