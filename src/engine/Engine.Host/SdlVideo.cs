using SDL;
using static SDL.SDL3;

namespace Engine.Host;

/// <summary>
/// SDL's video subsystem, shared by every context and window of the process. SDL picks its video driver once per
/// init, so a different driver can only be had after every user has let go.
/// </summary>
internal static class SdlVideo
{
    public const string OffscreenDriver = "offscreen";

    private static readonly object s_lock = new();
    private static int s_users;
    private static string? s_driver;

    public static string? Driver => s_driver;

    /// <summary>Initialises video (and events) with <paramref name="driver"/>, or SDL's own choice when null.</summary>
    public static void Acquire(string? driver)
    {
        lock (s_lock)
        {
            if (s_users > 0)
            {
                if (driver is not null && !string.Equals(driver, s_driver, StringComparison.Ordinal))
                    throw new InvalidOperationException($"SDL video already runs on the '{s_driver}' driver; '{driver}' needs every context and window closed first.");
                s_users++;
                return;
            }
            // SDL must not take over Ctrl+C: the app handles it and quits at the end of the frame.
            SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
            // A window close is a quit request the loop sees as an event, not a process exit.
            SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "1");
            // The engine makes touches from the mouse itself, so SDL must not also make them.
            SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
            if (driver == OffscreenDriver)
            {
                // Offscreen means no display at all: a GL context over EGL on a pbuffer.
                SDL_SetHint(SDL_HINT_VIDEO_DRIVER, OffscreenDriver);
            }
            else if (driver is not null)
                SDL_SetHint(SDL_HINT_VIDEO_DRIVER, driver);
            else
                ResetDriverHint();
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
                throw new GlContextException($"SDL video could not start{(driver is null ? "" : $" on the '{driver}' driver")}: {SDL_GetError()}");
            s_driver = SDL_GetCurrentVideoDriver();
            s_users = 1;
        }
    }

    private static unsafe void ResetDriverHint()
    {
        fixed (byte* name = SDL_HINT_VIDEO_DRIVER)
            SDL_ResetHint(name);
    }

    public static void Release()
    {
        lock (s_lock)
        {
            if (s_users == 0)
                return;
            if (--s_users > 0)
                return;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
            s_driver = null;
        }
    }
}
