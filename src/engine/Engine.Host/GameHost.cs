using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Engine.Host;

/// <summary>
/// Plugs a window (or an offscreen surface, or nothing) into the frame loop: turns SDL events into focus, pause,
/// quit and input state, keeps <see cref="Screen"/> and <see cref="DeviceInfo"/> current, draws through
/// <see cref="Renderer"/> and presents. Events can be injected with <see cref="PostEvent"/>. Main thread only.
/// </summary>
public sealed unsafe class GameHost : IEnginePlatform, IDisposable
{
    private readonly Queue<SDL_Event> _injected = new();
    private readonly List<(string? Path, int Frame)> _shots = new();
    private readonly ScreenDriver _screenDriver;
    private GlContext? _context;
    private EngineLoop? _loop;
    private IFrameRenderer _renderer = ClearFrameRenderer.Instance;
    private float _density = 1f;
    private bool _vsync;
    private bool _disposed;

    public GameHost(GameHostOptions? options = null)
    {
        Options = options ??= new GameHostOptions();
        Mode = options.Mode;
        ClearColor = options.ClearColor;
        _screenDriver = new ScreenDriver(this);
        Input.Reset();
        Screen.Reset(options.Width, options.Height);
        DeviceInfo.Reset();
        Performance.Reset();
        switch (Mode)
        {
            case HostMode.Windowed:
                _context = GlContext.CreateForWindow(options.Title, options.Width, options.Height, options.VSync, options.Resizable, debug: options.DebugContext);
                int interval;
                _vsync = options.VSync && SDL_GL_GetSwapInterval(&interval) && interval != 0;
                break;
            case HostMode.Offscreen:
                _context = GlContext.CreateOffscreen(options.Width, options.Height, options.DebugContext);
                break;
            case HostMode.Headless:
                DeviceInfo.SetDrawsNothing(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(options), options.Mode, "Unknown host mode.");
        }
        if (_context is not null)
        {
            var pipeline = new PipelineFrameRenderer(_context.Gl);
            if (options.DebugContext)
                pipeline.Device?.EnableDebugOutput();
            _renderer = pipeline;
            SDL_StartTextInput(_context.Window);
            Screen.Driver = _screenDriver;
            DeviceInfo.SetSystemMemory(SDL_GetSystemRAM());
            DeviceInfo.SetGraphics(ReadGraphicsFacts(_context));
            var gl = _context.Gl;
            // Measured only when someone asks (the device level is judged once per install), on the GL thread.
            DeviceInfo.SetFillProbe(() => FillProbe.Measure(gl));
            Input.State.TouchSupported = HasTouchDevice();
            RefreshScreen();
        }
    }

    public GameHostOptions Options { get; }

    public HostMode Mode { get; }

    /// <summary>The GL context; null in headless mode or after shutdown.</summary>
    public GlContext? Context => _context;

    /// <summary>Draws each frame: the render pipeline when there is a GL context (see <see cref="PipelineFrameRenderer"/>).</summary>
    public IFrameRenderer Renderer
    {
        get => _renderer;
        set => _renderer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Vector4 ClearColor { get; set; }

    /// <summary>Path of the last screenshot written.</summary>
    public string? LastScreenshotPath { get; private set; }

    /// <summary>Raised after a screenshot was written, with its full path.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Makes this host the loop's platform.</summary>
    public void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.Platform = this;
        _loop = loop;
    }

    /// <summary>
    /// Injects an SDL event as if the system had sent it. With SDL running it goes through SDL's own queue
    /// (SDL_PushEvent); headless it waits in the host's queue. Either way the next frame's events see it.
    /// </summary>
    public void PostEvent(in SDL_Event e)
    {
        if (_context is not null)
        {
            var copy = e;
            if (SDL_PushEvent(&copy))
                return;
        }
        _injected.Enqueue(e);
    }

