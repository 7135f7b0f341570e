namespace Engine;

/// <summary>One key press or release as it arrived this frame.</summary>
public readonly record struct KeyEvent(KeyCode Key, bool IsDown, bool IsRepeat, KeyModifiers Modifiers)
{
    /// <summary>Escape, which stands for the back key of a phone.</summary>
    public bool IsBackKey => Key == KeyCode.Escape;
}
