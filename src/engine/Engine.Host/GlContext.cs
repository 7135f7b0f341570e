using System.Runtime.InteropServices;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Engine.Host;

/// <summary>
/// An OpenGL 4.5 core context and the SDL window that carries its default framebuffer. Offscreen, the window is
/// SDL's offscreen one: an EGL pbuffer with no display, which Mesa's software renderer serves in tests and CI.
/// A context is current on one thread at a time; call <see cref="MakeCurrent"/> on the thread that draws.
/// </summary>
public sealed unsafe class GlContext : IDisposable
{
    public const int MajorVersion = 4;
    public const int MinorVersion = 5;

    private SDL_Window* _window;
    private SDL_GLContextState* _context;
    private readonly GL _gl;
    private bool _disposed;

    private GlContext(SDL_Window* window, SDL_GLContextState* context, bool offscreen)
    {
        _window = window;
        _context = context;
        IsOffscreen = offscreen;
        WindowId = SDL_GetWindowID(window);
        _gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        // Read while this context is current, so the texts never come from another context.
        Version = GetString(StringName.Version);
        Renderer = GetString(StringName.Renderer);
        Vendor = GetString(StringName.Vendor);
    }

    public GL Gl
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _gl;
        }
    }

    public bool IsOffscreen { get; }

    /// <summary>Width of the default framebuffer in pixels.</summary>
    public int Width => PixelSize().Width;

    /// <summary>Height of the default framebuffer in pixels.</summary>
    public int Height => PixelSize().Height;

    /// <summary>The GL_VERSION text, e.g. "4.5 (Core Profile) Mesa 22.3.6".</summary>
    public string Version { get; }

    /// <summary>The GL_RENDERER text, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)".</summary>
    public string Renderer { get; }

    public string Vendor { get; }

    internal SDL_Window* Window => _window;

    internal SDL_WindowID WindowId { get; private set; }

    /// <summary>A context on SDL's offscreen driver: no display needed. Throws <see cref="GlContextException"/> when EGL or GL 4.5 is missing.</summary>
    public static GlContext CreateOffscreen(int width, int height, bool debug = false)
    {
        CheckSize(width, height);
        PrepareSoftwareEnvironment();
        return Create(SdlVideo.OffscreenDriver, "offscreen", width, height, SDL_WindowFlags.SDL_WINDOW_HIDDEN, vsync: false, offscreen: true, debug);
    }

    /// <summary>A visible, resizable window on the desktop's video driver with a GL 4.5 core context.</summary>
    /// <remarks>A debug context (<paramref name="debug"/>) reports driver errors and warnings; slower, for development.</remarks>
    public static GlContext CreateForWindow(string title, int width, int height, bool vsync = true, bool resizable = true, bool highPixelDensity = true, bool debug = false)
    {
        ArgumentNullException.ThrowIfNull(title);
        CheckSize(width, height);
        var flags = (SDL_WindowFlags)0;
        if (resizable)
            flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        if (highPixelDensity)
            flags |= SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        return Create(null, title, width, height, flags, vsync, offscreen: false, debug);
    }

    /// <summary>Tells whether an offscreen context can be made here, with the reason when not. Never throws.</summary>
    public static bool TryProbeOffscreen(out string reason)
    {
        try
        {
            using var probe = CreateOffscreen(16, 16);
            reason = probe.Version;
            return true;
        }
        catch (Exception e) when (e is GlContextException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return false;
        }
    }

    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!SDL_GL_MakeCurrent(_window, _context))
            throw new GlContextException($"The GL context could not be made current: {SDL_GetError()}");
    }

    /// <summary>Shows the back buffer (a no-op on the offscreen pbuffer, which has only one).</summary>
    public void SwapBuffers()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SDL_GL_SwapWindow(_window);
    }

    /// <summary>Sets vsync: 1 on, 0 off, -1 adaptive. False when the driver refused.</summary>
    public bool SetSwapInterval(int interval)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return SDL_GL_SetSwapInterval(interval);
    }

    /// <summary>
    /// Gives an offscreen context a surface of a new size. The context and every GL object survive: only the pbuffer
    /// behind the default framebuffer is replaced, with the same configuration.
    /// </summary>
    internal void ResizeOffscreen(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsOffscreen)
            throw new InvalidOperationException("Only an offscreen context is resized this way; a window is resized through SDL.");
        CheckSize(width, height);
        if ((width, height) == PixelSize())
            return;
        var window = SDL_CreateWindow("offscreen", width, height, SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_OPENGL);
        if (window is null)
            throw new GlContextException($"No offscreen surface of {width}x{height} could be made: {SDL_GetError()}");
        if (!SDL_GL_MakeCurrent(window, _context))
        {
            var error = SDL_GetError();
            SDL_DestroyWindow(window);
            SDL_GL_MakeCurrent(_window, _context);
            throw new GlContextException($"The GL context does not fit the new offscreen surface: {error}");
        }
        SDL_DestroyWindow(_window);
        _window = window;
        WindowId = SDL_GetWindowID(window);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_context is not null)
        {
            if (SDL_GL_GetCurrentContext() == _context)
                SDL_GL_MakeCurrent(_window, null);
            SDL_GL_DestroyContext(_context);
            _context = null;
        }
        if (_window is not null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
        }
        _gl.Dispose();
        SdlVideo.Release();
    }

    private static GlContext Create(string? driver, string title, int width, int height, SDL_WindowFlags flags, bool vsync, bool offscreen, bool debug = false)
    {
        SdlVideo.Acquire(driver);
        var videoHeld = true;
        SDL_Window* window = null;
        SDL_GLContextState* context = null;
        try
        {
            SDL_GL_ResetAttributes();
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, MajorVersion);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, MinorVersion);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
            var contextFlags = SDL_GLContextFlag.SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG | (debug ? SDL_GLContextFlag.SDL_GL_CONTEXT_DEBUG_FLAG : 0);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, (int)contextFlags);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_ALPHA_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);

            window = SDL_CreateWindow(title, width, height, flags | SDL_WindowFlags.SDL_WINDOW_OPENGL);
            if (window is null)
                throw new GlContextException($"No {(offscreen ? "offscreen " : "")}window with OpenGL could be made: {SDL_GetError()}");
            context = SDL_GL_CreateContext(window);
            if (context is null)
                throw new GlContextException($"No OpenGL {MajorVersion}.{MinorVersion} core context could be made: {SDL_GetError()}");
            if (!SDL_GL_MakeCurrent(window, context))
                throw new GlContextException($"The GL context could not be made current: {SDL_GetError()}");
            var result = new GlContext(window, context, offscreen);
            window = null;
            context = null;
            videoHeld = false;
            try
            {
                result.CheckVersion();
                if (!offscreen)
                    result.SetSwapInterval(vsync ? 1 : 0);
                return result;
            }
            catch
            {
                result.Dispose();
                throw;
            }
        }
        catch
        {
            if (context is not null)
                SDL_GL_DestroyContext(context);
            if (window is not null)
                SDL_DestroyWindow(window);
            if (videoHeld)
                SdlVideo.Release();
            throw;
        }
    }

    private void CheckVersion()
    {
        var gl = Gl;
        gl.GetInteger(GetPName.MajorVersion, out var major);
        gl.GetInteger(GetPName.MinorVersion, out var minor);
        gl.GetInteger(GetPName.ContextProfileMask, out var mask);
        if (major * 10 + minor < MajorVersion * 10 + MinorVersion || (mask & (int)ContextProfileMask.CoreProfileBit) == 0)
            throw new GlContextException($"OpenGL {MajorVersion}.{MinorVersion} core is needed; the driver gave '{Version}'.");
    }

    private string GetString(StringName name)
    {
        var p = _gl.GetString(name);
        return p is null ? string.Empty : Marshal.PtrToStringUTF8((nint)p) ?? string.Empty;
    }

    private (int Width, int Height) PixelSize()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int w, h;
        SDL_GetWindowSizeInPixels(_window, &w, &h);
        return (w, h);
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || width > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), width, "The width must be between 1 and 16384 pixels.");
        if (height <= 0 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(height), height, "The height must be between 1 and 16384 pixels.");
    }

    // Without a display there is usually no GPU either; Mesa's software rasteriser serves GL 4.5 core and draws the
    // same pictures on every machine. An explicit LIBGL_ALWAYS_SOFTWARE in the environment wins. .NET keeps its own
    // copy of the environment on Unix, so the native one that Mesa reads is set through SDL.
    private static void PrepareSoftwareEnvironment()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is null)
            SDL_setenv_unsafe("LIBGL_ALWAYS_SOFTWARE", "1", 0);
    }
}
