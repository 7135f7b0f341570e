using Engine;
using SDL;

namespace Terrain.Tests;

/// <summary>SDL events as the system would send them, for a headless host. Window coordinates run from the top left.</summary>
public static class HostEvents
{
    public static SDL_Event Key(KeyCode key, bool down)
    {
        var e = default(SDL_Event);
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP);
        // SDL's key codes are ASCII for the printable keys.
        e.key.key = (SDL_Keycode)(uint)key;
        e.key.down = down;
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

    public static SDL_Event Button(bool down, float x, float y)
    {
        var e = default(SDL_Event);
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.button = 1;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        return e;
    }
}
