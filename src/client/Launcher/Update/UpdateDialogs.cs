using Engine;

namespace Client;

/// <summary>What the update wiring does to the player: open a dialog, quit, reload. Tests replace these.</summary>
internal static class UpdateDialogs
{
    public static Func<string, string, string[], SimpleDialog?> Open { get; set; } = DefaultOpen;

    public static Action Quit { get; set; } = Application.Quit;

    public static Action Reload { get; set; } = GameMainEntry.Reload;

    /// <summary>Opens a dialog whose title, message and buttons are text keys.</summary>
    public static SimpleDialog? OpenKeyed(string titleKey, string messageKey, object?[]? messageArgs, params string[] buttonKeys)
    {
        var buttons = new string[buttonKeys.Length];
        for (var i = 0; i < buttonKeys.Length; i++)
            buttons[i] = LocTextDefaultLang.TranslateDefalultText(buttonKeys[i]);
        return Open(LocTextDefaultLang.TranslateDefalultText(titleKey), LocTextDefaultLang.TranslateDefalultText(messageKey, messageArgs), buttons);
    }

    internal static void ResetForTests()
    {
        Open = DefaultOpen;
        Quit = Application.Quit;
        Reload = GameMainEntry.Reload;
    }

    private static SimpleDialog? DefaultOpen(string title, string message, string[] buttons) => SimpleDialog.OpenDialog(title, message, buttons);
}
