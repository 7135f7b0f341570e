/*
 * Translates between SDL's keyboard values and the engine's. Both key directions rest on one
 * split: codes below 128 are the same number on both sides and are cast, while the rest go through
 * a single table keyed by SDL code. The way back searches that same table by value, so a new
 * special key needs one entry to work in both directions. Modifier bits are translated separately
 * and don't touch the table. The class keeps no state besides the table, which is filled once and
 * then only read.
 */
using SDL;

namespace Engine.Host;

/// <summary>SDL key codes to the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Holds only keys whose SDL codes are 128 or more, since a smaller code is answered before the
    /// table is read. SDL builds these codes from the scancode with bit 30 set, so F1 is
    /// 0x4000003A. Two SDL keys may share an engine key, as both menu keys do, but a repeated SDL
    /// key would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<SDL_Keycode, KeyCode> s_special = new()
    {
        [SDL_Keycode.SDLK_F1] = KeyCode.F1,
        [SDL_Keycode.SDLK_F2] = KeyCode.F2,
        [SDL_Keycode.SDLK_F3] = KeyCode.F3,
        [SDL_Keycode.SDLK_F4] = KeyCode.F4,
        [SDL_Keycode.SDLK_F5] = KeyCode.F5,
        [SDL_Keycode.SDLK_F6] = KeyCode.F6,
        [SDL_Keycode.SDLK_F7] = KeyCode.F7,
        [SDL_Keycode.SDLK_F8] = KeyCode.F8,
        [SDL_Keycode.SDLK_F9] = KeyCode.F9,
        [SDL_Keycode.SDLK_F10] = KeyCode.F10,
        [SDL_Keycode.SDLK_F11] = KeyCode.F11,
        [SDL_Keycode.SDLK_F12] = KeyCode.F12,
        [SDL_Keycode.SDLK_F13] = KeyCode.F13,
        [SDL_Keycode.SDLK_F14] = KeyCode.F14,
        [SDL_Keycode.SDLK_F15] = KeyCode.F15,
        [SDL_Keycode.SDLK_UP] = KeyCode.UpArrow,
        [SDL_Keycode.SDLK_DOWN] = KeyCode.DownArrow,
        [SDL_Keycode.SDLK_LEFT] = KeyCode.LeftArrow,
        [SDL_Keycode.SDLK_RIGHT] = KeyCode.RightArrow,
        [SDL_Keycode.SDLK_INSERT] = KeyCode.Insert,
        [SDL_Keycode.SDLK_HOME] = KeyCode.Home,
        [SDL_Keycode.SDLK_END] = KeyCode.End,
        [SDL_Keycode.SDLK_PAGEUP] = KeyCode.PageUp,
        [SDL_Keycode.SDLK_PAGEDOWN] = KeyCode.PageDown,
        [SDL_Keycode.SDLK_KP_0] = KeyCode.Keypad0,
        [SDL_Keycode.SDLK_KP_1] = KeyCode.Keypad1,
        [SDL_Keycode.SDLK_KP_2] = KeyCode.Keypad2,
        [SDL_Keycode.SDLK_KP_3] = KeyCode.Keypad3,
        [SDL_Keycode.SDLK_KP_4] = KeyCode.Keypad4,
        [SDL_Keycode.SDLK_KP_5] = KeyCode.Keypad5,
        [SDL_Keycode.SDLK_KP_6] = KeyCode.Keypad6,
        [SDL_Keycode.SDLK_KP_7] = KeyCode.Keypad7,
        [SDL_Keycode.SDLK_KP_8] = KeyCode.Keypad8,
        [SDL_Keycode.SDLK_KP_9] = KeyCode.Keypad9,
        [SDL_Keycode.SDLK_KP_PERIOD] = KeyCode.KeypadPeriod,
        [SDL_Keycode.SDLK_KP_DIVIDE] = KeyCode.KeypadDivide,
        [SDL_Keycode.SDLK_KP_MULTIPLY] = KeyCode.KeypadMultiply,
        [SDL_Keycode.SDLK_KP_MINUS] = KeyCode.KeypadMinus,
        [SDL_Keycode.SDLK_KP_PLUS] = KeyCode.KeypadPlus,
        [SDL_Keycode.SDLK_KP_ENTER] = KeyCode.KeypadEnter,
        [SDL_Keycode.SDLK_KP_EQUALS] = KeyCode.KeypadEquals,
        [SDL_Keycode.SDLK_NUMLOCKCLEAR] = KeyCode.Numlock,
        [SDL_Keycode.SDLK_CAPSLOCK] = KeyCode.CapsLock,
        [SDL_Keycode.SDLK_SCROLLLOCK] = KeyCode.ScrollLock,
        [SDL_Keycode.SDLK_LSHIFT] = KeyCode.LeftShift,
        [SDL_Keycode.SDLK_RSHIFT] = KeyCode.RightShift,
        [SDL_Keycode.SDLK_LCTRL] = KeyCode.LeftControl,
        [SDL_Keycode.SDLK_RCTRL] = KeyCode.RightControl,
        [SDL_Keycode.SDLK_LALT] = KeyCode.LeftAlt,
        [SDL_Keycode.SDLK_RALT] = KeyCode.RightAlt,
        [SDL_Keycode.SDLK_LGUI] = KeyCode.LeftCommand,
        [SDL_Keycode.SDLK_RGUI] = KeyCode.RightCommand,
        [SDL_Keycode.SDLK_MODE] = KeyCode.AltGr,
        [SDL_Keycode.SDLK_HELP] = KeyCode.Help,
        [SDL_Keycode.SDLK_PRINTSCREEN] = KeyCode.Print,
        [SDL_Keycode.SDLK_SYSREQ] = KeyCode.SysReq,
        [SDL_Keycode.SDLK_PAUSE] = KeyCode.Pause,
        [SDL_Keycode.SDLK_CLEAR] = KeyCode.Clear,
        [SDL_Keycode.SDLK_APPLICATION] = KeyCode.Menu,
        [SDL_Keycode.SDLK_MENU] = KeyCode.Menu,
        // A phone's back key arrives as the "AC back" key; it is the engine's back key, like Escape.
        [SDL_Keycode.SDLK_AC_BACK] = KeyCode.Escape,
    };

    /// <summary>
    /// A key the engine has no name for gives None rather than an exception, so callers can pass in
    /// whatever SDL reports.
    /// </summary>
    public static KeyCode ToKeyCode(SDL_Keycode key)
    {
        var value = (uint)key;
        // Printable keys and the ASCII control keys share their codes with the engine's.
        if (value < 128)
            return Enum.IsDefined((KeyCode)value) ? (KeyCode)value : KeyCode.None;
        // Non-ASCII characters also land here: é is 233, has no entry and becomes None.
        return s_special.GetValueOrDefault(key, KeyCode.None);
    }

    /// <summary>The SDL key for an engine key: the inverse of <see cref="ToKeyCode"/>, for building events.</summary>
    public static SDL_Keycode ToSdl(KeyCode key)
    {
        // Zero is left out, so None falls through to the search and ends as SDLK_UNKNOWN. Unlike
        // the forward direction, an undefined number in this range is passed on unchecked.
        if ((int)key is > 0 and < 128)
            return (SDL_Keycode)(uint)key;
        // A linear scan, as the table is indexed the other way. For Menu, which has two SDL keys,
        // the first one met is returned, so a round trip may change the SDL key but not the engine
        // key.
        foreach (var (sdl, engine) in s_special)
        {
            if (engine == key)
                return sdl;
        }
        return SDL_Keycode.SDLK_UNKNOWN;
    }

    /// <summary>
    /// SDL's shift, control, alt and GUI masks each combine the left and right bits, so testing for
    /// non-zero accepts either side: left shift alone is 1, and 1 &amp; 3 is not 0. Bits not tested
    /// here, such as scroll lock, are dropped.
    /// </summary>
    public static KeyModifiers ToModifiers(SDL_Keymod mod)
    {
        var m = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0)
            m |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0)
            m |= KeyModifiers.Control;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
            m |= KeyModifiers.Alt;
        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0)
            m |= KeyModifiers.Command;
        if ((mod & SDL_Keymod.SDL_KMOD_CAPS) != 0)
            m |= KeyModifiers.CapsLock;
        if ((mod & SDL_Keymod.SDL_KMOD_NUM) != 0)
            m |= KeyModifiers.NumLock;
        return m;
    }
}
