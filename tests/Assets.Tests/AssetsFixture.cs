using Engine;
using Engine.Host;

namespace Assets.Tests;

/// <summary>Every test here drives the engine's process-wide state (loop, bundles, web requests), so none run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetsCollection
{
    public const string Name = "Assets";
}

/// <summary>A fresh engine loop on a test clock with a temporary folder; disposing it closes every bundle.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Root = Path.Combine(Path.GetTempPath(), "assets-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Root, "data"),
            PackageRoot = Path.Combine(Root, "package"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
        Engine.Graphics.GraphicsAssetCodecs.Register();
        Loop.Start();
    }

    public string Root { get; }

    public TestClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public RecordingLogHandler Log { get; } = new();

    public string PathOf(string name) => Path.Combine(Root, name);

    public void Frame() => Loop.Step();

    /// <summary>Runs frames until the condition holds, waiting a little real time between them for workers.</summary>
    public void FramesUntil(Func<bool> done, int timeoutMs = 10_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException("The condition did not come true in time.");
            Thread.Sleep(2);
            Loop.Step();
        }
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Loop.Dispose();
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

/// <summary>A fact that is skipped, not failed, where no offscreen OpenGL 4.5 context can be made (no EGL or Mesa).</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_missing = new(() => GlContext.TryProbeOffscreen(out var reason) ? null : reason);

    public GpuFactAttribute()
    {
        if (s_missing.Value is { } reason)
            Skip = $"No offscreen OpenGL 4.5 here: {reason}";
    }
}
