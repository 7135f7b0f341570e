using Engine;

namespace Client.Tests;

/// <summary>
/// A fresh engine loop on a test clock with its own data and package folders, its log kept in <see cref="Log"/>;
/// the fixture's process-wide statics are reset before the loop is made and again once it is gone.
/// </summary>
public abstract class ClientTestEngine : IDisposable
{
    private readonly Action _resetStatics;

    protected ClientTestEngine(string folder, Action resetStatics, string? appVersion = null)
    {
        Root = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        PackageRoot = Path.Combine(Root, "package");
        Directory.CreateDirectory(Path.Combine(PackageRoot, "Resources"));
        _resetStatics = resetStatics;
        resetStatics();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = DataPath,
            PackageRoot = PackageRoot,
            AppVersion = appVersion,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
    }

    public string Root { get; }

    public string DataPath { get; }

    public string PackageRoot { get; }

    public TestClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public RecordingLogHandler Log { get; } = new();

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    protected bool Step(double seconds)
    {
        Clock.Advance(seconds);
        return Loop.Step();
    }

    /// <summary>
    /// Steps frames of <paramref name="seconds"/> until <paramref name="done"/> holds, sleeping
    /// <paramref name="realMilliseconds"/> before each for work on other threads; false when it never did.
    /// </summary>
    protected bool StepUntil(Func<bool> done, int maxFrames, double seconds, int realMilliseconds = 0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            if (realMilliseconds > 0)
                Thread.Sleep(realMilliseconds);
            Step(seconds);
        }
        return done();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        Loop.Dispose();
        _resetStatics();
        EngineLog.Handler = new ConsoleLogHandler();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
