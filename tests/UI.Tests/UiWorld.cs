using Engine;
using Engine.Graphics;
using Engine.Host;
using Engine.UI;
using SDL;

namespace UI.Tests;

/// <summary>
/// An engine loop on a test clock with a host (headless by default, offscreen for pictures), the UI statics reset
/// and the engine log recorded. Events posted before <see cref="Frame"/> are seen by that frame.
/// </summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(HostMode mode = HostMode.Headless, int width = 640, int height = 360)
    {
        UiStatics.Reset();
        Root = Path.Combine(Path.GetTempPath(), "ui-tests", Guid.NewGuid().ToString("N"));
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Root, "data"),
            PackageRoot = Path.Combine(Root, "package"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
        Host = new GameHost(new GameHostOptions { Mode = mode, Width = width, Height = height, ScreenshotKey = KeyCode.None });
        Host.Attach(Loop);
        Loop.Start();
    }

    public string Root { get; }
    public TestClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public GameHost Host { get; }
    public RecordingLogHandler Log { get; } = new();

    /// <summary>Posts the events, then runs one frame of 1/60 s.</summary>
    public void Frame(params SDL_Event[] events)
    {
        foreach (var e in events)
            Host.PostEvent(e);
        Clock.Advance(1.0 / 60);
        Loop.Step();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Frame();
    }

    /// <summary>A screen point (pixels from the lower left) as SDL window coordinates (from the top left).</summary>
    public static (float X, float Y) ToWindow(System.Numerics.Vector2 screen) => (screen.X, Screen.Height - screen.Y);

    public void Dispose()
    {
        Host.Dispose();
        Loop.Dispose();
        UiStatics.Reset();
        RenderPipelineManager.Shutdown();
        EngineLog.Handler = new ConsoleLogHandler();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
