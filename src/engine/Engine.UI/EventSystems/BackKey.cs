namespace Engine.UI;

/// <summary>
/// The phone's back key (Escape on the desktop): a window that handles it takes the frame's current key event, so
/// one press is handled once.
/// </summary>
public static class BackKey
{
    /// <summary>Whether the current key event is the back key going down.</summary>
    public static bool IsPressed => Input.CurrentKeyEvent is { IsBackKey: true, IsDown: true, IsRepeat: false };

    /// <summary>Takes the back key press when it is the current key event; true when it was.</summary>
    public static bool TryUse()
    {
        if (!IsPressed)
            return false;
        Input.UseKeyEvent();
        return true;
    }
}
