using Engine;

namespace Client.Tests;

/// <summary>
/// A fresh engine loop on a test clock with its own folders, for the start-up spine's tests; puts the launcher's
/// process-wide statics back to their start values on both ends.
/// </summary>
public sealed class SpineTestEngine : IDisposable
{
    public SpineTestEngine()
    {
        Root = Path.Combine(Path.GetTempPath(), "client-spine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "package", "Resources"));
        ResetStatics();
        Clock = new TestClock();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Root, "data"),
            PackageRoot = Path.Combine(Root, "package"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
    }

    public string Root { get; }

    public TestClock Clock { get; }

    public EngineLoop Loop { get; }

    public SpineLogHandler Log { get; } = new();

    public bool Frame(double seconds = 0.02)
    {
        Clock.Advance(seconds);
        return Loop.Step();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; false when it never did.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            Frame();
        }
        return done();
    }

    public static void ResetStatics()
    {
        GameConstants.ResetForTests();
        MainNotificationCenter.ClearForTests();
        TimerLogger.ResetForTests();
        MemoryLog.ResetForTests();
        RendererSettings.CurrentAsset = null;
        GameMainEntry.Instance = null;
    }

    public void Dispose()
    {
        Loop.Dispose();
        ResetStatics();
        EngineLog.FilterLogType = LogType.Log;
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
