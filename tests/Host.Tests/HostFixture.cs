/*
 * Gives a test a started engine loop with a game host attached, driven by a clock that moves only
 * when told to. The constructor builds both around one unique temporary folder, sets the renderer
 * if one is given, attaches the host and then starts the loop. Frame queues events and steps the
 * loop once; Dispose tears down the host before the loop and then removes the folder.
 */
using Engine;
using Engine.Host;
using SDL;

namespace Host.Tests;

/// <summary>An engine loop on a test clock with a host attached, and its own writable folder.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(HostMode mode, int width = 320, int height = 200, IFrameRenderer? renderer = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "host-tests", Guid.NewGuid().ToString("N"));
        Clock = new TestClock();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Root, "data"),
            PackageRoot = Path.Combine(Root, "package"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        Host = new GameHost(new GameHostOptions
        {
            Mode = mode,
            Width = width,
            Height = height,
            ScreenshotFolder = Path.Combine(Root, "shots"),
        });
        if (renderer is not null)
            Host.Renderer = renderer;
        Host.Attach(Loop);
        Loop.Start();
    }

    public string Root { get; }
    public TestClock Clock { get; }
    public EngineLoop Loop { get; }
    public GameHost Host { get; }

    /// <summary>Posts the events, then runs one frame.</summary>
    public bool Frame(params SDL_Event[] events)
    {
        foreach (var e in events)
            Host.PostEvent(e);
        Clock.Advance(0.1);
        return Loop.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Loop.Dispose();
        // Runs after both owners are disposed. A file still in use, or a folder that was not
        // created, raises an IOException, which must not fail a test that passed.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
