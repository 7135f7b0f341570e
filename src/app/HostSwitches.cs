using Engine;
using Engine.Host;

namespace App;

/// <summary>
/// The command-line switches that choose the host: --window, --offscreen, --headless, --width N, --height N,
/// --screenshot FILE (the last frame of --frames N, or the first frame), --gl-debug (a GL debug context that logs
/// driver errors and warnings). Without a mode the game opens a window when there is a display and draws offscreen
/// otherwise; headless (nothing drawn) only when asked for or when no GL can be had at all.
/// </summary>
public sealed class HostSwitches
{
    public HostMode? Mode { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public string? ScreenshotPath { get; private set; }

    public bool GlDebug { get; private set; }

    /// <summary>The host switches of a command line that parsed without errors (conflicting modes are its errors).</summary>
    internal static HostSwitches From(AppCommandLine line, System.CommandLine.ParseResult parsed)
    {
        var s = new HostSwitches
        {
            Mode = parsed.GetValue(line.Window) ? HostMode.Windowed
                : parsed.GetValue(line.Offscreen) ? HostMode.Offscreen
                : parsed.GetValue(line.Headless) ? HostMode.Headless
                : null,
            GlDebug = parsed.GetValue(line.GlDebug),
            ScreenshotPath = parsed.GetValue(line.Screenshot),
        };
        if (parsed.GetResult(line.Width) is not null)
            s.Width = parsed.GetValue(line.Width);
        if (parsed.GetResult(line.Height) is not null)
            s.Height = parsed.GetValue(line.Height);
        return s;
    }

    /// <summary>The mode to run in: the one asked for, else a window where there is a display, else offscreen.</summary>
    public HostMode ChooseMode() => ChooseMode(HasDisplay());

    internal HostMode ChooseMode(bool hasDisplay) => Mode ?? (hasDisplay ? HostMode.Windowed : HostMode.Offscreen);

    /// <summary>
    /// Creates the host and attaches it to <paramref name="loop"/>. A mode asked for that fails is an error (null);
    /// a mode chosen on our own falls back: a window to offscreen, offscreen to headless (unless a picture was asked for).
    /// </summary>
    public GameHost? CreateHost(EngineLoop loop, int frames)
    {
        var mode = ChooseMode();
        GameHost? host;
        try
        {
            host = Open(mode);
        }
        catch (Exception e) when (e is GlContextException or DllNotFoundException && Mode is null && mode == HostMode.Windowed)
        {
            EngineLog.LogWarning($"No window could be opened ({e.Message}); drawing offscreen.");
            mode = HostMode.Offscreen;
            host = OpenOffscreenOrHeadless(e);
        }
        catch (Exception e) when (e is GlContextException or DllNotFoundException && Mode is null && mode == HostMode.Offscreen && ScreenshotPath is null)
        {
            host = OpenOffscreenOrHeadless(e, tried: true);
        }
        catch (Exception e) when (e is GlContextException or DllNotFoundException)
        {
            EngineLog.LogError($"The {mode.ToString().ToLowerInvariant()} host could not start: {e.Message}");
            return null;
        }
        if (host is null)
            return null;
        host.Attach(loop);
        if (host.Context is { } ctx)
            EngineLog.Log($"Host: {mode}, {ctx.Width}x{ctx.Height}, {ctx.Version}, {ctx.Renderer}");
        else
            EngineLog.Log($"Host: {host.Mode}, {Screen.Width}x{Screen.Height}, no GPU: nothing is drawn, and textures, lightmaps and probes are not loaded.");
        // Without a frame count the run ends on its own (a walk done, the window closed): the picture is its last frame.
        if (ScreenshotPath is not null)
            host.RequestScreenshot(ScreenshotPath, frames > 0 ? frames : int.MaxValue);
        return host;
    }

    /// <summary>True when a screenshot was asked for and none was written.</summary>
    public bool ScreenshotMissing(GameHost? host) => ScreenshotPath is not null && host?.LastScreenshotPath is null;

    private GameHost Open(HostMode mode) =>
        new(new GameHostOptions { Mode = mode, Width = Width, Height = Height, Title = Application.ProductName, DebugContext = GlDebug });

    // Without a display and without GL for an offscreen surface, the game still runs, headless.
    private GameHost? OpenOffscreenOrHeadless(Exception first, bool tried = false)
    {
        if (!tried)
        {
            try
            {
                return Open(HostMode.Offscreen);
            }
            catch (Exception e) when (e is GlContextException or DllNotFoundException)
            {
                first = e;
            }
        }
        if (ScreenshotPath is not null)
        {
            EngineLog.LogError($"The offscreen host could not start: {first.Message}");
            return null;
        }
        EngineLog.LogWarning($"No GL surface could be made ({first.Message}); running headless.");
        return Open(HostMode.Headless);
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
