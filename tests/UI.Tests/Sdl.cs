using SDL;

namespace UI.Tests;

/// <summary>SDL events as the system would send them, for injection. Window coordinates run from the top left.</summary>
public static unsafe class Sdl
{
    // Text events point at UTF-8 bytes that must outlive the frame that reads them; tests are short, so they stay.
    private static readonly List<nint> s_texts = new();

    public static SDL_Event Text(string text)
    {
        var p = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(text);
        lock (s_texts)
            s_texts.Add(p);
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.text = (byte*)p;
        return e;
    }

    public static SDL_Event Motion(float x, float y)
    {
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.x = x;
        e.motion.y = y;
        return e;
    }

    /// <summary>Button 1 is left, 3 right, as SDL numbers them.</summary>
    public static SDL_Event Button(bool down, float x, float y, byte button = 1)
    {
        var e = default(SDL_Event);
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    public static SDL_Event Wheel(float y)
    {
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.y = y;
        return e;
    }

    public static SDL_Event Key(SDL_Keycode key, bool down)
    {
        var e = default(SDL_Event);
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP);
        e.key.key = key;
        e.key.down = down;
        return e;
    }
}
