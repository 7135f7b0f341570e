using Engine;

namespace Client;

/// <summary>The dialogs of the login path, in one place so the procedures and the manager show them alike.</summary>
internal static class LoginDialogs
{
    /// <summary>Replaces the reload from the first scene (tests).</summary>
    internal static Action? ReloadHook;

    /// <summary>Replaces the tips dialog (tests): the message key and the confirm action.</summary>
    internal static Action<string, Action?>? TipsHook;

    /// <summary>Reloads the whole start-up from the first scene.</summary>
    public static void ReloadFirstScene()
    {
        if (ReloadHook is { } hook)
        {
            hook();
            return;
        }
        GameMainEntry.Reload();
    }

    /// <summary>A one-button tips dialog; <paramref name="onConfirm"/> runs on the button and on the close button.</summary>
    public static void ShowTips(string messageKey, Action? onConfirm)
    {
        if (TipsHook is { } hook)
        {
            hook(messageKey, onConfirm);
            return;
        }
        var dialog = SimpleDialog.ShowLocalizedMessage(messageKey, "Tips_Label", "Determine_Label", onConfirm, true);
        if (dialog is null)
        {
            EngineLog.LogError($"Login: the dialog for {messageKey} could not be opened.");
            return;
        }
        dialog.SetDefaultCloseCallbacks(onConfirm);
    }

    /// <summary>Shows a forced-update or maintenance notice; <paramref name="onClose"/> runs when it closes.</summary>
    public static void ShowNotice(NoticeData notice, bool maintenance, Action onClose)
    {
        SimpleBaseUI? dialog = maintenance ? MaintenanceDialog.Show(notice) : NoticeDialog.Show(notice);
        if (dialog is null)
        {
            // Without its window the notice still ends as the player would end it.
            EngineLog.LogError("Login: the notice dialog could not be opened; closing as if confirmed.");
            onClose();
            return;
        }
        dialog.CloseDelegate = onClose;
    }

    /// <summary>Replaces the privacy and terms dialog (tests).</summary>
    internal static Action? UserInstructionsHook;

    /// <summary>The privacy and terms consent dialog.</summary>
    public static void ShowUserInstructions()
    {
        if (UserInstructionsHook is { } hook)
        {
            hook();
            return;
        }
        if (UserInstructionsDialog.Show() is null)
            EngineLog.LogWarning("Login: the privacy and terms dialog could not be opened.");
    }
}
