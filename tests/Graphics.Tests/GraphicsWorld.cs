using Engine;
using Engine.Graphics;
using Engine.Host;

namespace Graphics.Tests;

/// <summary>
/// A fresh engine loop on a test clock, with the graphics statics reset; with <paramref name="gpu"/>, also an
/// offscreen GL 4.5 context current on this thread and a device on it.
/// </summary>
public sealed class GraphicsWorld : IDisposable
{
    public GraphicsWorld(bool gpu = false, int width = 64, int height = 64)
    {
        Reset();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Path.GetTempPath(), "graphics-tests", Guid.NewGuid().ToString("N")),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
        if (!gpu)
            return;
        Context = GlContext.CreateOffscreen(width, height);
        Context.MakeCurrent();
        Device = new GraphicsDevice(Context.Gl);
        Device.SetScreenSize(width, height);
    }

    public TestClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public RecordingLogHandler Log { get; } = new();

    public GlContext? Context { get; }

    public GraphicsDevice? Device { get; }

    public GraphicsDevice Gpu => Device ?? throw new InvalidOperationException("This world has no GPU.");

    private static void Reset()
    {
        RenderPipelineManager.Shutdown();
        Shader.ResetGlobals();
        RenderSettings.Reset();
        LightProbes.Clear();
        GraphicsSettings.Reset();
        LightmapSettings.Reset();
        VolumeSystem.Reset();
    }

    public void Dispose()
    {
        Loop.Dispose();
        Reset();
        Device?.Dispose();
        Context?.Dispose();
        EngineLog.Handler = new ConsoleLogHandler();
    }
}
