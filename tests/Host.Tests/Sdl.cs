using System.Runtime.InteropServices;
using Engine;
using SDL;

namespace Host.Tests;

/// <summary>SDL events as the system would send them, for injection.</summary>
public static unsafe class Sdl
{
    // Text events point at UTF-8 bytes that must outlive the frame that reads them; tests are short, so they stay.
    private static readonly List<nint> s_texts = new();

    public static SDL_Event Of(SDL_EventType type)
    {
        var e = default(SDL_Event);
        e.type = (uint)type;
        return e;
    }

    public static SDL_Event Window(SDL_EventType type, int data1 = 0, int data2 = 0)
    {
        var e = Of(type);
        e.window.data1 = data1;
        e.window.data2 = data2;
        return e;
    }

    public static SDL_Event Key(KeyCode key, bool down, bool repeat = false)
    {
        var e = Of(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP);
        e.key.key = SdlKey(key);
        e.key.down = down;
        e.key.repeat = repeat;
        return e;
    }

    public static SDL_Event Text(string text)
    {
        var p = Marshal.StringToCoTaskMemUTF8(text);
        lock (s_texts)
            s_texts.Add(p);
        var e = Of(SDL_EventType.SDL_EVENT_TEXT_INPUT);
        e.text.text = (byte*)p;
        return e;
    }

    /// <summary>Mouse motion to window point (x, y), measured from the top left.</summary>
    public static SDL_Event Motion(float x, float y)
    {
        var e = Of(SDL_EventType.SDL_EVENT_MOUSE_MOTION);
        e.motion.x = x;
        e.motion.y = y;
        return e;
    }

    /// <summary>Button 1 is left, 2 middle, 3 right, as SDL numbers them.</summary>
    public static SDL_Event Button(byte button, bool down, float x, float y, bool fromTouch = false)
    {
        var e = Of(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        if (fromTouch)
            e.button.which = SDL3.SDL_TOUCH_MOUSEID;
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    public static SDL_Event Wheel(float x, float y)
    {
        var e = Of(SDL_EventType.SDL_EVENT_MOUSE_WHEEL);
        e.wheel.x = x;
        e.wheel.y = y;
        return e;
    }

    /// <summary>A finger at (x, y) as fractions of the window from the top left.</summary>
    public static SDL_Event Finger(SDL_EventType type, ulong finger, float x, float y)
    {
        var e = Of(type);
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        e.tfinger.pressure = 1f;
        return e;
    }

    // The same code SDL uses for the key: ASCII for printable keys.
    private static SDL_Keycode SdlKey(KeyCode key) => key switch
    {
        KeyCode.F12 => SDL_Keycode.SDLK_F12,
        KeyCode.LeftShift => SDL_Keycode.SDLK_LSHIFT,
        KeyCode.UpArrow => SDL_Keycode.SDLK_UP,
        _ when (int)key < 128 => (SDL_Keycode)(uint)key,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "Add the key to the test table."),
    };
}
