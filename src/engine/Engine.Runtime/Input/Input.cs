using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, mouse, touch and text input of the current frame, as the host saw it before the frame's updates.
/// Positions are in screen pixels with the origin at the lower left. Main thread only.
/// </summary>
public static class Input
{
    internal static InputState State { get; private set; } = new();

    internal static void Reset() => State = new InputState();

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => State.GetKey(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    /// <summary>True in the frame the key came up.</summary>
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackKeyDown => State.GetKeyDown(KeyCode.Escape);

    /// <summary>Every key press and release of this frame, in order.</summary>
    public static IReadOnlyList<KeyEvent> KeyEvents => State.KeyEvents;

    /// <summary>
    /// The first key event of this frame that nobody took yet, or null. A handler that acts on it calls
    /// <see cref="UseKeyEvent"/>, so each key event is handled once.
    /// </summary>
    public static KeyEvent? CurrentKeyEvent => State.CurrentKeyEvent;

    /// <summary>Takes <see cref="CurrentKeyEvent"/>; false when there was none.</summary>
    public static bool UseKeyEvent() => State.UseKeyEvent();

    /// <summary>Whether a key event of this frame that nobody took yet matches, wherever it comes among them.</summary>
    public static bool HasKeyEvent(Func<KeyEvent, bool> match) => State.HasKeyEvent(match);

    /// <summary>Takes this frame's first untaken key event that matches, even one behind events nobody takes.</summary>
    public static bool UseKeyEvent(Func<KeyEvent, bool> match) => State.UseKeyEvent(match);

    /// <summary>Text typed this frame; a backspace shows as '\b', Return as '\n'.</summary>
    public static string InputString => State.InputString;

    /// <summary>Text being composed in an input method and not yet committed.</summary>
    public static string CompositionString => State.CompositionString;

    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>Mouse movement this frame in pixels (up is positive).</summary>
    public static Vector2 MouseDelta => State.MouseDelta;

    /// <summary>Wheel movement this frame; y is positive away from the user.</summary>
    public static Vector2 MouseScrollDelta => State.ScrollDelta;

    public static bool MousePresent => true;

    /// <summary>True while the button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButton(MouseButton button) => State.GetMouseButton((int)button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonDown(MouseButton button) => State.GetMouseButtonDown((int)button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetMouseButtonUp(MouseButton button) => State.GetMouseButtonUp((int)button);

    /// <summary>The left mouse button acts as finger 0, so touch-driven code works with a mouse. On by default.</summary>
    public static bool SimulateTouchWithMouse
    {
        get => State.SimulateTouchWithMouse;
        set => State.SimulateTouchWithMouse = value;
    }

    /// <summary>When off, only the first finger down is tracked.</summary>
    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    /// <summary>A touch screen is attached.</summary>
    public static bool TouchSupported => State.TouchSupported;

    public static int TouchCount => State.TouchCount;

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static Touch GetTouch(int index)
    {
        var touches = State.Touches;
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touches.Count} touches this frame.");
        return touches[index];
    }
}