    /// <summary>Saves the next rendered frame to <paramref name="path"/> (PNG).</summary>
    public void RequestScreenshot(string path) => RequestScreenshot(path, 0);

    /// <summary>Saves frame <paramref name="frame"/> (the first frame is 1) to <paramref name="path"/>; a frame already past means the next one.</summary>
    public void RequestScreenshot(string path, int frame)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _shots.Add((path, frame));
    }

    /// <summary>RGB pixels of the default framebuffer, top row first.</summary>
    public byte[] ReadFramePixels(out int width, out int height)
    {
        var ctx = _context ?? throw new InvalidOperationException("A headless host has no picture.");
        ctx.MakeCurrent();
        width = ctx.Width;
        height = ctx.Height;
        return FrameCapture.ReadRgb(ctx.Gl, width, height);
    }

    // ---- the frame ----

    public void PumpEvents(EngineLoop loop)
    {
        var now = Time.RealtimeSinceStartup;
        // The first frame's time is mostly start-up (the first scene's load), not a frame.
        if (Time.FrameCount > 1)
            Performance.RecordFrame(Time.UnscaledDeltaTime);
        Input.State.BeginFrame();
        while (_injected.TryDequeue(out var queued))
            Translate(in queued, loop, now);
        if (_context is not null)
        {
            SDL_Event e;
            while (SDL_PollEvent(&e))
                Translate(in e, loop, now);
        }
        if (Options.ScreenshotKey != KeyCode.None && Input.GetKeyDown(Options.ScreenshotKey))
            _shots.Add((null, 0));
    }

    public void Render(EngineLoop loop)
    {
        if (_context is null)
        {
            if (_shots.Count > 0)
            {
                EngineLog.LogWarning("No screenshot in headless mode: there is no picture.");
                _shots.Clear();
            }
            return;
        }
        _context.MakeCurrent();
        var gl = _context.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)_context.Width, (uint)_context.Height);
        try
        {
            _renderer.Render(this);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        // Taken here rather than at present: the frame in which the loop quits is drawn but never presented.
        TakeDueScreenshots();
    }

    public bool Present(EngineLoop loop)
    {
        if (_context is null)
            return false;
        _context.SwapBuffers();
        return _vsync;
    }

    public void Shutdown()
    {
        if (_context is null)
            return;
        if (ReferenceEquals(Screen.Driver, _screenDriver))
            Screen.Driver = null;
        SDL_StopTextInput(_context.Window);
        try
        {
            _context.MakeCurrent();
            (_renderer as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        _context.Dispose();
        _context = null;
        DeviceInfo.SetGraphics(null);
        DeviceInfo.SetFillProbe(null);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // A loop still running quits first, so quit and destroy callbacks still find the GL context.
        if (_loop is { IsStarted: true, IsFinished: false } loop && ReferenceEquals(loop.Platform, this))
            loop.Dispose();
        Shutdown();
        if (Mode == HostMode.Headless)
            DeviceInfo.SetDrawsNothing(false);
    }

    // ---- events ----

    private void Translate(in SDL_Event e, EngineLoop loop, double now)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_TERMINATING:
                loop.RequestQuit();
                break;
            case SDL_EventType.SDL_EVENT_WILL_ENTER_BACKGROUND:
            case SDL_EventType.SDL_EVENT_DID_ENTER_BACKGROUND:
                loop.SendPause(true);
                break;
            case SDL_EventType.SDL_EVENT_WILL_ENTER_FOREGROUND:
            case SDL_EventType.SDL_EVENT_DID_ENTER_FOREGROUND:
                loop.SendPause(false);
                break;
            case >= SDL_EventType.SDL_EVENT_WINDOW_FIRST and <= SDL_EventType.SDL_EVENT_WINDOW_LAST:
                if (IsOurs(e.window.windowID))
                    TranslateWindow(in e.window, loop, now);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                var key = KeyMap.ToKeyCode(e.key.key);
                var mods = KeyMap.ToModifiers(e.key.mod);
                if (e.key.down)
                    Input.State.KeyDown(key, e.key.repeat, mods);
                else
                    Input.State.KeyUp(key, mods);
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                Input.State.AddText(Utf8(e.text.text));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                Input.State.SetComposition(Utf8(e.edit.text));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                Input.State.MouseMoved(ToScreen(e.motion.x, e.motion.y), now);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                // A finger also moves the system's mouse, so mouse-only code works on a touch screen; that mouse
                // must not make a second touch.
                if (ToButtonIndex(e.button.button) is var button and >= 0)
                    Input.State.MouseButtonChanged(button, e.button.down, ToScreen(e.button.x, e.button.y), now, fromTouch: e.button.which == SDL_TOUCH_MOUSEID);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                Input.State.MouseWheel(new Vector2(e.wheel.x, e.wheel.y) * flip);
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                Input.State.TouchSupported = true;
                Input.State.FingerDown((ulong)e.tfinger.fingerID, FingerToScreen(e.tfinger.x, e.tfinger.y), e.tfinger.pressure, now);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                Input.State.FingerMoved((ulong)e.tfinger.fingerID, FingerToScreen(e.tfinger.x, e.tfinger.y), e.tfinger.pressure, now);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                Input.State.FingerUp((ulong)e.tfinger.fingerID, FingerToScreen(e.tfinger.x, e.tfinger.y), now,
                    canceled: e.Type == SDL_EventType.SDL_EVENT_FINGER_CANCELED);
                break;
        }
    }

    private void TranslateWindow(in SDL_WindowEvent w, EngineLoop loop, double now)
    {
        switch (w.type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                loop.RequestQuit();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                loop.SendFocus(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // Keys and buttons held when focus went would otherwise stay down for good.
                Input.State.ReleaseAll(now);
                loop.SendFocus(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                loop.SendPause(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                loop.SendPause(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_SAFE_AREA_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                RefreshScreen();
                break;
        }
    }

    // Injected events may leave the window id 0; events of other windows (none today) are not ours.
    private bool IsOurs(SDL_WindowID id) => id == 0 || _context is null || id == _context.WindowId;

    private static int ToButtonIndex(byte sdlButton) => sdlButton switch
    {
        1 => (int)MouseButton.Left,
        2 => (int)MouseButton.Middle,
        3 => (int)MouseButton.Right,
        4 => (int)MouseButton.Back,
        5 => (int)MouseButton.Forward,
        _ => -1,
    };

    // SDL's window coordinates are points from the top left; the engine's are pixels from the lower left.
    private Vector2 ToScreen(float x, float y) => new(x * _density, Screen.Height - y * _density);

    // Finger positions are fractions of the window, from the top left.
    private static Vector2 FingerToScreen(float x, float y) => new(x * Screen.Width, (1f - y) * Screen.Height);

    private static string Utf8(byte* text) => text is null ? string.Empty : Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;

    // ---- screen and device facts ----

    private void RefreshScreen()
    {
        if (_context is null)
            return;
        var window = _context.Window;
        var width = Math.Max(1, _context.Width);
        var height = Math.Max(1, _context.Height);
        var density = SDL_GetWindowPixelDensity(window);
        _density = density > 0 ? density : 1f;
        Screen.SetSize(width, height);

        var scale = SDL_GetWindowDisplayScale(window);
        var dpi = Screen.DefaultDpi * (scale > 0 ? scale : 1f);
        var safe = new ScreenRect(0, 0, width, height);
        SDL_Rect r;
        if (SDL_GetWindowSafeArea(window, &r) && r.w > 0 && r.h > 0)
            safe = new ScreenRect(r.x * _density, height - (r.y + r.h) * _density, r.w * _density, r.h * _density);
        int displayWidth = width, displayHeight = height;
        var refresh = 60f;
        var display = SDL_GetDisplayForWindow(window);
        if (display != 0 && SDL_GetCurrentDisplayMode(display) is var mode && mode is not null)
        {
            var modeDensity = mode->pixel_density > 0 ? mode->pixel_density : 1f;
            displayWidth = (int)(mode->w * modeDensity);
            displayHeight = (int)(mode->h * modeDensity);
            refresh = mode->refresh_rate;
        }
        var fullScreen = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        Screen.SetFacts(dpi, safe, displayWidth, displayHeight, refresh, fullScreen);
    }

    private static GraphicsFacts ReadGraphicsFacts(GlContext ctx)
    {
        var gl = ctx.Gl;
        gl.GetInteger(GetPName.MaxTextureSize, out var maxTexture);
        gl.GetInteger(GetPName.MajorVersion, out var major);
        gl.GetInteger(GetPName.MinorVersion, out var minor);
        var memory = 0;
        // Only some drivers tell their video memory (in KiB).
        const GLEnum DedicatedVideoMemoryNvx = (GLEnum)0x9047;
        if (SDL_GL_ExtensionSupported("GL_NVX_gpu_memory_info"))
        {
            gl.GetInteger(DedicatedVideoMemoryNvx, out var kib);
            memory = kib / 1024;
        }
        gl.GetError();
        return new GraphicsFacts(GraphicsDeviceType.OpenGLCore, ctx.Renderer, ctx.Vendor, "OpenGL " + ctx.Version, memory, maxTexture, major * 10 + minor);
    }

    private static bool HasTouchDevice()
    {
        int count;
        var devices = SDL_GetTouchDevices(&count);
        if (devices is null)
            return false;
        SDL_free(devices);
        return count > 0;
    }

    private void TakeDueScreenshots()
    {
        if (_shots.Count == 0 || _context is null)
            return;
        byte[]? pixels = null;
        int width = 0, height = 0;
        for (var i = 0; i < _shots.Count; i++)
        {
            var (path, frame) = _shots[i];
            // The frame a run quits on is its last: a run that ends before the frame asked for still leaves its picture.
            if (frame > Time.FrameCount && _loop?.QuitRequested != true)
                continue;
            _shots.RemoveAt(i--);
            pixels ??= ReadFramePixels(out width, out height);
            var target = path ?? DefaultScreenshotPath();
            try
            {
                FrameCapture.WritePng(target, pixels, width, height);
                LastScreenshotPath = Path.GetFullPath(target);
                EngineLog.Log($"Screenshot saved to {LastScreenshotPath}");
                ScreenshotSaved?.Invoke(LastScreenshotPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.LogError($"The screenshot could not be written to '{target}': {e.Message}");
            }
        }
    }

    private string DefaultScreenshotPath()
    {
        var folder = Options.ScreenshotFolder ?? Path.Combine(Application.PersistentDataPath, "Screenshots");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"screenshot-{stamp}.png");
    }

    // ---- screen changes asked by the game ----

    internal void ApplyResolution(int width, int height, bool fullScreen)
    {
        if (_context is null)
            return;
        if (_context.IsOffscreen)
        {
            _context.ResizeOffscreen(width, height);
        }
        else
        {
            SDL_SetWindowFullscreen(_context.Window, fullScreen);
            if (!fullScreen)
                SDL_SetWindowSize(_context.Window, Math.Max(1, (int)MathF.Round(width / _density)), Math.Max(1, (int)MathF.Round(height / _density)));
        }
        RefreshScreen();
    }

    internal static void ApplySleepTimeout(int timeout)
    {
        if (timeout == SleepTimeout.NeverSleep)
            SDL_DisableScreenSaver();
        else
            SDL_EnableScreenSaver();
    }

    private sealed class ScreenDriver(GameHost host) : IScreenDriver
    {
        public void SetResolution(int width, int height, bool fullScreen) => host.ApplyResolution(width, height, fullScreen);

        public void SetSleepTimeout(int timeout) => ApplySleepTimeout(timeout);
    }
}
