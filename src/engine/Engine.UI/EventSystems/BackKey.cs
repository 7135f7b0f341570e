namespace Engine.UI;

/// <summary>
/// The phone's back key (Escape on the desktop): a window that handles it takes the frame's current key event, so
/// one press is handled once.
/// </summary>
public static class BackKey
{
    private static readonly Func<KeyEvent, bool> s_press = static e => e is { IsBackKey: true, IsDown: true, IsRepeat: false };

    /// <summary>Whether the back key went down this frame and nobody took the press yet.</summary>
    public static bool IsPressed => Input.HasKeyEvent(s_press);

    /// <summary>
    /// Takes the frame's back key press; true when there was one. Another key let go in the same frame (as at a low
    /// frame rate) comes first among the frame's events and nobody takes it, so the press is sought past it.
    /// </summary>
    public static bool TryUse() => Input.UseKeyEvent(s_press);
}
